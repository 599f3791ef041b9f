using System.Numerics;
using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Desktop.Drawing;

// the baseball field under the position diamond
public static partial class PictureArt
{
    static readonly Colour FoulGrass = Colour.Rgb(84, 160, 94);
    static readonly Colour FairGrass = Colour.Rgb(98, 178, 104);
    static readonly Colour Stripe = Colour.Rgb(108, 186, 113);
    static readonly Colour Track = Colour.Rgb(199, 153, 106);
    static readonly Colour Dirt = Colour.Rgb(218, 176, 124);
    static readonly Colour Chalk = new(1, 1, 1, 0.92f);

    /// <summary>
    /// The field as seen from behind home plate: foul grass, the fair fan with mowing stripes and the
    /// warning track, the infield dirt with its grass square, the mound, the bases and the foul lines.
    /// It is drawn for a rectangle <see cref="Pictures.FieldAspect"/> times as tall as wide (the
    /// texture is stretched to it), so every shape is laid out in that taller space and squeezed
    /// into the 24-unit square here. The bases stand where <see cref="Positions"/> puts the fielders.
    /// </summary>
    static Drawing Field(Drawing d)
    {
        const float h = 24 * Pictures.FieldAspect;
        // fielders' points in the tall space
        Vector2 At(int slot) => V(Positions.BySlot(slot).DiamondX * 24, Positions.BySlot(slot).DiamondY * h);
        var mound = At(0);
        float side = At(2).X - mound.X - 0.6f; // first base bag just inside the first baseman
        var home = mound + V(0, side);
        var first = mound + V(side, 0);
        var second = mound - V(0, side);
        var third = mound - V(side, 0);
        float fence = Vector2.Distance(home, At(7)) + 2.4f;

        Shape Tall(Shape s) => p => s(V(p.X, p.Y * Pictures.FieldAspect));
        var ground = Box(0, 0, 24, h, 1.1f);
        Shape Fair(float grow) => p =>
        {
            var q = p - home;
            return MathF.Max(q.X + q.Y, -q.X + q.Y) / MathF.Sqrt(2) - grow;
        };
        var fan = Intersect(Fair(0), Circle(home.X, home.Y, fence));
        void Paint(Shape s, Colour c) => d.Paint(Tall(Intersect(s, ground)), c);

        Paint(ground, FoulGrass);
        Paint(fan, FairGrass);
        // mowing stripes: bands around home plate
        Shape Stripes(Vector2 c, float band) => p =>
        {
            float r = Vector2.Distance(p, c) / band;
            float f = r - MathF.Floor(r);
            return (MathF.Abs(f - 0.75f) - 0.25f) * band;
        };
        Paint(Intersect(fan, Stripes(home, 2.6f)), Stripe);
        Paint(Intersect(Fair(0), Ring(home.X, home.Y, fence - 0.65f, 1.3f)), Track);

        // infield dirt: the arc past the bases and the circle around home plate
        var arcCentre = mound + V(0, 0.6f);
        Paint(Union(Intersect(Fair(0.8f), Circle(arcCentre.X, arcCentre.Y, side * 1.62f)), Circle(home.X, home.Y, 2.3f)), Dirt);
        float inset = 0.95f;
        Paint(Polygon(0.5f, home.X, home.Y - inset * 1.41f, first.X - inset * 1.41f, first.Y, second.X, second.Y + inset * 1.41f, third.X + inset * 1.41f, third.Y), FairGrass);
        Paint(Intersect(Polygon(0.5f, home.X, home.Y - inset * 1.41f, first.X - inset * 1.41f, first.Y, second.X, second.Y + inset * 1.41f, third.X + inset * 1.41f, third.Y), Stripes(home, 2.6f)), Stripe);
        Paint(Circle(mound.X, mound.Y, 1.55f), Dirt);

        // chalk: the foul lines to the fence, the rubber, the bases and home plate
        var reach = fence / MathF.Sqrt(2);
        Paint(Union(Line(home.X, home.Y, home.X + reach, home.Y - reach, 0.2f), Line(home.X, home.Y, home.X - reach, home.Y - reach, 0.2f)), Chalk);
        Paint(Box(mound.X - 0.45f, mound.Y - 0.12f, 0.9f, 0.24f, 0.05f), Colour.White);
        foreach (var b in new[] { first, second, third })
            Paint(Box(b.X - 0.42f, b.Y - 0.42f, 0.84f, 0.84f, 0.08f, 45), Colour.White);
        Paint(Polygon(0.03f, home.X - 0.34f, home.Y - 0.32f, home.X + 0.34f, home.Y - 0.32f, home.X + 0.34f, home.Y, home.X, home.Y + 0.34f, home.X - 0.34f, home.Y), Colour.White);
        return d;
    }
}
