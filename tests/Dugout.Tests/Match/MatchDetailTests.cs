/*
 * Drives the match detail screen in a headless app and compares what its widgets show with the
 * values written to the in-memory tree. Each test builds a fixture, adds a match, then calls Open,
 * which selects the match code in the session, loads the scene and steps six frames. Data must
 * therefore be written before Open, and the results are read from the returned manager's
 * information, diamond, application and messages parts. The cases cover the displayed forms, the
 * screen state around the cutoff, the back key and a code with no match behind it.
 */
using Dugout.Core;
using Dugout.Match.Detail;
using Dugout.Platform;
using Dugout.Platform.UI;

namespace Dugout.Tests.Match;

public sealed class MatchDetailTests
{
    /// <summary>
    /// Turns a missing widget into "(none)", so an unbound text fails as a readable mismatch
    /// instead of a null reference.
    /// </summary>
    static string T(Text? t) => t?.Content ?? "(none)";

    [Fact]
    public void The_match_block_shows_the_stored_match_in_its_forms()
    {
        var f = new MatchFixture();
        // Three taken slots are 0 (the host), 1 and 2 (player1 and player2). Slot 3 is then the
        // first free one, and 18 - 3 leaves the 15 places expected below.
        f.AddMatch(hoursAhead: 72, taken: 3, notices: ["matchNoticeTypeC"]);
        var m = f.Open();

        Assert.Equal(MatchFixture.Park, T(m.information.matchParkText));
        Assert.Equal("박호스트", T(m.information.matchOwnerNameText));
        Assert.Equal(Pictures.Profile(1), m.information.matchOwnerProfileImage!.Picture);
        Assert.Equal(MatchTime.DateText(f.Start), T(m.information.matchDateText));
        Assert.Equal(MatchTime.ShowTime(f.Start) + " ~ " + MatchTime.ShowTime(f.Start.AddMinutes(150)), T(m.information.matchTimeText));
        // The line above uses the same formatter as its expectation, so this pins the Korean
        // marker independently: both 오전 and 오후 begin with this syllable.
        Assert.StartsWith("오", T(m.information.matchTimeText));
        // These come from the fixture's defaults: manners 3, skill 2, fee "15000", age "20" and
        // referee "True".
        Assert.Equal(["3점 이상", "2점", "15,000원", "20대", "있음"],
            [T(m.information.matchDemandMannersText), T(m.information.matchRecommendSkillText), T(m.information.matchFeeText), T(m.information.matchRecommendAgeText), T(m.information.matchRefereeText)]);
        Assert.Equal(MatchFixture.Address, T(m.information.matchAddressText));
        Assert.Equal("15자리 남았습니다.", T(m.information.matchParticipantText));
        // notice C only: its row and the section shown, the others hidden
        Assert.True(m.information.matchNoticeArea!.Active);
        // The rows follow the letters A to G, so C is index 2.
        Assert.Equal([false, false, true, false, false, false, false], m.information.matchNoticeObject.Select(o => o!.Active));
        // taken positions show their player, free ones stay selectable
        Assert.True(m.diamond.playerButton[1]!.Active);
        Assert.False(m.diamond.playerToggle[1]!.Active);
        Assert.Equal("선수1", T(m.diamond.playerNameText[1]));
        // Manners is an average worked out from two stored numbers: an accumulated 9 over 2
        // evaluations gives 4.5. The other three are the defaults of AddUser.
        Assert.Equal(["4.5", "3점", "25세", "4"], [T(m.diamond.playerMannersText[2]), T(m.diamond.playerSkillText[2]), T(m.diamond.playerAgeText[2]), T(m.diamond.playerParticipantText[2])]);
        Assert.True(m.diamond.playerToggle[3]!.Active);
        Assert.Equal(FifthSceneManager.ScreenState.Open, m.State);
    }

