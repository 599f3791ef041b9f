using System.Buffers;
using System.Text;
using System.Text.Json;
using Dugout.Platform.Store;
using Microsoft.AspNetCore.Http;

namespace Dugout.Server;

/// <summary>
/// The tree's event streams: a GET of a node asking for text/event-stream is answered with the node
/// (a put at "/"), then each time a write this server committed changes it a put at the changed
/// place (a patch naming the places when a write changed several), a keep-alive while idle, and auth_revoked when the reader's token runs out. Each stream keeps
/// at most <see cref="ServerSettings.StreamBacklog"/> changes waiting for its connection; one that
/// falls further behind is closed (its client reads the node again when it reconnects), so a slow
/// reader costs a writer nothing.
/// </summary>
public sealed class TreeStreams
{
    readonly TreeWatchers _watchers;
    readonly ServerSettings _settings;
    int _open;
    readonly CancellationTokenSource _closing = new();

    /// <summary>Ends every stream (the server is stopping: they would hold its requests open).</summary>
    public void Close()
    {
        _closing.Cancel();
        lock (_othersGate) _othersTimer?.Dispose();
        lock (_tickGate) _tick?.Dispose();
    }

    // ---- one clock for every stream's keep-alive and the end of its reader's token ----

    readonly System.Collections.Concurrent.ConcurrentDictionary<Outbox, byte> _outboxes = new();
    readonly object _tickGate = new();
    Timer? _tick;

    readonly System.Collections.Concurrent.ConcurrentDictionary<KeysBox, byte> _keyBoxes = new();

    /// <summary>Wakes each stream that has sent nothing for its keep-alive time, or whose reader's token ran out.</summary>
    void Tick()
    {
        var at = Environment.TickCount64;
        foreach (var (box, _) in _outboxes) box.WakeIfDue(at);
        foreach (var (box, _) in _keyBoxes) box.WakeIfDue(at);
    }

    /// <summary>Starts the clock with the first stream (its beat a quarter of the keep-alive time, at most a second).</summary>
    void StartTick(TimeSpan keepAlive)
    {
        lock (_tickGate)
        {
            if (_tick == null && !_closing.IsCancellationRequested)
            {
                var every = TimeSpan.FromMilliseconds(Math.Min(1000, keepAlive.TotalMilliseconds / 4));
                _tick = new Timer(_ => Tick(), null, every, every);
            }
        }
    }

    /// <summary>
    /// What waits to be sent on one stream: the changes in the order told (at most the backlog), and
    /// whether the clock woke it. The stream waits on it without a timer of its own, so an idle stream
    /// costs the server nothing until it is told or woken.
    /// </summary>
    sealed class Outbox(int backlog, long keepAliveMs, DateTime expires, Func<DateTime> now)
    {
        readonly object _gate = new();
        readonly Queue<TreeChange> _changes = new();
        TaskCompletionSource<bool>? _waiting;
        bool _woken, _closed;
        long _lastSent = Environment.TickCount64;

        /// <summary>Queues a change; false when the backlog is full (the stream fell behind).</summary>
        public bool TryAdd(TreeChange change)
        {
            TaskCompletionSource<bool>? waiting;
            lock (_gate)
            {
                if (_closed) return true;
                if (_changes.Count >= backlog) return false;
                _changes.Enqueue(change);
                waiting = _waiting;
                _waiting = null;
            }
            waiting?.TrySetResult(true);
            return true;
        }

        public void WakeIfDue(long at)
        {
            if (at - Volatile.Read(ref _lastSent) < keepAliveMs && expires > now()) return;
            TaskCompletionSource<bool>? waiting;
            lock (_gate)
            {
                _woken = true;
                waiting = _waiting;
                _waiting = null;
            }
            waiting?.TrySetResult(true);
        }

        /// <summary>Ends the waiting for good (the stream is let go or its reader left).</summary>
        public void Close()
        {
            TaskCompletionSource<bool>? waiting;
            lock (_gate)
            {
                _closed = true;
                waiting = _waiting;
                _waiting = null;
            }
            waiting?.TrySetResult(false);
        }

