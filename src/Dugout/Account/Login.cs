using Dugout.Platform;
using Dugout.Platform.UI;

namespace Dugout.Account;

/// <summary>The e-mail form and, above all, the sign-in listener that keeps the current user in <see cref="user"/>.</summary>
public sealed partial class Login : Behaviour
{
    /// <summary>The authentication service's current user as last seen by the listener; null when signed out.</summary>
    public static AuthUser? user;
}
