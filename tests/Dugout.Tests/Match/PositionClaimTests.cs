/*
 * Tests how Writes.ClaimAsync behaves when the tree changes between its read and its commit. Tree
 * prepares a match with its host and a user, and Meddling wraps that store to slip in a change
 * just before the first commit. The outcome, the number of commits and the stored values then show
 * whether the claim was retried, reported as taken or refused.
 */
using Dugout.Core;
using Dugout.Platform.Store;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Match;

public sealed class PositionClaimTests
{
    const string Code = "2030-01-01PM 07:00host";
    const string Me = "me0001";

    /// <summary>Runs something another copy of the app does just before the first commit reaches the store.</summary>
    sealed class Meddling(ITreeDatabase inner, Func<ITreeDatabase, Task> before) : ForwardingTree(inner)
    {
        public int Commits;
        public override async Task<bool> CommitAsync(TreeCommit commit)
        {
            // Only the first commit is disturbed, so a retry can succeed. The change goes to the
            // inner store and is not counted in Commits.
            if (Commits++ == 0) await before(Inner);
            return await Inner.CommitAsync(commit);
        }
    }

    static async Task<InMemoryTreeDatabase> Tree(object? participation)
    {
        var db = new InMemoryTreeDatabase();
        var u = new Dictionary<string, object>
        {
            [MatchPaths.Participant(Code, "AteamPitcher")] = "host",
            [UserPaths.Information(Me, UserPaths.UserName)] = "나",
        };
        // Null leaves the entry out altogether, which stands for a player with no count yet.
        if (participation != null) u[UserPaths.Information(Me, UserPaths.UserParticipant)] = participation;
        await db.UpdateAsync(u);
        return db;
    }

    [Theory]
    // what was stored as the count, and what the same player's other copy of the app changes it to meanwhile
    [InlineData(3.0, 4.0, "5")]
    [InlineData("3", 4.0, "5")] // a count stored as text
    [InlineData(null, 1.0, "2")] // no count yet
    public async Task A_count_changed_between_the_read_and_the_commit_is_read_again_and_never_lost(object? stored, double meanwhile, string expected)
    {
        var db = new Meddling(await Tree(stored), inner =>
            inner.UpdateAsync(new Dictionary<string, object> { [UserPaths.Information(Me, UserPaths.UserParticipant)] = meanwhile }));
        var r = await Writes.ClaimAsync(db, Code, 14, Me);
        Assert.Equal(ClaimOutcome.Claimed, r.Outcome);
        // The first commit is refused because the count it was based on has changed, and the
        // second follows a fresh read. With 3 read first and 4 written meanwhile the result is 5;
        // adding to the stale value would give 4 and lose a match.
        Assert.Equal(2, db.Commits);
        Assert.Equal(expected, (await db.GetAsync(UserPaths.Information(Me, UserPaths.UserParticipant))).ValueText);
        Assert.Equal(int.Parse(expected), r.Participant);
    }

    [Fact]
    public async Task A_position_taken_between_the_read_and_the_commit_is_reported_as_taken()
    {
        var db = new Meddling(await Tree(0.0), inner =>
            inner.UpdateAsync(new Dictionary<string, object> { [MatchPaths.Participant(Code, "BteamShortStop")] = "rival" }));
        var r = await Writes.ClaimAsync(db, Code, 14, Me);
        Assert.Equal(ClaimOutcome.Taken, r.Outcome);
        Assert.Equal("rival", r.Participants[14]);
        // The claim is all or nothing: losing the position must leave neither a joined match nor a
        // raised count behind.
        Assert.False((await db.GetAsync(UserPaths.JoinMatch(Me, Code))).Exists);
        Assert.Equal("0", (await db.GetAsync(UserPaths.Information(Me, UserPaths.UserParticipant))).ValueText);
    }

    [Fact]
    public async Task A_count_that_is_not_a_number_is_refused_before_anything_is_written()
    {
        // Text that parses, such as "3", is accepted as a count; this text does not parse, so the
        // claim must throw while the position is still unwritten.
        var db = await Tree("많음");
        await Assert.ThrowsAsync<TreeDatabaseException>(() => Writes.ClaimAsync(db, Code, 14, Me));
        Assert.False((await db.GetAsync(MatchPaths.Participant(Code, "BteamShortStop"))).Exists);
    }
}
