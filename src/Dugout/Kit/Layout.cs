using Dugout.Platform.UI;

namespace Dugout;

/// <summary>Where a part stands along one side of the area it is placed in.</summary>
public enum Anchor { Start, Centre, End }

/// <summary>
/// Rectangles placed relative to one another, so that a layout says "under the title, 20 apart" or
/// "centred in the card" instead of adding the numbers up by hand. Every helper returns a new
/// rectangle in the same coordinates as the one it starts from; <see cref="Local"/> turns a
/// widget's rectangle into its children's.
/// </summary>
public static class Layout
{
    /// <summary>The width or height in a <see cref="Row"/> or <see cref="Column"/> that shares what the others leave.</summary>
    public const float Rest = -1f;

    /// <summary>The area inside <paramref name="r"/>, each side moved in by <paramref name="all"/>.</summary>
    public static Rect Inset(this Rect r, float all) => r.Inset(all, all, all, all);

    /// <summary>The area inside <paramref name="r"/>, left and right moved in by <paramref name="horizontal"/>, top and bottom by <paramref name="vertical"/>.</summary>
    public static Rect Inset(this Rect r, float horizontal, float vertical) => r.Inset(horizontal, vertical, horizontal, vertical);

    public static Rect Inset(this Rect r, float left, float top, float right, float bottom) =>
        new(r.X + left, r.Y + top, r.W - left - right, r.H - top - bottom);

    /// <summary>A rectangle as wide as <paramref name="r"/>, <paramref name="height"/> high, <paramref name="gap"/> under its bottom.</summary>
    public static Rect Below(this Rect r, float height, float gap = 0) => new(r.X, r.Bottom + gap, r.W, height);

    /// <summary>A rectangle as wide as <paramref name="r"/>, <paramref name="height"/> high, <paramref name="gap"/> over its top.</summary>
    public static Rect Above(this Rect r, float height, float gap = 0) => new(r.X, r.Y - gap - height, r.W, height);

    /// <summary>A rectangle as high as <paramref name="r"/>, <paramref name="width"/> wide, <paramref name="gap"/> right of it.</summary>
    public static Rect RightOf(this Rect r, float width, float gap = 0) => new(r.Right + gap, r.Y, width, r.H);

    /// <summary>A <paramref name="width"/> x <paramref name="height"/> rectangle placed in <paramref name="r"/> (centred unless told otherwise).</summary>
    public static Rect Align(this Rect r, float width, float height, Anchor across = Anchor.Centre, Anchor down = Anchor.Centre) =>
        new(Along(r.X, r.W, width, across), Along(r.Y, r.H, height, down), width, height);

    /// <summary>The same rectangle moved by (<paramref name="dx"/>, <paramref name="dy"/>).</summary>
    public static Rect Shift(this Rect r, float dx, float dy = 0) => r with { X = r.X + dx, Y = r.Y + dy };

    /// <summary>The same size with its top-left corner at the origin: the area a widget's children are placed in.</summary>
    public static Rect Local(this Rect r) => new(0, 0, r.W, r.H);

    /// <summary>
    /// <paramref name="r"/> cut left to right into cells of the given widths, <paramref name="gap"/>
    /// apart, each as high as <paramref name="r"/>; a width of <see cref="Rest"/> shares what the others leave.
    /// </summary>
    public static Rect[] Row(this Rect r, float gap, params float[] widths)
    {
        var sizes = Shares(r.W, gap, widths);
        var cells = new Rect[sizes.Length];
        float x = r.X;
        for (int i = 0; i < sizes.Length; i++)
        {
            cells[i] = new Rect(x, r.Y, sizes[i], r.H);
            x += sizes[i] + gap;
        }
        return cells;
    }

    /// <summary>
    /// <paramref name="r"/> cut top to bottom into cells of the given heights, <paramref name="gap"/>
    /// apart, each as wide as <paramref name="r"/>; a height of <see cref="Rest"/> shares what the others leave.
    /// </summary>
    public static Rect[] Column(this Rect r, float gap, params float[] heights)
    {
        var sizes = Shares(r.H, gap, heights);
        var cells = new Rect[sizes.Length];
        float y = r.Y;
        for (int i = 0; i < sizes.Length; i++)
        {
            cells[i] = new Rect(r.X, y, r.W, sizes[i]);
            y += sizes[i] + gap;
        }
        return cells;
    }

    static float Along(float start, float room, float size, Anchor place) => place switch
    {
        Anchor.Start => start,
        Anchor.End => start + room - size,
        _ => start + (room - size) / 2,
    };

    static float[] Shares(float room, float gap, float[] sizes)
    {
        int rest = sizes.Count(s => s == Rest);
        float fixedSum = sizes.Where(s => s != Rest).Sum();
        float share = rest == 0 ? 0 : Math.Max(0, room - fixedSum - gap * (sizes.Length - 1)) / rest;
        return sizes.Select(s => s == Rest ? share : s).ToArray();
    }
}

/// <summary>
/// Parts placed one under another down a page or a card, each as wide as the stack: <see cref="Next"/>
/// gives a part its rectangle and moves on by its height and the gap after it, so inserting a part
/// moves everything under it.
/// </summary>
public sealed class Stack(float x, float y, float width)
{
    public float X { get; } = x;
    public float Width { get; } = width;
    /// <summary>Where the next part starts.</summary>
    public float Y { get; private set; } = y;

    /// <summary>A stack over the width of <paramref name="area"/>, from its top.</summary>
    public static Stack In(Rect area) => new(area.X, area.Y, area.W);

    /// <summary>The next part, <paramref name="height"/> high; the one after it starts <paramref name="gapAfter"/> under it.</summary>
    public Rect Next(float height, float gapAfter = 0)
    {
        var r = new Rect(X, Y, Width, height);
        Y += height + gapAfter;
        return r;
    }

    /// <summary>Leaves <paramref name="space"/> empty before the next part.</summary>
    public Stack Skip(float space)
    {
        Y += space;
        return this;
    }
}
