/*
 * Keeps accounts in a dictionary that lasts as long as the instance, with AuthRules checking the
 * input and supplying the errors. Sign-up and sign-in look accounts up by normalised email, and
 * each change of user passes through SetUser, which decides whether StateChanged is raised.
 */
namespace Dugout.Platform.Accounts;

/// <summary>Accounts in memory (tests and the "memory" endpoint); the same rules as the embedded service.</summary>
public sealed class InMemoryAuthService : IAuthService
{
    readonly Dictionary<string, (string Id, string Password)> _accounts = new(StringComparer.OrdinalIgnoreCase);
    public AuthUser? CurrentUser { get; private set; }
    public event EventHandler? StateChanged;

    public Task<AuthUser> CreateUserWithEmailAndPasswordAsync(string email, string password)
    {
        // Rule failures are handed back as a faulted task, so callers meet them at the await, as
        // with an async implementation.
        try
        {
            var trimmed = AuthRules.CheckSignUp(email, password);
            var key = AuthRules.NormaliseEmail(trimmed);
            if (_accounts.ContainsKey(key)) throw AuthRules.Taken();
            // The first 20 of the GUID's 32 hex digits, giving a 21-character id with the prefix.
            var id = "u" + Guid.NewGuid().ToString("N")[..20];
            _accounts[key] = (id, password);
            SetUser(new AuthUser(id, "", trimmed));
            return Task.FromResult(CurrentUser!);
        }
        catch (AuthException e) { return Task.FromException<AuthUser>(e); }
    }

    public Task<AuthUser> SignInWithEmailAndPasswordAsync(string email, string password)
    {
        try
        {
            var trimmed = AuthRules.CheckSignIn(email, password);
            // An unknown address and a wrong password give the same error, so the caller cannot
            // tell which one failed.
            if (!_accounts.TryGetValue(AuthRules.NormaliseEmail(trimmed), out var a) || a.Password != password) throw AuthRules.Wrong();
            SetUser(new AuthUser(a.Id, "", trimmed));
            return Task.FromResult(CurrentUser!);
        }
        catch (AuthException e) { return Task.FromException<AuthUser>(e); }
    }

    /// <summary>Signs a known user in directly (tests).</summary>
    public AuthUser SignInAs(string userId, string email = "")
    {
        // Leaves _accounts alone: the user need not have signed up and gains no password to sign
        // in with later.
        SetUser(new AuthUser(userId, "", email));
        return CurrentUser!;
    }

    public AuthCredential GetCredential(string idToken, string? accessToken) => new("external", idToken, accessToken);
    public Task<AuthUser> SignInWithCredentialAsync(AuthCredential credential) =>
        Task.FromException<AuthUser>(AuthRules.NoProvider());
    public void SignOut() => SetUser(null);
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

    void SetUser(AuthUser? u)
    {
        // AuthUser is a record, so this compares by value: signing in again with the same id and
        // email, or signing out when nobody is signed in, raises no event.
        if (CurrentUser == u) return;
        CurrentUser = u;
        StateChanged?.Invoke(this, EventArgs.Empty);
    }
}
