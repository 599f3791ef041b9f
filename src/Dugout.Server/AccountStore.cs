using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;

namespace Dugout.Server;

/// <summary>
/// The server's accounts, in tables of their own beside the tree (SQLite or PostgreSQL): passwords
/// only as salted PBKDF2-SHA256 hashes with their iteration count, refresh tokens only as SHA-256
/// hashes, rotated on every use.
/// </summary>
public sealed class AccountStore
{

    readonly Func<DbConnection> _connect;
    /// <summary>Connections to the accounts' database, for the tables kept beside them.</summary>
    internal Func<DbConnection> Connect => _connect;
    readonly bool _postgres;
    readonly int _iterations;
    readonly TimeSpan _refreshLifetime;

    public AccountStore(Func<DbConnection> connect, bool postgres, int iterations, TimeSpan refreshLifetime)
    {
        _connect = connect;
        _postgres = postgres;
        _iterations = iterations;
        _refreshLifetime = refreshLifetime;
        var bytes = postgres ? "BYTEA" : "BLOB";
        using var c = _connect();
        Exec(c, $"""
            CREATE TABLE IF NOT EXISTS server_accounts (
                user_id TEXT PRIMARY KEY,
                email TEXT NOT NULL,
                email_key TEXT NOT NULL UNIQUE,
                salt {bytes} NOT NULL,
                hash {bytes} NOT NULL,
                iterations INTEGER NOT NULL,
                created_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS server_nonces (
                nonce TEXT PRIMARY KEY,
                expires_at BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS server_refresh (
                token_hash {bytes} PRIMARY KEY,
                user_id TEXT NOT NULL,
                expires_at BIGINT NOT NULL);
            """);
    }

    public sealed record Account(string UserId, string Email);

