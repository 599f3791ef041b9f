using System.Diagnostics;
using Npgsql;

namespace Dugout.Server;

/// <summary>
/// The lease by which one server process may answer its kept nodes without asking the database.
/// The holder keeps the sole lock (a session lock on a connection of its own, never pooled) and a
/// lease row it renews every tenth of a second. Every other writer's transaction first takes that
/// lock shared, so no other process's write commits while it is held, and the holder lets go as
/// soon as one waits for it. A holder whose connection is lost stops trusting itself before its
/// row runs out, and the next writer waits for the row to run out before it goes on; a write the
/// holder started under a lease that ran out is refused by the database and tried again.
/// While another server process is on the same database, none holds the lease.
/// </summary>
sealed class PostgresSoleLease : IDisposable
{
    /// <summary>Held alone by the lease holder; every other write transaction takes it shared first.</summary>
    public const long SoleLock = 0x44756731;
    // held shared by every server process's lease connection: one that sees another does not try
    const long PresentLock = 0x44756732;

    /// <summary>How long a renewal keeps the lease row, in the database's clock.</summary>
    const int LeaseMilliseconds = 1000;
    /// <summary>How long after sending a renewal the holder trusts itself: well inside the row's time.</summary>
    const int TrustMilliseconds = 800;
    const int RenewMilliseconds = 100;
    const int RetryMilliseconds = 1000;
    const int AfterYieldMilliseconds = 5000;

    public const string TableSql = """
        CREATE TABLE IF NOT EXISTS tree_sole (id INT PRIMARY KEY, holder TEXT NOT NULL, until TIMESTAMPTZ NOT NULL);
        INSERT INTO tree_sole (id, holder, until) VALUES (1, '', 'epoch') ON CONFLICT (id) DO NOTHING
        """;

    /// <summary>Sleeps out a lease row that has not run out yet (its holder is gone without letting go).</summary>
    public const string WaitOutSql = "SELECT pg_sleep(greatest(0, extract(epoch FROM until - clock_timestamp()))::float8) FROM tree_sole WHERE id = 1";

    /// <summary>Refuses (division by zero) a transaction begun as the holder once the lease row is no longer its own and running.</summary>
    public const string GuardSql = "SELECT 1 / (SELECT count(*) FROM tree_sole WHERE id = 1 AND holder = $1 AND until > clock_timestamp())::int";

    static string WaitingSql(long key) => $"""
        SELECT EXISTS (SELECT 1 FROM pg_locks WHERE locktype = 'advisory' AND NOT granted
          AND database = (SELECT oid FROM pg_database WHERE datname = current_database())
          AND classid = {key >> 32}::oid AND objid = {key & 0xFFFFFFFF}::oid AND objsubid = 1)
        """;

    static string HoldersSql(long key) => $"""
        SELECT count(*) FROM pg_locks WHERE locktype = 'advisory' AND granted
          AND database = (SELECT oid FROM pg_database WHERE datname = current_database())
          AND classid = {key >> 32}::oid AND objid = {key & 0xFFFFFFFF}::oid AND objsubid = 1
        """;

    readonly string _connection;
    readonly long _everyNode;
    readonly Action _won;
    readonly object _gate = new();
    readonly object _sleep = new();
    readonly Thread _thread;
    bool _sole, _acquiring, _closed, _giveUp;
    int _soleBatches, _otherBatches;
    long _trustedUntil;

    /// <summary>The lease connection's name in the database's list of sessions.</summary>
    public const string ApplicationName = "dugout sole lease";

    /// <summary>This process's name in the lease row.</summary>
    public string Me { get; } = Guid.NewGuid().ToString("N");

    /// <param name="connection">the store's connection settings (a connection of its own is made from them, outside the pool)</param>
    /// <param name="everyNode">the lock every write transaction holds (shared or alone): waited on once before holding, so none begun before is still running</param>
    /// <param name="won">told when this process has just come to hold the lease, before it trusts itself: what it kept before may miss other processes' writes</param>
    public PostgresSoleLease(NpgsqlConnectionStringBuilder connection, long everyNode, Action won)
    {
        _connection = new NpgsqlConnectionStringBuilder(connection.ConnectionString) { Pooling = false, CommandTimeout = 5, ApplicationName = ApplicationName }.ConnectionString;
        _everyNode = everyNode;
        _won = won;
        _thread = new Thread(Run) { IsBackground = true, Name = "tree sole lease" };
        _thread.Start();
    }

    /// <summary>Whether nothing can have been written by another process that this one was not told of: its kept nodes need no check.</summary>
    public bool Trusted => Stopwatch.GetTimestamp() < Volatile.Read(ref _trustedUntil);

    /// <summary>
    /// A write transaction about to start: true when it runs as the holder's (no sole lock, the guard
    /// instead). Waits while the lease is being taken. Each call is paired with <see cref="End"/>.
    /// </summary>
    public bool Begin()
    {
        lock (_gate)
        {
            while (_acquiring) Monitor.Wait(_gate);
            if (_sole) _soleBatches++;
            else _otherBatches++;
            return _sole;
        }
    }

