using System.Text.Json;
using Dugout.Core;
using Dugout.Platform.Store;
using Microsoft.AspNetCore.Http;

namespace Dugout.Server;

/// <summary>
/// A player's matches as a calendar to subscribe to, beside the tree's routes:
/// <c>POST /calendar/token</c> (signed in) makes the player's secret feed address and answers it,
/// replacing the one before; <c>GET /calendar/token</c> says whether they have one and since when
/// (never the address: only its hash is kept); <c>DELETE /calendar/token</c> revokes it; <c>GET /calendar/&lt;token&gt;.ics</c>
/// answers the feed, built from what is stored at that moment, so it follows joins, positions given
/// up and cancellations. The feed is read as the server, for the token's player only.
/// </summary>
public sealed class CalendarFeedApi(ITreeDatabase store, TokenService tokens, CalendarFeeds feeds, Func<DateTime> now)
{
    public const string Prefix = "/calendar/";

    public async Task HandleAsync(HttpContext ctx)
    {
        try
        {
            var rest = (ctx.Request.Path.Value ?? "")[Prefix.Length..];
            if (rest == "token") await TokenAsync(ctx);
            else if (rest.EndsWith(".ics", StringComparison.Ordinal)) await FeedAsync(ctx, rest[..^".ics".Length]);
            else await TreeApi.Error(ctx, 404, "a calendar feed is /calendar/<token>.ics; its address is made by POST /calendar/token");
        }
        catch (Exception e) { await TreeApi.FailAsync(ctx, e); }
    }

    async Task TokenAsync(HttpContext ctx)
    {
        var uid = await tokens.ValidateAsync(SignInToken(ctx.Request));
        if (uid == null) { await TreeApi.Error(ctx, 401, "sign in first: a valid ID token is required (?auth=<token>)"); return; }
        ctx.Response.Headers.CacheControl = "no-store";
        switch (ctx.Request.Method)
        {
            case "POST":
                var token = feeds.Create(uid);
                var url = $"{ctx.Request.Scheme}://{ctx.Request.Host}{ctx.Request.PathBase}{Prefix}{token}.ics";
                ctx.Response.ContentType = "application/json; charset=utf-8";
                await ctx.Response.WriteAsync(JsonSerializer.Serialize(new { url }, TreeApi.Relaxed));
                break;
            case "GET":
                var made = feeds.MadeAt(uid);
                ctx.Response.ContentType = "application/json; charset=utf-8";
                await ctx.Response.WriteAsync(made is { } at
                    ? JsonSerializer.Serialize(new { active = true, made = at.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture) }, TreeApi.Relaxed)
                    : JsonSerializer.Serialize(new { active = false }, TreeApi.Relaxed));
                break;
            case "DELETE":
                feeds.Revoke(uid);
                ctx.Response.StatusCode = 204;
                break;
            default:
                ctx.Response.Headers.Allow = "GET, POST, DELETE";
                await TreeApi.Error(ctx, 405, "use POST to make the feed's address, GET to see whether there is one, DELETE to revoke it");
                break;
        }
    }

    async Task FeedAsync(HttpContext ctx, string token)
    {
        if (ctx.Request.Method is not ("GET" or "HEAD"))
        {
            ctx.Response.Headers.Allow = "GET, HEAD";
            await TreeApi.Error(ctx, 405, "a calendar feed is only read");
            return;
        }
        // the address is the only key: it is never logged, and a wrong one says no more than that
        if (feeds.UserOf(token) is not { } user) { await TreeApi.Error(ctx, 404, "no such calendar feed: it may have been revoked"); return; }
        var at = now();
        var events = await MatchCalendar.ReadJoinedAsync(store, user, at);
        var body = System.Text.Encoding.UTF8.GetBytes(MatchCalendar.Write(events, at, MatchCalendar.FeedName));
        ctx.Response.ContentType = "text/calendar; charset=utf-8";
        ctx.Response.Headers.CacheControl = "private, no-cache";
        ctx.Response.Headers["Referrer-Policy"] = "no-referrer";
        ctx.Response.ContentLength = body.Length;
        if (ctx.Request.Method == "GET") await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
    }

    static string? SignInToken(HttpRequest r)
    {
        if (r.Query.TryGetValue("auth", out var q) && q.Count == 1) return q[0];
        var h = r.Headers.Authorization.ToString();
        return h.StartsWith("Bearer ", StringComparison.Ordinal) ? h[7..].Trim() : null;
    }
}
