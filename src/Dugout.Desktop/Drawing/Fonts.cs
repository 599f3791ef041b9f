using Dugout.Platform;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Dugout.Desktop.Drawing;

/// <summary>
/// The app's faces (the Korean font, its bold face when there is one) and, for characters they
/// lack (emoji, rare Hanja), the fonts fontconfig picks for each, so no character draws as nothing.
/// A <see cref="TextFace"/> is one weight at one pixel size: it measures with the glyphs it draws.
/// </summary>
public sealed class Fonts : IDisposable
{
    readonly SKTypeface _regular;
    readonly SKTypeface? _bold;
    readonly Dictionary<(bool Bold, int Px), TextFace> _faces = new();
    readonly Dictionary<(int Codepoint, bool Bold), SKTypeface?> _fallbacks = new();
    readonly HashSet<int> _seen = new();

    public FontFaces Files { get; }
    public bool HasBoldFace => _bold != null;

    public Fonts(FontFaces files)
    {
        Files = files;
        _regular = Load(files.Regular);
        if (!Covers(_regular, '가') || !Covers(_regular, '한'))
            throw new StartupException($"The font \"{files.Regular}\" has no Hangul: every Korean text would be blank.\n{FontLocator.MissingFontHelp}");
        _bold = files.Bold != null ? TryLoad(files.Bold) : null;
        if (_bold != null && !Covers(_bold, '가')) _bold = null;
        Log.Debug($"font: {Path.GetFileName(files.Regular)}" + (_bold != null ? $", bold {Path.GetFileName(files.Bold)}" : ", no bold face"));
    }

    static SKTypeface Load(string path) =>
        TryLoad(path) ?? throw new StartupException($"The font \"{path}\" could not be read (is it a TrueType or OpenType font?).\n{FontLocator.MissingFontHelp}");

    static SKTypeface? TryLoad(string path)
    {
        try { return File.Exists(path) ? SKTypeface.FromFile(path) : null; }
        catch (Exception e) when (e is IOException or ArgumentException) { return null; }
    }

    static bool Covers(SKTypeface face, int codepoint)
    {
        using var font = new SKFont(face);
        return font.GetGlyph(codepoint) != 0;
    }

    /// <summary>Line boxes come in whole pixels, so lines of one size stand on the same grid.</summary>
    public static int Bucket(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), 6, 200);

    /// <summary>The face for a weight and a line-box height in pixels.</summary>
    public TextFace Face(bool bold, int px)
    {
        if (!_faces.TryGetValue((bold, px), out var f))
        {
            var primary = bold && _bold != null ? _bold : _regular;
            f = new TextFace(this, primary, bold, fakeBold: bold && _bold == null, px);
            _faces[(bold, px)] = f;
        }
        return f;
    }

    /// <summary>The font fontconfig picks for a character the app's face lacks; null when none has it.</summary>
    internal SKTypeface? FallbackFor(int codepoint, bool bold)
    {
        _seen.Add(codepoint);
        if (_fallbacks.TryGetValue((codepoint, bold), out var t)) return t;
        var style = bold ? SKFontStyle.Bold : SKFontStyle.Normal;
        // pictographs ask for the emoji presentation first, so the colour emoji font wins over a plain symbol font
        if (IsPictograph(codepoint))
        {
            t = SKFontManager.Default.MatchCharacter(null, style.Weight, style.Width, style.Slant, ["und-Zsye"], codepoint);
            if (t != null && !Covers(t, codepoint)) t = null;
        }
        t ??= SKFontManager.Default.MatchCharacter(_regular.FamilyName, style.Weight, style.Width, style.Slant, ["ko"], codepoint);
        if (t != null && !Covers(t, codepoint)) t = null;
        _fallbacks[(codepoint, bold)] = t;
        if (t != null) Log.Debug($"font: U+{codepoint:X4} from {t.FamilyName}");
        return t;
    }

    internal void Saw(int codepoint) => _seen.Add(codepoint);

    static bool IsPictograph(int cp) => cp is >= 0x1F000 and <= 0x1FAFF or >= 0x2600 and <= 0x27BF or >= 0x2B00 and <= 0x2BFF;

    public int FaceCount => _faces.Count;
    /// <summary>Distinct codepoints drawn so far, at any size.</summary>
    public int GlyphCount => _seen.Count;
    /// <summary>Characters drawn from a font other than the app's own.</summary>
    public int FallbackCount => _fallbacks.Values.Count(v => v != null);

    public void Dispose()
    {
        foreach (var f in _faces.Values) f.Dispose();
        _faces.Clear();
    }
}

