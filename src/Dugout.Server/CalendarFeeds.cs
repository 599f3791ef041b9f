using System.Data.Common;
using System.Security.Cryptography;

namespace Dugout.Server;

/// <summary>
/// The players' calendar feed addresses, in a table of their own beside the accounts: one per
/// player, made on request and replaced or revoked by them. A feed token is a selector, kept to
/// find the row, and a secret kept only as its SHA-256 hash and compared in constant time; it is
/// never the sign-in token and never written to the log.
/// </summary>
public sealed class CalendarFeeds
{
    const int SelectorBytes = 12, SecretBytes = 32;
    /// <summary>The length of a feed token: the selector's 16 characters, then the secret's 43 (URL-safe base64).</summary>
    public const int TokenLength = 16 + 43;

    readonly Func<DbConnection> _connect;

    public CalendarFeeds(Func<DbConnection> connect, bool postgres)
    {
        _connect = connect;
        var bytes = postgres ? "BYTEA" : "BLOB";
        using var c = _connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"""
            CREATE TABLE IF NOT EXISTS server_calendar_feeds (
                user_id TEXT PRIMARY KEY,
                selector TEXT NOT NULL UNIQUE,
                secret_hash {bytes} NOT NULL,
                created_at BIGINT NOT NULL);
            """;
        cmd.ExecuteNonQuery();
    }

    static DbCommand Command(DbConnection c, string sql, params (string Name, object Value)[] args) => AccountStore.Command(c, sql, args);

    /// <summary>A new feed token for the user; the one they had before stops working.</summary>
    public string Create(string userId)
    {
        var selector = Base64Url(RandomNumberGenerator.GetBytes(SelectorBytes));
        var secret = Base64Url(RandomNumberGenerator.GetBytes(SecretBytes));
        using var c = _connect();
        using var tx = c.BeginTransaction();
        using (var del = Command(c, "DELETE FROM server_calendar_feeds WHERE user_id = @u", ("@u", userId))) { del.Transaction = tx; del.ExecuteNonQuery(); }
        using (var ins = Command(c, "INSERT INTO server_calendar_feeds (user_id, selector, secret_hash, created_at) VALUES (@u, @s, @h, @t)",
            ("@u", userId), ("@s", selector), ("@h", SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(secret))),
            ("@t", DateTimeOffset.UtcNow.ToUnixTimeSeconds())))
        {
            ins.Transaction = tx;
            ins.ExecuteNonQuery();
        }
        tx.Commit();
        return selector + secret;
    }

    /// <summary>When the user's feed address was made (UTC), or null when they have none.</summary>
    public DateTime? MadeAt(string userId)
    {
        using var c = _connect();
        using var cmd = Command(c, "SELECT created_at FROM server_calendar_feeds WHERE user_id = @u", ("@u", userId));
        return cmd.ExecuteScalar() is { } v and not DBNull ? DateTimeOffset.FromUnixTimeSeconds(Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)).UtcDateTime : null;
    }

    /// <summary>Revokes the user's feed; false when they had none.</summary>
    public bool Revoke(string userId)
    {
        using var c = _connect();
        using var cmd = Command(c, "DELETE FROM server_calendar_feeds WHERE user_id = @u", ("@u", userId));
        return cmd.ExecuteNonQuery() > 0;
    }

    /// <summary>The user whose feed <paramref name="token"/> opens, or null for a token that is malformed, unknown or revoked.</summary>
    public string? UserOf(string token)
    {
        if (token.Length != TokenLength || !token.All(IsBase64Url)) return null;
        var selector = token[..16];
        var given = SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(token[16..]));
        using var c = _connect();
        using var cmd = Command(c, "SELECT user_id, secret_hash FROM server_calendar_feeds WHERE selector = @s", ("@s", selector));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        var user = r.GetString(0);
        var stored = (byte[])r.GetValue(1);
        return CryptographicOperations.FixedTimeEquals(given, stored) ? user : null;
    }

    static bool IsBase64Url(char ch) => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_';

    static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
