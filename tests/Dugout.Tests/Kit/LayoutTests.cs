/*
 * Checks the rectangle helpers that screens are laid out with: splitting into rows and columns,
 * aligning, insetting, and placing beside another rectangle. Most cases start from one shared area
 * with a non-zero origin, so a helper that forgets the origin fails. Stack differs from the others
 * in keeping state: each part taken from it moves the position of the next.
 */
using Dugout.Platform.UI;

namespace Dugout.Tests;

public class LayoutTests
{
    /// <summary>
    /// Width and height differ, so mixing up the two axes changes the results.
    /// </summary>
    static readonly Rect Area = new(10, 20, 200, 100);

    [Fact]
    public void A_row_and_a_column_keep_their_gaps_and_share_the_rest()
    {
        // The rest is what the fixed cell and the gap leave: 200 - 40 - 8 = 152, starting at 10 +
        // 40 + 8 = 58.
        Assert.Equal([new Rect(10, 20, 40, 100), new Rect(58, 20, 152, 100)], Area.Row(8, 40, Layout.Rest));
        // two shares split what the fixed cell and the gaps leave
        Assert.Equal([new Rect(10, 20, 91, 100), new Rect(105, 20, 10, 100), new Rect(119, 20, 91, 100)], Area.Row(4, Layout.Rest, 10, Layout.Rest));
        // A column divides the height in the same way: 100 - 30 - 2 = 68, and each cell keeps the
        // full width.
        Assert.Equal([new Rect(10, 20, 200, 30), new Rect(10, 52, 200, 68)], Area.Column(2, 30, Layout.Rest));
        // more asked for than there is: a share is empty, never negative
        Assert.Equal(0, Area.Row(0, 150, 100, Layout.Rest)[2].W);
    }

    /// <summary>
    /// The free space is 200 - 40 = 160 across and 100 - 20 = 80 down. Start uses none of it,
    /// Centre half and End all, so Centre gives 10 + 80 and 20 + 40. The last case mixes anchors to
    /// show that the axes are independent.
    /// </summary>
    [Theory]
    [InlineData(Anchor.Start, Anchor.Start, 10, 20)]
    [InlineData(Anchor.Centre, Anchor.Centre, 90, 60)]
    [InlineData(Anchor.End, Anchor.End, 170, 100)]
    [InlineData(Anchor.End, Anchor.Start, 170, 20)]
    public void Align_places_a_size_in_the_area(Anchor across, Anchor down, float x, float y)
    {
        Assert.Equal(new Rect(x, y, 40, 20), Area.Align(40, 20, across, down));
    }

    [Fact]
    public void Inset_below_above_right_of_and_local_are_relative_to_the_rectangle()
    {
        Assert.Equal(new Rect(14, 24, 192, 92), Area.Inset(4));
        Assert.Equal(new Rect(16, 20, 188, 100), Area.Inset(6, 0));
        // Four different sides: 1 off the left and 3 off the right leave 196 of the width, and 2
        // off the top and the bottom leave 96 of the height.
        Assert.Equal(new Rect(11, 22, 196, 96), Area.Inset(1, 2, 3, 2));
        Assert.Equal(new Rect(10, 128, 200, 30), Area.Below(30, 8));
        // The new rectangle ends 8 above the area, so its top is 20 - 8 - 30 = -18; negative
        // positions are not clamped.
        Assert.Equal(new Rect(10, -18, 200, 30), Area.Above(30, 8));
        // an inset by a negative amount grows the rectangle (a ring round a picture)
        Assert.Equal(new Rect(6, 16, 208, 108), Area.Inset(-4));
        Assert.Equal(new Rect(214, 20, 50, 100), Area.RightOf(50, 4));
        Assert.Equal(new Rect(0, 0, 200, 100), Area.Local());
        Assert.Equal(new Rect(14, 17, 200, 100), Area.Shift(4, -3));
    }

    [Fact]
    public void A_stack_places_parts_one_under_another()
    {
        var s = new Stack(16, 60, 300);
        // The second argument is the gap after the part, so the next one starts at 60 + 30 + 4 =
        // 94.
        Assert.Equal(new Rect(16, 60, 300, 30), s.Next(30, 4));
        // Skip moves the stack to 100 before the part is taken. Shift then moves only the returned
        // rectangle back to 94, which is why the stack stands at 100 + 20 = 120 afterwards.
        Assert.Equal(new Rect(16, 94, 300, 20), s.Skip(6).Next(20).Shift(0, -6));
        Assert.Equal(120, s.Y);
        Assert.Equal(new Rect(10, 20, 200, 5), Stack.In(Area).Next(5));
    }
}
