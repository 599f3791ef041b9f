/*
 * Loads the filtered list tab in a headless host and checks what it shows against the filter
 * criteria held by the session. A test writes the criteria with Criteria, loads the scene through
 * the fixture, then reads the visible chips with ShownChips and the resulting codes from the
 * session's _filterMatchCodes and _filterMatchCount. Entering the tab shows the codes already in
 * the session; a new pass comes from pressing a chip's delete button, which also replaces the live
 * SecondSceneManager that Tab looks up. The remaining tests cover wrapping, the date button and
 * the order in which Back closes things.
 */
using Dugout.Core;
using Dugout.Discovery.Cards;
using Dugout.Discovery.FilteredList;
using Dugout.Platform;
using Dugout.Platform.UI;

namespace Dugout.Tests.Discovery;

public class FilteredListTests
{
    static readonly DateTime Now = TestApp.DefaultNow;

    /// <summary>
    /// Widget names in the order the expected strings are written in: region, age, position,
    /// manners, skill. Each name is also a stem, with "Text" added for the chip's label and
    /// "Delete" for its button, so a renamed widget breaks all three lookups.
    /// </summary>
    static readonly string[] ChipNames =
    [
        "_chipSimpleAddressLetter6", "_chipSimpleAddressLetter7", "_chipSimpleAddressLetter8", "_chipSimpleAddressLetter9",
        "_chipAgeNum", "_chipAgeText", "_chipPositionLetter2", "_chipPositionLetter3Num", "_chipPositionLetter3", "_chipManners", "_chipSkill",
    ];

    /// <summary>
    /// Fills the session before the scene is loaded. For manners and skill, 1 stands for no
    /// criterion: it shows no chip, and it is the value a delete goes back to.
    /// </summary>
    static void Criteria(SingleTon s, string address, string age, string position, int manners, int skill, string date = "")
    {
        s._filterSimpleAddress = address;
        s._filterRecommendAge = age;
        s._filterPosition = position;
        s._filterDemandManners = manners;
        s._filterRecommendSkill = skill;
        s._filterDate = date;
    }

    /// <summary>The shown chips as "name=text" in the order of <see cref="ChipNames"/>, joined by "; ".</summary>
    static string ShownChips(DiscoveryFixture f) => string.Join("; ", ChipNames
        .Where(n => f.Host.Find(n)!.IsVisible)
        .Select(n => n + "=" + f.Host.Find<Text>(n + "Text").Content));

    /// <summary>
    /// The manager of the live tab. Destroyed ones are passed over because a delete can reload the
    /// scene, and Single fails the test if none or several remain.
    /// </summary>
    static SecondSceneManager Tab(DiscoveryFixture f) => f.Host.Shell.FindBehaviours<SecondSceneManager>().Single(m => !m.Destroyed);

