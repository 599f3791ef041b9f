using Dugout.Platform.UI;

namespace Dugout;

/// <summary>
/// A month as a grid of day cells: the weekday row 일 .. 토, then 42 cells, seven to a row and six
/// rows, enough for any month. Each cell is a round button named "Item1" .. "Item42" with one label for
/// its day number; the first cell stands in the first row and column and every other one is placed
/// from it. Which cells show which days is up to the screen (or <see cref="Fill"/>); a tap on a cell
/// raises <see cref="DayClicked"/> with the cell's text.
/// </summary>
public sealed class MonthGrid : Widget
{
    public const int Columns = 7;
    public const int Rows = 6;
    public const int CellCount = Columns * Rows;
    public const float WeekdayRowHeight = 30f;
    public static readonly string[] WeekdayLabels = ["일", "월", "화", "수", "목", "금", "토"];
    public static readonly Colour Sunday = Theme.Warning;
    public static readonly Colour Saturday = Theme.Accent;

    readonly List<Button> _cells = new();
    readonly Panel _todayRing;
    readonly Panel _selectedDot;

    public float CellSize { get; }
    /// <summary>The cells in grid order, row by row.</summary>
    public IReadOnlyList<Button> Cells => _cells;
    public event Action<string>? DayClicked;

    public MonthGrid(string name, float x, float y, float cellSize = 40f)
        : base(name, new Rect(x, y, Columns * cellSize, WeekdayRowHeight + Rows * cellSize))
    {
        CellSize = cellSize;
        for (int c = 0; c < Columns; c++)
            Kit.Label(this, name + "Weekday" + c, new Rect(c * cellSize, 0, cellSize, WeekdayRowHeight), WeekdayLabels[c],
                Theme.SmallSize, ColumnColour(c, Theme.SecondaryGrey), bold: true, align: TextAlign.Center);
        Kit.Divider(this, WeekdayRowHeight - 1, 0, Columns * cellSize, name + "Divider");

        // marks drawn under the day numbers: a ring for today, a filled circle for the chosen day
        float inset = cellSize * 0.1f, d = cellSize - 2 * inset;
        _todayRing = Add(new Panel(name + "Today", new Rect(0, 0, d, d), Colour.Clear)
        {
            Radius = d / 2, BorderColour = Theme.Accent, BorderWidth = 1.5f, RaycastTarget = false,
        });
        _todayRing.SetActive(false);
        _selectedDot = Add(new Panel(name + "Selected", new Rect(0, 0, d, d), Theme.Accent) { Radius = d / 2, RaycastTarget = false });
        _selectedDot.SetActive(false);

        var item = Cell("Item1", 0);
        item.Rect = new Rect(0, WeekdayRowHeight, cellSize, cellSize);
        _cells.Add(item);
        for (int k = 1; k < CellCount; k++)
        {
            var copy = Cell("Item" + (k + 1), k % Columns);
            // seven columns, rows downwards, one cell apart
            copy.Rect = new Rect(item.Rect.X + (k % Columns) * cellSize, item.Rect.Y + (k / Columns) * cellSize, cellSize, cellSize);
            _cells.Add(copy);
        }
    }

    Button Cell(string name, int column)
    {
        var b = Add(new Button(name, new Rect(0, 0, CellSize, CellSize), Colour.Clear) { Radius = CellSize / 2 });
        Kit.Label(b, name + "Text", new Rect(0, 0, CellSize, CellSize), "", Theme.BodySize, ColumnColour(column, Theme.TextGrey), align: TextAlign.Center);
        b.OnClick(() => DayClicked?.Invoke(DayText(b).Content));
        return b;
    }

    static Colour ColumnColour(int column, Colour weekday) => column == 0 ? Sunday : column == Columns - 1 ? Saturday : weekday;

    /// <summary>The day-number label of a cell.</summary>
    public static Text DayText(Widget cell) => cell.Label!;

    /// <summary>The column of the first day of a month: 0 for a Sunday .. 6 for a Saturday.</summary>
    public static int FirstColumn(int year, int month) => (int)new DateTime(year, month, 1).DayOfWeek;

    /// <summary>Shows cells <paramref name="firstColumn"/> .. with the days 1 .. <paramref name="days"/>; hides the rest.</summary>
    public void Fill(int firstColumn, int days)
    {
        int shown = 0;
        for (int b = 0; b < CellCount; b++)
        {
            bool show = b >= firstColumn && shown < days;
            _cells[b].SetActive(show);
            if (show) DayText(_cells[b]).Content = (++shown).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Puts the today ring on a cell (-1: none).</summary>
    public void MarkToday(int cell) => Mark(_todayRing, cell);

    /// <summary>Puts the chosen-day circle on a cell (-1: none); its number turns white.</summary>
    public void MarkSelected(int cell)
    {
        Mark(_selectedDot, cell);
        if (cell >= 0 && cell < CellCount) DayText(_cells[cell]).Colour = Colour.White;
    }

    /// <summary>Greys a cell's number (days that can no longer be chosen), or gives it its column's colour back.</summary>
    public void Dim(int cell, bool dim) =>
        DayText(_cells[cell]).Colour = dim ? Theme.LightText : ColumnColour(cell % Columns, Theme.TextGrey);

    void Mark(Panel mark, int cell)
    {
        if (cell < 0 || cell >= CellCount) { mark.SetActive(false); return; }
        var r = _cells[cell].Rect;
        mark.Rect.X = r.X + (r.W - mark.Rect.W) / 2;
        mark.Rect.Y = r.Y + (r.H - mark.Rect.H) / 2;
        mark.SetActive(true);
    }

    /// <summary>Adds a month grid to <paramref name="parent"/>.</summary>
    public static MonthGrid Add(Widget parent, string name, float x, float y, float cellSize = 40f) =>
        parent.Add(new MonthGrid(name, x, y, cellSize));
}
