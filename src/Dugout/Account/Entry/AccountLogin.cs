using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.UI;

namespace Dugout.Account.Entry;

/// <summary>
/// Sign-in through the external account provider: its ID token is exchanged for a user of the
/// authentication service. Progress goes line by line into <see cref="infoText"/>; the token itself
/// is never shown or logged.
/// </summary>
public sealed class AccountLogin : Behaviour
{
    public Text? infoText;
    public string webClientId = Settings.DefaultWebClientId;
    IAuthService? auth;
    ProviderConfiguration? configuration;
    Shell? _shell;
    IAuthService? _service;
    IAccountProvider? _provider;

    public override void Awake()
    {
        _shell = Shell;
        _service = _shell.Services.Auth;
        _provider = _shell.Services.AccountProvider;
        webClientId = _shell.Services.Settings.WebClientId;
        configuration = new ProviderConfiguration(webClientId, RequestEmail: true, RequestIdToken: true);
        var service = _service;
        _shell.Await(this, service.CheckAndFixDependenciesAsync, status =>
        {
            if (status == DependencyStatus.Available) auth = service;
            else AddToInformation("Could not resolve all dependencies: " + status);
        }, e => AddToInformation("Dependency check was not completed. Error : " + (e is OperationCanceledException ? "cancelled" : e.Message)));
    }

    /// <summary>The entry screen's start button.</summary>
    public void SignInWithAccount() => OnSignIn();

    public void SignOutFromAccount() => OnSignOut();

    void OnSignIn()
    {
        _provider!.Configuration = configuration! with { RequestIdToken = true };
        AddToInformation("Calling SignIn");
        _shell!.Await(this, _provider.SignIn, OnAuthenticated, OnAuthenticationFailed);

        // an account signed in already (e-mail form, an earlier run) continues at once
        if (Login.user != null)
        {
            var s = SingleTon.Instance;
            if (s != null) s._userID = Login.user.UserId;
            SceneController.Load(SceneIndex.Splash);
        }
    }

    public void OnSignInSilently()
    {
        _provider!.Configuration = configuration! with { RequestIdToken = true };
        AddToInformation("Calling SignIn Silently");
        _shell!.Await(this, _provider.SignInSilently, OnAuthenticated, OnAuthenticationFailed);
    }

    /// <summary>The games sign-in: the same provider sign-in without an ID token (the desktop has no
    /// games service of its own, so nothing else differs).</summary>
    public void OnGamesSignIn()
    {
        _provider!.Configuration = configuration! with { RequestIdToken = false };
        AddToInformation("Calling Games SignIn");
        _shell!.Await(this, _provider.SignIn, OnAuthenticated, OnAuthenticationFailed);
    }

    void OnSignOut()
    {
        AddToInformation("Calling SignOut");
        (auth ?? _service)!.SignOut();
    }

    public void OnDisconnect()
    {
        AddToInformation("Calling Disconnect");
        _provider!.Disconnect();
    }

    void OnAuthenticationFailed(Exception error)
    {
        if (error is ProviderSignInException p) AddToInformation("Got Error: " + p.Status + " " + p.Message);
        else if (error is OperationCanceledException) AddToInformation("Canceled");
        else AddToInformation("Got Unexpected Exception?!?" + error.Message);
    }

    void OnAuthenticated(ProviderAccount account)
    {
        AddToInformation("Welcome: " + account.DisplayName + "!");
        AddToInformation("Email = " + account.Email);
        AddToInformation("Email = " + account.Email);
        SignInWithAccountOnAuth(account.IdToken);
    }

    void SignInWithAccountOnAuth(string idToken)
    {
        var service = auth ?? _service!;
        var credential = service.GetCredential(idToken, null);
        _shell!.Await(this, () => service.SignInWithCredentialAsync(credential), _ => AddToInformation("Sign In Successful."), error =>
        {
            if (error is AuthException { ErrorCode: not 0 } e) AddToInformation("\nError code = " + e.ErrorCode + " Message = " + e.Message);
        });
    }

    public void AddToInformation(string str)
    {
        if (infoText != null) infoText.Content = infoText.Content + "\n" + str;
    }
}
