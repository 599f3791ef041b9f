/*
 * Runs the home tab in a headless host: its search, its notice and quit dialogs, its match and
 * scrap lists, and its floating buttons. Seeded writes the matches first and then loads the scene,
 * because a search walks the match snapshot the tab has read and not the tree itself. Search then
 * fills the field and presses the button, after which the tests compare the scene, the session's
 * _searchMatchCodes with its count, and the cards shown. The last tests check the scroll
 * thresholds of the floating buttons, partly by calling their managers directly.
 */
using Dugout.Core;
using Dugout.Discovery;
using Dugout.Discovery.Cards;
using Dugout.Discovery.Generators;
using Dugout.Discovery.Home;
using Dugout.Platform;
using Dugout.Platform.Notifications;
using Dugout.Platform.UI;

namespace Dugout.Tests.Discovery;

public class HomeTabTests
{
    static readonly DateTime Now = TestApp.DefaultNow;

    /// <summary>
    /// Returns the loaded fixture and the match codes under short keys. "park" has 강남 in its park
    /// name but lies in another region, so it separates the two ways of matching. "soon" and "edge"
    /// stand on either side of the one-day limit, at 23 hours 59 minutes and 24 hours 1 minute from
    /// now.
    /// </summary>
    static (DiscoveryFixture F, Dictionary<string, string> Codes) Seeded()
    {
        var f = new DiscoveryFixture();
        var codes = new Dictionary<string, string>
        {
            ["gangnam"] = f.AddMatch(Now.AddDays(3), owner: "h1", address: "서울특별시 강남구", park: "대치유수지 야구장"),
            ["gangnam2"] = f.AddMatch(Now.AddDays(4), owner: "h2", address: "서울특별시 강남구", park: "세곡 야구장"),
            ["park"] = f.AddMatch(Now.AddDays(5), owner: "h3", address: "서울특별시 송파구", park: "강남 리틀 야구장"),
            ["mapo"] = f.AddMatch(Now.AddDays(6), owner: "h4", address: "서울특별시 마포구", park: "난지 야구장"),
            ["suwon"] = f.AddMatch(Now.AddDays(7), owner: "h5", address: "경기도 수원시", park: "수원 야구장"),
            ["soon"] = f.AddMatch(Now.AddHours(23).AddMinutes(59), owner: "h6", address: "서울특별시 강남구", park: "대치유수지 야구장"),
            ["edge"] = f.AddMatch(Now.AddDays(1).AddMinutes(1), owner: "h7", address: "서울특별시 강남구", park: "대치유수지 야구장"),
        };
        f.Load(SceneIndex.Home);
        return (f, codes);
    }

    /// <summary>
    /// Sets the text without focusing the field or typing. With the match list loaded, the click
    /// runs enough frames for the result scene to be open when this returns.
    /// </summary>
    static void Search(DiscoveryFixture f, string text)
    {
        f.Host.Find<InputField>("_searchText").Text = text;
        f.Host.Click("_pushSearchButton");
    }

    [Theory]
    // region text first, then the park name; a match under a day away is never offered
    [InlineData("강남", new[] { "gangnam", "gangnam2", "park", "edge" })]
    [InlineData("서울특별시", new[] { "gangnam", "gangnam2", "park", "mapo", "edge" })]
    [InlineData("수원 야구장", new[] { "suwon" })]
    [InlineData("부산", new string[0])]
    public void Search_lists_open_matches_whose_region_or_park_contains_the_text(string text, string[] expected)
    {
        var (f, codes) = Seeded();
        Search(f, text);
        Assert.Equal(SceneIndex.SearchResults, f.Host.Shell.SceneIndex);
        var s = f.Session;
        Assert.Equal(text, s._searchContents);
        // For 강남, "gangnam", "gangnam2" and "edge" match by region and "park" by its name, while
        // "soon" matches but starts too early. The codes come out in ordinal order, whichever of
        // the two texts matched.
        Assert.Equal(expected.Select(k => codes[k]).OrderBy(c => c, StringComparer.Ordinal),
            f.Codes(s._searchMatchCodes, s._searchMatchCount));
        // the walk ran off the UI thread: the same codes as the walk in the button's own frame
        var onUi = new SingleTon();
        // The separate SingleTon merely holds this second result, so the app's own session is left
        // untouched. Now equals the fixture's clock, which gives both walks the same one-day
        // limit.
        CodeLists.Search(onUi, f.Read("matches"), text, Now);
        Assert.Equal(f.Codes(onUi._searchMatchCodes, onUi._searchMatchCount), f.Codes(s._searchMatchCodes, s._searchMatchCount));

        // The result cards need a few frames to load before they can be counted.
        f.Host.Step(3);
        Assert.Equal(text, f.Host.Find<Text>("_searchContentText").Content);
        Assert.Equal(expected.Length, f.Cards<SearchCard>().Count);
        Assert.Equal(expected.Length == 0, f.Host.Find("_wrongResult")!.IsVisible);
        if (expected.Length == 0) Assert.Equal(SearchCardGenerator.NoResultText, f.Host.Find<Text>("_resultText").Content);
    }

