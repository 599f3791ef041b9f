using Dugout.Alerts;
using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Platform.Headless;
using Dugout.Platform.Notifications;
using Dugout.Platform.Store;
using Dugout.Platform.UI;
using Dugout.Tests.Match;
using Dugout.Tests.Platform.Store;
using Dugout.Tests.Server;

namespace Dugout.Tests.Alerts;

/// <summary>The app-wide watcher tells the signed-in player about their matches while the app runs.</summary>
public sealed class MatchAlertsTests
{
    /// <summary>The desktop's notifications, as told.</summary>
    sealed class FakeDesktop : IDesktopNotifier
    {
        public readonly List<(string Title, string Message)> Shown = new();
        public void Show(string title, string message) { lock (Shown) Shown.Add((title, message)); }
        public string[] Titles { get { lock (Shown) return Shown.Select(s => s.Title).ToArray(); } }
    }

    readonly FakeDesktop _desktop = new();
    readonly MatchFixture _f;

    public MatchAlertsTests()
    {
        _f = new MatchFixture(desktop: _desktop);
        _f.AddUser("newcomer", "신입");
        _f.AddUser("second", "둘째");
    }

    /// <summary>Runs long enough for a tick and for every told alert to have slid in and away.</summary>
    void Settle(int alerts = 3) => _f.App.RunSeconds(AppAlerts.TickSeconds + 0.5 + alerts * (NotificationBanner.StaySeconds + 1));

    string HostedMatch(int taken, double hoursAhead = 72)
    {
        var code = _f.AddMatch(hoursAhead: hoursAhead, taken: taken, owner: MatchFixture.Me);
        _f.Join(code);
        return code;
    }

    void Take(string code, int slot, string user) =>
        _f.Write(new() { [$"/matches/{code}/MatchParticipants/{Positions.Key(slot)}"] = user });

    [Fact]
    public void The_host_is_told_of_a_join_by_name_and_of_the_match_filling_once_and_the_state_found_at_start_tells_nothing()
    {
        var code = HostedMatch(taken: 16);
        // a full match of theirs found at start is no news
        var full = _f.AddMatch(hoursAhead: 96, taken: 18, owner: MatchFixture.Me);
        _f.Join(full);
        Settle(0);
        Assert.Equal(MatchFixture.Me, _f.App.Shell.FindBehaviours<AppAlerts>().Single().WatchingFor);
        Assert.Empty(_desktop.Shown);

        var about = MatchReminder.About(_f.Start.AddDays(-1), MatchFixture.Park);
        Take(code, 16, "newcomer");
        _f.App.RunSeconds(AppAlerts.TickSeconds + 0.2);
        Assert.Equal("새 참가자가 있어요", _f.App.Find<Text>("_notificationTitle").Content);
        Settle(1);
        Assert.Equal([(MatchAlerts.JoinTitle, $"신입님이 {about} 매치에 참가했어요.")], _desktop.Shown);

        Take(code, 17, "second");
        Settle(2);
        Assert.Equal([MatchAlerts.JoinTitle, MatchAlerts.JoinTitle, "즐길 준비 완료!"], _desktop.Titles);
        Assert.Equal($"{about} 매치에 18명이 모두 모였어요.", _desktop.Shown[^1].Message);

        // the same state read again, or an unrelated change, repeats nothing
        _f.Write(new() { [$"/matches/{code}/MatchInformation/matchFee"] = "20000" });
        Settle(1);
        Assert.Equal(3, _desktop.Shown.Count);
    }

