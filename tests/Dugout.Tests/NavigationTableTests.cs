using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.UI;
using Dugout.Tests.Discovery;

namespace Dugout.Tests;

/// <summary>Where the back key, the back chevron and the navigation buttons of every real screen lead.</summary>
public sealed class NavigationTableTests
{
    /// <summary>A signed-in player on <paramref name="scene"/>, having come from the tab <paramref name="previous"/>, one upcoming match stored.</summary>
    static DiscoveryFixture On(int scene, int previous = SceneIndex.Home)
    {
        var f = new DiscoveryFixture();
        var code = f.AddMatch(f.Now.AddDays(3).Date.AddHours(19));
        f.Session._selectedMatchCode = code;
        f.Session._previousSceneIndex = previous;
        f.Load(scene, frames: 10);
        Assert.Equal(scene, f.Host.Shell.SceneIndex);
        return f;
    }

    [Fact]
    public void Every_scene_index_has_its_screen_once()
    {
        Assert.Equal(Enumerable.Range(0, SceneIndex.Count), SceneTable.Scenes.Select(s => s.Index));
    }

    [Theory]
    // scene, previous tab, scene after the back key (-1: stays), the dialog it opens instead of leaving
    [InlineData(0, 1, -1, null)]
    [InlineData(1, 1, -1, "_quitDialog")]
    [InlineData(2, 2, 1, null)]
    [InlineData(3, 3, 1, null)]
    [InlineData(4, 4, 1, null)]
    [InlineData(5, 2, 2, null)]
    [InlineData(5, 4, 4, null)]
    [InlineData(5, 0, 1, null)]
    [InlineData(6, 1, 1, null)]
    [InlineData(7, 2, 2, null)]
    [InlineData(8, 4, 4, null)]
    [InlineData(9, 4, 4, null)]
    [InlineData(10, 3, -1, "_dialogQuitEvaluation")]
    [InlineData(11, 1, -1, null)]
    [InlineData(12, 1, -1, null)]
    [InlineData(13, 1, -1, null)]
    [InlineData(14, 1, -1, null)]
    [InlineData(15, 1, -1, null)]
    [InlineData(16, 1, -1, null)]
    [InlineData(17, 4, 8, null)]
    [InlineData(18, 4, 8, null)]
    [InlineData(19, 4, 8, null)]
    [InlineData(20, 1, 1, null)]
    public void The_back_key_of_every_scene(int scene, int previous, int expected, string? dialog)
    {
        var f = On(scene, previous);
        f.Host.Key(Key.Escape);
        f.Host.Step(3);
        Assert.Equal(expected < 0 ? scene : expected, f.Host.Shell.SceneIndex);
        if (dialog != null) Assert.True(f.Host.Find(dialog)?.IsVisible, dialog + " is not shown");
    }

    [Theory]
    // scene, where its back chevron leads (-1: it has none; the scene itself: it asks first), the chevron's name
    [InlineData(5, 1, "_backButton")]
    [InlineData(6, 1, "_backButton")]
    [InlineData(7, 2, "_pushCloseButton")]
    [InlineData(8, 4, "_backButton")]
    [InlineData(9, 4, "_backButton")]
    [InlineData(10, 10, "_backButton")]
    [InlineData(17, 8, "_backButton")]
    [InlineData(18, 8, "_backButton")]
    [InlineData(19, 8, "_backButton")]
    [InlineData(20, 1, "_backButton")]
    [InlineData(0, -1, "_backButton")]
    [InlineData(1, -1, "_backButton")]
    [InlineData(2, -1, "_backButton")]
    [InlineData(3, -1, "_backButton")]
    [InlineData(4, -1, "_backButton")]
    [InlineData(11, -1, "_backButton")]
    [InlineData(12, -1, "_backButton")]
    [InlineData(16, -1, "_backButton")]
    public void The_back_chevron_of_every_inner_screen(int scene, int expected, string name)
    {
        var f = On(scene);
        var chevron = f.Host.Shell.FindWidget(name);
        if (expected < 0)
        {
            Assert.True(chevron is null || !chevron.IsVisible, "a back chevron shows");
            return;
        }
        Assert.NotNull(chevron);
        f.Tap(chevron);
        f.Host.Step(3);
        Assert.Equal(expected, f.Host.Shell.SceneIndex);
        // the evaluation asks before it throws the ratings away
        if (scene == SceneIndex.Evaluation) Assert.True(f.Host.Find("_dialogQuitEvaluation")?.IsVisible);
    }

    [Theory]
    [InlineData(SceneIndex.Home)]
    [InlineData(SceneIndex.FilteredList)]
    [InlineData(SceneIndex.EvaluationTab)]
    [InlineData(SceneIndex.MyPage)]
    public void Every_tab_leads_to_its_scene_and_is_recorded_for_the_back_key(int from)
    {
        foreach (var tab in new[] { SceneIndex.Home, SceneIndex.FilteredList, SceneIndex.EvaluationTab, SceneIndex.MyPage })
        {
            var f = On(from, previous: SceneIndex.Home);
            f.Tap(f.Host.Find("_tab" + tab)!);
            f.Host.Step(3);
            Assert.Equal(tab, f.Host.Shell.SceneIndex);
            // the match detail screen's back key returns to the tab it was opened from
            Assert.Equal(tab, f.Session._previousSceneIndex);
        }
    }

    [Theory]
    // scene, button, the scene it loads: the buttons that lead to another screen whatever is stored
    [InlineData(1, "_pushMakePost", 6)]
    [InlineData(2, "_pushSearchFilter", 7)]
    [InlineData(4, "_pushSettings", 8)]
    [InlineData(4, "_pushProfileSetting", 9)]
    [InlineData(8, "_pushNoticeButton", 17)]
    [InlineData(8, "_pushTermButton", 18)]
    [InlineData(8, "_pushWithdrawButton", 19)]
    [InlineData(11, "_pushNavigationButton", 1)]
    [InlineData(16, "_pushStart", 1)]
    public void The_navigation_buttons_of_the_screens(int scene, string button, int expected)
    {
        var f = On(scene);
        f.Tap(f.Host.Find<Button>(button));
        f.Host.Step(5);
        Assert.Equal(expected, f.Host.Shell.SceneIndex);
    }
}