    static void Exec(DbConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>A command with its parameters bound, never spliced into the text.</summary>
    internal static DbCommand Command(DbConnection c, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = n;
            p.Value = v;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    // the same hashes, ids and tokens as the app's own accounts
    public static string NewUserId() => AccountSecrets.NewUserId();
    static byte[] Hash(string password, byte[] salt, int iterations) => AccountSecrets.Hash(password, salt, iterations);
    static byte[] TokenHash(string token) => AccountSecrets.TokenHash(token);

    /// <summary>Creates an account; throws the sign-up error for a bad e-mail or password, or one in use.</summary>
    public Account Create(string email, string password)
    {
        var trimmed = AuthRules.CheckSignUp(email, password);
        var salt = AccountSecrets.NewSalt();
        var hash = Hash(password, salt, _iterations);
        var id = NewUserId();
        using var c = _connect();
        using var cmd = Command(c,
            "INSERT INTO server_accounts (user_id, email, email_key, salt, hash, iterations, created_at) VALUES (@id, @e, @k, @s, @h, @i, @t)",
            ("@id", id), ("@e", trimmed), ("@k", AuthRules.NormaliseEmail(trimmed)), ("@s", salt), ("@h", hash), ("@i", _iterations),
            ("@t", DateTime.UtcNow.ToString("O")));
        try { cmd.ExecuteNonQuery(); }
        catch (DbException e) when (IsUniqueViolation(e)) { throw AuthRules.Taken(); }
        return new Account(id, trimmed);
    }

    /// <summary>
    /// Creates an account under a chosen user id without signing it in (sample data, whose players
    /// the tree already names); false when the e-mail or the id has an account already, which is kept.
    /// </summary>
    public bool CreateWithUserId(string userId, string email, string password)
    {
        if (string.IsNullOrEmpty(userId) || userId.Length > 128 || TreePath.Split(userId).Length != 1)
            throw new ArgumentException($"user id \"{userId}\" must be one path-safe key", nameof(userId));
        var trimmed = AuthRules.CheckSignUp(email, password);
        var key = AuthRules.NormaliseEmail(trimmed);
        using var c = _connect();
        using (var q = Command(c, "SELECT 1 FROM server_accounts WHERE email_key = @k OR user_id = @id", ("@k", key), ("@id", userId)))
            if (q.ExecuteScalar() != null) return false;
        var salt = AccountSecrets.NewSalt();
        using var cmd = Command(c,
            "INSERT INTO server_accounts (user_id, email, email_key, salt, hash, iterations, created_at) VALUES (@id, @e, @k, @s, @h, @i, @t)",
            ("@id", userId), ("@e", trimmed), ("@k", key), ("@s", salt), ("@h", Hash(password, salt, _iterations)), ("@i", _iterations),
            ("@t", DateTime.UtcNow.ToString("O")));
        try { cmd.ExecuteNonQuery(); }
        catch (DbException e) when (IsUniqueViolation(e)) { return false; } // made meanwhile by another run
        return true;
    }

    bool IsUniqueViolation(DbException e) =>
        _postgres ? e.SqlState == "23505" : e is Microsoft.Data.Sqlite.SqliteException s && s.SqliteErrorCode == 19;

    /// <summary>The account of a matching e-mail and password; throws the one wrong-credentials error otherwise.</summary>
    public Account Verify(string email, string password)
    {
        var trimmed = AuthRules.CheckSignIn(email, password);
        using var c = _connect();
        string? id = null, stored = null;
        byte[]? salt = null, hash = null;
        int iterations = 0;
        using (var cmd = Command(c, "SELECT user_id, email, salt, hash, iterations FROM server_accounts WHERE email_key = @k",
            ("@k", AuthRules.NormaliseEmail(trimmed))))
        using (var r = cmd.ExecuteReader())
        {
            if (r.Read())
            {
                id = r.GetString(0);
                stored = r.GetString(1);
                salt = (byte[])r.GetValue(2);
                hash = (byte[])r.GetValue(3);
                iterations = Convert.ToInt32(r.GetValue(4));
            }
        }
        if (id == null)
        {
            // spend the same work for an unknown e-mail, so timing does not tell which accounts exist
            Hash(password, new byte[AccountSecrets.SaltBytes], _iterations);
            throw AuthRules.Wrong();
        }
        if (!CryptographicOperations.FixedTimeEquals(Hash(password, salt!, iterations), hash)) throw AuthRules.Wrong();
        if (iterations < _iterations)
        {
            var fresh = AccountSecrets.NewSalt();
            using var up = Command(c, "UPDATE server_accounts SET salt = @s, hash = @h, iterations = @i WHERE user_id = @id",
                ("@s", fresh), ("@h", Hash(password, fresh, _iterations)), ("@i", _iterations), ("@id", id));
            up.ExecuteNonQuery();
        }
        return new Account(id, stored!);
    }

    /// <summary>
    /// The account of an external provider's subject, made at its first sign-in: keyed by issuer and
    /// subject (a key no e-mail can have), with no password, so only the provider signs it in.
    /// </summary>
    public Account External(string issuer, string subject, string email)
    {
        var key = "\u0001external " + issuer + " " + subject;
        using var c = _connect();
        for (int attempt = 0; ; attempt++)
        {
            using (var q = Command(c, "SELECT user_id FROM server_accounts WHERE email_key = @k", ("@k", key)))
                if (q.ExecuteScalar() is string id) return new Account(id, email);
            using var insert = Command(c,
                "INSERT INTO server_accounts (user_id, email, email_key, salt, hash, iterations, created_at) VALUES (@id, @e, @k, @s, @s, 0, @t)",
                ("@id", NewUserId()), ("@e", email), ("@k", key), ("@s", Array.Empty<byte>()), ("@t", DateTime.UtcNow.ToString("O")));
            try { insert.ExecuteNonQuery(); }
            catch (DbException e) when (IsUniqueViolation(e) && attempt < 2) { } // made meanwhile by another request: read it
        }
    }

    /// <summary>Records a sign-in's nonce; false when it was seen before (a replayed ID token).</summary>
    public bool FirstUseOfNonce(string nonce, DateTimeOffset expires)
    {
        using var c = _connect();
        using (var old = Command(c, "DELETE FROM server_nonces WHERE expires_at < @now", ("@now", DateTimeOffset.UtcNow.ToUnixTimeSeconds())))
            old.ExecuteNonQuery();
        using var ins = Command(c, "INSERT INTO server_nonces (nonce, expires_at) VALUES (@n, @x)", ("@n", nonce), ("@x", expires.ToUnixTimeSeconds()));
        try { ins.ExecuteNonQuery(); return true; }
        catch (DbException e) when (IsUniqueViolation(e)) { return false; }
    }

    /// <summary>A new refresh token for the user; only its hash is stored.</summary>
    public string IssueRefresh(string userId)
    {
        var token = AccountSecrets.NewToken();
        using var c = _connect();
        // tokens never spent would otherwise stay for good
        using (var old = Command(c, "DELETE FROM server_refresh WHERE expires_at < @now", ("@now", DateTimeOffset.UtcNow.ToUnixTimeSeconds())))
            old.ExecuteNonQuery();
        using var cmd = Command(c, "INSERT INTO server_refresh (token_hash, user_id, expires_at) VALUES (@h, @u, @x)",
            ("@h", TokenHash(token)), ("@u", userId), ("@x", DateTimeOffset.UtcNow.Add(_refreshLifetime).ToUnixTimeSeconds()));
        cmd.ExecuteNonQuery();
        return token;
    }

    /// <summary>Spends a refresh token (each works once) and gives its account, or null when unknown or expired.</summary>
    public Account? Redeem(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128) return null;
        using var c = _connect();
        string? user = null;
        long expires = 0;
        using (var cmd = Command(c, "DELETE FROM server_refresh WHERE token_hash = @h RETURNING user_id, expires_at", ("@h", TokenHash(token))))
        using (var r = cmd.ExecuteReader())
        {
            if (r.Read()) { user = r.GetString(0); expires = Convert.ToInt64(r.GetValue(1)); }
        }
        if (user == null || expires < DateTimeOffset.UtcNow.ToUnixTimeSeconds()) return null;
        using var q = Command(c, "SELECT email FROM server_accounts WHERE user_id = @u", ("@u", user));
        return q.ExecuteScalar() is string email ? new Account(user, email) : null;
    }
}
