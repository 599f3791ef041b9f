/*
 * Checks through a running server that a position is given up by its holder, and once. The test
 * writes a match directly to the server's store, then calls Writes.GiveUpAsync as an outsider and
 * after that twice at the same time as the holder. The last reads go to the store again, so they
 * show the stored state and not a client's view of it.
 */
using Dugout.Core;
using Dugout.Platform;

namespace Dugout.Tests.Server;

/// <summary>Giving up a position through the server: the rules let the holder's one commit through, and only theirs.</summary>
public sealed class GiveUpServerTests
{
    [Theory]
    [MemberData(nameof(TestServer.Storages), MemberType = typeof(TestServer))]
    public async Task The_holder_gives_the_position_up_once_and_no_one_else_can(string storage)
    {
        await using var server = await TestServer.StartAsync(storage);
        var (db, _, uid) = await server.SignUpAsync();
        var (otherDb, _, other) = await server.SignUpAsync();
        var now = KoreaTime.Now;
        var start = now.AddDays(3);
        // Rounds down to a whole five minutes, so 18:43:20 becomes 18:40:00, before the code and
        // the start text are derived.
        start = start.AddMinutes(-(start.Minute % 5)).AddSeconds(-start.Second).AddMilliseconds(-start.Millisecond);
        var code = MatchTime.MatchCode(MatchTime.DateText(start), MatchTime.TimeText(start.Hour, start.Minute), "host" + uid[..6]);
        await server.App.Store.UpdateAsync(new Dictionary<string, object>
        {
            [MatchPaths.Information(code, MatchPaths.MatchStartTime)] = MatchTime.FormatStart(start),
            [MatchPaths.Information(code, MatchPaths.MatchOwner)] = "host" + uid[..6],
            [MatchPaths.Participant(code, Positions.Key(0))] = "host" + uid[..6],
            [MatchPaths.Participant(code, Positions.Key(5))] = uid,
            [UserPaths.JoinMatch(uid, code)] = "True",
            [UserPaths.Information(uid, UserPaths.UserName)] = "참가자",
            [UserPaths.Information(uid, UserPaths.UserParticipant)] = 3,
            [UserPaths.Information(other, UserPaths.UserName)] = "다른 선수",
        });

        // another player cannot give up a position that is not theirs
        Assert.Equal(GiveUpOutcome.NotHeld, (await Writes.GiveUpAsync(otherDb, code, 5, other, now)).Outcome);
        // The outsider's try must have left the position held, or neither of these calls could
        // give it up. WhenAll returns results in the order of its arguments, so the first call is
        // expected to be the one applied.
        var both = await Task.WhenAll(Writes.GiveUpAsync(db, code, 5, uid, now), Writes.GiveUpAsync(db, code, 5, uid, now));
        Assert.Equal([GiveUpOutcome.GivenUp, GiveUpOutcome.NotHeld], both.Select(r => r.Outcome));

        var store = server.App.Store;
        Assert.False((await store.GetAsync(Writes.PositionPath(code, 5))).Exists);
        Assert.False((await store.GetAsync(UserPaths.JoinMatch(uid, code))).Exists);
        Assert.Equal("2", (await store.GetAsync(UserPaths.Information(uid, UserPaths.UserParticipant))).ValueText);
        // The host's position 0 was seeded to show that nothing beside position 5 is emptied.
        Assert.Equal("host" + uid[..6], (await store.GetAsync(Writes.PositionPath(code, 0))).ValueText);
    }
}
