/*
 * Drives the waiting list of a full match through the write functions against an in-memory tree,
 * checking who is queued, who is offered a freed position and until when. Each test builds its own
 * database with FullAsync, usually queues three players with JoinAllAsync, and frees slot 12 with
 * a give-up, since a hold arises only once somebody waits and a position opens. Time is passed to
 * the writes as an argument, so expiry is tested by handing in a later moment and nothing sleeps.
 * Races are staged by wrapping the database so that a second write lands between the first one's
 * reads and its commit.
 */
using Dugout.Core;
using Dugout.Platform.Store;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Core;

public sealed class WaitlistTests
{
    /// <summary>Runs <paramref name="meanwhile"/> just before the first commit passes through.</summary>
    sealed class BeforeFirstCommit(ITreeDatabase inner, Func<Task> meanwhile) : ForwardingTree(inner)
    {
        /// <summary>
        /// Counts commits through this wrapper only; what meanwhile writes goes to whatever
        /// database it captured, so it neither adds to the count nor triggers itself.
        /// </summary>
        int _commits;
        public override async Task<bool> CommitAsync(TreeCommit commit)
        {
            // The caller has already read and decided when this runs, so its copy is stale by the
            // time the commit goes on. Only the first commit is preceded by the action, which lets
            // a second attempt by the same caller proceed undisturbed.
            if (Interlocked.Increment(ref _commits) == 1) await meanwhile();
            return await Inner.CommitAsync(commit);
        }
    }

    static readonly DateTime Now = new(2026, 12, 23, 10, 0, 0);
    const string Host = "host0001", Me = "me0001", Stranger = "stranger1";
    const int MySlot = 12;
    static readonly string[] Waiting = ["wait01", "wait02", "wait03"];

    /// <summary>A full match starting <paramref name="hoursAhead"/> from now: the host at slot 0, me at <see cref="MySlot"/>, fillers elsewhere.</summary>
    static async Task<(InMemoryTreeDatabase Db, string Code)> FullAsync(double hoursAhead = 72, bool full = true)
    {
        var db = new InMemoryTreeDatabase();
        var start = Now.AddHours(hoursAhead);
        // The code is built from the start's date text, its time text and the host id, so it has
        // to come from the same start that is stored below.
        var code = MatchTime.MatchCode(MatchTime.DateText(start), MatchTime.TimeText(start.Hour, start.Minute), Host);
        var seed = new Dictionary<string, object>
        {
            [MatchPaths.Information(code, MatchPaths.MatchStartTime)] = MatchTime.FormatStart(start),
            [MatchPaths.Information(code, MatchPaths.MatchOwner)] = Host,
        };
        // With full set to false only slots 0 to 8 are filled, which leaves slot 12 and the rest
        // open. The fillers get no profile below; only the players who act in the tests do.
        for (int slot = 0; slot < Positions.Count; slot++)
            if (full || slot < 9) seed[MatchPaths.Participant(code, Positions.Key(slot))] = slot == 0 ? Host : slot == MySlot ? Me : "filler" + slot;
        foreach (var id in Waiting.Append(Me).Append(Stranger).Append(Host))
        {
            seed[UserPaths.Information(id, UserPaths.UserName)] = "선수 " + id;
            // Every acting player starts with a participant count of 1, the base for later checks:
            // a claim that lands makes it 2, a refused one leaves it at 1.
            seed[UserPaths.Information(id, UserPaths.UserParticipant)] = 1;
        }
        // The give-up tests start from both sides of my membership: the position in the match and
        // this row under my own user.
        seed[UserPaths.JoinMatch(Me, code)] = "True";
        await db.UpdateAsync(seed);
        return (db, code);
    }

    /// <summary>
    /// Joins one after another, so the places 1, 2 and 3 follow the order of Waiting. All pass the
    /// same moment, so the order cannot come from that time alone.
    /// </summary>
    static async Task JoinAllAsync(ITreeDatabase db, string code)
    {
        for (int i = 0; i < Waiting.Length; i++)
            Assert.Equal(new WaitResult(WaitOutcome.Joined, i + 1), await Writes.JoinWaitlistAsync(db, code, Waiting[i], Now));
    }

