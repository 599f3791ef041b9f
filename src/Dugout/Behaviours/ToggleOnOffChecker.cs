using Dugout.Platform.UI;

namespace Dugout.Behaviours;

/// <summary>Shows a group of widgets exactly while the animated switch on <see cref="_onOffToggle"/> is on.</summary>
public sealed class ToggleOnOffChecker : Behaviour
{
    public Widget? _onOffToggle;
    public Widget? _onOffToggleGroup;

    public override void Update()
    {
        var controller = _onOffToggle?.GetBehaviour<ToggleController>();
        if (controller == null || _onOffToggleGroup == null) return;
        _onOffToggleGroup.SetActive(controller.isOn);
    }
}
