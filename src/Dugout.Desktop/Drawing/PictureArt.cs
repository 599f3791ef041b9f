/*
 * Turns a picture id into square RGBA pixels without any image files. Build matches the id and
 * stacks painted and cut layers in a new Drawing, whose shapes are functions giving the signed
 * distance from a point to an edge. Render then evaluates the layers at the centre of each pixel,
 * in list order, turning distance into edge coverage and blending the colours. The shape helpers
 * return closures that only read what they captured, so several rows can evaluate one drawing at
 * once. A new picture needs a case in Build, with coordinates from 0 to 24, x to the right and y
 * downwards.
 */
using System.Numerics;
using Dugout.Platform.UI;

namespace Dugout.Desktop.Drawing;

/// <summary>
/// The app's icons and profile pictures, drawn in code: each is a stack of shapes (lines, circles,
/// rounded boxes, polygons, arcs) in a 24-unit square, painted or cut out in order, rasterised with
/// smooth edges at any pixel size. Icons are white (the renderer tints them); profiles carry their colours.
/// </summary>
public static partial class PictureArt
{
    /// <summary>A signed distance in design units: negative inside.</summary>
    delegate float Shape(Vector2 p);

    /// <summary>
    /// One step of the stack. When Erase is true Render uses the shape's coverage alone and ignores
    /// Colour.
    /// </summary>
    readonly record struct Layer(Shape Shape, Colour Colour, bool Erase);

    sealed class Drawing
    {
        /// <summary>
        /// List order is drawing order: a layer covers or cuts only what was added before it.
        /// </summary>
        public readonly List<Layer> Layers = new();
        /// <summary>
        /// Without a colour the layer is white, as the icons need. Returning the drawing lets a
        /// case in Build end with its last Paint or Cut.
        /// </summary>
        public Drawing Paint(Shape s, Colour? c = null) { Layers.Add(new(s, c ?? Colour.White, false)); return this; }
        public Drawing Cut(Shape s) { Layers.Add(new(s, Colour.Clear, true)); return this; }
    }

    /// <summary>
    /// Default line width in design units; strokes centred on their path spread half of it to
    /// either side.
    /// </summary>
    const float Stroke = 2f;

    /// <summary>
    /// Builds the complete drawing only to test for null, so it recognises the same ids as Render.
    /// </summary>
    public static bool Has(string id) => Build(id) != null;

    /// <summary>RGBA bytes (straight alpha), <paramref name="size"/> x <paramref name="size"/> pixels, or null for an unknown id.</summary>
    public static byte[]? Render(string id, int size)
    {
        // Built once per call and then only read by the rows below.
        var d = Build(id);
        if (d == null || size <= 0) return null;
        // Channels stay as floats from 0 to 1 through the blending, so rounding happens once, at
        // the end.
        var px = new float[size * size * 4];
        float unitsPerPixel = 24f / size;
        // rows are independent: big drawings (the field) are shared out over the cores
        Parallel.For(0, size, new ParallelOptions { MaxDegreeOfParallelism = size >= 128 ? Environment.ProcessorCount : 1 }, y =>
        {
            for (int x = 0; x < size; x++)
            {
                // Samples the pixel's centre: at size 48 a pixel is 0.5 units wide, so pixel 0 is
                // measured at 0.25.
                var p = new Vector2((x + 0.5f) * unitsPerPixel, (y + 0.5f) * unitsPerPixel);
                // Four floats per pixel, row by row; each row writes only its own stretch of the
                // array, so parallel rows need no lock.
                int o = (y * size + x) * 4;
                float r = 0, g = 0, b = 0, a = 0;
                foreach (var l in d.Layers)
                {
                    // Dividing by unitsPerPixel turns the distance into pixels, which keeps the
                    // soft edge one pixel wide at any size. An edge through the centre gives 0.5,
                    // half a pixel inside gives 1 and half a pixel outside gives 0. At size 48, a
                    // distance of -0.125 units is -0.25 pixels and gives 0.75.
                    float cov = Math.Clamp(0.5f - l.Shape(p) / unitsPerPixel, 0f, 1f);
                    if (cov <= 0) continue;
                    // A cut lowers only the alpha. The colour left behind has no weight once alpha
                    // is 0, so a later layer starts afresh there.
                    if (l.Erase) { a *= 1 - cov; continue; }
                    float sa = l.Colour.A * cov;
                    // Source-over blending with straight alpha: 0.5 painted over 0.5 gives 0.5 +
                    // 0.5 * 0.5 = 0.75. The colours below are weighted by their alpha and divided
                    // by the new one.
                    float na = sa + a * (1 - sa);
                    // Nothing visible above or below; going on would divide by zero.
                    if (na <= 0) continue;
                    r = (l.Colour.R * sa + r * a * (1 - sa)) / na;
                    g = (l.Colour.G * sa + g * a * (1 - sa)) / na;
                    b = (l.Colour.B * sa + b * a * (1 - sa)) / na;
                    a = na;
                }
                px[o] = r; px[o + 1] = g; px[o + 2] = b; px[o + 3] = a;
            }
        });
        var bytes = new byte[px.Length];
        // The clamp keeps a channel outside 0 to 1 from wrapping round in the byte cast.
        for (int i = 0; i < px.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(px[i] * 255), 0, 255);
        return bytes;
    }

