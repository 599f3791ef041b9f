using Dugout.Platform.UI;

namespace Dugout;

/// <summary>How one day of a month grid looks: whether it can be tapped, whether it is today.</summary>
public readonly record struct DayLook(bool Enabled, bool Today);

/// <summary>
/// A month as a grid: the weekday row 일..토 (Sunday in red, Saturday in blue), then six weeks of day
/// cells. <see cref="Show"/> fills it for one month; each cell of that month is a button named
/// <c>name + "Day" + day</c>, the others are hidden. A disabled day is drawn in light grey and cannot
/// be tapped; today carries an accent ring.
/// </summary>
public sealed class MonthGrid
{
    public const int Weeks = 6;
    public static readonly string[] WeekdayNames = ["일", "월", "화", "수", "목", "금", "토"];
    public static readonly Colour Sunday = Colour.Rgb(235, 87, 87);
    public static readonly Colour Saturday = Colour.Rgb(47, 103, 224);

    readonly string _name;
    readonly Button[] _cells = new Button[Weeks * 7];
    readonly Text[] _labels = new Text[Weeks * 7];
    readonly Panel[] _rings = new Panel[Weeks * 7];
    readonly int[] _dayOf = new int[Weeks * 7];

    public Widget Root { get; }
    public int Year { get; private set; }
    public int Month { get; private set; }

    MonthGrid(string name, Widget root) { _name = name; Root = root; }

    /// <summary>The cell of a day of the shown month, or null.</summary>
    public Button? Cell(int day)
    {
        for (int i = 0; i < _cells.Length; i++) if (_dayOf[i] == day && day > 0) return _cells[i];
        return null;
    }

    /// <summary>Builds the grid in <paramref name="rect"/> of <paramref name="parent"/>; a tapped day calls <paramref name="onDay"/>.</summary>
    public static MonthGrid Build(Widget parent, string name, Rect rect, Action<int> onDay)
    {
        var root = parent.Add(new Widget(name, rect));
        var grid = new MonthGrid(name, root);
        float cw = rect.W / 7, headH = 28, ch = (rect.H - headH) / Weeks;
        for (int c = 0; c < 7; c++)
        {
            var colour = c == 0 ? Sunday : c == 6 ? Saturday : Theme.SecondaryGrey;
            Kit.Label(root, name + "Weekday" + c, new Rect(c * cw, 0, cw, headH), WeekdayNames[c], Theme.SmallSize, colour, align: TextAlign.Center);
        }
        float d = Math.Min(cw, ch) - 6;
        for (int i = 0; i < grid._cells.Length; i++)
        {
            int row = i / 7, col = i % 7, index = i;
            var cell = root.Add(new Button(name + "Cell" + i, new Rect(col * cw + (cw - d) / 2, headH + row * ch + (ch - d) / 2, d, d), Colour.Clear) { Radius = d / 2 });
            grid._rings[i] = cell.Add(new Panel(name + "Today" + i, new Rect(0, 0, d, d), Colour.Clear)
            {
                Radius = d / 2, BorderColour = Theme.Accent, BorderWidth = 1.5f, RaycastTarget = false,
            });
            grid._labels[i] = Kit.Label(cell, name + "CellLabel" + i, new Rect(0, 0, d, d), "", Theme.BodySize, Theme.TextGrey, align: TextAlign.Center);
            cell.OnClick(() => { if (grid._dayOf[index] > 0) onDay(grid._dayOf[index]); });
            grid._cells[i] = cell;
        }
        return grid;
    }

    /// <summary>Shows <paramref name="year"/>-<paramref name="month"/>; <paramref name="look"/> decides each day's state.</summary>
    public void Show(int year, int month, Func<DateTime, DayLook> look)
    {
        Year = year;
        Month = month;
        var first = new DateTime(year, month, 1);
        int offset = (int)first.DayOfWeek, days = DateTime.DaysInMonth(year, month);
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
            int col = i % 7;
            _labels[i].Colour = !l.Enabled ? Theme.LightText : col == 0 ? Sunday : col == 6 ? Saturday : Theme.TextGrey;
            _labels[i].Bold = l.Today;
            _rings[i].SetActive(l.Today);
            cell.Interactable = l.Enabled;
        }
    }
}
