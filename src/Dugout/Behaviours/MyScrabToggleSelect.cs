using Dugout.Platform.UI;

namespace Dugout.Behaviours;

/// <summary>The selection mark of a my page list tab follows the tab's value.</summary>
public sealed class MyScrabToggleSelect : Behaviour
{
    public Widget? MyScrabSelect;

    public void OnToggleValueMyScrabChangedEvent01(bool on) => MyScrabSelect?.SetActive(on);

    public void OnToggleValueMyScrabChangedEvent02() { }
}
