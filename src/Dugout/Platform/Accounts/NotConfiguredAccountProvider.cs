namespace Dugout.Platform.Accounts;

/// <summary>The provider until OpenID Connect is configured: every sign-in says so plainly.</summary>
public sealed class NotConfiguredAccountProvider : IAccountProvider
{
    public const string Message = "외부 계정 로그인이 아직 설정되지 않았습니다. 이메일로 가입하거나 로그인해 주세요.";
    public ProviderConfiguration? Configuration { get; set; }
    public Task<ProviderAccount> SignIn() => Task.FromException<ProviderAccount>(new ProviderSignInException("NotConfigured", Message));
    public Task<ProviderAccount> SignInSilently() => SignIn();
    public void SignOut() { }
    public void Disconnect() { }
}
