using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;
using Dugout.Server;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Server;

/// <summary>
/// A freed position offered to the first in line, raced from two copies at the same moment: the
/// offered player confirms while a direct applicant claims it (the hold still on, or just over, so
/// the applicant's copy passes it on). Exactly one of them holds the position, or the hold moved to
/// the next in line, never both, and the applicant never holds it.
/// </summary>
public sealed class WaitlistRaceTests
{
    const int Slot = 7;

    static (string Code, Dictionary<string, object> Seed) Match(string offered, string applicant, bool expired)
    {
        var now = KoreaTime.Now;
        var start = now.AddDays(3);
        start = start.AddMinutes(-(start.Minute % 5)).AddSeconds(-start.Second).AddMilliseconds(-start.Millisecond);
        var host = "host" + Guid.NewGuid().ToString("N")[..8];
        var code = MatchTime.MatchCode(MatchTime.DateText(start), MatchTime.TimeText(start.Hour, start.Minute), host);
        var seed = new Dictionary<string, object>
        {
            [MatchPaths.Information(code, MatchPaths.MatchStartTime)] = MatchTime.FormatStart(start),
            [MatchPaths.Information(code, MatchPaths.MatchOwner)] = host,
            [MatchPaths.Offer(code, Positions.Key(Slot))] = offered,
            [MatchPaths.OfferUntil(code, Positions.Key(Slot))] = Waitlist.FormatUntil(expired ? now.AddMinutes(-1) : now.AddHours(1)),
            [MatchPaths.WaitEntry(code, "next0001")] = 2,
            [MatchPaths.Node(code, MatchPaths.MatchWaitlistCount)] = 2,
        };
        for (int slot = 0; slot < Positions.Count; slot++)
            if (slot != Slot) seed[MatchPaths.Participant(code, Positions.Key(slot))] = slot == 0 ? host : "filler" + slot;
        foreach (var id in new[] { offered, applicant })
        {
            seed[UserPaths.Information(id, UserPaths.UserName)] = "선수";
            seed[UserPaths.Information(id, UserPaths.UserParticipant)] = 1;
        }
        return (code, seed);
    }

    static async Task RaceAsync(ITreeDatabase offeredDb, ITreeDatabase applicantDb, ITreeDatabase check, string code, string offered, string applicant, bool expired)
    {
        var go = new TaskCompletionSource();
        // the offered player's copy still counts the hold as on (its clock a little behind); the applicant's reads the store's time
        var confirm = Task.Run(async () => { await go.Task; return await Writes.ClaimAsync(offeredDb, code, Slot, offered, KoreaTime.Now.AddMinutes(-2)); });
        var apply = Task.Run(async () => { await go.Task; return await Writes.ClaimAsync(applicantDb, code, Slot, applicant, KoreaTime.Now); });
        go.SetResult();
        var (mine, theirs) = (await confirm, await apply);

        var match = await check.GetAsync(TreePaths.Match(code));
        var holder = Writes.BySlot(match.Child(MatchPaths.MatchParticipants))[Slot];
        var offer = Waitlist.OfferAt(match, Slot);
        Assert.Contains(theirs.Outcome, new[] { ClaimOutcome.Reserved, ClaimOutcome.Taken });
        if (mine.Outcome == ClaimOutcome.Claimed)
        {
            Assert.Equal((offered, null), (holder, offer));
            Assert.Equal("2", (await check.GetAsync(UserPaths.Information(offered, UserPaths.UserParticipant))).ValueText);
        }
        else
        {
            // only an expired hold can be lost, and then it went on to the next in line
            Assert.True(expired, $"the offered player lost a hold that was still on: {mine.Outcome}");
            Assert.Equal((ClaimOutcome.Reserved, "", "next0001"), (mine.Outcome, holder, offer?.UserId));
        }
        Assert.Equal("1", (await check.GetAsync(UserPaths.Information(applicant, UserPaths.UserParticipant))).ValueText);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Two_copies_on_one_embedded_file(bool expired)
    {
        using var temp = new TempFolder();
        var file = temp.File("shared.db");
        using var a = SqliteTreeDatabase.Open(file);
        using var b = SqliteTreeDatabase.Open(file);
        for (int round = 0; round < 5; round++)
        {
            var (code, seed) = Match("offered01", "applicant1", expired);
            await a.UpdateAsync(seed);
            await RaceAsync(a, b, a, code, "offered01", "applicant1", expired);
        }
    }

    [PostgresTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Two_copies_through_two_server_processes_on_one_PostgreSQL(bool expired)
    {
        var pg = TestServer.Postgres ?? throw new InvalidOperationException(TestServer.NoPostgres);
        using var temp = new TempFolder();
        // one state folder, so both servers sign with the same key
        using var sa = await ServerProcess.StartAsync(temp.File("shared"), pg);
        using var sb = await ServerProcess.StartAsync(temp.File("shared"), pg);
        using var authA = new HttpAuthService(sa.Address, temp.File("pa"));
        var offered = (await authA.CreateUserWithEmailAndPasswordAsync($"o{Guid.NewGuid():N}@test.dugout", "password-1")).UserId;
        using var authB = new HttpAuthService(sb.Address, temp.File("pb"));
        var applicant = (await authB.CreateUserWithEmailAndPasswordAsync($"a{Guid.NewGuid():N}@test.dugout", "password-1")).UserId;
        using var a = new HttpTreeDatabase(sa.Address, authA);
        using var b = new HttpTreeDatabase(sb.Address, authB);
        using var storage = PostgresTreeDatabase.Open(pg, ordered: false);
        for (int round = 0; round < 3; round++)
        {
            var (code, seed) = Match(offered, applicant, expired);
            await storage.UpdateAsync(seed);
            await RaceAsync(a, b, storage, code, offered, applicant, expired);
        }
    }
}
