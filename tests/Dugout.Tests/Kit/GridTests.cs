/*
 * Checks the arithmetic of Grid, which turns an item's index into a rectangle. Fill derives the
 * cell width from the total width, the constructor takes a fixed cell size, and Wrap lays out
 * items of differing widths. The expected numbers are worked out by hand, so a change to gaps,
 * rounding or centring shows up here.
 */
using Dugout.Platform.UI;

namespace Dugout.Tests;

public class GridTests
{
    [Theory]
    // three chips over 300 units with 8 between them: 94.67 wide each
    [InlineData(0, 20f, 100f, 94.666664f)]
    [InlineData(2, 225.33333f, 100f, 94.666664f)]
    [InlineData(4, 122.666664f, 148f, 94.666664f)]
    public void Filled_rows_share_the_width_less_the_gaps(int index, float x, float y, float w)
    {
        // Two gaps of 8 leave 284 of the 300 units, or 94.67 for each of three columns. Index 4 is
        // row 1, column 1: x is 20 + 94.67 + 8 = 122.67 and y is 100 + 40 + 8 = 148.
        var g = Grid.Fill(20, 100, 300, 3, 40, 8, 8);
        Assert.Equal(new Rect(x, y, w, 40), g.Cell(index));
    }

    [Fact]
    public void A_month_is_seven_by_six_and_its_height_counts_the_row_gaps()
    {
        // Forty-two cells in seven columns make six rows, so the height is 6 * 40 plus five gaps
        // of 4, or 260. Index 41 is column 6 of row 5, at y 200 + 5 * 44.
        var month = Grid.Fill(16, 200, 328, 7, 40, 0, 4);
        Assert.Equal(new Rect(16, 200, 328f / 7, 40), month.Cell(0, 0));
        Assert.Equal(new Rect(16 + 6 * (328f / 7), 200 + 5 * 44, 328f / 7, 40), month.Cell(41));
        Assert.Equal((6, 260f), (month.RowsFor(42), month.HeightFor(42)));
        // With no items there are no rows and the height is 0; a plain "rows minus one" gap count
        // would give -4.
        Assert.Equal((0, 0f), (month.RowsFor(0), month.HeightFor(0)));
    }

    [Fact]
    public void A_short_last_row_is_centred_under_the_full_ones()
    {
        // five 96-unit tiles three to a row on a 360-unit page: the last two sit in the middle
        var g = new Grid(0, 200, 360, 3, 96, 96, 12, 12);
        // A full row is 3 * 96 + 2 * 12 = 312 wide, leaving 24 at either side. The last row holds
        // two tiles, 204 wide, so it starts at (360 - 204) / 2 = 78. The item count is needed to
        // know how many tiles that row has.
        Assert.Equal(new Rect(24, 200, 96, 96), g.CentredCell(0, 5));
        Assert.Equal(new Rect(240, 200, 96, 96), g.CentredCell(2, 5));
        Assert.Equal(new Rect(78, 308, 96, 96), g.CentredCell(3, 5));
        Assert.Equal(new Rect(186, 308, 96, 96), g.CentredCell(4, 5));
    }

    [Fact]
    public void Wrapped_items_start_a_new_row_when_the_next_would_pass_the_width()
    {
        // The first two items and their gap take 148. Adding 8 + 100 gives 256, past 250, so the
        // third starts a new row 32 + 6 lower. The 400 item is wider than the limit and keeps its
        // width on a row of its own.
        var cells = Grid.Wrap([60, 80, 100, 200, 400], 10, 0, 250, 32, 8, 6);
        Assert.Equal(
            [new Rect(10, 0, 60, 32), new Rect(78, 0, 80, 32), new Rect(10, 38, 100, 32), new Rect(10, 76, 200, 32), new Rect(10, 114, 400, 32)],
            cells);
    }
}
