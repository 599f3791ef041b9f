using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Account.Terms;

/// <summary>The terms page (scene 18): a scrolling page whose app bar shadow follows it; back leads to the settings.</summary>
public sealed class EighteenthSceneManager : Behaviour
{
    public Panel? _appBar;
    public ScrollRect? _scroll;

    public override void Update()
    {
        if (Shell.Input.BackPressed) _pushBackButton();
    }

    public void _pushBackButton() => SceneController.Load(SceneIndex.Settings);
}
