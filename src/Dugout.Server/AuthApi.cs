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
    public async Task HandleAsync(HttpContext ctx, string action)
    {
        if (ctx.Request.Method != "POST") { await TreeApi.Error(ctx, 405, "use POST"); return; }
        JsonElement body;
        try
        {
            if (ctx.Request.ContentLength > 16 * 1024) { await TreeApi.Error(ctx, 413, "the body is larger than 16384 bytes"); return; }
            using var doc = await JsonDocument.ParseAsync(ctx.Request.Body, new JsonDocumentOptions { MaxDepth = 4 });
            body = doc.RootElement.Clone();
        }
        catch (JsonException) { await TreeApi.Error(ctx, 400, "the body is not valid JSON"); return; }
        if (body.ValueKind != JsonValueKind.Object) { await TreeApi.Error(ctx, 400, "the body is an object"); return; }
        string Field(string name) => body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

        try
        {
            AccountStore.Account account;
            switch (action)
            {
                case "signup":
                    account = await Task.Run(() => accounts.Create(Field("email"), Field("password")));
                    break;
                case "signin":
                    var key = AuthRules.NormaliseEmail(Field("email"));
                    var address = ctx.Connection.RemoteIpAddress?.ToString() ?? "";
                    if (!limiter.Allowed(key, address))
                    {
                        await Fail(ctx, 429, AuthRules.WrongCredentials, "로그인 시도가 너무 많습니다. 잠시 후 다시 시도해 주세요.");
                        return;
                    }
                    try { account = await Task.Run(() => accounts.Verify(Field("email"), Field("password"))); }
                    catch (AuthException e) when (e.ErrorCode == AuthRules.WrongCredentials) { limiter.Failed(key, address); throw; }
                    limiter.Succeeded(key);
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
    }

    static async Task Fail(HttpContext ctx, int status, int code, string message)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(JsonSerializer.Serialize(new { error = message, code }, TreeApi.Relaxed));
    }
}
