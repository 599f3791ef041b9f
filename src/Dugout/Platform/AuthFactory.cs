namespace Dugout.Platform;

/// <summary>Chooses the authentication service for the endpoint setting.</summary>
public static class AuthFactory
{
    public static IAuthService Create(Settings settings) => new InMemoryAuthService();
}
