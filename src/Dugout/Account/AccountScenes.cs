using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Account;

/// <summary>The scenes of sign-in, onboarding and the account pages.</summary>
public static class AccountScenes
{
    public static void Register(Shell shell)
    {
        shell.RegisterScene(SceneIndex.Splash, EntrySceneLayout.Build);
    }
}
