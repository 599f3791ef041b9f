/*
 * Races twenty applicants for one position of one match, all on the same SQLite file, and checks
 * that exactly one ends up holding it. Sixteen run in this process through ClaimBench.Race and
 * four in two child processes started by Join. The children report ready on standard output and
 * wait for a line on standard input, so they must be started and ready before the race begins.
 * Their printed outcomes are merged with the local ones, and the file is then read again to
 * confirm that the stored data agrees.
 */
using System.Diagnostics;
using Dugout.Bench;
using Dugout.Core;
using Dugout.Match.Detail;
using Dugout.Platform.Store;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Match;

public sealed class ClaimRaceTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    const string Code = "2030-01-01PM 07:00race-host";
    const int BShortStop = 14;

    [Fact]
    public async Task Twenty_applicants_on_one_file_in_three_processes_leave_exactly_one_holder()
    {
        var file = _temp.File("race.db");
        var users = Enumerable.Range(1, 20).Select(i => $"racer{i:00}").ToArray();
        // The seeding connection is closed at the end of this statement, before any racer opens
        // the file.
        using (var seed = SqliteTreeDatabase.Open(file)) await seed.UpdateAsync(ClaimBench.RaceData(Code, users));

        // four applicants in two other processes, sixteen here, each with a store connection of its own
        var others = new[] { Join(file, users[16..18]), Join(file, users[18..20]) };
        try
        {
            foreach (var p in others)
            {
                // A child that exits early yields null and fails the comparison; one that hangs is
                // cut off after 60 seconds.
                var ready = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                Assert.Equal(ClaimBench.Ready, ready);
            }
            // the other processes are released at the same moment as the applicants here
            var here = Task.Run(() => ClaimBench.Race(file, Code, BShortStop, users[..16], out _,
                () => { foreach (var p in others) p.StandardInput.WriteLine("go"); }));
            // Outcome i belongs to users[i] only because the local slice starts at index 0.
            var outcomes = (await here).Select((o, i) => (users[i], o)).ToList();
            foreach (var p in others)
            {
                Assert.True(p.WaitForExit(60_000), "the other process did not finish");
                // The ready line is already consumed, so what remains is one line per applicant:
                // "racer17 Taken" becomes (racer17, Taken).
                var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                Assert.Equal(0, p.ExitCode);
                outcomes.AddRange(lines.Select(l => (l.Split(' ')[0], Enum.Parse<ClaimOutcome>(l.Split(' ')[1]))));
            }

            Assert.Equal(20, outcomes.Count);
            var winner = Assert.Single(outcomes, o => o.Item2 == ClaimOutcome.Claimed).Item1;
            Assert.All(outcomes.Where(o => o.Item1 != winner), o => Assert.Equal(ClaimOutcome.Taken, o.Item2));

            using var db = SqliteTreeDatabase.Open(file);
            var participants = await db.GetAsync(Writes.ParticipantsPath(Code));
            Assert.Equal(winner, participants.Child(Positions.Key(BShortStop)).ValueText);
            // Counts the racers across all positions, so a loser written to another position would
            // fail here.
            Assert.Single(participants.Children, c => users.Contains(c.ValueText));
            var joined = new List<string>();
            foreach (var u in users)
            {
                var user = await db.GetAsync(TreePaths.User(u));
                if (user.Child(UserPaths.UserMatches).Child(UserPaths.UserJoinMatches).Child(Code).Exists) joined.Add(u);
                // A loser's count must still be 0, which rules out a half-applied claim.
                Assert.Equal(u == winner ? "1" : "0", user.Child(UserPaths.UserInformation).Child(UserPaths.UserParticipant).ValueText);
            }
            Assert.Equal([winner], joined);
        }
        finally
        {
            // Disposing a Process does not end it, so a child left running by a failed assertion
            // is killed first.
            foreach (var p in others)
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.Dispose();
            }
        }
    }

    static Process Join(string file, string[] users)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true,
        };
        psi.ArgumentList.Add(AppProcess.BenchDll);
        foreach (var a in new[] { ClaimBench.Verb, "--join", file, Code, BShortStop.ToString(), string.Join(',', users) }) psi.ArgumentList.Add(a);
        psi.Environment["DUGOUT_STATE_DIR"] = Path.GetDirectoryName(file)!;
        psi.Environment["DUGOUT_SETTINGS"] = file + ".no-settings.json";
        var p = Process.Start(psi)!;
        // Redirected error output has to be drained, or a full pipe would block the child.
        // Standard output stays unread here because the test reads it itself.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }
}
