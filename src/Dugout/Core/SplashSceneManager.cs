using Dugout.Platform.UI;

namespace Dugout.Core;

/// <summary>The entry screen's controller: 3.5 s after it starts, routes to the sign-in button, onboarding or the home tab.</summary>
public sealed partial class SplashSceneManager : Behaviour
{
    /// <summary>The sign-in button, hidden until routing shows it.</summary>
    public Widget? _accountLoginButton;
}
