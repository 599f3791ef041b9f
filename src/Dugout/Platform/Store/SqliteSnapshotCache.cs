using Microsoft.Data.Sqlite;

namespace Dugout.Platform.Store;

/// <summary>
/// The last snapshots an embedded store read, so a read of a node nothing has changed since returns
/// the kept snapshot (snapshots are immutable and shared, so handing the same one out again is
/// safe). A node under a kept one is answered from it, and two reads of one node at the same time
/// share one read.
/// </summary>
/// <remarks>
/// Two change counts tell whether a kept snapshot still holds. SQLite's own <c>PRAGMA data_version</c>,
/// on a connection of ours that never writes, moves with every commit of any other connection (this
/// process's writers and other processes alike): while it stands still, nothing changed. When it has
/// moved, the commit may have touched anything in the file (the accounts too), so the snapshot's own
/// count is asked: every write of the tree counts its changes per first key (<c>matches</c>,
/// <c>users</c>, <c>Park</c>) in <see cref="MarksTable"/> in the same transaction, so a sign-in or a
/// scrap leaves a kept match list valid. Both counts are taken before the rows are read, so a
/// snapshot is never kept under a count older than what it shows.
/// </remarks>
sealed class SqliteSnapshotCache : IDisposable
{
    /// <summary>How many nodes the app's store keeps; the least recently read goes first.</summary>
    public const int DefaultCapacity = 16;

    readonly int _capacity;

    /// <summary>Change counts per first key of the tree, written by every write of the tree.</summary>
    public const string MarksTable = "tree_changes";

    sealed class Entry(string path, string top, long version, long mark, DataSnapshot snapshot)
    {
        public readonly string Path = path;
        public readonly string Top = top;
        public long Version = version;
        public readonly long Mark = mark;
        public readonly DataSnapshot Snapshot = snapshot;
        public long LastUse;
    }

    sealed record InFlight(long Version, long Mark, Lazy<DataSnapshot> Read);

    readonly Func<SqliteConnection> _connect;
    readonly object _checkGate = new();
    readonly object _gate = new();
    // by path: a read looks up its own path and its ancestors', never the whole list
    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    readonly Dictionary<string, InFlight> _inFlight = new(StringComparer.Ordinal);
    SqliteConnection? _check;
    SqliteCommand? _version, _mark;
    long _uses;
    bool _disposed;

    public SqliteSnapshotCache(Func<SqliteConnection> connect, int capacity = DefaultCapacity)
    {
        _connect = connect;
        _capacity = Math.Max(1, capacity);
    }

    // ---- the writers' side ----

