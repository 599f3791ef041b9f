using System.Text.Json;
using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;
using Microsoft.AspNetCore.Http;

namespace Dugout.Server;

/// <summary>
/// Sign-up, sign-in and token refresh. Each answers {"userId", "email", "idToken", "refreshToken",
/// "expiresIn"} or {"error", "code"} with the same Korean messages and codes as the app's own
/// accounts. Passwords and tokens are never logged.
/// </summary>
public sealed class AuthApi(AccountStore accounts, TokenService tokens, SignInLimiter limiter, ExternalTokenValidator? external = null)
{
    const int MaxBody = 16 * 1024;
    // password hashing is the costly part of an account request: at most this many at once, the rest wait their turn
    static readonly SemaphoreSlim Hashing = new(Math.Max(2, Environment.ProcessorCount / 2));

    static async Task<T> Hashed<T>(Func<T> work)
    {
        await Hashing.WaitAsync();
        try { return await Task.Run(work); }
        finally { Hashing.Release(); }
    }

    /// <summary>The body, or null when it passes <see cref="MaxBody"/> (told by its length or, sent in chunks, by counting).</summary>
    static async Task<byte[]?> ReadBodyAsync(HttpRequest r)
    {
        if (r.ContentLength > MaxBody) return null;
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int n;
        while ((n = await r.Body.ReadAsync(chunk)) > 0)
        {
            if (buffer.Length + n > MaxBody) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    public async Task HandleAsync(HttpContext ctx, string action)
    {
        if (ctx.Request.Method != "POST") { await TreeApi.Error(ctx, 405, "use POST"); return; }
        JsonElement body;
        try
        {
            var bytes = await ReadBodyAsync(ctx.Request);
            if (bytes == null) { await TreeApi.Error(ctx, 413, $"the body is larger than {MaxBody} bytes"); return; }
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
            body = doc.RootElement.Clone();
        }
        catch (JsonException) { await TreeApi.Error(ctx, 400, "the body is not valid JSON"); return; }
        catch (ArgumentException) { await TreeApi.Error(ctx, 400, "the body is not valid UTF-8 JSON"); return; }
        if (body.ValueKind != JsonValueKind.Object) { await TreeApi.Error(ctx, 400, "the body is an object"); return; }
        string Field(string name)
        {
            if (!body.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return "";
            try { return v.GetString()!; }
            catch (InvalidOperationException) { return ""; }
        }
        var address = ctx.Connection.RemoteIpAddress?.ToString() ?? "";

        SignInLimiter.Attempt? attempt = null;
        try
        {
            AccountStore.Account account;
            switch (action)
            {
                case "signup":
                    if (!limiter.TrySignUp(address, out var wait))
                    {
                        TooMany(ctx, wait);
                        await Fail(ctx, 429, AuthRules.StoreUnavailable, "이 주소에서 가입이 너무 많습니다. 잠시 후 다시 시도해 주세요.");
                        return;
                    }
                    account = await Hashed(() => accounts.Create(Field("email"), Field("password")));
                    break;
                case "signin":
                    var key = AuthRules.NormaliseEmail(Field("email"));
                    // counted before the hash, so guesses sent at once are held to the limit too
                    attempt = limiter.TryBegin(key, address, out var retry);
                    if (attempt == null)
                    {
                        TooMany(ctx, retry);
                        await Fail(ctx, 429, AuthRules.WrongCredentials, "로그인 시도가 너무 많습니다. 잠시 후 다시 시도해 주세요.");
                        return;
                    }
                    try { account = await Hashed(() => accounts.Verify(Field("email"), Field("password"))); }
                    catch (AuthException e) when (e.ErrorCode == AuthRules.WrongCredentials) { attempt = null; throw; }
                    limiter.Succeeded(attempt);
                    attempt = null;
                    break;
                case "external":
                    // a provider's ID token, checked here as the app checks it, its nonce used once
                    if (external == null) { await Fail(ctx, 400, AuthRules.ProviderNotConfigured, AuthRules.NoProvider().Message); return; }
                    var idToken = Field("idToken");
                    ExternalIdentity who;
                    try { who = await external.ValidateAsync(idToken, expectedNonce: null); }
                    catch (ExternalTokenException e) { await Fail(ctx, 401, AuthRules.InvalidCredential, e.Message); return; }
                    var nonce = ExternalTokenValidator.NonceOf(idToken);
                    if (nonce.Length == 0 || !await Task.Run(() => accounts.FirstUseOfNonce(who.Issuer + " " + nonce, DateTimeOffset.UtcNow.AddDays(1))))
                    {
                        await Fail(ctx, 401, AuthRules.InvalidCredential, "이미 사용된 로그인 정보입니다. 다시 로그인해 주세요.");
                        return;
                    }
                    account = await Task.Run(() => accounts.External(who.Issuer, who.Subject, who.Email));
                    break;
                case "refresh":
                    var redeemed = await Task.Run(() => accounts.Redeem(Field("refreshToken")));
                    if (redeemed == null) { await Fail(ctx, 401, AuthRules.WrongCredentials, "로그인이 만료되었습니다. 다시 로그인해 주세요."); return; }
                    account = redeemed;
                    break;
                default:
                    await TreeApi.Error(ctx, 404, "unknown account action");
                    return;
            }
            var (id, expiresIn) = tokens.Issue(account.UserId, account.Email);
            var refresh = await Task.Run(() => accounts.IssueRefresh(account.UserId));
            ctx.Response.ContentType = "application/json; charset=utf-8";
            ctx.Response.Headers.CacheControl = "no-store";
            await ctx.Response.WriteAsync(JsonSerializer.Serialize(new
            {
                userId = account.UserId,
                email = account.Email,
                idToken = id,
                refreshToken = refresh,
                expiresIn,
            }));
        }
        catch (AuthException e)
        {
            await Fail(ctx, e.ErrorCode == AuthRules.EmailInUse ? 409 : 400, e.ErrorCode, e.Message);
        }
        catch (Exception e) when (StorageFault.Of(e) is { } failure)
        {
            failure.Log();
            if (!failure.Full) ctx.Response.Headers.RetryAfter = "5";
            await Fail(ctx, failure.Status, AuthRules.StoreUnavailable, AuthRules.NoStore().Message);
        }
        catch (Exception e) when (!ctx.RequestAborted.IsCancellationRequested)
        {
            Console.Error.WriteLine($"server: account request failed: {e.GetType().Name}: {e.Message}");
            await Fail(ctx, 500, AuthRules.StoreUnavailable, AuthRules.NoStore().Message);
        }
        finally
        {
            // an attempt that ended other than in a wrong password gives its count back
            if (attempt != null) limiter.Abandoned(attempt);
        }
    }

    static void TooMany(HttpContext ctx, TimeSpan wait) =>
        ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    static async Task Fail(HttpContext ctx, int status, int code, string message)
    {
        if (ctx.Response.HasStarted) return;
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(JsonSerializer.Serialize(new { error = message, code }, TreeApi.Relaxed));
    }
}
