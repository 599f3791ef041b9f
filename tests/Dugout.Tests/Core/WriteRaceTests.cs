/*
 * Races posts, claims, scraps and a withdrawal by a single player from two processes on one SQLite
 * file, then checks the stored result. Seed writes the starting state and closes its connection;
 * Race starts the desktop program as the second process, waits until it reports ready, releases
 * both sides and gathers one outcome per action; Read then opens the file afresh. Which action
 * wins is left to timing, so the tests check totals and the agreement between user rows and match
 * positions, never a particular winner.
 */
using System.Diagnostics;
using Dugout.Cli;
using Dugout.Core;
using Dugout.Platform.Store;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Core;

/// <summary>
/// One player acting on many copies of the app at once (connections of their own on one file, in
/// this process and in another): the limits hold against what is stored, the counters are exact and
/// no position is left to a player without a profile.
/// </summary>
public sealed class WriteRaceTests : IDisposable
{
    const string Me = "racer";
    /// <summary>
    /// xUnit creates the class anew for each test case, so cases do not share this folder or the
    /// race file in it.
    /// </summary>
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Even numbers give a match hosted by the racer, odd ones a match of another host: 0 gives
    /// 2030-01-01PM 07:00racer and 3 gives 2030-01-04PM 07:00other3. Posts need the racer as host
    /// and so pass only even numbers.
    /// </summary>
    static string Code(int i) => $"2030-01-{i + 1:00}PM 07:00" + (i % 2 == 0 ? Me : "other" + i);

    /// <summary>
    /// The counters are set independently of the rows, so a test can tell a counter that was raised
    /// by one from a counter recomputed from the list.
    /// </summary>
    async Task<string> Seed(int joined, int participant, int host, int scraps, int openMatches)
    {
        var file = _temp.File("race.db");
        var u = new Dictionary<string, object>
        {
            [UserPaths.Information(Me, UserPaths.UserName)] = "레이서",
            [UserPaths.Information(Me, UserPaths.UserParticipant)] = participant,
            [UserPaths.Information(Me, UserPaths.UserHost)] = host,
        };
        // These rows have no match behind them; they only use up the limit, and the checks on held
        // positions must leave them out.
        for (int i = 0; i < joined; i++) u[UserPaths.JoinMatch(Me, "joined" + i)] = "True";
        for (int i = 0; i < scraps; i++) u[UserPaths.ScrapMatch(Me, "kept" + i)] = "True";
        // matches of other hosts, each with a free team B shortstop
        for (int i = 0; i < openMatches; i++) u[MatchPaths.Participant("open" + i, "AteamPitcher")] = "host" + i;
        using var db = SqliteTreeDatabase.Open(file);
        await db.UpdateAsync(u);
        return file;
    }

    /// <summary>Runs the actions split over this process and another, all released at once; the outcomes by action.</summary>
    static List<(string Action, string Outcome)> Race(string file, string[] here, string[] there)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dugout.Desktop.dll"));
        foreach (var a in new[] { WriteRace.Verb, file, Me, string.Join(',', there) }) psi.ArgumentList.Add(a);
        // Both variables point the other process at paths beside the race file, so it works with
        // the test's own folder.
        psi.Environment["DUGOUT_STATE_DIR"] = Path.GetDirectoryName(file)!;
        psi.Environment["DUGOUT_SETTINGS"] = file + ".no-settings.json";
        using var other = Process.Start(psi)!;
        // The error output is read and dropped, because a child that fills an unread pipe blocks
        // and would never finish.
        other.ErrorDataReceived += (_, _) => { };
        other.BeginErrorReadLine();
        try
        {
            // The other process has to be waiting before this side starts, or its actions would
            // merely follow ours. The time limit turns a child that hangs at startup into a
            // failure instead of a stuck run.
            var ready = other.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
            Assert.Equal(WriteRace.Ready, ready);
            // The callback sends the line that releases the other process. Outcomes come back in
            // the order of the actions, so the index pairs them up.
            var outcomes = WriteRace.Race(file, Me, here, () => other.StandardInput.WriteLine("go"))
                .Select((o, i) => (here[i], o)).ToList();
            Assert.True(other.WaitForExit(60_000), "the other process did not finish");
            Assert.Equal(0, other.ExitCode);
            // Each line is an action, a space and an outcome. The action can itself contain a
            // space, as in a match time, so the line is cut at the last one: "post=2030-01-01PM
            // 07:00racer Posted" gives the outcome Posted.
            foreach (var line in other.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                outcomes.Add((line[..line.LastIndexOf(' ')], line[(line.LastIndexOf(' ') + 1)..]));
            // A lost or extra line would distort the totals the tests compare, so the number of
            // outcomes must match the number of actions.
            Assert.Equal(here.Length + there.Length, outcomes.Count);
            return outcomes;
        }
        finally
        {
            // A failed check or a timeout can leave the child running with the file open, so it is
            // killed together with its own children.
            if (!other.HasExited) other.Kill(entireProcessTree: true);
        }
    }

    static async Task<DataSnapshot> Read(string file, string path)
    {
        using var db = SqliteTreeDatabase.Open(file);
        return await db.GetAsync(path);
    }

