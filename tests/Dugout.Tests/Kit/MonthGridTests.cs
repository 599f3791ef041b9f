namespace Dugout.Tests;

public class MonthGridTests
{
    [Theory]
    [InlineData(2026, 11, 0, 30)]
    [InlineData(2026, 8, 6, 31)]
    [InlineData(2024, 2, 4, 29)]
    [InlineData(2023, 2, 3, 28)]
    public void Fill_shows_the_days_from_the_column_of_the_first(int year, int month, int first, int days)
    {
        var grid = new MonthGrid("_grid", 0, 0);
        Assert.Equal(first, MonthGrid.FirstColumn(year, month));
        grid.Fill(first, DateTime.DaysInMonth(year, month));

        var shown = grid.Cells.Select((c, i) => (c, i)).Where(x => x.c.Active).ToList();
        Assert.Equal(Enumerable.Range(first, days), shown.Select(x => x.i));
        Assert.Equal(Enumerable.Range(1, days).Select(d => d.ToString()), shown.Select(x => MonthGrid.DayText(x.c).Content));
        // the cells stand seven to a row under the weekday row, one cell apart
        var last = grid.Cells[MonthGrid.CellCount - 1].Rect;
        Assert.Equal((6 * grid.CellSize, MonthGrid.WeekdayRowHeight + 5 * grid.CellSize), (last.X, last.Y));
        Assert.Equal(["일", "월", "화", "수", "목", "금", "토"], MonthGrid.WeekdayLabels);
    }

    [Fact]
    public void A_tap_on_a_cell_reports_its_day()
    {
        var grid = new MonthGrid("_grid", 0, 0);
        grid.Fill(3, 30);
        var got = new List<string>();
        grid.DayClicked += got.Add;
        grid.Cells[3 + 16].PerformClick();
        Assert.Equal(["17"], got);
    }
}
