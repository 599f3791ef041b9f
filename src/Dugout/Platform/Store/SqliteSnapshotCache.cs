using Microsoft.Data.Sqlite;

namespace Dugout.Platform.Store;

/// <summary>
/// The last snapshots an embedded store read, so a read of a node nothing has changed since returns
/// the kept snapshot (snapshots are immutable and shared, so handing the same one out again is
/// safe). A node under a kept one is answered from it, and two reads of one node at the same time
/// share one read.
/// </summary>
/// <remarks>
/// A change count tells whether a kept snapshot still holds: every write of the tree counts its
/// changes in <see cref="MarksTable"/> in the same transaction (this process's writers and other
/// processes alike), per first key (<c>matches</c>, <c>users</c>, <c>Park</c>) and per second-level
/// node (<c>users/ID</c>), so a sign-in, a scrap or another player's write leaves a kept match list
/// or profile valid. A first-level node is checked against its first key's count, a deeper one
/// against its second-level node's (and the counts of writes to its whole first-level node or the
/// whole tree). The count is taken before the rows are read, so a snapshot is never kept under a
/// count older than what it shows.
/// </remarks>
sealed class SqliteSnapshotCache : IDisposable
{
    /// <summary>How many nodes the app's store keeps; the least recently read goes first.</summary>
    public const int DefaultCapacity = 16;

    readonly int _capacity;

    /// <summary>Change counts per first key of the tree, written by every write of the tree.</summary>
    public const string MarksTable = "tree_changes";

    sealed class Entry(string path, string top, long mark, DataSnapshot snapshot)
    {
        public readonly string Path = path;
        public readonly string Top = top;
        public readonly long Mark = mark;
        public readonly DataSnapshot Snapshot = snapshot;
        public long LastUse;
        /// <summary>The run of trust (<see cref="Trust"/>) it is known to be current in; -1 for none.</summary>
        public long Run = -1;
    }

    sealed record InFlight(long Mark, uint? Seen, Lazy<DataSnapshot> Read);

    /// <summary>
    /// A run of trust: the file's commit counter stood at <see cref="At"/> after the last commit this
    /// run knows of, and every commit in the run was a batch that brought the kept nodes up to date.
    /// While the counter still reads <see cref="At"/>, a kept node of this run is current without a
    /// look at its change count.
    /// </summary>
    sealed record Trust(long Run, uint At);

    // the file's commit counter, when this cache may lean on it (the server's reads, whose writer patches them)
    volatile SqliteCommitCounter? _counter;
    // replaced under _gate, read without it: after the kept nodes a batch brought up to date, before the next read looks
    volatile Trust? _trust;
    long _runs;
    // the counter a batch of ours read before its commit, until it tells what it committed; -1 for none
    long _committingFrom = -1;

    /// <summary>A batch of ours read <paramref name="before"/> under the write lock and commits now.</summary>
    public void Committing(uint? before) => Interlocked.Exchange(ref _committingFrom, before is uint b ? b : -1);

    /// <summary>A connection that only reads the change counts, with its statement ready.</summary>
    sealed class Checker(SqliteConnection connection, SqliteCommand mark, SqliteCommand all, SqliteCommand othersAll, SqliteCommand othersRows) : IDisposable
    {
        public readonly SqliteCommand Mark = mark, All = all, OthersAll = othersAll, OthersRows = othersRows;
        public void Dispose()
        {
            Mark.Dispose();
            All.Dispose();
            OthersAll.Dispose();
            OthersRows.Dispose();
            connection.Dispose();
        }
    }

