using Dugout.Platform.UI;

namespace Dugout;

/// <summary>
/// The buttons along the bottom of a dialog card: the grey secondary on the left and the accent
/// primary beside it, or the primary alone across the card. Each button's label is named after it
/// with "Label".
/// </summary>
public static class DialogButtons
{
    public const float Height = 44;
    const float Side = 20, Gap = 10;

    /// <summary>Adds the buttons to <paramref name="card"/> with their top at <paramref name="top"/>, <paramref name="height"/> high.</summary>
    public static (Button? Secondary, Button Primary) Add(Panel card, float top, (string Name, string Label) primary, (string Name, string Label)? secondary = null,
        float height = Height)
    {
        var row = new Rect(Side, top, card.W - 2 * Side, height);
        var cells = secondary == null ? [row] : row.Row(Gap, Layout.Rest, Layout.Rest);
        Button? s = secondary is { } b ? One(card, b.Name, b.Label, cells[0], Theme.ChipOff, Theme.TextGrey) : null;
        return (s, One(card, primary.Name, primary.Label, cells[^1], Theme.Accent, Colour.White));
    }

    static Button One(Panel card, string name, string label, Rect rect, Colour colour, Colour text)
    {
        var button = card.Add(new Button(name, rect, colour) { Radius = Theme.ButtonRadius });
        Kit.Label(button, name + "Label", button.Rect.Local(), label, Theme.BodySize + 1, text, bold: true, align: TextAlign.Center);
        return button;
    }
}
