/*
 * Checks what the screens show while some store reads fail, and how they recover. Fixture wraps
 * the database in a DownStore: names in its Down set make the matching reads fail, and Reads
 * counts the tries per path. The tests fill Down, let a screen load or reload, inspect the load
 * cover, then clear Down and recover through the timed retry or the retry button. Until the reads
 * answer, the detail screen keeps Loaded false and the apply button off. Failures go to the cover
 * during loading, and to the app-wide dialog once the screen has loaded.
 */
using Dugout.Core;
using Dugout.Match.Detail;
using Dugout.Platform.Store;
using Dugout.Platform.UI;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Match;

/// <summary>The detail screen (and the apply-complete screen) against a store that is down for some of its reads, and then answers again.</summary>
public class DetailLoadTests
{
    /// <summary>
    /// The factory lambda hands the wrapped store out through the captured local. Down is filled
    /// only after AddMatch, so the match is seeded while the store still answers.
    /// </summary>
    static (MatchFixture F, DownStore Store) Fixture(params string[] down)
    {
        DownStore? store = null;
        var f = new MatchFixture(store: db => store = new DownStore(db));
        f.AddMatch(taken: 3);
        store!.Down.UnionWith(down);
        return (f, store);
    }

    /// <summary>
    /// Throws when the widget is missing or is not a Text, which fails the test at the lookup.
    /// </summary>
    static string T(Widget? w) => ((Text)w!).Content;

    /// <summary>A press at the widget's centre lands on the cover.</summary>
    static bool Covered(MatchFixture f, string name, Widget cover)
    {
        var r = f.App.Find(name)!.WorldRect;
        // The hit may land on a child of the cover, such as its text or button, so the parents are
        // walked up to the root. No hit at all counts as not covered.
        for (var w = f.App.Shell.InputManager.HitTest(r.CenterX, r.CenterY); w != null; w = w.Parent)
            if (w == cover) return true;
        return false;
    }

    [Theory]
    [InlineData("matches", "매치 정보를 불러오지 못했어요")]
    [InlineData("Park", "경기장 주소를 불러오지 못했어요")]
    [InlineData("users", "선수 정보를 불러오지 못했어요")]
    public void A_failed_read_says_what_and_nothing_made_up_shows_until_it_answers(string down, string title)
    {
        var (f, store) = Fixture(down);
        var m = f.Open();
        var cover = m._loadCover!;
        Assert.Equal(LoadCover.CoverState.Failed, cover.State);
        Assert.Equal(title, T(f.App.Find("_loadCoverTitle")));
        Assert.Equal("서버에 연결할 수 없습니다.", T(f.App.Find("_loadCoverReason")));
        Assert.True(f.App.Find("_loadCoverRetry")!.ActiveInHierarchy);
        // the screen says it itself: no app-wide dialog over it
        Assert.False(f.App.Find("_dialogFailure")!.Active);
        // the content behind it cannot be reached, and applying waits
        foreach (var name in new[] { "matchScrapToggle", "pushCopyButton", "_pushCalendarButton" })
            Assert.True(Covered(f, name, cover._cover!), name + " can be reached");
        Assert.False(m.application._applyButton!.Interactable);
        // Calling the handler directly bypasses the disabled button and shows that the handler
        // itself opens nothing before the load is complete.
        m.application._pushApplyMatch();
        f.App.Step(1);
        Assert.Empty(f.OpenDialogs());
        Assert.False(m.Loaded);

        store.Down.Clear();
        // The first automatic retry comes 2 seconds after the failure; 2.2 steps just past it
        // without pressing anything.
        f.App.RunSeconds(2.2);
        Assert.True(m.Loaded);
        Assert.False(cover._cover!.Active);
        // A match has 18 places and three are taken, which leaves 15.
        Assert.Equal("15자리 남았습니다.", T(m.information.matchParticipantText));
        Assert.Equal(MatchFixture.Address, T(m.information.matchAddressText));
        Assert.Equal("박호스트", T(m.information.matchOwnerNameText));
        Assert.True(m.application._applyButton.Interactable);
        Assert.Equal(Dugout.Theme.Accent, m.application._applyButton.Colour);
        Assert.Equal(FifthSceneManager.ScreenState.Open, m.State);
    }

