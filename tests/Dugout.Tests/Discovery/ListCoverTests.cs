using Dugout.Account.Entry;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Headless;
using Dugout.Platform.Store;
using Dugout.Platform.UI;
using Dugout.Tests.Core;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Discovery;

/// <summary>
/// The list screens against a store that is down for some of their reads, with a session that loads
/// as the app's does: they say what could not be loaded instead of showing an empty list, and fill in
/// by themselves once the store answers again.
/// </summary>
public sealed class ListCoverTests : IDisposable
{
    static readonly DateTime Now = TestApp.DefaultNow;

    public void Dispose() => Login.user = null;

    sealed record Fixture(HeadlessHost Host, DownStore Store, string Joined, string Scrapped);

    /// <summary>Player u1 with one joined, one scrapped and one finished match to evaluate; the session's start-up reads run with <paramref name="downAtStart"/> down.</summary>
    static Fixture Start(string? downAtStart, bool profile = true)
    {
        var u = profile ? TreeFixtures.Profile("u1") : new Dictionary<string, object>();
        var joined = TreeFixtures.AddMatch(u, Now.AddDays(3));
        var scrapped = TreeFixtures.AddMatch(u, Now.AddDays(5), host: "host2", address: "서울특별시 강남구");
        u[UserPaths.JoinMatch("u1", joined)] = "True";
        u[UserPaths.ScrapMatch("u1", scrapped)] = "True";
        var finished = TreeFixtures.AddMatch(u, Now.AddDays(-2), host: "host3");
        u[UserPaths.FinishedMatch("u1", finished)] = "False";
        var db = new InMemoryTreeDatabase();
        TreeFixtures.Write(db, u);
        var store = new DownStore(db);
        if (downAtStart != null) store.Down.Add(downAtStart);
        var host = EntryHost.Start(store, "u1");
        if (!host.Shell.FindBehaviours<FailureNotice>().Any()) FailureNotice.Attach(host.Shell);
        host.Step(3);
        // what failed before any screen stood for it went to the app-wide notice; it was acknowledged
        host.Find<Widget>("_dialogFailure").SetActive(false);
        return new Fixture(host, store, joined, scrapped);
    }

    static string T(HeadlessHost h, string name) => ((Text)h.Find(name)!).Content;

    /// <summary>A press at the widget's centre lands on the cover.</summary>
    static bool Covered(HeadlessHost h, string name) => Covered(h, h.Find(name)!);

    static bool Covered(HeadlessHost h, Widget widget)
    {
        var cover = h.Find("_loadCover")!;
        var r = widget.WorldRect;
        for (var w = h.Shell.InputManager.HitTest(r.CenterX, r.CenterY); w != null; w = w.Parent)
            if (w == cover) return true;
        return false;
    }

    static bool ShownText(HeadlessHost h, string name, string text) =>
        h.Shell.Root.DescendantsAndSelf().OfType<Text>().Any(t => t.Name == name && t.IsVisible && t.Content == text);

    static bool Shown(HeadlessHost h, string name) => h.Shell.Root.DescendantsAndSelf().Any(w => w.Name == name && w.IsVisible);

    [Theory]
    // the player's node could not be read when the app started: the lists and the profile wait for it
    [InlineData(SceneIndex.Home, "users", "선수 정보를 불러오지 못했어요", "_pushSearchButton", "_pushMakePost", "matchParkText", "잠실야구장")]
    [InlineData(SceneIndex.MyPage, "users", "선수 정보를 불러오지 못했어요", "_pushProfileSetting", "_pushSettings", "userNameText", "김타자")]
    [InlineData(SceneIndex.EvaluationTab, "users", "선수 정보를 불러오지 못했어요", "_scroll", "_tab1", "matchParkText", "잠실야구장")]
    // the match list could not be read: the first filter pass, the tab's and the calendar's reads wait for it
    [InlineData(SceneIndex.FilteredList, "matches", "매치 목록을 불러오지 못했어요", "_dateButton", "_tab1", "matchFeeText", "10,000원")]
    // the store went down after the start: the screen's own reads fail
    [InlineData(SceneIndex.Home, "matches-later", "매치 목록, 매치 정보를 불러오지 못했어요", "_pushSearchButton", "_pushMakePost", "matchParkText", "잠실야구장")]
    [InlineData(SceneIndex.MyPage, "matches-later", "매치 정보를 불러오지 못했어요", "_scrapToggle", "_pushSettings", "matchParkText", "잠실야구장")]
    [InlineData(SceneIndex.EvaluationTab, "matches-later", "매치 정보를 불러오지 못했어요", "_scroll", "_tab1", "matchParkText", "잠실야구장")]
    [InlineData(SceneIndex.SearchResults, "matches-later", "매치 정보를 불러오지 못했어요", "_searchContentText", "_backButton", "matchParkText", "잠실야구장")]
    // the search filter's apply filters the list it reads on entry; the form's criteria are the session's
    [InlineData(SceneIndex.SearchFilter, "matches-later", "매치 목록을 불러오지 못했어요", "_applyFilter", "_pushCloseButton", "_filterDemandMannersValue", "1점 · 누구나")]
    public void A_list_whose_read_failed_says_so_and_fills_in_by_itself_once_the_store_answers(
        int scene, string down, string title, string waits, string reachable, string filled, string value)
    {
        bool later = down.EndsWith("-later", StringComparison.Ordinal);
        var f = Start(later ? null : down);
        var h = f.Host;
        var s = EntryHost.Session;
        if (later)
        {
            Assert.True(s.isLoadFilterMatches);
            s._searchContents = "잠실";
            CodeLists.Search(s, s.snapshot_matchList!, s._searchContents, Now);
            f.Store.Down.Add("matches");
        }
        h.Shell.LoadScene(scene);
        h.Step(4);

        Assert.Equal(title, T(h, "_loadCoverTitle"));
        Assert.Equal("서버에 연결할 수 없습니다.", T(h, "_loadCoverReason"));
        Assert.True(h.Find("_loadCoverRetry")!.IsVisible);
        // no empty list shows as "no matches" (the lists built before the session had loaded are under
        // the cover), and the screen says it itself: no app-wide dialog
        Assert.All(h.Shell.Root.DescendantsAndSelf().Where(w => w.Name == "emptyCard" && w.IsVisible), card => Assert.True(Covered(h, card)));
        Assert.False(h.Find<Widget>("_dialogFailure").Active);
        // what acts on the lists waits under the cover; what does not stays in reach
        Assert.True(Covered(h, waits), waits + " can be reached");
        Assert.False(Covered(h, reachable), reachable + " is covered");

        f.Store.Down.Clear();
        h.RunSeconds(2.5);
        Assert.Equal(scene, h.Shell.SceneIndex);
        Assert.False(h.Find<Widget>("_loadCover").Active);
        Assert.True(ShownText(h, filled, value), $"no shown {filled} reads {value}");
        Assert.False(Shown(h, "emptyCard"));
    }

