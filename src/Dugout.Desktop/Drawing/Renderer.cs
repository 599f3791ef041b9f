using System.Globalization;
using System.Runtime.CompilerServices;
using Dugout.Desktop.Window;
using Dugout.Platform.UI;
using SkiaSharp;
using Rect = Dugout.Platform.UI.Rect;

namespace Dugout.Desktop.Drawing;

/// <summary>
/// Draws the shell's widget tree (the scene, then the objects that survive scene loads) onto a
/// canvas: panels with rounded corners, blurred shadows and borders, pictures, text, sliders, inputs
/// with their selection, composition and caret, scroll views clipped (nested clips intersected).
/// Only shown widgets draw. Coordinates are the window's logical pixels; the canvas is scaled to
/// its pixels, and text is laid out in pixels with the glyphs that draw it.
/// </summary>
public sealed class Renderer : IDisposable
{
    sealed class LaidOut
    {
        // what the label holds, and what is drawn of it (cut short for a label that ellipsizes)
        public string Source = "", Content = "";
        public float Width;
        public int Px;
        public bool Bold, Wrap, Ellipsis;
        public List<TextLine> Lines = new();
        public List<SKTextBlob?> Blobs = new();

        public void Clear()
        {
            foreach (var b in Blobs) b?.Dispose();
            Blobs.Clear();
        }
    }

    sealed class FieldView { public float Scroll; }

