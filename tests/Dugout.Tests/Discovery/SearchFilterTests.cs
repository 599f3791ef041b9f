/*
 * Drives the search filter form through its widgets, then reads the session, where the form's
 * criteria and the resulting match codes end up. A test adds matches and sets the session's
 * criteria before f.Load, because the form takes its starting state from the session when the
 * scene opens. Clicks and slider values change the form alone; _applyFilter copies it into the
 * session, and Host.Step runs frames before the scene index and the listed codes are checked.
 * Widgets are found by name, so renaming one breaks the tests that use it.
 */
using Dugout.Core;
using Dugout.Discovery.SearchFilter;
using Dugout.Platform;
using Dugout.Platform.UI;

namespace Dugout.Tests.Discovery;

public class SearchFilterTests
{
    static readonly DateTime Now = TestApp.DefaultNow;
    /// <summary>
    /// On joins names in the order of these arrays, not in the order the toggles were switched on.
    /// </summary>
    static readonly string[] AgeToggles = ["_teenager", "_twenty", "_thirty", "_forty", "_fifty", "_sixty", "_allAge"];
    static readonly string[] PositionToggles =
        ["_pitcher", "_catcher", "_firstBase", "_secondBase", "_thirdBase", "_shortStop", "_leftFielder", "_centerFielder", "_rightFielder"];

    /// <summary>
    /// Single throws unless exactly one live screen exists, and destroyed instances are left out
    /// because the shell may still return them after a scene change.
    /// </summary>
    static SearchFilterSceneManager Screen(DiscoveryFixture f) =>
        f.Host.Shell.FindBehaviours<SearchFilterSceneManager>().Single(m => !m.Destroyed);

    /// <summary>
    /// Gives "" when none of the names is on and "_twenty,_allAge" when two are, so a comparison
    /// with one name also proves that the other toggles are off.
    /// </summary>
    static string On(DiscoveryFixture f, string[] names) => string.Join(",", names.Where(n => f.Host.Find<Toggle>(n).IsOn));

    /// <summary>
    /// The order is address, age, position, manners, skill. The first three are strings and the
    /// last two ints, so swapped values still compile.
    /// </summary>
    static (string, string, string, int, int) Criteria(SingleTon s) =>
        (s._filterSimpleAddress, s._filterRecommendAge, s._filterPosition, s._filterDemandManners, s._filterRecommendSkill);

    /// <summary>
    /// An empty age and the age "전 연령" are different criteria: the first row switches _allAge on,
    /// the third leaves the age toggles off. An empty address shows the prompt text in both.
    /// </summary>
    [Theory]
    // the session's starting criteria
    [InlineData("", "전 연령", "", 1, 1, "지역을 선택해주세요.", "_allAge", "", "1점 · 누구나")]
    [InlineData("경기도 수원시", "30", "ShortStop", 4, 2, "경기도 수원시", "_thirty", "_shortStop", "4점 · 매우 좋음")]
    [InlineData("", "", "", 1, 1, "지역을 선택해주세요.", "", "", "1점 · 누구나")]
    public void Opening_shows_the_session_criteria(string address, string age, string position, int manners, int skill,
        string label, string ageOn, string positionOn, string mannersText)
    {
        var f = new DiscoveryFixture();
        var s = f.Session;
        (s._filterSimpleAddress, s._filterRecommendAge, s._filterPosition, s._filterDemandManners, s._filterRecommendSkill) = (address, age, position, manners, skill);
        f.Load(SceneIndex.SearchFilter);
        Assert.Equal(label, f.Host.Find<Text>("_filterSimpleAddressText").Content);
        Assert.Equal(ageOn, On(f, AgeToggles));
        Assert.Equal(positionOn, On(f, PositionToggles));
        Assert.Equal((manners, skill), ((int)f.Host.Find<Slider>("_filterDemandMannersSlider").Value, (int)f.Host.Find<Slider>("_filterRecommendSkillSlider").Value));
        Assert.Equal(mannersText, f.Host.Find<Text>("_filterDemandMannersValue").Content);
    }