    [Theory]
    // matches joined before, posts and claims raced from both processes
    [InlineData(4, 3, 3)]
    [InlineData(0, 6, 6)]
    public async Task Posts_and_claims_from_many_copies_stop_at_five_matches_and_count_every_one(int joined, int posts, int claims)
    {
        var file = await Seed(joined, participant: 7, host: 2, scraps: 0, openMatches: claims);
        var actions = Enumerable.Range(0, posts).Select(i => "post=" + Code(i * 2))
            .Concat(Enumerable.Range(0, claims).Select(i => $"claim=14=open{i}")).ToArray();
        // Splitting by even and odd index gives both processes posts as well as claims, so the two
        // kinds of write compete across processes too.
        var outcomes = Race(file, actions.Where((_, i) => i % 2 == 0).ToArray(), actions.Where((_, i) => i % 2 == 1).ToArray());

        // With 4 joined before, one of the six actions may win; with none, five of the twelve. The
        // limit covers posts and claims together, since a host also takes a position.
        int won = 5 - joined;
        var posted = outcomes.Count(o => o.Outcome == nameof(PostOutcome.Posted));
        var claimed = outcomes.Count(o => o.Outcome == nameof(ClaimOutcome.Claimed));
        Assert.Equal(won, posted + claimed);
        // Both kinds of action name this refusal with the same text. Another outcome, such as a
        // failed write, must not pass for a refusal at the limit.
        Assert.All(outcomes.Where(o => o.Outcome is not (nameof(PostOutcome.Posted) or nameof(ClaimOutcome.Claimed))),
            o => Assert.Equal("MatchLimit", o.Outcome));

        var user = await Read(file, TreePaths.User(Me));
        var joinedNow = user.Child(UserPaths.UserMatches).Child(UserPaths.UserJoinMatches).Children.Select(c => c.Key).ToList();
        Assert.Equal(5, joinedNow.Count);
        // Starting from 7, the count ends at 8 in the first case and 12 in the second; a lost
        // update between processes would leave it lower.
        Assert.Equal((7 + won).ToString(), user.Child(UserPaths.UserInformation).Child(UserPaths.UserParticipant).ValueText);
        Assert.Equal((2 + posted).ToString(), user.Child(UserPaths.UserInformation).Child(UserPaths.UserHost).ValueText);
        // every new joined row stands for a position held, and every position held for a joined row
        var matches = await Read(file, TreePaths.Matches);
        var held = matches.Children.Where(m => m.Child("MatchParticipants").Children.Any(p => p.ValueText == Me)).Select(m => m.Key).ToList();
        // The seeded rows are left out because no match stands behind them. Comparing sorted keys
        // finds a row without a position as well as a position without a row.
        Assert.Equal(joinedNow.Where(c => !c.StartsWith("joined")).Order(StringComparer.Ordinal), held.Order(StringComparer.Ordinal));
        Assert.All(matches.Children.Where(m => m.Key.EndsWith(Me)), m => Assert.True(held.Contains(m.Key), m.Key + " was stored without its host"));
    }

    [Theory]
    [InlineData(3, 14)]
    [InlineData(9, 6)]
    public async Task Scraps_from_many_copies_stop_at_ten(int kept, int raced)
    {
        var file = await Seed(0, 0, 0, scraps: kept, openMatches: 0);
        var actions = Enumerable.Range(0, raced).Select(i => "scrap=" + Code(i)).ToArray();
        var outcomes = Race(file, actions[..(raced / 2)], actions[(raced / 2)..]);
        // With 3 kept, 7 of the 14 are stored and 7 refused; with 9 kept, 1 of the 6 is stored and
        // 5 refused.
        Assert.Equal(10 - kept, outcomes.Count(o => o.Outcome == nameof(ScrapOutcome.Stored)));
        Assert.Equal(raced - (10 - kept), outcomes.Count(o => o.Outcome == nameof(ScrapOutcome.Limit)));
        Assert.Equal(10, (await Read(file, UserPaths.List(Me, UserPaths.UserScrapMatches))).Children.Count);
    }

    [Fact]
    public async Task A_withdrawal_racing_claims_from_other_copies_leaves_no_position_to_a_player_without_a_profile()
    {
        // Either side may win a round, so several rounds give both branches below a chance to be
        // reached.
        for (int round = 0; round < 4; round++)
        {
            var file = await Seed(0, 0, 0, scraps: 0, openMatches: 3);
            var outcomes = Race(file, ["withdraw", "claim=14=open0"], ["claim=14=open1", "claim=14=open2"]);
            var withdrawn = outcomes.Single(o => o.Action == "withdraw").Outcome == nameof(WithdrawOutcome.Withdrawn);
            var user = await Read(file, TreePaths.User(Me));
            var matches = await Read(file, TreePaths.Matches);
            var held = matches.Children.Count(m => m.Child("MatchParticipants").Children.Any(p => p.ValueText == Me));
            var joined = user.Child(UserPaths.UserMatches).Child(UserPaths.UserJoinMatches).Children.Count;
            if (withdrawn)
            {
                Assert.False(user.Child(UserPaths.UserInformation).Child(UserPaths.UserName).Exists);
                Assert.Equal((0, 0), (held, joined));
                // A claim stored before the withdrawal would have made it answer HasMatches, so
                // after a successful withdrawal no claim can have landed.
                Assert.All(outcomes.Where(o => o.Action != "withdraw"), o => Assert.Equal(nameof(ClaimOutcome.NoProfile), o.Outcome));
            }
            else
            {
                // The withdrawal is refused only because a claim landed first, so at least one
                // position must be held and the profile must be intact.
                Assert.Equal(nameof(WithdrawOutcome.HasMatches), outcomes.Single(o => o.Action == "withdraw").Outcome);
                Assert.True(held > 0);
                Assert.Equal(held, joined);
                Assert.Equal("레이서", user.Child(UserPaths.UserInformation).Child(UserPaths.UserName).ValueText);
            }
        }
    }
}
