using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Dugout.Platform.Store;

/// <summary>Gives the ID token to send with each request, refreshed when needed; null when nobody is signed in.</summary>
public interface IIdTokenSource
{
    Task<string?> GetIdTokenAsync(bool forceRefresh = false);
}

/// <summary>
/// The tree on a Dugout server, in the JSON-tree REST dialect. A node read before is asked for with
/// its ETag, so an unchanged node costs one round trip (304) and is served from the kept snapshot.
/// Claims, additions and conditional commits are one POST
/// to "/.commit", applied by the server in one step and named by a request id, so one sent again
/// after a lost answer gets the first answer.
/// Passing failures (no connection, 5xx) are tried again a bounded number of times with a growing pause.
/// Operations of one instance run in the order they were sent.
/// </summary>
public sealed class HttpTreeDatabase : ITreeDatabase
{
    const int Attempts = 4;
    readonly HttpClient _http;
    readonly Uri _base;
    readonly IIdTokenSource _tokens;
    readonly Dictionary<string, (string Tag, DataSnapshot Node)> _kept = new(StringComparer.Ordinal);
    readonly object _gate = new();
    readonly OrderedQueue _order = new();

    public string Endpoint { get; }

    // the server's clock less this machine's, from the Date of its last answer (ticks; 0 and unknown until one came)
    long _serverOffsetTicks;
    volatile bool _serverClockKnown;

    public DateTime? ClockUtc => _serverClockKnown ? DateTime.UtcNow.AddTicks(Interlocked.Read(ref _serverOffsetTicks)) : null;

    void NoteServerClock(HttpResponseMessage res)
    {
        if (res.Headers.Date is not { } date) return;
        // the header has whole seconds: half a second is the best guess of where in that second it was sent
        Interlocked.Exchange(ref _serverOffsetTicks, (date.UtcDateTime.AddMilliseconds(500) - DateTime.UtcNow).Ticks);
        _serverClockKnown = true;
    }

    public event Action<TreeFailure>? Failed;

    /// <summary>Tells the failure notice, then throws: every failure of the server or the connection passes here.</summary>
    TreeDatabaseException Report(TreeOperation op, TreeDatabaseException e)
    {
        Failed?.Invoke(new TreeFailure(op, e.Message));
        return e;
    }

    public HttpTreeDatabase(string endpoint, IIdTokenSource tokens, HttpMessageHandler? handler = null)
    {
        Endpoint = endpoint.TrimEnd('/');
        _base = new Uri(Endpoint + "/");
        _tokens = tokens;
        _handler = handler;
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = TimeSpan.FromSeconds(30);
    }

    static string Escape(string[] keys) => string.Join('/', keys.Select(Uri.EscapeDataString));

    Uri Url(string[] keys) => new(_base, keys.Length == 0 ? ".json" : Escape(keys) + ".json");

    /// <summary>Sends a request made fresh for each attempt; 401 refreshes the token once; passing failures are tried again.</summary>
    async Task<HttpResponseMessage> SendAsync(Func<HttpRequestMessage> make, bool retry)
    {
        bool refreshed = false;
        for (int attempt = 1; ; attempt++)
        {
            var token = await _tokens.GetIdTokenAsync(refreshed);
            if (token == null) throw new TreeDatabaseException("로그인이 필요합니다. 다시 로그인해 주세요.");
            using var req = make();
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            HttpResponseMessage res;
            try { res = await _http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                if (retry && attempt < Attempts) { await Pause(attempt); continue; }
                throw new TreeDatabaseException($"서버({Endpoint})에 연결할 수 없습니다. 네트워크와 서버 주소를 확인해 주세요. ({e.Message})", e);
            }
            NoteServerClock(res);
            if (res.StatusCode == HttpStatusCode.Unauthorized && !refreshed)
            {
                res.Dispose();
                refreshed = true;
                continue;
            }
            if ((int)res.StatusCode >= 500 && retry && attempt < Attempts)
            {
                res.Dispose();
                await Pause(attempt);
                continue;
            }
            return res;
        }
    }

    static Task Pause(int attempt) => Task.Delay(TimeSpan.FromMilliseconds(150 * (1 << (attempt - 1))));

