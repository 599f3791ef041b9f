using Dugout.Platform.UI;

namespace Dugout.Behaviours;

/// <summary>Builds a toast: a dark rounded pill with one line of white text above the bottom of the page.</summary>
public static class ToastLayout
{
    public static readonly Colour Background = Colour.Rgb(50, 50, 50, 0.92f);

    /// <param name="bottom">Canvas y of the toast's lower edge (above a tab bar or a bottom button).</param>
    public static Toast Build(Widget parent, string message, string name = "_toast", float bottom = Screen.CanvasHeight - 96)
    {
        const float w = 260, h = 44;
        var panel = parent.Add(new Panel(name, new Rect((Screen.CanvasWidth - w) / 2, bottom - h, w, h), Background)
        {
            Radius = h / 2,
            RaycastTarget = false,
            Shadow = Theme.CardShadow,
        });
        Kit.Label(panel, name + "Text", new Rect(12, 0, w - 24, h), message, Theme.BodySize, Colour.White, align: TextAlign.Center);
        panel.AddBehaviour(new ToastAnimator());
        return panel.AddBehaviour(new Toast { toastColorImage = panel });
    }
}