    [Fact]
    public void A_search_pressed_before_the_match_list_arrived_shows_it_is_loading_and_runs_once_the_list_is_there()
    {
        var (f, codes) = Seeded();
        var home = f.Host.Shell.FindBehaviours<FirstSceneManager>().Single();
        // Keeps the snapshot that was really read, so it can be handed back later as the late
        // answer.
        var list = home.snapshot_matchList!;
        // as on entering the tab, before the read's completion
        home.isSetMatchList = false;
        home.snapshot_matchList = null;
        Search(f, "수원");
        f.Host.Step(2);
        Assert.Equal(SceneIndex.Home, f.Host.Shell.SceneIndex);
        Assert.True(f.Host.Find("_searchLoading")!.IsVisible);
        // The search text reaches the session when the search runs, not when the button is
        // pressed.
        Assert.Equal("", f.Session._searchContents);

        // the completion publishes the snapshot, then the flag
        home.snapshot_matchList = list;
        home.isSetMatchList = true;
        // No second press: the waiting search must start by itself once the flag is seen.
        f.Host.Step(2);
        Assert.Equal(SceneIndex.SearchResults, f.Host.Shell.SceneIndex);
        Assert.Equal("수원", f.Session._searchContents);
        Assert.Equal([codes["suwon"]], f.Codes(f.Session._searchMatchCodes, f.Session._searchMatchCount));
    }

    /// <summary>
    /// The session's slots are reused between searches. The first search fills five and the second
    /// needs one, so the other four have to be emptied.
    /// </summary>
    [Fact]
    public void A_shorter_second_search_leaves_no_stale_codes_and_back_returns_home()
    {
        var (f, codes) = Seeded();
        Search(f, "서울특별시");
        f.Host.Key(Key.Escape);
        f.Host.Step(2);
        Assert.Equal(SceneIndex.Home, f.Host.Shell.SceneIndex);
        Search(f, "마포");
        var s = f.Session;
        Assert.Equal([codes["mapo"]], f.Codes(s._searchMatchCodes, s._searchMatchCount));
        // Read straight from the slot, because Codes stops at the count and would hide a leftover.
        Assert.Equal("", s._searchMatchCodes[1]);
    }

