/*
 * Checks applying for a position in a match, from the first press to the stored result. A test
 * sets up the match and session in a MatchFixture, opens the detail screen, picks a position,
 * calls _pushApplyMatch and then confirms with _applyDoubleCheck. The press runs checks that end
 * in one dialog; the confirmation is decided by what the store holds at that moment. Only after a
 * successful commit do the session, the reminder and the scene change, so the failure tests check
 * that all of these stayed as they were.
 */
using Dugout.Core;
using Dugout.Match.ApplyComplete;
using Dugout.Match.Detail;
using Dugout.Platform.Store;
using Dugout.Platform.UI;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Match;

public sealed class ApplyTests
{
    /// <summary>
    /// The index Pick expects for the position that is stored under BteamShortStop.
    /// </summary>
    const int BShortStop = 14;

    /// <summary>
    /// Written without a leading slash, as used for reading; the places that use it as an update
    /// key put the slash in front.
    /// </summary>
    static string JoinPath(string code) => "users/" + MatchFixture.Me + "/UserMatches/UserJoinMatches/" + code;

    /// <summary>
    /// Manners39 and Manners40 stand for 3.9 and 4.0, on either side of the match's minimum of 4.
    /// The minimum itself is enough.
    /// </summary>
    public enum Case { FiveMatches, OtherTeamTicked, NothingTicked, AgeZero, NoName, SkillZero, Manners39, Manners40, Host, Fine }

    [Theory]
    // the first check that fails shows its dialog and ends the press
    [InlineData(Case.FiveMatches, "_dialogLimitMatch")]
    [InlineData(Case.OtherTeamTicked, "_dialogPositionUnselect")]
    [InlineData(Case.NothingTicked, "_dialogPositionUnselect")]
    [InlineData(Case.AgeZero, "_dialogProfileIsNull")]
    [InlineData(Case.NoName, "_dialogProfileIsNull")]
    [InlineData(Case.SkillZero, "_dialogProfileIsNull")]
    [InlineData(Case.Manners39, "_dialogLessManners")]
    [InlineData(Case.Manners40, "_dialogDoubleCheck")]
    [InlineData(Case.Host, "_dialogAllReady")]
    [InlineData(Case.Fine, "_dialogDoubleCheck")]
    public void The_apply_checks_run_in_order(Case c, string dialog)
    {
        var f = new MatchFixture();
        f.AddMatch(manners: 4, owner: c == Case.Host ? MatchFixture.Me : MatchFixture.Host);
        var s = f.Session;
        switch (c)
        {
            // The age of 0 would fail the profile check, and no position is picked for this case
            // either. The limit dialog therefore proves that the limit is tested first.
            case Case.FiveMatches: f.Join("m1", "m2", "m3", "m4", "m5"); s._userAge = 0; break; // the limit comes before the rest
            case Case.AgeZero: s._userAge = 0; s._userManners = 1; break; // before the manners test
            case Case.NoName: s._userName = ""; break;
            case Case.SkillZero: s._userSkill = 0; break;
            case Case.Manners39: s._userManners = 3.9f; break;
            case Case.Manners40: s._userManners = 4.0f; break;
        }
        var m = f.Open();
        // The position is picked for team B, then the view switches to team A. A pick on the team
        // not shown does not count, so the result is the same as with nothing ticked.
        if (c == Case.OtherTeamTicked) { f.Pick(BShortStop); m.diamond._Ateam!.PerformClick(); }
        else if (c == Case.NothingTicked) m.diamond._Bteam!.PerformClick();
        else if (c != Case.FiveMatches) f.Pick(BShortStop);
        m.application._pushApplyMatch();
        f.App.Step(1);
        // The whole list of open dialogs is compared, so a second dialog opened by a later check
        // would fail the test.
        Assert.Equal([dialog], f.OpenDialogs());
    }

