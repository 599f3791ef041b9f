using Dugout.Platform.UI;

namespace Dugout.Behaviours;

/// <summary>
/// Like <see cref="ToggleChecker"/>, with a contents widget beside the background. Only the background
/// follows the toggle; the contents keep whatever their screen gives them.
/// </summary>
public sealed class ToggleChecker_Double : Behaviour
{
    public Toggle? _targetToggle;
    public Widget? _toggleSelectedBackground;
    public Widget? _toggleSelectedContents;

    public override void Update() => toggleCheck();

    public void toggleCheck()
    {
        if (_targetToggle == null || _toggleSelectedBackground == null) return;
        _toggleSelectedBackground.SetActive(_targetToggle.IsOn);
    }
}
