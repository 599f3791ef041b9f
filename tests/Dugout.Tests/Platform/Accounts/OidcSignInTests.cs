/*
 * Takes sign-ins from the browser step to a stored user. Provider(...).SignIn() hands an address
 * to an ISystemBrowser, ScriptedBrowser fills in the provider's forms and calls the redirect
 * address, and SignIn returns a result with the ID token. The tests then give that token to an
 * ExternalTokenValidator, to an EmbeddedAuthService that holds one, or to a test server. The
 * refusal cases start from tokens that are otherwise good and change one thing. Each test has its
 * own provider process and temporary folder, both released in Dispose.
 */
using System.Net;
using System.Text.RegularExpressions;
using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Platform.Accounts;

/// <summary>
/// Sign-in with a real OpenID Connect provider on loopback: the test plays the user's browser over
/// HTTP. Every case needs node and the provider's packages, which test.sh installs.
/// </summary>
public sealed class OidcSignInTests : IDisposable
{
    // under CI the provider must start; elsewhere the tests skip without it
    readonly OidcProvider? _provider = OidcProvider.Available || Environment.GetEnvironmentVariable("CI") == "true" ? OidcProvider.Start() : null;
    /// <summary>
    /// Holds the accounts database and the profile folders, so accounts last for one test and can
    /// be shared by several profiles within it.
    /// </summary>
    readonly TempFolder _temp = new();

    public void Dispose()
    {
        // The provider is null where its packages are missing and the run is not under CI.
        _provider?.Dispose();
        _temp.Dispose();
    }

    /// <summary>What the test's browser does with the provider's page.</summary>
    public enum Play { SignIn, WrongState, Deny, CloseThePage }

    /// <summary>A browser played over HTTP: signs in on the provider's own pages and follows the redirect back.</summary>
    sealed class ScriptedBrowser(string login, Play play = Play.SignIn) : ISystemBrowser
    {
        public string? LastCallback;

        public void Open(Uri url)
        {
            // Nothing is requested, so no callback arrives and SignIn has to run into its timeout.
            if (play == Play.CloseThePage) return;
            // Open returns at once, because SignIn has to go on and receive the callback while the
            // pages are played. Nobody awaits the task, so a failure inside it shows up only as a
            // sign-in that times out.
            _ = Task.Run(() => PlayAsync(url));
        }

