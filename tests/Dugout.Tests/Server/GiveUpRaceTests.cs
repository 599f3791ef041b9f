/*
 * Races two database handles that act for the same player and give up the same position, and
 * checks that one succeeds and the other finds it gone. Match builds the seed, which has to be
 * stored before the race; RaceAsync then releases both calls together and reads the outcome
 * through a handle the caller chooses. One test opens an embedded SQLite file twice, the other
 * goes through two server processes that share a PostgreSQL database.
 */
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;
using Dugout.Server;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Server;

/// <summary>One player giving the same position up from two copies at the same moment: it is given up once.</summary>
public sealed class GiveUpRaceTests
{
    const int Slot = 7;

    static (string Code, Dictionary<string, object> Seed) Match(string uid)
    {
        var start = KoreaTime.Now.AddDays(3);
        start = start.AddMinutes(-(start.Minute % 5)).AddSeconds(-start.Second).AddMilliseconds(-start.Millisecond);
        // A random host keeps the codes of repeated runs apart in a database that outlives the
        // test.
        var host = "host" + Guid.NewGuid().ToString("N")[..8];
        var code = MatchTime.MatchCode(MatchTime.DateText(start), MatchTime.TimeText(start.Hour, start.Minute), host);
        return (code, new Dictionary<string, object>
        {
            [MatchPaths.Information(code, MatchPaths.MatchStartTime)] = MatchTime.FormatStart(start),
            [MatchPaths.Information(code, MatchPaths.MatchOwner)] = host,
            [MatchPaths.Participant(code, Positions.Key(0))] = host,
            [MatchPaths.Participant(code, Positions.Key(Slot))] = uid,
            [UserPaths.JoinMatch(uid, code)] = "True",
            [UserPaths.Information(uid, UserPaths.UserName)] = "참가자",
            [UserPaths.Information(uid, UserPaths.UserParticipant)] = 4,
        });
    }

    static async Task RaceAsync(ITreeDatabase first, ITreeDatabase second, ITreeDatabase check, string code, string uid)
    {
        var go = new TaskCompletionSource();
        // ToList starts both calls now, and each waits at the gate. Left lazy, they would not
        // start until WhenAll enumerated them, with the gate already open.
        var tries = new[] { first, second }.Select(async db =>
        {
            await go.Task;
            return await Writes.GiveUpAsync(db, code, Slot, uid, KoreaTime.Now);
        }).ToList();
        go.SetResult();
        var results = await Task.WhenAll(tries);

        // Either side may win, so the outcomes are sorted by enum value before they are compared.
        Assert.Equal([GiveUpOutcome.GivenUp, GiveUpOutcome.NotHeld], results.Select(r => r.Outcome).Order());
        Assert.False((await check.GetAsync(Writes.PositionPath(code, Slot))).Exists);
        Assert.False((await check.GetAsync(UserPaths.JoinMatch(uid, code))).Exists);
        // The seeded 4 less one. Taking it off twice would leave 2 even though the position and
        // the joined entry looked right.
        Assert.Equal("3", (await check.GetAsync(UserPaths.Information(uid, UserPaths.UserParticipant))).ValueText);
    }

    [Fact]
    public async Task Two_copies_on_one_embedded_file()
    {
        using var temp = new TempFolder();
        var file = temp.File("shared.db");
        using var a = SqliteTreeDatabase.Open(file);
        using var b = SqliteTreeDatabase.Open(file);
        var (code, seed) = Match("me0001");
        await a.UpdateAsync(seed);
        await RaceAsync(a, b, a, code, "me0001");
    }

    [PostgresFact]
    public async Task Two_copies_through_two_server_processes_on_one_PostgreSQL()
    {
        var pg = TestServer.Postgres ?? throw new InvalidOperationException(TestServer.NoPostgres);
        using var temp = new TempFolder();
        // one state folder, so both servers sign with the same key
        using var sa = await ServerProcess.StartAsync(temp.File("shared"), pg);
        using var sb = await ServerProcess.StartAsync(temp.File("shared"), pg);
        // A new account for each run, since accounts from earlier runs may still be in the
        // database.
        var email = $"g{Guid.NewGuid():N}@test.dugout";
        using var authA = new HttpAuthService(sa.Address, temp.File("pa"));
        var uid = (await authA.CreateUserWithEmailAndPasswordAsync(email, "password-1")).UserId;
        using var authB = new HttpAuthService(sb.Address, temp.File("pb"));
        await authB.SignInWithEmailAndPasswordAsync(email, "password-1");
        using var a = new HttpTreeDatabase(sa.Address, authA);
        using var b = new HttpTreeDatabase(sb.Address, authB);
        // Seeding and checking go to the database directly, so neither depends on what the servers
        // let a player write or read.
        using var storage = PostgresTreeDatabase.Open(pg, ordered: false);
        var (code, seed) = Match(uid);
        await storage.UpdateAsync(seed);
        await RaceAsync(a, b, storage, code, uid);
    }
}