    [Fact]
    public void The_search_filter_applies_once_its_match_list_has_been_read_again()
    {
        var f = Start(null);
        var h = f.Host;
        var s = EntryHost.Session;
        f.Store.Down.Add("matches");
        h.Shell.LoadScene(SceneIndex.SearchFilter);
        h.Step(4);
        Assert.Equal("매치 목록을 불러오지 못했어요", T(h, "_loadCoverTitle"));
        Assert.True(Covered(h, "_resetFilter"));
        // the back key still leaves, as close does
        h.Key(Key.Escape);
        h.Step(2);
        Assert.Equal(SceneIndex.FilteredList, h.Shell.SceneIndex);

        h.Shell.LoadScene(SceneIndex.SearchFilter);
        h.Step(4);
        Assert.True(Covered(h, "_applyFilter"));
        f.Store.Down.Clear();
        h.Click("_loadCoverRetry");
        h.Step(3);
        Assert.False(h.Find<Widget>("_loadCover").Active);

        s._filterMatchCount = 0;
        h.Click("_applyFilter");
        h.Step(3);
        Assert.Equal(SceneIndex.FilteredList, h.Shell.SceneIndex);
        Assert.Equal(new[] { f.Joined, f.Scrapped }.Order(StringComparer.Ordinal), s._filterMatchCodes.Take(s._filterMatchCount).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(true, SceneIndex.Home)]
    [InlineData(false, SceneIndex.NewMember1)]
    public void A_player_whose_node_could_not_be_read_at_the_start_goes_home_and_on_from_there_once_it_is_read(bool profile, int then)
    {
        var f = Start("users", profile);
        var h = f.Host;
        // the entry screen's pause: an unread player is not taken for one without a profile
        h.RunSeconds(4);
        Assert.Equal(SceneIndex.Home, h.Shell.SceneIndex);
        h.Step(2);
        Assert.Equal("선수 정보를 불러오지 못했어요", T(h, "_loadCoverTitle"));

        f.Store.Down.Clear();
        h.RunSeconds(4.5);
        Assert.Equal(then, h.Shell.SceneIndex);
        if (profile) Assert.True(ShownText(h, "matchParkText", "잠실야구장"));
    }

    [Fact]
    public void A_card_scrolled_into_view_whose_match_cannot_be_read_brings_the_cover_back()
    {
        var f = Start(null);
        var h = f.Host;
        h.Shell.LoadScene(SceneIndex.MyPage);
        h.Step(4);
        Assert.False(h.Find<Widget>("_loadCover").Active);

        // the scrap list's card starts once its tab is shown
        f.Store.Down.Add("matches");
        h.Click("_scrapToggle");
        h.Step(3);
        Assert.Equal("매치 정보를 불러오지 못했어요", T(h, "_loadCoverTitle"));
        Assert.False(h.Find<Widget>("_dialogFailure").Active);

        f.Store.Down.Clear();
        h.Click("_loadCoverRetry");
        h.Step(3);
        Assert.False(h.Find<Widget>("_loadCover").Active);
        Assert.True(ShownText(h, "matchSimpleAddressText", "서울특별시 강남구"));
    }
}