    // ---- shapes ----

    static Vector2 V(float x, float y) => new(x, y);

    static Shape Circle(float cx, float cy, float r) => p => Vector2.Distance(p, V(cx, cy)) - r;
    /// <summary>
    /// The radius runs to the middle of the stroke: r 9 with w 2 covers 8 to 10 from the centre.
    /// </summary>
    static Shape Ring(float cx, float cy, float r, float w = Stroke) => p => MathF.Abs(Vector2.Distance(p, V(cx, cy)) - r) - w / 2;

    /// <summary>
    /// x and y are the top left corner before turning; the box turns about its own centre,
    /// clockwise on screen for a positive angle.
    /// </summary>
    static Shape Box(float x, float y, float w, float h, float radius = 0, float angleDeg = 0)
    {
        var c = V(x + w / 2, y + h / 2);
        var half = V(w / 2, h / 2);
        float rad = angleDeg * MathF.PI / 180, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        return p =>
        {
            var d0 = p - c;
            // Turns the point backwards by the angle instead of turning the box, so the rest can
            // treat the box as upright.
            var q0 = V(d0.X * cos + d0.Y * sin, -d0.X * sin + d0.Y * cos);
            // Symmetry folds the point into one quadrant. The half size shrinks by the radius,
            // which is given back at the end, so rounding keeps the outer size. At the centre of a
            // 4 by 2 box with radius 0.5, q is (-1.5, -0.5) and the result is -0.5 - 0.5 = -1, the
            // distance to the nearest side.
            var q = V(MathF.Abs(q0.X), MathF.Abs(q0.Y)) - half + V(radius, radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
        };
    }

    static Shape BoxOutline(float x, float y, float w, float h, float radius, float sw = Stroke)
    {
        var outer = Box(x, y, w, h, radius);
        // The stroke lies wholly inside the given box, unlike Ring's: with sw 2 the result is 0 at
        // the outer edge, -1 one unit in and 0 again two units in.
        return p => MathF.Abs(outer(p) + sw / 2) - sw / 2;
    }

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        // h is how far along the segment the nearest point lies, held to 0 to 1 so that beyond an
        // end the end itself counts, which makes caps round. The small floor avoids dividing by
        // zero when both ends coincide; the distance is then to a.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f), 0, 1);
        return (pa - ba * h).Length();
    }

    static Shape Line(float x1, float y1, float x2, float y2, float w = Stroke) =>
        p => SegmentDistance(p, V(x1, y1), V(x2, y2)) - w / 2;

