using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Dugout.Server;

/// <summary>
/// Short-lived ID tokens signed with an ECDSA P-256 key (ES256). The key comes from a PEM file; a
/// server without one makes it once, readable by its owner only. Nothing secret is built in.
/// </summary>
public sealed class TokenService
{
    public const string Issuer = "dugout-server";
    public const string Audience = "dugout";

    readonly ECDsaSecurityKey _key;
    readonly SigningCredentials _signing;
    readonly JsonWebTokenHandler _handler = new() { MapInboundClaims = false };
    readonly TimeSpan _lifetime;
    readonly Func<DateTime> _now;

    public TokenService(ECDsa key, TimeSpan lifetime, Func<DateTime>? now = null)
    {
        _key = new ECDsaSecurityKey(key) { KeyId = KeyId(key) };
        _signing = new SigningCredentials(_key, SecurityAlgorithms.EcdsaSha256);
        _lifetime = lifetime;
        _now = now ?? (() => DateTime.UtcNow);
    }

    /// <summary>Reads the PEM key file, or makes one (mode 0600) when it does not exist yet.</summary>
    public static ECDsa LoadOrCreateKey(string file)
    {
        var key = ECDsa.Create();
        if (File.Exists(file))
        {
            key.ImportFromPem(File.ReadAllText(file));
            if (key.KeySize != 256) throw new InvalidOperationException($"the signing key in {Path.GetFileName(file)} must be an ECDSA P-256 key");
            return key;
        }
        key.GenerateKey(ECCurve.NamedCurves.nistP256);
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new StreamWriter(new FileStream(file, options))) f.Write(key.ExportPkcs8PrivateKeyPem());
        return key;
    }

    static string KeyId(ECDsa key) =>
        Convert.ToHexString(SHA256.HashData(key.ExportSubjectPublicKeyInfo()))[..16].ToLowerInvariant();

    public (string Token, int ExpiresIn) Issue(string userId, string email)
    {
        var now = _now();
        var token = _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            Subject = new ClaimsIdentity([new Claim("sub", userId), new Claim("email", email)]),
            IssuedAt = now,
            NotBefore = now,
            Expires = now + _lifetime,
            SigningCredentials = _signing,
        });
        return (token, (int)_lifetime.TotalSeconds);
    }

    // tokens already checked, with their user and expiry: a signature is verified once per token, not per request
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string Uid, DateTime Expires)> _checked = new(StringComparer.Ordinal);
    const int MaxChecked = 50_000;

    /// <summary>When a token this service has checked runs out, by <see cref="Now"/>; null for one it has not.</summary>
    public DateTime? ExpiresOf(string token) => _checked.TryGetValue(token, out var known) ? known.Expires : null;

    /// <summary>The tokens' clock (UTC).</summary>
    public DateTime Now => _now();

    /// <summary>The user id of a valid token (signature, issuer, audience, lifetime), or null.</summary>
    public async Task<string?> ValidateAsync(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 4096) return null;
        if (_checked.TryGetValue(token, out var known))
        {
            if (_now() < known.Expires.AddSeconds(30)) return known.Uid;
            _checked.TryRemove(token, out _);
            return null;
        }
        var uid = await CheckAsync(token);
        if (uid.Uid != null)
        {
            if (_checked.Count >= MaxChecked) _checked.Clear();
            _checked[token] = (uid.Uid, uid.Expires);
        }
        return uid.Uid;
    }

    async Task<(string? Uid, DateTime Expires)> CheckAsync(string token)
    {
        var result = await _handler.ValidateTokenAsync(token, new TokenValidationParameters
        {
            ValidIssuer = Issuer,
            ValidAudience = Audience,
            IssuerSigningKey = _key,
            ValidAlgorithms = [SecurityAlgorithms.EcdsaSha256],
            ClockSkew = TimeSpan.FromSeconds(30),
            LifetimeValidator = (nbf, exp, _, _) => exp != null && _now() < exp.Value.AddSeconds(30) && (nbf == null || nbf.Value <= _now().AddSeconds(30)),
            RequireExpirationTime = true,
            RequireSignedTokens = true,
        });
        if (!result.IsValid) return (null, default);
        var expires = result.SecurityToken.ValidTo;
        return result.Claims.TryGetValue("sub", out var sub) && sub is string s && s.Length > 0 ? (s, expires) : (null, default);
    }
}