    /// <summary>
    /// The number in a region chip's name leaves the blank out, while the choice counts it: "경기도
    /// 가평군" has 7 characters and lands on Letter6, "서울특별시 동대문구" has 10 and lands on Letter9, and a
    /// text of 12 finds no chip. Position names are matched with their case, so "ShortStop" gives a
    /// chip and "Shortstop" gives none, though it still counts as a criterion and hides the hint.
    /// </summary>
    [Theory]
    // the session's starting criteria: the all-ages chip, no hint
    [InlineData("", "전 연령", "", 1, 1, "_chipAgeText=전 연령대", false)]
    [InlineData("", "", "", 1, 1, "", true)]
    // the region chip by the text's length, blank counted
    [InlineData("경기도 가평군", "", "", 1, 1, "_chipSimpleAddressLetter6=경기도 가평군", false)]
    [InlineData("서울특별시 중구", "", "", 1, 1, "_chipSimpleAddressLetter7=서울특별시 중구", false)]
    [InlineData("서울특별시 강남구", "", "", 1, 1, "_chipSimpleAddressLetter8=서울특별시 강남구", false)]
    [InlineData("서울특별시 동대문구", "", "", 1, 1, "_chipSimpleAddressLetter9=서울특별시 동대문구", false)]
    // a region of another length shows no chip, yet it is a criterion: no hint
    [InlineData("세종특별자치시 조치원읍", "", "", 1, 1, "", false)]
    [InlineData("", "20", "", 1, 1, "_chipAgeNum=20대", false)]
    [InlineData("", "", "Pitcher", 1, 1, "_chipPositionLetter2=투수", false)]
    [InlineData("", "", "Catcher", 1, 1, "_chipPositionLetter2=포수", false)]
    [InlineData("", "", "ThirdBase", 1, 1, "_chipPositionLetter3Num=3루수", false)]
    [InlineData("", "", "ShortStop", 1, 1, "_chipPositionLetter3=유격수", false)]
    [InlineData("", "", "RightFielder", 1, 1, "_chipPositionLetter3=우익수", false)]
    [InlineData("", "", "Shortstop", 1, 1, "", false)]
    [InlineData("", "", "", 4, 1, "_chipManners=최소 매너점수 : 4점", false)]
    [InlineData("", "", "", 1, 3, "_chipSkill=권장 실력점수 : 3점", false)]
    [InlineData("서울특별시 강남구", "30", "FirstBase", 2, 5,
        "_chipSimpleAddressLetter8=서울특별시 강남구; _chipAgeNum=30대; _chipPositionLetter3Num=1루수; _chipManners=최소 매너점수 : 2점; _chipSkill=권장 실력점수 : 5점", false)]
    public void Chips_and_hint_show_the_criteria(string address, string age, string position, int manners, int skill, string chips, bool hint)
    {
        var f = new DiscoveryFixture();
        Criteria(f.Session, address, age, position, manners, skill);
        f.Load(SceneIndex.FilteredList);
        Assert.Equal(chips, ShownChips(f));
        Assert.Equal(hint, f.Host.Find("_defaultFilterText")!.IsVisible);
        // The tab records itself as the previous scene on entry.
        Assert.Equal(SceneIndex.FilteredList, f.Session._previousSceneIndex);
    }

    /// <summary>
    /// Takes the longest region chip together with the all-ages, position, manners and skill chips,
    /// so that all five kinds show at once and one row cannot hold them.
    /// </summary>
    [Fact]
    public void Chips_that_do_not_fit_one_row_wrap_inside_the_margins_and_push_the_list_down()
    {
        var f = new DiscoveryFixture();
        Criteria(f.Session, "서울특별시 동대문구", "전 연령", "CenterFielder", 5, 5);
        f.Load(SceneIndex.FilteredList);
        var chips = ChipNames.Select(n => f.Host.Find(n)!).Where(c => c.IsVisible).Select(c => c.WorldRect).ToList();
        Assert.Equal(5, chips.Count);
        Assert.All(chips, r => Assert.True(r.X >= Theme.Margin && r.Right <= Screen.CanvasWidth - Theme.Margin, r.ToString()));
        // Two different Y values among the chips prove that at least one wrapped.
        Assert.True(chips.Select(r => r.Y).Distinct().Count() >= 2);
        // Compares each pair once. Two rectangles overlap when each begins before the other ends
        // on both axes; the comparisons are strict, so chips that merely touch pass.
        for (int i = 0; i < chips.Count; i++)
            for (int j = i + 1; j < chips.Count; j++)
                Assert.False(chips[i].X < chips[j].Right && chips[j].X < chips[i].Right && chips[i].Y < chips[j].Bottom && chips[j].Y < chips[i].Bottom,
                    chips[i] + " overlaps " + chips[j]);
        Assert.True(f.Host.Find("_listHead")!.WorldRect.Y > chips.Max(r => r.Bottom));
    }

    /// <summary>
    /// A date is shown on its own button and not as a chip, so a date alone still leaves the
    /// default hint visible. The icon tells the two states apart: a chevron to choose a date, a
    /// cross to clear it.
    /// </summary>
    [Theory]
    [InlineData("", "날짜선택", Pictures.ChevronDown)]
    [InlineData("2026-12-25", "2026-12-25", Pictures.Close)]
    public void A_set_date_shows_on_the_date_button_as_a_clear_button_and_leaves_the_hint(string date, string label, string picture)
    {
        var f = new DiscoveryFixture();
        Criteria(f.Session, "", "", "", 1, 1, date);
        f.Load(SceneIndex.FilteredList);
        Assert.Equal(label, f.Host.Find<Text>("_filterDateText").Content);
        Assert.Equal(picture, f.Host.Find<Image>("_dateButtonIcon").Picture);
        Assert.True(f.Host.Find("_defaultFilterText")!.IsVisible);
    }