    static async Task<DataSnapshot> Match(ITreeDatabase db, string code) => await db.GetAsync(TreePaths.Match(code));

    /// <summary>
    /// Both limits belong to the shorter side of the long hold and the longer side of the short
    /// one: exactly 16 hours gives 30 minutes, and exactly 1 hour still gives 30. The cases one
    /// second off each limit pin this down.
    /// </summary>
    [Theory]
    // hours before the start => the hold
    [InlineData(48.0, 120)]
    [InlineData(16.0 + 1 / 3600.0, 120)]   // a second more than 16 hours
    [InlineData(16.0, 30)]
    [InlineData(1.0, 30)]
    [InlineData(1.0 - 1 / 3600.0, 10)]    // a second into the last hour
    [InlineData(0.25, 10)]
    public async Task An_expired_hold_passes_to_the_next_in_line_for_the_hold_its_time_allows(double hoursAhead, int minutes)
    {
        Assert.Equal(TimeSpan.FromMinutes(minutes), Waitlist.HoldFor(Now, Now.AddHours(hoursAhead)));

        // the same through the write: wait02's turn comes when wait01's hold is over
        var (db, code) = await FullAsync(72);
        // All three join at 72 hours before the start, so wait01's hold is the two-hour one
        // whatever the case; only the hold passed on to wait02 varies.
        await JoinAllAsync(db, code);
        Assert.Equal(GiveUpOutcome.GivenUp, (await Writes.GiveUpAsync(db, code, MySlot, Me, Now)).Outcome);
        var start = Now.AddHours(72);
        // For 16 hours ahead this is 56 hours after Now, long past wait01's two hours. The new
        // hold is measured from this moment and not from the old hold's end, so wait02 has until
        // 30 minutes after it.
        var later = start.AddHours(-hoursAhead);
        Assert.Equal(1, await Writes.PassOnExpiredAsync(db, code, later));
        var offer = Waitlist.OfferAt(await Match(db, code), MySlot)!;
        Assert.Equal(("wait02", later.AddMinutes(minutes)), (offer.UserId, offer.Until));
    }

