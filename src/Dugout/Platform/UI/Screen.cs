namespace Dugout.Platform.UI;

/// <summary>
/// The screen as behaviours read it: pixels, origin at the bottom-left, y growing upwards, the way
/// a game engine reports it. The canvas is <see cref="CanvasWidth"/> x <see cref="CanvasHeight"/> units,
/// scaled uniformly into the window.
/// </summary>
public static class Screen
{
    public const float CanvasWidth = 360f;
    public const float CanvasHeight = 760f;

    /// <summary>Pixels of the drawn canvas area; the host sets them every frame.</summary>
    public static int Width { get; set; } = 360;
    public static int Height { get; set; } = 760;

    public static float PixelsPerUnit => Height / CanvasHeight;

    /// <summary>Canvas y (top-down units) to screen y (bottom-up pixels).</summary>
    public static float CanvasToScreenY(float canvasY) => (CanvasHeight - canvasY) * PixelsPerUnit;
    public static float ScreenToCanvasY(float screenY) => CanvasHeight - screenY / PixelsPerUnit;
    public static float CanvasToScreenX(float canvasX) => canvasX * PixelsPerUnit;
    public static float ScreenToCanvasX(float screenX) => screenX / PixelsPerUnit;

    /// <summary>T(n) = H x n / 760 in whole numbers: multiply first, then divide, dropping the fraction.</summary>
    public static long T(long n) => (long)Height * n / 760;
}
