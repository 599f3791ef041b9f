namespace Dugout.Platform.UI;

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>A text label.</summary>
public class Text : Widget
{
    /// <summary>The label's text; null is kept as empty.</summary>
    public string Content { get; set => field = value ?? ""; } = "";
    public Colour Colour = Colour.Black;
    public float Size = 14f;
    public bool Bold;
    public TextAlign Align = TextAlign.Left;
    public TextVAlign VAlign = TextVAlign.Middle;
    public bool Wrap;
    public float LineSpacing = 1.35f;
    /// <summary>
    /// A wrapped paragraph whose height follows its lines: the renderer, which knows the font, sets
    /// the height to the lines it lays out before each frame is drawn, and the column around it
    /// restacks. Without a renderer the height given stays (an estimate).
    /// </summary>
    public bool FitHeight;
    /// <summary>
    /// A one-line label whose text would run past its width is cut at the edge and ends in "…": the
    /// renderer, which knows the font, cuts what it draws (the content stays whole). Without a
    /// renderer nothing is cut.
    /// </summary>
    public bool Ellipsis;

    public Text(string name = "", Rect rect = default, string content = "", float size = 14f, Colour? colour = null) : base(name, rect)
    {
        Content = content;
        Size = size;
        if (colour.HasValue) Colour = colour.Value;
    }
}