    [Fact]
    public void A_confirmed_application_writes_three_paths_together_and_then_changes_the_session()
    {
        var f = new MatchFixture();
        var code = f.AddMatch(hoursAhead: 72, taken: 6);
        f.Join("earlier");
        var m = f.Open();
        f.Pick(BShortStop);
        m.application._pushApplyMatch();
        f.App.Step(1);
        // Counted just before the confirmation, so that the set-up's own updates are skipped
        // below.
        int writes = f.Db.Updates.Count;
        m.application._applyDoubleCheck();
        f.App.Step(2);

        var written = Assert.Single(f.Db.Updates.Skip(writes));
        // The position and the user's join entry have to arrive in one update, so neither can be
        // stored without the other. The participant count is not among its keys and is checked by
        // reading it back: it goes from 2 to 3.
        Assert.Equal(["/matches/" + code + "/MatchParticipants/BteamShortStop", "/users/" + MatchFixture.Me + "/UserMatches/UserJoinMatches/" + code],
            written.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(MatchFixture.Me, f.Read("matches/" + code + "/MatchParticipants/BteamShortStop").ValueText);
        Assert.Equal("True", f.Read(JoinPath(code)).ValueText);
        Assert.Equal("3", f.Read("users/" + MatchFixture.Me + "/UserInformation/UserParticipant").ValueText);
        Assert.Equal(3, f.Session._userParticipant);
        // Only the first _userMatchCount entries are compared, because that count says how much of
        // the list is in use. The new code goes after the earlier one.
        Assert.Equal(["earlier", code], f.Session._userMatchCodes.Take(f.Session._userMatchCount));
        var reminder = Assert.Single(f.Reminders.Pending);
        // The delay counts from the moment of confirming, and the clock has since run two frames
        // of 1/60 second. Taking those off and adding the delay must give the match's cutoff,
        // within a second.
        Assert.Equal(MatchTime.Cutoff(f.Start), f.App.Clock.Now - TimeSpan.FromSeconds(2 / 60.0) + reminder.Delay, TimeSpan.FromSeconds(1));
        Assert.Equal((MatchReminder.Title, MatchReminder.Message, "#3776FF", "5"), (reminder.Title, reminder.Message, reminder.SmallIconColour, reminder.Icon));
        Assert.Equal(SceneIndex.ApplyComplete, f.App.Shell.SceneIndex);

        // the apply-complete screen reads the match again
        f.App.Step(3);
        // The scene is found through its behaviour, and Single also proves that just one of them
        // is running.
        var done = f.App.Shell.FindBehaviours<ApplyCompleteSceneManager>().Single();
        Assert.Equal(("B팀", "유격수", "BteamShortStop"), (done.matchTeamText!.Content, done.matchPositionText!.Content, done._matchPosition));
        Assert.Equal("15,000원", done.matchFeeText!.Content);
    }

    /// <summary>
    /// What gets stored behind the screen's back before the confirmation. TakenBeforeApply is
    /// written before the apply button is pressed, the other three after it.
    /// </summary>
    public enum Race { TakenAfterEntry, TakenBeforeApply, UserJoinedElsewhereInMatch, FifthMatchStoredElsewhere }

    [Theory]
    [InlineData(Race.TakenAfterEntry, "_dialogFCFS")]
    [InlineData(Race.TakenBeforeApply, "_dialogFCFS")]
    [InlineData(Race.UserJoinedElsewhereInMatch, "_dialogAllReady")]
    [InlineData(Race.FifthMatchStoredElsewhere, "_dialogLimitMatch")]
    public void A_confirmation_decided_by_what_is_stored_writes_nothing_and_changes_nothing(Race race, string dialog)
    {
        var f = new MatchFixture();
        var code = f.AddMatch(taken: 6);
        // Three joined matches stay below the limit of five, so the session alone would let the
        // user go on.
        f.Join("m1", "m2", "m3");
        var m = f.Open();
        f.Pick(BShortStop);
        if (race == Race.TakenBeforeApply) f.Write(new() { ["/matches/" + code + "/MatchParticipants/BteamShortStop"] = "rival01" });
        m.application._pushApplyMatch();
        f.App.Step(1);
        // what another copy of the app wrote after this screen read the match
        switch (race)
        {
            case Race.TakenAfterEntry: f.Write(new() { ["/matches/" + code + "/MatchParticipants/BteamShortStop"] = "rival01" }); break;
            case Race.UserJoinedElsewhereInMatch: f.Write(new() { ["/matches/" + code + "/MatchParticipants/BteamPitcher"] = MatchFixture.Me }); break;
            case Race.FifthMatchStoredElsewhere:
                // Together with the three joined before, the store now holds five matches while
                // the session still counts three. The limit dialog shows that the confirmation
                // counts the stored ones.
                f.Write(new() { ["/" + JoinPath("m4")] = "True", ["/" + JoinPath("m5")] = "True" });
                break;
        }
        // Taken after the rival's writes, so an equal count later means that the app itself wrote
        // nothing.
        var before = f.Db.Updates.Count;
        m.application._applyDoubleCheck();
        f.App.Step(2);

        Assert.Equal([dialog], f.OpenDialogs());
        Assert.Equal(before, f.Db.Updates.Count);
        Assert.False(f.Read(JoinPath(code)).Exists);
        Assert.Equal("2", f.Read("users/" + MatchFixture.Me + "/UserInformation/UserParticipant").ValueText);
        // The session keeps its own old numbers, even where the store has moved on to five
        // matches.
        Assert.Equal((2, 3), (f.Session._userParticipant, f.Session._userMatchCount));
        Assert.Empty(f.Reminders.Pending);
        Assert.Equal(SceneIndex.MatchDetail, f.App.Shell.SceneIndex);
    }

    [Fact]
    public void A_store_that_fails_shows_why_and_keeps_the_session()
    {
        var f = new MatchFixture();
        var code = f.AddMatch(taken: 6);
        var m = f.Open();
        f.Pick(BShortStop);
        m.application._pushApplyMatch();
        f.App.Step(1);
        // Reads start failing only now, so the press succeeds and the failure hits the
        // confirmation, which has to read the store before it can claim the position.
        f.Db.FailReads = "connection lost";
        m.application._applyDoubleCheck();
        f.App.Step(2);
        // Cleared again so that the test itself can read the store in the checks below.
        f.Db.FailReads = null;

        Assert.Equal(["_dialogWriteFailed"], f.OpenDialogs());
        Assert.Equal(DetailApplication.ApplyFailedText, m.application._dialogWriteFailedText!.Content);
        Assert.False(f.Read("matches/" + code + "/MatchParticipants/BteamShortStop").Exists);
        Assert.Equal((2, 0), (f.Session._userParticipant, f.Session._userMatchCount));
        Assert.Empty(f.Reminders.Pending);
    }

    /// <summary>Holds every commit until the test lets it through.</summary>
    sealed class HeldCommits(ITreeDatabase inner) : ForwardingTree(inner)
    {
        /// <summary>
        /// RunContinuationsAsynchronously keeps SetResult from running the held commit inside the
        /// test's own call. The commit goes on elsewhere, which is why the test has to wait for its
        /// result.
        /// </summary>
        public readonly TaskCompletionSource Gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public override async Task<bool> CommitAsync(TreeCommit commit)
        {
            // Nothing reaches the inner store before the gate opens, so a claim can be kept in
            // flight for as long as a test needs.
            await Gate.Task;
            return await Inner.CommitAsync(commit);
        }
    }

    [Fact]
    public void A_claim_stored_after_the_screen_was_left_still_reaches_the_session()
    {
        // Assigned when the fixture calls the wrapper with its store; the test keeps the reference
        // so that it can open the gate later.
        HeldCommits? held = null;
        var f = new MatchFixture(store: db => held = new HeldCommits(db));
        var code = f.AddMatch(taken: 6);
        var m = f.Open();
        f.Pick(BShortStop);
        m.application._pushApplyMatch();
        f.App.Step(1);
        m.application._applyDoubleCheck();
        f.App.Step(1);
        // The caption shows that the claim has been sent and is still waiting, so leaving the
        // screen now really happens in mid-flight.
        Assert.Equal(DetailApplication.ApplyingCaption, m.application._applyConfirmText!.Content);
        // the app bar's back button while the claim is on its way
        f.App.Shell.LoadScene(SceneIndex.Home);
        f.App.Step(1);
        held!.Gate.SetResult();
        // The commit finishes on another thread, so real time has to pass as well as frames. The
        // loop ends once the session has the match, and gives up after 20 rounds, leaving the
        // checks below to fail.
        for (int i = 0; i < 20 && f.Session._userMatchCount == 0; i++) { Thread.Sleep(5); f.App.Step(1); }

        Assert.Equal(MatchFixture.Me, f.Read("matches/" + code + "/MatchParticipants/BteamShortStop").ValueText);
        Assert.Equal([code], f.Session._userMatchCodes.Take(f.Session._userMatchCount));
        Assert.Equal(3, f.Session._userParticipant);
        Assert.Single(f.Reminders.Pending);
        // The late result updates the session and the reminder but does not pull the user away to
        // the apply-complete screen.
        Assert.Equal(SceneIndex.Home, f.App.Shell.SceneIndex);
    }

    [Fact]
    public void In_the_cancelled_state_the_apply_button_leads_home_without_a_dialog()
    {
        var f = new MatchFixture();
        // With 23 hours to go and 12 positions taken, the match counts as cancelled. No position
        // is picked, yet no dialog asks for one, so this state is handled before the usual checks.
        f.AddMatch(hoursAhead: 23, taken: 12);
        var m = f.Open();
        m.application._pushApplyMatch();
        f.App.Step(1);
        Assert.Empty(f.OpenDialogs());
        Assert.Equal(SceneIndex.Home, f.App.Shell.SceneIndex);
    }

    [Fact]
    public void A_confirmation_after_the_cutoff_gives_a_reminder_that_is_already_due()
    {
        var f = new MatchFixture();
        // The match is 24.5 hours away when the screen opens and 23.5 when the user confirms,
        // which is past the cutoff. The application still goes through.
        f.AddMatch(hoursAhead: 24.5, taken: 6);
        var m = f.Open();
        f.Pick(BShortStop);
        f.App.Clock.Advance(TimeSpan.FromHours(1));
        m.application._pushApplyMatch();
        f.App.Step(1);
        m.application._applyDoubleCheck();
        f.App.Step(2);
        // The reminder is scheduled all the same, with a negative delay, so code that receives
        // reminders has to accept one whose time has passed.
        Assert.True(Assert.Single(f.Reminders.Pending).Delay < TimeSpan.Zero);
    }
}
