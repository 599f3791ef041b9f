using Dugout.Desktop.Window;

namespace Dugout.Tests.Desktop;

public class CanvasViewTests
{
    [Theory]
    [InlineData(360, 760, 1f, 0, 0)]
    [InlineData(720, 1520, 2f, 0, 0)]
    [InlineData(1000, 760, 1f, 320, 0)]   // wide window: bars left and right
    [InlineData(360, 1000, 1f, 0, 120)]   // tall window: bars above and below
    public void Fits_the_canvas_uniformly_and_centres_it(float w, float h, float scale, float ox, float oy)
    {
        var v = CanvasView.Fit(w, h);
        Assert.Equal(scale, v.Scale, 3);
        Assert.Equal(ox, v.OffsetX);
        Assert.Equal(oy, v.OffsetY);
    }

    [Fact]
    public void Window_and_canvas_points_map_both_ways()
    {
        var v = CanvasView.Fit(1000, 1520);
        var (cx, cy) = v.ToCanvas(v.X(100), v.Y(700));
        Assert.Equal(100, cx, 3);
        Assert.Equal(700, cy, 3);
        // the letterbox is outside the canvas
        var (lx, _) = v.ToCanvas(10, 10);
        Assert.True(lx < 0);
    }
}