    /// <summary>A stroked path with round joins and caps; pairs of coordinates.</summary>
    static Shape Path(float w, bool closed, params float[] xy)
    {
        // Converted once here, because the closure runs for each pixel.
        var pts = Points(xy);
        return p =>
        {
            // The nearest segment wins, so joins overlap without building up. An open path of a
            // single point keeps this huge value and draws nothing.
            float d = float.MaxValue;
            for (int i = 0; i + 1 < pts.Length; i++) d = MathF.Min(d, SegmentDistance(p, pts[i], pts[i + 1]));
            if (closed) d = MathF.Min(d, SegmentDistance(p, pts[^1], pts[0]));
            return d - w / 2;
        };
    }

    static Vector2[] Points(float[] xy)
    {
        // Halving the length drops an odd last number.
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = V(xy[2 * i], xy[2 * i + 1]);
        return pts;
    }

    /// <summary>A filled polygon, its corners softened by <paramref name="round"/>.</summary>
    static Shape Polygon(float round, params float[] xy)
    {
        var v = Points(xy);
        return p =>
        {
            // Distances stay squared until the return, which takes a single root. At least one
            // point is needed.
            float d = Vector2.DistanceSquared(p, v[0]);
            float s = 1;
            // j trails i, starting at the last point, so the outline closes without repeating the
            // first. Neighbouring points must differ, because the edge's squared length is a
            // divisor.
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i]; var w = p - v[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
                d = MathF.Min(d, Vector2.Dot(b, b));
                // The sign flips for each edge crossing the horizontal line to the right of p, so
                // an odd number of crossings means inside, whichever way round the points are
                // listed. Using >= at one end and < at the other counts a shared corner once.
                bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            // Subtracting round pushes the whole outline outwards by that much, so the shape
            // reaches past the listed points.
            return s * MathF.Sqrt(d) - round;
        };
    }

    /// <summary>An arc of a circle from angle a0 to a1 (degrees, 0 = right, growing clockwise on screen), round caps.</summary>
    static Shape Arc(float cx, float cy, float r, float a0, float a1, float w = Stroke)
    {
        var c = V(cx, cy);
        float r0 = a0 * MathF.PI / 180, r1 = a1 * MathF.PI / 180;
        var e0 = c + V(MathF.Cos(r0), MathF.Sin(r0)) * r;
        var e1 = c + V(MathF.Cos(r1), MathF.Sin(r1)) * r;
        return p =>
        {
            var d = p - c;
            float ang = MathF.Atan2(d.Y, d.X);
            // Atan2 gives -180 to 180 degrees, so the angle is moved by full turns into the one
            // starting at a0. For an arc from 200 to 340, a point straight above the centre reads
            // -90, becomes 270 and lies on the arc. a1 must not be less than a0.
            float t = ang;
            while (t < r0) t += 2 * MathF.PI;
            while (t > r0 + 2 * MathF.PI) t -= 2 * MathF.PI;
            if (t <= r1) return MathF.Abs(d.Length() - r) - w / 2;
            // Outside the sweep the nearer end point counts, which forms the round caps.
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - w / 2;
        };
    }

    /// <summary>
    /// The smallest distance wins. With no shapes the result is huge and nothing is drawn.
    /// </summary>
    static Shape Union(params Shape[] s) => p => { float d = float.MaxValue; foreach (var x in s) d = MathF.Min(d, x(p)); return d; };
    /// <summary>
    /// A point is inside only if both distances are negative, so the larger one decides.
    /// </summary>
    static Shape Intersect(Shape a, Shape b) => p => MathF.Max(a(p), b(p));
    static Shape Minus(Shape a, Shape b) => p => MathF.Max(a(p), -b(p));
    static Shape Grow(Shape a, float by) => p => a(p) - by;

