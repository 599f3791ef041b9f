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
public sealed class TreeApi(ITreeDatabase store, TokenService tokens, ServerSettings settings)
{
    const int MaxDepth = 32;
    static readonly ConditionalWeakTable<DataSnapshot, string> Tags = new();
    internal static readonly JsonSerializerOptions Relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public async Task HandleAsync(HttpContext ctx)
    {
        try
        {
            var uid = await tokens.ValidateAsync(Token(ctx.Request));
            if (uid == null) { await Error(ctx, 401, "sign in first: a valid ID token is required (?auth=<token>)"); return; }
            var raw = ctx.Request.Path.Value ?? "/";
            if (ctx.Request.Method == "POST" && raw == "/.commit") { await CommitAsync(ctx, uid); return; }
            if (!raw.EndsWith(".json", StringComparison.Ordinal)) { await Error(ctx, 404, "tree paths end in .json"); return; }
            var path = raw[..^".json".Length];
            string[] keys;
            try { keys = TreePath.Split(path); }
            catch (TreeDatabaseException e) { await Error(ctx, 400, e.Message); return; }
            var abs = "/" + string.Join('/', keys);
            switch (ctx.Request.Method)
            {
                case "GET": await GetAsync(ctx, keys); break;
                case "PUT": await WriteAsync(ctx, uid, abs, keys, patch: false); break;
                case "PATCH": await WriteAsync(ctx, uid, abs, keys, patch: true); break;
                case "DELETE": await ApplyAsync(ctx, uid, new TreeCommit(Conditions(ctx, abs), Empty, null, [abs]), clientConditions: Conditions(ctx, abs).Count > 0, echo: null); break;
                default: ctx.Response.Headers.Allow = "GET, PUT, PATCH, DELETE"; await Error(ctx, 405, "use GET, PUT, PATCH or DELETE"); break;
            }
        }
        catch (BadRequestException e) { await Error(ctx, e.Status, e.Message); }
        catch (TreeDatabaseException e) { await Error(ctx, 400, e.Message); }
        catch (JsonException e) { await Error(ctx, 400, "the body is not valid JSON: " + e.Message); }
    }

    static readonly IReadOnlyDictionary<string, object> Empty = new Dictionary<string, object>();

    static string? Token(HttpRequest r)
    {
        if (r.Query.TryGetValue("auth", out var q) && q.Count == 1) return q[0];
        var h = r.Headers.Authorization.ToString();
        return h.StartsWith("Bearer ", StringComparison.Ordinal) ? h[7..].Trim() : null;
    }

    public static string TagOf(DataSnapshot s) => Tags.GetValue(s, SnapshotHash.Of);

    async Task GetAsync(HttpContext ctx, string[] keys)
    {
        var path = string.Join('/', keys);
        var node = RangeQuery(ctx.Request) is { } range
            ? await store.GetRangeAsync(path, range.OrderBy, range.StartAt, range.Limit)
            : await store.GetAsync(path);
        var tag = "\"" + TagOf(node) + "\"";
        ctx.Response.Headers.ETag = tag;
        ctx.Response.Headers.CacheControl = "no-cache";
        var inm = ctx.Request.Headers.IfNoneMatch.ToString();
        if (inm.Length > 0 && inm.Split(',').Any(t => t.Trim() == tag || t.Trim() == "*" && node.Exists))
        {
            ctx.Response.StatusCode = 304;
            return;
        }
        ctx.Response.ContentType = "application/json; charset=utf-8";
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
    static readonly ConditionalWeakTable<DataSnapshot, byte[]> Answers = new();

    static byte[] Serialise(DataSnapshot node)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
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
        if (!r.Query.Keys.Any(QueryNames.Contains)) return null;
        foreach (var k in r.Query.Keys)
            if (!QueryNames.Contains(k) && !OtherNames.Contains(k))
                throw new BadRequestException(400, $"query parameter \"{k}\" is not supported with orderBy (startAt, limitToFirst)");
        var orderBy = QuotedText(r, "orderBy") ?? throw new BadRequestException(400, "startAt and limitToFirst need orderBy=\"child/path\"");
        var startAt = QuotedText(r, "startAt") ?? "";
        int? limit = null;
        if (r.Query.TryGetValue("limitToFirst", out var l))
        {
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
            using var doc = JsonDocument.Parse(v[0] ?? "");
            if (doc.RootElement.ValueKind == JsonValueKind.String) return doc.RootElement.GetString()!;
        }
        catch (JsonException) { }
        throw new BadRequestException(400, $"{name} takes a quoted text, e.g. {name}=\"MatchInformation/matchStartTime\"");
    }

