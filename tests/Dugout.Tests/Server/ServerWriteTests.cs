/*
 * Checks that settling an ended match and withdrawing an account both pass the server's access
 * rules when sent by the player's own client. The starting state is written straight into the
 * server's store, then Writes works through the signed-in HTTP client, and the results are read
 * from the store again. The two steps build on each other: the match that settling adds as "False"
 * is the one that withdrawal must remove.
 */
using Dugout.Core;

namespace Dugout.Tests.Server;

/// <summary>The write layer over the server: what it commits is what the access rules let a player write.</summary>
public sealed class ServerWriteTests
{
    [Fact]
    public async Task The_finished_move_and_the_withdrawal_keep_the_marks_of_evaluated_matches_and_are_let_through()
    {
        await using var server = await TestServer.StartAsync();
        var (db, _, uid) = await server.SignUpAsync();
        var store = server.App.Store;
        var played = "2026-01-10AM 10:00host" + uid[..4];
        var seed = new Dictionary<string, object>
        {
            [UserPaths.Information(uid, UserPaths.UserName)] = "탈퇴자",
            [UserPaths.ScrapMatch(uid, "2030-01-01AM 10:00h")] = "True",
            [UserPaths.JoinMatch(uid, played)] = "True",
            [MatchPaths.Information(played, MatchPaths.MatchFinishTime)] = "2026-01-10 12:30:00",
        };
        // The player takes the first position and "p1", "p2" and so on fill the others, so the
        // match has a full line-up.
        for (int i = 0; i < Positions.Count; i++) seed[MatchPaths.Participant(played, Positions.Key(i))] = i == 0 ? uid : "p" + i;
        // twenty finished matches, all evaluated
        for (int i = 0; i < Writes.FinishLimit; i++) seed[UserPaths.FinishedMatch(uid, $"2025-12-{i + 1:00}AM 10:00h")] = "True";
        await store.UpdateAsync(seed);

        // The list already stands at FinishLimit, yet Dropped must come back empty: evaluated
        // matches are not pushed out to make room.
        var moved = await Writes.SettleEndedAsync(db, uid, played, StoreTime.Now(db, new Dugout.Platform.AppClock()), oldest: "2025-12-01AM 10:00h");
        Assert.Equal((EndedOutcome.Finished, ""), (moved.Outcome, moved.Dropped));
        var finished = await store.GetAsync(UserPaths.List(uid, UserPaths.UserFinishedMatches));
        // 21 is the twenty seeded matches plus the one just settled, whose "False" marks it as
        // awaiting evaluation.
        Assert.Equal((21, "False"), (finished.Children.Count, finished.Child(played).ValueText));

        Assert.Equal(WithdrawOutcome.Withdrawn, await Writes.WithdrawAsync(db, uid));
        var user = await store.GetAsync(TreePaths.User(uid));
        Assert.False(user.Child("UserInformation/UserName").Exists);
        Assert.False(user.Child("UserMatches/UserScrapMatches").Exists);
        // the one awaiting evaluation went with the lists; the evaluated ones stay marked
        Assert.Equal(20, user.Child("UserMatches/UserFinishedMatches").Children.Count);
        Assert.All(user.Child("UserMatches/UserFinishedMatches").Children, m => Assert.Equal("True", m.ValueText));
    }
}
