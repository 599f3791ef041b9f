/*
 * Draws widget trees in two steps per frame. Prepare stores the view and dpi, gathers the text
 * each glyph atlas lacks, grows the atlases and corrects the height of fitted paragraphs; Draw
 * then walks the same trees and emits shapes, pictures and text. Draw reads the stored view and
 * dpi, so Prepare has to run first. Widget rectangles are canvas units relative to their parent
 * and become window pixels in ToWindow, while text is laid out in framebuffer pixels, which are
 * window pixels times the dpi.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Dugout.Platform.UI;
using Rect = Dugout.Platform.UI.Rect;

namespace Dugout.Desktop;

/// <summary>
/// Draws the shell's widget tree (the scene, then the objects that survive scene loads) into the
/// window: panels with rounded corners, shadows and borders, pictures, text, toggles, sliders,
/// inputs with their caret, scroll views clipped (nested clips intersected). Only shown widgets draw.
/// </summary>
public sealed class Renderer : IDisposable
{
    /// <summary>
    /// The last layout of one text beside the inputs it was made from, which LayoutOf compares to
    /// decide on reuse. Width and Px are framebuffer pixels.
    /// </summary>
    sealed class LaidOut
    {
        public string Content = "";
        public float Width;
        public int Px;
        public bool Bold, Wrap;
        public List<TextLine> Lines = new();
    }

    readonly Fonts _fonts;
    readonly PictureTextures _pictures = new();
    readonly Shapes _shapes = new();
    /// <summary>
    /// Held weakly by Text, so a cached layout does not keep a removed widget alive.
    /// </summary>
    readonly ConditionalWeakTable<Text, LaidOut> _layouts = new();
    /// <summary>
    /// Each entry is already intersected with the one below it, so the top alone is the clip in
    /// force.
    /// </summary>
    readonly Stack<Rect> _clips = new();
    CanvasView _view;
    float _dpi = 1f;
    double _time;

    public Renderer(Fonts fonts) => _fonts = fonts;

    public Fonts Fonts => _fonts;

    /// <summary>Window pixels per framebuffer pixel inverse: framebuffer pixels per window pixel.</summary>
    public float Dpi => _dpi;

    /// <summary>Scans the texts about to be drawn and grows the glyph atlases by what is new, before anything is drawn.</summary>
    public void Prepare(Shell shell, CanvasView view, float dpi)
    {
        // the match screens' field drawing is big: made ahead for this window size
        if (view.Scale != _view.Scale || dpi != _dpi)
            _pictures.Prewarm(Pictures.Field, PictureTextures.StretchedBucket(Diamond.Height(Screen.CanvasWidth - 2 * Theme.Margin) * view.Scale * dpi));
        // Stored after the comparison above, which needs the old values, and before the walks
        // below, where AtlasFor derives the glyph size from both.
        _view = view;
        _dpi = dpi;
        _pending.Clear();
        PrepareIn(shell.Root);
        PrepareIn(shell.Persistent);
        // one growth step per atlas however many texts brought new codepoints
        foreach (var (atlas, text) in _pending) _fonts.Ensure(atlas, text.ToString());
        // paragraphs that fit their height are measured whether in sight or not, so a page keeps its length while it scrolls
        foreach (var t in _fitting) FitHeight(t);
        _fitting.Clear();
    }

    readonly List<Text> _fitting = new();

    void FitHeight(Text t)
    {
        var atlas = AtlasFor(t);
        // a pixel narrower than drawn: never fewer lines than the drawing will have
        var layout = LayoutOf(t, atlas, MathF.Max(1f, t.Rect.W * _view.Scale - 1f) * _dpi);
        // A layout without lines still takes the height of one.
        float lines = Math.Max(1, layout.Lines.Count);
        // The first line counts its glyph size and each further one the line spacing. With a 32
        // pixel atlas, dpi 2, scale 1, spacing 1.5 and three lines this is 16 * (1 + 2 * 1.5) = 64
        // canvas units.
        float h = MathF.Ceiling(atlas.PixelSize / _dpi * (1 + (lines - 1) * t.LineSpacing) / _view.Scale);
        if (MathF.Abs(t.Rect.H - h) >= 1f) t.Rect.H = h;
    }

    readonly Dictionary<GlyphAtlas, System.Text.StringBuilder> _pending = new();

    /// <summary>
    /// Stops at hidden widgets just as DrawWidget does, but tests no clip, so text scrolled out of
    /// sight has its glyphs ready before it appears.
    /// </summary>
    void PrepareIn(Widget w)
    {
        if (!w.ShownSelf) return;
        if (w is Text t && t.Content.Length > 0)
        {
            if (t.FitHeight && t.Wrap) _fitting.Add(t);
            var atlas = AtlasFor(t);
            if (!_fonts.Covers(atlas, t.Content))
            {
                if (!_pending.TryGetValue(atlas, out var sb)) _pending[atlas] = sb = new();
                sb.Append(t.Content);
            }
        }
        foreach (var c in w.Children) PrepareIn(c);
    }

    /// <summary>
    /// The wanted size in framebuffer pixels goes through Bucket, so layout and drawing measure
    /// with the atlas's PixelSize and not with the text's own Size.
    /// </summary>
    GlyphAtlas AtlasFor(Text t) => _fonts.Atlas(t.Bold, Fonts.Bucket(t.Size * _view.Scale * _dpi));

    /// <summary>Draws the tree; call between BeginDrawing and EndDrawing, after <see cref="Prepare"/>.</summary>
    public void Draw(Shell shell, double time)
    {
        _time = time;
        _shapes.Pixel = 1f / _dpi;
        // Border hands its outlines to Strip from the outside in and FillRounded from the inside
        // out, so their triangles wind in opposite directions and culling would drop one of them.
        Rlgl.DisableBackfaceCulling();
        var canvas = new Rect(_view.OffsetX, _view.OffsetY, _view.Width, _view.Height);
        _clips.Clear();
        // The canvas is the bottom clip, so the Peek calls in DrawWidget and DrawText find an
        // entry.
        PushClip(canvas);
        DrawWidget(shell.Root, 0, 0, 1f, false);
        DrawWidget(shell.Persistent, 0, 0, 1f, false);
        PopClip();
    }

    void PushClip(Rect r)
    {
        var c = _clips.Count > 0 ? _clips.Peek().Intersect(r) : r;
        _clips.Push(c);
        Scissor(c);
    }

    /// <summary>
    /// Scissor mode holds one rectangle and does not nest, so leaving an inner clip has to set the
    /// outer one again.
    /// </summary>
    void PopClip()
    {
        _clips.Pop();
        if (_clips.Count > 0) Scissor(_clips.Peek()); else Raylib.EndScissorMode();
    }

    static void Scissor(Rect c)
    {
        // Rounds outwards to keep partly covered pixels: 10.4 to 20.2 becomes 10 to 21. Clips that
        // do not overlap can give a negative size, which becomes zero below.
        int x0 = (int)MathF.Floor(c.X), y0 = (int)MathF.Floor(c.Y);
        int x1 = (int)MathF.Ceiling(c.Right), y1 = (int)MathF.Ceiling(c.Bottom);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Rounds to the framebuffer grid in window units: at dpi 2, 10.3 becomes 21 / 2 = 10.5.
    /// </summary>
    float Snap(float v) => MathF.Round(v * _dpi) / _dpi;

    /// <summary>A canvas rectangle in window pixels, its edges on the pixel grid, never thinner than a pixel.</summary>
    Rect ToWindow(float x, float y, float w, float h)
    {
        float px = 1f / _dpi;
        // Both edges are snapped, not one edge and a size, so neighbours sharing a canvas edge
        // meet on the same pixel without a gap.
        float x0 = Snap(_view.X(x)), y0 = Snap(_view.Y(y));
        float x1 = Snap(_view.X(x + w)), y1 = Snap(_view.Y(y + h));
        if (w > 0 && x1 - x0 < px) x1 = x0 + px;
        if (h > 0 && y1 - y0 < px) y1 = y0 + px;
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The position passed in is the parent's origin, and opacity multiplies down the tree: 0.5
    /// inside 0.5 draws at 0.25. A widget without size draws nothing itself, but its children are
    /// still visited.
    /// </summary>
    void DrawWidget(Widget w, float px, float py, float opacity, bool inClip)
    {
        // the same pruning as hit testing: what is drawn is what can be clicked
        if (!w.ShownSelf) return;
        opacity *= w.Opacity;
        float x = px + w.Rect.X, y = py + w.Rect.Y;
        bool sized = w.Rect.W > 0 && w.Rect.H > 0;
        var wr = ToWindow(x, y, w.Rect.W, w.Rect.H);
        if (inClip && sized)
        {
            // inside a scroll view, whole subtrees out of sight are skipped
            var margin = 24 * _view.Scale;
            var clip = _clips.Peek();
            // The margin leaves room for what is drawn beyond the rectangle, such as a shadow. A
            // child that reaches further out of its parent than this is skipped along with it.
            if (wr.Right + margin < clip.X || wr.X - margin > clip.Right || wr.Bottom + margin < clip.Y || wr.Y - margin > clip.Bottom)
                return;
        }
        if (sized) DrawSelf(w, wr, opacity);
        if (w.Children.Count == 0) return;
        bool clips = w.ClipChildren && sized;
        if (clips) PushClip(wr);
        foreach (var c in w.Children) DrawWidget(c, x, y, opacity, inClip || clips);
        if (clips) PopClip();
        // Drawn after the children and after the field's own clip is popped, so the caret lies on
        // top and only the clips of its ancestors can cut it.
        if (w is InputField { IsFocused: true } f) DrawCaret(f, x, y, opacity);
    }

    void DrawSelf(Widget w, Rect wr, float opacity)
    {
        // Buttons and input fields are panels and get their extras in DrawPanel. A widget matching
        // no case shows only through its children.
        switch (w)
        {
            case Text t: DrawText(t, wr, opacity); break;
            case Slider s: DrawSlider(s, wr, opacity); break;
            case Panel p: DrawPanel(p, wr, opacity); break;
        }
    }

    static Colour Fade(Colour c, float opacity) => c.WithAlpha(c.A * opacity);

    static Color ToColor(Colour c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    void DrawPanel(Panel p, Rect wr, float opacity)
    {
        float s = _view.Scale;
        float radius = p.Radius * s;
        if (p.Shadow is { } sh)
            _shapes.Shadow(wr, radius, new Shadow(sh.Colour, sh.Blur * s, sh.OffsetX * s, sh.OffsetY * s), opacity);
        var fill = Fade(p.Colour, opacity);
        if (p is Button { Pressed: true, Interactable: true })
        {
            // A mostly opaque pressed button is darkened by 12 percent. On a fainter one that
            // would hardly show, so its own fill is drawn first and the shared call below lays a
            // thin black veil over it. The alpha tested already includes the inherited opacity.
            if (fill.A >= 0.5f) fill = new Colour(fill.R * 0.88f, fill.G * 0.88f, fill.B * 0.88f, fill.A);
            else
            {
                _shapes.FillRounded(wr, radius, fill);
                fill = new Colour(0, 0, 0, 0.07f * opacity);
            }
        }
        _shapes.FillRounded(wr, radius, fill);
        if (p.BorderColour is { } bc) _shapes.Border(wr, radius, p.BorderWidth * s, Fade(bc, opacity));
        if (p is InputField { IsFocused: true }) _shapes.Border(wr, radius, 1.5f * s, Fade(Theme.Accent, opacity));
        if (string.IsNullOrEmpty(p.Picture)) return;
        if (p.StretchPicture) DrawPictureStretched(p.Picture, wr, Fade(p.PictureTint, opacity));
        else DrawPicture(p.Picture, wr, Fade(p.PictureTint, opacity));
    }

    void DrawPicture(string id, Rect wr, Colour tint)
    {
        if (tint.A <= 0) return;
        float side = MathF.Min(wr.W, wr.H);
        int px = PictureTextures.Bucket(side * _dpi);
        var tex = _pictures.Get(id, px);
        if (tex is not { } t) return;
        // The size is px framebuffer pixels expressed in window units, so with the corner snapped
        // each texel covers one pixel and the picture is not resampled.
        var dst = new Rectangle(Snap(wr.CenterX - side / 2), Snap(wr.CenterY - side / 2), px / _dpi, px / _dpi);
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, px, px), dst, Vector2.Zero, 0, ToColor(tint));
    }

    void DrawPictureStretched(string id, Rect wr, Colour tint)
    {
        if (tint.A <= 0) return;
        // The longer side picks the resolution; the square texture is then stretched over the
        // whole rectangle whatever its proportions.
        int px = PictureTextures.StretchedBucket(MathF.Max(wr.W, wr.H) * _dpi);
        if (_pictures.Get(id, px) is not { } t) return;
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, px, px), new Rectangle(wr.X, wr.Y, wr.W, wr.H), Vector2.Zero, 0, ToColor(tint));
    }

    void DrawSlider(Slider s, Rect wr, float opacity)
    {
        float sc = _view.Scale;
        float th = MathF.Max(s.TrackHeight * sc, 1f / _dpi);
        var track = new Rect(wr.X, Snap(wr.CenterY - th / 2), wr.W, th);
        _shapes.FillRounded(track, th / 2, Fade(s.TrackColour, opacity));
        float t = Math.Clamp(s.NormalizedValue, 0, 1);
        // The filled part is at least as long as it is thick, so its round ends stay whole: a 4
        // pixel track 200 wide at 0.01 gets 4 pixels, not 2. At zero nothing is drawn.
        if (t > 0) _shapes.FillRounded(track with { W = MathF.Max(th, wr.W * t) }, th / 2, Fade(s.Fill.Colour, opacity));
        if (!s.ShowHandle) return;
        float r = MathF.Min(wr.H / 2, 11 * sc);
        // The knob's centre runs from one end of the track to the other, so at 0 and 1 half of the
        // knob lies outside the widget's rectangle.
        float cx = wr.X + wr.W * t, cy = wr.CenterY;
        var knob = new Rect(cx - r, cy - r, 2 * r, 2 * r);
        _shapes.Shadow(knob, r, new Shadow(new Colour(0, 0, 0, 0.18f), 4 * sc, 0, 1 * sc), opacity);
        _shapes.FillRounded(knob, r, Fade(Colour.White, opacity));
        _shapes.Border(knob, r, 1 * sc, Fade(Theme.Divider, opacity));
    }

    // ---- text ----

    LaidOut LayoutOf(Text t, GlyphAtlas atlas, float widthPx)
    {
        var l = _layouts.GetOrCreateValue(t);
        // The atlas itself is not compared; its pixel size and the bold flag stand for it. An
        // empty line list also forces a layout, which covers a new entry.
        if (l.Content != t.Content || l.Width != widthPx || l.Px != atlas.PixelSize || l.Bold != t.Bold || l.Wrap != t.Wrap || l.Lines.Count == 0)
        {
            l.Content = t.Content; l.Width = widthPx; l.Px = atlas.PixelSize; l.Bold = t.Bold; l.Wrap = t.Wrap;
            l.Lines = TextLayout.Layout(t.Content, widthPx, cp => AdvanceOf(atlas, cp), t.Wrap);
        }
        return l;
    }

    /// <summary>
    /// A missing glyph counts as half the pixel size, the same step DrawText takes over it, so
    /// measured and drawn widths agree.
    /// </summary>
    static float AdvanceOf(GlyphAtlas atlas, int cp) => atlas.TryGet(cp, out var i) ? atlas.Advance(i) : atlas.PixelSize * 0.5f;

    /// <summary>Where each line of a text starts (window pixels) and the pixels-per-atlas-pixel factor.</summary>
    (float Top, float LineHeight, float K) Frame(Text t, Rect wr, GlyphAtlas atlas, int lines)
    {
        float k = 1f / _dpi;
        float size = atlas.PixelSize * k;
        float lineH = size * t.LineSpacing;
        // The last line adds only its glyph size, not the spacing after it: size 20, spacing 1.5
        // and three lines make 20 + 2 * 30 = 80, which centred in a height of 100 starts 10 down.
        float block = size + (lines - 1) * lineH;
        float top = t.VAlign switch
        {
            TextVAlign.Top => wr.Y,
            TextVAlign.Bottom => wr.Bottom - block,
            _ => wr.Y + (wr.H - block) / 2,
        };
        return (top, lineH, k);
    }

    /// <summary>
    /// Takes the line width in window pixels. A line wider than its box sticks out on both sides
    /// when centred and on the left when aligned right.
    /// </summary>
    float LineX(Text t, Rect wr, float width) => t.Align switch
    {
        TextAlign.Center => wr.X + (wr.W - width) / 2,
        TextAlign.Right => wr.Right - width,
        _ => wr.X,
    };

    void DrawText(Text t, Rect wr, float opacity)
    {
        if (t.Content.Length == 0) return;
        var colour = Fade(t.Colour, opacity);
        if (colour.A <= 0) return;
        var atlas = AtlasFor(t);
        var layout = LayoutOf(t, atlas, wr.W * _dpi);
        var (top, lineH, k) = Frame(t, wr, atlas, layout.Lines.Count);
        var tint = ToColor(colour);
        bool fakeBold = t.Bold && !_fonts.HasBoldFace;
        var tex = atlas.Texture;
        const int pad = GlyphAtlas.Padding;
        var clip = _clips.Peek();
        for (int li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            // Snapped from the unrounded top for each line, so rounding does not add up down a
            // paragraph.
            float y = Snap(top + li * lineH);
            if (y > clip.Bottom || y + lineH < clip.Y) continue;
            float x = Snap(LineX(t, wr, line.Width * k));
            int end = line.Start + line.Length;
            for (int i = line.Start; i < end;)
            {
                var (cp, len) = TextLayout.At(t.Content, i);
                // A codepoint can take two chars, so the index moves by the length At reports.
                i += len;
                if (!atlas.TryGet(cp, out var gi)) { x += atlas.PixelSize * 0.5f * k; continue; }
                ref readonly var g = ref atlas.Glyph(gi);
                var rec = atlas.Rec(gi);
                if (rec.Width > 0 && cp != ' ')
                {
                    // Source and target both grow by the padding, so the glyph keeps its place and
                    // scale while its soft edge texels are included.
                    var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                    var dst = new Rectangle(x + (g.OffsetX - pad) * k, y + (g.OffsetY - pad) * k, src.Width * k, src.Height * k);
                    Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, tint);
                    // Without a bold face, a second copy 0.6 of a framebuffer pixel to the right
                    // thickens the strokes.
                    if (fakeBold) Raylib.DrawTexturePro(tex, src, dst with { X = dst.X + 0.6f * k }, Vector2.Zero, 0, tint);
                }
                x += atlas.Advance(gi) * k;
            }
        }
    }

    void DrawCaret(InputField f, float px, float py, float opacity)
    {
        // Blinks by the clock: shown for the first 0.6 of each second.
        if ((_time % 1.0) >= 0.6) return;
        var t = f.TextComponent;
        if (!t.Active) return;
        var wr = ToWindow(px + t.Rect.X, py + t.Rect.Y, t.Rect.W, t.Rect.H);
        var atlas = AtlasFor(t);
        float k = 1f / _dpi;
        var content = t.Content;
        // The content can be shorter than the caret position, so it is kept within the text.
        int caret = Math.Clamp(f.Caret, 0, content.Length);
        float full = TextLayout.Measure(content, 0, content.Length, cp => AdvanceOf(atlas, cp)) * k;
        float before = TextLayout.Measure(content, 0, caret, cp => AdvanceOf(atlas, cp)) * k;
        // Alignment needs the width of the whole text, and the part before the caret is added
        // after: centred in 100 with 40 of text and 10 before the caret, it stands at 30 + 10 =
        // 40.
        float x = Snap(LineX(t, wr, full) + before);
        float h = atlas.PixelSize * k * 1.25f;
        var r = new Rect(x, Snap(wr.CenterY - h / 2), MathF.Max(1.5f * _view.Scale, k), h);
        _shapes.FillRounded(r, 0, Fade(Theme.Accent, opacity));
    }

    /// <summary>
    /// Releases the picture textures only; the fonts were handed in and are not disposed here.
    /// </summary>
    public void Dispose()
    {
        _pictures.Dispose();
    }
}
