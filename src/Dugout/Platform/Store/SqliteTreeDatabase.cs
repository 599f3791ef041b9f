using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Dugout.Platform.Store;

/// <summary>
/// The tree in one SQLite file, shared by every copy of the app on the machine. One row per leaf,
/// keyed by its full path ("matches/CODE/MatchInformation/matchFee"); a node is the leaf at its path
/// or the range of rows under "path/", so a whole-node read is one range scan of the primary key.
/// Writes of one store go through one ordered queue: they commit in the order they were sent, each
/// in its own transaction, and one that meets a passing lock is retried before the next one runs.
/// Reads wait only for the writes sent before them, never for another process's writer (WAL), and
/// see what any other process committed. Other tables of the file (the accounts) are left alone.
/// </summary>
public sealed class SqliteTreeDatabase : ITreeDatabase
{
    public const string Table = SqliteStoreFile.TreeTable;
    public const int DefaultBusySeconds = 5;
    public const int DefaultWriteRetries = 3;

    string _connectionString;
    readonly int _busySeconds;
    readonly int _writeRetries;
    readonly object _queueGate = new();
    Task _tail = Task.CompletedTask;
    readonly SqliteSnapshotCache _cache;

    public string File { get; }
    public string Endpoint => File;

    /// <summary>True when the file could only be opened for reading (a read-only folder); every write then fails plainly.</summary>
    public bool ReadOnly { get; private set; }

    /// <summary>Pause before retry n (0-based) of a write that met a lock; tests shorten it.</summary>
    public Func<int, TimeSpan> RetryDelay { get; set; } = attempt => TimeSpan.FromMilliseconds(250 << Math.Min(attempt, 4));

    public event Action<TreeFailure>? Failed;

    // opened for reading only: the page check is made before this store's first write, if it makes one
    volatile bool _integrityUnchecked;