    [Fact]
    public async Task The_queue_keeps_arrival_order_and_refuses_participants_repeats_rooms_and_late_comers()
    {
        var (db, code) = await FullAsync();
        await JoinAllAsync(db, code);
        var match = await Match(db, code);
        Assert.Equal(Waiting, Waitlist.Queue(match));
        // The stored count is a number that reads back as a double; -1 stands for a missing or
        // non-numeric value, so the comparison fails instead of throwing.
        Assert.Equal(3, (await db.GetAsync(MatchPaths.Node(code, MatchPaths.MatchWaitlistCount))).LeafValue is double d ? (int)d : -1);
        // A join is written on both sides, in the match's queue and under the player, and leaving
        // has to clear both.
        Assert.True((await db.GetAsync(UserPaths.WaitMatch("wait02", code))).Exists);

        // Only the repeated join reports a place, the one already held; the other refusals give 0.
        // The last case falls exactly 24 hours before a start 72 hours away, and that moment
        // already counts as closed.
        var refusals = new (string Who, DateTime When, WaitOutcome Outcome, int Place)[]
        {
            (Host, Now, WaitOutcome.Participant, 0),
            (Me, Now, WaitOutcome.Participant, 0),
            ("wait02", Now, WaitOutcome.AlreadyWaiting, 2),
            ("noprofile", Now, WaitOutcome.NoProfile, 0),
            (Stranger, Now.AddHours(48), WaitOutcome.Closed, 0),   // at the cutoff
        };
        // The number of updates is taken before the refusals and compared after them, so a refused
        // join must not write anything, not even an unchanged value.
        int updates = db.Updates.Count;
        foreach (var (who, when, outcome, place) in refusals)
            Assert.Equal(new WaitResult(outcome, place), await Writes.JoinWaitlistAsync(db, code, who, when));
        Assert.Equal(updates, db.Updates.Count);

        // a match with a free position is applied for, not waited on
        var (open, openCode) = await FullAsync(full: false);
        Assert.Equal(WaitOutcome.HasRoom, (await Writes.JoinWaitlistAsync(open, openCode, Stranger, Now)).Outcome);

        // leaving: the places behind move up, and a new arrival comes last
        Assert.Equal(LeaveOutcome.Left, await Writes.LeaveWaitlistAsync(db, code, "wait02", Now));
        Assert.Equal(LeaveOutcome.NotWaiting, await Writes.LeaveWaitlistAsync(db, code, "wait02", Now));
        Assert.False((await db.GetAsync(UserPaths.WaitMatch("wait02", code))).Exists);
        Assert.Equal(new WaitResult(WaitOutcome.Joined, 3), await Writes.JoinWaitlistAsync(db, code, "wait02", Now));
        match = await Match(db, code);
        // wait02 comes back behind wait03 although its id sorts earlier and its join time is the
        // same, so the order follows arrival and not the id.
        Assert.Equal(["wait01", "wait03", "wait02"], Waitlist.Queue(match));
        // Places count from 1, and 0 means the player is not in the queue.
        Assert.Equal((1, 2, 3, 0), (Waitlist.PlaceOf(match, "wait01"), Waitlist.PlaceOf(match, "wait03"), Waitlist.PlaceOf(match, "wait02"), Waitlist.PlaceOf(match, Stranger)));
    }

    [Fact]
    public async Task A_freed_position_is_held_for_the_first_in_line_and_passes_on_when_declined_or_expired()
    {
        var (db, code) = await FullAsync();
        await JoinAllAsync(db, code);
        Assert.Equal(GiveUpOutcome.GivenUp, (await Writes.GiveUpAsync(db, code, MySlot, Me, Now)).Outcome);

        var match = await Match(db, code);
        Assert.Equal(new WaitOffer(MySlot, "wait01", Now.AddHours(2), true), Waitlist.OfferAt(match, MySlot));
        // The offered player is out of the queue while the hold runs, so wait02 is now first. That
        // is why the stranger joining below gets place 3 and not 4.
        Assert.Equal(["wait02", "wait03"], Waitlist.Queue(match));
        // The position is empty but held, and a held position does not count as room.
        Assert.False(Waitlist.HasRoom(match, Now));
        // a hold that is not over stays, and a stranger cannot take the position or join in front
        Assert.Equal(0, await Writes.PassOnExpiredAsync(db, code, Now.AddMinutes(119)));
        Assert.Equal(ClaimOutcome.Reserved, (await Writes.ClaimAsync(db, code, MySlot, Stranger, Now)).Outcome);
        Assert.Equal(new WaitResult(WaitOutcome.Joined, 3), await Writes.JoinWaitlistAsync(db, code, Stranger, Now));
        Assert.Equal(WaitOutcome.Offered, (await Writes.JoinWaitlistAsync(db, code, "wait01", Now)).Outcome);

        // declined: the next in line has it at once, for a hold of their own
        var later = Now.AddMinutes(30);
        Assert.Equal(LeaveOutcome.Declined, await Writes.LeaveWaitlistAsync(db, code, "wait01", later));
        // The hold starts at the moment of declining: 30 minutes plus two hours, so wait02 has
        // until 150 minutes after Now, not until the end of wait01's former hold.
        Assert.Equal(("wait02", later.AddHours(2)), (Waitlist.OfferAt(await Match(db, code), MySlot)!.UserId, Waitlist.OfferAt(await Match(db, code), MySlot)!.Until));

        // expired, read by a stranger's claim: passed on in the stranger's stead
        var expired = later.AddHours(2);
        // A hold is over at its end moment itself, not only after it. The claim is still refused
        // because it hands the position to wait03 first, which makes it reserved again.
        Assert.Equal(ClaimOutcome.Reserved, (await Writes.ClaimAsync(db, code, MySlot, Stranger, expired)).Outcome);
        Assert.Equal("wait03", Waitlist.OfferAt(await Match(db, code), MySlot)!.UserId);
        // wait03's hold ends too: the stranger (last in line) is offered it
        Assert.Equal(1, await Writes.PassOnExpiredAsync(db, code, expired.AddHours(2)));
        Assert.Equal(Stranger, Waitlist.OfferAt(await Match(db, code), MySlot)!.UserId);
        // with nobody left, the hold goes and the position is anyone's
        Assert.Equal(1, await Writes.PassOnExpiredAsync(db, code, expired.AddHours(4)));
        match = await Match(db, code);
        Assert.Empty(Waitlist.Offers(match));
        Assert.True(Waitlist.HasRoom(match, expired.AddHours(4)));
        // Having declined earlier does not bar wait01 from a position that is free again.
        Assert.Equal(ClaimOutcome.Claimed, (await Writes.ClaimAsync(db, code, MySlot, "wait01", expired.AddHours(4))).Outcome);
    }

