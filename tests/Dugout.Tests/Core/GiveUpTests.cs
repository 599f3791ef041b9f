using Dugout.Core;
using Dugout.Platform.Store;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Core;

public sealed class GiveUpTests
{
    /// <summary>Runs <paramref name="meanwhile"/> just before the first commit passes through.</summary>
    sealed class BeforeFirstCommit(ITreeDatabase inner, Func<Task> meanwhile) : ForwardingTree(inner)
    {
        int _commits;
        public override async Task<bool> CommitAsync(TreeCommit commit)
        {
            if (Interlocked.Increment(ref _commits) == 1) await meanwhile();
            return await Inner.CommitAsync(commit);
        }
    }

    static readonly DateTime Now = new(2026, 12, 23, 10, 0, 0);
    const string Me = "me0001", Host = "host0001";
    const int MySlot = 12;

    /// <summary>A match starting <paramref name="hoursAhead"/> from now: the host at slot 0, me at <see cref="MySlot"/>.</summary>
    static async Task<(InMemoryTreeDatabase Db, string Code)> StoredAsync(double hoursAhead, int myCount = 3)
    {
        var db = new InMemoryTreeDatabase();
        var start = Now.AddHours(hoursAhead);
        var code = MatchTime.MatchCode(MatchTime.DateText(start), MatchTime.TimeText(start.Hour, start.Minute), Host);
        await db.UpdateAsync(new Dictionary<string, object>
        {
            [MatchPaths.Information(code, MatchPaths.MatchStartTime)] = MatchTime.FormatStart(start),
            [MatchPaths.Information(code, MatchPaths.MatchOwner)] = Host,
            [MatchPaths.Participant(code, Positions.Key(0))] = Host,
            [MatchPaths.Participant(code, Positions.Key(MySlot))] = Me,
            [UserPaths.JoinMatch(Me, code)] = "True",
            [UserPaths.JoinMatch(Host, code)] = "True",
            [UserPaths.Information(Me, UserPaths.UserParticipant)] = myCount,
            [UserPaths.Information(Host, UserPaths.UserParticipant)] = 4,
        });
        return (db, code);
    }

    [Theory]
    // who, slot, hours before the start, the count stored => outcome, the count afterwards
    [InlineData(Me, MySlot, 72, 3, GiveUpOutcome.GivenUp, 2)]
    [InlineData(Me, MySlot, 24.1, 3, GiveUpOutcome.GivenUp, 2)]      // just before the cutoff
    [InlineData(Me, MySlot, 24, 3, GiveUpOutcome.PastCutoff, 3)]     // at the cutoff
    [InlineData(Me, MySlot, 2, 3, GiveUpOutcome.PastCutoff, 3)]
    [InlineData(Me, MySlot, 72, 0, GiveUpOutcome.GivenUp, 0)]        // a count never goes below 0
    [InlineData(Host, 0, 72, 4, GiveUpOutcome.Host, 4)]
    [InlineData(Me, 3, 72, 3, GiveUpOutcome.NotHeld, 3)]             // someone else's (here: a free) position
    public async Task Giving_up_removes_the_position_and_the_row_and_lowers_the_count_only_for_its_holder_before_the_cutoff(
        string who, int slot, double hoursAhead, int count, GiveUpOutcome outcome, int countAfter)
    {
        var (db, code) = await StoredAsync(hoursAhead, who == Me ? count : 3);
        int before = db.Updates.Count;

        var r = await Writes.GiveUpAsync(db, code, slot, who, Now);

        Assert.Equal(outcome, r.Outcome);
        var given = outcome == GiveUpOutcome.GivenUp;
        Assert.Equal(given ? "" : who == Me && slot == MySlot ? Me : (slot == 0 ? Host : ""), r.Participants[slot]);
        Assert.Equal(!given && slot == MySlot || slot == 0, (await db.GetAsync(Writes.PositionPath(code, slot))).Exists);
        Assert.Equal(!given, (await db.GetAsync(UserPaths.JoinMatch(who, code))).Exists);
        Assert.Equal(countAfter.ToString(), (await db.GetAsync(UserPaths.Information(who, UserPaths.UserParticipant))).ValueText);
        if (given) Assert.Equal(countAfter, r.Participant);
        else Assert.Equal(before, db.Updates.Count);
        // the host's place and the other rows stay whatever happens
        Assert.Equal(Host, (await db.GetAsync(Writes.PositionPath(code, 0))).ValueText);
    }

    [Fact]
    public async Task Giving_up_twice_or_from_two_copies_at_once_lowers_the_count_once()
    {
        var (db, code) = await StoredAsync(72);
        GiveUpResult? other = null;
        // this copy has read and decided; the other copy gives the position up before this one commits
        var first = new BeforeFirstCommit(db, async () => other = await Writes.GiveUpAsync(db, code, MySlot, Me, Now));
        var mine = await Writes.GiveUpAsync(first, code, MySlot, Me, Now);
        Assert.Equal((GiveUpOutcome.GivenUp, GiveUpOutcome.NotHeld), (other!.Outcome, mine.Outcome));
        Assert.Equal(GiveUpOutcome.NotHeld, (await Writes.GiveUpAsync(db, code, MySlot, Me, Now)).Outcome);
        Assert.Equal("2", (await db.GetAsync(UserPaths.Information(Me, UserPaths.UserParticipant))).ValueText);
        Assert.False((await db.GetAsync(Writes.PositionPath(code, MySlot))).Exists);
    }

    [Fact]
    public async Task A_position_taken_by_someone_else_after_it_was_given_up_is_theirs_to_keep()
    {
        var (db, code) = await StoredAsync(72);
        Assert.Equal(GiveUpOutcome.GivenUp, (await Writes.GiveUpAsync(db, code, MySlot, Me, Now)).Outcome);
        await db.UpdateAsync(new Dictionary<string, object>
        {
            [Writes.PositionPath(code, MySlot)] = "next", [UserPaths.Information("next", UserPaths.UserName)] = "다음",
        });
        Assert.Equal(GiveUpOutcome.NotHeld, (await Writes.GiveUpAsync(db, code, MySlot, Me, Now)).Outcome);
        Assert.Equal("next", (await db.GetAsync(Writes.PositionPath(code, MySlot))).ValueText);
    }
}
