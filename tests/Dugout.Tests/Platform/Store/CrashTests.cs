/*
 * Starts the app's "db patch" command up to thirty times on one database file, kills it after a
 * random delay and collects from its output which patches it reported as done. This process keeps
 * the same file open all along and reads from it between the kills. At the end each reported patch
 * must be stored, and each stored patch must be complete. File names, paths and values all follow
 * from the run and patch numbers, so the expected content can be rebuilt from a key alone.
 */
using System.Diagnostics;
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Dugout.Tests.Platform.Store;

/// <summary>A writer process killed without warning, many times over, while another copy keeps the file open.</summary>
public sealed class CrashTests(ITestOutputHelper output) : IDisposable
{
    readonly TempFolder _temp = new();
    public void Dispose() => _temp.Dispose();

    const int PatchesPerRun = 1000; // more than a writer gets through before its kill
    const int Runs = 30;

    /// <summary>
    /// The tail grows from none to six characters with the patch number, so lengths vary: Value(2,
    /// 9, "a") is "a-2-9-값값".
    /// </summary>
    static string Value(int run, int patch, string field) => $"{field}-{run}-{patch}-" + new string('값', patch % 7);

    [Fact]
    public async Task A_writer_killed_at_random_moments_loses_no_acknowledged_patch_and_leaves_none_half_written()
    {
        if (OperatingSystem.IsWindows()) return;
        var state = _temp.File("state");
        var file = Path.Combine(state, "dugout.db");
        Assert.Equal(0, AppProcess.Run(state, ["db", "get", "Park/경기도"]).Code);
        // this process keeps the file open as a second copy of the app would, its account store too
        using var here = SqliteTreeDatabase.Open(file);
        var accounts = new EmbeddedAuthService(file, Path.Combine(state, "profiles", "here"), iterations: 1);
        await accounts.CreateUserWithEmailAndPasswordAsync("here@demo.dugout", "password-1");

        // The fixed seed repeats the same delays on each test run; where in its work a kill finds
        // the writer still depends on the machine.
        var rng = new Random(14);
        var acknowledged = new HashSet<(int Run, int Patch)>();
        int killedEarly = 0;
        var clock = Stopwatch.StartNew();
        for (int run = 0; run < Runs && clock.Elapsed < TimeSpan.FromSeconds(40); run++)
        {
            var files = new string[PatchesPerRun];
            for (int i = 0; i < PatchesPerRun; i++)
            {
                // The name carries the run and patch numbers, which are parsed back out of the
                // writer's output below.
                files[i] = _temp.File($"r{run}-p{i}.json");
                var p = $"/crash/r{run}/p{i}/";
                File.WriteAllText(files[i], $"{{\"{p}a\": \"{Value(run, i, "a")}\", \"{p}b\": \"{Value(run, i, "b")}\", \"{p}c\": {i}}}");
            }
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(AppProcess.Dll);
            psi.ArgumentList.Add("db");
            psi.ArgumentList.Add("patch");
            foreach (var f in files) psi.ArgumentList.Add(f);
            psi.Environment["DUGOUT_STATE_DIR"] = state;
            psi.Environment["DUGOUT_SETTINGS"] = state + ".no-settings.json";
            psi.Environment.Remove("DUGOUT_ENDPOINT");
            using var writer = Process.Start(psi)!;
            var lines = new List<string>();
            // Read while the writer runs: a redirected pipe that nobody empties fills up and
            // blocks the process. Standard error is drained for the same reason.
            var reading = Task.Run(async () =>
            {
                while (await writer.StandardOutput.ReadLineAsync() is { } line) lock (lines) lines.Add(line);
            });
            _ = writer.StandardError.ReadToEndAsync();

            await Task.Delay(rng.Next(150, 550));
            if (!writer.HasExited) { writer.Kill(); killedEarly++; } // SIGKILL
            Assert.True(writer.WaitForExit(10_000));
            // The reader ends only when the pipe closes, so the last lines printed before the kill
            // are in the list before it is searched.
            await reading.WaitAsync(TimeSpan.FromSeconds(10));
            lock (lines)
                foreach (var line in lines)
                    if (line.StartsWith("updated ") && line.IndexOf(" from ", StringComparison.Ordinal) is int at and > 0)
                    {
                        // Skips the six characters of " from ": a path ending in r4-p17.json gives
                        // "r4-p17" and then the pair (4, 17).
                        var name = Path.GetFileNameWithoutExtension(line[(at + 6)..]);
                        var parts = name.Split('-');
                        acknowledged.Add((int.Parse(parts[0][1..]), int.Parse(parts[1][1..])));
                    }
            // the copy that stayed reads on between the kills
            await here.GetAsync($"crash/r{run}").WaitAsync(TimeSpan.FromSeconds(10));
        }
        output.WriteLine($"{killedEarly} kills, {acknowledged.Count} acknowledged patches, {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.NotEmpty(acknowledged);

        var crash = await here.GetAsync("crash");
        // Checked in this direction only: a patch may be stored though its line was never printed,
        // when the kill fell between the two.
        foreach (var (run, patch) in acknowledged)
            Assert.True(crash.Child($"r{run}/p{patch}").Exists, $"acknowledged patch r{run}/p{patch} is lost");
        foreach (var r in crash.Children)
            foreach (var p in r.Children)
            {
                int run = int.Parse(r.Key[1..]), patch = int.Parse(p.Key[1..]);
                Assert.Equal((Value(run, patch, "a"), Value(run, patch, "b"), patch.ToString()),
                    (p.Child("a").ValueText, p.Child("b").ValueText, p.Child("c").ValueText)); // all of it or none
            }

        // Written only after the loop above, which reads each key under crash as a letter and a
        // number and would throw on "after".
        await here.UpdateAsync(new Dictionary<string, object> { ["/crash/after"] = "still writable" });
        Assert.Equal("still writable", (await here.GetAsync("crash/after")).ValueText);
        Assert.Equal("here@demo.dugout", (await accounts.SignInWithEmailAndPasswordAsync("here@demo.dugout", "password-1")).Email);
        using var check = new SqliteConnection($"Data Source={file};Pooling=False");
        check.Open();
        using var cmd = check.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", cmd.ExecuteScalar());
    }
}
