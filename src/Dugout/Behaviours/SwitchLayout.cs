using Dugout.Platform.UI;

namespace Dugout.Behaviours;

/// <summary>
/// Builds the animated on/off switch: a pill (accent when on, light grey when off) with a white
/// round handle and a check (on) and a cross (off) beside it. The pill is the tap target.
/// </summary>
public static class SwitchLayout
{
    public static readonly Colour OnColour = Theme.Accent;
    public static readonly Colour OffColour = Colour.Rgb(218, 220, 224);
    const float Margin = 3f;

    /// <param name="rect">The pill, e.g. 52 x 30 units.</param>
    public static ToggleController Build(Widget parent, string name, Rect rect, bool on = false)
    {
        var bg = parent.Add(new Button(name, rect, on ? OnColour : OffColour) { Radius = rect.H / 2 });
        float hs = rect.H - 2 * Margin, icon = rect.H * 0.4f;
        var onIcon = bg.Add(new Image(name + "OnIcon", new Rect(rect.W / 4 - icon / 2 + Margin / 2, (rect.H - icon) / 2, icon, icon), Pictures.Check)
        { PictureTint = Colour.White });
        var offIcon = bg.Add(new Image(name + "OffIcon", new Rect(rect.W * 3 / 4 - icon / 2 - Margin / 2, (rect.H - icon) / 2, icon, icon), Pictures.Close)
        { PictureTint = Colour.White });
        var handle = bg.Add(new Panel(name + "Handle", new Rect(Margin, Margin, hs, hs), Colour.White)
        {
            Radius = hs / 2,
            RaycastTarget = false,
            Shadow = new Shadow(new Colour(0, 0, 0, 0.18f), 4f, 0f, 1f),
        });
        // the switch puts the handle at width - handle - offset from the centre; this offset leaves
        // the margin between the handle and the pill's end
        var controller = bg.AddBehaviour(new ToggleController
        {
            isOn = on,
            onColorBg = OnColour,
            offColorBg = OffColour,
            toggleBgImage = bg,
            toggle = bg,
            handle = handle,
            handleOffset = (rect.W - hs) / 2 + Margin,
            onIcon = onIcon,
            offIcon = offIcon,
            speed = 1f,
        });
        controller.ShowLook(on);
        bg.OnClick(controller.Switching);
        return controller;
    }
}
