namespace Dugout.Platform.Accounts;

/// <summary>Chooses the authentication service for the endpoint setting.</summary>
public static class AuthFactory
{
    public static IAuthService Create(Settings settings)
    {
        if (settings.Endpoint == "memory") return new InMemoryAuthService();
        // a server keeps its own accounts; the embedded ones live beside the tree in its file
        if (IsServer(settings.Endpoint)) return new HttpAuthService(settings.Endpoint.Trim(), settings.ProfileDir);
        return new EmbeddedAuthService(settings.DatabaseFile, settings.ProfileDir, sessionLifetime: TimeSpan.FromDays(settings.SessionDays))
        {
            External = settings.ExternalSignInConfigured ? new ExternalTokenValidator(settings.OidcIssuer, settings.WebClientId) : null,
        };
    }

    /// <summary>The start button's provider: OpenID Connect when it is configured, else one that says it is not.</summary>
    public static IAccountProvider CreateProvider(Settings settings) => settings.ExternalSignInConfigured
        ? new OidcAccountProvider(settings.OidcIssuer, new CommandBrowser(settings.Browser))
        : new NotConfiguredAccountProvider();

    static bool IsServer(string endpoint) =>
        endpoint.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || endpoint.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
}