    /// <summary>Counts one change under <paramref name="top"/> inside the writer's transaction.</summary>
    public static void Stamp(SqliteConnection c, SqliteTransaction t, string top)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = $"CREATE TABLE IF NOT EXISTS {MarksTable} (top TEXT NOT NULL PRIMARY KEY, n INTEGER NOT NULL) WITHOUT ROWID; " +
            $"INSERT INTO {MarksTable} (top, n) VALUES ($t, 1) ON CONFLICT(top) DO UPDATE SET n = n + 1;";
        cmd.Parameters.AddWithValue("$t", top);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Counts a change under every first key (the whole tree was removed).</summary>
    public static void StampAll(SqliteConnection c, SqliteTransaction t)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = $"CREATE TABLE IF NOT EXISTS {MarksTable} (top TEXT NOT NULL PRIMARY KEY, n INTEGER NOT NULL) WITHOUT ROWID; " +
            $"UPDATE {MarksTable} SET n = n + 1;";
        cmd.ExecuteNonQuery();
    }

    // ---- the readers' side ----

    /// <summary>
    /// The snapshot of <paramref name="path"/> (joined keys, "" for the root): the kept one while it
    /// still holds, otherwise <paramref name="read"/>'s (or that of a read of the same node already
    /// running), which is then kept.
    /// </summary>
    public DataSnapshot Get(string path, Func<DataSnapshot> read)
    {
        long version = Version();
        var top = TopOf(path);
        Entry? best;
        lock (_gate) best = Best(path);
        if (best != null && (best.Version == version || (best.Top.Length > 0 && Mark(best.Top) == best.Mark)))
        {
            lock (_gate)
            {
                best.Version = Math.Max(best.Version, version);
                best.LastUse = ++_uses;
                Hits++;
            }
            return best.Path == path ? best.Snapshot : best.Snapshot.Child(path[(best.Path.Length == 0 ? 0 : best.Path.Length + 1)..]);
        }
        // a snapshot that no longer holds is let go at once: it may be a whole match list
        if (best != null) lock (_gate) if (_entries.TryGetValue(best.Path, out var same) && same == best) _entries.Remove(best.Path);

        // the whole tree's count is data_version alone
        long mark = top.Length == 0 ? -1 : Mark(top);
        InFlight job;
        bool mine = false;
        lock (_gate)
        {
            // a read of this node may have finished since the look above
            var kept = Best(path);
            if (kept != null && kept.Path == path && kept.Version == version && kept.Mark == mark)
            {
                kept.LastUse = ++_uses;
                return kept.Snapshot;
            }
            if (!_inFlight.TryGetValue(path, out job!) || job.Version != version || job.Mark != mark)
            {
                job = new InFlight(version, mark, new Lazy<DataSnapshot>(read, LazyThreadSafetyMode.ExecutionAndPublication));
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
                    // the nodes under it are answered from it now
                    if (_entries.Count > 0)
                        foreach (var under in _entries.Keys.Where(k => IsAncestor(path, k)).ToList()) _entries.Remove(under);
                    _entries[path] = new Entry(path, top, version, mark, fresh) { LastUse = ++_uses };
                    if (_entries.Count > _capacity) _entries.Remove(_entries.Values.MinBy(e => e.LastUse)!.Path);
                }
            }
            return fresh;
        }
        finally
        {
            if (mine) lock (_gate) if (_inFlight.TryGetValue(path, out var current) && current == job) _inFlight.Remove(path);
        }
    }

    /// <summary>The kept snapshot of <paramref name="path"/> while it still holds, without reading any rows.</summary>
    public bool TryGet(string path, out DataSnapshot snapshot)
    {
        snapshot = null!;
        Entry? best;
        lock (_gate) best = Best(path);
        if (best == null) return false;
        long version = Version();
        if (best.Version != version && (best.Top.Length == 0 || Mark(best.Top) != best.Mark)) return false;
        lock (_gate)
        {
            best.Version = Math.Max(best.Version, version);
            best.LastUse = ++_uses;
            Hits++;
        }
        snapshot = best.Path == path ? best.Snapshot : best.Snapshot.Child(path[(best.Path.Length == 0 ? 0 : best.Path.Length + 1)..]);
        return true;
    }

    /// <summary>Reads that were answered from a kept snapshot (tests and benchmarks look).</summary>
    public long Hits { get; private set; }

    /// <summary>The kept node nearest to <paramref name="path"/>: itself, else its closest kept ancestor.</summary>
    Entry? Best(string path)
    {
        if (_entries.Count == 0) return null;
        for (var p = path; ; p = p[..p.LastIndexOf('/')])
        {
            if (_entries.TryGetValue(p, out var e)) return e;
            if (p.Length == 0) return null;
            if (p.IndexOf('/') < 0) return _entries.GetValueOrDefault("");
        }
    }

    static string TopOf(string path)
    {
        int slash = path.IndexOf('/');
        return slash < 0 ? path : path[..slash];
    }

    static bool IsAncestor(string ancestor, string path) =>
        ancestor.Length == 0 || (path.Length > ancestor.Length && path[ancestor.Length] == '/' && path.StartsWith(ancestor, StringComparison.Ordinal));

    /// <summary>The file's change count as our checking connection sees it now.</summary>
    long Version()
    {
        lock (_checkGate)
        {
            Open();
            return (long)_version!.ExecuteScalar()!;
        }
    }

    /// <summary>The change count of the tree under <paramref name="top"/> (0 before any write counted one).</summary>
    long Mark(string top)
    {
        lock (_checkGate)
        {
            Open();
            _mark!.Parameters[0].Value = top;
            try { return _mark.ExecuteScalar() is long n ? n : 0; }
            catch (SqliteException e) when (e.SqliteErrorCode == 1) { return 0; } // no count written into this file yet
        }
    }

    void Open()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_check != null) return;
        _check = _connect();
        _version = _check.CreateCommand();
        _version.CommandText = "PRAGMA data_version";
        _mark = _check.CreateCommand();
        _mark.CommandText = $"SELECT n FROM {MarksTable} WHERE top = $t";
        _mark.Parameters.Add("$t", SqliteType.Text);
    }

    /// <summary>Forgets every kept snapshot (their memory goes with the readers that still hold one).</summary>
    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    public void Dispose()
    {
        lock (_checkGate)
        {
            _disposed = true;
            _version?.Dispose();
            _mark?.Dispose();
            _check?.Dispose();
            _check = null;
        }
        Clear();
    }
}
