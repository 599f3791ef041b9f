/*
 * Covers giving up a position from the detail screen: the confirmation, the stored result, the
 * freed place on screen and the cases where it is refused or not offered. Joined prepares a viewer
 * who is already in the match, and the tests then open the screen and use _pushGiveUpButton.
 * Results are checked in the dialogs, in the database, in the session's counters and in the
 * pending reminders. Joined must run before Open, since the screen decides from the stored players
 * whether the button shows.
 */
using Dugout.Core;
using Dugout.Match.Detail;
using Dugout.Platform;
using Dugout.Platform.UI;

namespace Dugout.Tests.Match;

public sealed class GiveUpScreenTests
{
    const int Slot = 3;

    /// <summary>
    /// Puts the viewer at Slot in addition to the taken players, unless the viewer is the host.
    /// With the default of one taken player, the match then has two.
    /// </summary>
    static MatchFixture Joined(double hoursAhead, int taken = 1, string owner = MatchFixture.Host)
    {
        var f = new MatchFixture();
        var extra = new Dictionary<string, object>();
        if (owner != MatchFixture.Me) extra["MatchParticipants/" + Positions.Key(Slot)] = MatchFixture.Me;
        var code = f.AddMatch(hoursAhead, taken, extra: extra, owner: owner);
        // Starting from 2 lets a test tell a decrement, which leaves 1, from a reset to 0.
        f.Write(new() { [UserPaths.Information(MatchFixture.Me, UserPaths.UserParticipant)] = 2 });
        f.Join(code);
        return f;
    }

    [Fact]
    public void A_participant_gives_the_position_back_and_the_freed_place_shows()
    {
        var f = Joined(72);
        // Two reminders for different parks and days show that only the one for this match is
        // cancelled. The park name is the second part of About, after " · ".
        MatchReminder.Schedule(f.App.Services.Notifications, f.Start, f.Now, MatchFixture.Park);
        MatchReminder.Schedule(f.App.Services.Notifications, f.Start.AddDays(1), f.Now, "다른 야구장");
        f.Open();

        f.App.Click("_pushGiveUpButton");
        Assert.True(f.App.Find("_dialogGiveUp")!.ActiveInHierarchy);
        f.App.Click("_dialogGiveUpPrimary");
        f.App.Step(2);

        Assert.True(f.App.Find("_dialogGivenUp")!.ActiveInHierarchy);
        Assert.False(f.Read(Writes.PositionPath(f.Code, Slot)).Exists);
        Assert.False(f.Read(UserPaths.JoinMatch(MatchFixture.Me, f.Code)).Exists);
        Assert.Equal("1", f.Read(UserPaths.Information(MatchFixture.Me, UserPaths.UserParticipant)).ValueText);
        Assert.Equal((1, 0), (f.Session._userParticipant, f.Session._userMatchCount));
        // the reminder of this match goes; the other match's stays
        Assert.Equal(["다른 야구장"], f.Reminders.Pending.Select(r => r.About.Split(" · ")[1]));

        f.App.Click("_dialogGivenUpPrimary");
        f.App.Step(6);
        // The screen is looked up after the dialog has closed and the steps have run, so the
        // checks see the one shown then.
        var m = f.Screen;
        Assert.True(m.diamond.playerToggle[Slot]!.ActiveInHierarchy);
        Assert.False(f.App.Find("_pushGiveUpButton")!.ActiveInHierarchy);
        // With the viewer gone, one player remains: 18 - 1 = 17.
        Assert.Equal("17자리 남았습니다.", m.information.matchParticipantText!.Content);
    }

    [Theory]
    // with a player waiting the freed position is held for them, and both dialogs say so when they open
    [InlineData(false, DetailApplication.GiveUpText, DetailApplication.GivenUpText)]
    [InlineData(true, DetailApplication.GiveUpToQueueText, DetailApplication.GivenUpToQueueText)]
    public void The_dialogs_say_where_the_freed_position_goes(bool waiting, string asked, string told)
    {
        const string Waiter = "waiter";
        var f = Joined(72);
        f.Open();
        // the queue fills while the screen is shown: the dialog reads it as it opens
        if (waiting) f.Write(new() { [MatchPaths.WaitEntry(f.Code, Waiter)] = 1, [MatchPaths.Node(f.Code, MatchPaths.MatchWaitlistCount)] = 1 });
        // Gives the screen time to receive the queue change before the dialog opens.
        f.App.Step(3);

        f.App.Click("_pushGiveUpButton");
        Assert.Equal(asked, f.App.Find<Text>("_dialogGiveUpBody")!.Content);
        f.App.Click("_dialogGiveUpPrimary");
        f.App.Step(2);
        Assert.True(f.App.Find("_dialogGivenUp")!.ActiveInHierarchy);
        Assert.Equal(told, f.App.Find<Text>("_dialogGivenUpBody")!.Content);
        // The waiter's id is stored as the offer for the freed position; without a queue there is
        // no offer and the text is empty.
        Assert.Equal(waiting ? Waiter : "", f.Read(MatchPaths.Offer(f.Code, Positions.Key(Slot))).ValueText);
    }

    [Theory]
    // hours before the start, taken, the viewer hosts => the button shows, pressing it says it is closed
    [InlineData(20, 18, false, true)]
    [InlineData(20, 12, false, true)]
    [InlineData(72, 1, true, false)]
    public void After_the_cutoff_the_button_says_why_and_the_host_has_none(double hoursAhead, int taken, bool host, bool shown)
    {
        var f = Joined(hoursAhead, taken, host ? MatchFixture.Me : MatchFixture.Host);
        f.Open();
        // Taken before the press, so the later comparison proves that a refused press writes
        // nothing.
        int writes = f.Db.Updates.Count;

        Assert.Equal(shown, f.App.Find("_pushGiveUpButton")!.ActiveInHierarchy);
        // The host has no button to press, so that row ends here.
        if (!shown) return;
        f.Screen.application._pushGiveUpButton();
        f.App.Step(1);
        Assert.True(f.App.Find("_dialogGiveUpClosed")!.ActiveInHierarchy);
        Assert.False(f.App.Find("_dialogGiveUp")!.ActiveInHierarchy);
        Assert.Equal(writes, f.Db.Updates.Count);
        // Escape closes only the dialog; the detail scene must still be the current one.
        f.App.Key(Key.Escape);
        Assert.False(f.App.Find("_dialogGiveUpClosed")!.ActiveInHierarchy);
        Assert.Equal(SceneIndex.MatchDetail, f.App.Shell.SceneIndex);
    }

    [Fact]
    public void A_viewer_who_holds_no_position_sees_no_way_to_give_one_up()
    {
        // Built without Joined, which would give the viewer a position.
        var f = new MatchFixture();
        f.AddMatch(72, taken: 4);
        f.Open();
        Assert.False(f.App.Find("_pushGiveUpButton")!.ActiveInHierarchy);
    }
}
