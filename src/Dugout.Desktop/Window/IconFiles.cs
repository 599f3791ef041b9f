using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Dugout.Desktop.Window;

/// <summary>
/// Writes the app's icon as PNG files in the folder layout of an icon theme (SIZExSIZE/apps/NAME.png),
/// so the installed launcher entry shows the same tile as the window and the notifications, rendered
/// from the same code rather than kept as image files.
/// </summary>
public static class IconFiles
{
    public const string Verb = "write-icons";

    /// <summary>The sizes desktops look up in the hicolor theme.</summary>
    public static readonly int[] Sizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    public static int Run(List<string> args)
    {
        if (args.Count != 2 || args[1].Length == 0 || args[1].IndexOfAny(['/', '\\']) >= 0 || args[1].StartsWith('.'))
        {
            Console.Error.WriteLine($"usage: {Verb} FOLDER NAME   (writes FOLDER/SIZExSIZE/apps/NAME.png)");
            return 2;
        }
        foreach (var size in Sizes)
        {
            var file = Path.Combine(args[0], $"{size}x{size}", "apps", args[1] + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var icon = AppIcon.Render(size);
            File.WriteAllBytes(file, Png(icon.Width, icon.Height, icon.Rgba));
        }
        return 0;
    }

    /// <summary>An 8-bit RGBA PNG of the pixels (rows top to bottom, no filtering).</summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("the pixels do not match the size", nameof(rgba));
        var raw = new byte[height * (width * 4 + 1)];
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(rgba, y * width * 4, raw, y * (width * 4 + 1) + 1, width * 4);
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
