/*
 * Ties the entry scene and the five onboarding steps to their layouts; Register hands the shell
 * each build method itself, not a finished page, so building is left to the shell, which supplies
 * itself as the argument.
 */
using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Account;

/// <summary>The scenes of sign-in, onboarding and the account pages.</summary>
public static class AccountScenes
{
    public static void Register(Shell shell)
    {
        shell.RegisterScene(SceneIndex.Splash, EntrySceneLayout.Build);
        shell.RegisterScene(SceneIndex.NewMember1, NewMemberLayouts.BuildFirst);
        shell.RegisterScene(SceneIndex.NewMember2, NewMemberLayouts.BuildSecond);
        shell.RegisterScene(SceneIndex.NewMember3, NewMemberLayouts.BuildThird);
        shell.RegisterScene(SceneIndex.NewMember4, NewMemberLayouts.BuildFourth);
        shell.RegisterScene(SceneIndex.NewMember5, NewMemberLayouts.BuildFifth);
    }
}
