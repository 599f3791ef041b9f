using Dugout.Platform.UI;

namespace Dugout;

/// <summary>
/// The parts of a profile form, shared by onboarding and profile editing: the label above a field,
/// an input in a thin frame, and the button that opens the region picker.
/// </summary>
public static class Fields
{
    /// <summary>The frame's width around an input or the region button.</summary>
    const float FrameWidth = 1.5f;

    /// <summary>A field's label, above its input.</summary>
    public static Text Label(Widget parent, string name, Rect rect, string text) =>
        Kit.Label(parent, name, rect, text, Theme.SmallSize + 1, Theme.TextGrey, bold: true);

    /// <summary>
    /// An input inside a thin frame: the frame is the field's background, so the warning colour
    /// draws a red outline and leaves the input readable.
    /// </summary>
    public static (Panel Frame, InputField Input) FramedInput(Widget parent, string frameName, string inputName, Rect rect, string placeholder,
        ContentType type = ContentType.Standard)
    {
        var frame = parent.Add(new Panel(frameName, rect, Theme.Divider) { Radius = Theme.InputRadius + FrameWidth, RaycastTarget = false });
        var input = Kit.Input(frame, inputName, frame.Rect.Local().Inset(FrameWidth), placeholder, type);
        return (frame, input);
    }

    /// <summary>
    /// The framed button that opens the region picker: a location mark, the region chosen (or
    /// <paramref name="placeholder"/>) and a chevron. Its parts are named <paramref name="names"/>
    /// (button, inner box, mark, text, chevron), as each screen's controller knows them.
    /// </summary>
    public static (Button Button, Text Region) RegionButton(Widget parent, Rect rect, string placeholder,
        (string Button, string Box, string Icon, string Text, string Chevron) names)
    {
        var button = parent.Add(new Button(names.Button, rect, Theme.Divider) { Radius = Theme.InputRadius + FrameWidth });
        var box = button.Add(new Panel(names.Box, button.Rect.Local().Inset(FrameWidth), Theme.InputBackground) { Radius = Theme.InputRadius, RaycastTarget = false });
        box.Add(new Image(names.Icon, new Rect(12, 14, 20, 20), Pictures.Location) { PictureTint = Theme.SecondaryGrey });
        var region = Kit.Label(box, names.Text, box.Rect.Local().Inset(40, 0, 36, 0), placeholder, Theme.BodySize + 1, Theme.SecondaryGrey);
        box.Add(new Image(names.Chevron, new Rect(box.W - 32, 14, 20, 20), Pictures.ChevronDown) { PictureTint = Theme.SecondaryGrey });
        return (button, region);
    }
}
