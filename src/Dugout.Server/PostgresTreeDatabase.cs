using System.Globalization;
using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;
using Npgsql;
using NpgsqlTypes;

namespace Dugout.Server;

/// <summary>
/// The tree in PostgreSQL, one row per leaf keyed by its full path in byte order (COLLATE "C"), so a
/// node is one range scan as in the embedded file. A write locks, for the length of its transaction,
/// each second-level node it checks or touches ("matches/CODE", "users/ID") with an advisory lock
/// every server process on the database shares, so conditions, claims and additions on one match
/// or user are decided in one order across all of them while writes to other nodes go on at once;
/// a write to a shorter path (a whole top-level node) locks out every other. Reads take no lock.
/// Before all that, a write takes the sole lock shared, unless this process holds the sole lease
/// (<see cref="PostgresSoleLease"/>), under which a server alone on its database answers its kept
/// nodes without asking the database whether another process changed them.
/// </summary>
public sealed class PostgresTreeDatabase : ITreeDatabase
{
    const long EveryNode = 0x44756730; // any fixed number shared by every server process

    /// <summary>The same 64-bit number for the same node in every process (FNV-1a of its UTF-8 path).</summary>
    static long LockOf(string node)
    {
        ulong h = 14695981039346656037;
        foreach (var b in System.Text.Encoding.UTF8.GetBytes(node)) { h ^= b; h *= 1099511628211; }
        return (long)h;
    }

    static (bool Everything, long[] Nodes) LocksOf(IEnumerable<string[]> paths)
    {
        var nodes = new SortedSet<long>();
        foreach (var keys in paths)
        {
            if (keys.Length < 2) return (true, []);
            nodes.Add(LockOf(keys[0] + "/" + keys[1]));
        }
        return (false, nodes.ToArray());
    }
    readonly NpgsqlDataSource _source;
    // a client's writes land in the order sent; the server, whose requests each wait for their answer, runs them side by side
    readonly OrderedQueue? _order;
    // the server's: while it holds the lease, no other process writes and its kept nodes need no check
    PostgresSoleLease? _lease;

    public string Endpoint { get; }

    PostgresTreeDatabase(NpgsqlDataSource source, string endpoint, bool ordered)
    {
        _source = source;
        Endpoint = endpoint;
        _order = ordered ? new OrderedQueue() : null;
    }

    /// <summary>Opens a PostgreSQL address in any form <see cref="PostgresAddress"/> reads (a password may also come from PGPASSWORD or ~/.pgpass).</summary>
    public static PostgresTreeDatabase Open(string url, bool ordered = true)
    {
        var b = ConnectionString(url);
        var source = NpgsqlDataSource.Create(b.ConnectionString);
        var db = new PostgresTreeDatabase(source, $"postgres://{b.Host}:{b.Port}/{b.Database}", ordered);
        using var c = source.OpenConnection();
        using (var cmd = new NpgsqlCommand("""
            CREATE TABLE IF NOT EXISTS tree (path TEXT COLLATE "C" PRIMARY KEY, txt TEXT, num DOUBLE PRECISION);
            CREATE TABLE IF NOT EXISTS tree_changes (scope TEXT COLLATE "C" PRIMARY KEY, n BIGINT NOT NULL)
            """, c)) cmd.ExecuteNonQuery();
        using (var cmd = new NpgsqlCommand(PostgresSoleLease.TableSql, c)) cmd.ExecuteNonQuery();
        PostgresRequests.Ensure(c);
        EnsureOrders(c);
        if (!ordered) db._lease = new PostgresSoleLease(b, EveryNode, db.ForgetKept);
        return db;
    }

    /// <summary>Connections per server process: four per core (most of a request is spent outside the database), at most 64.</summary>
    public static int PoolSize => Math.Clamp(Environment.ProcessorCount * 4, 16, 64);

    /// <summary>The connection settings of a PostgreSQL address in any form <see cref="PostgresAddress"/> reads.</summary>
    public static NpgsqlConnectionStringBuilder ConnectionString(string url)
    {
        var b = PostgresAddress.Parse(url);
        // unless the address sets its own: sized to the machine, as more connections than the database has cores only queue inside it
        if (!url.Contains("pool size", StringComparison.OrdinalIgnoreCase)) b.MaxPoolSize = PoolSize;
        // each statement text is prepared once per connection after its second use
        if (!url.Contains("auto prepare", StringComparison.OrdinalIgnoreCase))
        {
            b.MaxAutoPrepare = 32;
            b.AutoPrepareMinUsages = 2;
        }
        // nothing of ours outlives a transaction on a connection (no settings, no session locks): no reset between uses
        if (!url.Contains("reset on close", StringComparison.OrdinalIgnoreCase)) b.NoResetOnClose = true;
        return b;
    }

    /// <summary>
    /// The <see cref="TreeIndex"/> orders beside the tree; a database made before them gets them once,
    /// filled from its tree, under the lock every writer takes, so no write goes past unordered.
    /// </summary>
    static void EnsureOrders(NpgsqlConnection c)
    {
        using (var has = new NpgsqlCommand("SELECT to_regclass('tree_order') IS NOT NULL", c))
            if ((bool)has.ExecuteScalar()!) return;
        using var t = c.BeginTransaction();
        using (var lk = new NpgsqlCommand($"SELECT pg_advisory_xact_lock({EveryNode})", c, t)) lk.ExecuteNonQuery();
        using (var has = new NpgsqlCommand("SELECT to_regclass('tree_order') IS NOT NULL", c, t))
            if ((bool)has.ExecuteScalar()!) return;
        using (var make = new NpgsqlCommand("""
            CREATE TABLE tree_order (node TEXT COLLATE "C" NOT NULL, ordered_by TEXT COLLATE "C" NOT NULL,
              child TEXT COLLATE "C" NOT NULL, value TEXT COLLATE "C" NOT NULL, PRIMARY KEY (node, ordered_by, child));
            CREATE INDEX tree_order_by_value ON tree_order (node, ordered_by, value, child);
            """, c, t)) make.ExecuteNonQuery();
        using (var fill = new NpgsqlBatch(c, t))
        {
            foreach (var ix in TreeIndex.All)
                foreach (var cmd in RefreshAll(ix)) fill.BatchCommands.Add(cmd);
            fill.ExecuteNonQuery();
        }
        t.Commit();
    }

    /// <summary>One child's row of an index set from what the tree holds (deleted first).</summary>
    static NpgsqlBatchCommand[] Refresh(TreeIndex ix, string child) =>
    [
        new("DELETE FROM tree_order WHERE node = $1 AND ordered_by = $2 AND child = $3")
        { Parameters = { new() { Value = ix.Node }, new() { Value = ix.OrderBy }, new() { Value = child } } },
        new("INSERT INTO tree_order (node, ordered_by, child, value) SELECT $1, $2, $3, txt FROM tree WHERE path = $4 AND txt IS NOT NULL")
        { Parameters = { new() { Value = ix.Node }, new() { Value = ix.OrderBy }, new() { Value = child }, new() { Value = ix.ValuePath(child) } } },
    ];