    [Fact]
    public void A_burst_of_joins_is_one_alert_naming_the_first_and_counting_the_others()
    {
        var code = HostedMatch(taken: 3);
        Settle(0);
        Take(code, 3, "newcomer");
        Take(code, 4, "second");
        Take(code, 5, "player9");
        Settle(1);
        Assert.Single(_desktop.Shown);
        Assert.StartsWith("신입님 외 2명이 ", _desktop.Shown[0].Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_participant_is_told_when_the_recruitment_closes_short_of_eighteen(bool host)
    {
        var code = host
            ? HostedMatch(taken: 10, hoursAhead: 24.5)
            : _f.AddMatch(hoursAhead: 24.5, taken: 10, extra: new() { ["MatchParticipants/BteamCatcher"] = MatchFixture.Me });
        if (!host) _f.Join(code);
        var about = MatchReminder.About(_f.Start, MatchFixture.Park);
        // one that filled in time is not cancelled
        var filled = _f.AddMatch(hoursAhead: 24.6, taken: 18, owner: "player3",
            extra: new() { [$"MatchParticipants/{Positions.Key(17)}"] = MatchFixture.Me });
        _f.Join(filled);
        Settle(0);

        _f.App.Clock.Advance(TimeSpan.FromHours(1));
        Settle(1);
        Assert.Equal([(MatchAlerts.CancelTitle, $"{about} 매치는 18명이 모이지 않아 취소되었어요.")], _desktop.Shown);
        // nothing of a closed match is followed any more (the home tab's cards follow theirs while shown)
        _f.App.Shell.LoadScene(SceneIndex.Settings);
        _f.App.Step(2);
        Assert.DoesNotContain(_f.Db.WatchedPaths, p => p.Contains(code) || p.Contains(filled));
    }

    [Fact]
    public async Task A_position_given_up_on_another_copy_takes_this_copys_reminder_with_it()
    {
        var given = _f.AddMatch(hoursAhead: 72, taken: 10, extra: new() { ["MatchParticipants/BteamCatcher"] = MatchFixture.Me });
        var givenStart = _f.Start;
        var kept = _f.AddMatch(hoursAhead: 96, taken: 10, extra: new() { ["MatchParticipants/BteamCatcher"] = MatchFixture.Me });
        var keptStart = _f.Start;
        _f.Join(given, kept);
        MatchReminder.Schedule(_f.Reminders, givenStart, _f.Now, MatchFixture.Park);
        MatchReminder.Schedule(_f.Reminders, keptStart, _f.Now, MatchFixture.Park);
        Settle(0);

        // the same player's other copy gives one position up (the position and the joined row in one
        // commit); the other match only changes its fee
        var r = await Writes.GiveUpAsync(_f.Db, given, Positions.SlotOf("BteamCatcher"), MatchFixture.Me, _f.Now);
        Assert.Equal(GiveUpOutcome.GivenUp, r.Outcome);
        _f.Write(new() { [$"/matches/{kept}/MatchInformation/matchFee"] = "20000" });
        Settle(0);
        Assert.Equal([MatchReminder.About(keptStart, MatchFixture.Park)], _f.Reminders.Pending.Select(p => p.About));
        Assert.Empty(_desktop.Shown);
    }

    [Fact]
    public void A_position_given_up_while_this_copy_was_closed_takes_its_reminder_along_at_the_next_start()
    {
        // as the last run left them: reminders of three matches the player joined here; since then one
        // was given up on another copy, and one whose reminder fell due meanwhile was settled there
        string Joined(double hoursAhead, bool stillListed)
        {
            var code = _f.AddMatch(hoursAhead: hoursAhead, taken: 10);
            if (stillListed) _f.Join(code);
            MatchReminder.Schedule(_f.Reminders, _f.Start, _f.Now, MatchFixture.Park, code);
            return code;
        }
        var given = Joined(72, stillListed: false);
        var kept = Joined(96, stillListed: true);
        var fellDue = Joined(20, stillListed: false);
        _f.Reminders.Schedule(TimeSpan.FromHours(30), "다른 알림", "", "", "");
        Settle(0);

        // the missed one still shows (it says the recruitment closed); one not about a match is left alone
        Assert.Equal([kept, fellDue, ""], _f.Reminders.Pending.Select(p => p.Match));
        Assert.DoesNotContain(_f.Reminders.Pending, p => p.Match == given);
    }

    public enum Found
    {
        JoinedElsewhereWhileRunning, JoinedElsewhereBeforeSignIn, JoinedHere, AlreadyKept, KeptInWordsOnly,
        SwitchedOff, SwitchedOnLater, PastItsTime, JoinedAndGivenUpElsewhere,
    }

    [Theory]
    [InlineData(Found.JoinedElsewhereWhileRunning, 1)]
    [InlineData(Found.JoinedElsewhereBeforeSignIn, 1)]
    [InlineData(Found.JoinedHere, 1)]
    [InlineData(Found.AlreadyKept, 1)]
    [InlineData(Found.KeptInWordsOnly, 1)]
    [InlineData(Found.SwitchedOff, 0)]
    [InlineData(Found.SwitchedOnLater, 1)]
    [InlineData(Found.PastItsTime, 0)]
    [InlineData(Found.JoinedAndGivenUpElsewhere, 0)]
    public async Task A_match_the_player_is_found_on_has_one_reminder_here_as_if_joined_here(Found found, int reminders)
    {
        var code = _f.AddMatch(hoursAhead: found == Found.PastItsTime ? 20 : 72, taken: 10);
        var start = _f.Start;
        var about = MatchReminder.About(start, MatchFixture.Park);
        const int slot = 12;
        // the same player's other copy: the position and the joined row in one commit
        async Task ClaimElsewhere() => Assert.Equal(ClaimOutcome.Claimed, (await Writes.ClaimAsync(_f.Db, code, slot, MatchFixture.Me, _f.Now)).Outcome);

        if (found == Found.AlreadyKept) MatchReminder.Schedule(_f.Reminders, start, _f.Now, MatchFixture.Park, code);
        // written before reminders kept their match's code
        if (found == Found.KeptInWordsOnly) MatchReminder.Schedule(_f.Reminders, start, _f.Now, MatchFixture.Park);
        if (found is Found.SwitchedOff or Found.SwitchedOnLater) _f.Session._userPushNotification = "False";
        if (found is Found.JoinedElsewhereBeforeSignIn or Found.AlreadyKept or Found.KeptInWordsOnly or Found.PastItsTime)
            _f.Write(new() { [$"/matches/{code}/MatchParticipants/{Positions.Key(slot)}"] = MatchFixture.Me, ["/users/" + MatchFixture.Me + "/UserMatches/UserJoinMatches/" + code] = "True" });
        Settle(0);

        switch (found)
        {
            case Found.JoinedElsewhereWhileRunning or Found.SwitchedOff or Found.SwitchedOnLater or Found.JoinedAndGivenUpElsewhere:
                await ClaimElsewhere();
                Settle(0);
                break;
            case Found.JoinedHere:
                // this copy's claim answer and its own alerts both learn of the join
                var m = _f.Open(code);
                _f.Pick(slot);
                m.application._pushApplyMatch();
                _f.App.Step(1);
                m.application._applyDoubleCheck();
                Settle(0);
                break;
        }
        if (found == Found.SwitchedOnLater)
        {
            Assert.Empty(_f.Reminders.Pending);
            _f.Session._userPushNotification = "True";
            Settle(0);
        }
        if (found == Found.JoinedAndGivenUpElsewhere)
        {
            Assert.Single(_f.Reminders.Pending);
            Assert.Equal(GiveUpOutcome.GivenUp, (await Writes.GiveUpAsync(_f.Db, code, slot, MatchFixture.Me, _f.Now)).Outcome);
            Settle(0);
        }

        Assert.Equal(reminders, _f.Reminders.Pending.Count);
        if (reminders == 0) return;
        var r = _f.Reminders.Pending.Single();
        Assert.Equal((MatchReminder.Title, MatchReminder.Message, MatchReminder.SmallIconColour, MatchReminder.Icon, about),
            (r.Title, r.Message, r.SmallIconColour, r.Icon, r.About));
        if (found != Found.KeptInWordsOnly) Assert.Equal(code, r.Match);
        // due at the cutoff, as when joined here
        Assert.Equal(MatchTime.Cutoff(start), _f.Reminders.Kept.Single().Due, TimeSpan.FromMinutes(1));
        Assert.Empty(_desktop.Shown);
    }

    [Fact]
    public async Task The_players_own_post_and_join_and_a_match_closed_before_start_tell_nothing()
    {
        var other = _f.AddMatch(hoursAhead: 72, taken: 17);
        var closed = _f.AddMatch(hoursAhead: 20, taken: 5, extra: new() { ["MatchParticipants/BteamCatcher"] = MatchFixture.Me });
        _f.Join(closed);
        Settle(0);

        Assert.Equal(ClaimOutcome.Claimed, (await Writes.ClaimAsync(_f.Db, other, 17, MatchFixture.Me)).Outcome);
        var mine = MatchTime.MatchCode("2026-12-30", "PM 07:00", MatchFixture.Me);
        var posted = await Writes.PostAsync(_f.Db, MatchFixture.Me, mine, new Dictionary<string, object>
        {
            [MatchPaths.Information(mine, MatchPaths.MatchStartTime)] = "2026-12-30 PM 07:00",
            [MatchPaths.Information(mine, MatchPaths.MatchPark)] = MatchFixture.Park,
        }, hostSlot: 0);
        Assert.Equal(PostOutcome.Posted, posted.Outcome);
        Settle(1);
        _f.App.Clock.Advance(TimeSpan.FromDays(7));
        Settle(1);
        // the posted match closed short of eighteen: that one is news, the rest is not
        Assert.Equal([MatchAlerts.CancelTitle], _desktop.Titles);
        Assert.Contains("12월 30일 오후 07:00", _desktop.Shown[0].Message);
    }

    [Fact]
    public void With_match_alerts_switched_off_nothing_is_told_and_switching_on_brings_no_backlog()
    {
        var code = HostedMatch(taken: 5);
        _f.Session._userPushNotification = "False";
        Settle(0);
        Take(code, 5, "newcomer");
        Settle(1);
        Assert.Empty(_desktop.Shown);
        Assert.False(_f.App.Find<Button>("_notificationCard").Active);

        _f.Session._userPushNotification = "True";
        Settle(1);
        Assert.Empty(_desktop.Shown);
        Take(code, 6, "second");
        Settle(1);
        Assert.Equal([MatchAlerts.JoinTitle], _desktop.Titles);
    }

    [Fact]
    public async Task After_sign_out_nothing_is_watched_told_or_scheduled_and_another_player_starts_afresh()
    {
        var code = HostedMatch(taken: 5);
        var joinedLast = _f.AddMatch(hoursAhead: 96, taken: 5);
        Settle(0);
        Assert.Contains(_f.Db.WatchedPaths, p => p.Contains(code));

        // a change told but not yet shown when the player signs out, and a match joined elsewhere told
        // in the frame they sign out
        Take(code, 5, "newcomer");
        Assert.Equal(ClaimOutcome.Claimed, (await Writes.ClaimAsync(_f.Db, joinedLast, 12, MatchFixture.Me, _f.Now)).Outcome);
        new SceneController().goToSplash();
        Settle(1);
        Assert.DoesNotContain(_f.Reminders.Pending, r => r.Match == joinedLast);
        Take(code, 6, "second");
        Settle(1);
        Assert.Empty(_desktop.Shown);
        Assert.Empty(_f.Db.WatchedPaths);
        var alerts = _f.App.Shell.FindBehaviours<AppAlerts>().Single();
        Assert.Equal("", alerts.WatchingFor);

        // the same account back: what stands now is where it starts from
        _f.Session._userID = MatchFixture.Me;
        Settle(0);
        Assert.Equal(MatchFixture.Me, alerts.WatchingFor);
        Assert.Empty(_desktop.Shown);
        Assert.Equal([code, joinedLast], _f.Reminders.Pending.Select(r => r.Match).Order(StringComparer.Ordinal));
        Take(code, 7, "player9");
        Settle(1);
        Assert.Equal([MatchAlerts.JoinTitle], _desktop.Titles);
    }
}

/// <summary>The watcher over the stores that tell changes made by other copies.</summary>
public sealed class MatchAlertsOverStoresTests
{
    sealed class FakeDesktop : IDesktopNotifier
    {
        public readonly List<(string Title, string Message)> Shown = new();
        public void Show(string title, string message) { lock (Shown) Shown.Add((title, message)); }
    }

    readonly FakeDesktop _desktop = new();

    /// <summary>
    /// The host's app on a real store, joins written through other copies of it: another player's (an
    /// alert) and the host's own on their other copy (a reminder here); the embedded file opened
    /// twice, or a server (every copy over HTTP).
    /// </summary>
    [Theory]
    [InlineData("file")]
    [InlineData("server")]
    public async Task Joins_made_elsewhere_reach_the_host_through_the_store(string kind)
    {
        using var temp = new TempFolder();
        await using var server = kind == "server" ? await TestServer.StartAsync() : null;
        ITreeDatabase mine, other, seed, mineElsewhere;
        string me, newcomer = "newcomer";
        if (server != null)
        {
            var email = $"host{Guid.NewGuid():N}@test.dugout";
            var (db, _, uid) = await server.SignUpAsync(email);
            var (theirs, _, them) = await server.SignUpAsync();
            var again = server.NewProfile();
            await again.SignInWithEmailAndPasswordAsync(email, "password-1");
            (mine, other, seed, me, newcomer, mineElsewhere) = (db, theirs, server.App.Store, uid, them, new HttpTreeDatabase(server.Address, again));
        }
        else
        {
            (mine, other, me) = (SqliteTreeDatabase.Open(temp.File("shared.db")), SqliteTreeDatabase.Open(temp.File("shared.db")), "host0001");
            (seed, mineElsewhere) = (other, other);
        }
        var now = TestApp.DefaultNow;
        var start = now.AddDays(3).Date.AddHours(19);
        var code = MatchTime.MatchCode(MatchTime.DateText(start), MatchTime.TimeText(19, 0), me);
        var laterStart = start.AddDays(1);
        var later = MatchTime.MatchCode(MatchTime.DateText(laterStart), MatchTime.TimeText(19, 0), newcomer);
        await seed.UpdateAsync(new Dictionary<string, object>
        {
            [MatchPaths.Information(later, MatchPaths.MatchOwner)] = newcomer,
            [MatchPaths.Information(later, MatchPaths.MatchPark)] = MatchFixture.Park,
            [MatchPaths.Information(later, MatchPaths.MatchStartTime)] = MatchTime.FormatStart(laterStart),
            [MatchPaths.Participant(later, Positions.Key(0))] = newcomer,
            [UserPaths.JoinMatch(newcomer, later)] = "True",
            [MatchPaths.Information(code, MatchPaths.MatchOwner)] = me,
            [MatchPaths.Information(code, MatchPaths.MatchPark)] = MatchFixture.Park,
            [MatchPaths.Information(code, MatchPaths.MatchStartTime)] = MatchTime.FormatStart(start),
            [MatchPaths.Participant(code, Positions.Key(0))] = me,
            [UserPaths.JoinMatch(me, code)] = "True",
            [UserPaths.Information(newcomer, UserPaths.UserName)] = "신입",
            [UserPaths.Information(newcomer, UserPaths.UserParticipant)] = 0,
            [UserPaths.Information(me, UserPaths.UserName)] = "박호스트",
            [UserPaths.Information(me, UserPaths.UserParticipant)] = 1,
        });

        var app = new HeadlessHost(HeadlessHost.MemoryServices(now, mine, desktop: _desktop), DugoutApp.Configure);
        app.Step(1);
        var s = SingleTon.Instance ?? app.Shell.Persistent.Add(new Widget("SingleTon")).AddBehaviour(new SingleTon());
        app.Step(1);
        // a player with a profile: the splash takes them home
        (s._userID, s._userName, s.isLoadUserInforamtion) = (me, "박호스트", true);
        // until the watches have told what stands (bounded; the file is looked at every 200 ms, the server streams)
        bool Until(Func<bool> done)
        {
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!done() && DateTime.UtcNow < until) { app.StepFrame(); Thread.Sleep(5); }
            return done();
        }
        var alerts = app.Shell.FindBehaviours<AppAlerts>().Single();
        var matches = alerts.Sources.OfType<MatchAlerts>().Single();
        Assert.True(Until(() => matches.Seen.Contains(code)), "the match was never read");
        app.RunSeconds(2);
        Assert.Equal(me, alerts.WatchingFor);
        Assert.Empty(_desktop.Shown);

        // the other player's claim, as their app makes it
        Assert.Equal(ClaimOutcome.Claimed, (await Writes.ClaimAsync(other, code, 9, newcomer)).Outcome);
        Assert.True(Until(() => _desktop.Shown.Count > 0), "the host was never told of the join");
        Assert.Equal([(MatchAlerts.JoinTitle, $"신입님이 {MatchReminder.About(start, MatchFixture.Park)} 매치에 참가했어요.")], _desktop.Shown);

        // the host's own match had no reminder here at sign-in and got one; the one they join on their
        // other copy gets one as it is seen
        var reminders = app.Services.Notifications;
        Assert.Equal([code], reminders.KeptForMatches.Select(r => r.Match));
        Assert.Equal(ClaimOutcome.Claimed, (await Writes.ClaimAsync(mineElsewhere, later, 9, me)).Outcome);
        Assert.True(Until(() => reminders.KeptForMatches.Count == 2), "the join on the other copy brought no reminder");
        Assert.Equal(MatchTime.Cutoff(laterStart), reminders.KeptForMatches.Single(r => r.Match == later).Due, TimeSpan.FromMinutes(1));
        if (server == null) { mine.Dispose(); other.Dispose(); }
        else mineElsewhere.Dispose();
    }
}
