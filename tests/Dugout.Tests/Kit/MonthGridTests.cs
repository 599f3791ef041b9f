/*
 * Checks the calendar grid, which places the days of a month in a fixed set of cells, seven to a
 * row. Show takes a year, a month and a function giving each day's look, and leaves active only
 * the cells that hold a day. Cells are reached by position through Cells or by day number through
 * Cell, and the tests check that the two agree.
 */
using Dugout.Platform.UI;

namespace Dugout.Tests;

public class MonthGridTests
{
    [Theory]
    [InlineData(2026, 11, 0, 30)]
    [InlineData(2026, 8, 6, 31)]
    [InlineData(2024, 2, 4, 29)]
    [InlineData(2023, 2, 3, 28)]
    public void A_month_fills_the_cells_from_the_column_of_its_first_day(int year, int month, int first, int days)
    {
        var grid = MonthGrid.Spaced(new Widget("(page)"), "_grid", 0, 0, 40, i => "Item" + (i + 1));
        // Column 0 is Sunday: 1 November 2026 falls on one and gives 0, while 1 August 2026 is a
        // Saturday and gives 6. The two February cases cover a leap year and a common one.
        Assert.Equal(first, MonthGrid.FirstColumn(year, month));
        grid.Show(year, month, d => new DayLook(true, d.Day == 1));

        // The positions are kept next to the active cells, so the test can show that the days form
        // one unbroken run from the first column. For August 2026 that is cells 6 to 36.
        var shown = grid.Cells.Select((c, i) => (c, i)).Where(x => x.c.Active).ToList();
        Assert.Equal(Enumerable.Range(first, days), shown.Select(x => x.i));
        Assert.Equal(Enumerable.Range(1, days).Select(d => d.ToString()), shown.Select(x => MonthGrid.DayText(x.c).Content));
        Assert.Same(grid.Cells[first], grid.Cell(1));
        // the cells stand seven to a row under the weekday row, one spacing apart
        var (a, b) = (grid.Cells[0].Rect, grid.Cells[MonthGrid.CellCount - 1].Rect);
        // The last cell is six columns and five rows from the first, so a month beginning on a
        // Saturday still fits.
        Assert.Equal((6 * 40f, 5 * 40f), (b.X - a.X, b.Y - a.Y));
        Assert.True(a.Y >= MonthGrid.HeaderHeight);
    }

    [Fact]
    public void A_tap_reports_the_day_of_an_enabled_cell_only()
    {
        var got = new List<int>();
        var grid = MonthGrid.Build(new Widget("(page)"), "_grid", new Rect(0, 0, 280, 268), got.Add);
        // The first value of DayLook decides whether a day can be tapped, so days 1 to 9 are shown
        // but disabled.
        grid.Show(2026, 12, d => new DayLook(d.Day >= 10, false));
        grid.Cell(17)!.PerformClick();
        grid.Cell(9)!.PerformClick();
        // Both cells exist and are clicked, but only the enabled day reaches the callback.
        Assert.Equal([17], got);
        // The name follows the day number, not the position: December 2026 starts on a Tuesday, so
        // day 17 sits at index 18.
        Assert.Equal("_gridDay17", grid.Cell(17)!.Name);
    }
}