    [Fact]
    public async Task The_offered_player_confirms_through_the_claim_and_leaves_the_queue_with_it()
    {
        var (db, code) = await FullAsync();
        await JoinAllAsync(db, code);
        await Writes.GiveUpAsync(db, code, MySlot, Me, Now);

        var r = await Writes.ClaimAsync(db, code, MySlot, "wait01", Now.AddMinutes(5));
        // The count goes from the seeded 1 to 2; confirming an offer counts like any other claim.
        Assert.Equal((ClaimOutcome.Claimed, 2), (r.Outcome, r.Participant));
        var match = await Match(db, code);
        Assert.Equal("wait01", Writes.BySlot(match.Child(MatchPaths.MatchParticipants))[MySlot]);
        Assert.Empty(Waitlist.Offers(match));
        // The end time has a node of its own, so it must go along with the offer.
        Assert.False(match.Child(MatchPaths.MatchOfferUntil).Exists);
        // Confirming swaps the player's rows in one go: the waiting row is gone and the joined row
        // is there.
        Assert.False((await db.GetAsync(UserPaths.WaitMatch("wait01", code))).Exists);
        Assert.True((await db.GetAsync(UserPaths.JoinMatch("wait01", code))).Exists);
        // the rest keep their places
        Assert.Equal((1, 2), (Waitlist.PlaceOf(match, "wait02"), Waitlist.PlaceOf(match, "wait03")));
    }

    [Fact]
    public async Task A_give_up_with_nobody_waiting_leaves_the_position_free_for_anyone()
    {
        var (db, code) = await FullAsync();
        await Writes.GiveUpAsync(db, code, MySlot, Me, Now);
        Assert.Empty(Waitlist.Offers(await Match(db, code)));
        Assert.Equal(ClaimOutcome.Claimed, (await Writes.ClaimAsync(db, code, MySlot, Stranger, Now)).Outcome);
    }