        /// <summary>Until there is something to send or the clock woke the stream: true, or false once closed.</summary>
        public Task<bool> WaitAsync()
        {
            lock (_gate)
            {
                if (_closed) return Task.FromResult(false);
                if (_changes.Count > 0 || _woken) return Task.FromResult(true);
                _waiting = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                return _waiting.Task;
            }
        }

        /// <summary>Everything waiting, in order, and whether the clock woke the stream.</summary>
        public (TreeChange[] Changes, bool Woken) Take()
        {
            lock (_gate)
            {
                var changes = _changes.Count == 0 ? [] : _changes.ToArray();
                _changes.Clear();
                var woken = _woken;
                _woken = false;
                return (changes, woken);
            }
        }

        public void Sent() => Volatile.Write(ref _lastSent, Environment.TickCount64);
    }

    // ---- writes that did not come through this server ----

    Func<IReadOnlyCollection<string>, IReadOnlyDictionary<string, long>>? _othersCounts;
    Timer? _othersTimer;
    readonly object _othersGate = new();
    Dictionary<string, long> _othersSeen = new(StringComparer.Ordinal);
    // others' change counts of nodes whose stream of keys began before the next look saw them
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _othersCountedAt = new(StringComparer.Ordinal);
    int _lookingAtOthers;

    /// <summary>
    /// Looks every <paramref name="interval"/> at the change counts others wrote for the nodes
    /// streamed now (<paramref name="countsOf"/>, by path); the streams of a node whose count moved
    /// read it again.
    /// </summary>
    public void FollowOthers(Func<IReadOnlyCollection<string>, IReadOnlyDictionary<string, long>> countsOf, TimeSpan interval)
    {
        _othersCounts = countsOf;
        lock (_othersGate) _othersTimer = new Timer(_ => LookAtOthers(), null, interval, interval);
    }