    /// <summary>
    /// The fee may be stored as text or as a number, and both must end in the same form. Zero is
    /// still shown as an amount.
    /// </summary>
    [Theory]
    [InlineData("1000000", "1,000,000원")]
    [InlineData("0", "0원")]
    [InlineData(20000.0, "20,000원")]
    [InlineData("무료", "무료")] // not a whole number: shown as stored
    public void Fees_are_shown_with_thousands_and_won(object fee, string shown)
    {
        var f = new MatchFixture();
        f.AddMatch(fee: fee);
        Assert.Equal(shown, T(f.Open().information.matchFeeText));
    }

    /// <summary>
    /// The bar takes the number of participants itself, not a fraction or the places left: 17 of 18
    /// gives 17, while the caption counts the 1 remaining.
    /// </summary>
    [Theory]
    [InlineData(17, "1자리 남았습니다.", 17f)]
    [InlineData(18, "즐길 준비 완료!", 18f)]
    public void The_places_caption_and_bar_follow_the_participants(int taken, string caption, float bar)
    {
        var f = new MatchFixture();
        f.AddMatch(taken: taken);
        var m = f.Open();
        Assert.Equal(caption, T(m.information.matchParticipantText));
        Assert.Equal(bar, m.information.matchParticipantSlider!.Value);
    }

    [Fact]
    public void Without_notices_the_notice_section_is_hidden()
    {
        var f = new MatchFixture();
        f.AddMatch();
        Assert.False(f.Open().information.matchNoticeArea!.Active);
    }

    [Fact]
    public void The_host_sees_the_badge_instead_of_the_scrap_toggle_and_their_own_slot_marked()
    {
        var f = new MatchFixture();
        // The owner is also written into slot 0, so making the user the host gives them that
        // position as well.
        f.AddMatch(taken: 4, owner: MatchFixture.Me);
        var m = f.Open();
        Assert.False(m.application.matchScrapToggle!.Active);
        Assert.True(m.information.matchOwnerIcon!.Active);
        Assert.True(m.diamond._compareImage[0]!.Active);
        Assert.All(m.diamond._compareImage.Skip(1), w => Assert.False(w!.Active));
        Assert.Equal(0, f.Session._positionIndex);
    }

    [Fact]
    public void A_scrapped_match_opens_with_the_toggle_on_and_the_list_unchanged()
    {
        var f = new MatchFixture();
        var code = f.AddMatch();
        // The code sits between two others, so both a duplicate entry and a change of order would
        // show. Switching the toggle on while loading must not act like a press.
        f.Scrap("other-1", code, "other-2");
        var m = f.Open();
        Assert.True(m.application.matchScrapToggle!.IsOn);
        Assert.True(m.application._alreadyScrap);
        Assert.Equal(["other-1", code, "other-2"], f.Session._userScrapCodes.Take(f.Session._userScrapCount));
    }

    /// <summary>
    /// The cases lie an hour either side of 24 hours. The fixture rounds the start down to five
    /// minutes, which is too little to move a case across. Before the cutoff even a full match
    /// stays Open; after it, the number of participants decides between cancelled and full.
    /// </summary>
    [Theory]
    // hours before the start, participants, the user plays slot 5?, state
    [InlineData(23, 12, true, FifthSceneManager.ScreenState.ClosedCancelled)]
    [InlineData(23, 18, true, FifthSceneManager.ScreenState.ClosedFull)]
    [InlineData(23, 18, false, FifthSceneManager.ScreenState.ClosedFull)]
    [InlineData(25, 12, true, FifthSceneManager.ScreenState.Open)]
    [InlineData(25, 18, true, FifthSceneManager.ScreenState.Open)]
    public void The_cutoff_decides_the_screen_state(double hours, int taken, bool takesPart, FifthSceneManager.ScreenState state)
    {
        var f = new MatchFixture();
        // Extra entries are applied after the generated participants, so the user replaces player5
        // in slot 5 and the count stays as given.
        f.AddMatch(hoursAhead: hours, taken: taken, extra: takesPart ? new() { ["MatchParticipants/" + Positions.Key(5)] = MatchFixture.Me } : null);
        var m = f.Open();
        Assert.Equal(state, m.State);

        bool cancelled = state == FifthSceneManager.ScreenState.ClosedCancelled;
        bool full = state == FifthSceneManager.ScreenState.ClosedFull;
        Assert.Equal(cancelled, m.information.matchCancelArea!.Active);
        Assert.Equal(cancelled, m.information.matchCancelDivider!.Active);
        Assert.All(new[] { m.information.matchInformationArea, m.information.matchInformationDivider, m.information.matchAddressArea, m.information.matchAddressDivider, m.information.matchRefereeArea },
            w => Assert.Equal(!cancelled, w!.Active));
        Assert.Equal(cancelled ? DetailInformation.CancelledFill : Dugout.Theme.Accent, m.information._sliderFill!.Colour);
        Assert.Equal(cancelled ? "확인" : "신청하기", T(m.application.matchApplyButtonText));
        Assert.All(m.diamond.playerToggle, t => Assert.Equal(!cancelled, t!.Interactable));
        // bubbles for everyone once a full match is closed; the message button only on the user's own slot
        Assert.All(m.messages._dialogMessageText, b => Assert.Equal(full, b!.Active));
        // Slot 5 is expected only when the match closed full and the user plays in it; in the
        // other cases no message button may be active.
        Assert.Equal(full && takesPart ? [5] : [], Enumerable.Range(0, 18).Where(i => m.messages._dialogMessageButton[i]!.Active));
    }