    [Fact]
    public async Task A_direct_applicant_racing_the_offered_player_never_gets_the_held_position()
    {
        var (db, code) = await FullAsync();
        await JoinAllAsync(db, code);
        // the stranger applies while the give-up is on its way: the position is still mine
        ClaimResult? early = null;
        // The give-up has read the match but not committed when the stranger's claim runs, so that
        // claim still finds me in slot 12 and is told Taken. The give-up then has to succeed all
        // the same.
        var givingUp = new BeforeFirstCommit(db, async () => early = await Writes.ClaimAsync(db, code, MySlot, Stranger, Now));
        Assert.Equal(GiveUpOutcome.GivenUp, (await Writes.GiveUpAsync(givingUp, code, MySlot, Me, Now)).Outcome);
        Assert.Equal(ClaimOutcome.Taken, early!.Outcome);
        // then the offered player and the stranger claim at once, from copies of their own
        var both = await Task.WhenAll(
            Writes.ClaimAsync(new BeforeFirstCommit(db, () => Task.CompletedTask), code, MySlot, Stranger, Now),
            Writes.ClaimAsync(new BeforeFirstCommit(db, () => Task.CompletedTask), code, MySlot, "wait01", Now));
        // WhenAll returns results in the order of its arguments, so the first is the stranger's
        // and the second wait01's.
        Assert.Equal((ClaimOutcome.Reserved, ClaimOutcome.Claimed), (both[0].Outcome, both[1].Outcome));
        // A refused claim must leave the participant count at its seeded 1.
        Assert.Equal("1", (await db.GetAsync(UserPaths.Information(Stranger, UserPaths.UserParticipant))).ValueText);
        Assert.Equal("wait01", (await db.GetAsync(Writes.PositionPath(code, MySlot))).ValueText);
    }

    [Fact]
    public async Task A_confirmation_racing_the_end_of_its_hold_lands_or_passes_on_never_both()
    {
        var (db, code) = await FullAsync();
        await JoinAllAsync(db, code);
        await Writes.GiveUpAsync(db, code, MySlot, Me, Now);
        var end = Now.AddHours(2);
        // wait01's copy decided before the end by its clock; another copy passes the hold on first
        int passed = -1;
        var late = new BeforeFirstCommit(db, async () => passed = await Writes.PassOnExpiredAsync(db, code, end));
        // One second before the end the hold is still valid, so the claim decides to take the
        // position. The pass-on then lands before its commit, and the result must be Reserved, for
        // wait02, rather than a claim resting on the old copy.
        var r = await Writes.ClaimAsync(late, code, MySlot, "wait01", end.AddSeconds(-1));
        Assert.Equal((1, ClaimOutcome.Reserved), (passed, r.Outcome));
        var match = await Match(db, code);
        Assert.Equal("", Writes.BySlot(match.Child(MatchPaths.MatchParticipants))[MySlot]);
        Assert.Equal("wait02", Waitlist.OfferAt(match, MySlot)!.UserId);

        // the other way round: the confirmation lands first, and the pass-on finds nothing to move
        var confirm = new BeforeFirstCommit(db, async () => await Writes.ClaimAsync(db, code, MySlot, "wait02", end.AddHours(2).AddSeconds(-1)));
        Assert.Equal(0, await Writes.PassOnExpiredAsync(confirm, code, end.AddHours(2)));
        Assert.Equal("wait02", (await db.GetAsync(Writes.PositionPath(code, MySlot))).ValueText);
        Assert.Empty(Waitlist.Offers(await Match(db, code)));
    }

    [Fact]
    public async Task A_player_who_withdraws_leaves_the_queues_and_their_hold_passes_on()
    {
        var (db, code) = await FullAsync();
        await JoinAllAsync(db, code);
        await Writes.GiveUpAsync(db, code, MySlot, Me, Now);
        // wait01 holds the position and wait02 waits; wait01 leaves the app
        Assert.Equal(WithdrawOutcome.Withdrawn, await Writes.WithdrawAsync(db, "wait01", Now.AddMinutes(10)));
        var match = await Match(db, code);
        // Withdrawing passes the hold on at once with a full two hours from the withdrawal: 10 +
        // 120 = 130 minutes after Now.
        Assert.Equal(("wait02", Now.AddMinutes(130)), (Waitlist.OfferAt(match, MySlot)!.UserId, Waitlist.OfferAt(match, MySlot)!.Until));
        Assert.Equal(WithdrawOutcome.Withdrawn, await Writes.WithdrawAsync(db, "wait03", Now));
        Assert.Empty(Waitlist.Queue(await Match(db, code)));
        // The last waiting row takes the player's whole waiting list with it.
        Assert.False((await db.GetAsync(UserPaths.List("wait03", UserPaths.UserWaitMatches))).Exists);
    }
}
