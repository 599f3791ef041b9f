using Dugout.Platform.UI;

namespace Dugout.Desktop.Window;

/// <summary>
/// Where the canvas stands in the window: scaled uniformly to fit and centred, the rest letterboxed.
/// Window coordinates are the window's logical pixels, origin top-left.
/// </summary>
public readonly record struct CanvasView(float Scale, float OffsetX, float OffsetY)
{
    public static CanvasView Fit(float windowWidth, float windowHeight)
    {
        var s = Math.Min(windowWidth / Screen.CanvasWidth, windowHeight / Screen.CanvasHeight);
        if (!(s > 0)) s = 1e-3f;
        // whole-pixel offsets keep text and lines on the pixel grid
        var ox = MathF.Floor((windowWidth - Screen.CanvasWidth * s) / 2);
        var oy = MathF.Floor((windowHeight - Screen.CanvasHeight * s) / 2);
        return new CanvasView(s, ox, oy);
    }

    public float Width => Screen.CanvasWidth * Scale;
    public float Height => Screen.CanvasHeight * Scale;

    public float X(float canvasX) => OffsetX + canvasX * Scale;
    public float Y(float canvasY) => OffsetY + canvasY * Scale;

    public (float X, float Y) ToCanvas(float windowX, float windowY) =>
        ((windowX - OffsetX) / Scale, (windowY - OffsetY) / Scale);

    public Rect ToWindow(Rect canvas) => new(X(canvas.X), Y(canvas.Y), canvas.W * Scale, canvas.H * Scale);
}
