namespace Dugout.Platform.Accounts;

/// <summary>Chooses the authentication service for the endpoint setting.</summary>
public static class AuthFactory
{
    public static IAuthService Create(Settings settings)
    {
        if (settings.Endpoint == "memory") return new InMemoryAuthService();
        // a server keeps its own accounts; the embedded ones live beside the tree in its file
        if (IsServer(settings.Endpoint)) return new HttpAuthService(settings.Endpoint.Trim(), settings.ProfileDir);
        return new EmbeddedAuthService(settings.DatabaseFile, settings.ProfileDir, sessionLifetime: TimeSpan.FromDays(settings.SessionDays));
    }

    static bool IsServer(string endpoint) =>
        endpoint.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || endpoint.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
}