    static Shape Star(float cx, float cy, float outer, float inner, float round)
    {
        var xy = new float[20];
        // Ten corners 36 degrees apart, alternating outer and inner, starting at -90 so that the
        // first tip points straight up.
        for (int i = 0; i < 10; i++)
        {
            float ang = (-90 + i * 36) * MathF.PI / 180;
            float r = i % 2 == 0 ? outer : inner;
            xy[2 * i] = cx + MathF.Cos(ang) * r;
            xy[2 * i + 1] = cy + MathF.Sin(ang) * r;
        }
        return Polygon(round, xy);
    }

    // ---- the drawings ----

    static Drawing? Build(string id)
    {
        // A fresh drawing per call, so callers share no layers; an unknown id falls through to
        // null at the end.
        var d = new Drawing();
        switch (id)
        {
            case Pictures.Logo:
                // a baseball: the ball with its two seams cut out
                d.Paint(Circle(12, 12, 10));
                // The arc's centre lies left of the ball, so only its right side shows as a seam,
                // passing x = 1.5 + 7.2 = 8.7. The next cut mirrors it about x = 12.
                d.Cut(Arc(1.5f, 12, 7.2f, -52, 52, 1.3f));
                d.Cut(Arc(22.5f, 12, 7.2f, 128, 232, 1.3f));
                // Five stitches at -44, -22, 0, 22 and 44 degrees, inside the seam's 52 degree
                // limits; the right one of each pair is the left one mirrored.
                for (int i = -2; i <= 2; i++)
                {
                    float a = i * 22 * MathF.PI / 180;
                    float lx = 1.5f + MathF.Cos(a) * 7.2f, ly = 12 + MathF.Sin(a) * 7.2f;
                    d.Cut(Line(lx - 1.1f, ly - 0.6f, lx + 1.1f, ly + 0.6f, 0.9f));
                    float rx = 22.5f - MathF.Cos(a) * 7.2f, ry = 12 + MathF.Sin(a) * 7.2f;
                    d.Cut(Line(rx + 1.1f, ry - 0.6f, rx - 1.1f, ry + 0.6f, 0.9f));
                }
                return d;
            case Pictures.Back: return d.Paint(Path(2.2f, false, 15, 4.5f, 7.5f, 12, 15, 19.5f));
            case Pictures.ChevronRight: return d.Paint(Path(2f, false, 9.5f, 5.5f, 16, 12, 9.5f, 18.5f));
            case Pictures.ChevronDown: return d.Paint(Path(2f, false, 5.5f, 9.5f, 12, 16, 18.5f, 9.5f));
            case Pictures.ChevronUp: return d.Paint(Path(2f, false, 5.5f, 14.5f, 12, 8, 18.5f, 14.5f));
            case Pictures.ChevronLeft: return d.Paint(Path(2f, false, 14.5f, 5.5f, 8, 12, 14.5f, 18.5f));
            case Pictures.Close: return d.Paint(Union(Line(6, 6, 18, 18, 2.2f), Line(18, 6, 6, 18, 2.2f)));
            case Pictures.Plus: return d.Paint(Union(Line(12, 5, 12, 19, 2.2f), Line(5, 12, 19, 12, 2.2f)));
            case Pictures.Check: return d.Paint(Path(2.4f, false, 5, 12.5f, 10, 17.5f, 19.5f, 7));
            case Pictures.Search:
                return d.Paint(Union(Ring(10.5f, 10.5f, 6.5f, 2.2f), Line(15.5f, 15.5f, 20, 20, 2.6f)));
            case Pictures.Home:
                d.Paint(Path(2f, false, 3.5f, 11, 12, 3.8f, 20.5f, 11));
                d.Paint(Path(2f, false, 6, 9.5f, 6, 20, 18, 20, 18, 9.5f));
                return d.Paint(Box(10, 13.5f, 4, 6.5f, 1));
            case Pictures.List:
                foreach (var y in new[] { 6f, 12f, 18f })
                {
                    d.Paint(Circle(5, y, 1.5f));
                    d.Paint(Line(9.5f, y, 20, y));
                }
                return d;
            case Pictures.Star: return d.Paint(Star(12, 12.6f, 10, 4.3f, 0.9f));
            case Pictures.User:
                d.Paint(Circle(12, 8, 4.6f));
                // Shoulders: a large circle centred below the bust, cut flat at y = 13.5 + 8 =
                // 21.5.
                return d.Paint(Intersect(Circle(12, 24, 9.5f), Box(0, 13.5f, 24, 8, 0)));
            case Pictures.Person:
                d.Paint(Ring(12, 8, 4, 2));
                return d.Paint(Arc(12, 21, 7.5f, 200, 340, 2));
            case Pictures.Bookmark: return d.Paint(Path(2f, true, 6.5f, 3.5f, 17.5f, 3.5f, 17.5f, 20.5f, 12, 16, 6.5f, 20.5f));
            case Pictures.BookmarkFilled: return d.Paint(Polygon(1f, 6.5f, 3.5f, 17.5f, 3.5f, 17.5f, 20.5f, 12, 16, 6.5f, 20.5f));
            case Pictures.Calendar:
                d.Paint(BoxOutline(3.5f, 5, 17, 16, 2.8f));
                d.Paint(Line(4, 10, 20, 10, 2));
                d.Paint(Union(Line(8, 3, 8, 6.5f, 2), Line(16, 3, 16, 6.5f, 2)));
                foreach (var (x, y) in new[] { (8f, 14f), (12f, 14f), (16f, 14f), (8f, 17.5f), (12f, 17.5f) })
                    d.Paint(Circle(x, y, 1.05f));
                return d;
            case Pictures.Location:
                // Joined into one shape before painting: two separate layers would blend their
                // soft edges and could show a faint seam where they meet.
                d.Paint(Union(Circle(12, 9.5f, 7), Polygon(0.3f, 6.2f, 13.2f, 17.8f, 13.2f, 12, 21.5f)));
                return d.Cut(Circle(12, 9.5f, 2.8f));
            case Pictures.Settings:
                {
                    // The hub has radius 7 and each tooth spans 6.3 to 10.1 from the centre, so
                    // the teeth root inside it. Each box turns by its own angle to point outwards.
                    var teeth = new List<Shape> { Circle(12, 12, 7) };
                    for (int i = 0; i < 8; i++)
                    {
                        float a = i * 45 * MathF.PI / 180;
                        float tx = 12 + MathF.Cos(a) * 8.2f, ty = 12 + MathF.Sin(a) * 8.2f;
                        teeth.Add(Box(tx - 1.9f, ty - 1.6f, 3.8f, 3.2f, 0.8f, i * 45));
                    }
                    d.Paint(Union(teeth.ToArray()));
                    return d.Cut(Circle(12, 12, 3));
                }
            case Pictures.Top:
                return d.Paint(Union(Line(12, 19.5f, 12, 5.5f, 2.2f), Path(2.2f, false, 6, 11, 12, 5, 18, 11)));
            case Pictures.Crown:
                d.Paint(Polygon(0.6f, 3.5f, 17.5f, 3, 7.5f, 8.5f, 12, 12, 4.5f, 15.5f, 12, 21, 7.5f, 20.5f, 17.5f));
                d.Paint(Box(3.5f, 18.8f, 17, 2.4f, 1));
                foreach (var (x, y) in new[] { (3f, 7f), (12f, 4f), (21f, 7f) }) d.Paint(Circle(x, y, 1.5f));
                return d;
            case Pictures.Bell:
                d.Paint(Union(Circle(12, 10, 6), Box(6, 10, 12, 6.5f, 0), Box(3.8f, 15.8f, 16.4f, 2.6f, 1.3f)));
                d.Paint(Circle(12, 20.4f, 2));
                return d.Paint(Box(11, 2.5f, 2, 3, 1));
            case Pictures.Filter:
                return d.Paint(Polygon(0.8f, 3.5f, 4.5f, 20.5f, 4.5f, 14, 12.5f, 14, 19.5f, 10, 17.5f, 10, 12.5f));
            case Pictures.Copy:
                d.Paint(BoxOutline(8.5f, 3, 12.5f, 13.5f, 2.2f));
                // Clears the front sheet's area plus one unit on each side, leaving a gap between
                // the sheets. It must come after the back sheet and before the front one.
                d.Cut(Box(2.5f, 7, 14.5f, 15.5f, 3));
                return d.Paint(BoxOutline(3.5f, 8, 12.5f, 13.5f, 2.2f));
            case Pictures.Clock:
                d.Paint(Ring(12, 12, 9, 2));
                return d.Paint(Path(2f, false, 12, 7, 12, 12, 15.5f, 14.5f));
            case Pictures.Won:
                d.Paint(Path(1.9f, false, 3.5f, 5.5f, 7.5f, 19, 12, 7.5f, 16.5f, 19, 20.5f, 5.5f));
                return d.Paint(Union(Line(3, 10.5f, 21, 10.5f, 1.6f), Line(3, 14, 21, 14, 1.6f)));
            case Pictures.Trash:
                d.Paint(Line(3.5f, 6.5f, 20.5f, 6.5f, 2));
                d.Paint(Path(2f, false, 9, 6.5f, 9.5f, 3.5f, 14.5f, 3.5f, 15, 6.5f));
                d.Paint(Path(2f, false, 6, 7, 7, 20.5f, 17, 20.5f, 18, 7));
                return d.Paint(Union(Line(10.2f, 10.5f, 10.2f, 17, 1.6f), Line(13.8f, 10.5f, 13.8f, 17, 1.6f)));
            case Pictures.Diamond:
                d.Paint(Path(1.6f, true, 12, 4, 20, 12, 12, 20, 4, 12));
                foreach (var (x, y) in new[] { (12f, 4f), (20f, 12f), (4f, 12f) }) d.Paint(Box(x - 2, y - 2, 4, 4, 0.5f, 45));
                d.Paint(Polygon(0.3f, 10, 19, 14, 19, 14, 21, 12, 22.5f, 10, 21));
                return d.Paint(Circle(12, 12, 1.8f));
            case Pictures.Refresh:
                // a circling arrow, open at the top right, its head on the open end
                d.Paint(Arc(12, 12.5f, 7, 0, 275, 2.2f));
                // The arc ends at 275 degrees, about (12.6, 5.5), just inside this triangle's left
                // side; the tip at (17.6, 5.6) points on clockwise.
                return d.Paint(Polygon(0.4f, 12.2f, 1.8f, 17.6f, 5.6f, 12.4f, 9.6f));
        }
        if (id == Pictures.Field) return Field(d);
        // The number starts after the 8 characters of the prefix: "profile/3" gives 3. Text that
        // is no number, or one outside 0 to ProfileCount - 1, yields null.
        if (id.StartsWith("profile/") && int.TryParse(id.AsSpan(8), out var n) && n >= 0 && n < Pictures.ProfileCount)
            return Profile(d, n);
        return null;
    }

