/*
 * Holds the colours, corner radii, text sizes and bar heights that the screens and shared widgets
 * read, so a change here reaches each place that uses the name. Some callers derive sizes from
 * these, such as TitleSize + 6 for the splash title, which gives 24.
 */
using Dugout.Platform.UI;

namespace Dugout;

/// <summary>The look in one place: colours, radii, text sizes, bar heights.</summary>
public static class Theme
{
    public static readonly Colour Accent = Colour.Rgb(47, 103, 224);
    public static readonly Colour AccentSoft = Colour.Rgb(232, 239, 253);
    public static readonly Colour TextGrey = Colour.Rgb(50, 50, 50);
    public static readonly Colour SecondaryGrey = Colour.Rgb(146, 146, 146);
    public static readonly Colour LightText = Colour.Rgb(194, 194, 194);
    public static readonly Colour Divider = Colour.Rgb(238, 238, 238);
    public static readonly Colour Warning = Colour.Rgb(254, 101, 101);
    public static readonly Colour Page = Colour.White;
    /// <summary>
    /// Has the same value as InputBackground, but the two are independent: changing one leaves the
    /// other as it is.
    /// </summary>
    public static readonly Colour Background = Colour.Rgb(245, 246, 248);
    public static readonly Colour InputBackground = Colour.Rgb(245, 246, 248);
    /// <summary>
    /// Black at 45% opacity, so the page under a PickerSheet still shows through.
    /// </summary>
    public static readonly Colour Dim = new(0, 0, 0, 0.45f);
    public static readonly Colour ChipOff = Colour.Rgb(242, 243, 245);
    public static readonly Colour Success = Colour.Rgb(46, 170, 110);

    public const float CardRadius = 12f;
    public const float ButtonRadius = 10f;
    public const float InputRadius = 8f;
    public const float ChipRadius = 16f;
    public const float DialogRadius = 16f;

    public const float TitleSize = 18f;
    public const float HeadingSize = 16f;
    public const float BodySize = 14f;
    public const float SmallSize = 12f;
    public const float TinySize = 11f;

    /// <summary>App bar height: an inner screen's scrolling page starts right under it.</summary>
    public const float AppBarHeight = 70f;
    public const float TabBarHeight = 64f;
    public const float Margin = 16f;

    /// <summary>
    /// Creates a new Shadow on each read.
    /// </summary>
    public static Shadow CardShadow => new(new Colour(0, 0, 0, 0.08f), 10f, 0f, 2f);
}