    async Task<TreeDatabaseException> Failure(HttpResponseMessage res)
    {
        string detail;
        try
        {
            using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
            detail = doc.RootElement.TryGetProperty("error", out var e) ? e.GetString() ?? "" : "";
        }
        catch (JsonException) { detail = res.ReasonPhrase ?? ""; }
        var code = (int)res.StatusCode;
        var message = code switch
        {
            401 => "로그인이 만료되었습니다. 다시 로그인해 주세요.",
            403 => "이 작업을 할 권한이 없습니다.",
            >= 500 => $"서버({Endpoint})에 문제가 있어 작업하지 못했습니다. 잠시 후 다시 시도해 주세요.",
            _ => "서버가 요청을 받아들이지 않았습니다.",
        };
        return new TreeDatabaseException($"{message} ({code}: {detail})");
    }

    public async Task<DataSnapshot> GetAsync(string path)
    {
        var keys = TreePath.Split(path);
        try { return await _order.Run(() => GetCore(keys)); }
        catch (TreeDatabaseException e) { throw Report(TreeOperation.Load, e); }
    }

    async Task<DataSnapshot> GetCore(string[] keys)
    {
        var joined = string.Join('/', keys);
        (string Tag, DataSnapshot Node) kept;
        bool have;
        lock (_gate) have = _kept.TryGetValue(joined, out kept);
        using var res = await SendAsync(() =>
        {
            var r = new HttpRequestMessage(HttpMethod.Get, Url(keys));
            if (have) r.Headers.TryAddWithoutValidation("If-None-Match", kept.Tag);
            return r;
        }, retry: true);
        if (res.StatusCode == HttpStatusCode.NotModified && have) return kept.Node;
        if (!res.IsSuccessStatusCode) throw await Failure(res);
        await using var body = await res.Content.ReadAsStreamAsync();
        using var doc = await JsonDocument.ParseAsync(body, new JsonDocumentOptions { MaxDepth = 64 });
        var node = FromJson(keys.Length == 0 ? "" : keys[^1], doc.RootElement);
        var tag = res.Headers.ETag?.Tag;
        if (tag != null) lock (_gate) _kept[joined] = (tag, node);
        return node;
    }

    /// <summary>The dialect's query form: orderBy, startAt and limitToFirst, answered by the server's index.</summary>
    public async Task<DataSnapshot> GetRangeAsync(string path, string orderBy, string startAt, int? limit = null)
    {
        var ix = TreeIndex.ForRange(path, orderBy, startAt, limit);
        var query = "?orderBy=" + Uri.EscapeDataString(JsonSerializer.Serialize(ix.OrderBy))
            + "&startAt=" + Uri.EscapeDataString(JsonSerializer.Serialize(startAt))
            + (limit is { } n ? "&limitToFirst=" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
        try
        {
            return await _order.Run(async () =>
            {
                using var res = await SendAsync(() => new HttpRequestMessage(HttpMethod.Get, new Uri(Url(ix.NodeKeys) + query)), retry: true);
                if (!res.IsSuccessStatusCode) throw await Failure(res);
                await using var body = await res.Content.ReadAsStreamAsync();
                using var doc = await JsonDocument.ParseAsync(body, new JsonDocumentOptions { MaxDepth = 64 });
                return FromJson(ix.NodeKey, doc.RootElement);
            });
        }
        catch (TreeDatabaseException e) { throw Report(TreeOperation.Load, e); }
    }

    /// <summary>The children's reads go out together, in one place of the queue.</summary>
    public async Task<DataSnapshot> GetChildrenAsync(string path, IReadOnlyCollection<string> keys)
    {
        var parent = TreePath.Split(path);
        var wanted = TreeIndex.ChildKeys(keys);
        try
        {
            var found = await _order.Run(() => Task.WhenAll(wanted.Select(k => GetCore([.. parent, k]))));
            return new DataSnapshot(parent.Length == 0 ? "" : parent[^1], null, found.Where(s => s.Exists).ToList());
        }
        catch (TreeDatabaseException e) { throw Report(TreeOperation.Load, e); }
    }

    internal static DataSnapshot FromJson(string key, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: return new DataSnapshot(key, e.GetString()!);
            case JsonValueKind.Number: return new DataSnapshot(key, e.GetDouble());
            case JsonValueKind.Object:
                var kids = new List<DataSnapshot>();
                foreach (var p in e.EnumerateObject()) kids.Add(FromJson(p.Name, p.Value));
                kids.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
                return kids.Count == 0 ? DataSnapshot.Absent(key) : new DataSnapshot(key, null, kids);
            default: return DataSnapshot.Absent(key);
        }
    }

