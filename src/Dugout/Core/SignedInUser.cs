using Dugout.Platform.Accounts;

namespace Dugout.Core;

/// <summary>
/// The user the sign-in listener last saw, null when signed out. The entry screen's listener keeps
/// it; the session object and the screens read it without depending on the entry screen.
/// </summary>
public static class SignedInUser
{
    public static AuthUser? Current;
}
