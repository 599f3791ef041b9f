using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.UI;

namespace Dugout.Account.Entry;

/// <summary>The e-mail form and, above all, the sign-in listener that keeps the current user in <see cref="user"/>.</summary>
public sealed partial class Login : Behaviour
{
    /// <summary>The authentication service's current user as last seen by the listener; null when signed out.</summary>
    public static AuthUser? user { get => SignedInUser.Current; set => SignedInUser.Current = value; }

    // the one Login per run that listens; later entry screens only bring their form
    static Login? _listener;
    static IAuthService? _listenedAuth;
    // the form on screen now: the listener writes its result there
    static Login? _form;

    string email = "";
    string password = "";
    public InputField? inputTextEmail;
    public InputField? inputTextPassword;
    public Text? loginResult;
    /// <summary>The short reason under the result, so a user knows what to fix.</summary>
    public Text? loginReason;
    /// <summary>The two form buttons, held back while a request runs.</summary>
    public Button? joinButton;
    public Button? loginButton;
    IAuthService? auth;
    Shell? _shell;

    /// <summary>Forgets the listener and the user of an earlier run in this process (tests, a new shell).</summary>
    public static void ResetForNewRun()
    {
        if (_listener != null && _listenedAuth != null) _listenedAuth.StateChanged -= _listener.OnServiceStateChanged;
        _listener = null;
        _listenedAuth = null;
        _form = null;
        user = null;
    }

    public override void Awake()
    {
        _shell = Shell;
        auth = _shell.Services.Auth;
        _form = this;
        if (_listener == null || _listener.Destroyed || _listenedAuth != auth)
        {
            if (_listener != null && _listenedAuth != null) _listenedAuth.StateChanged -= _listener.OnServiceStateChanged;
            _listener = this;
            _listenedAuth = auth;
            auth.StateChanged += OnServiceStateChanged;
            _shell.DontDestroyOnLoad(Widget);
        }
        // a user still signed in from an earlier run is known before anything starts
        AuthStateChanged();
    }

    public override void OnDestroy()
    {
        if (_form == this) _form = null;
    }

    /// <summary>Whether this object is the run's one listener.</summary>
    public bool IsListener => _listener == this;

    // the service may raise its event on a worker thread; the listener runs on the UI thread
    void OnServiceStateChanged(object? sender, EventArgs e) => _shell?.Post(AuthStateChanged);

    public void AuthStateChanged()
    {
        var current = auth?.CurrentUser;
        if (current == user) return;
        bool signedIn = current != null;
        if (!signedIn && user != null) Log.Debug("Signed Out" + user.UserId);
        // another account, or none: the session forgets the previous player's profile, lists and snapshots
        if (user != null) Core.SingleTon.Instance?.SwitchAccount(current?.UserId ?? "", user.UserId);
        user = current;
        if (signedIn)
        {
            Log.Debug("Singed In" + current!.UserId);
            var form = _form is { Destroyed: false } ? _form : this;
            form.Show(current.UserId + "로그인 굿럭", "아래 시작하기 버튼을 눌러 계속하세요.", failed: false);
        }
    }

    public void JoinBtnOnClick()
    {
        email = (inputTextEmail?.Text ?? "").Trim();
        password = inputTextPassword?.Text ?? "";
        Log.Debug("email:" + email);
        var (typedEmail, typedPassword) = (email, password);
        password = "";
        Busy(true);
        _shell!.Await(this, () => auth!.CreateUserWithEmailAndPasswordAsync(typedEmail, typedPassword), created =>
        {
            Busy(false);
            Log.Debug($"User created successfully: {created.DisplayName} ({created.UserId})");
            Show("회원가입 굿럭", "아래 시작하기 버튼을 눌러 계속하세요.", failed: false);
        }, error =>
        {
            Busy(false);
            if (error is OperationCanceledException)
            {
                Log.Error("CreateUserWithEmailAndPasswordAsync was canceled.");
                Show("회원가입 실패", "요청이 취소되었습니다. 다시 시도해 주세요.");
                return;
            }
            Log.Error("CreateUserWithEmailAndPasswordAsync encountered an error: " + error.Message);
            Show("회원가입 실패", Reason(error));
        });
    }

    public void LoginBtnOnClick()
    {
        email = (inputTextEmail?.Text ?? "").Trim();
        password = inputTextPassword?.Text ?? "";
        Log.Debug("email: " + email);
        var (typedEmail, typedPassword) = (email, password);
        password = "";
        Busy(true);
        _shell!.Await(this, () => auth!.SignInWithEmailAndPasswordAsync(typedEmail, typedPassword), user =>
        {
            Busy(false);
            Log.Debug(string.Format("User signed in successfully: {0} ({1})", user.DisplayName, user.UserId));
        }, error =>
        {
            Busy(false);
            if (error is OperationCanceledException)
            {
                Log.Debug("SignInWithEmailAndPasswordAsync was canceled.");
                Show("로그인 실패", "요청이 취소되었습니다. 다시 시도해 주세요.");
                return;
            }
            Log.Debug("SignInWithEmailAndPasswordAsync encountered an error: " + error.Message);
            Show("로그인 실패", Reason(error));
        });
    }

    // a full disk or a folder that may not be written is said as such: trying again would not help
    static string Reason(Exception? error) =>
        error is AuthException a ? a.Message : StorageFailure.Describe(error) ?? "잠시 후 다시 시도해 주세요.";

    void Show(string result, string reason, bool failed = true)
    {
        if (loginResult != null) loginResult.Content = result;
        if (loginReason != null)
        {
            loginReason.Content = reason;
            loginReason.Colour = failed ? Theme.Warning : Theme.SecondaryGrey;
        }
    }

    void Busy(bool busy)
    {
        if (joinButton != null) joinButton.Interactable = !busy;
        if (loginButton != null) loginButton.Interactable = !busy;
    }
}
