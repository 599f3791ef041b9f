/*
 * Follows the waiting queue of a full match from the detail screen, from the app's alerts and from
 * the store writes behind them. Other players are played by calling Writes or writing to the tree
 * directly, after which the app runs for a while so that it notices the change. A position given
 * up is held for the first in line until a set time, and an expired hold moves to the next. The
 * tests check the button and card shown, the stored entries and the notifications.
 */
using Dugout.Alerts;
using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Match.Detail;
using Dugout.Platform.Notifications;
using Dugout.Platform.UI;

namespace Dugout.Tests.Match;

public sealed class WaitlistScreenTests
{
    /// <summary>
    /// Records notifications in the order they are shown, so a test can check that a player was
    /// told once and in which words.
    /// </summary>
    sealed class FakeDesktop : IDesktopNotifier
    {
        public readonly List<(string Title, string Message)> Shown = new();
        public void Show(string title, string message) { lock (Shown) Shown.Add((title, message)); }
    }

    /// <summary>
    /// Slot 14 is BteamShortStop, held by player14 when the match is full and the first free slot
    /// when 14 are taken.
    /// </summary>
    const int Freed = 14;

    /// <summary>
    /// Looks at the ancestors as well, so a button in a hidden row counts as not visible.
    /// </summary>
    static bool Visible(MatchFixture f, string name) => f.App.Find(name)!.ActiveInHierarchy;

    [Fact]
    public async Task A_full_match_offers_the_queue_shows_the_place_and_lets_the_player_leave()
    {
        var f = new MatchFixture();
        f.AddMatch(72, taken: 18);
        // The entry holds a queue number and the counter holds the last one given out, so both
        // must be set together. The user's own entry then becomes 2.
        f.Write(new() { [MatchPaths.WaitEntry(f.Code, "player0")] = 1, [MatchPaths.Node(f.Code, MatchPaths.MatchWaitlistCount)] = 1 });
        var m = f.Open();
        Assert.Equal(DetailWaitlist.WaitState.CanJoin, m.waitlist.Wait);
        Assert.True(Visible(f, "_pushWaitButton"));
        Assert.False(Visible(f, "_pushApplyMatch"));
        Assert.Equal("대기 신청", f.App.Find<Text>("_pushWaitButtonLabel")!.Content);

        f.App.Click("_pushWaitButton");
        f.App.Step(3);
        Assert.Equal((DetailWaitlist.WaitState.Waiting, 2), (m.waitlist.Wait, m.waitlist.WaitPlace));
        Assert.True(Visible(f, "_waitingRow"));
        Assert.False(Visible(f, "_pushWaitButton"));
        Assert.Equal("대기 2번째", m.waitlist._waitingPlaceText!.Content);
        Assert.Equal("2", f.Read(MatchPaths.WaitEntry(f.Code, MatchFixture.Me)).ValueText);

        // the one ahead leaves: the place moves up while the screen is shown
        await Writes.LeaveWaitlistAsync(f.Db, f.Code, "player0", f.Now);
        // Nothing is pressed here: the open screen has to pick up the change in the store by
        // itself.
        f.App.RunSeconds(1.5);
        Assert.Equal("대기 1번째", m.waitlist._waitingPlaceText!.Content);

        f.App.Click("_pushLeaveWait");
        Assert.True(Visible(f, "_dialogLeaveWait"));
        // Leaving takes two presses, and the entry is removed only after this one confirms it.
        f.App.Click("_dialogLeaveWaitPrimary");
        f.App.Step(3);
        Assert.False(Visible(f, "_dialogLeaveWait"));
        Assert.False(f.Read(MatchPaths.WaitEntry(f.Code, MatchFixture.Me)).Exists);
        Assert.Equal(DetailWaitlist.WaitState.CanJoin, m.waitlist.Wait);
    }

