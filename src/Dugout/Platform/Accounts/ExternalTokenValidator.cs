using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Dugout.Platform.Accounts;

/// <summary>Who an external provider's ID token names.</summary>
public sealed record ExternalIdentity(string Issuer, string Subject, string Email, string Name);

/// <summary>An ID token that is not to be trusted, with the reason in Korean for the status text.</summary>
public sealed class ExternalTokenException(string reason) : Exception(reason);

/// <summary>
/// Checks an OpenID Connect provider's ID token: signed by one of the keys the provider publishes
/// (found through its discovery document), issued by the configured issuer for our client id
/// (the audience), not expired, and carrying the nonce of this sign-in when one is expected. Used
/// by the app for its own accounts and by the server for its sessions alike.
/// </summary>
public sealed class ExternalTokenValidator
{
    readonly string _issuer;
    readonly string _audience;
    readonly HttpClient _http;
    readonly Func<DateTime> _now;
    readonly JsonWebTokenHandler _handler = new() { MapInboundClaims = false };
    readonly SemaphoreSlim _keysGate = new(1, 1);
    IList<SecurityKey>? _keys;
    DateTime _keysFetched;

    public string Issuer => _issuer;
    public string Audience => _audience;

    public ExternalTokenValidator(string issuer, string audience, HttpClient? http = null, Func<DateTime>? now = null)
    {
        _issuer = issuer.TrimEnd('/');
        _audience = audience;
        _http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
        _now = now ?? (() => DateTime.UtcNow);
    }

    /// <summary>Plain http is accepted only for a provider on this machine (tests, a local provider).</summary>
    public static bool IsLoopback(string issuer) =>
        Uri.TryCreate(issuer, UriKind.Absolute, out var u) && (u.IsLoopback || u.Host == "localhost");

    async Task<IList<SecurityKey>> KeysAsync(bool refresh)
    {
        await _keysGate.WaitAsync();
        try
        {
            if (_keys != null && !refresh && _now() - _keysFetched < TimeSpan.FromHours(1)) return _keys;
            if (!_issuer.StartsWith("https://", StringComparison.OrdinalIgnoreCase) && !IsLoopback(_issuer))
                throw new ExternalTokenException("외부 계정 제공자의 주소는 https여야 합니다.");
            using var discovery = JsonDocument.Parse(await _http.GetStringAsync(_issuer + "/.well-known/openid-configuration"));
            var published = discovery.RootElement.GetProperty("issuer").GetString()?.TrimEnd('/');
            if (published != _issuer) throw new ExternalTokenException("외부 계정 제공자의 발급자 정보가 설정과 다릅니다.");
            var jwksUri = discovery.RootElement.GetProperty("jwks_uri").GetString()!;
            var set = new JsonWebKeySet(await _http.GetStringAsync(jwksUri));
            _keys = set.GetSigningKeys();
            _keysFetched = _now();
            return _keys;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException or ArgumentException)
        {
            throw new ExternalTokenException("외부 계정 제공자에 연결할 수 없습니다. 잠시 후 다시 시도해 주세요.");
        }
        finally { _keysGate.Release(); }
    }

    public async Task<ExternalIdentity> ValidateAsync(string? idToken, string? expectedNonce)
    {
        if (string.IsNullOrEmpty(idToken) || idToken.Length > 16 * 1024) throw new ExternalTokenException("로그인 정보(ID 토큰)가 없습니다.");
        var result = await Check(idToken, await KeysAsync(refresh: false));
        // a key the provider has rolled since: fetch its keys once more
        if (!result.IsValid && result.Exception is SecurityTokenSignatureKeyNotFoundException) result = await Check(idToken, await KeysAsync(refresh: true));
        if (!result.IsValid)
        {
            throw new ExternalTokenException(result.Exception switch
            {
                SecurityTokenExpiredException => "로그인 정보가 만료되었습니다. 다시 로그인해 주세요.",
                SecurityTokenInvalidAudienceException => "다른 앱을 위한 로그인 정보입니다.",
                SecurityTokenInvalidIssuerException => "설정된 외부 계정 제공자가 발급한 로그인 정보가 아닙니다.",
                SecurityTokenSignatureKeyNotFoundException or SecurityTokenInvalidSignatureException => "로그인 정보의 서명이 올바르지 않습니다.",
                _ => "로그인 정보를 확인할 수 없습니다.",
            });
        }
        var claims = result.Claims;
        string Claim(string name) => claims.TryGetValue(name, out var v) ? Convert.ToString(v) ?? "" : "";
        if (expectedNonce != null && Claim("nonce") != expectedNonce)
            throw new ExternalTokenException("이번 로그인에서 발급된 로그인 정보가 아닙니다.");
        var sub = Claim("sub");
        if (sub.Length == 0) throw new ExternalTokenException("로그인 정보에 계정 식별자가 없습니다.");
        return new ExternalIdentity(_issuer, sub, Claim("email"), Claim("name"));
    }

    Task<TokenValidationResult> Check(string token, IList<SecurityKey> keys) => _handler.ValidateTokenAsync(token, new TokenValidationParameters
    {
        ValidIssuer = _issuer,
        ValidAudience = _audience,
        IssuerSigningKeys = keys,
        RequireSignedTokens = true,
        RequireExpirationTime = true,
        ClockSkew = TimeSpan.FromMinutes(1),
        LifetimeValidator = (nbf, exp, _, p) =>
        {
            var now = _now();
            if (exp == null || now > exp.Value + p.ClockSkew) throw new SecurityTokenExpiredException("expired");
            return nbf == null || nbf.Value <= now + p.ClockSkew;
        },
    });

    /// <summary>The nonce a token carries, unchecked (the server refuses a nonce it has seen before).</summary>
    public static string NonceOf(string idToken)
    {
        try { return new JsonWebToken(idToken).TryGetPayloadValue<string>("nonce", out var n) ? n : ""; }
        catch (ArgumentException) { return ""; }
    }
}
