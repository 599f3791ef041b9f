/*
 * Runs the seed-demo command in-process and checks its exit code and printed text, then what it
 * left in storage. Each test builds its settings once and passes that same object to the command
 * and to whatever reads the result, a started server or a store opened directly. The temp folder
 * is shared by the settings and the signed-in profile, and goes when the test instance is
 * disposed.
 */
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;
using Dugout.Server;
using Npgsql;

namespace Dugout.Tests.Server;

/// <summary>server db seed-demo fills a server's own storage with the demo players, matches and accounts.</summary>
public sealed class SeedDemoTests : IDisposable
{
    readonly Dugout.Tests.Platform.Store.TempFolder _temp = new();
    public void Dispose() => _temp.Dispose();

    public static TheoryData<string> Storages => TestServer.Storages;

    /// <summary>
    /// Call this once per test: with "postgres" each call creates another empty database, so a
    /// second settings object would not see what the first one seeded.
    /// </summary>
    ServerSettings Settings(string storage) => new()
    {
        Port = 0,
        StateDir = _temp.Path,
        Iterations = 1000,
        Storage = storage == "postgres" ? OwnDatabase() : "",
    };

    // a database of its own: the shared one holds other tests' matches
    static string OwnDatabase()
    {
        var admin = TestServer.Postgres ?? throw new InvalidOperationException(TestServer.NoPostgres);
        // "seed" and 12 hex digits make a name of lowercase letters and digits, which CREATE
        // DATABASE takes unquoted; the statement cannot take the name as a parameter.
        var name = "seed" + Guid.NewGuid().ToString("N")[..12];
        using (var shared = PostgresTreeDatabase.Open(admin))
        using (var c = shared.Connect())
        using (var make = new NpgsqlCommand($"CREATE DATABASE {name}", c))
            make.ExecuteNonQuery();
        // Only the path changes, so host, port and credentials stay those of the shared server.
        return new UriBuilder(admin) { Path = "/" + name }.Uri.ToString();
    }

    static (int Code, string Output, string Error) Db(ServerSettings settings, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ServerCommands.Db(settings, [.. args], output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [MemberData(nameof(Storages))]
    public async Task Seed_demo_fills_the_storage_once_and_its_players_sign_in_with_the_password(string storage)
    {
        var settings = Settings(storage);
        var (code, output, error) = Db(settings, "seed-demo", "--password", "demo-pass-1");
        // Passing the error text as the message shows why the command failed, which a bare exit
        // code would not.
        Assert.True(code == 0, error);
        Assert.Contains("added 24 players", output);
        Assert.Contains("sign-in accounts (24 made, 0 kept)", output);
        Assert.DoesNotContain("demo-pass-1", output);

        // a second run changes nothing
        (code, output, _) = Db(settings, "seed-demo", "--password", "another-pass");
        Assert.Equal(0, code);
        Assert.Contains("nothing written", output);
        // The second run gave another password, so the sign-in below with the first one also shows
        // that kept accounts keep their password.
        Assert.Contains("(0 made, 24 kept)", output);

        await using var server = await ServerApp.StartAsync(settings);
        using var auth = new HttpAuthService(server.Address, _temp.File("profile"));
        var user = await auth.SignInWithEmailAndPasswordAsync("player01@demo.dugout", "demo-pass-1");
        Assert.Equal("demo-player-01", user.UserId);
        using var tree = new HttpTreeDatabase(server.Address, auth);
        Assert.Equal("김민준", (await tree.GetAsync("users/demo-player-01/UserInformation/UserName")).ValueText);
        Assert.True((await tree.GetAsync("matches")).ChildrenCount > 5);
    }

    [Fact]
    public async Task A_password_the_accounts_refuse_writes_nothing()
    {
        var settings = Settings("sqlite");
        var (code, _, error) = Db(settings, "seed-demo", "--password", "short");
        Assert.Equal(1, code);
        Assert.Contains("비밀번호는 6자 이상", error);
        var (store, _) = ServerApp.OpenStorage(settings);
        // Looks in the store itself, since exit code 1 alone would not show that the refusal came
        // before the tree was written.
        using (store) Assert.False((await store.GetAsync("users/demo-player-01")).Exists);
    }

    [Fact]
    public async Task The_clock_option_lays_the_matches_out_around_its_moment_and_a_bad_one_writes_nothing()
    {
        var settings = Settings("sqlite");
        var (code, _, error) = Db(settings, "seed-demo", "--clock", "2026-13-40T10:00");
        Assert.Equal(1, code);
        Assert.Contains("2026-13-40T10:00", error);
        (code, _, error) = Db(settings, "seed-demo", "--colour", "blue");
        Assert.Equal(1, code);
        Assert.Contains("--colour", error);
        var (store, _) = ServerApp.OpenStorage(settings);
        // One look covers both refused runs, the impossible date and the unknown option, as they
        // share this storage.
        using (store) Assert.False((await store.GetAsync("users/demo-player-01")).Exists);

        (code, _, error) = Db(settings, "seed-demo", "--clock", "2030-05-01T10:00", "--password", "demo-pass-1");
        Assert.True(code == 0, error);
        (store, _) = ServerApp.OpenStorage(settings);
        using (store)
        {
            var codes = (await store.GetAsync("matches")).Children.Select(m => m.Key).ToList();
            Assert.NotEmpty(codes);
            // Ordinal comparison of the date prefix lets April and May 2030 through: "2030-04-30…"
            // is longer than "2030-04" and so sorts after it, while "2030-06-01…" sorts after
            // "2030-06" and fails.
            Assert.All(codes, c => Assert.True(string.CompareOrdinal(c, "2030-04") > 0 && string.CompareOrdinal(c, "2030-06") < 0, c));
        }
    }
}
