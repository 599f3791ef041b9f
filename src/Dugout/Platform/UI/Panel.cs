namespace Dugout.Platform.UI;

/// <summary>An image: a colour (with alpha), an optional picture drawn in code, rounded corners, a soft shadow, a border.</summary>
public class Panel : Widget
{
    public Colour Colour = Colour.White;
    /// <summary>A picture id of <see cref="Pictures"/>; drawn tinted with <see cref="PictureTint"/>.</summary>
    public string? Picture;
    public Colour PictureTint = Colour.White;
    public float Radius;
    public Shadow? Shadow;
    public Colour? BorderColour;
    public float BorderWidth = 1f;
    /// <summary>The picture fills the whole rectangle instead of the centred square (pictures drawn for a wider or taller shape).</summary>
    public bool StretchPicture;

    public Panel(string name = "", Rect rect = default, Colour? colour = null) : base(name, rect)
    {
        if (colour.HasValue) Colour = colour.Value;
        RaycastTarget = true;
    }
}

/// <summary>Same as a panel; the name the screens' descriptions use for pictures.</summary>
public class Image : Panel
{
    public Image(string name = "", Rect rect = default, string? picture = null) : base(name, rect)
    {
        Picture = picture;
        Colour = Colour.Clear;
        RaycastTarget = false;
    }
}
