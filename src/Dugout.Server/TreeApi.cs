/*
 * Serves a JSON tree over HTTP. HandleAsync checks the token, turns the URL path into keys and
 * passes the request to a stream, GetAsync, WriteAsync, ApplyAsync or CommitAsync. Each write
 * becomes a TreeCommit that AccessRules judges first; the conditions of its verdict go to the
 * store with it, and Streams is told only once the write is applied. Mistakes in a request are
 * thrown as BadRequestException and answered in FailAsync. Two weak tables keep ETags and
 * serialised answers for as long as their snapshot lives, which relies on a snapshot not changing
 * once it is handed out.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;
using Microsoft.AspNetCore.Http;

namespace Dugout.Server;

/// <summary>
/// The tree over HTTP in the JSON-tree REST dialect: GET/PUT/PATCH/DELETE on "/path.json", ETags
/// for conditional requests (If-None-Match on a GET answers 304 for an unchanged node; If-Match and
/// If-None-Match: * make a write conditional, 412 when the condition fails), plus POST "/.commit"
/// for a conditional multi-path commit. Every request is signed in and checked by the access rules.
/// </summary>
public sealed class TreeApi(ITreeDatabase store, TokenService tokens, ServerSettings settings, Func<DateTime>? clock = null)
{
    // match times are Korean times: the rules compare them with the server's clock in Korea
    readonly Func<DateTime> _now = clock ?? (() => KoreaTime.Now);

    /// <summary>How deep a body's objects may nest (the path limits judge the paths they make).</summary>
    const int MaxDepth = 32;

    /// <summary>The event streams of this server's readers, told of every write it commits.</summary>
    public TreeStreams Streams { get; } = new(store, settings);
    /// <summary>
    /// Keyed by the snapshot object itself, so a hash is kept once per snapshot and goes when the
    /// snapshot is collected.
    /// </summary>
    static readonly ConditionalWeakTable<DataSnapshot, string> Tags = new();
    internal static readonly JsonSerializerOptions Relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public async Task HandleAsync(HttpContext ctx)
    {
        try
        {
            var token = Token(ctx.Request);
            // Checked before the path is looked at, so a caller without a valid token gets 401
            // whatever the path is.
            var uid = await tokens.ValidateAsync(token);
            if (uid == null) { await Error(ctx, 401, "sign in first: a valid ID token is required (?auth=<token>)"); return; }
            var raw = ctx.Request.Path.Value ?? "/";
            // Must come before the ending test, since "/.commit" does not end in .json and would
            // be answered 404.
            if (ctx.Request.Method == "POST" && raw == "/.commit") { await CommitAsync(ctx, uid); return; }
            if (!raw.EndsWith(".json", StringComparison.Ordinal)) { await Error(ctx, 404, "tree paths end in .json"); return; }
            var path = raw[..^".json".Length];
            var limits = new RequestLimits(settings);
            // For "/users/abc.json" the path is "/users/abc", the keys are users and abc, and abs
            // is "/users/abc". With no keys abs is "/", the root. The same limits object goes on
            // to the body of a PUT or PATCH, so path and body are judged by one instance.
            var keys = limits.Keys(path);
            var abs = "/" + string.Join('/', keys);
            switch (ctx.Request.Method)
            {
                // Stands before the plain stream case, whose guard matches these requests as well.
                case "GET" when TreeStreams.Wanted(ctx.Request) && TreeStreams.WantsChildren(ctx.Request):
                    if (RangeQuery(ctx.Request) != null) throw new BadRequestException(400, "a stream follows a whole node: orderBy, startAt and limitToFirst are not supported with it");
                    // ExpiresOf finds the expiry that ValidateAsync has just kept. If that table
                    // was emptied in between it gives null, and the present moment is passed as
                    // the token's end.
                    await Streams.StreamChildrenAsync(ctx, keys, tokens.ExpiresOf(token!) ?? tokens.Now, () => tokens.Now);
                    break;
                case "GET" when TreeStreams.Wanted(ctx.Request):
                    if (RangeQuery(ctx.Request) != null) throw new BadRequestException(400, "a stream follows a whole node: orderBy, startAt and limitToFirst are not supported with it");
                    // reading needs only a signed-in user, as for a single read; the stream ends when the token does
                    await Streams.StreamAsync(ctx, keys, tokens.ExpiresOf(token!) ?? tokens.Now, () => tokens.Now);
                    break;
                case "GET": await GetAsync(ctx, keys); break;
                case "PUT": await WriteAsync(ctx, uid, abs, keys, patch: false, limits); break;
                case "PATCH": await WriteAsync(ctx, uid, abs, keys, patch: true, limits); break;
                case "DELETE":
                    // A DELETE is a commit with one removal and no updates. The header conditions
                    // are counted here, before the rules can put their own in place, so that a
                    // failure is answered 412 or 409 as fits.
                    var conditions = Conditions(ctx, abs);
                    await ApplyAsync(ctx, uid, new TreeCommit(conditions, Empty, null, [abs]), clientConditions: conditions.Count > 0, echo: null);
                    break;
                default: ctx.Response.Headers.Allow = "GET, PUT, PATCH, DELETE"; await Error(ctx, 405, "use GET, PUT, PATCH or DELETE"); break;
            }
            // Reached when the switch ended without an exception, refusals such as 403 and 412
            // included.
            StorageFault.Cleared();
        }
        catch (Exception e) { await FailAsync(ctx, e); }
    }

    /// <summary>
    /// Answers a request that threw: the client's mistakes as 400 (or the status they carry), a
    /// storage failure as 503 or 507 without its details, anything else as a bare 500, logged.
    /// </summary>
    internal static async Task FailAsync(HttpContext ctx, Exception e)
    {
        switch (e)
        {
            case BadRequestException b: await Error(ctx, b.Status, b.Message); return;
            // The client has gone, so there is nobody to answer. A cancellation from another cause
            // goes on to the checks below.
            case OperationCanceledException when ctx.RequestAborted.IsCancellationRequested: return;
        }
        // Asked before TreeDatabaseException is looked at, because Of walks the inner exceptions:
        // a TreeDatabaseException around a SqliteException is answered 503 or 507, not 400 with
        // its own message.
        if (StorageFault.Of(e) is { } failure)
        {
            failure.Log();
            // A 503 asks the client to wait 5 seconds before the next try; a 507 gives no such
            // hint.
            if (!failure.Full) ctx.Response.Headers.RetryAfter = "5";
            await Error(ctx, failure.Status, failure.Message);
            return;
        }
        switch (e)
        {
            case TreeDatabaseException t: await Error(ctx, 400, t.Message); return;
            case JsonException: await Error(ctx, 400, "the body is not valid JSON"); return;
        }
        Console.Error.WriteLine($"server: {ctx.Request.Method} request failed: {e.GetType().Name}: {e.Message}");
        await Error(ctx, 500, "the server could not carry out the request");
    }

    static readonly IReadOnlyDictionary<string, object> Empty = new Dictionary<string, object>();

    /// <summary>
    /// The auth query parameter wins over the header, but only when it is given exactly once;
    /// otherwise the header decides. The scheme is matched with its capital B and one space, the 7
    /// characters cut off here.
    /// </summary>
    static string? Token(HttpRequest r)
    {
        if (r.Query.TryGetValue("auth", out var q) && q.Count == 1) return q[0];
        var h = r.Headers.Authorization.ToString();
        return h.StartsWith("Bearer ", StringComparison.Ordinal) ? h[7..].Trim() : null;
    }

    /// <summary>
    /// Gives the hash without quotes, the form a hash condition takes. GetAsync adds the quotes for
    /// the ETag header, and Conditions strips them again from If-Match.
    /// </summary>
    public static string TagOf(DataSnapshot s) => Tags.GetValue(s, SnapshotHash.Of);

    async Task GetAsync(HttpContext ctx, string[] keys)
    {
        var path = string.Join('/', keys);
        // For a range query the snapshot holds the range's result, so the ETag below stands for
        // that answer and not for the whole node.
        var node = RangeQuery(ctx.Request) is { } range
            ? await store.GetRangeAsync(path, range.OrderBy, range.StartAt, range.Limit)
            : await store.GetAsync(path);
        var tag = "\"" + TagOf(node) + "\"";
        ctx.Response.Headers.ETag = tag;
        ctx.Response.Headers.CacheControl = "no-cache";
        var inm = ctx.Request.Headers.IfNoneMatch.ToString();
        // The header may list several tags: "a1", "b2" matches a node whose tag is "b2". The
        // quoted text must be equal as a whole, so a weak tag (W/"b2") does not match. A * matches
        // only a node that exists. The ETag header is already set, so the 304 carries it too.
        if (inm.Length > 0 && inm.Split(',').Any(t => t.Trim() == tag || t.Trim() == "*" && node.Exists))
        {
            ctx.Response.StatusCode = 304;
            return;
        }
        ctx.Response.ContentType = "application/json; charset=utf-8";
        // Larger nodes go out without a Content-Length and are written anew for each request,
        // which keeps their bytes out of the Answers table.
        if (!node.HasAtMostLeaves(KeptAnswerLeaves))
        {
            await WriteStreamedAsync(ctx.Response, node);
            return;
        }
        // a node nothing changed since is the same snapshot: its answer is written once and kept with it
        var body = Answers.GetValue(node, Serialise);
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body);
    }

    /// <summary>Nodes up to this many leaves keep their answer; larger ones are streamed child by child each time.</summary>
    const int KeptAnswerLeaves = 512;
    /// <summary>
    /// The arrays are shared by all requests for the same snapshot, so nobody may write into one.
    /// </summary>
    static readonly ConditionalWeakTable<DataSnapshot, byte[]> Answers = new();

    static byte[] Serialise(DataSnapshot node)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // The writer has to be disposed before the buffer is read: disposing flushes its last
        // bytes into the buffer.
        using (var w = new Utf8JsonWriter(buffer, SnapshotJson.Options)) SnapshotJson.Write(w, node);
        return buffer.WrittenSpan.ToArray();
    }

    static readonly HashSet<string> QueryNames = new(StringComparer.Ordinal) { "orderBy", "startAt", "limitToFirst" };
    static readonly HashSet<string> OtherNames = new(StringComparer.Ordinal) { "auth" };

    /// <summary>
    /// The dialect's query form (orderBy="child/path", startAt="text", limitToFirst=N), or null for a
    /// plain read. Only an order the store indexes is answered; anything else is a clear 400.
    /// </summary>
    static (string OrderBy, string StartAt, int? Limit)? RangeQuery(HttpRequest r)
    {
        // One of the three names makes the request a range query, and from then on unknown names
        // are refused. So ?print=pretty alone is a plain read, while the same next to orderBy is a
        // 400. Names are compared with their case.
        if (!r.Query.Keys.Any(QueryNames.Contains)) return null;
        foreach (var k in r.Query.Keys)
            if (!QueryNames.Contains(k) && !OtherNames.Contains(k))
                throw new BadRequestException(400, $"query parameter \"{k}\" is not supported with orderBy (startAt, limitToFirst)");
        var orderBy = QuotedText(r, "orderBy") ?? throw new BadRequestException(400, "startAt and limitToFirst need orderBy=\"child/path\"");
        var startAt = QuotedText(r, "startAt") ?? "";
        int? limit = null;
        if (r.Query.TryGetValue("limitToFirst", out var l))
        {
            // NumberStyles.None lets only digits through: "0" and "25" pass, while "-1", "+5", "
            // 5" and numbers too large for an int are refused.
            if (l.Count != 1 || !int.TryParse(l[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
                throw new BadRequestException(400, "limitToFirst takes one whole number of 0 or more");
            limit = n;
        }
        return (orderBy, startAt, limit);
    }

    /// <summary>A query value in JSON string form ("text"); null when the parameter is absent.</summary>
    static string? QuotedText(HttpRequest r, string name)
    {
        if (!r.Query.TryGetValue(name, out var v)) return null;
        if (v.Count != 1) throw new BadRequestException(400, $"{name} is given more than once");
        try
        {
            // Parsing the value as JSON makes the quotes compulsory and decodes escapes:
            // orderBy="a/b" gives a/b, orderBy=a fails.
            using var doc = JsonDocument.Parse(v[0] ?? "");
            if (doc.RootElement.ValueKind == JsonValueKind.String) return doc.RootElement.GetString()!;
        }
        catch (JsonException) { }
        // Reached both by text that does not parse and by JSON of another kind, such as 5.
        throw new BadRequestException(400, $"{name} takes a quoted text, e.g. {name}=\"MatchInformation/matchStartTime\"");
    }

    /// <summary>Writes a node child by child, handing each to the connection, so a large node is never whole in memory.</summary>
    static async Task WriteStreamedAsync(HttpResponse response, DataSnapshot node)
    {
        var pipe = response.BodyWriter;
        using var w = new Utf8JsonWriter(pipe, SnapshotJson.Options);
        // A leaf or an empty node has no children to walk, so it is written as one value.
        if (node.LeafValue != null || node.Children.Count == 0)
        {
            SnapshotJson.Write(w, node);
            w.Flush();
            await pipe.FlushAsync();
            return;
        }
        w.WriteStartObject();
        long pending = 0;
        foreach (var c in node.Children)
        {
            w.WritePropertyName(c.Key);
            SnapshotJson.Write(w, c);
            // BytesPending has to be read before Flush, which sets it back to 0. Flush only moves
            // the bytes into the pipe; FlushAsync hands them to the connection once more than
            // 65,536 have been counted, and awaiting it slows the loop to the client's pace. A
            // single child is still written in one go.
            pending += w.BytesPending;
            w.Flush();
            if (pending > 64 * 1024) { await pipe.FlushAsync(); pending = 0; }
        }
        w.WriteEndObject();
        w.Flush();
        await pipe.FlushAsync();
    }

    /// <summary>
    /// Turns the conditional headers of a write into conditions on the node at abs. With both
    /// headers present, both conditions are added. An empty list means the client set none, which
    /// later decides between 412 and 409.
    /// </summary>
    static List<TreeCondition> Conditions(HttpContext ctx, string abs)
    {
        var list = new List<TreeCondition>();
        // "/users" has one segment and is refused with a condition; "/users/abc" has two and
        // passes.
        if ((ctx.Request.Headers.IfNoneMatch.Count > 0 || ctx.Request.Headers.IfMatch.Count > 0) && TreePath.Split(abs).Length < 2)
            throw NoWideCondition();
        var inm = ctx.Request.Headers.IfNoneMatch.ToString().Trim();
        if (inm == "*") list.Add(TreeCondition.Absent(abs));
        else if (inm.Length > 0) throw new BadRequestException(400, "on a write, If-None-Match takes only *");
        var im = ctx.Request.Headers.IfMatch.ToString().Trim();
        if (im.Length > 0)
        {
            // Stricter than on a GET: a list, a weak tag or a bare * is refused. The length test
            // catches a lone quote mark, which would otherwise count as both the opening and the
            // closing one.
            if (im.Length < 2 || im[0] != '"' || im[^1] != '"' || im.Contains(',')) throw new BadRequestException(400, "If-Match takes one quoted ETag");
            list.Add(TreeCondition.HashEquals(abs, im[1..^1]));
        }
        return list;
    }

    static BadRequestException NoWideCondition() =>
        new(400, "a condition names a node below a top-level node (such as /users/<id> or /matches/<code>), never the root or a whole top-level node");

    /// <summary>
    /// Turns the body of a PUT or PATCH into updates and removals. A PUT sets the one node at abs;
    /// a PATCH sets each named path below it and leaves the node's other children alone. Everything
    /// is collected first and goes to the store as one commit.
    /// </summary>
    async Task WriteAsync(HttpContext ctx, string uid, string abs, string[] keys, bool patch, RequestLimits limits)
    {
        using var doc = await ReadBodyAsync(ctx);
        var updates = new Dictionary<string, object>(StringComparer.Ordinal);
        var removals = new List<string>();
        var body = doc.RootElement;
        var conditions = Conditions(ctx, abs);
        if (!patch)
        {
            if (keys.Length == 0) throw new BadRequestException(400, "the root cannot be replaced");
            Put(limits.Named(abs), keys.Length, body, updates, removals, limits);
        }
        else
        {
            if (body.ValueKind != JsonValueKind.Object) throw new BadRequestException(400, "a PATCH body is an object of paths to values");
            foreach (var p in body.EnumerateObject())
            {
                // Keys may themselves be paths: at /users/u1 the entry "name/first/" sets
                // /users/u1/name/first.
                var rel = RequestLimits.Name(p).Trim('/');
                if (rel.Length == 0) throw new BadRequestException(400, "a PATCH entry needs a path");
                // At the root abs is "/", so it is left out here; otherwise the path would begin
                // with two slashes.
                var child = limits.Named((abs == "/" ? "" : abs) + "/" + rel);
                // Both collections are searched because Put files nulls and objects under removals
                // and leaves under updates. With "a": {"b": 1} followed by "a/b": 2, the second
                // entry is caught here; in the reverse order TryAdd in Flatten catches it.
                if (updates.ContainsKey(child) || removals.Contains(child, StringComparer.Ordinal))
                    throw new BadRequestException(400, $"the path \"{child}\" is named twice");
                Put(child, TreePath.Split(child).Length, p.Value, updates, removals, limits);
            }
        }
        // The answer repeats the body's own text, which has to be taken while doc is still open.
        await ApplyAsync(ctx, uid, new TreeCommit(conditions, updates, null, removals), conditions.Count > 0, body.GetRawText());
    }

    /// <summary>A value set at a path: a leaf replaces the node, an object replaces the subtree, null removes it.</summary>
    static void Put(string path, int depth, JsonElement value, Dictionary<string, object> updates, List<string> removals, RequestLimits limits)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Null: removals.Add(path); return;
            case JsonValueKind.Object:
                // The removal clears old children that the body does not name, so the store has to
                // apply removals before updates. A PUT of {"a":1,"b":{"c":2}} at /m/x gives the
                // removal /m/x and the updates /m/x/a = 1 and /m/x/b/c = 2. An empty object leaves
                // just the removal, the same as null.
                removals.Add(path);
                Flatten(path, depth, value, updates, 1, limits);
                return;
            default:
                limits.Leaf();
                updates[path] = RequestLimits.Value(path, value);
                return;
        }
    }

    /// <summary>
    /// Adds an update for each leaf below obj. Nested nulls are skipped, as the removal that Put
    /// has added for the whole subtree already covers them.
    /// </summary>
    static void Flatten(string path, int depth, JsonElement obj, Dictionary<string, object> updates, int nesting, RequestLimits limits)
    {
        // Put starts at 1, so 32 nested objects pass and the 33rd is refused.
        if (nesting > MaxDepth) throw new BadRequestException(400, $"the body is nested deeper than {MaxDepth} levels");
        foreach (var p in obj.EnumerateObject())
        {
            var child = limits.Child(path, depth, RequestLimits.Name(p), out var childDepth);
            if (p.Value.ValueKind == JsonValueKind.Object) Flatten(child, childDepth, p.Value, updates, nesting + 1, limits);
            else if (p.Value.ValueKind != JsonValueKind.Null)
            {
                limits.Leaf();
                if (!updates.TryAdd(child, RequestLimits.Value(child, p.Value)))
                    throw new BadRequestException(400, $"the path \"{child}\" is named twice");
            }
        }
    }

    async Task<JsonDocument> ReadBodyAsync(HttpContext ctx)
    {
        var body = await ReadBytesAsync(ctx.Request.Body, ctx.Request.ContentLength);
        if (body.Length == 0) throw new BadRequestException(400, "the body is empty");
        // The parser allows 34 levels so that Flatten's clearer message comes first. In a PATCH
        // the outer object is a level Flatten does not count: a value nested 33 deep makes 34 in
        // all, still parses, and is then refused by Flatten.
        try { return JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = MaxDepth + 2 }); }
        catch (JsonException e) { throw new BadRequestException(400, "the body is not valid JSON (or nested too deep): " + e.Message); }
        catch (ArgumentException) { throw new BadRequestException(400, "the body is not valid UTF-8 JSON"); }
    }

    /// <summary>
    /// The whole body: read straight into one array of its announced length, else gathered as it
    /// comes. An oversized body is read to its end (up to the connection's own cap), so the client hears the 413.
    /// </summary>
    async Task<ReadOnlyMemory<byte>> ReadBytesAsync(Stream from, long? announced)
    {
        // An announced length above the limit takes the lower way, like a missing one, so no array
        // of that size is ever made.
        if (announced is { } length && length <= settings.MaxBodyBytes)
        {
            var exact = new byte[length];
            // One read may return less than was asked for, hence the loop; a read of 0 means the
            // body ended early.
            int read = 0, n;
            while (read < exact.Length && (n = await from.ReadAsync(exact.AsMemory(read))) > 0) read += n;
            // Cut to what really came, so a short body is parsed without trailing zero bytes.
            return exact.AsMemory(0, read);
        }
        var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            var gathered = new MemoryStream();
            long total = 0;
            int n;
            while ((n = await from.ReadAsync(chunk)) > 0)
            {
                total += n;
                // Past the limit bytes are counted but no longer kept, so the memory used does not
                // grow with the body.
                if (total <= settings.MaxBodyBytes) gathered.Write(chunk, 0, n);
            }
            if (total > settings.MaxBodyBytes) throw TooLarge();
            // GetBuffer hands out the stream's own array without a copy; it can be longer than the
            // content, so it is cut to Length. JsonDocument goes on reading this memory, so it
            // must never be the rented chunk, which goes back to the pool.
            return gathered.GetBuffer().AsMemory(0, (int)gathered.Length);
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(chunk); }
    }

    BadRequestException TooLarge() => new(413, $"the body is larger than the limit of {settings.MaxBodyBytes} bytes");

    /// <summary>
    /// Carries out POST "/.commit": parse, ask the rules, then take one of three ways into the
    /// store. A commit whose conditions fail is not an error here: it is answered with applied
    /// false, where ApplyAsync would send 412.
    /// </summary>
    async Task CommitAsync(HttpContext ctx, string uid)
    {
        using var doc = await ReadBodyAsync(ctx);
        var commit = ParseCommit(doc.RootElement, new RequestLimits(settings));
        var verdict = await AccessRules.CheckAsync(uid, commit, p => store.GetAsync(p), _now());
        if (!verdict.Allowed)
        {
            // A refusal that rests on outdated reads looks to the client like a commit the store
            // turned down.
            if (await LostRaceAsync(commit)) { ctx.Response.ContentType = "application/json"; await ctx.Response.WriteAsync("{\"applied\":false}"); }
            else await Error(ctx, 403, verdict.Reason);
            return;
        }
        ctx.Response.ContentType = "application/json";
        // The user's id goes in front of the request id, so equal ids from two users cannot meet.
        // ParseCommit refuses a slash in the request id, which keeps the two parts apart.
        if (commit.RequestId != null)
        {
            // a named commit: a resend after a lost answer gets the first answer, from any server on the storage
            var answer = await store.CommitForAnswerAsync(commit with { Conditions = verdict.Conditions, RequestId = uid + "/" + commit.RequestId });
            if (answer.Applied) Streams.Committed(commit);
            await ctx.Response.WriteAsync(JsonSerializer.Serialize(new { applied = answer.Applied, sums = answer.Sums }));
            return;
        }
        // IncrementAsync takes only the additions, so this way is open only when the verdict asks
        // for no conditions either. If the rules add one, the commit goes the general way below,
        // and its answer carries no sums.
        if (verdict.Conditions.Count == 0 && commit.Updates.Count == 0 && commit.Removals is not { Count: > 0 } && commit.Increments is { Count: > 0 })
        {
            // additions alone: answered with the new values
            var sums = await store.IncrementAsync(commit.Increments);
            Streams.Committed(commit);
            await ctx.Response.WriteAsync(JsonSerializer.Serialize(new { applied = true, sums }));
            return;
        }
        var applied = await store.CommitAsync(commit with { Conditions = verdict.Conditions });
        if (applied) Streams.Committed(commit);
        await ctx.Response.WriteAsync(applied ? "{\"applied\":true}" : "{\"applied\":false}");
    }

    /// <summary>
    /// Reads a commit body strictly: an unknown member, a wrong kind of value or a path repeated
    /// among the updates or among the increments ends it with a 400. Members may come in any order,
    /// and all paths and leaves are counted against the same limits. Nothing is stored here.
    /// </summary>
    internal static TreeCommit ParseCommit(JsonElement root, RequestLimits limits)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new BadRequestException(400, "a commit is an object");
        var conditions = new List<TreeCondition>();
        var updates = new Dictionary<string, object>(StringComparer.Ordinal);
        var increments = new Dictionary<string, double>(StringComparer.Ordinal);
        var removals = new List<string>();
        string? requestId = null;
        foreach (var p in root.EnumerateObject())
        {
            switch (RequestLimits.Name(p))
            {
                case "requestId":
                    // The slash is refused on top of IsRequestId because CommitAsync uses it to
                    // join the user's id and this one.
                    requestId = p.Value.ValueKind == JsonValueKind.String && TreeCommit.IsRequestId(p.Value.GetString()) && !p.Value.GetString()!.Contains('/')
                        ? p.Value.GetString()
                        : throw new BadRequestException(400, "a request id is 8 to 200 letters, digits and \"-_:.\"");
                    break;
                case "conditions":
                    foreach (var c in Array(p.Value, "conditions"))
                    {
                        if (c.ValueKind != JsonValueKind.Object) throw new BadRequestException(400, "each condition is an object of kind, path and value");
                        var kind = Member(c, "kind", JsonValueKind.String) is { } k ? RequestLimits.Text(k) : throw new BadRequestException(400, "a condition needs its kind");
                        var path = Member(c, "path", JsonValueKind.String) is { } pe ? limits.Named(RequestLimits.Text(pe)) : throw new BadRequestException(400, "a condition needs its path");
                        // The same rule as for the header conditions: at least two segments.
                        if (TreePath.Split(path).Length < 2) throw NoWideCondition();
                        // Without a value member, value stays Undefined. "absent" never looks at
                        // it, while "hash" and "childCountBelow" test its kind and so answer 400.
                        c.TryGetProperty("value", out var value);
                        conditions.Add(kind switch
                        {
                            "absent" => TreeCondition.Absent(path),
                            "equals" => TreeCondition.EqualTo(path, RequestLimits.Value(path, value)),
                            "noChildEquals" => TreeCondition.NoChildEquals(path, RequestLimits.Value(path, value)),
                            "hash" => TreeCondition.HashEquals(path, value.ValueKind == JsonValueKind.String ? RequestLimits.Text(value)
                                : throw new BadRequestException(400, "a hash condition's value is the hash text")),
                            "childCountBelow" => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) && n >= 0
                                ? TreeCondition.ChildCountBelow(path, n)
                                : throw new BadRequestException(400, $"the condition at \"{path}\" needs a whole count from 0"),
                            _ => throw new BadRequestException(400, $"unknown condition kind \"{kind}\""),
                        });
                    }
                    break;
                case "updates":
                    foreach (var u in Object(p.Value, "updates"))
                    {
                        // Paths that are written must be given in full, from a leading slash;
                        // condition paths above are read without that demand.
                        var path = limits.Named(RequestLimits.Name(u), requireLeadingSlash: true);
                        // An entry counts as one leaf and its value is taken whole, not flattened
                        // as an object in a PUT is.
                        limits.Leaf();
                        if (!updates.TryAdd(path, RequestLimits.Value(path, u.Value))) throw new BadRequestException(400, $"the path \"{path}\" is named twice");
                    }
                    break;
                case "increments":
                    foreach (var u in Object(p.Value, "increments"))
                    {
                        var path = limits.Named(RequestLimits.Name(u), requireLeadingSlash: true);
                        limits.Leaf();
                        // Handed over as the raw text, so that Number judges the digits the client
                        // sent.
                        var delta = u.Value.ValueKind == JsonValueKind.Number ? RequestLimits.Number(path, u.Value.GetRawText())
                            : throw new BadRequestException(400, $"the addition at \"{path}\" must be a number");
                        if (!increments.TryAdd(path, delta)) throw new BadRequestException(400, $"the path \"{path}\" is named twice");
                    }
                    break;
                case "removals":
                    foreach (var r in Array(p.Value, "removals"))
                        removals.Add(r.ValueKind == JsonValueKind.String ? limits.Named(RequestLimits.Text(r), requireLeadingSlash: true)
                            : throw new BadRequestException(400, "each removal is a path text"));
                    break;
                default: throw new BadRequestException(400, $"unknown commit member \"{RequestLimits.Name(p)}\"");
            }
        }
        return new TreeCommit(conditions, updates, increments, removals) { RequestId = requestId };
    }

    /// <summary>
    /// Gives null both for a missing member and for one of the wrong kind, so the caller needs one
    /// message for the two.
    /// </summary>
    static JsonElement? Member(JsonElement obj, string name, JsonValueKind kind) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == kind ? v : null;

    static JsonElement.ArrayEnumerator Array(JsonElement v, string what) => v.ValueKind == JsonValueKind.Array ? v.EnumerateArray()
        : throw new BadRequestException(400, $"the commit's {what} are an array");

    static JsonElement.ObjectEnumerator Object(JsonElement v, string what) => v.ValueKind == JsonValueKind.Object ? v.EnumerateObject()
        : throw new BadRequestException(400, $"the commit's {what} are an object of paths");

    /// <summary>
    /// The common end of PUT, PATCH and DELETE: rules, store, streams, answer. The order matters,
    /// as the streams may hear only of what the store has accepted.
    /// </summary>
    async Task ApplyAsync(HttpContext ctx, string uid, TreeCommit commit, bool clientConditions, string? echo)
    {
        var verdict = await AccessRules.CheckAsync(uid, commit, p => store.GetAsync(p), _now());
        if (!verdict.Allowed)
        {
            if (await LostRaceAsync(commit)) await Error(ctx, 412, "the condition of the request does not hold: nothing was written");
            else await Error(ctx, 403, verdict.Reason);
            return;
        }
        // The verdict's conditions replace those of the request and are tested by the store with
        // the write itself, so a change made after the rules had read is still noticed.
        if (!await store.CommitAsync(commit with { Conditions = verdict.Conditions }))
        {
            // If the client set conditions, the failure is reported as theirs (412). Without any,
            // only a condition from the rules can have failed, which is a conflict (409).
            if (clientConditions) await Error(ctx, 412, "the condition of the request does not hold: nothing was written");
            else await Error(ctx, 409, "the write conflicts with what is stored (a position already taken, or not the holder's): nothing was written");
            return;
        }
        Streams.Committed(commit);
        ctx.Response.ContentType = "application/json; charset=utf-8";
        // A PUT or PATCH gets its own body back; a DELETE gets null.
        await ctx.Response.WriteAsync(echo ?? "null");
    }

    /// <summary>
    /// Whether a request the rules refused was decided on a read its own conditions show has changed
    /// since: another copy's write came first. Nothing is written either way, but such a request is
    /// answered as one whose conditions failed, so its copy reads again and decides as it would on the
    /// embedded file (a position taken, a hold passed on) instead of failing as forbidden. A request
    /// whose conditions still hold keeps its refusal.
    /// </summary>
    async Task<bool> LostRaceAsync(TreeCommit commit)
    {
        // With no conditions there is nothing to show that the data has changed, so the refusal
        // stands.
        if (commit.Conditions.Count == 0) return false;
        List<CheckedCondition> conditions;
        // Conditions that cannot be validated prove nothing about a race either, so the caller
        // answers 403.
        try { conditions = TreeCommit.ValidateConditions(commit.Conditions); }
        catch (TreeDatabaseException) { return false; }
        // Reads the nodes again now; one condition that no longer holds is enough for true.
        return !await TreeConditions.AllHoldAsync(conditions, keys => store.GetAsync(string.Join('/', keys)));
    }

    internal static async Task Error(HttpContext ctx, int status, string message)
    {
        // Once the first bytes are out the status can no longer be changed, and trying to would
        // throw. A stream or a large answer that breaks midway therefore gets no error body.
        if (ctx.Response.HasStarted) return;
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(JsonSerializer.Serialize(new { error = message }, Relaxed));
    }
}

/// <summary>
/// Carries whatever status the thrower picks, 413 for an oversized body as well as 400. FailAsync
/// sends the message to the client word for word, so it must hold only what the client may read.
/// </summary>
public sealed class BadRequestException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}
