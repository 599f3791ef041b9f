using Dugout.Platform.UI;

namespace Dugout.Post.ParkPicker;

/// <summary>
/// The create form's park button: opens the park list of the district the address label names.
/// With no region chosen yet, or a district without parks, nothing happens.
/// </summary>
public sealed class OpenParkPickerDialog : Behaviour
{
    public Text? _matchSimpleAddress;

    /// <summary>The 51 park lists by the combined address of their district, in the region table's order.</summary>
    public List<(string Address, Panel Dialog)> _parkLists = new();

    public void openParkPicker()
    {
        var address = _matchSimpleAddress?.Content ?? "";
        foreach (var (a, dialog) in _parkLists)
            if (a == address)
            {
                dialog.SetActive(true);
                return;
            }
    }
}
