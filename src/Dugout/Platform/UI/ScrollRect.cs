namespace Dugout.Platform.UI;

/// <summary>
/// A clipping viewport over a taller <see cref="Content"/>, scrolled vertically by wheel and drag.
/// <see cref="ScrollY"/> is how far the content has moved up (0 = top). Behaviours read the content's
/// anchor (its top centre) in screen space: pixels from the bottom, growing as the user scrolls down.
/// </summary>
public class ScrollRect : Widget
{
    float _scrollY;

    public Widget Content { get; }
    public bool Vertical = true;
    public event Action<float>? Scrolled;

    public ScrollRect(string name = "", Rect rect = default) : base(name, rect)
    {
        ClipChildren = true;
        RaycastTarget = true;
        Content = Add(new Widget(name + "Content", new Rect(0, 0, rect.W, rect.H)));
    }

    public float MaxScroll => Math.Max(0f, Content.Rect.H - Rect.H);

    public float ScrollY
    {
        get => _scrollY;
        set
        {
            var v = Math.Clamp(value, 0f, MaxScroll);
            _scrollY = v;
            Content.Rect.Y = -v;
            Scrolled?.Invoke(v);
        }
    }

    public void ScrollBy(float dy) => ScrollY = _scrollY + dy;

    /// <summary>Keeps the position inside the limits after the content's height changed.</summary>
    public void Clamp() { if (_scrollY > MaxScroll) ScrollY = MaxScroll; }

    /// <summary>The content anchor (top centre) in screen pixels: x from the left, y from the bottom.</summary>
    public (float X, float Y) ContentScreenPosition
    {
        get
        {
            var c = Content.WorldRect;
            return (Screen.CanvasToScreenX(c.CenterX), Screen.CanvasToScreenY(c.Y));
        }
    }

    /// <summary>Moves the content so that its anchor stands at screen y (pixels from the bottom); x is ignored (vertical scrolling only).</summary>
    public void SetContentScreenPosition(float x, float y)
    {
        var viewportTop = WorldRect.Y;
        var contentTop = Screen.ScreenToCanvasY(y);
        ScrollY = viewportTop - contentTop;
    }
}