    [Fact]
    public async Task An_offered_player_hears_of_it_sees_the_position_ticked_and_confirms_it()
    {
        var desktop = new FakeDesktop();
        var f = new MatchFixture(desktop: desktop);
        f.AddMatch(72, taken: 18);
        Assert.Equal(WaitOutcome.Joined, (await Writes.JoinWaitlistAsync(f.Db, f.Code, MatchFixture.Me, f.Now)).Outcome);
        // Lets the alerts run once while the player is only waiting, before any offer exists.
        f.App.RunSeconds(AppAlerts.TickSeconds + 0.5);
        var m = f.Open();
        Assert.Equal(DetailWaitlist.WaitState.Waiting, m.waitlist.Wait);

        // another copy gives a position up: it is held for this player at once
        Assert.Equal(GiveUpOutcome.GivenUp, (await Writes.GiveUpAsync(f.Db, f.Code, Freed, "player" + Freed, f.Now)).Outcome);
        f.App.RunSeconds(1.5);
        Assert.Equal((DetailWaitlist.WaitState.Offered, Freed), (m.waitlist.Wait, m.waitlist.OfferSlot));
        Assert.True(Visible(f, "_offerCard"));
        Assert.Equal("B팀 유격수 자리를 " + MatchTime.ShowTime(f.Now.AddHours(2)) + "까지 잡아 두었어요", m.waitlist._offerText!.Content);
        Assert.Equal("확정하기", f.App.Find<Text>("_pushWaitButtonLabel")!.Content);
        // The screen chooses the tab and position itself, so confirming needs no pick by the
        // player.
        Assert.True(m.diamond._Bteam!.IsOn && m.diamond.playerToggle[Freed]!.IsOn);
        Assert.Equal(MatchFixture.Park + "에 자리가 났어요", f.App.Find<Text>("_notificationTitle")!.Content);
        // Waits until the banner's time is over, to show that the offer was announced once and not
        // again on later ticks.
        f.App.RunSeconds(NotificationBanner.StaySeconds + 1);
        Assert.Equal([(MatchFixture.Park + "에 자리가 났어요", "B팀 유격수 · " + MatchTime.ShowTime(f.Now.AddHours(2)) + "까지 확정해 주세요")], desktop.Shown);

        f.App.Click("_pushWaitButton");
        f.App.Step(4);
        Assert.Equal(SceneIndex.ApplyComplete, f.App.Shell.SceneIndex);
        // Confirming turns the hold into a place: the position gets the user's id, the hold
        // disappears and the session gains its first match.
        Assert.Equal(MatchFixture.Me, f.Read(Writes.PositionPath(f.Code, Freed)).ValueText);
        Assert.False(f.Read(MatchPaths.Offer(f.Code, Positions.Key(Freed))).Exists);
        Assert.Equal(1, f.Session._userMatchCount);
    }

    [Fact]
    public async Task A_position_held_for_another_cannot_be_ticked_and_an_expired_hold_passes_on_from_the_screen()
    {
        var f = new MatchFixture();
        f.AddMatch(72, taken: 18);
        f.Write(new()
        {
            [MatchPaths.WaitEntry(f.Code, "waiter1")] = 1,
            [MatchPaths.WaitEntry(f.Code, "waiter2")] = 2,
            [MatchPaths.Node(f.Code, MatchPaths.MatchWaitlistCount)] = 2,
        });
        // The waiters are numbered 1 and 2, so the freed position is held for waiter1. This user
        // is in neither place and can still only join the queue, although slot 14 has no
        // participant.
        await Writes.GiveUpAsync(f.Db, f.Code, Freed, "player" + Freed, f.Now);
        var m = f.Open();
        Assert.Equal(DetailWaitlist.WaitState.CanJoin, m.waitlist.Wait);
        Assert.False(m.diamond.playerToggle[Freed]!.Interactable);
        Assert.Equal(DetailWaitlist.HeldLabel, m.diamond.playerToggle[Freed]!.Label!.Content);

        // the hold of waiter1 is over: this screen moves it to waiter2
        f.Write(new() { [MatchPaths.OfferUntil(f.Code, Positions.Key(Freed))] = Waitlist.FormatUntil(f.Now.AddMinutes(-1)) });
        f.App.RunSeconds(1.5);
        Assert.Equal("waiter2", f.Read(MatchPaths.Offer(f.Code, Positions.Key(Freed))).ValueText);
        Assert.False(m.diamond.playerToggle[Freed]!.Interactable);
    }