    static readonly Colour Skin = Colour.Rgb(255, 219, 184);
    static readonly Colour Ink = Colour.Rgb(60, 46, 40);
    static readonly Colour Cheek = Colour.Rgb(255, 140, 140, 0.45f);

    /// <summary>Five friendly players: a coloured disc, a shirt, a face, and each their own hair or cap.</summary>
    static Drawing Profile(Drawing d, int n)
    {
        // The third colour also paints the caps in the first and last arms. The last arm takes any
        // number above 3.
        var (bg, shirt, hair) = n switch
        {
            0 => (Colour.Rgb(214, 228, 255), Colour.Rgb(47, 103, 224), Colour.Rgb(30, 52, 120)),
            1 => (Colour.Rgb(210, 244, 226), Colour.Rgb(46, 170, 110), Colour.Rgb(58, 42, 32)),
            2 => (Colour.Rgb(255, 232, 206), Colour.Rgb(245, 140, 50), Colour.Rgb(120, 70, 40)),
            3 => (Colour.Rgb(236, 224, 255), Colour.Rgb(130, 90, 220), Colour.Rgb(40, 30, 30)),
            _ => (Colour.Rgb(255, 224, 230), Colour.Rgb(230, 80, 110), Colour.Rgb(200, 40, 50)),
        };
        var disc = Circle(12, 12, 12);
        d.Paint(disc, bg);
        if (n == 2) d.Paint(Box(6.2f, 7.5f, 11.6f, 10.5f, 4), hair); // long hair behind the face
        // The shirt's circle runs down to y = 36, so it is clipped to the disc to keep the corners
        // transparent.
        d.Paint(Intersect(disc, Circle(12, 26.5f, 9.5f)), shirt);
        // Clipped to the shirt as well, so skin shows only from the shirt's top edge downwards;
        // the face painted next overlaps it.
        d.Paint(Intersect(Intersect(disc, Circle(12, 26.5f, 9.5f)), Box(10, 16, 4, 3, 1.2f)), Skin); // neck
        d.Paint(Circle(12, 11.5f, 5.6f), Skin);
        switch (n)
        {
            case 0: // a cap with its brim
                // Slightly larger than the face, with radius 6 against 5.6, so no skin shows round
                // the cap; the box ends it at y = 9.8.
                d.Paint(Intersect(Circle(12, 11, 6), Box(5, 3, 14, 6.8f, 0)), hair);
                d.Paint(Box(11.5f, 8.6f, 8.5f, 1.6f, 0.8f), hair);
                d.Paint(Circle(12, 5.4f, 0.8f), hair);
                break;
            case 1: // short hair
                d.Paint(Intersect(Circle(12, 10.8f, 6.1f), Box(5, 3, 14, 5.8f, 0)), hair);
                d.Paint(Circle(8.2f, 8.6f, 1.8f), hair);
                break;
            case 2: // a fringe over long hair
                d.Paint(Intersect(Circle(12, 10.8f, 6.2f), Polygon(0, 5, 3, 19, 3, 19, 8.6f, 12, 7.4f, 5, 9.4f)), hair);
                break;
            case 3: // curls
                foreach (var (x, y) in new[] { (7.2f, 8.6f), (9f, 6.6f), (12f, 5.8f), (15f, 6.6f), (16.8f, 8.6f) })
                    d.Paint(Circle(x, y, 2.1f), hair);
                break;
            default: // a cap worn backwards and a ponytail
                // Has its own brown because hair holds the cap's colour here.
                d.Paint(Circle(17.6f, 13.6f, 1.8f), Colour.Rgb(70, 45, 35));
                d.Paint(Intersect(Circle(12, 11, 6), Box(5, 3, 14, 6.6f, 0)), hair);
                d.Paint(Box(4.2f, 8.4f, 4.2f, 1.5f, 0.75f), hair);
                break;
        }
        // The features come after the hair so that no fringe or cap can cover them.
        d.Paint(Circle(9.7f, 12, 0.75f), Ink);
        d.Paint(Circle(14.3f, 12, 0.75f), Ink);
        // Angles grow clockwise, so 25 to 155 passes through 90, straight down, and the mouth
        // curves into a smile.
        d.Paint(Arc(12, 12.8f, 2.1f, 25, 155, 0.8f), Ink);
        d.Paint(Circle(8.4f, 14, 1.1f), Cheek);
        d.Paint(Circle(15.6f, 14, 1.1f), Cheek);
        return d;
    }
}