    /// <summary>Writes a node child by child, handing each to the connection, so a large node is never whole in memory.</summary>
    static async Task WriteStreamedAsync(HttpResponse response, DataSnapshot node)
    {
        var pipe = response.BodyWriter;
        using var w = new Utf8JsonWriter(pipe, SnapshotJson.Options);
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
            pending += w.BytesPending;
            w.Flush();
            if (pending > 64 * 1024) { await pipe.FlushAsync(); pending = 0; }
        }
        w.WriteEndObject();
        w.Flush();
        await pipe.FlushAsync();
    }

    static List<TreeCondition> Conditions(HttpContext ctx, string abs)
    {
        var list = new List<TreeCondition>();
        var inm = ctx.Request.Headers.IfNoneMatch.ToString().Trim();
        if (inm == "*") list.Add(TreeCondition.Absent(abs));
        else if (inm.Length > 0) throw new BadRequestException(400, "on a write, If-None-Match takes only *");
        var im = ctx.Request.Headers.IfMatch.ToString().Trim();
        if (im.Length > 0)
        {
            if (im.Length < 2 || im[0] != '"' || im[^1] != '"' || im.Contains(',')) throw new BadRequestException(400, "If-Match takes one quoted ETag");
            list.Add(TreeCondition.HashEquals(abs, im[1..^1]));
        }
        return list;
    }

    async Task WriteAsync(HttpContext ctx, string uid, string abs, string[] keys, bool patch)
    {
        using var doc = await ReadBodyAsync(ctx);
        var updates = new Dictionary<string, object>(StringComparer.Ordinal);
        var removals = new List<string>();
        var body = doc.RootElement;
        if (!patch)
        {
            if (keys.Length == 0) throw new BadRequestException(400, "the root cannot be replaced");
            Put(abs, body, updates, removals);
        }
        else
        {
            if (body.ValueKind != JsonValueKind.Object) throw new BadRequestException(400, "a PATCH body is an object of paths to values");
            foreach (var p in body.EnumerateObject())
            {
                var rel = p.Name.Trim('/');
                if (rel.Length == 0) throw new BadRequestException(400, "a PATCH entry needs a path");
                var child = (abs == "/" ? "" : abs) + "/" + rel;
                TreePath.Split(child);
                Put(child, p.Value, updates, removals);
            }
        }
        var conditions = Conditions(ctx, abs);
        await ApplyAsync(ctx, uid, new TreeCommit(conditions, updates, null, removals), conditions.Count > 0, body.GetRawText());
    }

    /// <summary>A value set at a path: a leaf replaces the node, an object replaces the subtree, null removes it.</summary>
    static void Put(string path, JsonElement value, Dictionary<string, object> updates, List<string> removals)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Null: removals.Add(path); return;
            case JsonValueKind.Object:
                removals.Add(path);
                Flatten(path, value, updates, 1);
                return;
            default: updates[path] = Leaf(path, value); return;
        }
    }

    static void Flatten(string path, JsonElement obj, Dictionary<string, object> updates, int depth)
    {
        if (depth > MaxDepth) throw new BadRequestException(400, $"the body is nested deeper than {MaxDepth} levels");
        foreach (var p in obj.EnumerateObject())
        {
            var child = path + "/" + p.Name;
            TreePath.Split(child);
            if (p.Value.ValueKind == JsonValueKind.Object) Flatten(child, p.Value, updates, depth + 1);
            else if (p.Value.ValueKind != JsonValueKind.Null) updates[child] = Leaf(child, p.Value);
        }
    }

    internal static object Leaf(string path, JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.String:
                var s = v.GetString()!;
                return s;
            case JsonValueKind.Number:
                var d = v.GetDouble();
                // an integer the tree cannot keep exactly is refused rather than rounded
                var raw = v.GetRawText();
                if (!raw.Contains('.') && !raw.Contains('e') && !raw.Contains('E') && Math.Abs(d) > 9007199254740992d)
                    throw new BadRequestException(400, $"the number at \"{path}\" is too large to keep exactly");
                return d;
            default:
                throw new BadRequestException(400, $"the value at \"{path}\" must be text or a number (flags are the texts \"True\" and \"False\")");
        }
    }

    async Task<JsonDocument> ReadBodyAsync(HttpContext ctx)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        long total = 0;
        while ((n = await ctx.Request.Body.ReadAsync(chunk)) > 0)
        {
            // an oversized body is read to its end (up to the connection's own cap), so the client hears the 413
            total += n;
            if (total <= settings.MaxBodyBytes) buffer.Write(chunk, 0, n);
        }
        if (total > settings.MaxBodyBytes) throw TooLarge();
        if (buffer.Length == 0) throw new BadRequestException(400, "the body is empty");
        try { return JsonDocument.Parse(buffer.ToArray(), new JsonDocumentOptions { MaxDepth = MaxDepth + 2 }); }
        catch (JsonException e) { throw new BadRequestException(400, "the body is not valid JSON (or nested too deep): " + e.Message); }
        catch (ArgumentException e) { throw new BadRequestException(400, "the body is not valid UTF-8 JSON: " + e.Message); }
    }

    BadRequestException TooLarge() => new(413, $"the body is larger than the limit of {settings.MaxBodyBytes} bytes");

    async Task CommitAsync(HttpContext ctx, string uid)
    {
        using var doc = await ReadBodyAsync(ctx);
        var commit = ParseCommit(doc.RootElement);
        var verdict = await AccessRules.CheckAsync(uid, commit, p => store.GetAsync(p), KoreaTime.Now);
        if (!verdict.Allowed) { await Error(ctx, 403, verdict.Reason); return; }
        ctx.Response.ContentType = "application/json";
        if (verdict.Conditions.Count == 0 && commit.Updates.Count == 0 && commit.Removals is not { Count: > 0 } && commit.Increments is { Count: > 0 })
        {
            // additions alone: answered with the new values
            var sums = await store.IncrementAsync(commit.Increments);
            await ctx.Response.WriteAsync(JsonSerializer.Serialize(new { applied = true, sums }));
            return;
        }
        var applied = await store.CommitAsync(commit with { Conditions = verdict.Conditions });
        await ctx.Response.WriteAsync(applied ? "{\"applied\":true}" : "{\"applied\":false}");
    }

    internal static TreeCommit ParseCommit(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new BadRequestException(400, "a commit is an object");
        var conditions = new List<TreeCondition>();
        var updates = new Dictionary<string, object>(StringComparer.Ordinal);
        var increments = new Dictionary<string, double>(StringComparer.Ordinal);
        var removals = new List<string>();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "conditions":
                    foreach (var c in p.Value.EnumerateArray())
                    {
                        var kind = c.GetProperty("kind").GetString();
                        var path = c.GetProperty("path").GetString() ?? "";
                        c.TryGetProperty("value", out var value);
                        conditions.Add(kind switch
                        {
                            "absent" => TreeCondition.Absent(path),
                            "equals" => TreeCondition.EqualTo(path, Leaf(path, value)),
                            "noChildEquals" => TreeCondition.NoChildEquals(path, Leaf(path, value)),
                            "hash" => TreeCondition.HashEquals(path, value.GetString() ?? ""),
                            "childCountBelow" => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) && n >= 0
                                ? TreeCondition.ChildCountBelow(path, n)
                                : throw new BadRequestException(400, $"the condition at \"{path}\" needs a whole count from 0"),
                            _ => throw new BadRequestException(400, $"unknown condition kind \"{kind}\""),
                        });
                    }
                    break;
                case "updates":
                    foreach (var u in p.Value.EnumerateObject()) updates[u.Name] = Leaf(u.Name, u.Value);
                    break;
                case "increments":
                    foreach (var u in p.Value.EnumerateObject())
                        increments[u.Name] = u.Value.ValueKind == JsonValueKind.Number ? u.Value.GetDouble()
                            : throw new BadRequestException(400, $"the addition at \"{u.Name}\" must be a number");
                    break;
                case "removals":
                    foreach (var r in p.Value.EnumerateArray()) removals.Add(r.GetString() ?? "");
                    break;
                default: throw new BadRequestException(400, $"unknown commit member \"{p.Name}\"");
            }
        }
        return new TreeCommit(conditions, updates, increments, removals);
    }

    async Task ApplyAsync(HttpContext ctx, string uid, TreeCommit commit, bool clientConditions, string? echo)
    {
        var verdict = await AccessRules.CheckAsync(uid, commit, p => store.GetAsync(p), KoreaTime.Now);
        if (!verdict.Allowed) { await Error(ctx, 403, verdict.Reason); return; }
        if (!await store.CommitAsync(commit with { Conditions = verdict.Conditions }))
        {
            if (clientConditions) await Error(ctx, 412, "the condition of the request does not hold: nothing was written");
            else await Error(ctx, 409, "the write conflicts with what is stored (a position already taken, or not the holder's): nothing was written");
            return;
        }
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(echo ?? "null");
    }

    internal static async Task Error(HttpContext ctx, int status, string message)
    {
        if (ctx.Response.HasStarted) return;
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(JsonSerializer.Serialize(new { error = message }, Relaxed));
    }
}

public sealed class BadRequestException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}