    /// <summary>One look at the counts of the streamed nodes.</summary>
    void LookAtOthers()
    {
        if (_othersCounts == null || _watchers.Count == 0 && _othersSeen.Count == 0 || Interlocked.Exchange(ref _lookingAtOthers, 1) == 1) return;
        try
        {
            var counts = _othersCounts(_watchers.Paths);
            var seen = _othersSeen;
            foreach (var (path, count) in counts)
            {
                bool counted = _othersCountedAt.TryRemove(path, out var atStart);
                if (seen.TryGetValue(path, out var before))
                {
                    if (before != count) _watchers.TouchedPath(path);
                }
                // a node seen for the first time: each of its streams read it (or, of keys, began) after the
                // count kept as the first of them began, so they look again only when the count moved since,
                // or when it is not known what it was then. (A look for nothing would also read the node again
                // and could tell the stream's next change as a put of the whole node.)
                else if (!counted || atStart != count) _watchers.TouchedPath(path);
            }
            // of a stream already gone (one that began since is told anything at its first look)
            foreach (var path in _othersCountedAt.Keys)
                if (!counts.ContainsKey(path)) _othersCountedAt.TryRemove(path, out _);
            _othersSeen = new Dictionary<string, long>(counts, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or ObjectDisposedException or TreeDatabaseException)
        {
            if (!_closing.IsCancellationRequested) Console.Error.WriteLine("server: the writes of others to the storage could not be looked at: " + e.Message);
        }
        finally { Volatile.Write(ref _lookingAtOthers, 0); }
    }

    public TreeStreams(ITreeDatabase store, ServerSettings settings)
    {
        _watchers = new TreeWatchers(store.GetAsync);
        _settings = settings;
    }

    /// <summary>Streams open now (tests and benchmarks look).</summary>
    public int Open => Volatile.Read(ref _open);

    /// <summary>Streams closed for falling behind.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);
    long _dropped;

    /// <summary>Where the places this server commits go besides its own streams (the other servers on the storage).</summary>
    public Action<IReadOnlyCollection<string>>? Relay { get; set; }

    /// <summary>A commit was applied and is on disk: the streams of the nodes it touched look again.</summary>
    public void Committed(TreeCommit commit)
    {
        var relay = Relay;
        if (_watchers.Count == 0 && relay == null) return;
        var paths = new List<string>(commit.Updates.Keys);
        if (commit.Increments != null) paths.AddRange(commit.Increments.Keys);
        if (commit.Removals != null) paths.AddRange(commit.Removals);
        if (_watchers.Count > 0) _watchers.Touched(paths.Select(p => TreePath.Split(p)).ToList());
        relay?.Invoke(paths);
    }

    /// <summary>Another server committed at <paramref name="paths"/> (null: places unknown, every stream looks again).</summary>
    public void CommittedElsewhere(IReadOnlyList<string>? paths)
    {
        if (paths == null)
        {
            _watchers.TouchedAll();
            return;
        }
        var writes = new List<string[]>(paths.Count);
        foreach (var p in paths)
        {
            try { writes.Add(TreePath.Split(p)); }
            catch (TreeDatabaseException) { }
        }
        _watchers.Touched(writes);
    }

    static readonly byte[] KeepAlive = "event: keep-alive\ndata: null\n\n"u8.ToArray();
    static readonly byte[] Revoked = "event: auth_revoked\ndata: \"credential is no longer valid\"\n\n"u8.ToArray();

    /// <param name="expires">when the reader's token runs out (by the tokens' clock <paramref name="now"/>)</param>
    public async Task StreamAsync(HttpContext ctx, string[] keys, DateTime expires, Func<DateTime> now)
    {
        using var ends = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _closing.Token);
        var aborted = ends.Token;
        var keepAlive = TimeSpan.FromSeconds(Math.Max(1, _settings.StreamKeepAliveSeconds));
        var box = new Outbox(Math.Max(1, _settings.StreamBacklog), (long)keepAlive.TotalMilliseconds, expires, now);
        var behind = false;
        var path = string.Join('/', keys);
        CountOthersAt(path);
        using var watch = _watchers.Add(path, c =>
        {
            if (box.TryAdd(c) || behind) return;
            behind = true;
            box.Close();
            Interlocked.Increment(ref _dropped);
            // a connection too slow to take its changes may be stuck in a write: close it now
            ctx.Abort();
        });
        using var leaving = aborted.Register(box.Close);
        _outboxes.TryAdd(box, 0);
        StartTick(keepAlive);
        Interlocked.Increment(ref _open);
        try
        {
            var res = ctx.Response;
            res.StatusCode = 200;
            res.ContentType = "text/event-stream; charset=utf-8";
            res.Headers.CacheControl = "no-cache";
            res.Headers["X-Accel-Buffering"] = "no";
            await res.StartAsync(aborted);
            box.Sent();
            while (true)
            {
                if (expires <= now())
                {
                    await res.Body.WriteAsync(Revoked, aborted);
                    await res.Body.FlushAsync(aborted);
                    return;
                }
                if (!await box.WaitAsync()) return; // it fell behind, or its reader left
                var (changes, woken) = box.Take();
                foreach (var change in changes) await WriteAsync(res, change, aborted);
                // woken by the clock with nothing to send: idle for the keep-alive time (or the token ran out, told above)
                if (changes.Length == 0 && woken && expires > now()) await res.Body.WriteAsync(KeepAlive, aborted);
                await res.Body.FlushAsync(aborted);
                box.Sent();
            }
        }
        catch (OperationCanceledException) when (aborted.IsCancellationRequested) { }
        catch (Exception e) when (e is IOException || behind) { } // the reader went away, or was let go
        finally
        {
            _outboxes.TryRemove(box, out _);
            Interlocked.Decrement(ref _open);
        }
    }

    /// <summary>The query that asks a stream for the keys of the children that change instead of the node.</summary>
    public const string ChildrenQuery = "changes";
    public const string ChildrenQueryValue = "keys";

