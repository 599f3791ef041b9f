/*
 * Colours and rectangles that widgets are painted and placed with, both compared by value. Colour
 * keeps floats and becomes 0..255 integers only in ToRgb255, which ToString builds its text from.
 * Rect serves hit testing, which narrows clips with Intersect and then asks Contains.
 */
namespace Dugout.Platform.UI;

/// <summary>A colour with components 0..1; alpha 1 is opaque.</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1f)
{
    public static Colour Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);
    public Colour WithAlpha(float a) => this with { A = a };

    public static readonly Colour White = new(1, 1, 1);
    public static readonly Colour Black = new(0, 0, 0);
    /// <summary>
    /// White at zero alpha, so a Lerp from here to White changes only the alpha.
    /// </summary>
    public static readonly Colour Clear = new(1, 1, 1, 0);

    public static Colour Lerp(Colour a, Colour b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public (int R, int G, int B) ToRgb255() =>
        ((int)MathF.Round(R * 255), (int)MathF.Round(G * 255), (int)MathF.Round(B * 255));

    public override string ToString()
    {
        var (r, g, b) = ToRgb255();
        return A >= 1f ? $"rgb({r},{g},{b})" : $"rgba({r},{g},{b},{A:0.###})";
    }
}

/// <summary>A rectangle in canvas units, origin top-left, y growing downwards.</summary>
public record struct Rect(float X, float Y, float W, float H)
{
    public readonly float Right => X + W;
    public readonly float Bottom => Y + H;
    public readonly float CenterX => X + W / 2;
    public readonly float CenterY => Y + H / 2;
    /// <summary>
    /// Half-open: the left and top edges count, the right and bottom do not, so rectangles that
    /// only touch share no point.
    /// </summary>
    public readonly bool Contains(float x, float y) => x >= X && x < X + W && y >= Y && y < Y + H;
    public readonly Rect Intersect(Rect o)
    {
        float x1 = Math.Max(X, o.X), y1 = Math.Max(Y, o.Y), x2 = Math.Min(Right, o.Right), y2 = Math.Min(Bottom, o.Bottom);
        // Without overlap a side becomes 0 instead of negative: x 0..10 against 20..25 gives 10 -
        // 20, so W is 0 and Contains fails everywhere.
        return new Rect(x1, y1, Math.Max(0, x2 - x1), Math.Max(0, y2 - y1));
    }
}

/// <summary>A soft drop shadow under a panel.</summary>
public record struct Shadow(Colour Colour, float Blur = 8f, float OffsetX = 0f, float OffsetY = 2f);