    [Theory]
    // each delete clears its criterion only; the pass reruns and the match that criterion kept out comes in
    [InlineData("_chipSimpleAddressLetter8Delete", "_chipSimpleAddressLetter8", "region")]
    [InlineData("_chipAgeNumDelete", "_chipAgeNum", "age")]
    [InlineData("_chipPositionLetter2Delete", "_chipPositionLetter2", "position")]
    [InlineData("_chipMannersDelete", "_chipManners", "manners")]
    [InlineData("_chipSkillDelete", "_chipSkill", "skill")]
    public void Deleting_a_chip_resets_its_criterion_reruns_the_pass_and_keeps_the_other_chips(string button, string chip, string other)
    {
        var f = new DiscoveryFixture();
        // "all" meets the five criteria set below, and the next five entries each fail exactly
        // one, named by their key. With manners 3 a match of 3.0 passes and one of 2.0 is kept
        // out; with skill 2 a match of 1.0 is kept out; eleven taken positions leave no room for a
        // catcher. The owners differ because the start times are equal and the match code is built
        // from date, time and owner.
        var codes = new Dictionary<string, string>
        {
            ["all"] = f.AddMatch(Now.AddDays(3), owner: "h1", age: 20.0, manners: 3.0, skill: 2.0),
            ["region"] = f.AddMatch(Now.AddDays(3), owner: "h2", address: "경기도 수원시", age: 20.0),
            ["age"] = f.AddMatch(Now.AddDays(3), owner: "h3", age: 30.0),
            ["position"] = f.AddMatch(Now.AddDays(3), owner: "h4", age: 20.0, taken: 11),
            ["manners"] = f.AddMatch(Now.AddDays(3), owner: "h5", age: 20.0, manners: 2.0),
            ["skill"] = f.AddMatch(Now.AddDays(3), owner: "h6", age: 20.0, skill: 1.0),
            // under a day away: never listed by the tab's pass, which uses the current time
            ["soon"] = f.AddMatch(Now.AddHours(20), owner: "h7", age: 20.0),
        };
        var s = f.Session;
        Criteria(s, "서울특별시 강남구", "20", "Catcher", 3, 2);
        f.Load(SceneIndex.FilteredList);
        // Kept from before the click, to tell a reloaded tab from the same one.
        var before = Tab(f);
        var shown = ShownChips(f).Split("; ").Select(c => c.Split('=')[0]).ToList();
        Assert.Equal(5, shown.Count);

        f.Host.Click(button);
        f.Host.Step(3);

        // A different manager shows that the delete reloaded the scene after its pass.
        Assert.NotSame(before, Tab(f));
        Assert.Equal(shown.Where(n => n != chip), ShownChips(f).Split("; ").Select(c => c.Split('=')[0]));
        // Only the deleted criterion falls back, text to blank and scores to 1; the other four
        // must keep their values.
        Assert.Equal((other == "region" ? "" : "서울특별시 강남구", other == "age" ? "" : "20", other == "position" ? "" : "Catcher",
            other == "manners" ? 1 : 3, other == "skill" ? 1 : 2),
            (s._filterSimpleAddress, s._filterRecommendAge, s._filterPosition, s._filterDemandManners, s._filterRecommendSkill));
        // The pass leaves codes in ordinal order, so the expected pair is sorted the same way.
        // Deleting the region, for example, leaves "all" and "region", while "soon" stays out in
        // each case.
        Assert.Equal(new[] { codes["all"], codes[other] }.Order(StringComparer.Ordinal), f.Codes(s._filterMatchCodes, s._filterMatchCount));
        Assert.Equal(2, f.Cards<FilterCard>().Count);
    }

    [Fact]
    public void A_region_outside_the_chip_table_shows_no_chip_but_still_filters()
    {
        var f = new DiscoveryFixture();
        // Both matches are for age 30, so the criterion 20 keeps both out at first. Once the age
        // chip is deleted, the region alone decides, and the one match that remains proves it is
        // still applied without a chip.
        var sejong = f.AddMatch(Now.AddDays(3), owner: "h1", address: "세종특별자치시 조치원읍", age: 30.0);
        f.AddMatch(Now.AddDays(3), owner: "h2", address: "서울특별시 강남구", age: 30.0);
        var s = f.Session;
        Criteria(s, "세종특별자치시 조치원읍", "20", "", 1, 1);
        f.Load(SceneIndex.FilteredList);
        Assert.Equal("_chipAgeNum=20대", ShownChips(f));

        f.Host.Click("_chipAgeNumDelete");
        f.Host.Step(3);

        Assert.Equal("", ShownChips(f));
        Assert.False(f.Host.Find("_defaultFilterText")!.IsVisible);
        Assert.Equal([sejong], f.Codes(s._filterMatchCodes, s._filterMatchCount));
    }

