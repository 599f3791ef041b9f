using System.Collections.Concurrent;
using SkiaSharp;

namespace Dugout.Desktop.Drawing;

/// <summary>Images of the drawn pictures, rasterised once per id and pixel size.</summary>
public sealed class PictureImages : IDisposable
{
    readonly Dictionary<(string Id, int Px), SKImage> _cache = new();
    readonly HashSet<string> _unknown = new();
    readonly ConcurrentDictionary<(string Id, int Px), Task<byte[]?>> _ahead = new();

    public static int Bucket(float px) => Math.Clamp((int)MathF.Ceiling(px), 4, 512);

    /// <summary>Big stretched drawings come in steps of 8 pixels, so a size known ahead meets the one drawn.</summary>
    public static int StretchedBucket(float px) => Math.Clamp((int)MathF.Ceiling(px / 8) * 8, 8, 512);

    /// <summary>Rasterises a drawing on a worker thread now, so its first use does not stall a frame.</summary>
    public void Prewarm(string id, int px) => _ahead.GetOrAdd((id, px), k => Task.Run(() => PictureArt.Render(k.Id, k.Px)));

    public SKImage? Get(string id, int px)
    {
        if (_cache.TryGetValue((id, px), out var image)) return image;
        if (_unknown.Contains(id)) return null;
        var bytes = _ahead.TryRemove((id, px), out var ready) ? ready.GetAwaiter().GetResult() : PictureArt.Render(id, px);
        if (bytes == null)
        {
            _unknown.Add(id);
            Dugout.Platform.Log.Debug($"no picture drawn for \"{id}\"");
            return null;
        }
        image = FromRgba(bytes, px, px);
        _cache[(id, px)] = image;
        return image;
    }

    /// <summary>An image of straight-alpha RGBA bytes.</summary>
    public static SKImage FromRgba(byte[] rgba, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var data = SKData.CreateCopy(rgba);
        return SKImage.FromPixels(info, data, width * 4) ?? throw new InvalidOperationException("the picture could not be made into an image");
    }

    public void Dispose()
    {
        foreach (var i in _cache.Values) i.Dispose();
        _cache.Clear();
    }
}
