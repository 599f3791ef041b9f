using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Account.Entry;

/// <summary>The entry screen's controller: 3.5 s after it starts, routes to the sign-in button, onboarding or the home tab.</summary>
public sealed partial class SplashSceneManager : Behaviour
{
    public const float SplashSeconds = 3.5f;

    /// <summary>The sign-in button, hidden until routing shows it.</summary>
    public Widget? _accountLoginButton;

    public override void Start()
    {
        _accountLoginButton?.SetActive(false);
        Shell.Invoke(_splashToMain, SplashSeconds, this);
    }

    public void _splashToMain()
    {
        var s = SingleTon.Instance;
        if (s == null || s._userID == "")
        {
            _accountLoginButton?.SetActive(true);
            return;
        }
        SceneController.ToStart(s);
    }
}