    readonly Func<SqliteConnection> _connect;
    readonly object _gate = new();
    // by path: a read looks up its own path and its ancestors', never the whole list
    // looked up without a lock (every read does); changed under _gate
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    readonly Dictionary<string, InFlight> _inFlight = new(StringComparer.Ordinal);
    // under _gate: how many entries are kept, and how many below each of their ancestors, so a read
    // that keeps a node looks for kept nodes under it only where there are some (a server keeps a thousand)
    int _kept;
    readonly Dictionary<string, int> _keptBelow = new(StringComparer.Ordinal);
    // under _gate: the kept paths of each scope, so a batch brings up to date only the nodes its scopes hold
    readonly Dictionary<string, HashSet<string>> _keptIn = new(StringComparer.Ordinal);
    // a few checking connections, one per reader at a time: readers never queue behind one another's check
    readonly System.Collections.Concurrent.ConcurrentBag<Checker> _checkers = new();
    long _uses;
    volatile bool _disposed;

    public SqliteSnapshotCache(Func<SqliteConnection> connect, int capacity = DefaultCapacity)
    {
        _connect = connect;
        _capacity = Math.Max(1, capacity);
    }

    /// <summary>
    /// From now on a read may skip the change count while <paramref name="file"/>'s commit counter
    /// shows no commit but the batches told to <see cref="Committed"/> (for a cache its writer keeps up to date).
    /// </summary>
    public void LeanOnCommits(string file)
    {
        lock (_gate) _counter ??= new SqliteCommitCounter(file, _connect);
    }

    /// <summary>Reads answered from a kept node without a look at its change count (tests and benchmarks look).</summary>
    public long TrustedHits => Interlocked.Read(ref _trustedHits);
    long _trustedHits;

    /// <summary>The file's commit counter now, for a writer about to commit while it holds the write lock; null when unknown.</summary>
    public uint? CommitCounter() => _counter?.Read();


    // ---- the writers' side ----

    /// <summary>Counts one change under <paramref name="top"/> inside the writer's transaction.</summary>
    public static void Stamp(SqliteConnection c, SqliteTransaction t, string top)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = StampSql;
        cmd.Parameters.AddWithValue("$t", top);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The statements of <see cref="Stamp"/>, for a writer that keeps them prepared: the count to raise is $t.</summary>
    public const string StampSql = $"CREATE TABLE IF NOT EXISTS {MarksTable} (top TEXT NOT NULL PRIMARY KEY, n INTEGER NOT NULL) WITHOUT ROWID; " +
        $"INSERT INTO {MarksTable} (top, n) VALUES ($t, 1) ON CONFLICT(top) DO UPDATE SET n = n + 1;";