    [Fact]
    public void A_participant_without_a_profile_still_holds_the_position()
    {
        var f = new MatchFixture();
        // No user record is written for this id, so the name lookup finds nothing, yet slot 10
        // must still count as taken.
        f.AddMatch(taken: 1, extra: new() { ["MatchParticipants/BteamCatcher"] = "gone0001" });
        var m = f.Open();
        Assert.False(m.diamond.playerToggle[10]!.Active);
        Assert.True(m.diamond.playerButton[10]!.Active);
        Assert.Equal(DetailDiamond.UnknownPlayer, T(m.diamond.playerNameText[10]));
    }

    [Fact]
    public void The_back_key_closes_one_dialog_in_order_then_returns_to_the_tab_the_app_bar_always_home()
    {
        var f = new MatchFixture();
        f.AddMatch(taken: 3);
        // The two ways back are told apart by this value: Escape returns to the stored tab once no
        // dialog is open, while the app bar's button goes to Home. Two dialogs are opened together
        // to show that one key press closes only one.
        f.Session._previousSceneIndex = SceneIndex.MyPage;
        var m = f.Open();
        m.diamond._dialogProfile[1]!.SetActive(true);
        m.application._dialogDoubleCheck!.SetActive(true);
        f.App.Key(Key.Escape);
        Assert.False(m.application._dialogDoubleCheck.Active);
        Assert.True(m.diamond._dialogProfile[1]!.Active);
        f.App.Key(Key.Escape);
        Assert.False(m.diamond._dialogProfile[1]!.Active);
        f.App.Key(Key.Escape);
        f.App.Step(1);
        Assert.Equal(SceneIndex.MyPage, f.App.Shell.SceneIndex);

        f.Open();
        f.App.Click("_backButton");
        Assert.Equal(SceneIndex.Home, f.App.Shell.SceneIndex);
    }

    [Fact]
    public void An_absent_match_runs_no_stage_and_says_it_is_not_found()
    {
        var f = new MatchFixture();
        var m = f.Open("2026-12-30PM 07:00nobody");
        Assert.False(m.isLoadMatchInformation_A);
        Assert.False(m.isCheckDate);
        // The state does not leave Loading for an absent match, so the cover's own state is what
        // tells it from a load still running.
        Assert.Equal(FifthSceneManager.ScreenState.Loading, m.State);
        // it says so instead of showing the layout's stand-ins, and offers no retry
        Assert.Equal(LoadCover.CoverState.Missing, m._loadCover!.State);
        Assert.Equal(FifthSceneManager.MissingTitle, ((Text)f.App.Find("_loadCoverTitle")!).Content);
        Assert.False(f.App.Find("_loadCoverRetry")!.Active);
        Assert.False(m.Loaded);
    }
}
