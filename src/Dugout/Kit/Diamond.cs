using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout;

/// <summary>
/// The position diamond every screen that shows a team draws: the baseball field (outfield, infield,
/// mound, bases) and the nine positions of one team standing where they play, after the position
/// table. A free position is a chip to tick, a taken one the player's round picture with the name
/// under it. Build the field, then put a chip or a player on each position's point.
/// </summary>
public static class Diamond
{
    /// <summary>The field is this many times as tall as it is wide, so the infield has room for its players.</summary>
    public const float Aspect = Pictures.FieldAspect;
    public const float ChipWidth = 58f;
    public const float ChipHeight = 30f;
    public const float PictureSize = 36f;
    public const float NameWidth = 58f;
    public const float NameHeight = 15f;

    public static readonly Colour NameBackground = new(0, 0, 0, 0.48f);

    /// <summary>The field drawing at (x, y), <paramref name="width"/> wide and <see cref="Aspect"/> times as tall.</summary>
    public static Panel Field(Widget parent, string name, float x, float y, float width) =>
        parent.Add(new Panel(name, new Rect(x, y, width, Height(width)), Colour.Clear)
        {
            Picture = Pictures.Field,
            StretchPicture = true,
            Radius = 14,
            RaycastTarget = false,
        });

    public static float Height(float width) => MathF.Round(width * Aspect);

    /// <summary>Where a position stands on a field, relative to the field.</summary>
    public static (float X, float Y) PointOf(Widget field, Position p) => (p.DiamondX * field.W, p.DiamondY * field.H);

    /// <summary>A rectangle of the given size centred on a position's point, kept inside the field.</summary>
    public static Rect Around(Widget field, Position p, float w, float h)
    {
        var (x, y) = PointOf(field, p);
        return new Rect(Math.Clamp(x - w / 2, 2, field.W - w - 2), Math.Clamp(y - h / 2, 2, field.H - h - 2), w, h);
    }

    /// <summary>A free position: a white pill with the position's label, accent when ticked.</summary>
    public static Toggle Chip(Widget field, string name, Position p, ToggleGroup? group = null)
    {
        var chip = Kit.Chip(field, name, Around(field, p, ChipWidth, ChipHeight), p.Label, group);
        chip.Colour = Colour.White;
        chip.Shadow = new Shadow(new Colour(0, 0, 0, 0.18f), 6f, 0f, 1.5f);
        if (chip.Label is { } label) label.Size = Theme.SmallSize + 1;
        return chip;
    }

    /// <summary>A taken position: the player's round picture (a button, e.g. to the player's profile), white-ringed.</summary>
    public static Button Player(Widget field, string name, Position p, string? picture = null)
    {
        var b = field.Add(new Button(name, Around(field, p, PictureSize, PictureSize), Colour.White)
        {
            Radius = PictureSize / 2,
            Picture = picture ?? Pictures.Profile(0),
            BorderColour = Colour.White,
            BorderWidth = 2f,
            Shadow = new Shadow(new Colour(0, 0, 0, 0.22f), 6f, 0f, 1.5f),
        });
        return b;
    }

    /// <summary>
    /// The player's name on a dark tag under a picture of <see cref="Player"/>, inside the field; the
    /// tag belongs to the picture, so it shows and hides with it. The text shrinks to fit.
    /// </summary>
    public static Text NameTag(Button player, Widget field, string name, string text = "")
    {
        float x = Math.Clamp(player.Rect.CenterX - NameWidth / 2, 2, field.W - NameWidth - 2);
        float y = Math.Min(player.Rect.Bottom + 2, field.H - NameHeight - 2);
        var tag = player.Add(new Panel(name + "Tag", new Rect(x - player.Rect.X, y - player.Rect.Y, NameWidth, NameHeight), NameBackground)
        {
            Radius = NameHeight / 2,
            RaycastTarget = false,
        });
        var label = Kit.Label(tag, name, new Rect(4, 0, NameWidth - 8, NameHeight), text, Theme.TinySize, Colour.White, bold: true, align: TextAlign.Center);
        tag.AddBehaviour(new FitTextWidth { _label = label, MaxSize = Theme.TinySize, MinSize = 9f, Ellipsis = true });
        return label;
    }
}