    readonly Fonts _fonts;
    readonly PictureImages _pictures = new();
    readonly ConditionalWeakTable<Text, LaidOut> _layouts = new();
    readonly ConditionalWeakTable<InputField, FieldView> _fields = new();
    readonly Stack<Rect> _clips = new();
    readonly SKPaint _fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    readonly SKPaint _stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke };
    readonly SKPaint _shadow = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    readonly SKPaint _image = new() { IsAntialias = true };
    readonly SKPaint _text = new() { IsAntialias = true };
    readonly SKSamplingOptions _sampling = new(SKFilterMode.Linear, SKMipmapMode.None);
    SKCanvas _canvas = null!;
    CanvasView _view;
    float _dpi = 1f;
    double _time;

    public Renderer(Fonts fonts) => _fonts = fonts;

    public Fonts Fonts => _fonts;

    /// <summary>Window pixels per logical pixel.</summary>
    public float Dpi => _dpi;

    /// <summary>Where the focused field's caret was drawn last (logical window pixels), for the input method's candidate window.</summary>
    public Rect? CaretRect { get; private set; }

    /// <summary>Sizes the paragraphs that follow their lines and rasterises the big pictures ahead, before anything is drawn.</summary>
    public void Prepare(Shell shell, CanvasView view, float dpi)
    {
        // the match screens' field drawing is big: made ahead for this window size
        if (view.Scale != _view.Scale || dpi != _dpi)
            _pictures.Prewarm(Pictures.Field, PictureImages.StretchedBucket(Diamond.Height(Screen.CanvasWidth - 2 * Theme.Margin) * view.Scale * dpi));
        _view = view;
        _dpi = dpi;
        PrepareIn(shell.Root);
        PrepareIn(shell.Persistent);
        // paragraphs that fit their height are measured whether in sight or not, so a page keeps its length while it scrolls
        foreach (var t in _fitting) FitHeight(t);
        _fitting.Clear();
    }

    readonly List<Text> _fitting = new();

    void PrepareIn(Widget w)
    {
        if (!w.ShownSelf) return;
        if (w is Text { FitHeight: true, Wrap: true } t && t.Content.Length > 0) _fitting.Add(t);
        foreach (var c in w.Children) PrepareIn(c);
    }

    void FitHeight(Text t)
    {
        var face = FaceFor(t);
        // a pixel narrower than drawn: never fewer lines than the drawing will have
        var layout = LayoutOf(t, face, MathF.Max(1f, t.Rect.W * _view.Scale - 1f) * _dpi);
        float lines = Math.Max(1, layout.Lines.Count);
        float h = MathF.Ceiling(face.PixelSize / _dpi * (1 + (lines - 1) * t.LineSpacing) / _view.Scale);
        if (MathF.Abs(t.Rect.H - h) >= 1f) t.Rect.H = h;
    }

    TextFace FaceFor(Text t) => _fonts.Face(t.Bold, Fonts.Bucket(t.Size * _view.Scale * _dpi));

    /// <summary>Draws the tree onto a canvas in window pixels, after <see cref="Prepare"/>.</summary>
    public void Draw(SKCanvas canvas, Shell shell, double time)
    {
        _canvas = canvas;
        _time = time;
        CaretRect = null;
        canvas.Save();
        canvas.Scale(_dpi);
        var whole = new Rect(_view.OffsetX, _view.OffsetY, _view.Width, _view.Height);
        _clips.Clear();
        PushClip(whole);
        DrawWidget(shell.Root, 0, 0, 1f, false);
        DrawWidget(shell.Persistent, 0, 0, 1f, false);
        PopClip();
        canvas.Restore();
    }

    void PushClip(Rect r)
    {
        var c = _clips.Count > 0 ? _clips.Peek().Intersect(r) : r;
        _clips.Push(c);
        _canvas.Save();
        _canvas.ClipRect(new SKRect(c.X, c.Y, c.Right, c.Bottom), SKClipOperation.Intersect, antialias: false);
    }

    void PopClip()
    {
        _clips.Pop();
        _canvas.Restore();
    }

    float Snap(float v) => MathF.Round(v * _dpi) / _dpi;

    /// <summary>A canvas rectangle in window pixels, its edges on the pixel grid, never thinner than a pixel.</summary>
    Rect ToWindow(float x, float y, float w, float h)
    {
        float px = 1f / _dpi;
        float x0 = Snap(_view.X(x)), y0 = Snap(_view.Y(y));
        float x1 = Snap(_view.X(x + w)), y1 = Snap(_view.Y(y + h));
        if (w > 0 && x1 - x0 < px) x1 = x0 + px;
        if (h > 0 && y1 - y0 < px) y1 = y0 + px;
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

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
            if (wr.Right + margin < clip.X || wr.X - margin > clip.Right || wr.Bottom + margin < clip.Y || wr.Y - margin > clip.Bottom)
                return;
        }
        if (sized) DrawSelf(w, wr, opacity);
        if (w.Children.Count == 0) return;
        bool clips = w.ClipChildren && sized;
        if (clips) PushClip(wr);
        var field = w as InputField;
        foreach (var c in w.Children)
        {
            if (field != null && c == field.TextComponent) DrawFieldText(field, x, y, opacity);
            else DrawWidget(c, x, y, opacity, inClip || clips);
        }
        if (clips) PopClip();
    }

    void DrawSelf(Widget w, Rect wr, float opacity)
    {
        switch (w)
        {
            case Text t: DrawText(t, wr, opacity, 0); break;
            case Slider s: DrawSlider(s, wr, opacity); break;
            case Panel p: DrawPanel(p, wr, opacity); break;
        }
    }

    static Colour Fade(Colour c, float opacity) => c.WithAlpha(c.A * opacity);

    static SKColor ToColor(Colour c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    static SKRect Sk(Rect r) => new(r.X, r.Y, r.Right, r.Bottom);

    void FillRounded(Rect r, float radius, Colour c)
    {
        if (c.A <= 0 || r.W <= 0 || r.H <= 0) return;
        radius = MathF.Min(radius, MathF.Min(r.W, r.H) / 2);
        _fill.Color = ToColor(c);
        if (radius <= 0) _canvas.DrawRect(Sk(r), _fill);
        else _canvas.DrawRoundRect(Sk(r), radius, radius, _fill);
    }

    /// <summary>A border inside the rectangle's edge; lines thinner than a pixel fade instead of vanishing.</summary>
    void Border(Rect r, float radius, float width, Colour c)
    {
        if (c.A <= 0 || width <= 0 || r.W <= 0 || r.H <= 0) return;
        float pixel = 1f / _dpi;
        if (width < pixel) { c = c.WithAlpha(c.A * width / pixel); width = pixel; }
        radius = MathF.Min(radius, MathF.Min(r.W, r.H) / 2);
        float h = width / 2;
        var inner = new SKRect(r.X + h, r.Y + h, r.Right - h, r.Bottom - h);
        _stroke.Color = ToColor(c);
        _stroke.StrokeWidth = width;
        float rr = MathF.Max(0, radius - h);
        if (rr <= 0) _canvas.DrawRect(inner, _stroke);
        else _canvas.DrawRoundRect(inner, rr, rr, _stroke);
    }

    /// <summary>A soft shadow: the shape blurred over <paramref name="s"/>'s blur (a Gaussian edge spanning it).</summary>
    void ShadowOf(Rect r, float radius, Shadow s, float opacity)
    {
        float alpha = s.Colour.A * opacity;
        if (alpha <= 0.002f || r.W <= 0 || r.H <= 0) return;
        radius = MathF.Min(radius, MathF.Min(r.W, r.H) / 2);
        var rect = new SKRect(r.X + s.OffsetX, r.Y + s.OffsetY, r.Right + s.OffsetX, r.Bottom + s.OffsetY);
        float sigma = MathF.Max(s.Blur, 1f / _dpi) / 4f * _dpi;
        _shadow.Color = ToColor(s.Colour.WithAlpha(alpha));
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma, respectCTM: false);
        _shadow.MaskFilter = blur;
        _canvas.DrawRoundRect(rect, radius, radius, _shadow);
        _shadow.MaskFilter = null;
    }

    void DrawPanel(Panel p, Rect wr, float opacity)
    {
        float s = _view.Scale;
        float radius = p.Radius * s;
        if (p.Shadow is { } sh)
            ShadowOf(wr, radius, new Shadow(sh.Colour, sh.Blur * s, sh.OffsetX * s, sh.OffsetY * s), opacity);
        var fill = Fade(p.Colour, opacity);
        if (p is Button { Pressed: true, Interactable: true })
        {
            if (fill.A >= 0.5f) fill = new Colour(fill.R * 0.88f, fill.G * 0.88f, fill.B * 0.88f, fill.A);
            else
            {
                FillRounded(wr, radius, fill);
                fill = new Colour(0, 0, 0, 0.07f * opacity);
            }
        }
        FillRounded(wr, radius, fill);
        if (p.BorderColour is { } bc) Border(wr, radius, p.BorderWidth * s, Fade(bc, opacity));
        if (p is InputField { IsFocused: true }) Border(wr, radius, 1.5f * s, Fade(Theme.Accent, opacity));
        if (string.IsNullOrEmpty(p.Picture)) return;
        if (p.StretchPicture) DrawPictureStretched(p.Picture, wr, Fade(p.PictureTint, opacity));
        else DrawPicture(p.Picture, wr, Fade(p.PictureTint, opacity));
    }

    void Tint(Colour tint)
    {
        _image.ColorFilter?.Dispose();
        _image.ColorFilter = tint is { R: >= 1, G: >= 1, B: >= 1 } ? null : SKColorFilter.CreateBlendMode(ToColor(tint.WithAlpha(1)), SKBlendMode.Modulate);
        _image.Color = SKColors.White.WithAlpha((byte)Math.Clamp((int)MathF.Round(tint.A * 255), 0, 255));
    }

    void DrawPicture(string id, Rect wr, Colour tint)
    {
        if (tint.A <= 0) return;
        float side = MathF.Min(wr.W, wr.H);
        int px = PictureImages.Bucket(side * _dpi);
        if (_pictures.Get(id, px) is not { } image) return;
        var dst = SKRect.Create(Snap(wr.CenterX - side / 2), Snap(wr.CenterY - side / 2), px / _dpi, px / _dpi);
        Tint(tint);
        _canvas.DrawImage(image, SKRect.Create(0, 0, px, px), dst, _sampling, _image);
    }

    void DrawPictureStretched(string id, Rect wr, Colour tint)
    {
        if (tint.A <= 0) return;
        int px = PictureImages.StretchedBucket(MathF.Max(wr.W, wr.H) * _dpi);
        if (_pictures.Get(id, px) is not { } image) return;
        Tint(tint);
        _canvas.DrawImage(image, SKRect.Create(0, 0, px, px), Sk(wr), _sampling, _image);
    }

    void DrawSlider(Slider s, Rect wr, float opacity)
    {
        float sc = _view.Scale;
        float th = MathF.Max(s.TrackHeight * sc, 1f / _dpi);
        var track = new Rect(wr.X, Snap(wr.CenterY - th / 2), wr.W, th);
        FillRounded(track, th / 2, Fade(s.TrackColour, opacity));
        float t = Math.Clamp(s.NormalizedValue, 0, 1);
        if (t > 0) FillRounded(track with { W = MathF.Max(th, wr.W * t) }, th / 2, Fade(s.Fill.Colour, opacity));
        if (!s.ShowHandle) return;
        float r = MathF.Min(wr.H / 2, 11 * sc);
        float cx = wr.X + wr.W * t, cy = wr.CenterY;
        var knob = new Rect(cx - r, cy - r, 2 * r, 2 * r);
        ShadowOf(knob, r, new Shadow(new Colour(0, 0, 0, 0.18f), 4 * sc, 0, 1 * sc), opacity);
        FillRounded(knob, r, Fade(Colour.White, opacity));
        Border(knob, r, 1 * sc, Fade(Theme.Divider, opacity));
    }

    // ---- text ----

    LaidOut LayoutOf(Text t, TextFace face, float widthPx)
    {
        var l = _layouts.GetOrCreateValue(t);
        if (l.Source != t.Content || l.Width != widthPx || l.Px != face.PixelSize || l.Bold != t.Bold || l.Wrap != t.Wrap || l.Ellipsis != t.Ellipsis || l.Lines.Count == 0)
        {
            l.Clear();
            l.Source = t.Content; l.Width = widthPx; l.Px = face.PixelSize; l.Bold = t.Bold; l.Wrap = t.Wrap; l.Ellipsis = t.Ellipsis;
            l.Content = t.Ellipsis && !t.Wrap && !t.Content.Contains('\n') ? TextLayout.Ellipsize(t.Content, widthPx, face.ClusterWidth) : t.Content;
            l.Lines = TextLayout.Layout(l.Content, widthPx, face.ClusterWidth, t.Wrap);
        }
        return l;
    }

    /// <summary>What was last drawn of a label and the width of its widest line, in canvas units; null before it was drawn.</summary>
    public (string Text, float Width)? Drawn(Text t) =>
        _layouts.TryGetValue(t, out var l) && l.Lines.Count > 0 ? (l.Content, l.Lines.Max(x => x.Width) / _dpi / _view.Scale) : null;

    /// <summary>One line's glyphs as runs of one font each, origin at the line's start on its baseline (pixels).</summary>
    SKTextBlob? BlobOf(LaidOut l, int index, TextFace face)
    {
        while (l.Blobs.Count <= index) l.Blobs.Add(null);
        if (l.Blobs[index] is { } ready) return ready;
        var line = l.Lines[index];
        // each glyph with its font and where it starts on the line
        var glyphs = new List<(int Font, ushort Glyph, float X)>();
        float x = 0;
        for (int i = line.Start, end = line.Start + line.Length; i < end;)
        {
            var (cp, len) = TextLayout.ClusterAt(l.Content, i, end);
            var (_, first) = TextLayout.At(l.Content, i);
            if (len > first && face.Shaped(l.Content.Substring(i, len)) is { } shaped)
            {
                for (int k = 0; k < shaped.Glyphs.Length; k++) glyphs.Add((shaped.Font, shaped.Glyphs[k], x + shaped.Offsets[k]));
                x += shaped.Advance;
            }
            else
            {
                for (int j = i; j < i + len;)
                {
                    var (c, n) = TextLayout.At(l.Content, j);
                    j += n;
                    if (c < 32) continue;
                    var g = face.Glyph(c);
                    glyphs.Add((g.Font, g.Glyph, x));
                    x += g.Advance;
                }
            }
            i += len;
        }
        if (glyphs.Count == 0) return null;
        using var builder = new SKTextBlobBuilder();
        for (int s = 0; s < glyphs.Count;)
        {
            int e = s;
            while (e < glyphs.Count && glyphs[e].Font == glyphs[s].Font) e++;
            var ids = new ushort[e - s];
            var xs = new float[e - s];
            for (int k = s; k < e; k++) { ids[k - s] = glyphs[k].Glyph; xs[k - s] = glyphs[k].X; }
            builder.AddHorizontalRun(ids, face.FontAt(glyphs[s].Font), xs, 0);
            s = e;
        }
        var blob = builder.Build();
        l.Blobs[index] = blob;
        return blob;
    }

    /// <summary>Where the first line's box starts (window pixels) and the height of a line.</summary>
    (float Top, float LineHeight) Frame(Text t, Rect wr, TextFace face, int lines)
    {
        float size = face.PixelSize / _dpi;
        float lineH = size * t.LineSpacing;
        float block = size + (lines - 1) * lineH;
        float top = t.VAlign switch
        {
            TextVAlign.Top => wr.Y,
            TextVAlign.Bottom => wr.Bottom - block,
            _ => wr.Y + (wr.H - block) / 2,
        };
        return (top, lineH);
    }

    static float LineX(Text t, Rect wr, float width) => t.Align switch
    {
        TextAlign.Center => wr.X + (wr.W - width) / 2,
        TextAlign.Right => wr.Right - width,
        _ => wr.X,
    };

    void DrawText(Text t, Rect wr, float opacity, float shift)
    {
        if (t.Content.Length == 0) return;
        var colour = Fade(t.Colour, opacity);
        if (colour.A <= 0) return;
        var face = FaceFor(t);
        var layout = LayoutOf(t, face, wr.W * _dpi);
        var (top, lineH) = Frame(t, wr, face, layout.Lines.Count);
        _text.Color = ToColor(colour);
        var clip = _clips.Peek();
        for (int li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            float y = Snap(top + li * lineH);
            if (y > clip.Bottom || y + lineH < clip.Y) continue;
            float x = shift != 0 ? wr.X - shift : Snap(LineX(t, wr, line.Width / _dpi));
            if (BlobOf(layout, li, face) is not { } blob) continue;
            _canvas.Save();
            _canvas.Translate(x, y);
            _canvas.Scale(1f / _dpi);
            _canvas.DrawText(blob, 0, face.Baseline, _text);
            _canvas.Restore();
        }
    }

    /// <summary>
    /// A field's text: scrolled sideways so the caret stays in sight, the selection behind it, the
    /// composition underlined with its own cursor, and the caret; records where each character
    /// stands so a click or a drag can place the caret.
    /// </summary>
    void DrawFieldText(InputField f, float px, float py, float opacity)
    {
        var t = f.TextComponent;
        if (!t.ShownSelf) return;
        opacity *= t.Opacity;
        var wr = ToWindow(px + t.Rect.X, py + t.Rect.Y, t.Rect.W, t.Rect.H);
        var face = FaceFor(t);
        var content = t.Content;
        float k = 1f / _dpi;
        // the x (logical pixels from the text's start) of every position in what is shown
        float XOf(int shownIndex) => TextLayout.Measure(content, 0, Math.Clamp(shownIndex, 0, content.Length), face.ClusterWidth) * k;
        float full = XOf(content.Length);
        var view = _fields.GetOrCreateValue(f);
        var comp = f.ShownComposition;
        int caretShown = f.IsComposing ? comp.Start + comp.Cursor : f.ShownIndex(f.Caret);
        float caretX = XOf(caretShown);
        float caretW = MathF.Max(1.5f * _view.Scale, k);
        if (full + caretW <= wr.W) view.Scroll = 0;
        else
        {
            if (caretX - view.Scroll > wr.W - caretW) view.Scroll = caretX - wr.W + caretW;
            if (caretX - view.Scroll < 0) view.Scroll = caretX;
            view.Scroll = Math.Clamp(view.Scroll, 0, full + caretW - wr.W);
        }
        float x0 = view.Scroll > 0 ? wr.X - view.Scroll : Snap(LineX(t, wr, full));
        float h = face.PixelSize * k * 1.25f;
        float midY = wr.CenterY;

        if (f.IsFocused)
        {
            // caret stops: each character boundary of the text and where it is shown
            var stops = new List<(int Index, float X)>();
            for (int i = 0; ; i += StringInfo.GetNextTextElementLength(f.Text, i))
            {
                stops.Add((i, x0 + XOf(f.ShownIndex(i))));
                if (i >= f.Text.Length) break;
            }
            var view0 = _view;
            f.CaretAt = canvasX =>
            {
                float wx = view0.X(canvasX);
                var best = stops[0];
                foreach (var s in stops) if (MathF.Abs(s.X - wx) < MathF.Abs(best.X - wx)) best = s;
                return best.Index;
            };
            if (f.HasSelection && !f.IsComposing)
            {
                float a = x0 + XOf(f.ShownIndex(f.SelectionStart)), b = x0 + XOf(f.ShownIndex(f.SelectionEnd));
                FillRounded(new Rect(Snap(a), Snap(midY - h / 2), MathF.Max(k, Snap(b) - Snap(a)), Snap(h)), 0, Fade(Theme.Accent.WithAlpha(0.22f), opacity));
            }
        }
        if (!t.Active) return;
        // a text longer than the field scrolls inside its padding, never over it
        PushClip(new Rect(wr.X - caretW, wr.Y, wr.W + 2 * caretW, wr.H));
        if (content.Length > 0) DrawText(t, wr, opacity, view.Scroll);
        if (f.IsComposing)
        {
            float a = x0 + XOf(comp.Start), b = x0 + XOf(comp.Start + comp.Length);
            var (top, _) = Frame(t, wr, face, 1);
            float under = Snap(top + (face.Baseline + face.PixelSize * 0.12f) * k);
            FillRounded(new Rect(a, under, MathF.Max(k, b - a), MathF.Max(k, 1f * _view.Scale)), 0, Fade(t.Colour, opacity));
        }
        if (f.IsFocused)
        {
            var caret = new Rect(Snap(x0 + caretX), Snap(midY - h / 2), caretW, h);
            CaretRect = caret;
            // the caret blinks, but stays while composing: it is the composition's cursor then
            if (f.IsComposing || (_time % 1.0) < 0.6) FillRounded(caret, 0, Fade(Theme.Accent, opacity));
        }
        PopClip();
    }

    public void Dispose()
    {
        _pictures.Dispose();
        _fill.Dispose(); _stroke.Dispose(); _shadow.Dispose(); _image.Dispose(); _text.Dispose();
    }
}