    [Fact]
    public void Apply_with_manners_3_and_skill_2_lists_only_matches_demanding_at_least_that()
    {
        // The session's age is cleared before loading, so manners and skill alone decide which
        // matches are kept.
        var f = new DiscoveryFixture();
        // h1 sits exactly on both limits (3 and 2), which makes them inclusive. h2 has its skill
        // stored as the text "4", so the filter has to read numbers and text alike.
        var keep = new[]
        {
            f.AddMatch(Now.AddDays(2), owner: "h1", manners: 3.0, skill: 2.0),
            f.AddMatch(Now.AddDays(2), owner: "h2", manners: 5.0, skill: "4"),
        };
        // h3 fails on manners only (2 is below 3) and h4 on skill only (1 is below 2), so dropping
        // either condition would let one of them in.
        f.AddMatch(Now.AddDays(2), owner: "h3", manners: 2.0, skill: 5.0);
        f.AddMatch(Now.AddDays(2), owner: "h4", manners: 4.0, skill: 1.0);
        var s = f.Session;
        s._filterRecommendAge = "";
        f.Load(SceneIndex.SearchFilter);
        f.Host.Find<Slider>("_filterDemandMannersSlider").Value = 3;
        f.Host.Find<Slider>("_filterRecommendSkillSlider").Value = 2;
        Assert.Equal("3점 · 좋음 이상", f.Host.Find<Text>("_filterDemandMannersValue").Content);

        f.Host.Click("_applyFilter");
        f.Host.Step(3);

        Assert.Equal(SceneIndex.FilteredList, f.Host.Shell.SceneIndex);
        Assert.Equal(("", "", "", 3, 2), Criteria(s));
        // The codes are expected in ordinal order, whatever order the matches were added in.
        Assert.Equal(keep.Order(StringComparer.Ordinal), f.Codes(s._filterMatchCodes, s._filterMatchCount));
        Assert.Equal("최소 매너점수 : 3점", f.Host.Find<Text>("_chipMannersText").Content);
    }

    [Fact]
    public void Region_and_age_chosen_on_the_form_are_stored_on_apply()
    {
        var f = new DiscoveryFixture();
        // h2 differs from this match only in its age and h3 only in its district. The age 20
        // criterion therefore does not take in a match open to all ages.
        var twenties = f.AddMatch(Now.AddDays(2), owner: "h1", address: "서울특별시 서대문구", age: 20.0);
        f.AddMatch(Now.AddDays(2), owner: "h2", address: "서울특별시 서대문구", age: "전 연령");
        f.AddMatch(Now.AddDays(2), owner: "h3", address: "서울특별시 마포구", age: 20.0);
        f.Load(SceneIndex.SearchFilter);
        f.Host.Click("_regionButton");
        Assert.True(f.Host.Find("_dialogPlacePicker")!.IsVisible);
        // The region is picked in the dialog and then confirmed with enterPlace before the form is
        // used again.
        f.Host.Click("_seoulSeodaemun");
        f.Host.Click("enterPlace");
        f.Host.Click("_twenty");
        Assert.Equal("_twenty", On(f, AgeToggles));

        f.Host.Click("_applyFilter");
        f.Host.Step(3);

        // The sliders were not touched, so manners and skill are stored as 1.
        Assert.Equal(("서울특별시 서대문구", "20", "", 1, 1), Criteria(f.Session));
        Assert.Equal([twenties], f.Codes(f.Session._filterMatchCodes, f.Session._filterMatchCount));
        Assert.Equal("서울특별시 서대문구", f.Host.Find<Text>("_chipSimpleAddressLetter9Text").Content);
    }

