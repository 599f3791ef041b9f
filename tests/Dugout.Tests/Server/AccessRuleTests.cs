using System.Net;
using System.Security.Cryptography;
using System.Text;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;
using Dugout.Server;

namespace Dugout.Tests.Server;

/// <summary>The server's access rules, as a table of who does what to which path, over real HTTP.</summary>
public sealed class AccessRuleTests : IAsyncLifetime
{
    TestServer _server = null!;
    readonly HttpClient _http = new();
    readonly Dictionary<string, (string Uid, string Token)> _users = new();

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        foreach (var name in new[] { "host", "guest", "rater", "stranger" })
        {
            var (_, auth, uid) = await _server.SignUpAsync();
            _users[name] = (uid, (await auth.GetIdTokenAsync())!);
        }
        // an open match of the host, and a full finished one with the host and the rater in it
        var store = _server.App.Store;
        var seed = new Dictionary<string, object>
        {
            [$"/matches/{Open}/MatchInformation/matchOwner"] = Uid("host"),
            [$"/matches/{Open}/MatchParticipants/AteamCatcher"] = Uid("host"),
            [$"/matches/{Done}/MatchInformation/matchOwner"] = Uid("host"),
            [$"/matches/{Done}/MatchInformation/matchFinishTime"] = "2026-01-01 21:30:00",
            [$"/users/{Uid("host")}/UserInformation/UserAccumulateManners"] = 20,
            [$"/users/{Uid("host")}/UserInformation/UserEvaluateCount"] = 4,
            [$"/users/{Uid("rater")}/UserInformation/UserAccumulateManners"] = 5,
            [$"/users/{Uid("rater")}/UserMatches/UserFinishedMatches/{Done}"] = "False",
        };
        for (int slot = 0; slot < Positions.Count; slot++)
            seed[$"/matches/{Done}/MatchParticipants/{Positions.Key(slot)}"] = slot == 0 ? Uid("host") : slot == 1 ? Uid("rater") : "p" + slot;
        await store.UpdateAsync(seed);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    string Uid(string who) => _users[who].Uid;
    string Open => "2027-06-05PM 07:30" + Uid("host");
    string Done => "2026-01-01PM 07:00" + Uid("host");

