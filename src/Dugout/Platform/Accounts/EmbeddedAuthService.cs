using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Dugout.Platform.Store;

namespace Dugout.Platform.Accounts;

/// <summary>
/// Accounts kept beside the tree in the same SQLite file, in tables of their own. Passwords are
/// stored only as salted PBKDF2-SHA256 hashes with their iteration count; the signed-in user of a
/// profile is remembered by a random session token in a file only its owner can read, and only the
/// token's hash is in the database, so the file cannot be forged from what the database holds.
/// </summary>
public sealed class EmbeddedAuthService : IAuthService
{
    /// <summary>About 0.18 s per sign-in on a current desktop core; raise it as machines get faster.</summary>
    public const int DefaultIterations = 600_000;

    string _connectionString;
    readonly string _sessionFile;
    readonly int _iterations;
    readonly TimeSpan _sessionLifetime;
    readonly Func<DateTime> _utcNow;
    readonly object _gate = new();
    volatile AuthUser? _current;
    bool _ready;

    public const int DefaultSessionDays = 30;

    public event EventHandler? StateChanged;
    public AuthUser? CurrentUser => _current;

    /// <summary>The background renewal of a restored session's token (tests wait for it).</summary>
    internal Task Renewal { get; private set; } = Task.CompletedTask;

    /// <param name="databaseFile">The tree's SQLite file; the account tables are created in it if absent.</param>
    /// <param name="profileDir">Folder of this profile's session file.</param>
    /// <param name="iterations">PBKDF2 work factor for new hashes (tests use a small one).</param>
    /// <param name="sessionLifetime">How long a session may go unused before it ends (30 days); each use renews it.</param>
    /// <param name="utcNow">The clock sessions are dated by (tests move it).</param>
    public EmbeddedAuthService(string databaseFile, string profileDir, int iterations = DefaultIterations,
        TimeSpan? sessionLifetime = null, Func<DateTime>? utcNow = null)
    {
        if (iterations < 1) throw new ArgumentOutOfRangeException(nameof(iterations));
        _iterations = iterations;
        _sessionLifetime = sessionLifetime ?? TimeSpan.FromDays(DefaultSessionDays);
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _sessionFile = Path.Combine(profileDir, "session");
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databaseFile,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        TryOpen(databaseFile);
        if (_ready) RestoreSession();
    }

