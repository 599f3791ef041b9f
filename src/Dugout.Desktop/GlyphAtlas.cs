using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dugout.Desktop;

/// <summary>
/// One face at one pixel size: only the codepoints asked for are rasterised, and new ones are added
/// to the glyphs already made (the atlas texture is rebuilt, old glyphs are not rasterised again).
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    public const int Padding = 2;

    readonly byte[] _fontData;
    readonly List<GlyphInfo> _glyphs = new();
    readonly Dictionary<int, int> _index = new();
    Rectangle[] _recs = [];

    public int PixelSize { get; }
    public Texture2D Texture { get; private set; }
    public int Rebuilds { get; private set; }

    public GlyphAtlas(byte[] fontData, int pixelSize)
    {
        _fontData = fontData;
        PixelSize = pixelSize;
    }

    public bool Has(int codepoint) => _index.ContainsKey(codepoint);

    public bool TryGet(int codepoint, out int index) => _index.TryGetValue(codepoint, out index);

    public float Advance(int index)
    {
        var g = _glyphs[index];
        return g.AdvanceX != 0 ? g.AdvanceX : _recs[index].Width;
    }

    public ref readonly GlyphInfo Glyph(int index) => ref CollectionsMarshal.AsSpan(_glyphs)[index];
    public Rectangle Rec(int index) => _recs[index];

    /// <summary>Rasterises the codepoints not yet present and rebuilds the atlas with them.</summary>
    public void Add(IReadOnlyCollection<int> codepoints)
    {
        var missing = codepoints.Where(c => !_index.ContainsKey(c)).Distinct().ToArray();
        if (missing.Length == 0 && Texture.Id != 0) return;
        if (missing.Length > 0)
        {
            GlyphInfo* made;
            fixed (byte* data = _fontData)
            fixed (int* cps = missing)
                made = Raylib.LoadFontData(data, _fontData.Length, PixelSize, cps, missing.Length, FontType.Default);
            if (made == null) throw new StartupException("the font file could not be read (is it a TrueType or OpenType font?)");
            for (int i = 0; i < missing.Length; i++)
            {
                _index[missing[i]] = _glyphs.Count;
                _glyphs.Add(made[i]);
            }
            // the glyph images now belong to this atlas; only the array is freed
            Raylib.MemFree(made);
        }
        Rebuild();
    }

    void Rebuild()
    {
        var glyphs = CollectionsMarshal.AsSpan(_glyphs);
        Rectangle* recs = null;
        Image atlas;
        fixed (GlyphInfo* g = glyphs)
            atlas = Raylib.GenImageFontAtlas(g, &recs, glyphs.Length, PixelSize, Padding, 0);
        _recs = new Rectangle[glyphs.Length];
        for (int i = 0; i < _recs.Length; i++) _recs[i] = recs[i];
        Raylib.MemFree(recs);
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
        Raylib.UnloadImage(atlas);
        Rebuilds++;
    }

    public void Dispose()
    {
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
        foreach (var g in _glyphs) Raylib.UnloadImage(g.Image);
        _glyphs.Clear();
        _index.Clear();
    }
}