    /// <summary>Every row of an index set from the tree: "node/CHILD/orderBy" with one key for CHILD ('0' follows '/').</summary>
    static NpgsqlBatchCommand[] RefreshAll(TreeIndex ix) =>
    [
        new("DELETE FROM tree_order WHERE node = $1 AND ordered_by = $2")
        { Parameters = { new() { Value = ix.Node }, new() { Value = ix.OrderBy } } },
        new("""
            INSERT INTO tree_order (node, ordered_by, child, value)
            SELECT $1, $2, child, txt FROM (
              SELECT substr(path, length($3) + 1, length(path) - length($3) - length($4)) AS child, txt FROM tree
               WHERE path >= $3 AND path < $5 AND right(path, length($4)) = $4 AND txt IS NOT NULL) r
            WHERE child <> '' AND position('/' in child) = 0
            """)
        {
            Parameters = { new() { Value = ix.Node }, new() { Value = ix.OrderBy }, new() { Value = ix.Node + "/" },
                new() { Value = "/" + ix.OrderBy }, new() { Value = ix.Node + "0" } },
        },
    ];

    /// <summary>A connection to the same database (the account tables live there too).</summary>
    public NpgsqlConnection Connect() => _source.OpenConnection();

    static TreeDatabaseException Failure(string what, Exception e) =>
        new($"공유 데이터베이스(PostgreSQL)의 작업이 실패했습니다. ({what}: {e.Message})", e);

    Task<T> Run<T>(string what, Func<NpgsqlConnection, Task<T>> work) =>
        _order == null ? RunCore(what, work) : _order.Run(() => RunCore(what, work));