    async Task<HttpStatusCode> Send(string? token, string method, string path, string? body, string? ifNoneMatch = null)
    {
        var url = _server.Address + path + (token == null ? "" : "?auth=" + Uri.EscapeDataString(token));
        using var req = new HttpRequestMessage(new HttpMethod(method), url);
        if (body != null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (ifNoneMatch != null) req.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
        using var res = await _http.SendAsync(req);
        return res.StatusCode;
    }

    string P(string path) => "/" + string.Join('/', path.Split('/').Select(Uri.EscapeDataString)) + ".json";

    [Fact]
    public async Task Each_request_is_allowed_or_refused_as_the_policy_says()
    {
        string host = Uid("host"), guest = Uid("guest");
        var table = new (string Who, string Method, string Path, string? Body, HttpStatusCode Expected, string Why)[]
        {
            ("guest", "GET", "/matches.json", null, HttpStatusCode.OK, "a signed-in user reads everything"),
            ("guest", "PATCH", "/.json", $"{{\"/users/{guest}/UserInformation/UserName\":\"손님\"}}", HttpStatusCode.OK, "own profile"),
            ("guest", "PATCH", "/.json", $"{{\"/users/{host}/UserInformation/UserName\":\"x\"}}", HttpStatusCode.Forbidden, "another user's profile"),
            ("guest", "PUT", P($"matches/{Open}/MatchParticipants/BteamShortStop"), $"\"{host}\"", HttpStatusCode.Forbidden, "a position with someone else's id"),
            ("guest", "PUT", P($"matches/{Open}/MatchParticipants/AteamCatcher"), $"\"{guest}\"", HttpStatusCode.Conflict, "overwriting a taken position"),
            ("guest", "PUT", P($"matches/{Open}/MatchParticipants/BteamShortStop"), $"\"{guest}\"", HttpStatusCode.OK, "a free position with one's own id"),
            ("guest", "DELETE", P($"matches/{Open}/MatchParticipants/AteamCatcher"), null, HttpStatusCode.Conflict, "removing another's position"),
            ("guest", "PUT", P($"matches/{Open}/MatchMessage/BteamShortStop"), "3", HttpStatusCode.OK, "a message for one's own position"),
            ("guest", "PUT", P($"matches/{Open}/MatchMessage/AteamCatcher"), "3", HttpStatusCode.Conflict, "a message for another's position"),
            ("guest", "PUT", P($"matches/{Open}/MatchMessage/BteamShortStop"), "9", HttpStatusCode.Forbidden, "a message code outside 0..5"),
            ("guest", "PUT", P($"matches/{Open}/MatchInformation/matchFee"), "\"0\"", HttpStatusCode.Forbidden, "another host's match information"),
            ("host", "PUT", P($"matches/{Open}/MatchInformation/matchFee"), "\"5000\"", HttpStatusCode.OK, "the host's own match"),
            ("guest", "PATCH", "/.json", $"{{\"/matches/2027-01-01AM 10:00{host}/MatchInformation/matchOwner\":\"{guest}\"}}", HttpStatusCode.Forbidden, "a match under another's code"),
            ("guest", "PATCH", "/.json", $"{{\"/matches/2027-01-01AM 10:00{guest}/MatchInformation/matchOwner\":\"{guest}\"}}", HttpStatusCode.OK, "a match under one's own code"),
            ("guest", "PATCH", "/.json", "{\"/Park/서울특별시/강남구/새 구장\":\"주소\"}", HttpStatusCode.Forbidden, "the park address book"),
            ("guest", "PATCH", "/.json", "{\"/elsewhere/x\":\"1\"}", HttpStatusCode.Forbidden, "a path outside the tree's layout"),
            ("guest", "POST", "/.commit", $"{{\"increments\":{{\"/users/{host}/UserInformation/UserAccumulateManners\":50}}}}", HttpStatusCode.Forbidden, "raising manners by 50"),
            ("stranger", "POST", "/.commit", Rate(Uid("stranger"), 3), HttpStatusCode.Forbidden, "raising manners without having played the match"),
            ("rater", "PATCH", "/.json", $"{{\"/users/{Uid("rater")}/UserInformation/UserAccumulateManners\":100}}", HttpStatusCode.Forbidden, "rewriting one's own manners record"),
            ("rater", "PATCH", "/.json", $"{{\"/users/{Uid("rater")}/UserInformation/UserAccumulateManners\":5}}", HttpStatusCode.Conflict, "creating one's manners record a second time"),
            ("rater", "POST", "/.commit", Rate(Uid("rater"), 3), HttpStatusCode.OK, "a co-participant's evaluation"),
        };
        foreach (var (who, method, path, body, expected, why) in table)
            Assert.True(expected == await Send(_users[who].Token, method, path, body), $"{why}: expected {expected}");

        var store = _server.App.Store;
        Assert.Equal("23", (await store.GetAsync($"users/{host}/UserInformation/UserAccumulateManners")).ValueText);
        Assert.Equal("5", (await store.GetAsync($"users/{host}/UserInformation/UserEvaluateCount")).ValueText);
        Assert.Equal("True", (await store.GetAsync($"users/{Uid("rater")}/UserMatches/UserFinishedMatches/{Done}")).ValueText);
        Assert.Equal(host, (await store.GetAsync($"matches/{Open}/MatchParticipants/AteamCatcher")).ValueText);
        Assert.False((await store.GetAsync("Park/서울특별시/강남구/새 구장")).Exists);

        // the same evaluation again is not applied: the match is already marked
        using var again = new HttpRequestMessage(HttpMethod.Post, _server.Address + "/.commit?auth=" + _users["rater"].Token)
        { Content = new StringContent(Rate(Uid("rater"), 3), Encoding.UTF8, "application/json") };
        using var res = await _http.SendAsync(again);
        Assert.Contains("\"applied\":false", await res.Content.ReadAsStringAsync());
        Assert.Equal("23", (await store.GetAsync($"users/{host}/UserInformation/UserAccumulateManners")).ValueText);
    }

    string Rate(string rater, int score) =>
        $"{{\"updates\":{{\"/users/{rater}/UserMatches/UserFinishedMatches/{Done}\":\"True\"}}," +
        $"\"increments\":{{\"/users/{Uid("host")}/UserInformation/UserAccumulateManners\":{score},\"/users/{Uid("host")}/UserInformation/UserEvaluateCount\":1}}}}";

    [Fact]
    public async Task Only_a_valid_token_of_this_server_is_accepted()
    {
        var uid = Uid("guest");
        var otherKey = new TokenService(ECDsa.Create(ECCurve.NamedCurves.nistP256), TimeSpan.FromMinutes(5)).Issue(uid, "x@test.dugout").Token;
        var sameKey = TokenService.LoadOrCreateKey(_server.Settings.SigningKeyFile);
        var expired = new TokenService(sameKey, TimeSpan.FromMinutes(5), () => DateTime.UtcNow.AddHours(-2)).Issue(uid, "x@test.dugout").Token;
        var valid = _users["guest"].Token;
        var forged = valid[..valid.LastIndexOf('.')] + ".AAAA";

        foreach (var (token, why) in new (string?, string)[] { (null, "no token"), ("garbage", "not a token"), (forged, "a forged signature"),
                     (otherKey, "signed by another key"), (expired, "expired") })
            Assert.True(HttpStatusCode.Unauthorized == await Send(token, "GET", "/matches.json", null), why);
        Assert.Equal(HttpStatusCode.OK, await Send(valid, "GET", "/matches.json", null));
    }

    [Fact]
    public async Task Bad_requests_are_refused_with_a_clear_error_and_write_nothing()
    {
        var token = _users["guest"].Token;
        var own = $"users/{Uid("guest")}";
        var deep = string.Concat(Enumerable.Repeat("{\"a\":", 40)) + "1" + new string('}', 40);
        var big = "{\"x\":\"" + new string('x', 2 << 20) + "\"}";
        foreach (var (method, path, body, expected) in new (string, string, string, HttpStatusCode)[]
        {
            ("PATCH", "/.json", "{not json", HttpStatusCode.BadRequest),
            ("PUT", P(own + "/x"), deep, HttpStatusCode.BadRequest),
            ("PUT", P(own + "/x"), big, HttpStatusCode.RequestEntityTooLarge),
            ("PATCH", "/.json", $"{{\"/{own}/a.b\":\"1\"}}", HttpStatusCode.BadRequest),
            ("PUT", "/" + own + "/a$b.json", "\"1\"", HttpStatusCode.BadRequest),
            ("PUT", P(own + "/flag"), "true", HttpStatusCode.BadRequest),
            ("PUT", P(own + "/n"), "12345678901234567890", HttpStatusCode.BadRequest),
            ("GET", "/" + own, "", HttpStatusCode.NotFound),
        })
            Assert.True(expected == await Send(token, method, path, method == "GET" ? null : body), $"{method} {path}");
        Assert.False((await _server.App.Store.GetAsync(own + "/x")).Exists);
        Assert.False((await _server.App.Store.GetAsync(own + "/n")).Exists);
    }

    [Fact]
    public async Task An_unchanged_node_answers_not_modified_and_a_changed_one_its_new_content()
    {
        var (db, _, uid) = await _server.SignUpAsync();
        await db.UpdateAsync(new Dictionary<string, object> { [$"/users/{uid}/UserInformation/UserName"] = "가" });
        var first = await db.GetAsync("matches");
        Assert.Same(first, await db.GetAsync("matches")); // a 304 serves the kept snapshot
        await db.UpdateAsync(new Dictionary<string, object> { [$"/matches/2027-01-01AM 10:00{uid}/MatchInformation/matchOwner"] = uid });
        var second = await db.GetAsync("matches");
        Assert.NotSame(first, second);
        Assert.Equal(uid, second.Child($"2027-01-01AM 10:00{uid}/MatchInformation/matchOwner").ValueText);
    }
}

/// <summary>Repeated wrong passwords lock an account's sign-in for a while, and another account's is untouched.</summary>
public sealed class SignInLimitTests
{
    [Fact]
    public async Task Too_many_wrong_passwords_refuse_even_the_right_one_for_that_account_only()
    {
        await using var server = await TestServer.StartAsync();
        await server.SignUpAsync("limited@test.dugout");
        await server.SignUpAsync("other@test.dugout");
        var auth = server.NewProfile();
        for (int i = 0; i < 10; i++)
            Assert.Equal(AuthRules.WrongCredentials,
                (await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync("limited@test.dugout", "wrong-" + i))).ErrorCode);
        var locked = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync("limited@test.dugout", "password-1"));
        Assert.Contains("너무 많습니다", locked.Message);
        Assert.Null(auth.CurrentUser);
        Assert.NotNull(await server.NewProfile().SignInWithEmailAndPasswordAsync("other@test.dugout", "password-1"));
    }
}
