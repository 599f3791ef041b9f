/*
 * Races commits of evaluation records against one database file, from tasks with their own stores
 * in this process and from child processes that run the db commit command. Setup gives the players
 * equal totals and a "False" mark, then evaluators 0 to 5 and 9 commit twice and 6 to 8 once. The
 * test collects which attempts were applied and requires one per evaluator. It then reopens the
 * file and compares totals and marks with sums recomputed from Score.
 */
using System.Diagnostics;
using Dugout.Cli;
using Dugout.Core;
using Dugout.Evaluation.Rating;
using Dugout.Platform.Store;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Evaluation;

/// <summary>Ten players of one finished match save their evaluations at the same moment on the embedded file.</summary>
public sealed class EvaluationRaceTests : IDisposable
{
    /// <summary>
    /// Holds the database, the commit files and the child processes' state; xUnit calls Dispose
    /// after the test.
    /// </summary>
    readonly TempFolder _temp = new();
    public void Dispose() => _temp.Dispose();

    const string Code = "2026-12-20PM 07:00p00";
    /// <summary>
    /// Fewer than the positions, so the remaining players are rated but never save, and their marks
    /// must stay "False".
    /// </summary>
    const int Evaluators = 10;
    /// <summary>The last evaluators save from processes of their own.</summary>
    const int InProcess = 6;

    static string Id(int slot) => "p" + slot.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>
    /// Gives 1 to 5 and can be recomputed for the final check: evaluator 4 and slot 7 give 19, 19 %
    /// 5 is 4, so the score is 5.
    /// </summary>
    static int Score(int evaluator, int slot) => 1 + (evaluator * 3 + slot) % 5;

    /// <summary>
    /// Both arrays are indexed by slot and include the evaluator's own slot with a score; the
    /// totals checked at the end require that this one is not counted.
    /// </summary>
    static EvaluationRecord RecordOf(int evaluator) => new(Code, Id(evaluator),
        Enumerable.Range(0, Positions.Count).Select(Id).ToArray(),
        Enumerable.Range(0, Positions.Count).Select(s => Score(evaluator, s)).ToArray());

    [Fact]
    public async Task Every_raise_counts_once_and_nobody_raises_themself()
    {
        var file = _temp.File("race.db");
        using (var setup = SqliteTreeDatabase.Open(file))
        {
            var u = new Dictionary<string, object>();
            for (int s = 0; s < Positions.Count; s++)
            {
                u["/matches/" + Code + "/MatchParticipants/" + Positions.Key(s)] = Id(s);
                u["/users/" + Id(s) + "/UserInformation/UserAccumulateManners"] = 5;
                u["/users/" + Id(s) + "/UserInformation/UserEvaluateCount"] = 1;
                u[EvaluationRecord.FinishedPath(Id(s), Code)] = "False";
            }
            await setup.UpdateAsync(u);
        }

        // the last evaluators save from processes of their own, the very last from two at once; the
        // others from two copies of the app in this process, each with its own store: one copy may store it
        var processes = Enumerable.Range(InProcess, Evaluators - InProcess).Append(Evaluators - 1).Select((e, n) =>
        {
            // Evaluator 9 appears twice, as commit-9-3.json and commit-9-4.json; n keeps the two
            // files apart.
            var json = _temp.File($"commit-{e}-{n}.json");
            File.WriteAllText(json, DataCommands.CommitJson(RecordOf(e).ToCommit()));
            // ToList on this query starts the processes now, so they run alongside the tasks
            // below.
            return (Evaluator: e, Process: Start(file, "db", "commit", json));
        }).ToList();
        var stores = Enumerable.Range(0, 2 * InProcess).Select(_ => SqliteTreeDatabase.Open(file)).ToList();
        try
        {
            // Copies 0 and 1 both act for evaluator 0, and copies 10 and 11 for evaluator 5, each
            // through a store of its own.
            var copies = Enumerable.Range(0, 2 * InProcess)
                .Select(c => Task.Run(() => (Evaluator: c / 2, Applied: stores[c].CommitAsync(RecordOf(c / 2).ToCommit()).GetAwaiter().GetResult())))
                .ToList();
            var applied = (await Task.WhenAll(copies)).ToList();
            foreach (var (e, p) in processes)
            {
                var (exit, output) = Finish(p);
                // Exit code 0 counts as applied and 3 as not applied; any other code fails the
                // test and shows the process's output.
                Assert.True(exit is 0 or 3, output);
                applied.Add((e, exit == 0));
            }
            for (int e = 0; e < Evaluators; e++) Assert.Equal(1, applied.Count(a => a.Evaluator == e && a.Applied));
        }
        finally
        {
            foreach (var s in stores) s.Dispose();
        }

        using var db = SqliteTreeDatabase.Open(file);
        for (int s = 0; s < Positions.Count; s++)
        {
            var raters = Enumerable.Range(0, Evaluators).Where(e => e != s).ToList();
            var info = await db.GetAsync("users/" + Id(s) + "/UserInformation");
            Assert.Equal((1 + raters.Count).ToString(System.Globalization.CultureInfo.InvariantCulture), info.Child("UserEvaluateCount").ValueText);
            // Slot 12 is rated by all ten, giving 5 + 30 = 35 with count 11. Slot 0 loses its own
            // score of 1, giving 34 with count 10.
            Assert.Equal((5 + raters.Sum(e => Score(e, s))).ToString(System.Globalization.CultureInfo.InvariantCulture), info.Child("UserAccumulateManners").ValueText);
            Assert.Equal(s < Evaluators ? "True" : "False", (await db.GetAsync(EvaluationRecord.FinishedPath(Id(s), Code).TrimStart('/'))).ValueText);
        }
    }

    static Process Start(string file, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Dugout.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--endpoint");
        psi.ArgumentList.Add(file);
        // Both variables point into the temp folder, which keeps the child process away from the
        // state and settings of whoever runs the tests.
        psi.Environment["DUGOUT_STATE_DIR"] = Path.GetDirectoryName(file)!;
        psi.Environment["DUGOUT_SETTINGS"] = file + ".no-settings.json";
        return Process.Start(psi)!;
    }

    static (int Exit, string Output) Finish(Process p)
    {
        using (p)
        {
            // Both streams are read while the process runs; a child blocked on a full pipe would
            // otherwise never exit and the wait would time out.
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("an evaluating process did not finish within a minute"); }
            return (p.ExitCode, output.Result + error.Result);
        }
    }
}
