using Dugout.Platform.UI;

namespace Dugout;

/// <summary>
/// The frame the create form's pickers and the match calendar share: a dimmed page that blocks what is under it and a white
/// rounded card in the middle with a bold title and a close button. Hidden until opened.
/// </summary>
public static class PickerSheet
{
    public const float Width = Screen.CanvasWidth - 40;
    public const float Pad = 20;

    /// <summary>
    /// Returns the dimmed page (show it to open) and the card to fill; the card is name + "Card" and the
    /// close button name + "Close" unless <paramref name="cardName"/> and <paramref name="closeName"/> say otherwise.
    /// </summary>
    public static (Panel Dialog, Panel Card) Build(Widget parent, string name, string title, float height, Action close,
        string? cardName = null, string? closeName = null)
    {
        var dialog = parent.Add(Kit.Page(name, Theme.Dim));
        var card = dialog.Add(new Panel(cardName ?? name + "Card", new Rect(20, MathF.Round((Screen.CanvasHeight - height) / 2), Width, height), Theme.Page)
        {
            Radius = Theme.DialogRadius,
            Shadow = Theme.CardShadow,
        });
        Kit.Label(card, name + "Title", new Rect(Pad, 20, Width - 2 * Pad - 40, 28), title, Theme.TitleSize, Theme.TextGrey, bold: true);
        closeName ??= name + "Close";
        var closeButton = card.Add(new Button(closeName, new Rect(Width - 52, 14, 40, 40), Colour.Clear) { Radius = 20 });
        closeButton.Add(new Image(closeName + "Icon", closeButton.Rect.Local().Inset(10), Pictures.Close) { PictureTint = Theme.SecondaryGrey });
        closeButton.OnClick(close);
        dialog.SetActive(false);
        return (dialog, card);
    }

    /// <summary>A round icon button (chevrons of the month header and the spinners).</summary>
    public static Button IconButton(Widget parent, string name, Rect rect, string icon, Action onClick)
    {
        var b = parent.Add(new Button(name, rect, Theme.ChipOff) { Radius = Math.Min(rect.W, rect.H) / 2 });
        float s = 20;
        b.Add(new Image(name + "Icon", b.Rect.Local().Align(s, s), icon) { PictureTint = Theme.TextGrey });
        b.OnClick(onClick);
        return b;
    }
}
