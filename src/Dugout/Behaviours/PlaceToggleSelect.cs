using Dugout.Platform.UI;

namespace Dugout.Behaviours;

/// <summary>The selection mark of a place toggle follows the toggle's value.</summary>
public sealed class PlaceToggleSelect : Behaviour
{
    public Widget? placeSelect;

    public void OnToggleValueChangedEvent01(bool on) => placeSelect?.SetActive(on);

    public void OnToggleValueChangedEvent02() { }
}
