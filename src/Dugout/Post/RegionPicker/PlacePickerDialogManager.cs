using Dugout.Platform.UI;

namespace Dugout.Post.RegionPicker;

/// <summary>
/// The create form's region picker: writes the combined address, the province and the district into
/// the form's three labels, and puts the park label back to "경기장" so a park of an earlier district
/// does not stay.
/// </summary>
public sealed partial class PlacePickerDialogManager : RegionPickerToggles
{
    public const string ParkReset = "경기장";

    public Panel? _dialog;
    public Text? _matchSimpleAddressText;
    public Text? _matchRegionText;
    public Text? _matchCityText;
    public Text? _matchParkText;

    public void enterPlace()
    {
        if (ChosenPlace() is { } place)
        {
            if (_matchSimpleAddressText != null) _matchSimpleAddressText.Content = place.Province.CombinedAddress(place.District);
            if (_matchRegionText != null) _matchRegionText.Content = place.Province.Text;
            if (_matchCityText != null) _matchCityText.Content = place.District.Text;
        }
        // the placeholder grey becomes text grey even when nothing was chosen
        if (_matchSimpleAddressText != null) _matchSimpleAddressText.Colour = Theme.TextGrey;
        _dialog?.SetActive(false);
        if (_matchParkText != null)
        {
            _matchParkText.Content = ParkReset;
            // no park is chosen for the new district yet: it reads as a placeholder
            _matchParkText.Colour = Theme.SecondaryGrey;
        }
    }

    public void closeDialog() => _dialog?.SetActive(false);
}