    static SqliteTreeDatabase()
    {
        // the library's memory statistics take one process-wide lock on every allocation, which many
        // readers at once queue on; nothing here reads them. Only takes effect before the first open.
        SQLitePCL.Batteries_V2.Init();
        raw.sqlite3_config(raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

    SqliteTreeDatabase(string file, int busySeconds, int writeRetries, bool groupCommit, int cacheCapacity)
    {
        File = file;
        _groupCommit = groupCommit;
        _busySeconds = busySeconds;
        _writeRetries = Math.Max(0, writeRetries);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWrite,
            Cache = SqliteCacheMode.Private,
            DefaultTimeout = busySeconds,
            Pooling = true,
        }.ToString();
        _cache = new SqliteSnapshotCache(Connect, cacheCapacity);
        _watchers = new TreeWatchers(GetAsync);
    }

    // ---- watches ----

    readonly TreeWatchers _watchers;
    readonly Dictionary<string, long> _watchedCounts = new(StringComparer.Ordinal);
    Timer? _watchTimer;
    int _polling, _pollAgain;
    volatile bool _closed;

    /// <summary>
    /// Whether this store's writes are counted a second time for a server on the same file, which
    /// counts its own writes only once: the server's streams then see the writes of every other
    /// writer (a data command, another process) by those second counts alone. False for the server's own writer.
    /// </summary>
    public bool MarksForServer { get; set; } = true;

    /// <summary>The count of changes under <paramref name="path"/> (joined keys) made by writers other than a server on the file; it moves with each of their writes that may change the node.</summary>
    public long OthersChangeCount(string path) => _cache.CountOf(path, others: true);

    /// <summary><see cref="OthersChangeCount"/> of each path, in one read of the file's counts.</summary>
    public Dictionary<string, long> OthersChangeCounts(IEnumerable<string> paths) => _cache.OthersCountsOf(paths);

    /// <summary>How often the change counts of watched nodes are looked at, which is how soon another copy's write is seen.</summary>
    public TimeSpan WatchInterval { get; init; } = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// Watches a node: this store's own writes are told as soon as they commit; those of other
    /// processes on the file when the node's change count is next looked at (every <see cref="WatchInterval"/>).
    /// </summary>
    public IDisposable Watch(string path, Action<TreeChange> changed)
    {
        var watch = _watchers.Add(path, changed);
        lock (_watchedCounts) _watchTimer ??= new Timer(_ => PollWatches(), null, WatchInterval, WatchInterval);
        return watch;
    }

    /// <summary>
    /// Follows which children of a node change by the same counts, so each change (this store's or
    /// another process's) is told as null: the counts say that the node changed, not where. The
    /// node's count is taken now, so what is written from this call on is told, and nothing before it.
    /// </summary>
    public IDisposable WatchChildren(string path, Action<IReadOnlyCollection<string>?> changed)
    {
        var joined = string.Join('/', TreePath.Split(path));
        // a node another watch follows already has its count; one it follows but has not looked at yet keeps its first look
        if (!_watchers.Paths.Contains(joined))
        {
            try
            {
                var count = _cache.CountOf(joined);
                lock (_watchedCounts) _watchedCounts.TryAdd(joined, count);
            }
            catch (Exception e) when (e is SqliteException or TreeDatabaseException)
            {
                // without it, the first look tells "anywhere" once
                Log.Debug("watch: the change count of /" + joined + " could not be read: " + e.Message);
            }
        }
        var watch = _watchers.AddChildren(joined, _ => changed(null));
        lock (_watchedCounts) _watchTimer ??= new Timer(_ => PollWatches(), null, WatchInterval, WatchInterval);
        return watch;
    }

    /// <summary>Looks at the watched nodes' change counts now (after a write of this store).</summary>
    void PokeWatches()
    {
        if (_watchers.Count > 0) ThreadPool.UnsafeQueueUserWorkItem(_ => PollWatches(), null);
    }

    void PollWatches()
    {
        Interlocked.Exchange(ref _pollAgain, 1);
        // one look at a time; a poke during it makes it look once more
        while (Volatile.Read(ref _pollAgain) == 1)
        {
            if (Interlocked.CompareExchange(ref _polling, 1, 0) != 0) return;
            try
            {
                while (Interlocked.Exchange(ref _pollAgain, 0) == 1 && !_closed) LookAtCounts();
            }
            catch (Exception e) when (e is SqliteException or ObjectDisposedException or TreeDatabaseException)
            {
                if (!_closed) Log.Debug("watch: the change counts could not be read: " + e.Message);
            }
            finally { Volatile.Write(ref _polling, 0); }
        }
    }

    void LookAtCounts()
    {
        var paths = _watchers.Paths;
        foreach (var path in paths)
        {
            var count = _cache.CountOf(path);
            bool moved;
            lock (_watchedCounts)
            {
                // a path seen for the first time looks once more: its first read may have begun before this count
                moved = !_watchedCounts.TryGetValue(path, out var before) || before != count;
                _watchedCounts[path] = count;
            }
            if (moved) _watchers.TouchedPath(path);
        }
        lock (_watchedCounts)
            foreach (var gone in _watchedCounts.Keys.Except(paths, StringComparer.Ordinal).ToList()) _watchedCounts.Remove(gone);
    }

    /// <summary>
    /// Opens (or creates) the file and its tree table. Opening a file that has the tree only reads;
    /// a file that is not ours is never changed nor replaced: the failure is one
    /// <see cref="TreeDatabaseException"/> saying what, which file and what to do.
    /// </summary>
    /// <param name="writeRetries">How often a write that met another process's lock is tried again before it fails.</param>
    /// <param name="forReading">
    /// For a command that reads: the file's shape is checked at once, its pages (which takes a
    /// whole pass over a large file) only before a first write, and its journal mode is left as it is.
    /// </param>
    /// <param name="groupCommit">
    /// For a store many senders write at once (the server): the writes queued while one transaction
    /// commits are committed together in the next, each judged alone, each answered once on disk.
    /// </param>
    /// <param name="cacheCapacity">How many read nodes are kept for the next read of them (a server reads many players' nodes).</param>
    /// <param name="checkAfterUncleanExit">
    /// The app's own open: the pages are checked only when the file's last user did not close it
    /// cleanly (its marker beside the file is missing); closing cleanly leaves the marker again.
    /// </param>
    public static SqliteTreeDatabase Open(string file, int busySeconds = DefaultBusySeconds, int writeRetries = DefaultWriteRetries, bool forReading = false,
        bool groupCommit = false, int cacheCapacity = SqliteSnapshotCache.DefaultCapacity, bool checkAfterUncleanExit = false)
    {
        var full = Path.GetFullPath(file);
        var folder = Path.GetDirectoryName(full);
        if (Directory.Exists(full))
            throw new TreeDatabaseException($"데이터 파일 자리에 폴더가 있습니다: {full}. 다른 파일 이름을 endpoint 설정으로 지정해 주세요.");
        bool created;
        try
        {
            if (!string.IsNullOrEmpty(folder)) SqliteStoreFile.CreatePrivateFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TreeDatabaseException(
                $"데이터 폴더를 만들 수 없습니다: {folder}. 쓰기 권한이 있는 폴더를 endpoint 설정으로 지정해 주세요. ({e.Message})", e);
        }
        try { created = SqliteStoreFile.CreatePrivateFile(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TreeDatabaseException(
                $"데이터 파일 {full}을(를) 만들 수 없습니다. 폴더의 쓰기 권한을 확인하거나 endpoint 설정으로 다른 파일을 지정해 주세요. ({e.Message})", e);
        }

        var db = new SqliteTreeDatabase(full, busySeconds, writeRetries, groupCommit, cacheCapacity);
        try { db.Prepare(forReading, checkAfterUncleanExit); }
        catch
        {
            db.Dispose();
            if (created) TryDelete(full);
            throw;
        }
        return db;
    }

    static void TryDelete(string file)
    {
        try { if (new FileInfo(file).Length == 0) System.IO.File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Checks the file before changing anything: a file with our tree is only read (its shape, its
    /// integrity); only a file without it takes the write lock, to switch to WAL and make the table.
    /// </summary>
    void Prepare(bool forReading, bool checkAfterUncleanExit)
    {
        bool checkInBackground = false;
        try
        {
            using var c = Connect();
            Exec(c, "SELECT count(*) FROM sqlite_master");
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == 14 && System.IO.File.Exists(File))
        {
            // a WAL file in a folder we may not write cannot get its side files: read it as it stands
            _connectionString = SqliteStoreFile.ReadOnlyConnectionString(File, _busySeconds);
            ReadOnly = true;
            Log.Debug($"{File} opens read-only: {e.Message}");
        }
        catch (SqliteException) { } // explained by the checks below
        Run(TreeOperation.Load, "open", c =>
        {
            var shape = SqliteStoreFile.Inspect(c, File);
            if (shape.HasTree)
            {
                if (forReading) _integrityUnchecked = true;
                else
                {
                    // a clean close last time: the pages were sound then and nothing has written since
                    bool clean = checkAfterUncleanExit && CleanClose.Take(File);
                    bool needsOrders = !ReadOnly && !SqliteTreeOrder.Exists(c.Handle!);
                    // after an unclean exit the app reads at once and its writes wait for the check, unless
                    // opening itself must write (a journal mode to switch, the orders to build)
                    if (!clean && (!checkAfterUncleanExit || needsOrders || (shape.JournalMode != "wal" && !ReadOnly)))
                        SqliteStoreFile.CheckIntegrity(c, File);
                    else if (!clean) checkInBackground = true;
                    if (shape.JournalMode != "wal" && !ReadOnly) TrySetWal(c);
                    if (needsOrders) BuildOrders(c);
                }
            }
            else
            {
                if (shape.JournalMode != "wal") Exec(c, "PRAGMA journal_mode=WAL;");
                using var t = c.BeginTransaction(deferred: false);
                Exec(c, $"CREATE TABLE IF NOT EXISTS {Table} (path TEXT NOT NULL PRIMARY KEY, value) WITHOUT ROWID;", t);
                SqliteTreeOrder.Ensure(c, t);
                t.Commit();
            }
            return 0;
        }, retries: 0, report: false);
        SqliteStoreFile.Tighten(File);
        _markCleanClose = checkAfterUncleanExit && !ReadOnly;
        if (checkInBackground) _integrityCheck = Task.Run(CheckInBackground);
    }

    bool _markCleanClose;

    // the page check after an unclean exit, on a connection of its own; every write waits for it
    Task? _integrityCheck;

    void CheckInBackground()
    {
        try { Run(TreeOperation.Load, "check", c => { SqliteStoreFile.CheckIntegrity(c, File); return 0; }, 0, report: true); }
        catch (TreeDatabaseException e)
        {
            Report(TreeOperation.Load, e);
            throw;
        }
    }

    // a file made before the orders were kept gets them once, filled from its tree
    static void BuildOrders(SqliteConnection c)
    {
        using var t = c.BeginTransaction(deferred: false);
        if (SqliteTreeOrder.Ensure(c, t)) Log.Debug("the match order was built from the stored matches");
        t.Commit();
    }

    // an older file of ours in another journal mode still opens when it cannot be switched (read-only)
    static void TrySetWal(SqliteConnection c)
    {
        try { Exec(c, "PRAGMA journal_mode=WAL;"); }
        catch (SqliteException e) { Log.Debug("journal mode stays: " + e.Message); }
    }

    // ---- reads ----

    public Task<DataSnapshot> GetAsync(string path)
    {
        string[] keys;
        try { keys = TreePath.Split(path); }
        catch (Exception e) { return Task.FromException<DataSnapshot>(e); }
        var joined = string.Join('/', keys);
        if (KeptReadsInline)
        {
            // the writes sent before it are done (a plain look: the queue's lock is for those who add to it)
            bool writing = !Volatile.Read(ref _tail).IsCompleted;
            try { if (!writing && _cache.TryGet(joined, out var kept)) return Task.FromResult(kept); }
            catch (SqliteException) { } // the read below meets it again and explains it
        }
        return Read(c => _cache.Get(joined, () => keys.Length <= 1 ? ReadWhole(keys) : Read(c, keys)));
    }

    /// <summary>
    /// A read of a node nothing changed since is answered on the caller's thread, without a
    /// connection of its own (a server's request thread; never a window's, which must not wait on the file).
    /// </summary>
    public bool KeptReadsInline { get; set; }

    /// <summary>
    /// A first-level node or the whole tree (the match list, every user) on a connection of its own
    /// without per-call locking, which costs a fifth of such a read. Its one statement starts after the
    /// kept snapshots' counts were read, so what it shows is never older than they are.
    /// </summary>
    DataSnapshot ReadWhole(string[] keys)
    {
        using var db = OpenRowReader();
        var path = string.Join('/', keys);
        var key = keys.Length == 0 ? "" : keys[0];
        SqliteRows.Check(db, raw.sqlite3_exec(db, "BEGIN"));
        if (keys.Length == 1)
        {
            using var leaf = SnapshotBuilder.LeafScan(db, path);
            var row = new SqliteRows(leaf);
            if (row.Next()) return new DataSnapshot(key, SnapshotBuilder.LeafValue(row));
        }
        var node = new SnapshotBuilder(key, path).Build(db, path);
        raw.sqlite3_exec(db, "COMMIT");
        return node;
    }

    public Task<DataSnapshot> GetRangeAsync(string path, string orderBy, string startAt, int? limit = null)
    {
        TreeIndex ix;
        try
        {
            ix = TreeIndex.ForRange(path, orderBy, startAt, limit);
        }
        catch (Exception e) { return Task.FromException<DataSnapshot>(e); }
        return Read(_ =>
        {
            using var db = OpenRowReader();
            SqliteRows.Check(db, raw.sqlite3_exec(db, "BEGIN"));
            // a file opened only for reading may predate the orders: its matches are ordered here
            var node = SqliteTreeOrder.Exists(db)
                ? new SnapshotBuilder(ix.NodeKey, ix.Node).BuildChildren(db, ix.Node, SqliteTreeOrder.Children(db, ix, startAt, limit))
                : RangeOfWhole(new SnapshotBuilder(ix.NodeKey, ix.Node).Build(db, ix.Node), ix, startAt, limit);
            raw.sqlite3_exec(db, "COMMIT");
            return node;
        });
    }

    /// <summary>The range picked from a whole node, for a file without the orders.</summary>
    internal static DataSnapshot RangeOfWhole(DataSnapshot whole, TreeIndex ix, string startAt, int? limit)
    {
        var picked = new List<(string Value, DataSnapshot Child)>();
        foreach (var child in whole.Children)
            if (child.Child(ix.OrderBy).LeafValue is string v && string.CompareOrdinal(v, startAt) >= 0) picked.Add((v, child));
        picked.Sort((a, b) => string.CompareOrdinal(a.Value, b.Value) is var c && c != 0 ? c : string.CompareOrdinal(a.Child.Key, b.Child.Key));
        var kept = picked.Take(limit ?? int.MaxValue).Select(p => p.Child).OrderBy(c => c.Key, StringComparer.Ordinal).ToList();
        return new DataSnapshot(whole.Key, null, kept);
    }

    /// <summary>The children in one read transaction of a connection of its own.</summary>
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
        return Read(_ =>
        {
            using var db = OpenRowReader();
            SqliteRows.Check(db, raw.sqlite3_exec(db, "BEGIN"));
            var joined = string.Join('/', parent);
            var node = new SnapshotBuilder(parent[^1], joined).BuildChildren(db, joined, wanted);
            raw.sqlite3_exec(db, "COMMIT");
            return node;
        });
    }

    /// <summary>Writes the node as JSON straight from its rows, in one read transaction of a connection of its own.</summary>
    public async Task WriteJsonAsync(string path, System.Text.Json.Utf8JsonWriter writer)
    {
        var keys = TreePath.Split(path);
        try
        {
            await Read(_ =>
            {
                using var db = OpenRowReader();
                SqliteRows.Check(db, raw.sqlite3_exec(db, "BEGIN"));
                SqliteJsonWriter.Write(db, string.Join('/', keys), writer);
                raw.sqlite3_exec(db, "COMMIT");
                return 0;
            });
        }
        // the output failed, not the file: its own error, not one of the store's
        catch (JsonOutputException e) { System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException!); }
    }

    /// <summary>
    /// A connection without SQLite's own per-call locking, for one thread's long row scan: that
    /// locking costs more than reading a row's columns.
    /// </summary>
    sqlite3 OpenRowReader()
    {
        // the binding is set up: opening the store went through it
        int flags = raw.SQLITE_OPEN_NOMUTEX;
        var name = File;
        if (ReadOnly)
        {
            name = new Uri(File).AbsoluteUri + "?immutable=1";
            flags |= raw.SQLITE_OPEN_READONLY | raw.SQLITE_OPEN_URI;
        }
        else flags |= raw.SQLITE_OPEN_READWRITE;
        int rc = raw.sqlite3_open_v2(name, out var db, flags, null);
        if (rc != raw.SQLITE_OK)
        {
            var message = db == null ? raw.sqlite3_errstr(rc).utf8_to_string() : raw.sqlite3_errmsg(db).utf8_to_string();
            db?.Dispose();
            throw new SqliteException(message, rc);
        }
        raw.sqlite3_busy_timeout(db, _busySeconds * 1000);
        return db;
    }

    static DataSnapshot Read(SqliteConnection c, string[] keys)
    {
        using var t = c.BeginTransaction(deferred: true);
        return ReadNode(c, t, keys);
    }

    static DataSnapshot ReadNode(SqliteConnection c, SqliteTransaction t, string[] keys)
    {
        var path = string.Join('/', keys);
        var key = keys.Length == 0 ? "" : keys[^1];
        if (keys.Length > 0)
        {
            using var leaf = c.CreateCommand();
            leaf.Transaction = t;
            leaf.CommandText = $"SELECT value FROM {Table} WHERE path = $p";
            leaf.Parameters.AddWithValue("$p", path);
            using var r = leaf.ExecuteReader();
            if (r.Read()) return new DataSnapshot(key, ReadValue(r, 0));
        }
        return new SnapshotBuilder(key, path).Build(c, path);
    }

    /// <summary>"SELECT ... FROM tree" over the rows under <paramref name="path"/> (all rows for the root), in key order.</summary>
    internal static SqliteCommand RangeCommand(SqliteConnection c, SqliteTransaction? t, string select, string path)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = t;
        if (path.Length == 0) cmd.CommandText = $"{select} FROM {Table} ORDER BY path";
        else
        {
            // '0' is the character after '/': the range holds exactly the paths that start with "path/"
            cmd.CommandText = $"{select} FROM {Table} WHERE path >= $lo AND path < $hi ORDER BY path";
            cmd.Parameters.AddWithValue("$lo", path + "/");
            cmd.Parameters.AddWithValue("$hi", path + "0");
        }
        return cmd;
    }

    static readonly object[] SmallWholeNumbers = Enumerable.Range(0, 101).Select(i => (object)(double)i).ToArray();

    /// <summary>A number as a snapshot keeps it: the common small counters and scores share their boxes.</summary>
    internal static object Boxed(double d) =>
        d >= 0 && d <= 100 && d == Math.Floor(d) && !double.IsNegative(d) ? SmallWholeNumbers[(int)d] : d;

    internal static object ReadValue(SqliteDataReader r, int column)
    {
        var type = r.GetFieldType(column);
        if (type == typeof(string)) return r.GetString(column);
        if (type == typeof(double) || type == typeof(long)) return Boxed(r.GetDouble(column));
        return r.IsDBNull(column) ? "" : Convert.ToString(r.GetValue(column), CultureInfo.InvariantCulture) ?? "";
    }

    // ---- writes ----

    public Task UpdateAsync(IReadOnlyDictionary<string, object> updates)
    {
        List<(string[] Keys, object Value)> entries;
        try { entries = TreePath.ValidateUpdate(updates); }
        catch (Exception e) { return Task.FromException(e); }
        return Write(TreeOperation.Save, "write", (c, t) =>
        {
            var w = new Writer(c, t, MarksForServer);
            foreach (var (keys, value) in entries) w.Set(keys, value);
            return 0;
        });
    }

    public Task RemoveAsync(string path)
    {
        string[] keys;
        try { keys = TreePath.Split(path); }
        catch (Exception e) { return Task.FromException(e); }
        return Write(TreeOperation.Remove, "remove", (c, t) =>
        {
            var w = new Writer(c, t, MarksForServer);
            if (keys.Length == 0) w.DeleteAll();
            else w.DeleteNode(string.Join('/', keys));
            return 0;
        });
    }

    public Task<bool> ClaimAsync(string path, object value)
    {
        string[] keys;
        object v;
        try
        {
            keys = TreePath.Split(path);
            if (keys.Length == 0) throw new TreeDatabaseException("cannot claim the root");
            v = TreePath.NormaliseValue(path, value);
        }
        catch (Exception e) { return Task.FromException<bool>(e); }
        return Write(TreeOperation.Save, "claim", (c, t) =>
        {
            var w = new Writer(c, t, MarksForServer);
            if (w.NodeExists(string.Join('/', keys))) return false;
            w.Set(keys, v);
            return true;
        });
    }

    public Task<IReadOnlyDictionary<string, double>> IncrementAsync(IReadOnlyDictionary<string, double> deltas)
    {
        List<(string[] Keys, string Path, double Delta)> parsed;
        try
        {
            parsed = new List<(string[], string, double)>(deltas.Count);
            foreach (var (p, d) in deltas)
            {
                var keys = TreePath.Split(p);
                if (keys.Length == 0) throw new TreeDatabaseException("cannot add to the root");
                if (!double.IsFinite(d)) throw new TreeDatabaseException($"delta at \"{p}\" must be a finite number");
                parsed.Add((keys, p, d));
            }
        }
        catch (Exception e) { return Task.FromException<IReadOnlyDictionary<string, double>>(e); }
        return Write(TreeOperation.Save, "increment", (c, t) =>
        {
            var w = new Writer(c, t, MarksForServer);
            var current = new double[parsed.Count];
            for (int i = 0; i < parsed.Count; i++) current[i] = w.ReadNumber(string.Join('/', parsed[i].Keys), parsed[i].Path);
            var result = new Dictionary<string, double>(parsed.Count);
            for (int i = 0; i < parsed.Count; i++)
            {
                var nv = current[i] + parsed[i].Delta;
                w.Set(parsed[i].Keys, nv);
                result[parsed[i].Path] = nv;
            }
            return (IReadOnlyDictionary<string, double>)result;
        });
    }

    public async Task<bool> CommitAsync(TreeCommit commit) => (await CommitForAnswerAsync(commit)).Applied;

    public Task<CommitAnswer> CommitForAnswerAsync(TreeCommit commit)
    {
        List<CheckedCondition> conditions;
        List<(string[] Keys, object Value)> entries;
        List<(string[] Keys, string Path, double Delta)> adds;
        List<string[]> removals;
        try
        {
            conditions = TreeCommit.ValidateConditions(commit.Conditions);
            entries = TreePath.ValidateUpdate(commit.Updates);
            adds = TreeCommit.ValidateIncrements(commit.Increments);
            removals = TreeCommit.ValidateRemovals(commit.Removals);
        }
        catch (Exception e) { return Task.FromException<CommitAnswer>(e); }
        var id = commit.RequestId;
        return Write(TreeOperation.Save, "commit", (c, t) =>
        {
            // a named commit answered before (its answer was lost on the way) gets that answer again
            if (id != null && SqliteRequests.Answered(c, t, id) is { } first) return first;
            var answer = Apply(c, t);
            if (id != null) SqliteRequests.Remember(c, t, id, answer);
            return answer;
        });

        CommitAnswer Apply(SqliteConnection c, SqliteTransaction t)
        {
            var w = new Writer(c, t, MarksForServer);
            if (!TreeConditions.AllHold(conditions, keys => ReadNode(c, t, keys))) return new(false, CommitAnswer.NoSums);
            foreach (var keys in removals)
            {
                if (keys.Length == 0) w.DeleteAll();
                else w.DeleteNode(string.Join('/', keys));
            }
            var sums = new double[adds.Count];
            for (int i = 0; i < adds.Count; i++) sums[i] = w.ReadNumber(string.Join('/', adds[i].Keys), adds[i].Path) + adds[i].Delta;
            foreach (var (keys, value) in entries) w.Set(keys, value);
            var answer = new Dictionary<string, double>(adds.Count);
            for (int i = 0; i < adds.Count; i++)
            {
                w.Set(adds[i].Keys, sums[i]);
                answer[adds[i].Path] = sums[i];
            }
            return new(true, answer);
        }
    }

    /// <summary>Removes the node at <paramref name="path"/> and applies <paramref name="updates"/> in one transaction.</summary>
    public Task ReplaceAsync(string path, IReadOnlyDictionary<string, object> updates)
    {
        string[] keys;
        List<(string[] Keys, object Value)> entries;
        try
        {
            keys = TreePath.Split(path);
            if (keys.Length == 0) throw new TreeDatabaseException("cannot replace the root");
            entries = TreePath.ValidateUpdate(updates);
        }
        catch (Exception e) { return Task.FromException(e); }
        return Write(TreeOperation.Save, "replace", (c, t) =>
        {
            var w = new Writer(c, t, MarksForServer);
            w.DeleteNode(string.Join('/', keys));
            foreach (var (k, value) in entries) w.Set(k, value);
            return 0;
        });
    }

    public Task<bool> SeedIfEmptyAsync(IReadOnlyDictionary<string, object> updates)
    {
        List<(string[] Keys, object Value)> entries;
        try { entries = TreePath.ValidateUpdate(updates); }
        catch (Exception e) { return Task.FromException<bool>(e); }
        // a tree that holds anything answers from a plain read, without the write lock
        return Read(HasAnyRow).ContinueWith(any => any.Result ? Task.FromResult(false) : Write(TreeOperation.Save, "seed", (c, t) =>
        {
            if (HasAnyRow(c, t)) return false;
            var w = new Writer(c, t, MarksForServer);
            foreach (var (keys, value) in entries) w.Set(keys, value);
            return true;
        }), TaskScheduler.Default).Unwrap();
    }

    static bool HasAnyRow(SqliteConnection c) => HasAnyRow(c, null);

    static bool HasAnyRow(SqliteConnection c, SqliteTransaction? t)
    {
        using var any = c.CreateCommand();
        any.Transaction = t;
        any.CommandText = $"SELECT 1 FROM {Table} LIMIT 1";
        return any.ExecuteScalar() != null;
    }

    /// <summary>
    /// Fills a store that holds none of these paths yet with plain inserts, skipping the per-entry
    /// clean-up an update does (benchmarks and demo fills of a fresh file). Validated like an update.
    /// </summary>
    internal void InsertFresh(IEnumerable<KeyValuePair<string, object>> leaves)
    {
        Write(TreeOperation.Save, "insert", (c, t) =>
        {
            using var ins = c.CreateCommand();
            ins.Transaction = t;
            ins.CommandText = $"INSERT INTO {Table} (path, value) VALUES ($p, $v)";
            var p = ins.Parameters.Add("$p", SqliteType.Text);
            var v = ins.Parameters.Add("$v", SqliteType.Text);
            ins.Prepare();
            var tops = new HashSet<string>(StringComparer.Ordinal);
            var scopes = new HashSet<string>(StringComparer.Ordinal);
            var reorder = new HashSet<(TreeIndex, string?)>();
            foreach (var (path, value) in leaves)
            {
                var keys = TreePath.Split(path, requireLeadingSlash: true);
                tops.Add(keys[0]);
                scopes.Add(keys.Length == 1 ? SqliteSnapshotCache.WholeOf(keys[0]) : keys[0] + "/" + keys[1]);
                p.Value = string.Join('/', keys);
                Bind(v, TreePath.NormaliseValue(path, value));
                ins.ExecuteNonQuery();
                TreeIndex.Touched(keys, (ix, child) => reorder.Add((ix, child)));
            }
            foreach (var scope in tops.Concat(scopes))
            {
                SqliteSnapshotCache.Stamp(c, t, scope);
                if (MarksForServer) SqliteSnapshotCache.Stamp(c, t, SqliteSnapshotCache.OthersPrefix + scope);
            }
            foreach (var (ix, child) in reorder) SqliteTreeOrder.Refresh(c, t, ix, child);
            return 0;
        }).GetAwaiter().GetResult();
    }

    internal static void Bind(SqliteParameter p, object value)
    {
        if (value is double d) { p.SqliteType = SqliteType.Real; p.Value = d; }
        else { p.SqliteType = SqliteType.Text; p.Value = (string)value; }
    }

    /// <summary>A new connection to the same file (benchmarks compare against a raw scan).</summary>
    internal SqliteConnection Connect()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        Exec(c, $"PRAGMA busy_timeout={_busySeconds * 1000};");
        // a batch is answered once committed: its commit syncs the log
        if (_groupCommit) Exec(c, "PRAGMA synchronous=FULL;");
        return c;
    }

    /// <summary>The statements of one write transaction: an entry replaces only its own node.</summary>
    sealed class Writer(SqliteConnection c, SqliteTransaction t, bool forServer)
    {
        SqliteCommand? _deleteExact, _deleteRange, _upsert, _update, _exists, _readLeaf, _stamp, _count;
        SqliteCommand?[]? _deleteAncestors;
        readonly HashSet<string> _stamped = new(StringComparer.Ordinal);

        void Count(string scope)
        {
            // in a batch, each count is raised once for all its writes, at its end
            if (_batchScopes is { } batch) { batch.Add(scope); return; }
            if (_stamped.Add(scope)) Raise(scope);
        }

        /// <summary>Raises the change count of <paramref name="scope"/> in this transaction.</summary>
        /// <returns>the count after it</returns>
        public long Raise(string scope)
        {
            var cmd = Prepared(ref _stamp, SqliteSnapshotCache.RaiseSql, "$t");
            cmd.Parameters[0].Value = scope;
            var n = (long)cmd.ExecuteScalar()!;
            if (!forServer) return n;
            cmd.Parameters[0].Value = SqliteSnapshotCache.OthersPrefix + scope;
            cmd.ExecuteScalar();
            return n;
        }

        /// <summary>The sum of the counts <paramref name="a"/> and <paramref name="b"/> (once when they are the same), as this transaction sees them.</summary>
        public long CountOf(string a, string b)
        {
            var cmd = Prepared(ref _count, SqliteSnapshotCache.CountSql, "$t", "$w", "$e");
            cmd.Parameters[0].Value = a;
            cmd.Parameters[1].Value = a;
            cmd.Parameters[2].Value = b;
            return (long)cmd.ExecuteScalar()!;
        }

        /// <summary>Counts a change under the first key of <paramref name="path"/> and under its second-level node, once per transaction (readers' kept snapshots check them).</summary>
        void Stamp(string path)
        {
            int slash = path.IndexOf('/');
            var top = slash < 0 ? path : path[..slash];
            Count(top);
            // and where the nodes below the first level look
            Count(slash < 0 ? SqliteSnapshotCache.WholeOf(top) : SqliteSnapshotCache.ScopeOf(path));
        }

        /// <summary>Removes every row of the tree.</summary>
        public void DeleteAll()
        {
            _batchEdits?.Add(new SqliteSnapshotCache.Edit("", null));
            Exec(c, $"DELETE FROM {Table};", t);
            SqliteSnapshotCache.StampAll(c, t, forServer);
            Reorder([]);
        }

        /// <summary>Brings the orders a write at <paramref name="keys"/> may have changed up to date, in this transaction.</summary>
        void Reorder(string[] keys) => TreeIndex.Touched(keys, (ix, child) => SqliteTreeOrder.Refresh(c, t, ix, child));

        internal SqliteCommand Prepared(ref SqliteCommand? cmd, string sql, params string[] names)
        {
            if (cmd != null) return cmd;
            // the writes of one batch share its transaction: they share its prepared statements too
            var shared = _batchStatements;
            if (shared != null && shared.TryGetValue(sql, out var known) && known.Connection == c)
            {
                known.Transaction = t;
                return cmd = known;
            }
            cmd = c.CreateCommand();
            cmd.Transaction = t;
            cmd.CommandText = sql;
            foreach (var n in names) cmd.Parameters.Add(n, SqliteType.Text);
            if (shared != null) shared[sql] = cmd;
            return cmd;
        }

        /// <summary>Most ancestors one statement removes at once; deeper paths take more than one.</summary>
        const int AncestorsAtOnce = 8;
        static readonly string[][] AncestorNames = Enumerable.Range(0, AncestorsAtOnce + 1).Select(n => Enumerable.Range(0, n).Select(i => "$a" + i).ToArray()).ToArray();
        static readonly string[] AncestorsSql = AncestorNames.Select(names => $"DELETE FROM {Table} WHERE path IN ({string.Join(", ", names)})").ToArray();

        public void Set(string[] keys, object value)
        {
            var path = string.Join('/', keys);
            Stamp(path);
            // a leaf written again (the common write) is one statement: the tree holds no row beneath a
            // leaf nor a leaf above one, so there is nothing else to clear
            var update = Prepared(ref _update, $"UPDATE {Table} SET value = $v WHERE path = $p", "$p", "$v");
            update.Parameters[0].Value = path;
            Bind(update.Parameters[1], value);
            _batchEdits?.Add(new SqliteSnapshotCache.Edit(path, value));
            if (update.ExecuteNonQuery() == 1)
            {
                Reorder(keys);
                return;
            }
            // a leaf on the way up becomes an inner node: every ancestor's own row goes, in one statement
            _deleteAncestors ??= new SqliteCommand?[AncestorsAtOnce + 1];
            for (int from = 1; from < keys.Length; from += AncestorsAtOnce)
            {
                int n = Math.Min(AncestorsAtOnce, keys.Length - from);
                var del = _deleteAncestors[n] ?? Prepared(ref _deleteAncestors[n], AncestorsSql[n], AncestorNames[n]);
                for (int i = 0; i < n; i++) del.Parameters[i].Value = string.Join('/', keys, 0, from + i);
                del.ExecuteNonQuery();
            }
            // a node here becomes this leaf; a leaf here takes the new value
            var range = Prepared(ref _deleteRange, $"DELETE FROM {Table} WHERE path >= $lo AND path < $hi", "$lo", "$hi");
            range.Parameters[0].Value = path + "/";
            range.Parameters[1].Value = path + "0";
            range.ExecuteNonQuery();
            var ins = Prepared(ref _upsert, $"INSERT INTO {Table} (path, value) VALUES ($p, $v) ON CONFLICT(path) DO UPDATE SET value = excluded.value", "$p", "$v");
            ins.Parameters[0].Value = path;
            Bind(ins.Parameters[1], value);
            ins.ExecuteNonQuery();
            Reorder(keys);
        }

        public void DeleteNode(string path, bool reorder = true)
        {
            Stamp(path);
            _batchEdits?.Add(new SqliteSnapshotCache.Edit(path, null));
            var del = Prepared(ref _deleteExact, $"DELETE FROM {Table} WHERE path = $p", "$p");
            del.Parameters[0].Value = path;
            del.ExecuteNonQuery();
            var range = Prepared(ref _deleteRange, $"DELETE FROM {Table} WHERE path >= $lo AND path < $hi", "$lo", "$hi");
            range.Parameters[0].Value = path + "/";
            range.Parameters[1].Value = path + "0";
            range.ExecuteNonQuery();
            if (reorder) Reorder(path.Split('/'));
        }

        public bool NodeExists(string path)
        {
            var q = Prepared(ref _exists,
                $"SELECT 1 FROM {Table} WHERE path = $p OR (path >= $lo AND path < $hi) LIMIT 1", "$p", "$lo", "$hi");
            q.Parameters[0].Value = path;
            q.Parameters[1].Value = path + "/";
            q.Parameters[2].Value = path + "0";
            return q.ExecuteScalar() != null;
        }

        public double ReadNumber(string path, string shown)
        {
            var q = Prepared(ref _readLeaf, $"SELECT value FROM {Table} WHERE path = $p", "$p");
            q.Parameters[0].Value = path;
            using (var r = q.ExecuteReader())
            {
                if (r.Read())
                {
                    var v = ReadValue(r, 0);
                    if (v is double d) return d;
                    if (v is string s && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)) return parsed;
                    throw new TreeDatabaseException($"value at \"{shown}\" is not a number");
                }
            }
            if (NodeExists(path)) throw new TreeDatabaseException($"node at \"{shown}\" is not a number");
            return 0;
        }
    }