    /// <summary>Counts a change under every first key (the whole tree was removed).</summary>
    public static void StampAll(SqliteConnection c, SqliteTransaction t, bool forServer = false)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = $"CREATE TABLE IF NOT EXISTS {MarksTable} (top TEXT NOT NULL PRIMARY KEY, n INTEGER NOT NULL) WITHOUT ROWID; " +
            $"UPDATE {MarksTable} SET n = n + 1; INSERT INTO {MarksTable} (top, n) VALUES ('{Everything}', 1) ON CONFLICT(top) DO NOTHING;" +
            (forServer ? $" INSERT INTO {MarksTable} (top, n) VALUES ('{OthersPrefix}{Everything}', 1) ON CONFLICT(top) DO NOTHING;" : "");
        cmd.ExecuteNonQuery();
    }

    /// <summary><see cref="StampSql"/> answering the count after it.</summary>
    public const string RaiseSql = $"CREATE TABLE IF NOT EXISTS {MarksTable} (top TEXT NOT NULL PRIMARY KEY, n INTEGER NOT NULL) WITHOUT ROWID; " +
        $"INSERT INTO {MarksTable} (top, n) VALUES ($t, 1) ON CONFLICT(top) DO UPDATE SET n = n + 1 RETURNING n;";

    /// <summary>
    /// Before a scope, the counts of writes made by writers other than a server on the file (no key
    /// holds '#', so no scope of the tree begins with it).
    /// </summary>
    public const string OthersPrefix = "#";

    /// <summary>The count a kept node of <paramref name="scope"/> is checked against, as the statement <see cref="CountSql"/> reads it ($t, $w, $e).</summary>
    public const string CountSql = $"SELECT coalesce(sum(n), 0) FROM {MarksTable} WHERE top IN ($t, $w, $e)";

    /// <summary>The three counts <see cref="CountSql"/> adds up for <paramref name="scope"/> (not the whole tree's, "").</summary>
    public static (string Own, string Whole, string All) CountsOf(string scope)
    {
        int slash = scope.IndexOf('/');
        return (scope, slash < 0 ? scope : WholeOf(scope[..slash]), Everything);
    }

    /// <summary>One change a committed write made to the rows: a leaf set (<see cref="Value"/>, a string or a double) or a node removed (null).</summary>
    public readonly record struct Edit(string Path, object? Value);

    /// <summary>Of <paramref name="scopes"/>, those some kept node is checked against.</summary>
    public List<string> KeptScopes(IEnumerable<string> scopes)
    {
        // the kept paths by scope, not every kept node: a batch looks up only its own few scopes
        lock (_gate) return scopes.Where(_keptIn.ContainsKey).ToList();
    }

    /// <summary>
    /// After a batch of this process's writes committed, which raised the count of each scope of
    /// <paramref name="counts"/> by one (and no count of a whole first-level node or of the whole
    /// tree): a kept node of such a scope whose count shows it held right up to the batch is brought
    /// up to date with the batch's edits, in their order, instead of being read again; one whose
    /// count shows a change it does not hold is let go. <paramref name="counts"/> are the counts
    /// after the batch, read in its transaction.
    /// </summary>
    /// <remarks>
    /// A kept node's rows were read after its count was, so they may hold later writes than the
    /// count says; but any such write raised the count too, so a count one below the batch's means
    /// the node is exactly what the file held before the batch. A reader storing an older node over
    /// a patched one only makes the next read look again: every answer still checks the count.
    /// </remarks>
    public void Patch(IReadOnlyList<Edit> edits, IReadOnlyDictionary<string, long> counts) => Committed(edits, counts, null, null, counts.Keys.ToList());

    /// <summary>
    /// A batch of this process's writes committed: <see cref="Patch"/> with <paramref name="counts"/>
    /// (null when the batch changed what cannot be patched, such as a whole first-level node), and
    /// the run of trust goes on when the commit counter read in the batch's transaction
    /// (<paramref name="before"/>, under the write lock) was this run's and the counter after the
    /// commit (<paramref name="after"/>) is one more: no other commit came between. Otherwise a
    /// new run starts after the batch, and the kept nodes it did not bring up to date are looked at again.
    /// <paramref name="raised"/> are the counts the batch raised.
    /// </summary>
    public void Committed(IReadOnlyList<Edit> edits, IReadOnlyDictionary<string, long>? counts, uint? before, uint? after, IReadOnlyCollection<string> raised)
    {
        if (_disposed) return;
        lock (_gate)
        {
            var trust = _trust;
            bool whole = before is uint b && after is uint a && a == unchecked(b + 1);
            bool goesOn = whole && trust != null && trust.At == before && (counts != null || raised.Count == 0);
            long run = goesOn ? trust!.Run : ++_runs;
            if (counts != null && counts.Count > 0) PatchKept(edits, counts, whole ? run : -1);
            // a node of a raised count kept since the batch read its counts was not brought up to date, unless
            // it was read with the count the batch left: it looks again
            if (goesOn)
                foreach (var scope in raised)
                    if (_keptIn.TryGetValue(scope, out var paths))
                        foreach (var path in paths)
                            if (_entries.TryGetValue(path, out var e) && !(counts != null && counts.TryGetValue(e.Top, out var left) && e.Mark == left))
                                Volatile.Write(ref e.Run, -1);
            // the new trust is seen only after the nodes it covers were brought up to date
            _trust = whole ? new Trust(run, after!.Value) : null;
            Interlocked.Exchange(ref _committingFrom, -1);
        }
    }

    /// <summary>The kept nodes of the batch's scopes brought up to date or let go (under _gate).</summary>
    void PatchKept(IReadOnlyList<Edit> edits, IReadOnlyDictionary<string, long> counts, long run)
    {
        {
            var touched = new List<Entry>();
            foreach (var scope in counts.Keys)
                if (_keptIn.TryGetValue(scope, out var paths))
                    foreach (var path in paths)
                        if (_entries.TryGetValue(path, out var kept)) touched.Add(kept);
            foreach (var e in touched)
            {
                if (!counts.TryGetValue(e.Top, out var after)) continue;
                if (e.Mark != after - 1)
                {
                    if (_entries.TryRemove(new KeyValuePair<string, Entry>(e.Path, e))) Forgotten(e.Path);
                    continue;
                }
                var node = e.Snapshot;
                foreach (var edit in edits) node = Edited(node, e.Path, edit);
                // a node the batch left alone keeps its snapshot, and with it its answer and tag; it is exact
                // right after the batch, so it is current in the run that goes on from there
                _entries.TryUpdate(e.Path, new Entry(e.Path, e.Top, after, node) { LastUse = e.LastUse, Run = run }, e);
            }
        }
    }

    /// <summary>The node kept at <paramref name="path"/> after one edit.</summary>
    static DataSnapshot Edited(DataSnapshot node, string path, Edit edit)
    {
        // at the node or beneath it: changed in place
        if (path.Length == 0 || edit.Path == path || IsAncestor(path, edit.Path))
        {
            var rest = path.Length == 0 ? edit.Path : edit.Path.Length == path.Length ? "" : edit.Path[(path.Length + 1)..];
            var keys = rest.Length == 0 ? [] : rest.Split('/');
            return edit.Value is { } v ? node.WithLeaf(keys, v) : node.Without(keys);
        }
        // above it: a leaf written there, or the removal, takes the node away
        return IsAncestor(edit.Path, path) ? DataSnapshot.Absent(node.Key) : node;
    }

    // ---- the readers' side ----

    /// <summary>
    /// The snapshot of <paramref name="path"/> (joined keys, "" for the root): the kept one while it
    /// still holds, otherwise <paramref name="read"/>'s (or that of a read of the same node already
    /// running), which is then kept.
    /// </summary>
    public DataSnapshot Get(string path, Func<DataSnapshot> read)
    {
        var top = ScopeOf(path);
        if (TrustedBest(path) is { } trusted) return Answer(trusted, path);
        Entry? best;
        var seen = _counter?.Read();
        best = Best(path);
        if (best != null && Mark(best.Top) == best.Mark)
        {
            Used(best);
            Confirmed(best, seen);
            return Answer(best, path);
        }
        // a snapshot that no longer holds is let go at once: it may be a whole match list
        if (best != null) lock (_gate) if (_entries.TryRemove(new KeyValuePair<string, Entry>(best.Path, best))) Forgotten(best.Path);

        seen = _counter?.Read();
        long mark = Mark(top);
        InFlight job;
        bool mine = false;
        lock (_gate)
        {
            // a read of this node may have finished since the look above
            var kept = Best(path);
            if (kept != null && kept.Path == path && kept.Mark == mark)
            {
                kept.LastUse = Interlocked.Increment(ref _uses);
                return kept.Snapshot;
            }
            if (!_inFlight.TryGetValue(path, out job!) || job.Mark != mark)
            {
                job = new InFlight(mark, seen, new Lazy<DataSnapshot>(read, LazyThreadSafetyMode.ExecutionAndPublication));
                _inFlight[path] = job;
                mine = true;
            }
        }
        try
        {
            var fresh = job.Read.Value;
            if (mine)
            {
                lock (_gate)
                {
                    var entry = new Entry(path, top, mark, fresh) { LastUse = Interlocked.Increment(ref _uses) };
                    entry.Run = RunOf(job.Seen);
                    Keep(entry);
                }
            }
            return fresh;
        }
        finally
        {
            if (mine) lock (_gate) if (_inFlight.TryGetValue(path, out var current) && current == job) _inFlight.Remove(path);
        }
    }

    /// <summary>
    /// Keeps a node read (under _gate): the kept nodes under it go, as it answers for them now; past
    /// the capacity the least recently read go.
    /// </summary>
    void Keep(Entry entry)
    {
        if (_keptBelow.GetValueOrDefault(entry.Path) > 0)
            foreach (var under in _entries.Keys.Where(k => IsAncestor(entry.Path, k)).ToList())
                if (_entries.TryRemove(under, out _)) Forgotten(under);
        if (_entries.TryGetValue(entry.Path, out var before) && _entries.TryUpdate(entry.Path, entry, before)) return;
        _entries[entry.Path] = entry;
        _kept++;
        if (!_keptIn.TryGetValue(entry.Top, out var inScope)) _keptIn[entry.Top] = inScope = new(StringComparer.Ordinal);
        inScope.Add(entry.Path);
        foreach (var above in Ancestors(entry.Path)) _keptBelow[above] = _keptBelow.GetValueOrDefault(above) + 1;
        if (_kept <= _capacity) return;
        // an eighth at once: the look for the least recent is made once in many reads, not for each
        var oldest = _entries.Values.ToArray();
        Array.Sort(oldest, (a, b) => a.LastUse.CompareTo(b.LastUse));
        for (int i = 0; i < oldest.Length && _kept > _capacity - _capacity / 8; i++)
            if (_entries.TryRemove(new KeyValuePair<string, Entry>(oldest[i].Path, oldest[i]))) Forgotten(oldest[i].Path);
    }

    /// <summary>A kept node was let go (under _gate).</summary>
    void Forgotten(string path)
    {
        _kept--;
        var scope = ScopeOf(path);
        if (_keptIn.TryGetValue(scope, out var inScope) && inScope.Remove(path) && inScope.Count == 0) _keptIn.Remove(scope);
        foreach (var above in Ancestors(path))
            if (_keptBelow.TryGetValue(above, out var n) && n > 1) _keptBelow[above] = n - 1;
            else _keptBelow.Remove(above);
    }

    /// <summary>The nodes above <paramref name="path"/>, the root ("") first.</summary>
    static IEnumerable<string> Ancestors(string path)
    {
        if (path.Length == 0) yield break;
        yield return "";
        for (int slash = path.IndexOf('/'); slash > 0; slash = path.IndexOf('/', slash + 1)) yield return path[..slash];
    }

    /// <summary>The kept snapshot of <paramref name="path"/> while it still holds, without reading any rows.</summary>
    public bool TryGet(string path, out DataSnapshot snapshot)
    {
        snapshot = null!;
        if (TrustedBest(path) is { } trusted)
        {
            snapshot = Answer(trusted, path);
            return true;
        }
        var seen = _counter?.Read();
        var best = Best(path);
        if (best == null || Mark(best.Top) != best.Mark) return false;
        Used(best);
        Confirmed(best, seen);
        snapshot = Answer(best, path);
        return true;
    }

    static DataSnapshot Answer(Entry best, string path) =>
        best.Path == path ? best.Snapshot : best.Snapshot.Child(path[(best.Path.Length == 0 ? 0 : best.Path.Length + 1)..]);

    /// <summary>
    /// The kept node nearest to <paramref name="path"/> when it is current in the run of trust and
    /// the commit counter shows no commit since the run's last: no look at the file's counts needed.
    /// </summary>
    Entry? TrustedBest(string path)
    {
        // the trust first, then the nodes: a batch replaces its nodes before its trust
        var trust = _trust;
        if (trust == null || _counter?.Read() != trust.At) return null;
        var best = Best(path);
        if (best == null || Volatile.Read(ref best.Run) != trust.Run) return null;
        Used(best);
        Interlocked.Increment(ref _trustedHits);
        return best;
    }

    /// <summary>A kept node whose count was found to hold, looked at after the counter read <paramref name="seen"/>: current in the run from there, when there is one.</summary>
    void Confirmed(Entry e, uint? seen)
    {
        if (_counter == null || seen == null || Volatile.Read(ref e.Run) == _trust?.Run) return;
        lock (_gate) Volatile.Write(ref e.Run, RunOf(seen));
    }

    /// <summary>
    /// The run a node is current in whose count was read after the counter read <paramref name="seen"/>
    /// (under _gate, so no batch brings the kept nodes up to date meanwhile): the run whose last commit
    /// that was, or a new run from there when no commit has come since; else none.
    /// </summary>
    long RunOf(uint? seen)
    {
        if (seen is not uint s || _counter == null) return -1;
        var trust = _trust;
        if (trust != null && trust.At == s) return trust.Run;
        if (_counter.Read() != s) return -1;
        // one past the run's last, while a batch of ours commits from there: most likely that batch, which the run goes on with
        if (trust != null && s == unchecked(trust.At + 1) && Interlocked.Read(ref _committingFrom) == trust.At) return -1;
        // the nodes of the runs before go back to looking at their counts
        _trust = new Trust(++_runs, s);
        return _runs;
    }

    /// <summary>The change count a kept snapshot of <paramref name="path"/> (joined keys) is checked against: it moves with every write that may change the node.</summary>
    public long CountOf(string path) => Mark(ScopeOf(path));

    /// <summary>
    /// <see cref="CountOf(string, bool)"/> of others' writes for each of <paramref name="paths"/>, in
    /// one read of their counts however many paths there are.
    /// </summary>
    public Dictionary<string, long> OthersCountsOf(IEnumerable<string> paths)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var rows = new Dictionary<string, long>(StringComparer.Ordinal);
        WithChecker(rows, static (checker, rows) =>
        {
            using var r = checker.OthersRows.ExecuteReader();
            while (r.Read()) rows[r.GetString(0)[OthersPrefix.Length..]] = r.GetInt64(1);
            return 0L;
        });
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var scope = ScopeOf(path);
            long n;
            if (scope.Length == 0) n = rows.Values.Sum();
            else
            {
                int slash = scope.IndexOf('/');
                n = rows.GetValueOrDefault(scope) + rows.GetValueOrDefault(Everything) + (slash < 0 ? 0 : rows.GetValueOrDefault(WholeOf(scope[..slash])));
            }
            counts[path] = n;
        }
        return counts;
    }

    /// <summary>The same count of changes by writers other than a server on the file (<see cref="OthersPrefix"/>), or of every writer.</summary>
    public long CountOf(string path, bool others) => others ? Mark(ScopeOf(path), OthersPrefix) : CountOf(path);

    /// <summary>Reads that were answered from a kept snapshot (tests and benchmarks look).</summary>
    public long Hits => Interlocked.Read(ref _hits);
    long _hits;

    void Used(Entry e)
    {
        e.LastUse = Interlocked.Increment(ref _uses);
        Interlocked.Increment(ref _hits);
    }

    /// <summary>The kept node nearest to <paramref name="path"/>: itself, else its closest kept ancestor.</summary>
    Entry? Best(string path)
    {
        for (var p = path; ; p = p[..p.LastIndexOf('/')])
        {
            if (_entries.TryGetValue(p, out var e)) return e;
            if (p.Length == 0) return null;
            if (p.IndexOf('/') < 0) return _entries.GetValueOrDefault("");
        }
    }

    /// <summary>
    /// The count a kept node is checked against: a first-level node's (every write under it counts
    /// there), or for a deeper one its second-level node's ("users/ID"), so one player's write leaves
    /// the others' kept profiles standing.
    /// </summary>
    public static string ScopeOf(string path)
    {
        int slash = path.IndexOf('/');
        if (slash < 0) return path;
        int second = path.IndexOf('/', slash + 1);
        return second < 0 ? path : path[..second];
    }

    /// <summary>The count a write to the whole first-level node <paramref name="top"/> (not below it) leaves for the nodes under it.</summary>
    public static string WholeOf(string top) => top + "/";

    /// <summary>The count the removal of the whole tree leaves for every kept node.</summary>
    public const string Everything = "/";

    static bool IsAncestor(string ancestor, string path) =>
        ancestor.Length == 0 || (path.Length > ancestor.Length && path[ancestor.Length] == '/' && path.StartsWith(ancestor, StringComparison.Ordinal));

    /// <summary>
    /// The change count of the tree under <paramref name="scope"/> (0 before any write counted one;
    /// for the whole tree, "", the sum of all counts). Each call is a read of its own, so it sees every commit made before it.
    /// </summary>
    long Mark(string scope, string prefix = "")
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return WithChecker((scope, prefix), static (checker, a) =>
        {
            var (scope, prefix) = a;
            if (scope.Length == 0) return (long)(prefix.Length == 0 ? checker.All : checker.OthersAll).ExecuteScalar()!;
            var (own, whole, all) = CountsOf(scope);
            checker.Mark.Parameters[0].Value = prefix + own;
            checker.Mark.Parameters[1].Value = prefix + whole;
            checker.Mark.Parameters[2].Value = prefix + all;
            return (long)checker.Mark.ExecuteScalar()!;
        });
    }

    /// <summary>
    /// Runs <paramref name="read"/> on a checking connection borrowed from the pool: given back after,
    /// closed if it failed (its state is unknown) or the cache is gone. A file with no counts yet reads 0.
    /// </summary>
    long WithChecker<TState>(TState state, Func<Checker, TState, long> read)
    {
        if (!_checkers.TryTake(out var checker)) checker = NewChecker();
        bool keep = true;
        try
        {
            return read(checker, state);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 1) { return 0; } // no count written into this file yet
        catch
        {
            keep = false;
            checker.Dispose();
            throw;
        }
        finally
        {
            if (keep)
            {
                if (_disposed) checker.Dispose();
                else _checkers.Add(checker);
            }
        }
    }

    Checker NewChecker()
    {
        var c = _connect();
        var mark = c.CreateCommand();
        // a second-level node's own count, its first-level node's whole writes, the whole tree's removals
        mark.CommandText = CountSql;
        mark.Parameters.Add("$t", SqliteType.Text);
        mark.Parameters.Add("$w", SqliteType.Text);
        mark.Parameters.Add("$e", SqliteType.Text);
        var all = c.CreateCommand();
        all.CommandText = $"SELECT coalesce(sum(n), 0) FROM {MarksTable} WHERE top NOT LIKE '{OthersPrefix}%'";
        var othersAll = c.CreateCommand();
        othersAll.CommandText = $"SELECT coalesce(sum(n), 0) FROM {MarksTable} WHERE top LIKE '{OthersPrefix}%'";
        var othersRows = c.CreateCommand();
        // '$' follows '#': the range holds exactly the counts of others' writes
        othersRows.CommandText = $"SELECT top, n FROM {MarksTable} WHERE top >= '{OthersPrefix}' AND top < '$'";
        return new Checker(c, mark, all, othersAll, othersRows);
    }

    /// <summary>Forgets every kept snapshot (their memory goes with the readers that still hold one).</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
            _trust = null;
            _kept = 0;
            _keptIn.Clear();
            _keptBelow.Clear();
        }
    }

    public void Dispose()
    {
        _disposed = true;
        _counter?.Dispose();
        while (_checkers.TryTake(out var checker)) checker.Dispose();
        Clear();
    }
}
