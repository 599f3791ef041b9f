/*
 * Runs EmbeddedAuthService on a SQLite file in a temporary folder and checks the outcome both
 * through the service and by querying auth_accounts and auth_sessions directly. Building another
 * service over the same DbFile and profile folder plays a restart; a different profile folder over
 * the same database plays another player. The expiry tests also pass a lifetime and a clock that
 * reads a local variable, so moving that variable moves time for services already built. xUnit
 * makes a new instance of the class for each test case, so each begins without a database, and
 * Dispose clears the folder afterwards.
 */
using Microsoft.Data.Sqlite;
using Dugout.Platform.Accounts;

namespace Dugout.Tests.Platform.Accounts;

public sealed class EmbeddedAuthServiceTests : IDisposable
{
    // a small work factor keeps the tests quick; the stored count is what the check uses
    const int TestIterations = 1000;
    /// <summary>
    /// The random part keeps test cases from sharing a database. The folder is only named here; the
    /// service creates it when it first needs it.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "dugout-auth-" + Guid.NewGuid().ToString("N"));
    string DbFile => Path.Combine(_dir, "dugout.db");
    string Profile(string name = "default") => Path.Combine(_dir, "profiles", name);

    /// <summary>
    /// A test that passes another iteration count gets a service that disagrees with the count
    /// stored for existing accounts, which is how the rehash test works.
    /// </summary>
    EmbeddedAuthService NewService(string profile = "default", int iterations = TestIterations) => new(DbFile, Profile(profile), iterations);

    public void Dispose()
    {
        // a restored session renews its token in the background and may still be writing the file
        for (int attempt = 0; Directory.Exists(_dir); attempt++)
        {
            // Attempts 0 to 19 each wait 50 ms, about one second in all; after that the folder is
            // left behind rather than failing a test that has already passed. Exceptions other
            // than IOException are not caught.
            try { Directory.Delete(_dir, true); }
            catch (IOException) when (attempt < 20) { Thread.Sleep(50); }
            catch (IOException) { break; }
        }
    }

    /// <summary>
    /// Returns the exception so that a test can look at its code and message. The task is started
    /// by the caller, so an exception thrown before the task is returned would escape this helper.
    /// ThrowsAsync wants exactly AuthException, not a subclass.
    /// </summary>
    static async Task<AuthException> Fails(Task t) => await Assert.ThrowsAsync<AuthException>(() => t);

    [Fact]
    public async Task AnAccountUnderAChosenIdSignsInAsThatIdAndIsNeverReplaced()
    {
        var auth = NewService();
        Assert.True(await auth.CreateAccountWithUserIdAsync("demo-player-01", "player01@demo.dugout", "first-pass"));
        Assert.Null(auth.CurrentUser); // made, not signed in

        // the same e-mail or the same id again changes nothing
        Assert.False(await auth.CreateAccountWithUserIdAsync("demo-player-99", "PLAYER01@demo.dugout", "other-pass"));
        // The two refusals hit different keys: the one above repeats the e-mail in other letter
        // case under a new id, this one repeats the id under a new e-mail.
        Assert.False(await auth.CreateAccountWithUserIdAsync("demo-player-01", "someone@demo.dugout", "other-pass"));
        // The refused calls return false without throwing, so the sign-ins show what was stored:
        // no account for the new e-mail, and the first password still in force for the old one.
        await Fails(auth.SignInWithEmailAndPasswordAsync("someone@demo.dugout", "other-pass"));
        await Fails(auth.SignInWithEmailAndPasswordAsync("player01@demo.dugout", "other-pass"));
        Assert.Equal("demo-player-01", (await auth.SignInWithEmailAndPasswordAsync("player01@demo.dugout", "first-pass")).UserId);

        // An unusable id is reported as an ArgumentException, while a weak password comes as an
        // AuthException with a code.
        await Assert.ThrowsAsync<ArgumentException>(() => auth.CreateAccountWithUserIdAsync("a/b", "x@demo.dugout", "first-pass"));
        Assert.Equal(AuthRules.WeakPassword, (await Fails(auth.CreateAccountWithUserIdAsync("demo-player-02", "x@demo.dugout", "abc"))).ErrorCode);
    }