    /// <summary>
    /// Blanks around the text do not count towards its length: " 강 " has three characters but is
    /// treated as one and refused.
    /// </summary>
    [Theory]
    [InlineData("강")]
    [InlineData("")]
    [InlineData(" 강 ")]
    public void A_one_character_search_shows_the_notice_and_does_not_search(string text)
    {
        var (f, _) = Seeded();
        // A marker that a search would replace, so finding it unchanged proves none ran.
        f.Session._searchContents = "before";
        Search(f, text);
        Assert.Equal(SceneIndex.Home, f.Host.Shell.SceneIndex);
        Assert.True(f.Host.Find("_searchDialog")!.IsVisible);
        Assert.Equal("before", f.Session._searchContents);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.KeypadEnter)]
    public void Enter_in_the_search_field_and_the_keypad_enter_search_too(Key key)
    {
        var (f, _) = Seeded();
        // The click gives the field the focus, which the typed text and the key then go to; Search
        // would bypass both.
        f.Host.Click("_searchText");
        f.Host.Type("마포");
        f.Host.Key(key);
        f.Host.Step(1);
        Assert.Equal(SceneIndex.SearchResults, f.Host.Shell.SceneIndex);
        Assert.Equal(1, f.Session._searchMatchCount);
    }

    /// <summary>
    /// Back deals with one layer per press: the first closes the notice without raising the quit
    /// dialog, and the second raises it while the scene stays. The dialog's secondary button
    /// dismisses it.
    /// </summary>
    [Fact]
    public void Back_closes_the_search_notice_first_then_opens_the_quit_dialog()
    {
        var (f, _) = Seeded();
        Search(f, "강");
        var notice = f.Host.Find("_searchDialog")!;
        var quit = f.Host.Find("_quitDialog")!;
        f.Host.Key(Key.Escape);
        Assert.False(notice.IsVisible);
        Assert.False(quit.IsVisible);
        f.Host.Key(Key.Escape);
        Assert.True(quit.IsVisible);
        Assert.Equal(SceneIndex.Home, f.Host.Shell.SceneIndex);
        f.Host.Click("_quitDialogSecondary");
        Assert.False(quit.IsVisible);
    }

    /// <summary>
    /// The setting is text, and "False" alone cancels. A blank setting counts as not switched off,
    /// so its reminders survive quitting.
    /// </summary>
    [Theory]
    [InlineData("False", true)]
    [InlineData("True", false)]
    [InlineData("", false)]
    public void Quitting_cancels_the_reminders_only_when_they_are_switched_off(string setting, bool cancelled)
    {
        var (f, _) = Seeded();
        var notes = (MemoryNotificationService)f.Host.Services.Notifications;
        // One pending reminder is needed, since otherwise an empty list could not tell cancelling
        // from doing nothing.
        notes.Schedule(TimeSpan.FromDays(2), "매치 알림", "내일 경기가 있어요", "#2F67E0", "icon");
        f.Session._userPushNotification = setting;
        f.Host.Key(Key.Escape);
        f.Host.Click("_quitDialogPrimary");
        Assert.True(f.Host.Shell.QuitRequested);
        Assert.Equal(cancelled, notes.Pending.Count == 0);
    }

    [Fact]
    public void The_home_tab_lists_the_users_matches_and_scraps_and_leads_to_my_page()
    {
        var (f, codes) = Seeded();
        Assert.Equal(SceneIndex.Home, f.Session._previousSceneIndex);
        // With no joined match there is nothing more to view, so the button is hidden until the
        // reload below.
        Assert.False(f.Host.Find("_viewmoreButton")!.IsVisible);
        f.Join(codes["gangnam"]);
        f.Scrap(codes["mapo"], codes["suwon"]);
        // The codes were added after the first load, so the scene is loaded again to build cards
        // from them.
        f.Load(SceneIndex.Home);
        Assert.Single(f.Cards<MatchCard>());
        Assert.Equal(2, f.Cards<ScrapCard>().Count);
        Assert.Equal("대치유수지 야구장", f.Cards<MatchCard>()[0].matchParkText!.Content);
        f.Host.Click("_viewmoreButton");
        Assert.Equal(SceneIndex.MyPage, f.Host.Shell.SceneIndex);
    }

    /// <summary>
    /// The alpha rises in steps of one whole unit, and the rows fit (whole part of y - 819) / 30
    /// cut to three decimals: 834.9 gives 15 / 30 = 0.5, and 848.9 gives 29 / 30 = 0.966. Below 820
    /// it is 0 and from 849 on it stays 1. The comparison is exact, so rounding instead of cutting
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData(819.5f, 0f)]
    [InlineData(820f, 0.033f)]
    [InlineData(820.99f, 0.033f)]
    [InlineData(821f, 0.066f)]
    [InlineData(834.9f, 0.5f)]
    [InlineData(848.9f, 0.966f)]
    [InlineData(849f, 1f)]
    [InlineData(2000f, 1f)]
    public void The_search_button_fades_in_bands_past_the_search_bar(float y, float alpha)
    {
        Assert.Equal(alpha, SearchButtonManager.AlphaFor(y));
    }

    [Fact]
    public void The_floating_buttons_follow_the_scroll_and_the_search_button_returns_to_the_search_bar()
    {
        var (f, codes) = Seeded();
        var s = f.Session;
        // Fills the session's lists directly, without the tree writes that Join and Scrap make, so
        // that both lists have cards when the scene loads.
        foreach (var c in codes.Values.Take(5)) s._userMatchCodes[s._userMatchCount++] = c;
        foreach (var c in codes.Values.Take(5)) s._userScrapCodes[s._userScrapCount++] = c;
        f.Load(SceneIndex.Home);
        var scroll = f.Host.Find<ScrollRect>("_scroll");
        var button = f.Host.Find<Button>("_searchButton");
        var top = f.Host.Find("_topButton")!;
        // The content rests at 680 with no scroll, so each position below is 680 + ScrollY: 139.5
        // gives 819.5, just under the first band, and 154.9 gives 834.9, the band with alpha 0.5.
        Assert.Equal(680f, scroll.ContentScreenPosition.Y, 3);
        Assert.False(button.IsVisible);

        scroll.ScrollY = 139.5f;
        f.Host.Step(1);
        Assert.False(button.Active);
        Assert.Equal(0f, button.Colour.A);
        scroll.ScrollY = 154.9f;
        f.Host.Step(1);
        Assert.True(button.IsVisible);
        Assert.Equal(0.5f, button.Colour.A);
        Assert.False(top.Active);

        // the back-to-top button shows from T(appearPositionY) on
        scroll.ScrollY = HomeLayout.TopButtonAppearY - 680 - 0.5f;
        f.Host.Step(1);
        Assert.False(top.Active);
        scroll.ScrollY = HomeLayout.TopButtonAppearY - 680;
        f.Host.Step(1);
        Assert.True(top.IsVisible);
        Assert.Equal(1f, button.Colour.A);

        // One press must scroll to the top, focus the search field and hide both floating buttons,
        // since the position is back under their thresholds.
        f.Host.Click("_searchButton");
        Assert.Equal(0f, scroll.ScrollY);
        Assert.True(f.Host.Find<InputField>("_searchText").IsFocused);
        Assert.False(button.Active);
        Assert.False(top.Active);
    }

    /// <summary>
    /// The threshold is inclusive: 900 shows the button and 899.9 does not. T scales by screen
    /// height over 760, so at 1520 both the appear position and the resting position double.
    /// </summary>
    [Theory]
    [InlineData(900, 760, 899.9f, false)]
    [InlineData(900, 760, 900f, true)]
    // on a taller screen the threshold scales: T(900) = 1800 at 1520 pixels
    [InlineData(900, 1520, 1799f, false)]
    [InlineData(900, 1520, 1800f, true)]
    public void The_top_button_shows_from_its_appear_position(int appear, int height, float y, bool shown)
    {
        var f = new DiscoveryFixture();
        var root = f.Host.Shell.Root;
        var scroll = root.Add(new ScrollRect("s", new Rect(0, 80, 360, 616)));
        // Tall content leaves room to scroll to the tested positions.
        scroll.Content.Rect.H = 5000;
        var button = root.Add(new Button("t", new Rect(300, 600, 44, 44)));
        var m = root.AddBehaviour(new TopButtonManager { _scroll = scroll, _topButton = button, appearPositionY = appear });
        // Screen.Height is static and shared with other tests, so it is put back to 760 in the
        // finally block even when an assertion fails.
        Screen.Height = height;
        try
        {
            scroll.SetContentScreenPosition(0, y);
            // Called directly, so the result does not depend on frames or on the order in which
            // behaviours update.
            m._checkScroll();
            Assert.Equal(shown, button.Active);
            m._pushButton_B();
            // Pressing the button brings the content back to its resting position, 680 at height
            // 760 and 1360 at 1520.
            Assert.Equal(Screen.T(680), scroll.ContentScreenPosition.Y, 2);
        }
        finally { Screen.Height = 760; }
    }
}
