using Raylib_cs;

namespace Dugout.Desktop;

/// <summary>Textures of the drawn pictures, rasterised once per id and pixel size.</summary>
public sealed unsafe class PictureTextures : IDisposable
{
    readonly Dictionary<(string Id, int Px), Texture2D> _cache = new();
    readonly HashSet<string> _unknown = new();

    public static int Bucket(float px) => Math.Clamp((int)MathF.Ceiling(px), 4, 512);

    /// <summary>Big stretched drawings come in steps of 8 pixels, so a size known ahead meets the one drawn.</summary>
    public static int StretchedBucket(float px) => Math.Clamp((int)MathF.Ceiling(px / 8) * 8, 8, 512);

    readonly System.Collections.Concurrent.ConcurrentDictionary<(string Id, int Px), Task<byte[]?>> _ahead = new();

    /// <summary>Rasterises a drawing on a worker thread now, so its first use does not stall a frame.</summary>
    public void Prewarm(string id, int px) => _ahead.GetOrAdd((id, px), k => Task.Run(() => PictureArt.Render(k.Id, k.Px)));

    public Texture2D? Get(string id, int px)
    {
        if (_cache.TryGetValue((id, px), out var t)) return t;
        if (_unknown.Contains(id)) return null;
        var bytes = _ahead.TryRemove((id, px), out var ready) ? ready.GetAwaiter().GetResult() : PictureArt.Render(id, px);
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