    [Fact]
    public async Task SignUpSignsInAndAnotherRunOfTheSameProfileFindsTheUser()
    {
        var auth = NewService();
        int changes = 0;
        // Subscribed before the sign-up, so the count of 1 shows that creating the account and
        // signing in raise a single event.
        auth.StateChanged += (_, _) => changes++;
        var user = await auth.CreateUserWithEmailAndPasswordAsync("  Kim@Example.com ", "secret1");

        Assert.Equal(user, auth.CurrentUser);
        Assert.Equal(1, changes);
        // Surrounding blanks are trimmed, but the letter case is kept as typed; only the
        // comparison ignores case.
        Assert.Equal("Kim@Example.com", user.Email);
        Assert.Matches("^[A-Za-z0-9]{20,}$", user.UserId);

        // The new instance shares no memory with the first, so the user has to come back from the
        // profile's session file and the database, already during construction.
        var restarted = NewService();
        Assert.Equal(user.UserId, restarted.CurrentUser?.UserId);
        // another profile is another player: nobody signed in there
        Assert.Null(NewService("second").CurrentUser);
    }

    [Fact]
    public async Task SignInMatchesTheEmailCaseInsensitivelyAndRejectsAWrongPasswordLikeAnUnknownEmail()
    {
        var auth = NewService();
        var created = await auth.CreateUserWithEmailAndPasswordAsync("lee@example.com", "secret1");
        auth.SignOut();

        var wrong = await Fails(auth.SignInWithEmailAndPasswordAsync("lee@example.com", "secret2"));
        var unknown = await Fails(auth.SignInWithEmailAndPasswordAsync("nobody@example.com", "secret1"));
        // Code and text must both match, otherwise the answer would tell whether an e-mail has an
        // account.
        Assert.Equal(wrong.ErrorCode, unknown.ErrorCode);
        Assert.Equal(wrong.Message, unknown.Message);
        Assert.Null(auth.CurrentUser);

        var user = await auth.SignInWithEmailAndPasswordAsync(" LEE@example.COM", "secret1");
        Assert.Equal(created.UserId, user.UserId);
        Assert.Equal(created.UserId, auth.CurrentUser?.UserId);
    }

    public static TheoryData<string, string, int> BadSignUps => new()
    {
        { "", "secret1", AuthRules.InvalidEmail },
        { "   ", "secret1", AuthRules.InvalidEmail },
        { "no-at-sign", "secret1", AuthRules.InvalidEmail },
        { "a@b", "secret1", AuthRules.InvalidEmail },
        { "a@@b.com", "secret1", AuthRules.InvalidEmail },
        { "a b@c.com", "secret1", AuthRules.InvalidEmail },
        { "park@example.com", "", AuthRules.WeakPassword },
        { "park@example.com", "12345", AuthRules.WeakPassword },
        { "PARK@example.com", "secret1", AuthRules.EmailInUse },
    };

    [Theory, MemberData(nameof(BadSignUps))]
    public async Task ABadSignUpFailsWithACodeAndAKoreanMessageAndStoresNothing(string email, string password, int code)
    {
        var auth = NewService();
        await auth.CreateUserWithEmailAndPasswordAsync("park@example.com", "secret1");
        auth.SignOut();

        var e = await Fails(auth.CreateUserWithEmailAndPasswordAsync(email, password));
        Assert.Equal(code, e.ErrorCode);
        Assert.Matches("[가-힣]", e.Message);
        Assert.Null(auth.CurrentUser);
        // The one account is the one registered above. No session is left, because SignOut removed
        // that account's and the failed sign-up must not add another.
        Assert.Equal(1L, Scalar("SELECT COUNT(*) FROM auth_accounts"));
        Assert.Equal(0L, Scalar("SELECT COUNT(*) FROM auth_sessions"));
    }

    [Theory]
    // RFC 7914's PBKDF2-HMAC-SHA256 vector (its first 32 bytes), and a Hangul password as UTF-8
    [InlineData("Password", "NaCl", 80000, "4ddc1f9a8753e5b38e315758593ec76038f07aaabca1c6f932638d0b67bc52f2")]
    [InlineData("더그아웃-비밀번호", "dugout-salt-0001", 1000, "5b82112510abe3b7ab7631d59e1c018432c357565a5e5e28ec08c663cbae3967")]
    public void The_password_hash_is_pbkdf2_sha256_with_the_given_count(string password, string salt, int iterations, string expected)
    {
        // Stored hashes can only be checked by the same computation, so a change of algorithm,
        // text encoding or output length that breaks these vectors would also lock out existing
        // accounts.
        var hash = EmbeddedAuthService.Hash(password, System.Text.Encoding.ASCII.GetBytes(salt), iterations);
        Assert.Equal(expected, Convert.ToHexStringLower(hash));
    }

