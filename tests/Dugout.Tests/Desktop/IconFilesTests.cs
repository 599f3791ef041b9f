/*
 * Runs the icon writer into a temporary folder and checks its files against the icon rendered in
 * memory. Decode is a small PNG reader that accepts just the layout expected here, and BitwiseCrc
 * recomputes each chunk's checksum without using the writer's code.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Dugout.Desktop;
using Dugout.Desktop.Window;

namespace Dugout.Tests.Desktop;

public class IconFilesTests
{
    [Fact]
    public void Write_icons_lays_out_a_theme_folder_whose_pngs_decode_to_the_window_icon()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dugout-icons-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder does not exist yet; Run has to create it along with the size folders.
            Assert.Equal(0, IconFiles.Run([dir, "app"]));
            foreach (var size in IconFiles.Sizes)
            {
                var (w, h, rgba) = Decode(File.ReadAllBytes(Path.Combine(dir, $"{size}x{size}", "apps", "app.png")));
                Assert.Equal((size, size), (w, h));
                Assert.Equal(AppIcon.Render(size).Rgba, rgba);
            }
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData(".hidden")]
    [InlineData("")]
    public void A_name_that_is_not_a_plain_file_name_is_refused(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "dugout-icons-" + Guid.NewGuid().ToString("N"));
        // Exit code 2 and no folder: the name is refused before anything is written.
        Assert.Equal(2, IconFiles.Run([dir, name]));
        Assert.False(Directory.Exists(dir));
    }

    /// <summary>Reads an 8-bit RGBA PNG of unfiltered rows, checking each chunk's CRC.</summary>
    static (int W, int H, byte[] Rgba) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int w = 0, h = 0, at = 8;
        var idat = new MemoryStream();
        string type;
        do
        {
            // A chunk is a big-endian length, a four-letter type, the body and a CRC.
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            type = Encoding.ASCII.GetString(png, at + 4, 4);
            var body = png.AsSpan(at + 8, length);
            // The CRC covers the type and the body but not the length field, hence length + 4
            // bytes from at + 4.
            Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)), BitwiseCrc(png.AsSpan(at + 4, length + 4)));
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Bit depth 8, colour type 6 (RGBA), then standard compression and filtering, and
                // no interlacing.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, body[8..13].ToArray());
            }
            if (type == "IDAT") idat.Write(body);
            // Length, type and CRC take 12 bytes, so a 13-byte IHDR at 8 puts the next chunk at
            // 33.
            at += 12 + length;
        } while (type != "IEND");
        // The IDAT bodies joined together form one zlib stream, read from its start.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is a filter byte plus four bytes a pixel: a 16 pixel square gives 16 * 65 =
        // 1040.
        Assert.Equal(h * (w * 4 + 1), rows.Length);
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Filter 0 means the row holds plain pixel bytes, so copying them is enough.
            Assert.Equal(0, rows[y * (w * 4 + 1)]);
            Array.Copy(rows, y * (w * 4 + 1) + 1, rgba, y * w * 4, w * 4);
        }
        return (w, h, rgba);
    }

    static uint BitwiseCrc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            // Negating the low bit gives a mask of all ones or zero, so the polynomial is applied
            // only when the bit shifted out is 1.
            for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
        }
        return ~c;
    }
}
