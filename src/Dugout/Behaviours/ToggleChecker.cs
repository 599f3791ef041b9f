using Dugout.Platform.UI;

namespace Dugout.Behaviours;

/// <summary>Shows the selected background exactly while its toggle is on.</summary>
public sealed class ToggleChecker : Behaviour
{
    public Toggle? _targetToggle;
    public Widget? _toggleSelectedBackground;

    public override void Update() => toggleCheck();

    public void toggleCheck()
    {
        if (_targetToggle == null || _toggleSelectedBackground == null) return;
        _toggleSelectedBackground.SetActive(_targetToggle.IsOn);
    }
}
