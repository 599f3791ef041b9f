/*
 * Checks the picture drawings by rendering them to raw pixel bytes, four per pixel with alpha
 * last, and judging the pixels instead of comparing with saved images. One class goes through the
 * listed picture ids; the other samples the baseball field at positions taken from the table that
 * places the players.
 */
using Dugout.Desktop.Drawing;
using Dugout.Platform.UI;

namespace Dugout.Tests.Desktop;

public class PictureArtTests
{
    [Fact]
    public void Every_picture_id_is_drawn_and_the_five_profiles_differ()
    {
        var drawn = new Dictionary<string, byte[]>();
        foreach (var id in Pictures.All)
        {
            var px = PictureArt.Render(id, 32);
            Assert.True(px != null, $"no drawing for {id}");
            // Counts pixels whose alpha, the fourth byte, is over 128. Of 1024 pixels 20 to 984
            // may be covered, so a blank drawing and a full square both fail.
            int covered = Enumerable.Range(0, 32 * 32).Count(i => px![i * 4 + 3] > 128);
            // something visible, and not a filled square
            Assert.InRange(covered, 20, 32 * 32 - 40);
            drawn[id] = px!;
        }
        var profiles = Enumerable.Range(0, Pictures.ProfileCount).Select(i => Convert.ToHexString(drawn[Pictures.Profile(i)])).ToHashSet();
        Assert.Equal(Pictures.ProfileCount, profiles.Count);
        Assert.Null(PictureArt.Render("icon/none", 32));
    }
}

public class FieldArtTests
{
    [Fact]
    public void The_field_is_grass_to_its_edges_with_the_second_base_bag_where_the_table_puts_it()
    {
        const int size = 120;
        var px = PictureArt.Render(Pictures.Field, size)!;
        (int R, int G, int B, int A) At(float x, float y)
        {
            // Turns fractions of the picture into a byte offset: (0.5, 0.2) at size 120 is column
            // 60, row 24, so (24 * 120 + 60) * 4 = 11760.
            int o = ((int)(y * size) * size + (int)(x * size)) * 4;
            return (px[o], px[o + 1], px[o + 2], px[o + 3]);
        }
        // opaque and green away from the corners
        var mid = At(0.5f, 0.2f);
        Assert.Equal(255, mid.A);
        Assert.True(mid.G > mid.R && mid.G > mid.B, $"not grass: {mid}");
        // the bag between the shortstop and the second baseman is white
        var shortStop = Dugout.Core.Positions.BySlot(5);
        var second = Dugout.Core.Positions.BySlot(3);
        float cx = (shortStop.DiamondX + second.DiamondX) / 2, cy = (shortStop.DiamondY + second.DiamondY) / 2;
        // Takes 81 samples, up to four pixels each way, so the bag need not lie exactly on the
        // midpoint.
        var near = from dx in Enumerable.Range(-4, 9) from dy in Enumerable.Range(-4, 9) select At(cx + dx / (float)size, cy + dy / (float)size);
        Assert.Contains(near, c => c.R > 245 && c.G > 245 && c.B > 245);
    }
}
