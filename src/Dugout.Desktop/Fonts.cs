using Dugout.Platform;

namespace Dugout.Desktop;

/// <summary>
/// The glyph atlases in use, by face and pixel size. Every codepoint seen in any text joins one
/// shared set, so a text that shows up later at another size needs no second growth step.
/// </summary>
public sealed class Fonts : IDisposable
{
    // the glyphs every screen needs anyway: Latin letters, digits, punctuation, the password dot
    static readonly int[] Base = Enumerable.Range(32, 95).Concat([0x2022, 0x00B7, 0x2026, 0x20A9]).ToArray();

    readonly byte[] _regular;
    readonly byte[]? _bold;
    readonly Dictionary<(bool Bold, int Px), GlyphAtlas> _atlases = new();
    readonly HashSet<int> _seen = new(Base);

    public FontFaces Faces { get; }
    public bool HasBoldFace => _bold != null;
    public int Growths { get; private set; }

    public Fonts(FontFaces faces)
    {
        Faces = faces;
        try
        {
            _regular = File.ReadAllBytes(faces.Regular);
            _bold = faces.Bold != null ? File.ReadAllBytes(faces.Bold) : null;
        }
        catch (IOException e)
        {
            throw new StartupException($"the font \"{faces.Regular}\" could not be read: {e.Message}\n{FontLocator.MissingFontHelp}");
        }
        Log.Debug($"font: {Path.GetFileName(faces.Regular)}" + (faces.Bold != null ? $", bold {Path.GetFileName(faces.Bold)}" : ", no bold face"));
    }

    public static int Bucket(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), 6, 200);

    /// <summary>The atlas for a face and size, created with every codepoint seen so far.</summary>
    public GlyphAtlas Atlas(bool bold, int px)
    {
        bold &= _bold != null;
        if (!_atlases.TryGetValue((bold, px), out var a))
        {
            a = new GlyphAtlas(bold ? _bold! : _regular, px);
            a.Add(_seen);
            _atlases[(bold, px)] = a;
        }
        return a;
    }

    public bool Covers(GlyphAtlas atlas, string text)
    {
        for (int i = 0; i < text.Length;)
        {
            var (cp, len) = TextLayout.At(text, i);
            i += len;
            if (cp >= 32 && !atlas.Has(cp)) return false;
        }
        return true;
    }

    /// <summary>Makes sure the atlas has every codepoint of <paramref name="text"/>; grows it by what is missing.</summary>
    public void Ensure(GlyphAtlas atlas, string text)
    {
        List<int>? missing = null;
        for (int i = 0; i < text.Length;)
        {
            var (cp, len) = TextLayout.At(text, i);
            i += len;
            if (cp < 32 || atlas.Has(cp)) continue;
            (missing ??= new()).Add(cp);
        }
        if (missing == null) return;
        foreach (var cp in missing) _seen.Add(cp);
        atlas.Add(_seen);
        Growths++;
    }

    public int AtlasCount => _atlases.Count;
    public int GlyphCount => _seen.Count;

    public void Dispose()
    {
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
    }
}