    async Task<T> RunCore<T>(string what, Func<NpgsqlConnection, Task<T>> work)
    {
        try
        {
            await using var c = await _source.OpenConnectionAsync();
            return await work(c);
        }
        catch (TreeDatabaseException) { throw; }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or IOException)
        {
            var failure = Failure(what, e);
            Failed?.Invoke(new TreeFailure(what == "read" ? TreeOperation.Load : TreeOperation.Save, failure.Message));
            throw failure;
        }
    }

    public Task<DataSnapshot> GetAsync(string path)
    {
        string[] keys;
        try { keys = TreePath.Split(path); }
        catch (Exception e) { return Task.FromException<DataSnapshot>(e); }
        if (keys.Length < 2) return Run("read", c => ReadNode(c, null, keys));
        return _order == null ? ReadKept(keys) : _order.Run(() => ReadKept(keys));
    }

    /// <summary>Whether this process holds the lease and trusts it now (tests look).</summary>
    internal bool Sole => _lease?.Trusted == true;

    /// <summary>Kept nodes read from the database, not answered from memory (tests look).</summary>
    internal long FreshReads => Interlocked.Read(ref _freshReads);
    long _freshReads;

    // ---- kept nodes ----

    /// <summary>How many nodes below the first level are kept for the next read of them.</summary>
    public const int KeptNodes = 1024;

    /// <summary>A node as last read or checked; <see cref="Seen"/> is how many of this process's own commits had ended when that statement was sent.</summary>
    sealed record Kept(long Mark, DataSnapshot Snapshot)
    {
        public long LastUse;
        public long Seen;
        /// <summary>Its second-level node's own count at that statement (the first of the counts in <see cref="Mark"/>).</summary>
        public long Own;
    }

    // the kept nodes by the count of their second-level node, so a batch finds the ones it changed
    readonly Dictionary<string, HashSet<string>> _keptOn = new(StringComparer.Ordinal);

    void Keep(string path, string scope, Kept kept)
    {
        _kept[path] = kept;
        if (!_keptOn.TryGetValue(scope, out var paths)) _keptOn[scope] = paths = new(StringComparer.Ordinal);
        paths.Add(path);
        if (_kept.Count > KeptNodes) ForgetOldest();
    }

    void Forget(string path)
    {
        if (!_kept.Remove(path)) return;
        var scope = ScopeOfWrite(path.Split('/'));
        if (_keptOn.TryGetValue(scope, out var paths) && paths.Remove(path) && paths.Count == 0) _keptOn.Remove(scope);
    }

    readonly Dictionary<string, Kept> _kept = new(StringComparer.Ordinal);
    long _uses;

    // this process's own commits, counted as each ends, and the last that ended on each count's scope
    // (before its writers are answered), so a lease holder knows which kept nodes its own writes changed
    long _commitsEnded, _trustedFrom;
    readonly Dictionary<string, long> _endedOn = new(StringComparer.Ordinal);
    const int EndedScopes = 4096;

    /// <summary>Whether a kept node was read after every commit of this process on its scopes ended (and after the lease was taken).</summary>
    bool UnchangedHere(Kept kept, string[] scopes)
    {
        if (kept.Seen < _trustedFrom) return false;
        foreach (var s in scopes)
            if (_endedOn.GetValueOrDefault(s) > kept.Seen) return false;
        return true;
    }

    /// <summary>A commit of this process ended, or failed: the kept nodes on its scopes are read again.</summary>
    void Ended(PendingCommit write)
    {
        lock (_kept)
        {
            var n = ++_commitsEnded;
            foreach (var keys in write.Writes) _endedOn[ScopeOfWrite(keys)] = n;
            if (_endedOn.Count > EndedScopes)
            {
                _endedOn.Clear();
                _trustedFrom = n;
            }
        }
    }

    /// <summary>
    /// A batch of leaf writes committed, which raised each count in <paramref name="counts"/> (their
    /// values after it) by one. Its writes' ends are counted, and each kept node on a second-level
    /// count it raised is brought up to date with its leaves, in their order, instead of being read
    /// again, when its count shows it held right up to the batch (its own count one below the batch's,
    /// no write of this process on its wider counts since it was read); any other such node goes.
    /// </summary>
    void BringUpToDate(List<PendingCommit> batch, Dictionary<string, long> counts)
    {
        lock (_kept)
        {
            long n = 0;
            foreach (var w in batch)
            {
                n = ++_commitsEnded;
                foreach (var keys in w.Writes) _endedOn[ScopeOfWrite(keys)] = n;
                w.EndedHere = true;
            }
            var wide = counts.Keys.Any(s => s.EndsWith('/'));
            foreach (var (scope, after) in counts)
            {
                if (scope.EndsWith('/') || !_keptOn.TryGetValue(scope, out var paths)) continue;
                foreach (var path in paths.ToList())
                {
                    if (!_kept.TryGetValue(path, out var e)) continue;
                    var keys = path.Split('/');
                    var scopes = ScopesOf(keys);
                    if (wide || e.Own != after - 1 || _endedOn.GetValueOrDefault(scopes[1]) > e.Seen || _endedOn.GetValueOrDefault(scopes[2]) > e.Seen)
                    {
                        Forget(path);
                        continue;
                    }
                    var node = e.Snapshot;
                    foreach (var w in batch)
                        foreach (var (at, value) in w.Entries) node = Edited(node, keys, at, value);
                    Keep(path, scope, new Kept(e.Mark + 1, node) { LastUse = e.LastUse, Seen = e.Seen >= _trustedFrom ? n : e.Seen, Own = after });
                }
            }
            if (_endedOn.Count > EndedScopes)
            {
                _endedOn.Clear();
                _trustedFrom = n;
            }
        }
    }

    /// <summary>The node kept at <paramref name="path"/> after a leaf was written at <paramref name="at"/>.</summary>
    static DataSnapshot Edited(DataSnapshot node, string[] path, string[] at, object value)
    {
        int shared = 0;
        while (shared < path.Length && shared < at.Length && path[shared] == at[shared]) shared++;
        // at the node or beneath it: changed in place
        if (shared == path.Length) return node.WithLeaf(at.AsSpan(shared), value);
        // above it: the leaf takes the node's place
        return shared == at.Length ? DataSnapshot.Absent(node.Key) : node;
    }

    /// <summary>The lease was just taken: what was kept before may miss another process's writes.</summary>
    void ForgetKept()
    {
        lock (_kept)
        {
            _trustedFrom = ++_commitsEnded;
            _endedOn.Clear();
        }
    }

    /// <summary>
    /// A node below the first level ("users/ID/...", "matches/CODE/..."): the kept snapshot while its
    /// change count stands, which every write of every server process raises in its own transaction
    /// (per second-level node, per whole first-level node, for the whole tree), so one small lookup
    /// answers an unchanged node without reading, building or hashing it again. While this process
    /// holds the sole lease no other process writes, so a kept node none of its own writes changed
    /// since it was read is answered at once.
    /// </summary>
    async Task<DataSnapshot> ReadKept(string[] keys)
    {
        var path = string.Join('/', keys);
        var scopes = ScopesOf(keys);
        Kept? kept;
        // the lease is looked at first: a write another process had answered before this read began has ended the lease by then
        var trusted = _lease?.Trusted == true;
        lock (_kept)
        {
            _kept.TryGetValue(path, out kept);
            if (kept != null && trusted && UnchangedHere(kept, scopes))
            {
                kept.LastUse = ++_uses;
                return kept.Snapshot;
            }
        }
        if (kept != null)
        {
            long seen;
            lock (_kept) seen = _commitsEnded;
            if (await MarkAsync(scopes) == kept.Mark)
            {
                // unchanged by anyone as of a statement sent after those commits ended: as good as read then
                lock (_kept)
                {
                    kept.LastUse = ++_uses;
                    if (seen > kept.Seen) kept.Seen = seen;
                }
                return kept.Snapshot;
            }
        }
        return await RunCore("read", c => ReadFresh(c, keys, path, scopes));
    }

    async Task<DataSnapshot> ReadFresh(NpgsqlConnection c, string[] keys, string path, string[] scopes)
    {
        // the counts and the rows in one statement, so one snapshot of the database: a kept node's counts
        // say exactly which writes it holds, and a batch may bring it up to date from them
        await using var read = new NpgsqlCommand("""
            SELECT NULL::text, NULL::text, NULL::float8, coalesce(sum(n), 0)::bigint, coalesce(sum(n) FILTER (WHERE scope = $2), 0)::bigint
              FROM tree_changes WHERE scope = ANY($1)
            UNION ALL
            (SELECT path, txt, num, NULL, NULL FROM tree WHERE path = $3 OR (path >= $4 AND path < $5) ORDER BY path)
            """, c)
        {
            Parameters =
            {
                new() { Value = scopes }, new() { Value = scopes[0] },
                new() { Value = path }, new() { Value = path + "/" }, new() { Value = path + "0" },
            },
        };
        long seen;
        lock (_kept) seen = _commitsEnded;
        Interlocked.Increment(ref _freshReads);
        await using var rows = await read.ExecuteReaderAsync();
        await rows.ReadAsync();
        var mark = rows.GetInt64(3);
        var own = rows.GetInt64(4);
        var snapshot = await BuildNode(rows, keys);
        lock (_kept)
        {
            Keep(path, scopes[0], new Kept(mark, snapshot) { LastUse = ++_uses, Seen = seen, Own = own });
        }
        return snapshot;
    }

    /// <summary>
    /// Lets the least recently read eighth of the kept nodes go at once (under the lock), so the look
    /// for the least recent is made once in many reads, not for each read past the capacity.
    /// </summary>
    void ForgetOldest()
    {
        var oldest = _kept.ToArray();
        Array.Sort(oldest, (a, b) => a.Value.LastUse.CompareTo(b.Value.LastUse));
        for (int i = 0; i < oldest.Length && _kept.Count > KeptNodes - KeptNodes / 8; i++) Forget(oldest[i].Key);
    }


    sealed record MarkCheck(string[] Scopes)
    {
        public readonly TaskCompletionSource<long> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    readonly object _checkGate = new();
    List<MarkCheck> _checks = new();
    int _checkers, _idleCheckers;
    bool _closed;
    readonly List<Thread> _checkerThreads = new();

    /// <summary>
    /// How many check statements may run at once, each on a thread and connection of its own: a check
    /// arriving while one runs starts another rather than waiting a whole round trip for it to end.
    /// </summary>
    public const int MaxCheckers = 2;

    /// <summary>
    /// The summed counts of <paramref name="scopes"/>, read by a statement that starts after this call:
    /// the checks that arrive while no checker is free are answered together by the next statement.
    /// </summary>
    Task<long> MarkAsync(string[] scopes)
    {
        var check = new MarkCheck(scopes);
        lock (_checkGate)
        {
            if (_closed) return Task.FromException<long>(new ObjectDisposedException(nameof(PostgresTreeDatabase)));
            _checks.Add(check);
            if (_checks.Count == 1)
            {
                if (_idleCheckers > 0) Monitor.Pulse(_checkGate);
                else if (_checkers < MaxCheckers)
                {
                    _checkers++;
                    // a thread of its own, blocking on its connection: the answer is taken the moment it comes, not
                    // when the request pool gets to it, and waking it skips that pool too
                    var t = new Thread(CheckLoop) { IsBackground = true, Name = "tree checks " + _checkers };
                    _checkerThreads.Add(t);
                    t.Start();
                }
            }
        }
        return check.Done.Task;
    }

    void CheckLoop()
    {
        NpgsqlConnection? c = null;
        NpgsqlCommand? q = null;
        var scopes = new HashSet<string>(StringComparer.Ordinal);
        var found = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            while (true)
            {
                List<MarkCheck> round;
                lock (_checkGate)
                {
                    while (_checks.Count == 0 && !_closed)
                    {
                        _idleCheckers++;
                        Monitor.Wait(_checkGate);
                        _idleCheckers--;
                    }
                    if (_closed) return;
                    round = _checks;
                    _checks = new();
                }
                try
                {
                    if (c == null)
                    {
                        c = _source.OpenConnection();
                        q = new NpgsqlCommand("SELECT scope, n FROM tree_changes WHERE scope = ANY($1)", c)
                        {
                            Parameters = { new() { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text } },
                        };
                        q.Prepare();
                    }
                    scopes.Clear();
                    foreach (var r in round) scopes.UnionWith(r.Scopes);
                    q!.Parameters[0].Value = scopes.ToArray();
                    found.Clear();
                    using (var rows = q.ExecuteReader())
                        while (rows.Read()) found[rows.GetString(0)] = rows.GetInt64(1);
                    foreach (var r in round)
                    {
                        long sum = 0;
                        foreach (var x in r.Scopes) sum += found.GetValueOrDefault(x);
                        r.Done.SetResult(sum);
                    }
                }
                catch (Exception e)
                {
                    // a broken connection is opened again for the next round
                    q?.Dispose();
                    c?.Dispose();
                    q = null;
                    c = null;
                    Exception failure = e;
                    if (e is NpgsqlException or InvalidOperationException or IOException)
                    {
                        var f = Failure("read", e);
                        Failed?.Invoke(new TreeFailure(TreeOperation.Load, f.Message));
                        failure = f;
                    }
                    foreach (var r in round) r.Done.TrySetException(failure);
                }
            }
        }
        finally
        {
            q?.Dispose();
            c?.Dispose();
        }
    }

    /// <summary>The counts a node below the first level is checked against: its second-level node's, its whole first-level node's, the whole tree's.</summary>
    static string[] ScopesOf(string[] keys) => [keys[0] + "/" + keys[1], keys[0] + "/", "/"];

    /// <summary>The count a write at <paramref name="keys"/> raises.</summary>
    internal static string ScopeOfWrite(string[] keys) => keys.Length switch
    {
        0 => "/",
        1 => keys[0] + "/",
        _ => keys[0] + "/" + keys[1],
    };

    /// <summary>One statement: the index picks the children, each one range scan of the tree.</summary>
    public Task<DataSnapshot> GetRangeAsync(string path, string orderBy, string startAt, int? limit = null)
    {
        TreeIndex ix;
        try
        {
            ix = TreeIndex.ForRange(path, orderBy, startAt, limit);
        }
        catch (Exception e) { return Task.FromException<DataSnapshot>(e); }
        return Run("read", c => ReadRows(c, ix.NodeKey, ix.Node, """
            SELECT t.path, t.txt, t.num FROM
              (SELECT child FROM tree_order WHERE node = $1 AND ordered_by = $2 AND value >= $3 ORDER BY value, child LIMIT $4) o,
              LATERAL (SELECT path, txt, num FROM tree
                        WHERE path >= ($5 || o.child || '/') COLLATE "C" AND path < ($5 || o.child || '0') COLLATE "C") t
            ORDER BY t.path
            """, ix.Node, ix.OrderBy, startAt, limit is { } n ? n : DBNull.Value, ix.Node + "/"));
    }

    public Task<DataSnapshot> GetChildrenAsync(string path, IReadOnlyCollection<string> keys)
    {
        string[] parent, wanted;
        try
        {
            parent = TreePath.Split(path);
            if (parent.Length == 0) throw new TreeDatabaseException("a batch reads the children of a node, not of the root");
            wanted = TreeIndex.ChildKeys(keys);
        }
        catch (Exception e) { return Task.FromException<DataSnapshot>(e); }
        return Run("read", c => ReadRows(c, parent[^1], string.Join('/', parent), """
            SELECT t.path, t.txt, t.num FROM unnest($1::text[]) AS o(child),
              LATERAL (SELECT path, txt, num FROM tree
                        WHERE path = ($2 || o.child) COLLATE "C"
                           OR (path >= ($2 || o.child || '/') COLLATE "C" AND path < ($2 || o.child || '0') COLLATE "C")) t
            ORDER BY t.path
            """, wanted, string.Join('/', parent) + "/"));
    }

    /// <summary>The node at <paramref name="path"/> built from the rows of one statement, given in path order.</summary>
    static async Task<DataSnapshot> ReadRows(NpgsqlConnection c, string key, string path, string sql, params object[] args)
    {
        await using var cmd = new NpgsqlCommand(sql, c);
        foreach (var a in args) cmd.Parameters.Add(new NpgsqlParameter { Value = a });
        await using var rows = await cmd.ExecuteReaderAsync();
        var builder = new RowTreeBuilder(key, path.Length + 1);
        while (await rows.ReadAsync()) builder.Add(rows.GetString(0), Value(rows, 1));
        return builder.Build();
    }

    /// <summary>One statement (one snapshot of the database): the leaf at the path, or the rows under it.</summary>
    static async Task<DataSnapshot> ReadNode(NpgsqlConnection c, NpgsqlTransaction? t, string[] keys)
    {
        await using var batch = new NpgsqlBatch(c, t) { BatchCommands = { NodeCommand(keys) } };
        await using var rows = await batch.ExecuteReaderAsync();
        return await BuildNode(rows, keys);
    }

    static NpgsqlBatchCommand NodeCommand(string[] keys)
    {
        var path = string.Join('/', keys);
        return path.Length == 0
            ? new NpgsqlBatchCommand("SELECT path, txt, num FROM tree ORDER BY path")
            : new NpgsqlBatchCommand("SELECT path, txt, num FROM tree WHERE path = $1 OR (path >= $2 AND path < $3) ORDER BY path")
            {
                Parameters = { new() { Value = path }, new() { Value = path + "/" }, new() { Value = path + "0" } },
            };
    }

    static async Task<DataSnapshot> BuildNode(NpgsqlDataReader rows, string[] keys)
    {
        var path = string.Join('/', keys);
        var key = keys.Length == 0 ? "" : keys[^1];
        var builder = new RowTreeBuilder(key, path.Length == 0 ? 0 : path.Length + 1);
        while (await rows.ReadAsync())
        {
            var p = rows.GetString(0);
            if (p.Length == path.Length) return new DataSnapshot(key, Value(rows, 1)); // a leaf has no rows under it
            builder.Add(p, Value(rows, 1));
        }
        return builder.Build();
    }

    static object Value(NpgsqlDataReader r, int first) =>
        !r.IsDBNull(first + 1) ? r.GetDouble(first + 1) : r.IsDBNull(first) ? "" : r.GetString(first);

    public Task UpdateAsync(IReadOnlyDictionary<string, object> updates) =>
        CommitAsync(new TreeCommit([], updates));

    public Task RemoveAsync(string path)
    {
        try
        {
            var keys = TreePath.Split(path);
            return CommitAsync(new TreeCommit([], new Dictionary<string, object>(), null, ["/" + string.Join('/', keys)]));
        }
        catch (Exception e) { return Task.FromException(e); }
    }

    public async Task<bool> ClaimAsync(string path, object value)
    {
        var keys = TreePath.Split(path);
        if (keys.Length == 0) throw new TreeDatabaseException("cannot claim the root");
        var abs = "/" + string.Join('/', keys);
        return await CommitAsync(new TreeCommit([TreeCondition.Absent(abs)], new Dictionary<string, object> { [abs] = value }));
    }

    public async Task<IReadOnlyDictionary<string, double>> IncrementAsync(IReadOnlyDictionary<string, double> deltas)
    {
        var abs = deltas.ToDictionary(kv => "/" + string.Join('/', TreePath.Split(kv.Key)), kv => kv.Value);
        IReadOnlyDictionary<string, double> result = new Dictionary<string, double>();
        await CommitCore(new TreeCommit([], new Dictionary<string, object>(), abs), sums => result = sums);
        return deltas.Keys.ToDictionary(k => k, k => result["/" + string.Join('/', TreePath.Split(k))]);
    }

    public Task<bool> CommitAsync(TreeCommit commit) => CommitCore(commit, null);

    public async Task<CommitAnswer> CommitForAnswerAsync(TreeCommit commit)
    {
        IReadOnlyDictionary<string, double> sums = CommitAnswer.NoSums;
        var applied = await CommitCore(commit, s => sums = s);
        return new(applied, sums);
    }

    public Task ReplaceAsync(string path, IReadOnlyDictionary<string, object> updates)
    {
        var keys = TreePath.Split(path);
        if (keys.Length == 0) return Task.FromException(new TreeDatabaseException("cannot replace the root"));
        return CommitAsync(new TreeCommit([], updates, null, ["/" + string.Join('/', keys)]));
    }

    public Task<bool> SeedIfEmptyAsync(IReadOnlyDictionary<string, object> updates)
    {
        var entries = TreePath.ValidateUpdate(updates);
        return Run("seed", c => AsWriter(async holder =>
        {
            await using var t = await c.BeginTransactionAsync();
            await LockAsync(c, t, [[]], holder);
            await using (var any = new NpgsqlCommand("SELECT 1 FROM tree LIMIT 1", c, t))
                if (await any.ExecuteScalarAsync() != null) return false;
            var w = new Writer(c, t);
            foreach (var (keys, value) in entries) w.Set(keys, value);
            await w.FlushAsync();
            await t.CommitAsync();
            ForgetKept();
            return true;
        }));
    }

    /// <summary>Runs a write transaction as the lease holder's (given its name) or as any writer's (null).</summary>
    async Task<T> AsWriter<T>(Func<string?, Task<T>> work)
    {
        bool sole = _lease?.Begin() ?? false;
        try { return await work(sole ? _lease!.Me : null); }
        finally { _lease?.End(sole); }
    }

    public event Action<TreeFailure>? Failed;

    async Task<bool> CommitCore(TreeCommit commit, Action<IReadOnlyDictionary<string, double>>? sumsOut)
    {
        var write = new PendingCommit(commit);
        try
        {
            if (_order == null)
            {
                // the server: writes arriving together share a transaction
                var (applied, sums) = await Enqueue(write);
                if (applied) sumsOut?.Invoke(sums);
                return applied;
            }
            return await Run("write", async c =>
            {
                var (applied, sums) = await CommitAlone(c, write, null);
                if (applied) sumsOut?.Invoke(sums);
                return applied;
            });
        }
        catch (TreeDatabaseException e) when (e.InnerException is NpgsqlException or IOException)
        {
            // whether it was kept is not known: the lease holder checks every kept node again from now on
            _lease?.GiveUp();
            throw;
        }
        finally
        {
            if (!write.EndedHere) Ended(write);
        }
    }

    /// <summary>A validated commit waiting for its transaction, and its answer.</summary>
    sealed class PendingCommit(TreeCommit commit)
    {
        public readonly string? RequestId = commit.RequestId;
        public readonly List<CheckedCondition> Conditions = TreeCommit.ValidateConditions(commit.Conditions);
        public readonly List<(string[] Keys, object Value)> Entries = TreePath.ValidateUpdate(commit.Updates);
        public readonly List<(string[] Keys, string Path, double Delta)> Adds = TreeCommit.ValidateIncrements(commit.Increments);
        public readonly List<string[]> Removals = TreeCommit.ValidateRemovals(commit.Removals);
        public readonly TaskCompletionSource<(bool, Dictionary<string, double>)> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public (bool Applied, Dictionary<string, double> Sums) Result;
        public Exception? Error;
        /// <summary>Its end was counted, and the kept nodes it changed brought up to date, with its batch's commit.</summary>
        public bool EndedHere;

        public IEnumerable<string[]> Paths => Conditions.Select(x => x.Keys).Concat(Writes);

        /// <summary>The paths it may change.</summary>
        public IEnumerable<string[]> Writes => Removals.Concat(Entries.Select(e => e.Keys)).Concat(Adds.Select(a => a.Keys));

        /// <summary>Writes only, nothing to decide or read first: it cannot be refused.</summary>
        public bool Blind => Conditions.Count == 0 && Adds.Count == 0 && Removals.Count == 0 && RequestId == null;
    }

    /// <summary>
    /// Takes the advisory locks of the nodes these writes check or touch, in one order (sorted), so
    /// two transactions never wait on each other in a circle; a write to a whole top-level node locks out every other.
    /// </summary>
    static async Task LockAsync(NpgsqlConnection c, NpgsqlTransaction t, IEnumerable<string[]> paths, string? holder)
    {
        await using var lk = new NpgsqlBatch(c, t);
        foreach (var cmd in LockCommands(paths, holder)) lk.BatchCommands.Add(cmd);
        await lk.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// The statements that open a write transaction. Any writer's: the sole lock shared (waiting while
    /// a lease holder has it), a gone holder's lease row waited out, then the nodes' locks. The lease
    /// holder's: the nodes' locks, then the guard that refuses the transaction once its lease ran out.
    /// </summary>
    static IEnumerable<NpgsqlBatchCommand> LockCommands(IEnumerable<string[]> paths, string? holder)
    {
        if (holder == null)
        {
            yield return new NpgsqlBatchCommand($"SELECT pg_advisory_xact_lock_shared({PostgresSoleLease.SoleLock})");
            yield return new NpgsqlBatchCommand(PostgresSoleLease.WaitOutSql);
        }
        var (everything, nodes) = LocksOf(paths);
        yield return everything
            ? new NpgsqlBatchCommand($"SELECT pg_advisory_xact_lock({EveryNode})")
            : new NpgsqlBatchCommand($"SELECT pg_advisory_xact_lock_shared({EveryNode}), pg_advisory_xact_lock(n) FROM unnest($1::bigint[]) WITH ORDINALITY AS l(n, i) ORDER BY i")
            { Parameters = { new() { Value = nodes } } };
        if (holder != null) yield return new NpgsqlBatchCommand(PostgresSoleLease.GuardSql) { Parameters = { new() { Value = holder } } };
    }

    /// <summary>A transaction begun as the lease holder's after its lease ran out (refused whole by its guard).</summary>
    static bool LeaseLost(Exception? e) =>
        (e as PostgresException ?? e?.InnerException as PostgresException) is { SqlState: PostgresErrorCodes.DivisionByZero };

    /// <summary>
    /// A batch of writes that decide nothing (no conditions, additions or removals) in one round
    /// trip: the transaction's start, its locks, all its leaves and its commit. When the database
    /// refuses a statement nothing of it is kept (the commit is never reached) and each write is tried alone.
    /// </summary>
    static async Task<Dictionary<string, long>> CommitBlindAsync(NpgsqlConnection c, List<PendingCommit> batch, string? holder)
    {
        var w = new Writer(c, null);
        var b = w.Pending();
        b.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN ISOLATION LEVEL READ COMMITTED"));
        foreach (var cmd in LockCommands(batch.SelectMany(x => x.Paths), holder)) b.BatchCommands.Add(cmd);
        foreach (var write in batch)
        {
            write.Error = null;
            foreach (var (keys, value) in write.Entries) w.Set(keys, value);
            write.Result = (true, NoSums);
        }
        w.Seal();
        b.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
        // the counts as the batch left them, read back from its own statement
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            await using (b)
            await using (var r = await b.ExecuteReaderAsync())
                do
                {
                    if (r.FieldCount == 2 && r.GetName(0) == "scope" && r.GetName(1) == "n")
                        while (await r.ReadAsync()) counts[r.GetString(0)] = r.GetInt64(1);
                }
                while (await r.NextResultAsync());
        }
        catch (PostgresException)
        {
            // the connection goes back to the pool out of the failed transaction
            await using var rollback = new NpgsqlCommand("ROLLBACK", c);
            try { await rollback.ExecuteNonQueryAsync(); }
            catch (NpgsqlException) { } // a broken connection is not pooled again
            throw;
        }
        return counts;
    }

    static async Task<(bool, Dictionary<string, double>)> CommitAlone(NpgsqlConnection c, PendingCommit write, string? holder)
    {
        await using var t = await c.BeginTransactionAsync(System.Data.IsolationLevel.ReadCommitted);
        await LockAsync(c, t, write.Paths, holder);
        var w = new Writer(c, t);
        var result = await ApplyAsync(c, t, w, write);
        // a refused commit writes nothing, but a named one keeps its answer
        if (!result.Item1 && write.RequestId == null) return result;
        await w.FlushAsync();
        await t.CommitAsync();
        return result;
    }

    static readonly Dictionary<string, double> NoSums = new();

    /// <summary>
    /// Judges one commit and queues its writes on <paramref name="w"/>; nothing is written when it is
    /// refused. A named commit answered before gets that answer again (its nodes are locked, so a
    /// resend waits for the first to commit), and a new one's answer is kept in the same transaction.
    /// </summary>
    static async Task<(bool, Dictionary<string, double>)> ApplyAsync(NpgsqlConnection c, NpgsqlTransaction t, Writer w, PendingCommit write)
    {
        if (write.RequestId is not { } id) return await JudgeAsync(c, t, w, write);
        await w.FlushAsync();
        if (await PostgresRequests.AnsweredAsync(c, t, id) is { } first) return (first.Applied, new Dictionary<string, double>(first.Sums));
        var result = await JudgeAsync(c, t, w, write);
        await w.FlushAsync();
        await PostgresRequests.RememberAsync(c, t, id, new CommitAnswer(result.Item1, result.Item2));
        return result;
    }

    static async Task<(bool, Dictionary<string, double>)> JudgeAsync(NpgsqlConnection c, NpgsqlTransaction t, Writer w, PendingCommit write)
    {
        if (write.Blind)
        {
            foreach (var (keys, value) in write.Entries) w.Set(keys, value);
            return (true, NoSums);
        }
        // what was queued before is applied first: the conditions see it
        await w.FlushAsync();
        if (!await TreeConditions.AllHoldAsync(write.Conditions, keys => ReadNode(c, t, keys))) return (false, NoSums);
        foreach (var keys in write.Removals)
        {
            if (keys.Length == 0) { await using var all = new NpgsqlCommand("DELETE FROM tree", c, t); await all.ExecuteNonQueryAsync(); w.Touch([]); w.Count([]); }
            else await w.DeleteNode(string.Join('/', keys));
        }
        var adds = write.Adds;
        var sums = new Dictionary<string, double>();
        var values = new double[adds.Count];
        for (int i = 0; i < adds.Count; i++) values[i] = await w.ReadNumber(string.Join('/', adds[i].Keys), adds[i].Path) + adds[i].Delta;
        foreach (var (keys, value) in write.Entries) w.Set(keys, value);
        for (int i = 0; i < adds.Count; i++)
        {
            w.Set(adds[i].Keys, values[i]);
            sums[adds[i].Path] = values[i];
        }
        return (true, sums);
    }

    // ---- group commit ----

    /// <summary>How many waiting commits share one transaction at most, and how many such transactions run at once.</summary>
    public const int MaxBatch = 64;
    static int MaxDrains => Math.Clamp(Environment.ProcessorCount / 2, 4, 16);

    readonly object _pendingGate = new();
    readonly Queue<PendingCommit> _pending = new();
    int _drains;

    /// <summary>Transactions committed for batches and the writes in them (tests look).</summary>
    public long Batches => Interlocked.Read(ref _batches);
    public long BatchedWrites => Interlocked.Read(ref _batchedWrites);
    long _batches, _batchedWrites;

    Task<(bool, Dictionary<string, double>)> Enqueue(PendingCommit write)
    {
        lock (_pendingGate)
        {
            _pending.Enqueue(write);
            if (_drains < MaxDrains)
            {
                _drains++;
                _ = Task.Run(DrainAsync);
            }
        }
        return write.Done.Task;
    }

    async Task DrainAsync()
    {
        while (true)
        {
            var batch = new List<PendingCommit>();
            lock (_pendingGate)
            {
                while (batch.Count < MaxBatch && _pending.TryDequeue(out var next)) batch.Add(next);
                if (batch.Count == 0)
                {
                    _drains--;
                    return;
                }
            }
            await CommitBatchAsync(batch);
            foreach (var w in batch)
            {
                if (w.Error != null) w.Done.SetException(w.Error);
                else w.Done.SetResult(w.Result);
            }
        }
    }

    /// <summary>
    /// One transaction and one commit for the batch: the locks of all its nodes first, then each
    /// write judged by its own conditions inside a savepoint of its own, so one that fails is rolled
    /// back alone. Nobody is answered before the commit. When the transaction fails before its
    /// commit, each write is tried again in a transaction of its own, so each gets its own answer.
    /// </summary>
    async Task CommitBatchAsync(List<PendingCommit> batch)
    {
        var todo = batch;
        for (int attempt = 0; ; attempt++)
        {
            bool sole = _lease?.Begin() ?? false;
            try { await CommitBatchAsync(todo, sole ? _lease!.Me : null); }
            finally { _lease?.End(sole); }
            if (!sole || attempt > 0) return;
            // begun as the lease holder's when the lease had just run out: refused whole, nothing kept; once more as any writer's
            var lost = todo.Where(w => LeaseLost(w.Error)).ToList();
            if (lost.Count == 0) return;
            _lease!.GiveUp();
            todo = lost;
        }
    }

    async Task CommitBatchAsync(List<PendingCommit> batch, string? holder)
    {
        bool committing = false;
        try
        {
            if (batch.All(x => x.Blind))
            {
                Dictionary<string, long> counts;
                try { counts = await RunCore("write", c => CommitBlindAsync(c, batch, holder)); }
                // refused by the database: nothing was kept, so each is tried alone below
                catch (TreeDatabaseException e) when (e.InnerException is PostgresException && batch.Count > 1) { throw; }
                catch (TreeDatabaseException) { committing = true; throw; } // the answer to the commit may be what was lost
                Interlocked.Increment(ref _batches);
                Interlocked.Add(ref _batchedWrites, batch.Count);
                BringUpToDate(batch, counts);
                return;
            }
            await RunCore("write", async c =>
            {
                await using var t = await c.BeginTransactionAsync(System.Data.IsolationLevel.ReadCommitted);
                await LockAsync(c, t, batch.SelectMany(w => w.Paths), holder);
                var w = new Writer(c, t);
                foreach (var write in batch)
                {
                    write.Error = null;
                    if (write.Blind)
                    {
                        write.Result = await ApplyAsync(c, t, w, write);
                        continue;
                    }
                    await w.FlushAsync();
                    await t.SaveAsync("w");
                    try
                    {
                        write.Result = await ApplyAsync(c, t, w, write);
                        await w.FlushAsync();
                    }
                    catch (Exception e) when (e is TreeDatabaseException or PostgresException { IsTransient: false })
                    {
                        w.Discard();
                        await t.RollbackAsync("w");
                        write.Error = e is PostgresException pe ? Failure("write", pe) : e;
                    }
                    await t.ReleaseAsync("w");
                }
                await w.FlushAsync();
                committing = true;
                await t.CommitAsync();
                return 0;
            });
            Interlocked.Increment(ref _batches);
            Interlocked.Add(ref _batchedWrites, batch.Count);
        }
        catch (TreeDatabaseException e) when (!committing && batch.Count > 1)
        {
            Log.Debug($"a batch of {batch.Count} writes failed before its commit, each is tried alone: {e.Message}");
            foreach (var write in batch)
            {
                try
                {
                    write.Result = await RunCore("write", c => CommitAlone(c, write, holder));
                    write.Error = null;
                }
                catch (Exception alone) { write.Error = alone; }
            }
        }
        catch (Exception e)
        {
            foreach (var write in batch) write.Error = e;
        }
    }

    sealed class Writer(NpgsqlConnection c, NpgsqlTransaction? t)
    {
        NpgsqlCommand Cmd(string sql, params object[] args)
        {
            var cmd = new NpgsqlCommand(sql, c, t);
            foreach (var a in args) cmd.Parameters.Add(new NpgsqlParameter { Value = a });
            return cmd;
        }

        NpgsqlBatch? _batch;

        static NpgsqlBatchCommand Batched(string sql, params object[] args)
        {
            var cmd = new NpgsqlBatchCommand(sql);
            foreach (var a in args) cmd.Parameters.Add(new NpgsqlParameter { Value = a });
            return cmd;
        }

        // the index rows this transaction's writes may have changed, set from the tree at the flush
        readonly HashSet<(TreeIndex Index, string? Child)> _reorder = new();

        /// <summary>Notes the index rows a write or removal at <paramref name="keys"/> may change.</summary>
        public void Touch(string[] keys) => TreeIndex.Touched(keys, (ix, child) => _reorder.Add((ix, child)));

        // the change counts this transaction raises at its next flush (readers' kept nodes check them)
        readonly SortedSet<string> _counts = new(StringComparer.Ordinal);

        public void Count(string[] keys) => _counts.Add(ScopeOfWrite(keys));

        void QueueCounts()
        {
            if (_counts.Count == 0) return;
            _batch ??= new NpgsqlBatch(c, t);
            // in one order, though the nodes' locks already keep two writers of one count apart
            _batch.BatchCommands.Add(Batched("""
                INSERT INTO tree_changes (scope, n) SELECT s, 1 FROM unnest($1::text[]) AS s
                ON CONFLICT (scope) DO UPDATE SET n = tree_changes.n + 1
                RETURNING scope, n
                """, (object)_counts.ToArray()));
            _counts.Clear();
        }

        // the leaves set since the last flush, in path order: a later one replaces what it covers
        readonly SortedSet<string> _leafPaths = new(StringComparer.Ordinal);
        readonly Dictionary<string, object> _leaves = new(StringComparer.Ordinal);
        readonly HashSet<string> _exact = new(StringComparer.Ordinal);

        /// <summary>Queues one leaf; <see cref="FlushAsync"/> writes all queued leaves with three statements in one round trip.</summary>
        public void Set(string[] keys, object value)
        {
            Touch(keys);
            Count(keys);
            var path = string.Join('/', keys);
            // a leaf on the way up becomes an inner node; what was under this path goes
            for (int i = 1; i < keys.Length; i++)
            {
                var up = string.Join('/', keys, 0, i);
                _exact.Add(up);
                if (_leaves.Remove(up)) _leafPaths.Remove(up);
            }
            foreach (var under in _leafPaths.GetViewBetween(path + "/", path + "0").ToList())
            {
                _leafPaths.Remove(under);
                _leaves.Remove(under);
            }
            _leafPaths.Add(path);
            _leaves[path] = value;
        }

        /// <summary>Forgets what was queued and not sent (a write rolled back to its savepoint).</summary>
        public void Discard()
        {
            _leafPaths.Clear();
            _leaves.Clear();
            _exact.Clear();
            _counts.Clear();
            _batch = null;
        }

        void QueueLeaves()
        {
            if (_leaves.Count == 0 && _exact.Count == 0) return;
            _batch ??= new NpgsqlBatch(c, t);
            var paths = _leafPaths.ToArray();
            var lo = new string[paths.Length];
            var hi = new string[paths.Length];
            var txt = new string?[paths.Length];
            var num = new double?[paths.Length];
            for (int i = 0; i < paths.Length; i++)
            {
                lo[i] = paths[i] + "/";
                hi[i] = paths[i] + "0";
                var v = _leaves[paths[i]];
                txt[i] = v as string;
                num[i] = v is double d ? d : null;
            }
            // the leaves on the way up go; the leaves set are written over in place below (no dead row and
            // new index entry for each, as deleting and inserting them again would leave)
            _exact.ExceptWith(paths);
            if (_exact.Count > 0) _batch.BatchCommands.Add(Batched("DELETE FROM tree WHERE path = ANY($1)", (object)_exact.ToArray()));
            if (paths.Length > 0)
            {
                // each range looked up on its own in the key's index (a join of the ranges with the tree is
                // planned as a scan of the whole tree, its ranges being guessed wide), the rows found deleted by key
                _batch.BatchCommands.Add(Batched("""
                    DELETE FROM tree WHERE path = ANY(ARRAY(
                      SELECT u.path FROM unnest($1::text[], $2::text[]) AS r(lo, hi)
                      CROSS JOIN LATERAL (SELECT path FROM tree WHERE path >= r.lo COLLATE "C" AND path < r.hi COLLATE "C" OFFSET 0) u))
                    """, lo, hi));
                _batch.BatchCommands.Add(Batched("""
                    INSERT INTO tree (path, txt, num) SELECT * FROM unnest($1::text[], $2::text[], $3::float8[])
                    ON CONFLICT (path) DO UPDATE SET txt = excluded.txt, num = excluded.num
                    """, paths, txt, num));
            }
            _leafPaths.Clear();
            _leaves.Clear();
            _exact.Clear();
        }

        /// <summary>The statements queued so far, to which a caller may add its own before they are sent.</summary>
        public NpgsqlBatch Pending() => _batch ??= new NpgsqlBatch(c, t);

        /// <summary>Queues the statements for everything set so far (leaves, counts, orders), without sending them.</summary>
        public void Seal()
        {
            QueueLeaves();
            QueueCounts();
            if (_reorder.Count > 0)
            {
                _batch ??= new NpgsqlBatch(c, t);
                foreach (var (ix, child) in _reorder)
                    foreach (var cmd in child == null ? RefreshAll(ix) : Refresh(ix, child)) _batch.BatchCommands.Add(cmd);
                _reorder.Clear();
            }
        }

        public async Task FlushAsync()
        {
            Seal();
            if (_batch == null) return;
            await using var b = _batch;
            _batch = null;
            await b.ExecuteNonQueryAsync();
        }

        public async Task DeleteNode(string path)
        {
            // the leaves queued before it are written first, so it removes them too
            await FlushAsync();
            Touch(path.Split('/'));
            Count(path.Split('/'));
            await using var del = Cmd("DELETE FROM tree WHERE path = $1 OR (path >= $2 AND path < $3)", path, path + "/", path + "0");
            await del.ExecuteNonQueryAsync();
        }

        public async Task<bool> NodeExists(string path)
        {
            await using var q = Cmd("SELECT 1 FROM tree WHERE path = $1 OR (path >= $2 AND path < $3) LIMIT 1", path, path + "/", path + "0");
            return await q.ExecuteScalarAsync() != null;
        }

        public async Task<double> ReadNumber(string path, string shown)
        {
            await using (var q = Cmd("SELECT txt, num FROM tree WHERE path = $1", path))
            await using (var r = await q.ExecuteReaderAsync())
            {
                if (await r.ReadAsync())
                {
                    var v = Value(r, 0);
                    if (v is double d) return d;
                    if (v is string s && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)) return parsed;
                    throw new TreeDatabaseException($"value at \"{shown}\" is not a number");
                }
            }
            if (await NodeExists(path)) throw new TreeDatabaseException($"node at \"{shown}\" is not a number");
            return 0;
        }
    }

    public void Dispose()
    {
        // lets go of the lease first, so another process's writes need not wait it out
        _lease?.Dispose();
        List<Thread> checkers;
        lock (_checkGate)
        {
            _closed = true;
            foreach (var r in _checks) r.Done.TrySetException(new ObjectDisposedException(nameof(PostgresTreeDatabase)));
            _checks = new();
            Monitor.PulseAll(_checkGate);
            checkers = _checkerThreads.ToList();
        }
        // a checker in the middle of its statement ends with it, before its connection's pool goes
        foreach (var t in checkers) t.Join(TimeSpan.FromSeconds(5));
        _source.Dispose();
    }
}

