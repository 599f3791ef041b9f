using System.Numerics;
using Dugout.Platform.UI;
using Raylib_cs;

namespace Dugout.Desktop;

/// <summary>
/// Filled rounded rectangles with smooth edges, soft shadows and borders, drawn as triangles whose
/// outer vertices fade to transparent (a one-pixel fringe), so edges stay smooth with or without MSAA.
/// Coordinates are window pixels; <see cref="Pixel"/> is the size of one framebuffer pixel in them.
/// </summary>
public sealed class Shapes
{
    // outline points of one rounded rectangle, reused
    Vector2[] _ring = new Vector2[64];
    Vector2[] _ring2 = new Vector2[64];

    public float Pixel { get; set; } = 1f;

    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static int CornerSegments(float radiusPx) => radiusPx <= 0.5f ? 1 : Math.Clamp((int)MathF.Ceiling(radiusPx / 2.5f), 3, 16);

    /// <summary>The outline of a rounded rectangle grown by <paramref name="d"/> (negative shrinks), clockwise from the top-left corner.</summary>
    int Outline(ref Vector2[] buf, float x, float y, float w, float h, float r, float d, int seg)
    {
        float rr = MathF.Max(0, r + d);
        float x0 = x - d, y0 = y - d, x1 = x + w + d, y1 = y + h + d;
        // keep the corner centres inside the rectangle
        float cr = MathF.Min(rr, MathF.Max(0, MathF.Min(x1 - x0, y1 - y0) / 2));
        int n = seg * 4 + 4;
        if (buf.Length < n) buf = new Vector2[n * 2];
        int k = 0;
        Span<(float Cx, float Cy, float A)> corners =
        [
            (x0 + cr, y0 + cr, MathF.PI), (x1 - cr, y0 + cr, 1.5f * MathF.PI),
            (x1 - cr, y1 - cr, 0), (x0 + cr, y1 - cr, 0.5f * MathF.PI),
        ];
        foreach (var (cx, cy, a0) in corners)
            for (int i = 0; i <= seg; i++)
            {
                float a = a0 + (MathF.PI / 2) * i / seg;
                buf[k++] = new Vector2(cx + MathF.Cos(a) * cr, cy + MathF.Sin(a) * cr);
            }
        return k;
    }

    /// <summary>Fills a rounded rectangle, its edge smoothed over one pixel.</summary>
    public void FillRounded(Rect r, float radius, Colour c)
    {
        if (c.A <= 0 || r.W <= 0 || r.H <= 0) return;
        radius = MathF.Min(radius, MathF.Min(r.W, r.H) / 2);
        int seg = CornerSegments(radius / Pixel);
        float half = Pixel / 2;
        int n = Outline(ref _ring, r.X, r.Y, r.W, r.H, radius, -half, seg);
        Outline(ref _ring2, r.X, r.Y, r.W, r.H, radius, half, seg);
        var centre = new Vector2(r.CenterX, r.CenterY);
        Fan(centre, _ring, n, c);
        Strip(_ring, _ring2, n, c, c.WithAlpha(0));
    }

    /// <summary>A soft shadow: the shape blurred by <paramref name="blur"/>, a falling alpha over a few rings (close to a Gaussian edge).</summary>
    public void Shadow(Rect r, float radius, Shadow s, float opacity)
    {
        var c = s.Colour;
        float alpha = c.A * opacity;
        if (alpha <= 0.002f || r.W <= 0 || r.H <= 0) return;
        var rect = new Rect(r.X + s.OffsetX, r.Y + s.OffsetY, r.W, r.H);
        radius = MathF.Min(radius, MathF.Min(r.W, r.H) / 2);
        float b = MathF.Max(s.Blur, Pixel);
        // offsets from the edge (in blur units) and the shadow's alpha there
        ReadOnlySpan<float> at = [-0.5f, -0.25f, 0f, 0.25f, 0.5f];
        ReadOnlySpan<float> a = [1f, 0.84f, 0.5f, 0.16f, 0f];
        int seg = CornerSegments((radius + b / 2) / Pixel);
        int n = Outline(ref _ring, rect.X, rect.Y, rect.W, rect.H, radius, at[0] * b, seg);
        Fan(new Vector2(rect.CenterX, rect.CenterY), _ring, n, c.WithAlpha(alpha));
        for (int i = 0; i + 1 < at.Length; i++)
        {
            Outline(ref _ring, rect.X, rect.Y, rect.W, rect.H, radius, at[i] * b, seg);
            Outline(ref _ring2, rect.X, rect.Y, rect.W, rect.H, radius, at[i + 1] * b, seg);
            Strip(_ring, _ring2, n, c.WithAlpha(alpha * a[i]), c.WithAlpha(alpha * a[i + 1]));
        }
    }

    /// <summary>A border inside the rectangle's edge, <paramref name="width"/> pixels wide, both edges smoothed.</summary>
    public void Border(Rect r, float radius, float width, Colour c)
    {
        if (c.A <= 0 || width <= 0 || r.W <= 0 || r.H <= 0) return;
        radius = MathF.Min(radius, MathF.Min(r.W, r.H) / 2);
        int seg = CornerSegments(radius / Pixel);
        float half = Pixel / 2;
        // thin lines keep their weight by fading instead of shrinking below a pixel
        float core = MathF.Max(width, Pixel);
        var cc = width < Pixel ? c.WithAlpha(c.A * width / Pixel) : c;
        int n = Outline(ref _ring, r.X, r.Y, r.W, r.H, radius, half, seg);
        Outline(ref _ring2, r.X, r.Y, r.W, r.H, radius, -half, seg);
        Strip(_ring, _ring2, n, cc.WithAlpha(0), cc);
        Outline(ref _ring, r.X, r.Y, r.W, r.H, radius, -core + half, seg);
        Strip(_ring2, _ring, n, cc, cc);
        Outline(ref _ring2, r.X, r.Y, r.W, r.H, radius, -core - half, seg);
        Strip(_ring, _ring2, n, cc, cc.WithAlpha(0));
    }

    /// <summary>A filled circle with a smooth edge.</summary>
    public void Circle(float cx, float cy, float radius, Colour c) =>
        FillRounded(new Rect(cx - radius, cy - radius, radius * 2, radius * 2), radius, c);

    static void Vertex(Vector2 v, Colour c)
    {
        Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
        Rlgl.Vertex2f(v.X, v.Y);
    }

    static void Fan(Vector2 centre, Vector2[] ring, int n, Colour c)
    {
        Rlgl.CheckRenderBatchLimit(n * 3);
        Rlgl.Begin(DrawMode.Triangles);
        byte r = B(c.R), g = B(c.G), b = B(c.B), a = B(c.A);
        for (int i = 0; i < n; i++)
        {
            var p = ring[i]; var q = ring[(i + 1) % n];
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.Vertex2f(centre.X, centre.Y);
            Rlgl.Vertex2f(q.X, q.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        Rlgl.End();
    }

    /// <summary>Triangles between two corresponding outlines, coloured <paramref name="ci"/> on the first and <paramref name="co"/> on the second.</summary>
    static void Strip(Vector2[] inner, Vector2[] outer, int n, Colour ci, Colour co)
    {
        if (ci.A <= 0 && co.A <= 0) return;
        Rlgl.CheckRenderBatchLimit(n * 6);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Vertex(inner[i], ci); Vertex(outer[j], co); Vertex(outer[i], co);
            Vertex(inner[i], ci); Vertex(inner[j], ci); Vertex(outer[j], co);
        }
        Rlgl.End();
    }
}
