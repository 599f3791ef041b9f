using Dugout.Platform.UI;

namespace Dugout.Post.RegionPicker;

/// <summary>The region picker of the screens that need a region without a park: writes "province district" into one label.</summary>
public sealed partial class PlacePickerDialogManager_withoutPark : RegionPickerToggles
{
    public Panel? _dialog;
    public Text? _placeText;

    /// <summary>The confirm button: writes the chosen place, when there is one, and closes the picker.</summary>
    public void enterPlace()
    {
        if (ChosenPlace() is { } place && _placeText != null)
            _placeText.Content = place.Province.CombinedAddress(place.District);
        _dialog?.SetActive(false);
    }

    /// <summary>The close button.</summary>
    public void closeDialog() => _dialog?.SetActive(false);
}
