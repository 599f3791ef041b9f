using Dugout.Platform.UI;

namespace Dugout.Discovery.FilteredList;

/// <summary>
/// Lays the shown children of its widget out left to right, starting a new row when the next one
/// does not fit, and fits the widget's height to the rows.
/// </summary>
public sealed class ChipRows : Behaviour
{
    public float Left;
    public float Width;
    public float Gap = 8f;
    public float RowGap = 8f;

    public override void Update() => Arrange();

    public void Arrange()
    {
        float x = 0, y = 0, rowH = 0;
        foreach (var c in Widget.Children)
        {
            if (!c.Active) continue;
            if (x > 0 && x + c.Rect.W > Width) { x = 0; y += rowH + RowGap; rowH = 0; }
            c.Rect.X = Left + x;
            c.Rect.Y = y;
            x += c.Rect.W + Gap;
            rowH = Math.Max(rowH, c.Rect.H);
        }
        Widget.Rect.H = y + rowH;
    }
}
