/*
 * Runs the entry screen without a display and checks sign-up, sign-in, sign-out, the failure texts
 * and the way on to the home tab. Most tests fill the form, press a button, step the host so that
 * the auth call and its listener take effect, then read the result texts, the static Login.user
 * and the captured log. The constructor points the static Log.Capture at the test's list and
 * Dispose clears it, which lets tests check that passwords stay out of the log. FailingStorage
 * replaces the account service where a disk error has to reach the screen.
 */
using Dugout.Account.Entry;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.Headless;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Tests.Account;

public sealed class LoginTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the list starts empty and
    /// holds the lines of one case.
    /// </summary>
    readonly List<string> _log = new();

    public LoginTests() => Log.Capture = _log;
    public void Dispose() => Log.Capture = null;

    static void Fill(HeadlessHost host, string email, string password)
    {
        // Sets the text directly, without focus or key events; the test that uses host.Script goes
        // through clicks and typing instead.
        host.Find<InputField>("inputTextEmail").Text = email;
        host.Find<InputField>("inputTextPassword").Text = password;
    }

    static string Result(HeadlessHost host) => host.Find<Text>("loginResult").Content;
    static string Reason(HeadlessHost host) => host.Find<Text>("loginReason").Content;

    [Fact]
    public void A_user_signed_in_from_an_earlier_run_is_known_as_soon_as_the_entry_screen_exists()
    {
        var auth = new InMemoryAuthService();
        // The sign-in comes before the app starts, so no later state change announces it: the
        // listener has to pick up the current user when it subscribes.
        auth.SignInAs("earlierUser");
        var host = TestApp.Start(auth: auth);

        Assert.Equal("earlierUser", Login.user?.UserId);
        Assert.Equal("earlierUser로그인 굿럭", Result(host));
        Assert.Contains("Singed InearlierUser", _log);
    }

    [Fact]
    public void Sign_up_signs_in_through_the_listener_and_the_password_is_never_logged()
    {
        var host = TestApp.Start();
        Fill(host, "new@example.com", "pw-123456");
        host.Find<Button>("joinButton").PerformClick();
        host.Step(2);

        Assert.Equal("new@example.com", Login.user?.Email);
        Assert.Equal("회원가입 굿럭", Result(host));
        Assert.Contains("email:new@example.com", _log);
        // The log text is compared exactly, with the id joined on directly, so a change to the
        // logged wording must be made here as well.
        Assert.Contains("Singed In" + Login.user!.UserId, _log);
        Assert.DoesNotContain(_log, l => l.Contains("pw-123456"));

        host.Services.Auth.SignOut();
        host.Step(2);
        Assert.Null(Login.user);
        // The length check demands that something follows the prefix, so a bare "Signed Out" line
        // would fail.
        Assert.Contains(_log, l => l.StartsWith("Signed Out") && l.Length > "Signed Out".Length);

        // The other letter case and the trailing space must still find the account made above. The
        // log line expected below has the space trimmed but the capitals kept.
        Fill(host, "NEW@example.com ", "pw-123456");
        host.Find<Button>("loginButton").PerformClick();
        host.Step(2);
        Assert.Equal("new@example.com", Login.user?.Email, ignoreCase: true);
        Assert.EndsWith("로그인 굿럭", Result(host));
        Assert.Contains("email: NEW@example.com", _log);
        Assert.DoesNotContain(_log, l => l.Contains("pw-123456"));
    }

    [Theory]
    [InlineData("join", "", "secret1", "회원가입 실패", "이메일을 입력해 주세요.")]
    [InlineData("join", "not-an-email", "secret1", "회원가입 실패", "이메일 형식이 올바르지 않습니다.")]
    [InlineData("join", "a b@c.com", "secret1", "회원가입 실패", "이메일에 공백이나 보이지 않는 문자가 들어 있습니다.")]
    [InlineData("join", "kim\u200b@example.com", "secret1", "회원가입 실패", "이메일에 공백이나 보이지 않는 문자가 들어 있습니다.")]
    [InlineData("login", "kim@example.com\u202e", "secret1", "로그인 실패", "이메일에 공백이나 보이지 않는 문자가 들어 있습니다.")]
    [InlineData("join", "kim@example.com", "12345", "회원가입 실패", "비밀번호는 6자 이상이어야 합니다.")]
    [InlineData("join", "KIM@example.com", "secret1", "회원가입 실패", "이미 가입된 이메일입니다.")]
    [InlineData("login", "kim@example.com", "wrong-pw", "로그인 실패", "이메일 또는 비밀번호가 맞지 않습니다.")]
    [InlineData("login", "nobody@example.com", "secret1", "로그인 실패", "이메일 또는 비밀번호가 맞지 않습니다.")]
    [InlineData("login", "kim@example.com", "", "로그인 실패", "비밀번호를 입력해 주세요.")]
    public async Task A_failed_request_shows_the_failure_and_why_and_leaves_the_user_unchanged(
        string button, string email, string password, string result, string reason)
    {
        var auth = new InMemoryAuthService();
        await auth.CreateUserWithEmailAndPasswordAsync("kim@example.com", "secret1");
        // Creating an account also signs it in. Without this sign-out Login.user would be set from
        // the start and the null check below would fail.
        auth.SignOut();
        var host = TestApp.Start(auth: auth);

        Fill(host, email, password);
        host.Find<Button>(button + "Button").PerformClick();
        host.Step(2);

        Assert.Null(Login.user);
        Assert.Equal(result, Result(host));
        Assert.Equal(reason, Reason(host));
        // Every string contains the empty string, so the row without a password has to be left out
        // or any log line would fail it.
        if (password.Length > 0) Assert.DoesNotContain(_log, l => l.Contains(password));
    }

    [Fact]
    public void A_later_visit_to_the_entry_screen_does_not_subscribe_a_second_listener()
    {
        var auth = new InMemoryAuthService();
        var host = TestApp.Start(auth: auth);
        var first = host.Shell.FindBehaviours<Login>().Single();

        // Loading the entry scene again makes a second Login while the first one lives on. Both
        // count as alive below, but the first must remain the one listener.
        host.Shell.LoadScene(SceneIndex.Splash);
        host.Step(2);
        var logins = host.Shell.FindBehaviours<Login>().Where(l => !l.Destroyed).ToList();
        Assert.Equal(2, logins.Count);
        Assert.Single(logins, l => l.IsListener);
        Assert.True(first.IsListener);
        Assert.Single(host.Shell.FindBehaviours<SingleTon>(), s => !s.Destroyed);

        auth.SignInAs("u1");
        host.Step(2);
        Assert.Equal("u1", Login.user?.UserId);
        // A second subscription would log this line twice, and Assert.Single would then fail.
        Assert.Single(_log, l => l == "Singed Inu1");
        // the result goes to the form on screen now
        Assert.Equal("u1로그인 굿럭", Result(host));
    }

    [Fact]
    public async Task The_start_button_reports_the_unconfigured_provider_and_continues_with_a_signed_in_account()
    {
        var host = TestApp.Start();
        var start = host.Find<Button>("_accountLoginButton");
        // Nobody is signed in yet, so the press goes to the account provider, which reports
        // NotConfigured; the scene and the empty user id stay as they were.
        start.PerformClick();
        host.Step(2);

        var info = host.Find<Text>("infoText").Content;
        Assert.Contains("\nCalling SignIn", info);
        Assert.Contains("\nGot Error: NotConfigured " + NotConfiguredAccountProvider.Message, info);
        Assert.Equal(SceneIndex.Splash, host.Shell.SceneIndex);
        Assert.Equal("", SingleTon.Instance!._userID);

        var auth = (InMemoryAuthService)host.Services.Auth;
        // The account is created on the service itself, not through the form, so Login.user is set
        // by the listener alone.
        await auth.CreateUserWithEmailAndPasswordAsync("lee@example.com", "secret1");
        host.Step(2);
        // The scene index is Splash before and after the press, so it cannot show a reload; a
        // different root object can.
        var before = host.Shell.Root;
        host.Find<Button>("_accountLoginButton").PerformClick();
        host.Step(2);

        Assert.Equal(Login.user!.UserId, SingleTon.Instance!._userID);
        Assert.NotSame(before, host.Shell.Root);
        Assert.Equal(SceneIndex.Splash, host.Shell.SceneIndex);
    }

    [Fact]
    public async Task A_member_with_a_profile_who_signs_in_on_the_entry_screen_goes_home_not_to_onboarding()
    {
        var auth = new InMemoryAuthService();
        var id = (await auth.CreateUserWithEmailAndPasswordAsync("old@example.com", "secret1")).UserId;
        auth.SignOut();
        var db = new InMemoryTreeDatabase();
        // A stored UserName with no other field is enough for the member to count as having a
        // profile.
        await db.UpdateAsync(new Dictionary<string, object> { ["/users/" + id + "/UserInformation/UserName"] = "기존선수" });
        var host = TestApp.Start(db: db, auth: auth);

        // The start button and login card are checked once the splash time has run out; the extra
        // 0.1 seconds puts the clock past the limit.
        host.RunSeconds(SplashSceneManager.SplashSeconds + 0.1);
        Assert.True(host.Find("_accountLoginButton")!.IsVisible);
        Assert.True(host.Find("_loginCard")!.IsVisible);
        // The expect line sits before the last click, so the start button is pressed with the
        // sign-in already done.
        host.Script("click inputTextEmail", "type old@example.com", "click inputTextPassword", "type secret1", "click loginButton",
            "expect loginResult " + id + "로그인 굿럭", "click _accountLoginButton");
        // The start button loads the splash scene again, so its time has to run out a second time
        // before the home scene appears.
        host.RunSeconds(SplashSceneManager.SplashSeconds + 0.1);

        Assert.Equal(SceneIndex.Home, host.Shell.SceneIndex);
        Assert.Equal(("기존선수", id), (SingleTon.Instance!._userName, SingleTon.Instance._userID));
    }

    /// <summary>An account service whose storage fails the way a full or read-only disk fails it.</summary>
    sealed class FailingStorage(Exception failure) : IAuthService
    {
        public AuthUser? CurrentUser => null;
        /// <summary>
        /// Subscribers are accepted and dropped, as this service has no state that could change.
        /// </summary>
        public event EventHandler? StateChanged { add { } remove { } }
        /// <summary>
        /// The failure comes back in a failed task rather than being thrown by the call, so the
        /// caller meets it when it awaits.
        /// </summary>
        public Task<AuthUser> CreateUserWithEmailAndPasswordAsync(string email, string password) => Task.FromException<AuthUser>(failure);
        public Task<AuthUser> SignInWithEmailAndPasswordAsync(string email, string password) => Task.FromException<AuthUser>(failure);
        public AuthCredential GetCredential(string idToken, string? accessToken) => new("test", idToken, accessToken);
        public Task<AuthUser> SignInWithCredentialAsync(AuthCredential credential) => Task.FromException<AuthUser>(failure);
        public void SignOut() { }
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
    }

    /// <summary>
    /// Lack of space, a read-only disk and missing permission each have their own text, whether the
    /// error comes from the file system or from SQLite. The last row is an input/output error,
    /// which falls back to the general advice to try again.
    /// </summary>
    public static TheoryData<string, Exception, string> StorageFailures => new()
    {
        { "login", new IOException("No space left on device", 28), StorageFailure.Full },
        { "join", new Microsoft.Data.Sqlite.SqliteException("database or disk is full", 13), StorageFailure.Full },
        { "login", new IOException("Read-only file system", 30), StorageFailure.ReadOnly },
        { "join", new UnauthorizedAccessException("Access denied"), StorageFailure.NoPermission },
        { "login", new IOException("Input/output error", 5), "잠시 후 다시 시도해 주세요." },
    };

    [Theory]
    [MemberData(nameof(StorageFailures))]
    public void A_full_or_unwritable_disk_says_so_under_the_result_rather_than_try_again(string button, Exception failure, string reason)
    {
        var host = TestApp.Start(auth: new FailingStorage(failure));
        Fill(host, "kim@example.com", "secret1");
        host.Find<Button>(button + "Button").PerformClick();
        host.Step(2);
        Assert.Equal(button == "join" ? "회원가입 실패" : "로그인 실패", Result(host));
        Assert.Equal(reason, Reason(host));
    }
}
