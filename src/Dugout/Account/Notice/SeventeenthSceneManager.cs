using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Account.Notice;

/// <summary>The notice page (scene 17): its back button and back key lead to the settings.</summary>
public sealed class SeventeenthSceneManager : Behaviour
{
    public override void Update()
    {
        if (Shell.Input.BackPressed) _pushBackButton();
    }

    public void _pushBackButton() => SceneController.Load(SceneIndex.Settings);
}