/// <summary>Builds a snapshot from the leaf rows of one range scan, given in byte order of their paths.</summary>
sealed class RowTreeBuilder(string key, int skip)
{
    sealed class Open(string key)
    {
        public readonly string Key = key;
        public readonly List<DataSnapshot> Children = new();
    }

    static readonly Comparison<DataSnapshot> ByKey = (a, b) => string.CompareOrdinal(a.Key, b.Key);
    readonly List<Open> _stack = [new Open(key)];
    readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);

    string Intern(string k) => _keys.TryGetValue(k, out var known) ? known : _keys[k] = k;

    public void Add(string path, object value)
    {
        var segs = path[skip..].Split('/');
        // how much of the open path this row shares
        int shared = 0;
        while (shared < segs.Length - 1 && shared + 1 < _stack.Count && _stack[shared + 1].Key == segs[shared]) shared++;
        while (_stack.Count > shared + 1) Close();
        for (int i = shared; i < segs.Length - 1; i++) _stack.Add(new Open(Intern(segs[i])));
        _stack[^1].Children.Add(new DataSnapshot(Intern(segs[^1]), value));
    }

    void Close()
    {
        var top = _stack[^1];
        _stack.RemoveAt(_stack.Count - 1);
        _stack[^1].Children.Add(Finish(top));
    }

    static DataSnapshot Finish(Open o)
    {
        // byte order and ordinal order differ for a few characters: put siblings in ordinal order
        for (int i = 1; i < o.Children.Count; i++)
            if (string.CompareOrdinal(o.Children[i - 1].Key, o.Children[i].Key) > 0) { o.Children.Sort(ByKey); break; }
        return new DataSnapshot(o.Key, null, o.Children);
    }

    public DataSnapshot Build()
    {
        while (_stack.Count > 1) Close();
        var root = _stack[0];
        return root.Children.Count == 0 ? DataSnapshot.Absent(root.Key) : Finish(root);
    }
}