    [Theory]
    // reset then apply stores the empty criteria: the tab shows its hint and every open match
    [InlineData("_applyFilter", "", "", "", 1, 1, true)]
    // reset then close, or the back key, stores nothing: the tab keeps its chips
    [InlineData("_pushCloseButton", "경기도 수원시", "30", "Catcher", 4, 3, false)]
    [InlineData("back", "경기도 수원시", "30", "Catcher", 4, 3, false)]
    public void Reset_clears_the_form_only_until_apply(string then, string address, string age, string position, int manners, int skill, bool hint)
    {
        var f = new DiscoveryFixture();
        // The two matches lie far apart in age, manners and skill, so a criterion left over after
        // the reset would drop at least one of them.
        var open = new[]
        {
            f.AddMatch(Now.AddDays(2), owner: "h1", age: 40.0, manners: 1.0, skill: 1.0),
            f.AddMatch(Now.AddDays(3), owner: "h2", age: "전 연령", manners: 5.0, skill: 5.0),
        };
        // Starts only three hours after Now and is missing from the expected list, though the
        // empty criteria would not exclude it.
        f.AddMatch(Now.AddHours(3), owner: "h3");
        var s = f.Session;
        (s._filterSimpleAddress, s._filterRecommendAge, s._filterPosition, s._filterDemandManners, s._filterRecommendSkill) = ("경기도 수원시", "30", "Catcher", 4, 3);
        f.Load(SceneIndex.SearchFilter);

        f.Host.Click("_resetFilter");
        Assert.Equal("지역을 선택해주세요.", f.Host.Find<Text>("_filterSimpleAddressText").Content);
        // The joined string is empty only if both groups have no toggle on.
        Assert.Equal("", On(f, AgeToggles) + On(f, PositionToggles));
        Assert.Equal(1f, f.Host.Find<Slider>("_filterRecommendSkillSlider").Value);
        // Resetting changes the widgets only; the session still holds the old criteria, which is
        // what closing or the back key relies on below.
        Assert.Equal(("경기도 수원시", "30", "Catcher", 4, 3), Criteria(s));

        if (then == "back") f.Host.Key(Key.Escape);
        else f.Host.Click(then);
        f.Host.Step(3);

        // All three ways out lead to the same tab, so the criteria and the hint tell applying from
        // leaving.
        Assert.Equal(SceneIndex.FilteredList, f.Host.Shell.SceneIndex);
        Assert.Equal((address, age, position, manners, skill), Criteria(s));
        Assert.Equal(hint, f.Host.Find("_defaultFilterText")!.IsVisible);
        if (hint) Assert.Equal(open.Order(StringComparer.Ordinal), f.Codes(s._filterMatchCodes, s._filterMatchCount));
        else Assert.True(f.Host.Find("_chipPositionLetter2")!.IsVisible);
    }

    [Fact]
    public void The_first_age_and_the_first_position_on_win()
    {
        var f = new DiscoveryFixture();
        f.AddMatch(Now.AddDays(2));
        f.Load(SceneIndex.SearchFilter);
        // a layout without exclusive groups could leave two on
        foreach (var n in new[] { "_sixty", "_twenty", "_allAge", "_rightFielder", "_catcher", "_shortStop" })
        {
            var t = f.Host.Find<Toggle>(n);
            // The group has to go first, or switching one toggle on would switch another in its
            // group off.
            t.Group = null;
            t.IsOn = true;
        }
        f.Host.Click("_applyFilter");
        // The form's own order decides, not the order of switching: _sixty and _rightFielder went
        // on first, yet _twenty and _catcher stand earlier in the arrays above.
        Assert.Equal(("20", "Catcher"), (f.Session._filterRecommendAge, f.Session._filterPosition));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Apply_before_the_list_has_arrived_stores_the_criteria_and_stays(bool emptyTree)
    {
        var f = new DiscoveryFixture();
        if (!emptyTree) f.AddMatch(Now.AddDays(2));
        var s = f.Session;
        // A code planted in the session shows whether applying touched the old list.
        s._filterMatchCodes[0] = "kept";
        s._filterMatchCount = 1;
        f.Load(SceneIndex.SearchFilter);
        var screen = Screen(f);
        // With a match in the tree, the loaded list is taken away by hand to imitate one still on
        // its way; with an empty tree the screen is left as it loaded.
        if (!emptyTree) { screen.isSetMatchList = false; screen.snapshot_matchList = null; }
        f.Host.Click("_teenager");
        f.Host.Find<Slider>("_filterDemandMannersSlider").Value = 5;

        f.Host.Click("_applyFilter");
        f.Host.Step(3);

        Assert.Equal(SceneIndex.SearchFilter, f.Host.Shell.SceneIndex);
        // The same instance means that the scene was not reloaded, not merely that the scene index
        // is unchanged.
        Assert.Same(screen, Screen(f));
        // The criteria are stored although no list could be filtered, while the planted code below
        // stays.
        Assert.Equal(("", "10", "", 5, 1), Criteria(s));
        Assert.Equal(["kept"], f.Codes(s._filterMatchCodes, s._filterMatchCount));
    }

    [Fact]
    public void Back_closes_the_region_picker_before_it_leaves()
    {
        var f = new DiscoveryFixture();
        f.Load(SceneIndex.SearchFilter);
        f.Host.Click("_regionButton");
        // The first press is used up by the open picker; only the second one leaves the form.
        f.Host.Key(Key.Escape);
        f.Host.Step(2);
        Assert.Equal(SceneIndex.SearchFilter, f.Host.Shell.SceneIndex);
        Assert.False(f.Host.Find("_dialogPlacePicker")!.Active);
        f.Host.Key(Key.Escape);
        f.Host.Step(2);
        Assert.Equal(SceneIndex.FilteredList, f.Host.Shell.SceneIndex);
    }
}
