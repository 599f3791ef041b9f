using Dugout.Desktop;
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
