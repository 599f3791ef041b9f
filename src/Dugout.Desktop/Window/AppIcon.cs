/*
 * Builds an RGBA icon by laying the logo picture's alpha, as white, over an accent-coloured
 * rounded tile, and throws when the logo cannot be rendered.
 */
using Dugout.Platform.Notifications;
using Dugout.Platform.UI;
using Dugout.Desktop.Drawing;

namespace Dugout.Desktop.Window;

/// <summary>The app's icon as pixels: the white logo on an accent tile with rounded corners, as on the entry screen.</summary>
public static class AppIcon
{
    public static NotificationIcon Render(int size = 64)
    {
        var logo = PictureArt.Render(Pictures.Logo, (int)(size * 0.7f)) ?? throw new InvalidOperationException("no logo picture");
        int inner = (int)(size * 0.7f), offset = (size - inner) / 2;
        var (ar, ag, ab) = Theme.Accent.ToRgb255();
        float radius = size * 0.22f;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // coverage of the rounded tile at this pixel
                float dx = MathF.Max(MathF.Abs(x + 0.5f - size / 2f) - (size / 2f - radius), 0);
                float dy = MathF.Max(MathF.Abs(y + 0.5f - size / 2f) - (size / 2f - radius), 0);
                // Distance past the straight part of the tile, turned into a one-pixel soft edge.
                // At size 64 the radius is 14.08: the corner pixel is 19.2 away and gets 0, the
                // middle of an edge 13.58 away and gets 1.
                float tile = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                float mark = 0;
                int lx = x - offset, ly = y - offset;
                if (lx >= 0 && ly >= 0 && lx < inner && ly < inner) mark = logo[(ly * inner + lx) * 4 + 3] / 255f;
                int o = (y * size + x) * 4;
                // The logo's alpha mixes accent towards white, while the tile's coverage goes only
                // into alpha, so the colours are not premultiplied.
                rgba[o] = (byte)MathF.Round(ar + (255 - ar) * mark);
                rgba[o + 1] = (byte)MathF.Round(ag + (255 - ag) * mark);
                rgba[o + 2] = (byte)MathF.Round(ab + (255 - ab) * mark);
                rgba[o + 3] = (byte)MathF.Round(255 * tile);
            }
        return new NotificationIcon(size, size, rgba);
    }
}