    /// <summary>Whether the request asks for the keys of the children that change rather than the node.</summary>
    public static bool WantsChildren(HttpRequest r) =>
        r.Query.TryGetValue(ChildrenQuery, out var v) && v.Count == 1 && v[0] == ChildrenQueryValue;

    /// <summary>
    /// A stream of which children of a node change, reading nothing: "changed" events whose data is
    /// {"keys": [...]} (the children written) or {"keys": null} (anything may have changed), the
    /// first of them as soon as the stream follows the node, then keep-alive and auth_revoked as for
    /// a node. Changes not yet sent are merged, so a slow reader holds a few keys and is never let go.
    /// </summary>
    public async Task StreamChildrenAsync(HttpContext ctx, string[] keys, DateTime expires, Func<DateTime> now)
    {
        using var ends = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _closing.Token);
        var aborted = ends.Token;
        var keepAlive = TimeSpan.FromSeconds(Math.Max(1, _settings.StreamKeepAliveSeconds));
        var box = new KeysBox((long)keepAlive.TotalMilliseconds, expires, now);
        var path = string.Join('/', keys);
        CountOthersAt(path);
        using var watch = _watchers.AddChildren(path, box.Tell);
        using var leaving = aborted.Register(box.Close);
        _keyBoxes.TryAdd(box, 0);
        StartTick(keepAlive);
        Interlocked.Increment(ref _open);
        try
        {
            var res = ctx.Response;
            res.StatusCode = 200;
            res.ContentType = "text/event-stream; charset=utf-8";
            res.Headers.CacheControl = "no-cache";
            res.Headers["X-Accel-Buffering"] = "no";
            await res.StartAsync(aborted);
            box.Sent();
            while (true)
            {
                if (expires <= now())
                {
                    await res.Body.WriteAsync(Revoked, aborted);
                    await res.Body.FlushAsync(aborted);
                    return;
                }
                if (!await box.WaitAsync()) return; // its reader left
                var (told, changed, woken) = box.Take();
                if (told) await res.Body.WriteAsync(ChildrenEvent(changed), aborted);
                // woken by the clock with nothing to send: idle for the keep-alive time (or the token ran out, told above)
                else if (woken && expires > now()) await res.Body.WriteAsync(KeepAlive, aborted);
                await res.Body.FlushAsync(aborted);
                box.Sent();
            }
        }
        catch (OperationCanceledException) when (aborted.IsCancellationRequested) { }
        catch (IOException) { } // the reader went away
        finally
        {
            _keyBoxes.TryRemove(box, out _);
            Interlocked.Decrement(ref _open);
        }
    }

    /// <summary>
    /// What waits to be sent on a stream of keys: the children told since its last event, merged (null: anything
    /// may have changed), and whether the clock woke it. Like an outbox it waits without a timer of its own.
    /// </summary>
    sealed class KeysBox(long keepAliveMs, DateTime expires, Func<DateTime> now)
    {
        readonly object _gate = new();
        HashSet<string>? _keys;
        // the first event says the stream follows from now on: anything may have changed before
        bool _told = true, _any = true, _woken, _closed;
        TaskCompletionSource<bool>? _waiting;
        long _lastSent = Environment.TickCount64;

        public void Tell(IReadOnlyCollection<string>? keys)
        {
            TaskCompletionSource<bool>? waiting;
            lock (_gate)
            {
                if (_closed) return;
                if (!_told)
                {
                    _told = true;
                    _any = keys == null;
                    _keys = keys == null ? null : new HashSet<string>(keys, StringComparer.Ordinal);
                }
                else if (!_any)
                {
                    if (keys != null) _keys!.UnionWith(keys);
                    if (keys == null || _keys!.Count > TreeWatchers.MaxPlaces)
                    {
                        _any = true;
                        _keys = null;
                    }
                }
                waiting = _waiting;
                _waiting = null;
            }
            waiting?.TrySetResult(true);
        }

        public void WakeIfDue(long at)
        {
            if (at - Volatile.Read(ref _lastSent) < keepAliveMs && expires > now()) return;
            TaskCompletionSource<bool>? waiting;
            lock (_gate)
            {
                _woken = true;
                waiting = _waiting;
                _waiting = null;
            }
            waiting?.TrySetResult(true);
        }

        public void Close()
        {
            TaskCompletionSource<bool>? waiting;
            lock (_gate)
            {
                _closed = true;
                waiting = _waiting;
                _waiting = null;
            }
            waiting?.TrySetResult(false);
        }

        /// <summary>Until there are keys to tell or the clock woke the stream: true, or false once closed.</summary>
        public Task<bool> WaitAsync()
        {
            lock (_gate)
            {
                if (_closed) return Task.FromResult(false);
                if (_told || _woken) return Task.FromResult(true);
                _waiting = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                return _waiting.Task;
            }
        }

        /// <summary>Whether there is an event to send and its keys (null: anything), and whether the clock woke the stream.</summary>
        public (bool Told, string[]? Keys, bool Woken) Take()
        {
            lock (_gate)
            {
                var told = _told;
                var keys = told && !_any ? _keys!.ToArray() : null;
                _told = _any = false;
                _keys = null;
                var woken = _woken;
                _woken = false;
                return (told, keys, woken);
            }
        }

        public void Sent() => Volatile.Write(ref _lastSent, Environment.TickCount64);
    }

    /// <summary>Others' change count of <paramref name="path"/> as a stream begins, before its watch: a later look tells it what moved since.</summary>
    void CountOthersAt(string path)
    {
        if (_othersCounts == null) return;
        try
        {
            if (_othersCounts([path]).TryGetValue(path, out var count)) _othersCountedAt.TryAdd(path, count);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or ObjectDisposedException or TreeDatabaseException)
        {
            // not known: the first look tells the node's streams that anything may have changed
            _othersCountedAt[path] = -1;
        }
    }

    static byte[] ChildrenEvent(string[]? keys)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        buffer.Write("event: changed\ndata: "u8);
        using (var w = new Utf8JsonWriter(buffer, SnapshotJson.Options))
        {
            w.WriteStartObject();
            w.WritePropertyName("keys");
            if (keys == null) w.WriteNullValue();
            else
            {
                w.WriteStartArray();
                foreach (var k in keys) w.WriteStringValue(k);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        buffer.Write("\n\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// One event: a put of what is at the changed place now (from the streamed node, "/" for itself),
    /// or, when several places changed, a patch at the place they share naming each below it.
    /// </summary>
    static async Task WriteAsync(HttpResponse res, TreeChange change, CancellationToken cancel)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        var patch = change.Places is { Count: > 1 };
        buffer.Write(patch ? "event: patch\ndata: "u8 : "event: put\ndata: "u8);
        using (var w = new Utf8JsonWriter(buffer, SnapshotJson.Options))
        {
            w.WriteStartObject();
            w.WriteString("path", "/" + change.Path);
            w.WritePropertyName("data");
            if (patch)
            {
                w.WriteStartObject();
                var skip = change.Path.Length == 0 ? 0 : change.Path.Length + 1;
                foreach (var place in change.Places!)
                {
                    w.WritePropertyName(place[skip..]);
                    Value(w, change.Node.Child(place));
                }
                w.WriteEndObject();
            }
            else Value(w, change.Data);
            w.WriteEndObject();
        }
        buffer.Write("\n\n"u8);
        await res.Body.WriteAsync(buffer.WrittenMemory, cancel);
    }

    static void Value(Utf8JsonWriter w, DataSnapshot data)
    {
        if (data.Exists) SnapshotJson.Write(w, data);
        else w.WriteNullValue();
    }

    /// <summary>Whether the request asks for a stream rather than the node once.</summary>
    public static bool Wanted(HttpRequest r) =>
        r.Headers.Accept.Any(a => a != null && a.Contains("text/event-stream", StringComparison.OrdinalIgnoreCase));

}