/// <summary>
/// One weight at one line-box height: which font and glyph draws each codepoint and how far it
/// advances (pixels). The em size is chosen so that ascent plus descent fill the line box.
/// </summary>
public sealed class TextFace : IDisposable
{
    public readonly record struct GlyphRef(int Font, ushort Glyph, float Advance);

    readonly Fonts _fonts;
    readonly bool _bold;
    readonly List<SKFont> _fontsAtSize = new();
    readonly Dictionary<SKTypeface, int> _fontIndex = new();
    readonly Dictionary<int, GlyphRef> _glyphs = new();
    readonly float _emPerBox;

    /// <summary>The line box's height in pixels.</summary>
    public int PixelSize { get; }
    /// <summary>From the top of the line box to the baseline, pixels.</summary>
    public float Baseline { get; }

    internal TextFace(Fonts fonts, SKTypeface primary, bool bold, bool fakeBold, int px)
    {
        _fonts = fonts;
        _bold = bold;
        PixelSize = px;
        using var probe = new SKFont(primary, 100);
        var m = probe.Metrics;
        float box = -m.Ascent + m.Descent;
        _emPerBox = box > 0 ? 100f / box : 1f;
        var font = Make(primary, fakeBold);
        Baseline = -font.Metrics.Ascent;
        _fontsAtSize.Add(font);
        _fontIndex[primary] = 0;
        _fakeBold = fakeBold;
    }

    readonly bool _fakeBold;

    SKFont Make(SKTypeface face, bool embolden) => new(face, PixelSize * _emPerBox)
    {
        Subpixel = true,
        Edging = SKFontEdging.Antialias,
        Hinting = SKFontHinting.Slight,
        Embolden = embolden,
        LinearMetrics = false,
    };

    public SKFont FontAt(int index) => _fontsAtSize[index];

    public GlyphRef Glyph(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var g)) return g;
        _fonts.Saw(codepoint);
        var primary = _fontsAtSize[0];
        ushort id = primary.GetGlyph(codepoint);
        int index = 0;
        if (id == 0 && codepoint >= 32 && _fonts.FallbackFor(codepoint, _bold) is { } other)
        {
            if (!_fontIndex.TryGetValue(other, out index))
            {
                index = _fontsAtSize.Count;
                // a fallback matches the line box's em size, not its own metrics: it sits on the same baseline
                _fontsAtSize.Add(new SKFont(other, primary.Size) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.Slight, Embolden = _fakeBold });
                _fontIndex[other] = index;
            }
            id = _fontsAtSize[index].GetGlyph(codepoint);
        }
        var font = _fontsAtSize[index];
        float advance = font.GetGlyphWidths([id], out _)[0];
        g = new GlyphRef(index, id, advance);
        _glyphs[codepoint] = g;
        return g;
    }

    public float Advance(int codepoint) => codepoint < 32 ? 0 : Glyph(codepoint).Advance;

    /// <summary>A character of several codepoints (an emoji with a skin tone or joined to others, a syllable of conjoining jamo), shaped as one.</summary>
    public readonly record struct ClusterGlyphs(int Font, ushort[] Glyphs, float[] Offsets, float Advance);

    readonly Dictionary<string, ClusterGlyphs?> _clusters = new();

    /// <summary>The width of one cluster: <paramref name="length"/> UTF-16 units of <paramref name="text"/> from <paramref name="start"/>.</summary>
    public float ClusterWidth(string text, int start, int length)
    {
        var (cp, len) = TextLayout.At(text, start);
        if (len >= length) return Advance(cp);
        return Shaped(text.Substring(start, length)) is { } c ? c.Advance : TextLayout.Summed(Advance)(text, start, length);
    }

    /// <summary>
    /// The cluster shaped by the font that has its first codepoint; null where shaping does not help
    /// (a control character in it, or the font does not know the sequence): then each codepoint draws on its own.
    /// </summary>
    public ClusterGlyphs? Shaped(string cluster)
    {
        if (_clusters.TryGetValue(cluster, out var ready)) return ready;
        ClusterGlyphs? result = null;
        var (first, _) = TextLayout.At(cluster, 0);
        if (first >= 32 && !cluster.Any(c => c < 32))
        {
            var font = _fontsAtSize[Glyph(first).Font];
            using var shaper = new SKShaper(font.Typeface);
            var shaped = shaper.Shape(cluster, font);
            if (shaped.Codepoints.Length > 0 && shaped.Codepoints.All(g => g != 0))
                result = new ClusterGlyphs(Glyph(first).Font, shaped.Codepoints.Select(g => (ushort)g).ToArray(), shaped.Points.Select(p => p.X).ToArray(), shaped.Width);
        }
        _clusters[cluster] = result;
        return result;
    }

    public void Dispose()
    {
        foreach (var f in _fontsAtSize) f.Dispose();
        _fontsAtSize.Clear();
    }
}