        async Task PlayAsync(Uri start)
        {
            // The cookies tie the login and consent pages to one provider session. Redirects are
            // not followed automatically, so that the loop sees each Location and can catch the
            // one that leaves the provider.
            using var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false });
            var url = start;
            var res = await http.GetAsync(url);
            // The limit stops the loop if the provider keeps answering with pages that lead
            // nowhere.
            for (int step = 0; step < 20; step++)
            {
                if ((int)res.StatusCode is >= 300 and < 400)
                {
                    // Location may be relative, so it is resolved against the current address.
                    url = new Uri(url, res.Headers.Location!);
                    // Authority is host and port. The provider keeps the one it started with, so a
                    // Location on another port is the application's own redirect address and ends
                    // the walk.
                    if (url.Authority != start.Authority)
                    {
                        var back = url.AbsoluteUri;
                        // Replaces the value up to the next "&" and leaves the rest of the
                        // callback as the provider sent it, so the state is the only thing wrong.
                        if (play == Play.WrongState) back = Regex.Replace(back, "state=[^&]+", "state=not-the-one-sent");
                        LastCallback = back;
                        (await http.GetAsync(back)).Dispose();
                        return;
                    }
                    res = await http.GetAsync(url);
                    continue;
                }
                var html = await res.Content.ReadAsStringAsync();
                // Takes the first form on the page: group 1 is its action, group 2 its content.
                // Singleline lets the content run over several lines.
                var form = Regex.Match(html, "<form[^>]*action=\"([^\"]+)\"[^>]*>(.*?)</form>", RegexOptions.Singleline);
                var data = new Dictionary<string, string>();
                foreach (System.Text.RegularExpressions.Match input in Regex.Matches(form.Groups[2].Value, "<input[^>]*>"))
                {
                    // Inputs are sent back with the values the page gave them, hidden ones
                    // included; those without a name are left out, as a browser would do.
                    var name = Regex.Match(input.Value, "name=\"([^\"]+)\"");
                    if (name.Success) data[name.Groups[1].Value] = Regex.Match(input.Value, "value=\"([^\"]*)\"").Groups[1].Value;
                }
                // Only the login page has a "login" field; the consent page is posted back as it
                // came. The login name becomes the token's subject.
                if (data.ContainsKey("login")) { data["login"] = login; data["password"] = "test-password"; }
                // The action is HTML text, so entities such as &amp; are decoded before it is
                // resolved against the page's address.
                url = new Uri(url, WebUtility.HtmlDecode(form.Groups[1].Value));
                // turning the consent down is the provider's abort link
                if (play == Play.Deny && data.GetValueOrDefault("prompt") == "consent") res = await http.GetAsync(new Uri(url, url.AbsolutePath.TrimEnd('/') + "/abort"));
                else res = await http.PostAsync(url, new FormUrlEncodedContent(data));
            }
        }
    }

    /// <summary>
    /// Relies on _provider being set, so it may be called only from tests marked NeedsProviderFact.
    /// Passing another client id yields a properly signed token meant for a different application.
    /// </summary>
    OidcAccountProvider Provider(ISystemBrowser browser, string clientId = OidcProvider.ClientId, TimeSpan? timeout = null) =>
        new(_provider!.Issuer, browser, timeout ?? TimeSpan.FromSeconds(20))
        {
            Configuration = new ProviderConfiguration(clientId, RequestEmail: true, RequestIdToken: true),
        };

    /// <summary>
    /// Profiles share accounts.db but keep separate sessions. Calling this again with the same
    /// profile name plays a restart; another name plays another player on the same database. The
    /// validator accepts tokens for ClientId only.
    /// </summary>
    EmbeddedAuthService Accounts(string profile) =>
        new(_temp.File("accounts.db"), _temp.File(profile), iterations: 1000) { External = new ExternalTokenValidator(_provider!.Issuer, OidcProvider.ClientId) };

    [NeedsProviderFact]
    public async Task A_full_sign_in_maps_the_provider_subject_to_one_user_id_across_runs()
    {
        // the real browser path: the command is the test's browser, run as xdg-open would be
        var first = await Provider(new CommandBrowser(OidcProvider.BrowserCommand)).SignIn();
        Assert.Equal("tester@oidc.test", first.Email);
        Assert.Equal("테스트 tester", first.DisplayName);

        var accounts = Accounts("p1");
        var user = await accounts.SignInWithCredentialAsync(accounts.GetCredential(first.IdToken, null));
        Assert.Equal(user, accounts.CurrentUser);

        // the same subject again, in another profile and a later run: the same user id
        var again = await Provider(new ScriptedBrowser("tester")).SignIn();
        var other = Accounts("p2");
        Assert.Equal(user.UserId, (await other.SignInWithCredentialAsync(other.GetCredential(again.IdToken, null))).UserId);
        Assert.Equal(user.UserId, Accounts("p2").CurrentUser?.UserId); // the session survives a restart

        var someoneElse = await Provider(new ScriptedBrowser("another-player")).SignIn();
        // The same service and profile sign in again with another subject, so a different id can
        // come only from the token.
        Assert.NotEqual(user.UserId, (await other.SignInWithCredentialAsync(other.GetCredential(someoneElse.IdToken, null))).UserId);
    }

    [NeedsProviderFact]
    public async Task Tokens_that_are_not_for_us_now_are_refused()
    {
        var token = (await Provider(new ScriptedBrowser("tester")).SignIn()).IdToken;
        var forAnotherApp = (await Provider(new ScriptedBrowser("tester"), OidcProvider.OtherClientId).SignIn()).IdToken;
        // A second provider on its own port has a different issuer address, which the wrong-issuer
        // case needs.
        using var elsewhere = OidcProvider.Start();
        var check = new ExternalTokenValidator(_provider!.Issuer, OidcProvider.ClientId);
        var nonce = ExternalTokenValidator.NonceOf(token);
        Assert.NotEmpty(nonce);
        // The unchanged token passes with its own nonce, so the refusals below are due to what
        // each case changes.
        Assert.Equal("tester", (await check.ValidateAsync(token, nonce)).Subject);

        // Keeps the header and payload with their dots and reverses the characters of the last
        // part: the token keeps its shape and length, but the signature no longer fits the
        // content.
        var signature = token[..(token.LastIndexOf('.') + 1)] + new string(token[(token.LastIndexOf('.') + 1)..].Reverse().ToArray());
        // The checks are delegates, so each runs only inside the loop, under ThrowsAsync. For
        // expiry the validator's clock is set two hours ahead, while the provider was started with
        // a token life of 300 seconds.
        var cases = new (string Why, Func<Task> Check, string Says)[]
        {
            ("wrong audience", () => check.ValidateAsync(forAnotherApp, null), "다른 앱"),
            ("wrong issuer", () => new ExternalTokenValidator(elsewhere.Issuer, OidcProvider.ClientId).ValidateAsync(token, null), ""),
            ("expired", () => new ExternalTokenValidator(_provider!.Issuer, OidcProvider.ClientId, now: () => DateTime.UtcNow.AddHours(2)).ValidateAsync(token, null), "만료"),
            ("bad signature", () => check.ValidateAsync(signature, null), "서명"),
            ("a nonce of another sign-in", () => check.ValidateAsync(token, "another-sign-in"), "이번 로그인"),
            ("no token", () => check.ValidateAsync("", null), ""),
        };
        foreach (var (why, run, says) in cases)
        {
            var e = await Assert.ThrowsAsync<ExternalTokenException>(run);
            Assert.True(e.Message.Contains(says), why + ": " + e.Message);
        }
        // the accounts turn such a token down with the reason, and nobody is signed in
        var accounts = Accounts("p3");
        // The validator's ExternalTokenException reaches callers of the accounts as an
        // AuthException with a code.
        var refused = await Assert.ThrowsAsync<AuthException>(() => accounts.SignInWithCredentialAsync(accounts.GetCredential(forAnotherApp, null)));
        Assert.Equal(AuthRules.InvalidCredential, refused.ErrorCode);
        Assert.Null(accounts.CurrentUser);
    }

    [NeedsProviderFact]
    public async Task A_sign_in_that_goes_wrong_says_why_in_Korean_and_signs_nobody_in()
    {
        var cases = new (ISystemBrowser Browser, string Status, string Says)[]
        {
            (new ScriptedBrowser("tester", Play.WrongState), "InvalidState", "맞지 않습니다"),
            (new ScriptedBrowser("tester", Play.CloseThePage), "Timeout", "응답이 오지 않았습니다"),
            (new CommandBrowser(_temp.File("no-such-browser")), "BrowserUnavailable", "브라우저를 열 수 없습니다"),
        };
        foreach (var (browser, status, says) in cases)
        {
            // Only the closed page has to wait out the three seconds; the short timeout keeps that
            // case quick and still leaves the scripted browser time to play the wrong state.
            var e = await Assert.ThrowsAsync<ProviderSignInException>(() => Provider(browser, timeout: TimeSpan.FromSeconds(3)).SignIn());
            Assert.Equal(status, e.Status);
            Assert.Contains(says, e.Message);
        }
        // turning the consent down is a cancellation
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => Provider(new ScriptedBrowser("tester", Play.Deny)).SignIn());
        // not configured: the start button says so
        var unset = new OidcAccountProvider(_provider!.Issuer, new ScriptedBrowser("tester"))
        { Configuration = new ProviderConfiguration(Settings.DefaultWebClientId, true, true) };
        // The default web client id counts as not configured, so SignIn refuses it even though a
        // working provider and browser are given.
        Assert.Equal("NotConfigured", (await Assert.ThrowsAsync<ProviderSignInException>(unset.SignIn)).Status);
    }

    [NeedsProviderFact]
    public async Task The_server_accepts_a_checked_external_sign_in_once_and_its_rules_apply_to_that_user()
    {
        // The server gets the issuer and audience itself, so it checks the token on its own
        // account and does not rely on the client.
        await using var server = await Server.TestServer.StartAsync(oidcIssuer: _provider!.Issuer, oidcAudience: OidcProvider.ClientId);
        var token = (await Provider(new ScriptedBrowser("server-player")).SignIn()).IdToken;

        var auth = server.NewProfile();
        var user = await auth.SignInWithCredentialAsync(auth.GetCredential(token, null));
        using var db = new HttpTreeDatabase(server.Address, auth);
        await db.UpdateAsync(new Dictionary<string, object> { [$"/users/{user.UserId}/UserInformation/UserName"] = "외부 선수" });
        // Read straight from the server's store, not through the client, so the write is known to
        // have arrived.
        Assert.Equal("외부 선수", (await server.App.Store.GetAsync($"users/{user.UserId}/UserInformation/UserName")).ValueText);
        // The signed-in user may write below their own id, as above, but not below someone else's.
        await Assert.ThrowsAsync<TreeDatabaseException>(() => db.UpdateAsync(new Dictionary<string, object> { ["/users/someone-else/UserInformation/UserName"] = "x" }));

        // the same ID token again is a replay; a fresh sign-in of the same subject is the same user
        var replay = server.NewProfile();
        // The token is still signed, unexpired and for the right application; it is refused only
        // because the server has already accepted it once.
        var refused = await Assert.ThrowsAsync<AuthException>(() => replay.SignInWithCredentialAsync(replay.GetCredential(token, null)));
        Assert.Contains("이미 사용된", refused.Message);
        Assert.Null(replay.CurrentUser);
        var fresh = (await Provider(new ScriptedBrowser("server-player")).SignIn()).IdToken;
        // The user id follows the subject, not the token, so a new token from another profile
        // leads to the same user.
        Assert.Equal(user.UserId, (await replay.SignInWithCredentialAsync(replay.GetCredential(fresh, null))).UserId);

        // a token for another app is turned down by the server too
        var other = (await Provider(new ScriptedBrowser("server-player"), OidcProvider.OtherClientId).SignIn()).IdToken;
        var stranger = server.NewProfile();
        await Assert.ThrowsAsync<AuthException>(() => stranger.SignInWithCredentialAsync(stranger.GetCredential(other, null)));
    }
}
