/*
 * Checks the profile page in a headless app: the card texts made from session fields, the joined
 * and scrapped lists behind their tabs, and where the buttons and the back key lead. Profile fills
 * the fixture's session before the page is loaded, since the card is filled from it. Tests then
 * load the scene, click or scroll, and read widgets or the session. The last test covers the
 * return scene that is recorded when a match is opened from the search results.
 */
using Dugout.Core;
using Dugout.Discovery.Cards;
using Dugout.Discovery.Generators;
using Dugout.Platform;
using Dugout.Platform.UI;
using Dugout.Tests.Discovery;

namespace Dugout.Tests.Account;

public class MyPageTests
{
    static readonly DateTime Now = TestApp.DefaultNow;

    /// <summary>
    /// Picture 2 is a valid number; the out-of-range test passes its own. The name is not set here
    /// and comes from the fixture.
    /// </summary>
    static DiscoveryFixture Profile(int image = 2)
    {
        var f = new DiscoveryFixture();
        var s = f.Session;
        s._userImage = image;
        s._userAge = 27;
        s._userPitch = "좌투";
        s._userBeat = "우타";
        s._userSimpleAddress = "인천광역시 연수구";
        s._userAccumulateManners = 12;
        s._userEvaluateCount = 3;
        // Manners is the average per evaluation: 12 / 3 = 4, which the card shows as "4.0".
        s._userManners = s._userAccumulateManners / s._userEvaluateCount;
        s._userSkill = 2;
        s._userParticipant = 3;
        s._userHost = 1;
        return f;
    }

    static string TextOf(DiscoveryFixture f, string name) => f.Host.Find<Text>(name).Content;

    [Fact]
    public void The_profile_card_shows_the_session_profile_in_its_formats()
    {
        var f = Profile();
        f.Load(SceneIndex.MyPage);
        Assert.Equal(SceneIndex.MyPage, f.Session._previousSceneIndex);
        Assert.Equal("김민준", TextOf(f, "userNameText"));
        Assert.Equal(Pictures.Profile(2), f.Host.Find<Image>("userProfileImage").Picture);
        Assert.Equal("인천광역시 연수구", TextOf(f, "userSimpleAddressText"));
        Assert.Equal("27세", TextOf(f, "userAgeText"));
        Assert.Equal("좌투", TextOf(f, "userPitchText"));
        Assert.Equal("우타", TextOf(f, "userBeatText"));
        Assert.Equal("4.0", TextOf(f, "userMannersText"));
        Assert.Equal("2.0", TextOf(f, "userSkillText"));
        Assert.Equal("3", TextOf(f, "userParticipantText"));
        Assert.Equal("1", TextOf(f, "userHostText"));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_picture_number_outside_the_list_stops_the_fill_after_the_name(int image)
    {
        var f = Profile(image);
        f.Load(SceneIndex.MyPage);
        Assert.Equal("김민준", TextOf(f, "userNameText"));
        // The session holds age 27 and manners 4, so these zeros are texts the fill did not reach.
        // It writes the name first and stops at the picture lookup.
        Assert.Equal("0세", TextOf(f, "userAgeText"));
        Assert.Equal("0.0", TextOf(f, "userMannersText"));
    }

    [Fact]
    public void The_list_tabs_show_one_page_at_a_time_and_the_tab_bar_shadow_follows_the_shown_one()
    {
        var f = Profile();
        // Five matches on days 3 to 7 from now, each with its own owner.
        var codes = Enumerable.Range(0, 5).Select(i => f.AddMatch(Now.AddDays(3 + i), owner: "h" + i)).ToArray();
        f.Join(codes[..5]);
        f.Scrap(codes[1], codes[2]);
        f.Load(SceneIndex.MyPage);
        var matchPage = f.Host.Find<ScrollRect>("_matchScroll");
        var scrapPage = f.Host.Find<ScrollRect>("_scrapScroll");
        var bar = f.Host.Find<Panel>("_tabBar");
        Assert.True(matchPage.IsVisible);
        Assert.False(scrapPage.IsVisible);
        Assert.Equal(446f, matchPage.ContentScreenPosition.Y, 3);
        // all five are listed; the cards in view are built and filled
        var joined = f.Host.Shell.FindBehaviours<MatchCardGenerator>().Single();
        // The list knows all five codes in order, while Cards holds those that have been built, so
        // the two are checked separately.
        Assert.Equal(codes, joined.ListedCodes);
        Assert.NotEmpty(joined.Cards);
        Assert.All(joined.Cards, c => Assert.True(c.isLoadMatchInformation_B));

        matchPage.ScrollY = 30;
        // The shadow is worked out per frame, so a scroll shows after a step. An offset of 30
        // gives 0.03 and one of 5, further down, gives 0.015, so strength does not grow in
        // proportion over the whole range.
        f.Host.Step(1);
        Assert.Equal(0.03f, bar.Shadow!.Value.Colour.A, 4);

        f.Host.Click("_scrapToggle");
        Assert.False(matchPage.IsVisible);
        Assert.True(scrapPage.IsVisible);
        // at rest (between T(446) and T(447)) the shadow keeps its strength; then it follows the scrap page
        Assert.Equal(0.03f, bar.Shadow!.Value.Colour.A, 4);
        scrapPage.ScrollY = 5;
        f.Host.Step(1);
        Assert.Equal(0.015f, bar.Shadow!.Value.Colour.A, 4);
        // Two matches were scrapped above, so two cards must be both loaded and switched on.
        Assert.Equal(2, f.Cards<ScrapCard>().Count(c => c.isLoadMatchInformation_B && c.matchScrapToggle!.IsOn));

        f.Host.Click("_pushSettings");
        Assert.Equal(SceneIndex.Settings, f.Host.Shell.SceneIndex);
    }

    [Theory]
    [InlineData("_pushProfileSetting", SceneIndex.ProfileSettings)]
    [InlineData("_tab1", SceneIndex.Home)]
    public void My_page_leads_to_profile_editing_and_the_tabs_and_back_goes_home(string button, int scene)
    {
        var f = Profile();
        f.Load(SceneIndex.MyPage);
        f.Host.Click(button);
        Assert.Equal(scene, f.Host.Shell.SceneIndex);
        // The click has left the page, so it is loaded again for the back key to be tested from
        // here and not from the scene just reached.
        f.Load(SceneIndex.MyPage);
        f.Host.Key(Key.Escape);
        f.Host.Step(1);
        Assert.Equal(SceneIndex.Home, f.Host.Shell.SceneIndex);
    }

    [Fact]
    public void A_match_opened_from_the_search_results_returns_to_the_home_tab()
    {
        var f = Profile();
        var code = f.AddMatch(Now.AddDays(3));
        f.Load(SceneIndex.Home);
        // The search result is put into the session by hand, with no search run. The count must
        // match the filled slots, as it says how many are in use.
        f.Session._searchMatchCodes[0] = code;
        f.Session._searchMatchCount = 1;
        f.Load(SceneIndex.SearchResults);
        f.Tap(Assert.Single(f.Cards<SearchCard>()).Widget);
        f.Host.Step(1);
        Assert.Equal(SceneIndex.MatchDetail, f.Host.Shell.SceneIndex);
        Assert.Equal(code, f.Session._selectedMatchCode);
        // The scene recorded is Home although the match was opened from SearchResults, so going
        // back skips the results.
        Assert.Equal(SceneIndex.Home, f.Session._previousSceneIndex);
    }
}
