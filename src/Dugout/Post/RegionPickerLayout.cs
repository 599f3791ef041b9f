using Dugout.Platform.UI;

namespace Dugout.Post;

/// <summary>Builds the region picker dialogs over the region table.</summary>
public static partial class RegionPickerLayout
{
    /// <summary>
    /// Adds a hidden region picker without parks to <paramref name="parent"/> (usually the scene root, so it
    /// covers the page) that writes into <paramref name="target"/>; returns the dialog panel (show it to open).
    /// </summary>
    public static Panel BuildWithoutPark(Widget parent, Text target, string name = "_dialogSimpleAddress")
    {
        var dialog = parent.Add(new Panel(name, new Rect(0, 0, Screen.CanvasWidth, Screen.CanvasHeight), Layouts.Theme.Dim));
        dialog.AddBehaviour(new PlacePickerDialogManager_withoutPark { _dialog = dialog, _placeText = target });
        dialog.SetActive(false);
        return dialog;
    }
}