    static void Exec(SqliteConnection c, string sql, SqliteTransaction? t = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // ---- the queue ----

    /// <summary>
    /// Queues a write behind every write sent before it; it runs once they are done, whatever their
    /// outcome, in an immediate transaction that holds the write lock from its first check to its commit.
    /// </summary>
    Task<T> Write<T>(TreeOperation operation, string what, Func<SqliteConnection, SqliteTransaction, T> work)
    {
        if (_groupCommit) return Enqueue(new PendingWrite<T>(operation, what, work));
        lock (_queueGate)
        {
            var next = _tail.ContinueWith(_ => Run(operation, what, c =>
                {
                    CheckBeforeFirstWrite(c);
                    using var t = c.BeginTransaction(deferred: false);
                    var result = work(c, t);
                    t.Commit();
                    return result;
                }, _writeRetries, report: true),
                CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
            _tail = next;
            next.ContinueWith(_ => PokeWatches(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return next;
        }
    }

    // ---- group commit ----

    /// <summary>How many queued writes share one transaction at most.</summary>
    public const int MaxBatch = 128;

    readonly bool _groupCommit;
    readonly Queue<PendingWrite> _pending = new();

    // the statements prepared by the writes of the batch this thread is committing
    [ThreadStatic] static Dictionary<string, SqliteCommand>? _batchStatements;
    // the change counts the writes of that batch raise, once each, before it commits
    [ThreadStatic] static HashSet<string>? _batchScopes;
    // the edits of the write of that batch being applied
    [ThreadStatic] static List<SqliteSnapshotCache.Edit>? _batchEdits;

    /// <summary>
    /// The store on the same file whose kept snapshots this one's batches bring up to date as they
    /// commit (the server's reading instance), so a node a batch changed is not read again.
    /// </summary>
    public SqliteTreeDatabase? KeptUpToDate
    {
        get => _keptUpToDate;
        set
        {
            // every batch tells it what it committed, so its reads may lean on the file's commit counter
            value?._cache.LeanOnCommits(value.File);
            _keptUpToDate = value;
        }
    }
    SqliteTreeDatabase? _keptUpToDate;
    bool _draining;
    Thread? _committer;
    readonly AutoResetEvent _wake = new(false);

    void Committer()
    {
        while (true)
        {
            _wake.WaitOne();
            Drain();
            // a closing store's last writes were drained above; one sent after it starts a thread again
            if (_closed)
                lock (_queueGate)
                    if (!_draining)
                    {
                        _committer = null;
                        return;
                    }
        }
    }
    // the connection the batches are committed on, one batch at a time, and their statements prepared on it
    SqliteConnection? _batchConnection;
    readonly Dictionary<string, SqliteCommand> _keptStatements = new(StringComparer.Ordinal);

    /// <summary>Reads answered from a kept node without a look at the file's change counts (tests look).</summary>
    internal long TrustedReads => _cache.TrustedHits;

    /// <summary>Batches the store has committed and the writes in them (tests and benchmarks look).</summary>
    public long Batches { get; private set; }
    public long BatchedWrites { get; private set; }

    abstract class PendingWrite(TreeOperation operation, string what)
    {
        public readonly TreeOperation Operation = operation;
        public readonly string What = what;
        public Exception? Error;
        public bool FileFailed; // its own statement failed in the file (reported like any failed write)
        public readonly List<SqliteSnapshotCache.Edit> Edits = new(); // what it changed, when it was kept
        public abstract Task Done { get; }
        public abstract void Apply(SqliteConnection c, SqliteTransaction t);
        public abstract void Answer();
    }

    sealed class PendingWrite<T>(TreeOperation operation, string what, Func<SqliteConnection, SqliteTransaction, T> work) : PendingWrite(operation, what)
    {
        // the sender's continuation never runs on the committing thread
        readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T _result = default!;
        public override Task Done => _done.Task;
        public Task<T> Task => _done.Task;
        public override void Apply(SqliteConnection c, SqliteTransaction t) => _result = work(c, t);
        public override void Answer()
        {
            if (Error != null) _done.SetException(Error);
            else _done.SetResult(_result);
        }
    }

    Task<T> Enqueue<T>(PendingWrite<T> write)
    {
        lock (_queueGate)
        {
            _pending.Enqueue(write);
            _tail = write.Done;
            if (!_draining)
            {
                _draining = true;
                if (_committer == null)
                {
                    // a thread of its own, not one of the pool's: it waits on the file, and the answers it
                    // hands the pool go to the shared queue instead of waiting in its own
                    _committer = new Thread(Committer) { IsBackground = true, Name = "tree commits" };
                    _committer.Start();
                }
                _wake.Set();
            }
        }
        return write.Task;
    }

    /// <summary>Commits what is queued, a batch at a time, until the queue is empty; what arrives meanwhile waits for the next batch.</summary>
    void Drain()
    {
        while (true)
        {
            var batch = new List<PendingWrite>();
            lock (_queueGate)
            {
                while (batch.Count < MaxBatch && _pending.TryDequeue(out var next)) batch.Add(next);
                if (batch.Count == 0)
                {
                    _draining = false;
                    return;
                }
            }
            Commit(batch);
            PokeWatches();
        }
    }

    /// <summary>
    /// Each write of the batch as it comes, in the batch's transaction: false when one of them
    /// failed part-way, which leaves the transaction to be rolled back.
    /// </summary>
    static bool ApplyAll(List<PendingWrite> batch, SqliteConnection c, SqliteTransaction t)
    {
        foreach (var w in batch)
        {
            w.Error = null;
            w.FileFailed = false;
            w.Edits.Clear();
            _batchEdits = w.Edits;
            try { w.Apply(c, t); }
            catch (SqliteException e) when (IsPassing(e)) { throw; } // the whole batch is tried again
            catch (Exception) { return false; }
        }
        return true;
    }

    /// <summary>Each write of the batch in a savepoint of its own: one that fails is rolled back alone and keeps its error.</summary>
    void ApplyEach(List<PendingWrite> batch, SqliteConnection c, SqliteTransaction t)
    {
        SqliteCommand? save = null, rollback = null, release = null;
        var writer = new Writer(c, t, MarksForServer);
        foreach (var w in batch)
        {
            w.Error = null;
            w.FileFailed = false;
            writer.Prepared(ref save, "SAVEPOINT w").ExecuteNonQuery();
            w.Edits.Clear();
            _batchEdits = w.Edits;
            try { w.Apply(c, t); }
            catch (SqliteException e) when (IsPassing(e)) { throw; } // the whole batch is tried again
            catch (Exception e)
            {
                w.Edits.Clear();
                writer.Prepared(ref rollback, "ROLLBACK TO w").ExecuteNonQuery();
                w.Error = e is SqliteException se ? Explain(w.What, se) : e;
                w.FileFailed = e is SqliteException;
            }
            writer.Prepared(ref release, "RELEASE w").ExecuteNonQuery();
        }
    }

    /// <summary>
    /// One transaction and one sync for the whole batch. The writes run one after another as they
    /// are; if one fails part-way, the batch is run again with each write inside a savepoint of its
    /// own, so only that one is rolled back and told so, and the others are kept. Nobody is answered
    /// before the commit is on disk; when the commit itself fails, every write of the batch is told.
    /// </summary>
    void Commit(List<PendingWrite> batch)
    {
        try
        {
            Run(TreeOperation.Save, "write", c =>
            {
                CheckBeforeFirstWrite(c);
                // the batches' statements stay prepared on the batches' connection
                if (_keptStatements.Count > 0 && _keptStatements.Values.First().Connection != c)
                {
                    foreach (var cmd in _keptStatements.Values) cmd.Dispose();
                    _keptStatements.Clear();
                }
                _batchStatements = _keptStatements;
                _batchScopes = new(StringComparer.Ordinal);
                try
                {
                    var t = c.BeginTransaction(deferred: false);
                    try
                    {
                        if (!ApplyAll(batch, c, t))
                        {
                            t.Dispose();
                            t = c.BeginTransaction(deferred: false);
                            ApplyEach(batch, c, t);
                        }
                        _batchEdits = null;
                        // a count raised for a write that was rolled back only makes readers look again
                        var writer = new Writer(c, t, MarksForServer);
                        var raised = new Dictionary<string, long>(StringComparer.Ordinal);
                        foreach (var scope in _batchScopes) raised[scope] = writer.Raise(scope);
                        var counts = CountsToPatch(writer, batch, raised);
                        // under the write lock: no other commit can come between this and the batch's own
                        var before = KeptUpToDate?._cache.CommitCounter();
                        KeptUpToDate?._cache.Committing(before);
                        t.Commit();
                        if (KeptUpToDate is { } reads)
                            reads._cache.Committed(counts == null ? [] : batch.Where(w => w.Error == null).SelectMany(w => w.Edits).ToList(), counts,
                                before, reads._cache.CommitCounter(), raised.Keys);
                    }
                    finally { t.Dispose(); }
                }
                catch
                {
                    foreach (var cmd in _keptStatements.Values) cmd.Dispose();
                    _keptStatements.Clear();
                    throw;
                }
                finally
                {
                    _batchStatements = null;
                    _batchScopes = null;
                    _batchEdits = null;
                }
                return 0;
            }, _writeRetries, report: true, batch: true);
            Batches++;
            BatchedWrites += batch.Count;
        }
        catch (Exception e)
        {
            // whether the file changed is not known: the kept nodes look at their counts again
            KeptUpToDate?._cache.Committed([], null, null, null, [""]);
            // nothing of the batch was kept (the failure was reported once)
            foreach (var w in batch)
            {
                w.Error = e;
                w.FileFailed = false;
            }
        }
        foreach (var w in batch)
        {
            if (w.FileFailed) Report(w.Operation, (TreeDatabaseException)w.Error!);
            w.Answer();
        }
    }

    /// <summary>
    /// The counts, after the batch, of the scopes it raised that kept snapshots are checked against,
    /// read in its transaction; null when nothing is kept up to date or the batch changed a whole
    /// first-level node or the whole tree (whose counts every kept node below them adds).
    /// </summary>
    Dictionary<string, long>? CountsToPatch(Writer writer, List<PendingWrite> batch, Dictionary<string, long> raised)
    {
        if (KeptUpToDate is not { } reads || raised.Count == 0) return null;
        if (raised.Keys.Any(s => s.EndsWith('/')) || batch.Any(w => w.Error == null && w.Edits.Any(e => e.Path.Length == 0))) return null;
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        // the whole-node and whole-tree counts each kept node adds to its own: read once per first key
        var others = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var scope in reads._cache.KeptScopes(raised.Keys))
        {
            var (own, whole, all) = SqliteSnapshotCache.CountsOf(scope);
            var key = whole == own ? all : whole;
            if (!others.TryGetValue(key, out var rest)) others[key] = rest = writer.CountOf(key, all);
            counts[scope] = raised[own] + rest;
        }
        return counts;
    }

    // the writes run one at a time, so the flag needs no lock
    void CheckBeforeFirstWrite(SqliteConnection c)
    {
        // a file that failed the check refuses every write with its message
        _integrityCheck?.GetAwaiter().GetResult();
        if (!_integrityUnchecked) return;
        SqliteStoreFile.CheckIntegrity(c, File);
        _integrityUnchecked = false;
    }

    /// <summary>A read runs once the writes sent before it are done, so it sees them; later writes do not hold it up.</summary>
    Task<T> Read<T>(Func<SqliteConnection, T> work)
    {
        Task before;
        lock (_queueGate) before = _tail;
        if (before.IsCompleted) return Task.Run(() => Run(TreeOperation.Load, "read", work, 0, report: true));
        return before.ContinueWith(_ => Run(TreeOperation.Load, "read", work, 0, report: true),
            CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
    }

    /// <summary>SQLITE_BUSY and SQLITE_LOCKED: another connection holds the lock, which passes.</summary>
    static bool IsPassing(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 5 or 6;

    T Run<T>(TreeOperation operation, string what, Func<SqliteConnection, T> work, int retries, bool report, bool batch = false)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                if (!batch)
                {
                    using var c = Connect();
                    return work(c);
                }
                // the batches keep one connection: its cached pages stay valid from one batch to the next
                try { return work(_batchConnection ??= Connect()); }
                catch
                {
                    _batchConnection?.Dispose();
                    _batchConnection = null;
                    throw;
                }
            }
            catch (SqliteException e) when (IsPassing(e) && attempt < retries)
            {
                Log.Debug($"{what}: the file is locked, try {attempt + 2} of {retries + 1}");
                Thread.Sleep(RetryDelay(attempt));
            }
            catch (SqliteException e)
            {
                var failure = Explain(what, e);
                if (report) Report(operation, failure);
                throw failure;
            }
            catch (TreeDatabaseException) { throw; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                var failure = new TreeDatabaseException($"데이터 파일 {File}에 접근할 수 없습니다: {e.Message}", e);
                if (report) Report(operation, failure);
                throw failure;
            }
        }
    }

    void Report(TreeOperation operation, TreeDatabaseException failure)
    {
        Log.Error(failure.Message);
        try { Failed?.Invoke(new TreeFailure(operation, failure.Message)); }
        catch (Exception e) { Log.Error("failure listener: " + e.Message); }
    }

    TreeDatabaseException Explain(string what, SqliteException e)
    {
        var detail = $"({what}: {e.Message})";
        var message = (e.SqliteErrorCode & 0xFF) switch
        {
            11 or 26 => $"데이터 파일 {File}이(가) 손상되었거나 더그아웃 데이터 파일이 아닙니다. 파일은 그대로 두었습니다. "
                + "파일을 다른 곳으로 옮기거나 endpoint 설정으로 다른 파일을 지정한 뒤 다시 시작해 주세요.",
            5 or 6 => $"데이터 파일 {File}을(를) 다른 프로그램이 {_busySeconds}초 넘게 잠그고 있습니다. 그 프로그램을 닫은 뒤 다시 시도해 주세요.",
            3 or 8 or 14 or 23 => $"데이터 파일 {File}에 쓸 수 없습니다. 파일과 폴더의 쓰기 권한을 확인하거나 endpoint 설정으로 다른 파일을 지정해 주세요.",
            13 => $"디스크가 가득 차서 데이터 파일 {File}에 쓸 수 없습니다. 공간을 확보한 뒤 다시 시도해 주세요.",
            10 => $"데이터 파일 {File}을(를) 읽거나 쓰는 중 입출력 오류가 났습니다. 디스크와 권한을 확인해 주세요.",
            _ => $"데이터 파일 {File}의 작업이 실패했습니다.",
        };
        return new TreeDatabaseException(message + " " + detail, e);
    }

    /// <summary>Lets the writes already sent finish (bounded), then closes the file's pooled connections.</summary>
    public void Dispose()
    {
        _closed = true;
        // the watches end first: none reads the file while it closes
        _watchers.Close();
        lock (_watchedCounts) _watchTimer?.Dispose();
        Task last;
        lock (_queueGate) last = _tail;
        try { last.Wait(TimeSpan.FromSeconds(30)); }
        catch (AggregateException) { } // its sender was told
        _wake.Set();
        _cache.Dispose();
        foreach (var cmd in _keptStatements.Values) cmd.Dispose();
        _batchConnection?.Dispose();
        using var c = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(c);
        // every write sent has ended: the file is as this store left it
        if (_markCleanClose && last.IsCompleted) CleanClose.Mark(File);
    }
}
