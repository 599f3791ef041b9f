using System.Net;
using System.Text;
using Dugout.Platform.Accounts;
using Dugout.Server;

namespace Dugout.Tests.Server;

/// <summary>Guessing passwords, locking a player out and signing up in bulk, over HTTP and against the limiter itself.</summary>
public sealed class AccountAbuseTests
{
    static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    [Fact]
    public async Task Guesses_sent_at_once_are_held_to_the_limit_and_bodies_in_chunks_to_their_size()
    {
        await using var server = await TestServer.StartAsync();
        await server.SignUpAsync("target@test.dugout");
        using var http = new HttpClient();
        var guesses = Enumerable.Range(0, 60).Select(async i =>
        {
            using var res = await http.PostAsync(server.Address + "/auth/signin", Json($"{{\"email\":\"target@test.dugout\",\"password\":\"wrong-{i}\"}}"));
            return res.StatusCode;
        });
        var answers = await Task.WhenAll(guesses);
        Assert.Equal(10, answers.Count(a => a == HttpStatusCode.BadRequest));
        Assert.Equal(50, answers.Count(a => a == HttpStatusCode.TooManyRequests));

        // a body sent in chunks is held to the same 16 KB as one that states its length
        var big = "{\"email\":\"" + new string('a', 20_000) + "\"}";
        using var chunked = new HttpRequestMessage(HttpMethod.Post, server.Address + "/auth/signup")
        { Content = new StreamContent(new NonSeekable(Encoding.UTF8.GetBytes(big))) };
        chunked.Headers.TransferEncodingChunked = true;
        using var res = await http.SendAsync(chunked);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, res.StatusCode);
    }

    /// <summary>A stream of unknown length, so the client sends it in chunks.</summary>
    sealed class NonSeekable(byte[] data) : MemoryStream(data)
    {
        public override bool CanSeek => false;
    }

    [Fact]
    public async Task Sign_ups_from_one_address_are_limited_per_hour()
    {
        await using var server = await TestServer.StartAsync(signUpsPerHour: 3);
        using var http = new HttpClient();
        var answers = new List<HttpStatusCode>();
        for (int i = 0; i < 5; i++)
        {
            using var res = await http.PostAsync(server.Address + "/auth/signup", Json($"{{\"email\":\"bulk{i}@test.dugout\",\"password\":\"password-1\"}}"));
            answers.Add(res.StatusCode);
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], answers);
    }

    [Fact]
    public void A_strangers_guesses_never_lock_the_player_out_of_their_own_address()
    {
        var now = new DateTime(2027, 1, 1, 12, 0, 0);
        var limiter = new SignInLimiter(perPair: 10, perAccount: 30, perAddress: 100, now: () => now);
        // the player signs in from home once
        limiter.Succeeded(limiter.TryBegin("player", "home", out _)!);

        // a stranger is stopped after ten wrong tries, from that address only
        int allowed = 0;
        for (int i = 0; i < 40; i++) if (limiter.TryBegin("player", "stranger", out _) != null) allowed++;
        Assert.Equal(10, allowed);
        Assert.NotNull(limiter.TryBegin("player", "home", out _));

        // a hundred wrong tries at other accounts from the player's own address do not shut the player out there
        for (int i = 0; i < 100; i++) limiter.TryBegin("someone" + i, "home", out _);
        Assert.Null(limiter.TryBegin("newcomer", "home", out _));
        Assert.NotNull(limiter.TryBegin("player", "home", out _));

        // many strangers reach the account's ceiling: a new address waits, the player's own does not
        for (int a = 0; a < 5; a++)
            for (int i = 0; i < 10; i++) limiter.TryBegin("player", "botnet" + a, out _);
        Assert.Null(limiter.TryBegin("player", "cafe", out var wait));
        Assert.True(wait > TimeSpan.Zero && wait <= TimeSpan.FromMinutes(15));
        var home = limiter.TryBegin("player", "home", out _);
        Assert.NotNull(home);
        limiter.Succeeded(home);

        // a sign-in that ends without a password check gives its count back; the window forgets
        for (int i = 0; i < 20; i++) limiter.Abandoned(limiter.TryBegin("other", "office", out _)!);
        Assert.NotNull(limiter.TryBegin("other", "office", out _));
        now = now.AddMinutes(16);
        Assert.NotNull(limiter.TryBegin("player", "stranger", out _));
        Assert.NotNull(limiter.TryBegin("player", "cafe", out _));
    }

    [Fact]
    public async Task Signing_in_while_the_storage_is_away_is_a_503_that_names_no_path()
    {
        using var temp = new Dugout.Tests.Platform.Store.TempFolder();
        bool away = false;
        var file = temp.File("accounts.db");
        var accounts = new AccountStore(() =>
        {
            if (away) throw new Microsoft.Data.Sqlite.SqliteException($"SQLite Error 14: 'unable to open database file {file}'.", 14);
            var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + file);
            c.Open();
            return c;
        }, postgres: false, iterations: 1000, TimeSpan.FromDays(1));
        var tokens = new TokenService(System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256), TimeSpan.FromMinutes(5));
        var api = new AuthApi(accounts, tokens, new SignInLimiter());
        foreach (var action in new[] { "signup", "signin", "refresh" })
        {
            away = action != "signup";
            var ctx = new Microsoft.AspNetCore.Http.DefaultHttpContext();
            ctx.Request.Method = "POST";
            ctx.Request.Body = new MemoryStream(Encoding.UTF8.GetBytes("{\"email\":\"p@test.dugout\",\"password\":\"password-1\",\"refreshToken\":\"x\"}"));
            ctx.Response.Body = new MemoryStream();
            await api.HandleAsync(ctx, action);
            var answer = Encoding.UTF8.GetString(((MemoryStream)ctx.Response.Body).ToArray());
            if (action == "signup") { Assert.Equal(200, ctx.Response.StatusCode); continue; }
            Assert.Equal(503, ctx.Response.StatusCode);
            Assert.Contains("\"code\":" + AuthRules.StoreUnavailable, answer);
            Assert.DoesNotContain(temp.Path, answer);
            Assert.DoesNotContain("SQLite", answer);
        }
    }

    [Fact]
    public void The_rules_clock_runs_in_the_players_time_zone_and_an_unknown_zone_is_refused()
    {
        var s = new ServerSettings();
        Assert.InRange((s.LocalClock()() - DateTime.UtcNow.AddHours(9)).TotalMinutes, -1, 1);
        s.Set("timeZone", "Europe/London");
        Assert.InRange((s.LocalClock()() - TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, TimeZoneInfo.FindSystemTimeZoneById("Europe/London"))).TotalMinutes, -1, 1);
        Assert.Throws<FormatException>(() => s.Set("timeZone", "Mars/Base"));
    }

    public static TheoryData<string, string?> Addresses => new()
    {
        { "postgres://dugout@localhost:54329/postgres?host=/tmp/pg", "Host=/tmp/pg;Port=54329;Username=dugout;Database=postgres" },
        { "postgres://USER@/DB?host=/socket", "Host=/socket;Username=USER;Database=DB" },
        { "postgresql://u:p%40ss@db.local/app", "Host=db.local;Username=u;Password=p@ss;Database=app" },
        { "postgres://u@[::1]:6000/app?sslmode=require", "Host=::1;Port=6000;Username=u;Database=app;SSL Mode=Require" },
        { "host=/run/pg dbname=app user='the user'", "Host=/run/pg;Database=app;Username=the user" },
        { "Host=db.local;Database=app;Username=u", "Host=db.local;Database=app;Username=u" },
        { "postgres://u@db.local:99999/app", null },
        { "postgres://u@db.local", null },
        { "postgres://u@db.local/app?bogus=1", null },
        { "host=db dbname='app", null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Every_usual_PostgreSQL_address_is_read_and_a_bad_one_refused_in_one_line(string address, string? expected)
    {
        Assert.True(PostgresAddress.Looks(address));
        if (expected == null)
        {
            var e = Assert.Throws<FormatException>(() => new ServerSettings().Set("storage", address));
            Assert.DoesNotContain('\n', e.Message);
            Assert.DoesNotContain("p@ss", e.Message);
            return;
        }
        var want = new Npgsql.NpgsqlConnectionStringBuilder(expected);
        var got = PostgresAddress.Parse(address);
        foreach (var key in want.Keys) Assert.Equal(want[key], got[key]);
    }
}
