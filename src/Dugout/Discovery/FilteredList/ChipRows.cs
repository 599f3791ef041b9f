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
        var shown = Widget.Children.Where(c => c.Active).ToList();
        if (shown.Count == 0) { Widget.Rect.H = 0; return; }
        float height = shown.Max(c => c.Rect.H);
        var cells = Grid.Wrap(shown.Select(c => c.Rect.W).ToList(), Left, 0, Width, height, Gap, RowGap);
        for (int i = 0; i < shown.Count; i++) (shown[i].Rect.X, shown[i].Rect.Y) = (cells[i].X, cells[i].Y);
        Widget.Rect.H = cells[^1].Bottom;
    }
}
