using Dugout.Platform.UI;

namespace Dugout.Post;

/// <summary>The region picker of the screens that need a region without a park: writes "province district" into one label.</summary>
public sealed partial class PlacePickerDialogManager_withoutPark : Behaviour
{
    public Panel? _dialog;
    public Text? _placeText;
}
