using Dugout.Platform.UI;

namespace Dugout.Behaviours;

/// <summary>Buttons that show or hide a target widget.</summary>
public sealed class TargetSetactive : Behaviour
{
    public void targetSetActiveTrue(Widget target) => target.SetActive(true);

    public void targetSetActiveFalse(Widget target) => target.SetActive(false);
}
