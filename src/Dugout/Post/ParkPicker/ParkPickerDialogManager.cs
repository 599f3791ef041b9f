using Dugout.Platform.UI;

namespace Dugout.Post.ParkPicker;

/// <summary>
/// One district's park list: confirming writes the name of the park that is on into the create form's
/// park label. When several are on the last one wins; with none on the label stays as it was.
/// </summary>
public sealed class ParkPickerDialogManager : Behaviour
{
    public Panel? _dialog;
    public Text? _parkText;
    public List<Toggle> _parkListToggle = new();
    public List<Text> _parkListText = new();

    public void enterPark()
    {
        for (int i = 0; i < _parkListToggle.Count && i < _parkListText.Count; i++)
        {
            if (!_parkListToggle[i].IsOn || _parkText == null) continue;
            _parkText.Content = _parkListText[i].Content;
            _parkText.Colour = Theme.TextGrey;
        }
        _dialog?.SetActive(false);
    }

    public void closeDialog() => _dialog?.SetActive(false);
}