    /// <summary>
    /// Opens the shared file; only a file without the account tables takes the write lock, to make
    /// them. A file that is not ours (or fails its check when it would be written) is left as it was.
    /// </summary>
    void TryOpen(string databaseFile)
    {
        try
        {
            var full = Path.GetFullPath(databaseFile);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) SqliteStoreFile.CreatePrivateFolder(dir);
            SqliteStoreFile.CreatePrivateFile(full);
            using var c = OpenForInspection(full);
            var shape = SqliteStoreFile.Inspect(c, full);
            if (!shape.HasAccounts)
            {
                if (shape.HasTree) SqliteStoreFile.CheckIntegrity(c, full);
                if (shape.JournalMode != "wal") Exec(c, "PRAGMA journal_mode=WAL;");
                Exec(c, """
                    CREATE TABLE IF NOT EXISTS auth_accounts (
                        user_id TEXT PRIMARY KEY,
                        email TEXT NOT NULL,
                        email_key TEXT NOT NULL UNIQUE,
                        display_name TEXT NOT NULL DEFAULT '',
                        salt BLOB NOT NULL,
                        hash BLOB NOT NULL,
                        iterations INTEGER NOT NULL,
                        created_at TEXT NOT NULL);
                    CREATE TABLE IF NOT EXISTS auth_sessions (
                        token_hash BLOB PRIMARY KEY,
                        user_id TEXT NOT NULL,
                        created_at TEXT NOT NULL);
                    CREATE INDEX IF NOT EXISTS auth_sessions_user ON auth_sessions(user_id);
                    """);
            }
            SqliteStoreFile.Tighten(full);
            _ready = true;
        }
        catch (Exception e) when (e is SqliteException or TreeDatabaseException or IOException or UnauthorizedAccessException)
        {
            Log.Error("account store: " + e.Message);
        }
    }

    // a WAL file in a folder we may not write cannot get its side files: read it as it stands, so the
    // player signed in there is still known (signing in anew then fails plainly)
    SqliteConnection OpenForInspection(string full)
    {
        var c = Connect();
        try
        {
            Exec(c, "SELECT count(*) FROM sqlite_master");
            return c;
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == 14 && File.Exists(full))
        {
            c.Dispose();
            _connectionString = SqliteStoreFile.ReadOnlyConnectionString(full, 5);
            Log.Debug($"account store: {full} opens read-only: {e.Message}");
            return Connect();
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    SqliteConnection Connect()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        Exec(c, "PRAGMA busy_timeout=5000;");
        return c;
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static SqliteCommand Command(SqliteConnection c, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        return cmd;
    }

    public Task<AuthUser> CreateUserWithEmailAndPasswordAsync(string email, string password)
    {
        string trimmed;
        try { trimmed = AuthRules.CheckSignUp(email, password); }
        catch (AuthException e) { return Task.FromException<AuthUser>(e); }
        return Task.Run(() =>
        {
            if (!_ready) throw AuthRules.NoStore();
            var key = AuthRules.NormaliseEmail(trimmed);
            using (var c = Connect())
            using (var check = Command(c, "SELECT 1 FROM auth_accounts WHERE email_key = $key", ("$key", key)))
                if (check.ExecuteScalar() != null) throw AuthRules.Taken();

            var salt = AccountSecrets.NewSalt();
            var hash = Hash(password, salt, _iterations);
            var id = AccountSecrets.NewUserId();
            var user = new AuthUser(id, "", trimmed);
            try
            {
                using var c = Connect();
                using var insert = Command(c,
                    "INSERT INTO auth_accounts (user_id, email, email_key, display_name, salt, hash, iterations, created_at) " +
                    "VALUES ($id, $email, $key, '', $salt, $hash, $iter, $at)",
                    ("$id", id), ("$email", trimmed), ("$key", key), ("$salt", salt), ("$hash", hash),
                    ("$iter", _iterations), ("$at", DateTime.UtcNow.ToString("O")));
                insert.ExecuteNonQuery();
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 19) // a constraint: the e-mail was taken meanwhile
            {
                throw AuthRules.Taken();
            }
            StartSession(user);
            return user;
        });
    }

    /// <summary>
    /// Creates an account under a chosen user id, hashed like any other, without signing it in; only
    /// sample data uses this, so its players can sign in as the ids the tree already holds. False
    /// when the e-mail or the id has an account already (nothing is changed then).
    /// </summary>
    public Task<bool> CreateAccountWithUserIdAsync(string userId, string email, string password)
    {
        string trimmed;
        try
        {
            if (string.IsNullOrEmpty(userId) || userId.Length > 128 || TreePath.Split(userId).Length != 1)
                throw new ArgumentException($"user id \"{userId}\" must be one path-safe key", nameof(userId));
            trimmed = AuthRules.CheckSignUp(email, password);
        }
        catch (Exception e) when (e is AuthException or ArgumentException or TreeDatabaseException)
        {
            return Task.FromException<bool>(e);
        }
        return Task.Run(() =>
        {
            if (!_ready) throw AuthRules.NoStore();
            var key = AuthRules.NormaliseEmail(trimmed);
            using (var c = Connect())
            using (var check = Command(c, "SELECT 1 FROM auth_accounts WHERE email_key = $key OR user_id = $id", ("$key", key), ("$id", userId)))
                if (check.ExecuteScalar() != null) return false;
            var salt = AccountSecrets.NewSalt();
            var hash = Hash(password, salt, _iterations);
            try
            {
                using var c = Connect();
                using var insert = Command(c,
                    "INSERT INTO auth_accounts (user_id, email, email_key, display_name, salt, hash, iterations, created_at) " +
                    "VALUES ($id, $email, $key, '', $salt, $hash, $iter, $at)",
                    ("$id", userId), ("$email", trimmed), ("$key", key), ("$salt", salt), ("$hash", hash),
                    ("$iter", _iterations), ("$at", DateTime.UtcNow.ToString("O")));
                insert.ExecuteNonQuery();
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 19) // made meanwhile by another run
            {
                return false;
            }
            return true;
        });
    }

    public Task<AuthUser> SignInWithEmailAndPasswordAsync(string email, string password)
    {
        string trimmed;
        try { trimmed = AuthRules.CheckSignIn(email, password); }
        catch (AuthException e) { return Task.FromException<AuthUser>(e); }
        return Task.Run(() =>
        {
            if (!_ready) throw AuthRules.NoStore();
            var key = AuthRules.NormaliseEmail(trimmed);
            string? id = null, stored = null;
            byte[]? salt = null, hash = null;
            int iterations = 0;
            using (var c = Connect())
            using (var q = Command(c, "SELECT user_id, email, salt, hash, iterations FROM auth_accounts WHERE email_key = $key", ("$key", key)))
            using (var r = q.ExecuteReader())
                if (r.Read())
                {
                    id = r.GetString(0);
                    stored = r.GetString(1);
                    salt = (byte[])r["salt"];
                    hash = (byte[])r["hash"];
                    iterations = r.GetInt32(4);
                }
            if (id == null)
            {
                // same work as a real check, so the time taken does not tell whether the e-mail exists
                Hash(password, new byte[AccountSecrets.SaltBytes], _iterations);
                throw AuthRules.Wrong();
            }
            var given = Hash(password, salt!, iterations);
            if (!CryptographicOperations.FixedTimeEquals(given, hash!)) throw AuthRules.Wrong();
            if (iterations < _iterations) Rehash(id, password);
            var user = new AuthUser(id, "", stored!);
            StartSession(user);
            return user;
        });
    }

    /// <summary>Moves an account hashed with an older, smaller work factor to the current one.</summary>
    void Rehash(string id, string password)
    {
        var salt = AccountSecrets.NewSalt();
        var hash = Hash(password, salt, _iterations);
        using var c = Connect();
        using var u = Command(c, "UPDATE auth_accounts SET salt = $salt, hash = $hash, iterations = $iter WHERE user_id = $id",
            ("$salt", salt), ("$hash", hash), ("$iter", _iterations), ("$id", id));
        u.ExecuteNonQuery();
    }

    /// <summary>PBKDF2 with HMAC-SHA256 over the UTF-8 password; 32 bytes.</summary>
    internal static byte[] Hash(string password, byte[] salt, int iterations) => AccountSecrets.Hash(password, salt, iterations);

    static byte[] TokenHash(string token) => AccountSecrets.TokenHash(token);

    /// <summary>Replaces this profile's session with a new token for <paramref name="user"/> and raises the event.</summary>
    void StartSession(AuthUser user)
    {
        var token = AccountSecrets.NewToken();
        lock (_gate)
        {
            using (var c = Connect())
            {
                var old = ReadSessionToken();
                if (old != null)
                    using (var del = Command(c, "DELETE FROM auth_sessions WHERE token_hash = $h", ("$h", TokenHash(old))))
                        del.ExecuteNonQuery();
                using var ins = Command(c, "INSERT INTO auth_sessions (token_hash, user_id, created_at) VALUES ($h, $id, $at)",
                    ("$h", TokenHash(token)), ("$id", user.UserId), ("$at", _utcNow().ToString("O")));
                ins.ExecuteNonQuery();
                PurgeExpired(c, null);
            }
            PrivateFiles.WriteAtomically(_sessionFile, Encoding.ASCII.GetBytes(token));
            _current = user;
        }
        StateChanged?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>
    /// Picks up the user a session file of an earlier run names, by a plain read. A token unknown to
    /// the database, or unused for longer than the session lifetime, ends the session (the file
    /// goes); a valid one is exchanged for a fresh token in the background, so each use renews it.
    /// </summary>
    void RestoreSession()
    {
        try
        {
            var token = ReadSessionToken();
            if (token == null) return;
            AuthUser? user = null;
            DateTime issued = default;
            using (var c = Connect())
            using (var q = Command(c,
                "SELECT a.user_id, a.email, a.display_name, s.created_at FROM auth_sessions s JOIN auth_accounts a ON a.user_id = s.user_id WHERE s.token_hash = $h",
                ("$h", TokenHash(token))))
            using (var r = q.ExecuteReader())
                if (r.Read())
                {
                    user = new AuthUser(r.GetString(0), r.GetString(2), r.GetString(1));
                    if (!DateTime.TryParse(r.GetString(3), null, System.Globalization.DateTimeStyles.RoundtripKind, out issued)) issued = DateTime.MinValue;
                }
            if (user == null) { File.Delete(_sessionFile); return; }
            if (_utcNow() - issued.ToUniversalTime() > _sessionLifetime)
            {
                Log.Debug("session: unused for longer than " + _sessionLifetime.TotalDays + " days; signed out");
                Renewal = Task.Run(() => EndSession(token));
                return;
            }
            _current = user;
            Renewal = Task.Run(() => Renew(token, user));
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Error("session: " + e.Message);
        }
    }

    /// <summary>Replaces the token just used by a fresh one; a failure keeps the old one, which stays valid until it expires.</summary>
    void Renew(string used, AuthUser user)
    {
        var token = AccountSecrets.NewToken();
        lock (_gate)
        {
            try
            {
                // signed out or in again meanwhile: that session stands
                if (ReadSessionToken() != used || _current != user) return;
                using var c = Connect();
                using var t = c.BeginTransaction(deferred: false);
                using (var ins = Command(c, "INSERT INTO auth_sessions (token_hash, user_id, created_at) VALUES ($h, $id, $at)",
                    ("$h", TokenHash(token)), ("$id", user.UserId), ("$at", _utcNow().ToString("O"))))
                {
                    ins.Transaction = t;
                    ins.ExecuteNonQuery();
                }
                using (var del = Command(c, "DELETE FROM auth_sessions WHERE token_hash = $h", ("$h", TokenHash(used))))
                {
                    del.Transaction = t;
                    del.ExecuteNonQuery();
                }
                PurgeExpired(c, t);
                // the file first: should it fail, the old token is still in the database
                PrivateFiles.WriteAtomically(_sessionFile, Encoding.ASCII.GetBytes(token));
                t.Commit();
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                Log.Error("session renewal: " + e.Message);
                try { if (ReadSessionToken() == token) PrivateFiles.WriteAtomically(_sessionFile, Encoding.ASCII.GetBytes(used)); }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException) { Log.Error("session: " + again.Message); }
            }
        }
    }

    /// <summary>
    /// Removes the sessions of every profile that went unused for longer than the lifetime: they can
    /// never sign in again, and a copy that was deleted or never started again would leave them for good.
    /// </summary>
    void PurgeExpired(SqliteConnection c, SqliteTransaction? t)
    {
        var now = _utcNow();
        if (now - DateTime.MinValue <= _sessionLifetime) return;
        // created_at is round-trip text of the same clock, which orders as the times do
        using var del = Command(c, "DELETE FROM auth_sessions WHERE created_at < $cutoff", ("$cutoff", (now - _sessionLifetime).ToString("O")));
        del.Transaction = t;
        del.ExecuteNonQuery();
    }

    void EndSession(string token)
    {
        lock (_gate)
        {
            try
            {
                if (File.Exists(_sessionFile) && ReadSessionToken() == token) File.Delete(_sessionFile);
                using var c = Connect();
                using var del = Command(c, "DELETE FROM auth_sessions WHERE token_hash = $h", ("$h", TokenHash(token)));
                del.ExecuteNonQuery();
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                Log.Error("session: " + e.Message);
            }
        }
    }

    string? ReadSessionToken()
    {
        if (!File.Exists(_sessionFile)) return null;
        var t = File.ReadAllText(_sessionFile).Trim();
        return t.Length == 0 ? null : t;
    }

    public void SignOut()
    {
        bool changed;
        lock (_gate)
        {
            try
            {
                var token = ReadSessionToken();
                if (token != null && _ready)
                {
                    using var c = Connect();
                    using var del = Command(c, "DELETE FROM auth_sessions WHERE token_hash = $h", ("$h", TokenHash(token)));
                    del.ExecuteNonQuery();
                }
                if (File.Exists(_sessionFile)) File.Delete(_sessionFile);
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                Log.Error("sign-out: " + e.Message);
            }
            changed = _current != null;
            _current = null;
        }
        if (changed) StateChanged?.Invoke(this, EventArgs.Empty);
    }

    public AuthCredential GetCredential(string idToken, string? accessToken) => new("external", idToken, accessToken);

    /// <summary>No external provider is wired to this store yet.</summary>
    /// <summary>Checks external ID tokens when an OpenID Connect provider is configured; null otherwise.</summary>
    public ExternalTokenValidator? External { get; set; }

    /// <summary>
    /// Signs in with a provider's ID token, checked again here. The provider's subject maps to one
    /// user id for good: its account row is keyed by issuer and subject (a key no e-mail can have,
    /// since e-mails hold no control characters) and has no password, so only the provider signs it in.
    /// </summary>
    public async Task<AuthUser> SignInWithCredentialAsync(AuthCredential credential)
    {
        if (External == null) throw AuthRules.NoProvider();
        ExternalIdentity who;
        try { who = await External.ValidateAsync(credential.IdToken, expectedNonce: null); }
        catch (ExternalTokenException e) { throw new AuthException(AuthRules.InvalidCredential, e.Message); }
        return await Task.Run(() =>
        {
            if (!_ready) throw AuthRules.NoStore();
            var key = "\u0001external " + who.Issuer + " " + who.Subject;
            for (int attempt = 0; ; attempt++)
            {
                using (var c = Connect())
                using (var q = Command(c, "SELECT user_id FROM auth_accounts WHERE email_key = $key", ("$key", key)))
                    if (q.ExecuteScalar() is string known)
                    {
                        var user = new AuthUser(known, who.Name, who.Email);
                        StartSession(user);
                        return user;
                    }
                try
                {
                    using var c = Connect();
                    using var insert = Command(c,
                        "INSERT INTO auth_accounts (user_id, email, email_key, display_name, salt, hash, iterations, created_at) " +
                        "VALUES ($id, $email, $key, $name, x'', x'', 0, $at)",
                        ("$id", AccountSecrets.NewUserId()), ("$email", who.Email), ("$key", key),
                        ("$name", who.Name), ("$at", DateTime.UtcNow.ToString("O")));
                    insert.ExecuteNonQuery();
                }
                catch (SqliteException e) when (e.SqliteErrorCode == 19 && attempt < 2) { } // another run made it meanwhile: read it
            }
        });
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        if (!_ready)
        {
            TryOpen(new SqliteConnectionStringBuilder(_connectionString).DataSource);
            if (_ready) RestoreSession();
        }
        return _ready ? DependencyStatus.Available : DependencyStatus.UnavailableOther;
    });
}