    public void End(bool sole)
    {
        lock (_gate)
        {
            if (sole) _soleBatches--;
            else _otherBatches--;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Stops trusting at once and lets go of the lease (a write failed in a way that leaves its outcome unknown).</summary>
    public void GiveUp()
    {
        Volatile.Write(ref _trustedUntil, 0);
        lock (_sleep)
        {
            _giveUp = true;
            Monitor.PulseAll(_sleep);
        }
    }

    void Run()
    {
        NpgsqlConnection? c = null;
        bool held = false;
        long nextTry = 0;
        while (true)
        {
            bool giveUp;
            lock (_sleep)
            {
                if (_closed) break;
                giveUp = _giveUp;
                _giveUp = false;
            }
            try
            {
                if (c == null)
                {
                    c = new NpgsqlConnection(_connection);
                    c.Open();
                    Exec(c, $"SELECT pg_advisory_lock_shared({PresentLock})");
                }
                if (held && giveUp)
                {
                    held = false;
                    Yield(c);
                    nextTry = Now + AfterYieldMilliseconds;
                }
                else if (held && !Renew(c))
                {
                    held = false;
                    Yield(c);
                    nextTry = Now + AfterYieldMilliseconds;
                }
                else if (!held && Now >= nextTry)
                {
                    held = TryAcquire(c);
                    if (!held) nextTry = Now + RetryMilliseconds;
                }
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or IOException or TimeoutException)
            {
                // the session and its locks are gone with the connection: trust nothing until held again
                Distrust();
                lock (_gate)
                {
                    _acquiring = false;
                    Monitor.PulseAll(_gate);
                }
                c?.Dispose();
                c = null;
                held = false;
                nextTry = Now + RetryMilliseconds;
            }
            lock (_sleep)
                if (!_closed && !_giveUp) Monitor.Wait(_sleep, held ? RenewMilliseconds : RetryMilliseconds);
        }
        try
        {
            if (held && c != null) Yield(c);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or IOException or TimeoutException) { }
        c?.Dispose();
    }

    static long Now => Environment.TickCount64;

    void Distrust()
    {
        lock (_gate)
        {
            _sole = false;
            Volatile.Write(ref _trustedUntil, 0);
        }
    }

    bool TryAcquire(NpgsqlConnection c)
    {
        // another server process on the database: every write is checked, nobody holds the lease
        if (Scalar<long>(c, HoldersSql(PresentLock)) > 1) return false;
        lock (_gate)
        {
            _acquiring = true;
            // this process's own transactions begun as any writer's take the sole lock shared: they end first
            var until = Now + RetryMilliseconds;
            while (_otherBatches > 0 && Now < until) Monitor.Wait(_gate, 50);
            if (_otherBatches > 0)
            {
                _acquiring = false;
                Monitor.PulseAll(_gate);
                return false;
            }
        }
        try
        {
            if (!Scalar<bool>(c, $"SELECT pg_try_advisory_lock({SoleLock})")) return false;
            // a holder gone without letting go: its lease row runs out first; then every write transaction
            // begun before (which holds the lock of every node, shared) has ended
            Exec(c, WaitOutSql);
            Exec(c, $"SELECT pg_advisory_lock({_everyNode})");
            Exec(c, $"SELECT pg_advisory_unlock({_everyNode})");
            var sent = Stopwatch.GetTimestamp();
            using (var take = new NpgsqlCommand($"UPDATE tree_sole SET holder = $1, until = clock_timestamp() + interval '{LeaseMilliseconds} milliseconds' WHERE id = 1", c)
            { Parameters = { new() { Value = Me } } })
                if (take.ExecuteNonQuery() != 1) throw new InvalidOperationException("the lease row is missing");
            _won();
            lock (_gate)
            {
                _sole = true;
                Volatile.Write(ref _trustedUntil, sent + Stopwatch.Frequency * TrustMilliseconds / 1000);
            }
            return true;
        }
        finally
        {
            lock (_gate)
            {
                _acquiring = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Renews the lease row: false when another writer waits for the lock (or the row is no longer this process's).</summary>
    bool Renew(NpgsqlConnection c)
    {
        var sent = Stopwatch.GetTimestamp();
        using var renew = new NpgsqlCommand($"UPDATE tree_sole SET until = clock_timestamp() + interval '{LeaseMilliseconds} milliseconds' WHERE id = 1 AND holder = $1 RETURNING ({WaitingSql(SoleLock)})", c)
        { Parameters = { new() { Value = Me } } };
        using var r = renew.ExecuteReader();
        if (!r.Read() || r.GetBoolean(0)) return false;
        Volatile.Write(ref _trustedUntil, sent + Stopwatch.Frequency * TrustMilliseconds / 1000);
        return true;
    }

    /// <summary>Stops trusting, lets the holder's own transactions end, marks the row run out and lets go of the lock.</summary>
    void Yield(NpgsqlConnection c)
    {
        lock (_gate)
        {
            _sole = false;
            Volatile.Write(ref _trustedUntil, 0);
            var until = Now + 2000;
            while (_soleBatches > 0 && Now < until) Monitor.Wait(_gate, 50);
        }
        using (var expire = new NpgsqlCommand("UPDATE tree_sole SET until = 'epoch' WHERE id = 1 AND holder = $1", c) { Parameters = { new() { Value = Me } } })
            expire.ExecuteNonQuery();
        Exec(c, $"SELECT pg_advisory_unlock({SoleLock})");
    }

    static void Exec(NpgsqlConnection c, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }

    static T Scalar<T>(NpgsqlConnection c, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, c);
        return (T)cmd.ExecuteScalar()!;
    }

    public void Dispose()
    {
        lock (_sleep)
        {
            _closed = true;
            Monitor.PulseAll(_sleep);
        }
        _thread.Join(TimeSpan.FromSeconds(5));
    }
}
