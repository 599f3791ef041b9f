using Raylib_cs;

namespace Dugout.Desktop;

/// <summary>Textures of the drawn pictures, rasterised once per id and pixel size.</summary>
public sealed unsafe class PictureTextures : IDisposable
{
    readonly Dictionary<(string Id, int Px), Texture2D> _cache = new();
    readonly HashSet<string> _unknown = new();

    public static int Bucket(float px) => Math.Clamp((int)MathF.Ceiling(px), 4, 512);

    public Texture2D? Get(string id, int px)
    {
        if (_cache.TryGetValue((id, px), out var t)) return t;
        if (_unknown.Contains(id)) return null;
        var bytes = PictureArt.Render(id, px);
        if (bytes == null)
        {
            _unknown.Add(id);
            Dugout.Platform.Log.Debug($"no picture drawn for \"{id}\"");
            return null;
        }
        fixed (byte* data = bytes)
        {
            var img = new Image { Data = data, Width = px, Height = px, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        _cache[(id, px)] = t;
        return t;
    }

    public void Dispose()
    {
        foreach (var t in _cache.Values) Raylib.UnloadTexture(t);
        _cache.Clear();
    }
}
