namespace Dugout.Platform.UI;

/// <summary>
/// Stacks the shown children of its widget top to bottom with a spacing and padding, and grows the
/// widget to fit them (a column of cards inside a scroll content). Runs in the shell's layout phase.
/// </summary>
public sealed class VerticalLayout : Behaviour
{
    public float Spacing = 12f;
    public float PaddingTop;
    public float PaddingBottom;
    public float PaddingLeft;
    public bool StretchWidth;
    /// <summary>Grow the widget's height to its content (true), or keep the laid-out height.</summary>
    public bool FitHeight = true;

    public void Arrange()
    {
        var w = Widget;
        float y = PaddingTop;
        bool first = true;
        foreach (var c in w.Children)
        {
            if (!c.Active) continue;
            if (!first) y += Spacing;
            first = false;
            c.Rect.Y = y;
            if (PaddingLeft != 0 || StretchWidth) c.Rect.X = PaddingLeft;
            if (StretchWidth) c.Rect.W = w.Rect.W - 2 * PaddingLeft;
            y += c.Rect.H;
        }
        y += PaddingBottom;
        if (FitHeight) w.Rect.H = y;
    }
}

/// <summary>A template for copies placed under a parent: the factory builds one fresh copy each time.</summary>
public sealed class Template<T> where T : Widget
{
    readonly Func<T> _factory;
    public Template(Func<T> factory) => _factory = factory;

    /// <summary>Builds a copy and places it as the last child of <paramref name="parent"/>.</summary>
    public T Instantiate(Widget parent) => parent.Add(_factory());
}