    /// <summary>
    /// Covers two ways of having nothing to filter: a tree without matches, and a tree with a match
    /// whose read is made to look unfinished by resetting the tab's flag and snapshot after the
    /// load.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_delete_without_a_match_list_clears_the_criterion_and_changes_nothing_else(bool emptyTree)
    {
        var f = new DiscoveryFixture();
        if (!emptyTree) f.AddMatch(Now.AddDays(3), age: 20.0);
        var s = f.Session;
        Criteria(s, "", "20", "", 1, 1);
        // A marker code that no pass could produce; if the delete ran one, it would be
        // overwritten.
        s._filterMatchCodes[0] = "kept";
        s._filterMatchCount = 1;
        f.Load(SceneIndex.FilteredList);
        var tab = Tab(f);
        // the read has not come back yet
        if (!emptyTree) { tab.isSetMatchList = false; tab.snapshot_matchList = null; }

        f.Host.Click("_chipAgeNumDelete");
        f.Host.Step(2);

        Assert.Equal("", s._filterRecommendAge);
        Assert.Same(tab, Tab(f));
        // The chip stays on screen although its criterion is cleared, because the scene was not
        // reloaded and the chips were not rebuilt.
        Assert.True(f.Host.Find("_chipAgeNum")!.IsVisible);
        Assert.Equal(["kept"], f.Codes(s._filterMatchCodes, s._filterMatchCount));
    }

    /// <summary>
    /// One press of Back undoes one layer. With both dialogs open the scrap dialog closes and the
    /// calendar stays; with the calendar alone it closes; with neither the app goes to the home
    /// tab.
    /// </summary>
    [Theory]
    [InlineData(true, true, SceneIndex.FilteredList, false, true)]
    [InlineData(false, true, SceneIndex.FilteredList, false, false)]
    [InlineData(false, false, SceneIndex.Home, false, false)]
    public void Back_closes_the_scrap_limit_dialog_then_the_calendar_then_goes_home(bool scrapOpen, bool calendarOpen, int scene, bool scrapAfter, bool calendarAfter)
    {
        var f = new DiscoveryFixture();
        f.Load(SceneIndex.FilteredList);
        if (calendarOpen) f.Host.Click("_dateButton");
        // Opened directly, so the test needs no session filled up to the scrap limit.
        if (scrapOpen) f.Host.Find("_dialogLimitScrap")!.SetActive(true);

        f.Host.Key(Key.Escape);
        f.Host.Step(2);

        Assert.Equal(scene, f.Host.Shell.SceneIndex);
        // The dialogs belong to this tab, so they are checked only while it is still loaded.
        if (scene != SceneIndex.FilteredList) return;
        Assert.Equal(scrapAfter, f.Host.Find("_dialogLimitScrap")!.Active);
        Assert.Equal(calendarAfter, f.Host.Find("_dialogDatePicker")!.Active);
    }

    [Fact]
    public void The_tab_lists_the_latest_pass_without_filtering_on_entry_and_opens_the_search_filter()
    {
        var f = new DiscoveryFixture();
        var a = f.AddMatch(Now.AddDays(2), owner: "h1");
        var b = f.AddMatch(Now.AddDays(4), owner: "h2");
        var s = f.Session;
        // whatever the last pass left, even codes the criteria would not pass
        foreach (var c in new[] { b, a }) s._filterMatchCodes[s._filterMatchCount++] = c;
        f.Load(SceneIndex.FilteredList);
        // The cards must follow the session's own order, b before a, which shows that entry
        // neither filters nor sorts again.
        Assert.Equal([b, a], f.Cards<FilterCard>().Select(c => c._matchCode));
        Assert.Equal("2개", f.Host.Find<Text>("_filterMatchCountText").Content);

        f.Host.Click("_pushSearchFilter");
        f.Host.Step(2);
        Assert.Equal(SceneIndex.SearchFilter, f.Host.Shell.SceneIndex);
    }
}
