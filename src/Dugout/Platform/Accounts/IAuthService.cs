namespace Dugout.Platform.Accounts;

/// <summary>A signed-in user of the authentication service.</summary>
public sealed record AuthUser(string UserId, string DisplayName, string Email);

/// <summary>A credential made from an external provider's ID token.</summary>
public sealed record AuthCredential(string Provider, string IdToken, string? AccessToken);

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailableOther }

/// <summary>An authentication failure: a numeric code and a message a user can read.</summary>
public sealed class AuthException : Exception
{
    public int ErrorCode { get; }
    public AuthException(int code, string message) : base(message) => ErrorCode = code;
}

/// <summary>The authentication service. Its operations complete with a result, fail with an <see cref="AuthException"/>, or are cancelled.</summary>
public interface IAuthService
{
    AuthUser? CurrentUser { get; }
    event EventHandler? StateChanged;
    Task<AuthUser> CreateUserWithEmailAndPasswordAsync(string email, string password);
    Task<AuthUser> SignInWithEmailAndPasswordAsync(string email, string password);
    AuthCredential GetCredential(string idToken, string? accessToken);
    Task<AuthUser> SignInWithCredentialAsync(AuthCredential credential);
    void SignOut();
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}

/// <summary>What an external account provider returns for a signed-in account.</summary>
public sealed record ProviderAccount(string DisplayName, string Email, string IdToken);

/// <summary>The external provider's request.</summary>
public sealed record ProviderConfiguration(string WebClientId, bool RequestEmail, bool RequestIdToken);

/// <summary>A provider sign-in failure with a status name (e.g. Canceled, NetworkError, DeveloperError).</summary>
public sealed class ProviderSignInException : Exception
{
    public string Status { get; }
    public ProviderSignInException(string status, string message) : base(message) => Status = status;
}

/// <summary>An external account provider (OpenID Connect later).</summary>
public interface IAccountProvider
{
    ProviderConfiguration? Configuration { get; set; }
    Task<ProviderAccount> SignIn();
    Task<ProviderAccount> SignInSilently();
    void SignOut();
    void Disconnect();
}
