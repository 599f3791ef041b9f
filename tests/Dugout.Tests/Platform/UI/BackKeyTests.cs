using Dugout.Core;
using Dugout.Platform;
using Dugout.Tests.Discovery;

namespace Dugout.Tests.Platform.UI;

/// <summary>The back key goes to the shown dialogs through the shell's dialog stack, in each screen's order, before the screen.</summary>
public class BackKeyTests
{
    // scene; the dialogs opened, in that order; then, per press, what is still shown after it ("" none) or "→N" for a scene load
    public static TheoryData<int, string[], string[]> Cases => new()
    {
        // the search notice first; then the quit confirmation, which the back key closes again
        { SceneIndex.Home, ["_searchDialog"], ["", "_quitDialog", "", "_quitDialog"] },
        { SceneIndex.FilteredList, ["_dialogDatePicker", "_dialogLimitScrap"], ["_dialogDatePicker", "", "→1"] },
        // the screen's order holds whichever opened first
        { SceneIndex.FilteredList, ["_dialogLimitScrap", "_dialogDatePicker"], ["_dialogDatePicker", "", "→1"] },
        { SceneIndex.SearchFilter, ["_dialogPlacePicker"], ["", "→2"] },
        { SceneIndex.Settings, ["_dialogLogout"], ["", "→4"] },
        { SceneIndex.ProfileSettings, ["_dialogPlacePicker", "_dialogProfileImage"], ["_dialogPlacePicker", "", "→4"] },
        { SceneIndex.NewMember2, ["_dialogSimpleAddress"], ["", "", ""] },
        { SceneIndex.Withdraw, ["_dialogFailWithdraw", "_dialogWithdraw"], ["_dialogFailWithdraw", "", "→8"] },
        { SceneIndex.MakePost, ["_dialogQuitMakePost", "_dialogPlaceNull"], ["_dialogQuitMakePost", "→1"] },
        // an untouched form leaves at once
        { SceneIndex.MakePost, [], ["→1"] },
        { SceneIndex.Notice, [], ["→8"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_press_closes_the_first_shown_dialog_in_the_screen_s_order_and_only_then_navigates(int scene, string[] open, string[] after)
    {
        var f = new DiscoveryFixture();
        f.Load(scene);
        var watched = open.Concat(after.Where(a => a.Length > 0 && a[0] != '→')).Distinct().ToArray();
        foreach (var name in open)
        {
            Find(f, name).SetActive(true);
            f.Host.Step(1);
        }
        for (int press = 0; press < after.Length; press++)
        {
            f.Host.Key(Key.Escape);
            f.Host.Step(1);
            var expected = after[press];
            if (expected.StartsWith('→'))
            {
                Assert.Equal(int.Parse(expected[1..]), f.Host.Shell.SceneIndex);
                return;
            }
            Assert.Equal(scene, f.Host.Shell.SceneIndex);
            foreach (var name in watched)
                Assert.True((name == expected) == Find(f, name).Active, $"press {press + 1}: {name} {(name == expected ? "hidden" : "shown")}");
        }
    }

    static Dugout.Platform.UI.Widget Find(DiscoveryFixture f, string name) =>
        f.Host.Shell.Root.Find(name) ?? throw new InvalidOperationException("no widget " + name + " in scene " + f.Host.Shell.SceneIndex);

    [Fact]
    public void A_failure_notice_shown_over_a_screen_s_dialog_takes_the_back_key_first()
    {
        var f = new DiscoveryFixture();
        f.Load(SceneIndex.Settings);
        Find(f, "_dialogLogout").SetActive(true);
        f.Host.Step(1);
        f.Host.Shell.FindBehaviours<global::Dugout.FailureNotice>().Single().Show("연결이 끊겼습니다");
        f.Host.Step(1);
        f.Host.Key(Key.Escape);
        Assert.False(f.Host.Find("_dialogFailure")!.Active);
        Assert.True(Find(f, "_dialogLogout").Active);
        f.Host.Key(Key.Escape);
        Assert.False(Find(f, "_dialogLogout").Active);
        Assert.Equal(SceneIndex.Settings, f.Host.Shell.SceneIndex);
    }
}
