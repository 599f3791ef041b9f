/*
 * Loads the home scene when the start action runs, and saves nothing itself.
 */
using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Account.Onboarding;

/// <summary>Onboarding step 5 (scene 16): the welcome.</summary>
public sealed class NewMember_FifthSceneManager : Behaviour
{
    public void _pushStart() => SceneController.Load(SceneIndex.Home);
}