    [Fact]
    public void While_down_it_tries_again_with_growing_pauses_and_stops_once_left()
    {
        var (f, store) = Fixture("matches");
        f.Open(frames: 2);
        // A path that was never read counts as 0 tries.
        int Tries() => store.Reads.GetValueOrDefault("matches/" + f.Code);
        // sent on entry, then after 2 s, 4 s more, 8 s more
        var expected = new (double At, int Tries)[] { (1.9, 1), (2.2, 2), (5.9, 2), (6.3, 3), (13.8, 3), (14.4, 4) };
        // The At values are absolute but RunSeconds takes a duration, so each round runs the
        // difference: 1.9, then 0.3, then 3.7. The pairs bracket the retries expected at 2, 6 and
        // 14 seconds, checking just before and just after each.
        double t = 0;
        foreach (var (at, tries) in expected)
        {
            f.App.RunSeconds(at - t);
            t = at;
            Assert.True(tries == Tries(), $"at {at} s: {Tries()} tries, expected {tries}");
        }
        Assert.Equal(LoadCover.CountdownText(15), T(f.App.Find("_loadCoverBody")));

        f.App.Shell.LoadScene(SceneIndex.Home);
        f.App.Step(2);
        // The count is taken after leaving. Forty seconds is longer than the countdown that was
        // running, so a surviving timer would add a try.
        int left = Tries();
        f.App.RunSeconds(40);
        Assert.Equal(left, Tries());
    }

    [Fact]
    public void Retry_sends_the_failed_read_at_once()
    {
        var (f, store) = Fixture("Park");
        var m = f.Open();
        store.Down.Clear();
        // Only two frames follow the click, not a timed wait, so the load comes from the button
        // and not from the automatic retry.
        f.App.Click("_loadCoverRetry");
        f.App.Step(2);
        Assert.True(m.Loaded);
        Assert.Equal(MatchFixture.Address, T(m.information.matchAddressText));
        // only the read that failed went out again
        Assert.Equal(1, store.Reads["matches/" + f.Code]);
    }

    [Fact]
    public void The_apply_complete_screen_says_the_same_and_fills_in_once_the_match_answers()
    {
        var (f, store) = Fixture("matches");
        f.Session._selectedMatchCode = f.Code;
        f.App.Shell.LoadScene(SceneIndex.ApplyComplete);
        f.App.Step(4);
        Assert.Equal("매치 정보를 불러오지 못했어요", T(f.App.Find("_loadCoverTitle")));
        Assert.False(f.App.Find("_dialogFailure")!.Active);
        Assert.True(Covered(f, "_pushCalendarButton", f.App.Find("_loadCover")!));
        // the way home is not covered
        Assert.False(Covered(f, "_pushNavigationButton", f.App.Find("_loadCover")!));

        store.Down.Clear();
        f.App.Click("_loadCoverRetry");
        f.App.Step(2);
        // The cover goes away as soon as the match answers, with no reload of the scene.
        Assert.False(f.App.Find("_loadCover")!.Active);
        Assert.Equal(MatchFixture.Park, T(f.App.Find("matchParkText")));
    }

    [Fact]
    public void Players_read_again_after_a_change_that_cannot_be_read_bring_the_cover_back_until_they_answer()
    {
        var (f, store) = Fixture();
        f.AddUser("newcomer", "신입", image: 3);
        var m = f.Open();
        Assert.True(m.Loaded);

        // another player takes a position while the players' profiles cannot be read
        store.Down.Add("users");
        f.Write(new() { [$"/matches/{f.Code}/MatchParticipants/{Positions.Key(5)}"] = "newcomer" });
        f.App.Step(4);
        Assert.Equal("선수 정보를 불러오지 못했어요", T(f.App.Find("_loadCoverTitle")));
        Assert.True(m._loadCover!._cover!.Active);
        Assert.False(f.App.Find("_dialogFailure")!.Active);
        // Loaded is not final: a failed read after a change sets it back to false and blocks
        // applying again.
        Assert.False(m.Loaded);
        Assert.False(m.application._applyButton!.Interactable);

        store.Down.Clear();
        f.App.RunSeconds(2.2);
        Assert.True(m.Loaded);
        Assert.False(m._loadCover._cover.Active);
        Assert.Equal("신입", T(m.diamond.playerNameText[5]));
        // The newcomer is the fourth player, so 18 - 4 leaves 14.
        Assert.Equal("14자리 남았습니다.", T(m.information.matchParticipantText));
        Assert.True(m.application._applyButton.Interactable);
    }

    [Fact]
    public void Load_failures_after_the_screen_has_loaded_reach_the_app_wide_notice_again()
    {
        var (f, store) = Fixture();
        var m = f.Open();
        Assert.True(m.Loaded);
        store.Down.Add("matches");
        // The store goes down only after loading, so the failure met while applying has no cover
        // to show it and raises the dialog.
        m.application._pushApplyMatch();
        f.App.Step(2);
        Assert.True(f.App.Find("_dialogFailure")!.Active);
    }
}