    [Fact]
    public async Task PasswordsAreStoredOnlyAsSaltedHashesWithTheirWorkFactor()
    {
        var auth = NewService();
        // Both accounts get the same password, so only the salt can make their hashes differ.
        await auth.CreateUserWithEmailAndPasswordAsync("a@example.com", "same-password");
        await auth.CreateUserWithEmailAndPasswordAsync("b@example.com", "same-password");

        var rows = new List<(byte[] Salt, byte[] Hash, long Iterations)>();
        using (var c = Open())
        using (var q = c.CreateCommand())
        {
            q.CommandText = "SELECT salt, hash, iterations FROM auth_accounts";
            using var r = q.ExecuteReader();
            while (r.Read()) rows.Add(((byte[])r[0], (byte[])r[1], r.GetInt64(2)));
        }
        Assert.Equal(2, rows.Count);
        Assert.All(rows, row =>
        {
            Assert.True(row.Salt.Length >= 16);
            Assert.Equal(TestIterations, row.Iterations);
            Assert.DoesNotContain("same-password", System.Text.Encoding.UTF8.GetString(row.Hash));
        });
        Assert.NotEqual(rows[0].Salt, rows[1].Salt);
        Assert.NotEqual(rows[0].Hash, rows[1].Hash);
        // what is stored is the checked hash of the password with the row's own salt and count
        Assert.All(rows, row => Assert.Equal(EmbeddedAuthService.Hash("same-password", row.Salt, (int)row.Iterations), row.Hash));
        // the file holds no trace of the password anywhere
        SqliteConnection.ClearAllPools();
        // In write-ahead mode new rows can still sit in the -wal file before they reach the
        // database file, so both are searched. The -wal file may be gone once the last connection
        // has closed.
        var bytes = File.ReadAllBytes(DbFile).Concat(File.Exists(DbFile + "-wal") ? File.ReadAllBytes(DbFile + "-wal") : []).ToArray();
        Assert.DoesNotContain("same-password", System.Text.Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public async Task RaisingTheWorkFactorRehashesOnTheNextSignIn()
    {
        await NewService(iterations: 1000).CreateUserWithEmailAndPasswordAsync("a@example.com", "secret1");
        // The plain password is at hand only during a sign-in, so that is when a hash made with
        // 1000 iterations can be replaced by one made with 2000.
        var stronger = NewService(iterations: 2000);
        await stronger.SignInWithEmailAndPasswordAsync("a@example.com", "secret1");
        Assert.Equal(2000L, Scalar("SELECT iterations FROM auth_accounts"));
        stronger.SignOut();
        // Proves that the new hash and the new count were stored together; if only one had
        // changed, this sign-in would fail.
        await stronger.SignInWithEmailAndPasswordAsync("a@example.com", "secret1");
    }

    [Fact]
    public async Task TheSessionFileIsOwnerOnlyHoldsATokenNotTheIdAndSignOutEndsIt()
    {
        var auth = NewService();
        var user = await auth.CreateUserWithEmailAndPasswordAsync("choi@example.com", "secret1");
        var file = Path.Combine(Profile(), "session");
        Assert.True(File.Exists(file));
        // Unix file modes are not supported on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        var token = File.ReadAllText(file);
        Assert.DoesNotContain(user.UserId, token);
        Assert.Equal(1L, Scalar("SELECT COUNT(*) FROM auth_sessions"));

        // Subscribed after the sign-up, so only the sign-out is counted.
        int changes = 0;
        auth.StateChanged += (_, _) => changes++;
        auth.SignOut();
        Assert.Null(auth.CurrentUser);
        Assert.Equal(1, changes);
        Assert.False(File.Exists(file));
        Assert.Equal(0L, Scalar("SELECT COUNT(*) FROM auth_sessions"));
        Assert.Null(NewService().CurrentUser);

        // a token the database does not know (copied, forged, or signed out elsewhere) names nobody
        await auth.SignInWithEmailAndPasswordAsync("choi@example.com", "secret1");
        // Only the file is overwritten; the valid session row stays in the database. The next
        // start must therefore go by the token in the file, and it deletes a file whose token it
        // cannot match.
        File.WriteAllText(file, "forged-token");
        Assert.Null(NewService().CurrentUser);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public async Task DependenciesAreAvailableOnceTheFileOpensAndTheExternalCredentialSaysItIsNotConfigured()
    {
        var auth = NewService();
        Assert.Equal(DependencyStatus.Available, await auth.CheckAndFixDependenciesAsync());
        // NewService sets no External validator, so a credential is refused before its token
        // matters.
        var e = await Fails(auth.SignInWithCredentialAsync(auth.GetCredential("id-token", null)));
        Assert.Equal(AuthRules.ProviderNotConfigured, e.ErrorCode);

        Directory.CreateDirectory(_dir);
        var blocked = Path.Combine(_dir, "not-a-folder");
        // A plain file stands where a folder is needed, so the database below it cannot be
        // created, whatever rights the test runs with.
        File.WriteAllText(blocked, "");
        var broken = new EmbeddedAuthService(Path.Combine(blocked, "dugout.db"), Profile("x"), TestIterations);
        Assert.NotEqual(DependencyStatus.Available, await broken.CheckAndFixDependenciesAsync());
        // Construction does not throw on an unusable path; the failure appears in the dependency
        // status and as a code on the first operation.
        Assert.Equal(AuthRules.StoreUnavailable, (await Fails(broken.CreateUserWithEmailAndPasswordAsync("a@example.com", "secret1"))).ErrorCode);
    }

    SqliteConnection Open()
    {
        // Without pooling, disposing the connection really closes the file, so it does not get in
        // the way of Dispose. The caller owns the connection.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbFile, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    /// <summary>
    /// The query must return an integer in its first column, which SQLite hands over as a long; no
    /// row or another type makes the cast fail.
    /// </summary>
    long Scalar(string sql)
    {
        using var c = Open();
        using var q = c.CreateCommand();
        q.CommandText = sql;
        return (long)q.ExecuteScalar()!;
    }

    [Fact]
    public async Task A_sign_in_purges_the_sessions_other_profiles_left_unused_past_their_lifetime()
    {
        var now = new DateTime(2026, 12, 1, 9, 0, 0, DateTimeKind.Utc);
        // The clock lambda captures the variable, not its value, so every service made here sees
        // the later changes to now.
        EmbeddedAuthService On(string profile) => new(DbFile, Profile(profile), TestIterations, TimeSpan.FromDays(30), () => now);
        await On("gone").CreateUserWithEmailAndPasswordAsync("gone@demo.dugout", "password-1");   // never started again
        now = now.AddDays(20);
        await On("recent").CreateUserWithEmailAndPasswordAsync("recent@demo.dugout", "password-1");
        Assert.Equal(2L, Scalar("SELECT count(*) FROM auth_sessions"));

        // This is day 31. The session of "gone" has been idle for 31 days, over the limit of 30,
        // and that of "recent" for 11. The sign-in below adds a third session and purges the
        // first, so the count stays at 2.
        now = now.AddDays(11);
        await On("today").CreateUserWithEmailAndPasswordAsync("today@demo.dugout", "password-1");
        Assert.Equal(2L, Scalar("SELECT count(*) FROM auth_sessions"));
        var restarted = On("recent");
        // A restored session renews its token in the background; waiting here lets that finish
        // before the result is read.
        await restarted.Renewal;
        Assert.Equal("recent@demo.dugout", restarted.CurrentUser?.Email);
        Assert.Null(On("gone").CurrentUser);
    }

    /// <summary>Each step: days after the previous start, and whether the session is still there.</summary>
    [Theory]
    [InlineData(30, "29:in 29:in 29:in 31:out")]   // each use renews the sliding 30 days
    [InlineData(30, "31:out")]
    [InlineData(7, "6:in 8:out")]                   // the lifetime is a setting
    public async Task A_session_unused_longer_than_its_lifetime_ends_and_each_use_renews_its_token(int lifetimeDays, string steps)
    {
        var now = new DateTime(2026, 12, 1, 9, 0, 0, DateTimeKind.Utc);
        var first = new EmbeddedAuthService(DbFile, Profile(), TestIterations, TimeSpan.FromDays(lifetimeDays), () => now);
        await first.CreateUserWithEmailAndPasswordAsync("slide@demo.dugout", "password-1");
        var session = Path.Combine(Profile(), "session");
        var token = File.ReadAllText(session);
        foreach (var step in steps.Split(' '))
        {
            // Days add up from step to step: in the first row the third start comes 87 days after
            // the sign-up and still succeeds, because each start restarted the 30 days. The last
            // one, 31 days after a renewal, fails.
            now = now.AddDays(int.Parse(step.Split(':')[0]));
            var start = new EmbeddedAuthService(DbFile, Profile(), TestIterations, TimeSpan.FromDays(lifetimeDays), () => now);
            // The renewal rewrites the session file, so reading the file before it completes could
            // still give the old token.
            await start.Renewal;
            if (step.EndsWith(":in"))
            {
                Assert.Equal("slide@demo.dugout", start.CurrentUser?.Email);
                var renewed = File.ReadAllText(session);
                Assert.NotEqual(token, renewed);
                // The next step compares with the latest token, so each start must bring a new
                // one.
                token = renewed;
            }
            else
            {
                Assert.Null(start.CurrentUser);
                Assert.False(File.Exists(session));
            }
        }
        // Each row of data ends with an "out" step, so no session row may remain by now.
        using var c = new SqliteConnection($"Data Source={DbFile};Pooling=False");
        c.Open();
        using var count = c.CreateCommand();
        count.CommandText = "SELECT count(*) FROM auth_sessions";
        Assert.Equal(0L, count.ExecuteScalar()); // neither an old nor an expired token is left to be copied
    }
}
