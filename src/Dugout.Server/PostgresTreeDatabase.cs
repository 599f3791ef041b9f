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
            CREATE TABLE IF NOT EXISTS tree (path TEXT COLLATE "C" PRIMARY KEY, txt TEXT, num DOUBLE PRECISION)
            """, c)) cmd.ExecuteNonQuery();
        EnsureOrders(c);
        return db;
    }

    /// <summary>The connection settings of a PostgreSQL address in any form <see cref="PostgresAddress"/> reads.</summary>
    public static NpgsqlConnectionStringBuilder ConnectionString(string url)
    {
        var b = PostgresAddress.Parse(url);
        // unless the address sets its own pool size
        if (!url.Contains("pool size", StringComparison.OrdinalIgnoreCase)) b.MaxPoolSize = 64;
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
        return Run("read", c => ReadNode(c, null, keys));
    }

    /// <summary>One statement: the index picks the children, each one range scan of the tree.</summary>
    public Task<DataSnapshot> GetRangeAsync(string path, string orderBy, string startAt, int? limit = null)
    {
        TreeIndex ix;
        try
        {
            ix = TreeIndex.For(path, orderBy);
            TreeIndex.CheckRange(limit);
            ArgumentNullException.ThrowIfNull(startAt);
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
        var path = string.Join('/', keys);
        var key = keys.Length == 0 ? "" : keys[^1];
        await using var cmd = path.Length == 0
            ? new NpgsqlCommand("SELECT path, txt, num FROM tree ORDER BY path", c, t)
            : new NpgsqlCommand("SELECT path, txt, num FROM tree WHERE path = $1 OR (path >= $2 AND path < $3) ORDER BY path", c, t)
            {
                Parameters = { new() { Value = path }, new() { Value = path + "/" }, new() { Value = path + "0" } },
            };
        await using var rows = await cmd.ExecuteReaderAsync();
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

    public Task ReplaceAsync(string path, IReadOnlyDictionary<string, object> updates)
    {
        var keys = TreePath.Split(path);
        if (keys.Length == 0) return Task.FromException(new TreeDatabaseException("cannot replace the root"));
        return CommitAsync(new TreeCommit([], updates, null, ["/" + string.Join('/', keys)]));
    }

    public Task<bool> SeedIfEmptyAsync(IReadOnlyDictionary<string, object> updates)
    {
        var entries = TreePath.ValidateUpdate(updates);
        return Run("seed", async c =>
        {
            await using var t = await c.BeginTransactionAsync();
            await using (var lk = new NpgsqlCommand($"SELECT pg_advisory_xact_lock({EveryNode})", c, t)) await lk.ExecuteNonQueryAsync();
            await using (var any = new NpgsqlCommand("SELECT 1 FROM tree LIMIT 1", c, t))
                if (await any.ExecuteScalarAsync() != null) return false;
            var w = new Writer(c, t);
            foreach (var (keys, value) in entries) w.Set(keys, value);
            await w.FlushAsync();
            await t.CommitAsync();
            return true;
        });
    }

    public event Action<TreeFailure>? Failed;

    async Task<bool> CommitCore(TreeCommit commit, Action<IReadOnlyDictionary<string, double>>? sumsOut)
    {
        var conditions = TreeCommit.ValidateConditions(commit.Conditions);
        var entries = TreePath.ValidateUpdate(commit.Updates);
        var adds = TreeCommit.ValidateIncrements(commit.Increments);
        var removals = TreeCommit.ValidateRemovals(commit.Removals);
        return await Run("write", async c =>
        {
            await using var t = await c.BeginTransactionAsync(System.Data.IsolationLevel.ReadCommitted);
            // locks in one order (sorted), so two writes never wait on each other in a circle
            var (everything, nodes) = LocksOf(conditions.Select(x => x.Keys).Concat(removals).Concat(entries.Select(e => e.Keys)).Concat(adds.Select(a => a.Keys)));
            await using (var lk = everything
                ? new NpgsqlCommand($"SELECT pg_advisory_xact_lock({EveryNode})", c, t)
                : new NpgsqlCommand($"SELECT pg_advisory_xact_lock_shared({EveryNode}), pg_advisory_xact_lock(n) FROM unnest($1::bigint[]) WITH ORDINALITY AS l(n, i) ORDER BY i", c, t)
                { Parameters = { new() { Value = nodes } } })
                await lk.ExecuteNonQueryAsync();
            var w = new Writer(c, t);
            if (!await TreeConditions.AllHoldAsync(conditions, keys => ReadNode(c, t, keys))) return false;
            foreach (var keys in removals)
            {
                if (keys.Length == 0) { await using var all = new NpgsqlCommand("DELETE FROM tree", c, t); await all.ExecuteNonQueryAsync(); w.Touch([]); }
                else await w.DeleteNode(string.Join('/', keys));
            }
            var sums = new Dictionary<string, double>();
            var values = new double[adds.Count];
            for (int i = 0; i < adds.Count; i++) values[i] = await w.ReadNumber(string.Join('/', adds[i].Keys), adds[i].Path) + adds[i].Delta;
            foreach (var (keys, value) in entries) w.Set(keys, value);
            for (int i = 0; i < adds.Count; i++)
            {
                w.Set(adds[i].Keys, values[i]);
                sums[adds[i].Path] = values[i];
            }
            await w.FlushAsync();
            await t.CommitAsync();
            sumsOut?.Invoke(sums);
            return true;
        });
    }

    sealed class Writer(NpgsqlConnection c, NpgsqlTransaction t)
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

        /// <summary>Queues the statements that set one leaf; <see cref="FlushAsync"/> sends them all in one round trip.</summary>
        public void Set(string[] keys, object value)
        {
            Touch(keys);
            _batch ??= new NpgsqlBatch(c, t);
            var path = string.Join('/', keys);
            // a leaf on the way up becomes an inner node
            var ancestors = new string[keys.Length - 1];
            for (int i = 1; i < keys.Length; i++) ancestors[i - 1] = string.Join('/', keys, 0, i);
            if (ancestors.Length > 0)
            {
                var del = new NpgsqlBatchCommand("DELETE FROM tree WHERE path = ANY($1)");
                del.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text, Value = ancestors });
                _batch.BatchCommands.Add(del);
            }
            _batch.BatchCommands.Add(Batched("DELETE FROM tree WHERE path = $1 OR (path >= $2 AND path < $3)", path, path + "/", path + "0"));
            _batch.BatchCommands.Add(Batched("INSERT INTO tree (path, txt, num) VALUES ($1, $2, $3)", path,
                value is string s ? s : DBNull.Value, value is double d ? d : DBNull.Value));
        }

        public async Task FlushAsync()
        {
            if (_reorder.Count > 0)
            {
                _batch ??= new NpgsqlBatch(c, t);
                foreach (var (ix, child) in _reorder)
                    foreach (var cmd in child == null ? RefreshAll(ix) : Refresh(ix, child)) _batch.BatchCommands.Add(cmd);
                _reorder.Clear();
            }
            if (_batch == null) return;
            await using var b = _batch;
            _batch = null;
            await b.ExecuteNonQueryAsync();
        }

        public async Task DeleteNode(string path)
        {
            Touch(path.Split('/'));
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

    public void Dispose() => _source.Dispose();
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