    static StringContent Json(object body) =>
        new(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");

    public async Task UpdateAsync(IReadOnlyDictionary<string, object> updates)
    {
        var entries = TreePath.ValidateUpdate(updates);
        var body = entries.ToDictionary(e => "/" + string.Join('/', e.Keys), e => e.Value);
        try
        {
            await _order.Run(async () =>
            {
                using var res = await SendAsync(() => new HttpRequestMessage(HttpMethod.Patch, Url([])) { Content = Json(body) }, retry: true);
                if (!res.IsSuccessStatusCode) throw await Failure(res);
            });
        }
        catch (TreeDatabaseException e) { throw Report(TreeOperation.Save, e); }
    }

    public async Task RemoveAsync(string path)
    {
        var keys = TreePath.Split(path);
        try
        {
            await _order.Run(async () =>
            {
                using var res = await SendAsync(() => new HttpRequestMessage(HttpMethod.Delete, Url(keys)), retry: true);
                if (!res.IsSuccessStatusCode) throw await Failure(res);
            });
        }
        catch (TreeDatabaseException e) { throw Report(TreeOperation.Remove, e); }
    }

    public Task ReplaceAsync(string path, IReadOnlyDictionary<string, object> updates)
    {
        var keys = TreePath.Split(path);
        if (keys.Length == 0) return Task.FromException(new TreeDatabaseException("cannot replace the root"));
        return CommitAsync(new TreeCommit([], updates, null, ["/" + string.Join('/', keys)]));
    }

    /// <summary>A server seeds its own tree: nothing to do from here.</summary>
    public Task<bool> SeedIfEmptyAsync(IReadOnlyDictionary<string, object> updates) => Task.FromResult(false);

    /// <summary>A named commit like every other, so a claim sent again after a lost answer is not reported as taken by itself.</summary>
    public Task<bool> ClaimAsync(string path, object value)
    {
        var keys = TreePath.Split(path);
        if (keys.Length == 0) throw new TreeDatabaseException("cannot claim the root");
        var abs = "/" + string.Join('/', keys);
        return CommitAsync(new TreeCommit([TreeCondition.Absent(abs)], new Dictionary<string, object> { [abs] = TreePath.NormaliseValue(path, value) }));
    }

    public async Task<IReadOnlyDictionary<string, double>> IncrementAsync(IReadOnlyDictionary<string, double> deltas)
    {
        // one commit of additions: atomic across all its paths, and answered with the new values
        var (applied, sums) = await PostCommitAsync(new TreeCommit([], new Dictionary<string, object>(), deltas));
        if (!applied) throw new TreeDatabaseException("서버가 숫자 더하기를 받아들이지 않았습니다.");
        return deltas.Keys.ToDictionary(k => k, k => sums.TryGetValue(k, out var v) ? v : double.NaN);
    }

    public async Task<bool> CommitAsync(TreeCommit commit) => (await PostCommitAsync(commit)).Applied;

    public async Task<CommitAnswer> CommitForAnswerAsync(TreeCommit commit)
    {
        var (applied, sums) = await PostCommitAsync(commit);
        return new(applied, sums);
    }

    async Task<(bool Applied, Dictionary<string, double> Sums)> PostCommitAsync(TreeCommit commit)
    {
        try { return await _order.Run(() => PostCommitCore(commit)); }
        catch (TreeDatabaseException e) when (!e.Message.StartsWith("value at") && !e.Message.Contains("path \""))
        {
            throw Report(TreeOperation.Save, e);
        }
    }

    async Task<(bool Applied, Dictionary<string, double> Sums)> PostCommitCore(TreeCommit commit)
    {
        TreeCommit.ValidateConditions(commit.Conditions);
        TreePath.ValidateUpdate(commit.Updates);
        TreeCommit.ValidateIncrements(commit.Increments);
        TreeCommit.ValidateRemovals(commit.Removals);
        var body = new Dictionary<string, object>
        {
            ["conditions"] = commit.Conditions.Select(c => new Dictionary<string, object?>
            {
                ["kind"] = c.Kind switch
                {
                    TreeConditionKind.Absent => "absent",
                    TreeConditionKind.Equals => "equals",
                    TreeConditionKind.NoChildEquals => "noChildEquals",
                    TreeConditionKind.ChildCountBelow => "childCountBelow",
                    _ => "hash",
                },
                ["path"] = c.Path,
                ["value"] = c.Value == null ? null : c.Kind is TreeConditionKind.HashEquals or TreeConditionKind.ChildCountBelow ? c.Value : TreePath.NormaliseValue(c.Path, c.Value),
            }).ToList(),
            ["updates"] = commit.Updates.ToDictionary(kv => kv.Key, kv => TreePath.NormaliseValue(kv.Key, kv.Value)),
            ["increments"] = commit.Increments ?? new Dictionary<string, double>(),
            ["removals"] = commit.Removals ?? [],
            // one id for every send of this commit: the server answers a resend with its first answer,
            // so a lost answer is tried again without the commit being applied twice or refused by itself
            ["requestId"] = commit.RequestId ?? Guid.NewGuid().ToString("N"),
        };
        using var res = await SendAsync(() => new HttpRequestMessage(HttpMethod.Post, new Uri(_base, ".commit")) { Content = Json(body) }, retry: true);
        if (!res.IsSuccessStatusCode) throw await Failure(res);
        using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
        var sums = new Dictionary<string, double>();
        if (doc.RootElement.TryGetProperty("sums", out var s))
            foreach (var p in s.EnumerateObject()) sums[p.Name] = p.Value.GetDouble();
        return (doc.RootElement.TryGetProperty("applied", out var a) && a.ValueKind == JsonValueKind.True, sums);
    }

    // ---- watches ----

    // a stream stays open for as long as it is watched: it has a client without the requests' timeout
    HttpClient? _streamHttp;
    readonly HttpMessageHandler? _handler;
    readonly CancellationTokenSource _closing = new();

    HttpClient StreamClient()
    {
        lock (_gate)
        {
            if (_streamHttp != null) return _streamHttp;
            _streamHttp = _handler == null ? new HttpClient() : new HttpClient(_handler, disposeHandler: false);
            _streamHttp.Timeout = Timeout.InfiniteTimeSpan;
            return _streamHttp;
        }
    }

    /// <summary>
    /// Watches a node through the server's event stream of it. A stream that ends (the server let it
    /// go, the connection broke, the token ran out) is opened again, with a renewed token when the
    /// server asked for one; the node it starts with is told only when it differs from the last told.
    /// </summary>
    public IDisposable Watch(string path, Action<TreeChange> changed)
    {
        var keys = TreePath.Split(path);
        var stop = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        _ = Task.Run(() => FollowAsync(keys, changed, stop.Token));
        return new StopWatch(stop);
    }

    sealed class StopWatch(CancellationTokenSource stop) : IDisposable
    {
        public void Dispose()
        {
            try { stop.Cancel(); }
            catch (ObjectDisposedException) { }
        }
    }

    async Task FollowAsync(string[] keys, Action<TreeChange> changed, CancellationToken stop)
    {
        var key = keys.Length == 0 ? "" : keys[^1];
        DataSnapshot? node = null;
        string? toldHash = null;
        void Tell(string place, DataSnapshot now, List<string>? places)
        {
            node = now;
            var hash = SnapshotHash.Of(now);
            if (hash == toldHash) return;
            toldHash = hash;
            try { changed(new TreeChange(place, now) { Places = places is { Count: > 1 } ? places : null }); }
            catch (Exception e) { Log.Error($"watch of /{string.Join('/', keys)}: the listener failed: {e.Message}"); }
        }
        await EventsAsync(Url(keys), "/" + string.Join('/', keys), null, (ev, text) =>
        {
            if (ev is not ("put" or "patch")) return false;
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            var place = (root.GetProperty("path").GetString() ?? "/").Trim('/');
            var value = root.GetProperty("data");
            var now = node ?? DataSnapshot.Absent(key);
            List<string>? places = null;
            if (ev == "put") now = place.Length == 0 ? FromJson(key, value) : TreeChange.Replace(now, place, FromJson("", value));
            else if (value.ValueKind == JsonValueKind.Object)
            {
                // a patch names several places below its path: each is laid into the node held
                places = new List<string>();
                foreach (var p in value.EnumerateObject())
                {
                    var at = place.Length == 0 ? p.Name.Trim('/') : place + "/" + p.Name.Trim('/');
                    TreePath.Split(at); // a bad name from the server is refused, not laid in
                    now = TreeChange.Replace(now, at, FromJson("", p.Value));
                    places.Add(at);
                }
            }
            Tell(place, now, places);
            return true;
        }, stop);
    }

    /// <summary>
    /// Follows which children of a node change through the server's stream of their keys, which
    /// sends no node. A stream opened again tells null first: what was written while it was closed is
    /// not known. The first stream's "anything" is not passed on: nothing was followed before it.
    /// </summary>
    public IDisposable WatchChildren(string path, Action<IReadOnlyCollection<string>?> changed)
    {
        var keys = TreePath.Split(path);
        var stop = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        var what = "the children of /" + string.Join('/', keys);
        void Tell(IReadOnlyCollection<string>? told)
        {
            try { changed(told); }
            catch (Exception e) { Log.Error($"watch of {what}: the listener failed: {e.Message}"); }
        }
        var url = new UriBuilder(Url(keys)) { Query = ChildrenQuery }.Uri;
        int opened = 0;
        bool first = false;
        _ = Task.Run(() => EventsAsync(url, what, () => first = ++opened == 1, (ev, text) =>
        {
            if (ev != "changed") return false;
            using var doc = JsonDocument.Parse(text);
            var list = doc.RootElement.GetProperty("keys");
            bool opening = first;
            first = false;
            if (list.ValueKind != JsonValueKind.Array)
            {
                if (!opening) Tell(null);
                return true;
            }
            var told = new List<string>(list.GetArrayLength());
            foreach (var k in list.EnumerateArray())
            {
                var name = k.GetString() ?? "";
                // a bad key from the server is refused, not passed on
                if (TreePath.Split(name) is not [_]) throw new TreeDatabaseException("the server named a child that is not one key: " + name);
                told.Add(name);
            }
            if (told.Count > 0) Tell(told);
            return true;
        }, stop.Token));
        return new StopWatch(stop);
    }

    /// <summary>The query of the server's stream that sends the keys of the changed children instead of the node.</summary>
    const string ChildrenQuery = "changes=keys";

    /// <summary>
    /// Reads the server's event stream at <paramref name="url"/> until <paramref name="stop"/>:
    /// <paramref name="opened"/> runs each time it opens, <paramref name="data"/> takes each event
    /// (true when it was one it knows). A stream that ends (the server let it go, the connection
    /// broke, the token ran out) is opened again, with a renewed token when the server asked for one.
    /// </summary>
    async Task EventsAsync(Uri url, string what, Action? opened, Func<string?, string, bool> data, CancellationToken stop)
    {
        bool renew = false;
        int failures = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var token = await _tokens.GetIdTokenAsync(renew);
                renew = false;
                if (token == null) throw new TreeDatabaseException("signed out");
                using var req = new HttpRequestMessage(HttpMethod.Get, url);
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
                using var res = await StreamClient().SendAsync(req, HttpCompletionOption.ResponseHeadersRead, stop);
                if (res.StatusCode == HttpStatusCode.Unauthorized) { renew = true; throw new TreeDatabaseException("401"); }
                if (!res.IsSuccessStatusCode) throw await Failure(res);
                using var body = new StreamReader(await res.Content.ReadAsStreamAsync(stop), Encoding.UTF8);
                opened?.Invoke();
                string? name = null;
                var text = new StringBuilder();
                while (await body.ReadLineAsync(stop) is { } line)
                {
                    if (line.Length > 0)
                    {
                        if (line.StartsWith("event:", StringComparison.Ordinal)) name = line[6..].Trim();
                        else if (line.StartsWith("data:", StringComparison.Ordinal)) text.Append(line.AsSpan(5).TrimStart());
                        continue;
                    }
                    var ev = name;
                    var value = text.ToString();
                    name = null;
                    text.Clear();
                    if (ev == "auth_revoked")
                    {
                        renew = true;
                        break;
                    }
                    if (ev == "cancel")
                    {
                        Log.Error($"the server stopped the watch of {what}: {value}");
                        return;
                    }
                    if (data(ev, value)) failures = 0;
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception e) when (e is HttpRequestException or IOException or TreeDatabaseException or JsonException or KeyNotFoundException or InvalidOperationException)
            {
                failures++;
                Log.Debug($"watch of {what}: {e.Message}; opening it again");
            }
            // a stream the server let go is opened again at once; failures wait longer each time
            try { await Task.Delay(failures == 0 ? TimeSpan.FromMilliseconds(50) : TimeSpan.FromMilliseconds(Math.Min(10_000, 250 << Math.Min(failures, 6))), stop); }
            catch (OperationCanceledException) { return; }
        }
    }

    public void Dispose()
    {
        _closing.Cancel();
        _http.Dispose();
        lock (_gate) _streamHttp?.Dispose();
    }
}
