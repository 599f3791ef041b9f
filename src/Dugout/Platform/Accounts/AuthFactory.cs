namespace Dugout.Platform.Accounts;

/// <summary>Chooses the authentication service for the endpoint setting.</summary>
public static class AuthFactory
{
    public static IAuthService Create(Settings settings)
    {
        if (settings.Endpoint == "memory") return new InMemoryAuthService();
        // accounts live beside the tree; a hosted tree has no local file yet, so its accounts stay in the state folder
        var file = IsServer(settings.Endpoint) ? Path.Combine(settings.StateDir, "dugout.db") : settings.DatabaseFile;
        return new EmbeddedAuthService(file, settings.ProfileDir);
    }

    static bool IsServer(string endpoint) =>
        endpoint.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || endpoint.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
}
