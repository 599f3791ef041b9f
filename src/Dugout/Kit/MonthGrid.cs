using Dugout.Platform.UI;

namespace Dugout;

/// <summary>How one day of a month grid looks: whether it can be tapped, whether it is today.</summary>
public readonly record struct DayLook(bool Enabled, bool Today);

/// <summary>
/// A month as a grid: the weekday row 일..토 (Sunday in red, Saturday in blue), then six weeks of day
/// cells, 42 in all, enough for any month; each cell is a round button with one label for its day
/// number and a ring that marks today. Two ways to use it: <see cref="Build"/> fits the grid into a
/// rectangle and <see cref="Show"/> fills it for one month (each cell of that month is then named
/// <c>name + "Day" + day</c>, a disabled day is light grey and cannot be tapped); or
/// <see cref="Spaced"/> places the cells a fixed distance apart under names of the screen's choosing
/// and leaves which cells show which days to the screen (<see cref="Cells"/>, <see cref="Dim"/>,
/// <see cref="MarkToday"/>).
/// </summary>
public sealed class MonthGrid : Widget
{
    public const int Weeks = 6;
    public const int CellCount = Weeks * 7;
    public const float HeaderHeight = 28f;
    public static readonly string[] WeekdayNames = ["일", "월", "화", "수", "목", "금", "토"];
    public static readonly Colour Sunday = Colour.Rgb(235, 87, 87);
    public static readonly Colour Saturday = Colour.Rgb(47, 103, 224);

    readonly string _name;
    readonly Button[] _cells = new Button[CellCount];
    readonly Text[] _labels = new Text[CellCount];
    readonly Panel[] _rings = new Panel[CellCount];
    readonly int[] _dayOf = new int[CellCount];

    /// <summary>The grid's own widget (the grid is a widget itself).</summary>
    public Widget Root => this;
    public int Year { get; private set; }
    public int Month { get; private set; }
    /// <summary>The cells in grid order, row by row.</summary>
    public IReadOnlyList<Button> Cells => _cells;
    /// <summary>The distance from one cell to the next, across and down.</summary>
    public float CellWidth { get; }
    public float CellHeight { get; }

    MonthGrid(string name, Rect rect, float cellW, float cellH, float inset, Func<int, string> cellName) : base(name, rect)
    {
        _name = name;
        CellWidth = cellW;
        CellHeight = cellH;
        for (int c = 0; c < 7; c++)
            Kit.Label(this, name + "Weekday" + c, new Rect(c * cellW, 0, cellW, HeaderHeight), WeekdayNames[c], Theme.SmallSize,
                ColumnColour(c, Theme.SecondaryGrey), align: TextAlign.Center);
        float d = Math.Min(cellW, cellH) - 2 * inset;
        // the first cell stands in the first row and column; every other one is placed from it, a cell apart
        var grid = new Grid((cellW - d) / 2, HeaderHeight + (cellH - d) / 2, 7 * cellW, 7, d, d, cellW - d, cellH - d);
        for (int i = 0; i < CellCount; i++)
        {
            var n = cellName(i);
            var cell = Add(new Button(n, grid.Cell(i), Colour.Clear) { Radius = d / 2 });
            _rings[i] = cell.Add(new Panel(name + "Today" + i, new Rect(0, 0, d, d), Colour.Clear)
            {
                Radius = d / 2, BorderColour = Theme.Accent, BorderWidth = 1.5f, RaycastTarget = false,
            });
            _rings[i].SetActive(false);
            _labels[i] = Kit.Label(cell, n + "Text", new Rect(0, 0, d, d), "", Theme.BodySize, ColumnColour(i % 7, Theme.TextGrey), align: TextAlign.Center);
            _cells[i] = cell;
        }
    }

    static Colour ColumnColour(int column, Colour weekday) => column == 0 ? Sunday : column == 6 ? Saturday : weekday;

    /// <summary>Builds the grid in <paramref name="rect"/> of <paramref name="parent"/>; a tapped day of the shown month calls <paramref name="onDay"/>.</summary>
    public static MonthGrid Build(Widget parent, string name, Rect rect, Action<int> onDay)
    {
        var grid = parent.Add(new MonthGrid(name, rect, rect.W / 7, (rect.H - HeaderHeight) / Weeks, 3, i => name + "Cell" + i));
        for (int i = 0; i < CellCount; i++)
        {
            int index = i;
            grid._cells[i].OnClick(() => { if (grid._dayOf[index] > 0) onDay(grid._dayOf[index]); });
        }
        return grid;
    }

    /// <summary>
    /// A grid at (<paramref name="x"/>, <paramref name="y"/>) whose cells stand <paramref name="spacing"/>
    /// apart, named by <paramref name="cellName"/> (0..41); taps are wired by the screen.
    /// </summary>
    public static MonthGrid Spaced(Widget parent, string name, float x, float y, float spacing, Func<int, string> cellName) =>
        parent.Add(new MonthGrid(name, new Rect(x, y, 7 * spacing, HeaderHeight + Weeks * spacing), spacing, spacing, 2, cellName));

    /// <summary>The cell of a day of the shown month, or null.</summary>
    public Button? Cell(int day)
    {
        for (int i = 0; i < _cells.Length; i++) if (_dayOf[i] == day && day > 0) return _cells[i];
        return null;
    }

    /// <summary>The day-number label of a cell.</summary>
    public static Text DayText(Widget cell) => cell.Label!;

    /// <summary>The column of the first day of a month: 0 for a Sunday .. 6 for a Saturday.</summary>
    public static int FirstColumn(int year, int month) => (int)new DateTime(year, month, 1).DayOfWeek;

    /// <summary>Shows <paramref name="year"/>-<paramref name="month"/>; <paramref name="look"/> decides each day's state.</summary>
    public void Show(int year, int month, Func<DateTime, DayLook> look)
    {
        Year = year;
        Month = month;
        int offset = FirstColumn(year, month), days = DateTime.DaysInMonth(year, month);
        for (int i = 0; i < _cells.Length; i++)
        {
            int day = i - offset + 1;
            bool inMonth = day >= 1 && day <= days;
            _dayOf[i] = inMonth ? day : 0;
            var cell = _cells[i];
            cell.SetActive(inMonth);
            cell.Name = inMonth ? _name + "Day" + day : _name + "Cell" + i;
            if (!inMonth) continue;
            var l = look(new DateTime(year, month, day));
            _labels[i].Content = day.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _labels[i].Colour = !l.Enabled ? Theme.LightText : ColumnColour(i % 7, Theme.TextGrey);
            _labels[i].Bold = l.Today;
            _rings[i].SetActive(l.Today);
            cell.Interactable = l.Enabled;
        }
    }

    /// <summary>Puts the today ring on one cell (-1: none).</summary>
    public void MarkToday(int cell)
    {
        for (int i = 0; i < CellCount; i++)
        {
            _rings[i].SetActive(i == cell);
            _labels[i].Bold = i == cell;
        }
    }

    /// <summary>Greys a cell's number (a day that lists no match any more), or gives it its column's colour back.</summary>
    public void Dim(int cell, bool dim) => _labels[cell].Colour = dim ? Theme.LightText : ColumnColour(cell % 7, Theme.TextGrey);
}