    [Fact]
    public void A_direct_application_for_a_position_held_meanwhile_for_the_queue_is_refused_as_taken()
    {
        var f = new MatchFixture();
        // Slots 0 to 13 are filled, so the match is not full and the direct application is open to
        // the user.
        f.AddMatch(72, taken: 14);
        f.Open();
        f.Pick(Freed);
        f.App.Click("_pushApplyMatch");
        Assert.True(Visible(f, "_dialogDoubleCheck"));
        // a give-up elsewhere held this very position for the first in line before the press
        f.Write(new()
        {
            [MatchPaths.Offer(f.Code, Positions.Key(Freed))] = "waiter1",
            [MatchPaths.OfferUntil(f.Code, Positions.Key(Freed))] = Waitlist.FormatUntil(f.Now.AddHours(2)),
        });
        f.App.Step(2);
        f.App.Click("_dialogDoubleCheckPrimary");
        f.App.Step(3);
        Assert.True(Visible(f, "_dialogFCFS"));
        Assert.Equal(SceneIndex.MatchDetail, f.App.Shell.SceneIndex);
        // The refusal must leave the position empty for the waiter it is held for.
        Assert.False(f.Read(Writes.PositionPath(f.Code, Freed)).Exists);
    }

    [Fact]
    public async Task Away_from_the_match_the_app_passes_an_expired_hold_to_the_player_and_tells_them()
    {
        var desktop = new FakeDesktop();
        var f = new MatchFixture(desktop: desktop);
        f.AddMatch(72, taken: 18);
        f.Write(new() { [MatchPaths.WaitEntry(f.Code, "waiter1")] = 1, [MatchPaths.Node(f.Code, MatchPaths.MatchWaitlistCount)] = 1 });
        Assert.Equal(new WaitResult(WaitOutcome.Joined, 2), await Writes.JoinWaitlistAsync(f.Db, f.Code, MatchFixture.Me, f.Now));
        await Writes.GiveUpAsync(f.Db, f.Code, Freed, "player" + Freed, f.Now);
        f.App.RunSeconds(AppAlerts.TickSeconds + 0.5);
        // The first hold belongs to waiter1, so this player, second in line, must not be told
        // anything yet.
        Assert.Empty(desktop.Shown);

        // waiter1's hold ends while this player is elsewhere in the app
        f.Write(new() { [MatchPaths.OfferUntil(f.Code, Positions.Key(Freed))] = Waitlist.FormatUntil(f.Now.AddSeconds(-1)) });
        // The detail screen is not opened in this test, so the alerts alone must both pass the
        // hold on and announce it; two ticks and the banner's time leave room for that.
        f.App.RunSeconds(AppAlerts.TickSeconds * 2 + NotificationBanner.StaySeconds + 1);
        var offer = Waitlist.OfferAt(await f.Db.GetAsync(TreePaths.Match(f.Code)), Freed)!;
        Assert.Equal(MatchFixture.Me, offer.UserId);
        // the app's clock moves a step each frame: the hold is two hours from when it was passed on
        Assert.InRange(offer.Until - f.Now, TimeSpan.FromHours(2), TimeSpan.FromHours(2) + TimeSpan.FromSeconds(30));
        Assert.Single(desktop.Shown);

        // the player lets it go: the hold goes, nobody is left, and the player's row goes with it
        Assert.Equal(LeaveOutcome.Declined, await Writes.LeaveWaitlistAsync(f.Db, f.Code, MatchFixture.Me, f.Now));
        Assert.Empty(Waitlist.Offers(await f.Db.GetAsync(TreePaths.Match(f.Code))));
        Assert.False((await f.Db.GetAsync(UserPaths.WaitMatch(MatchFixture.Me, f.Code))).Exists);
    }
}
