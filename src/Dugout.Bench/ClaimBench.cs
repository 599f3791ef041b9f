using System.Diagnostics;
using System.Globalization;
using Dugout.Core;
using Dugout.Match.Detail;
using Dugout.Platform.Store;

namespace Dugout.Bench;

/// <summary>
/// Players racing for one position, each with a store connection of their own, as many copies of
/// the app would: "bench-claim [N]" races N applicants on a scratch file and reports who won and
/// how long a claim took; "bench-claim --join FILE MATCH SLOT USERS" lets this process's applicants
/// join a race on an existing file: it prints "ready", waits for a line on its input, claims, and
/// prints one "USER OUTCOME" line per applicant.
/// </summary>
public static class ClaimBench
{
    public const string Verb = "bench-claim";
    public const string Ready = "ready";

    public static int Run(string[] args, TextWriter output)
    {
        if (args.Length == 5 && args[0] == "--join")
        {
            if (!int.TryParse(args[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var slot) || slot < 0 || slot >= Positions.Count)
                throw new FormatException("SLOT is a position slot, 0 to 17");
            return Join(args[1], args[2], slot, args[4].Split(',', StringSplitOptions.RemoveEmptyEntries), output);
        }
        int n = 20;
        if (args.Length == 1 && (!int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out n) || n < 2))
            throw new FormatException("N is a number of applicants, 2 or more");
        if (args.Length > 1) throw new FormatException("usage: bench-claim [N] | bench-claim --join FILE MATCH SLOT USER[,USER...]");
        return Bench(n, output);
    }

    /// <summary>Writes a match with one free slot left for the race and the applicants' profiles.</summary>
    public static Dictionary<string, object> RaceData(string matchCode, IEnumerable<string> applicants)
    {
        var u = new Dictionary<string, object>
        {
            [MatchPaths.Information(matchCode, MatchPaths.MatchOwner)] = "race-host",
            [MatchPaths.Participant(matchCode, Positions.Key(0))] = "race-host",
        };
        foreach (var id in applicants)
        {
            u[UserPaths.Information(id, UserPaths.UserName)] = id;
            u[UserPaths.Information(id, UserPaths.UserParticipant)] = 0;
        }
        return u;
    }

    static int Bench(int n, TextWriter output)
    {
        var file = Path.Combine(Path.GetTempPath(), "dugout-bench-claim-" + Guid.NewGuid().ToString("N") + ".db");
        const string match = "2030-01-01PM 07:00race-host";
        var users = Enumerable.Range(1, n).Select(i => $"racer{i:00}").ToArray();
        try
        {
            using (var seed = SqliteTreeDatabase.Open(file)) seed.UpdateAsync(RaceData(match, users)).GetAwaiter().GetResult();
            var rounds = new List<double>();
            int winners = 0, refused = 0;
            // each round's winner leaves the race, so every round keeps two applicants at least
            int roundCount = Math.Min(5, n - 1);
            for (int round = 0; round < roundCount; round++)
            {
                int slot = 1 + round;
                var results = Race(file, match, slot, users.Select(u => u).ToArray(), out var elapsed);
                rounds.AddRange(elapsed);
                winners += results.Count(r => r == ClaimOutcome.Claimed);
                refused += results.Count(r => r != ClaimOutcome.Claimed);
                // the winner now holds a position: the next round races the others
                users = users.Where((u, i) => results[i] != ClaimOutcome.Claimed).ToArray();
            }
            rounds.Sort();
            output.WriteLine($"bench-claim: {roundCount} rounds of {n}..{n - roundCount + 1} applicants on one embedded file, one store connection each");
            output.WriteLine($"  positions won: {winners} (one per round), claims refused: {refused}");
            output.WriteLine($"  claim time: mean {rounds.Average():0.0} ms, p50 {rounds[rounds.Count / 2]:0.0} ms, p95 {rounds[(int)(rounds.Count * 0.95)]:0.0} ms, max {rounds[^1]:0.0} ms");
            return winners == roundCount ? 0 : 1;
        }
        finally
        {
            foreach (var f in new[] { file, file + "-wal", file + "-shm" })
                if (File.Exists(f)) File.Delete(f);
        }
    }

    /// <summary>Every applicant claims the slot at once, each with its own connection; outcomes in applicant order.</summary>
    public static ClaimOutcome[] Race(string file, string matchCode, int slot, string[] users, out double[] milliseconds, Action? atStart = null)
    {
        var stores = users.Select(_ => SqliteTreeDatabase.Open(file)).ToArray();
        var times = new double[users.Length];
        try
        {
            using var start = new ManualResetEventSlim();
            var tasks = users.Select((u, i) => Task.Run(async () =>
            {
                start.Wait();
                var clock = Stopwatch.StartNew();
                var r = await Writes.ClaimAsync(stores[i], matchCode, slot, u);
                times[i] = clock.Elapsed.TotalMilliseconds;
                return r.Outcome;
            })).ToArray();
            Thread.Sleep(50);
            atStart?.Invoke();
            start.Set();
            var outcomes = Task.WhenAll(tasks).GetAwaiter().GetResult();
            milliseconds = times;
            return outcomes;
        }
        finally
        {
            foreach (var s in stores) s.Dispose();
        }
    }

    static int Join(string file, string matchCode, int slot, string[] users, TextWriter output)
    {
        var stores = users.Select(_ => SqliteTreeDatabase.Open(file)).ToArray();
        try
        {
            // connections are open: the race may start
            output.WriteLine(Ready);
            output.Flush();
            Console.In.ReadLine();
            var tasks = users.Select((u, i) => Writes.ClaimAsync(stores[i], matchCode, slot, u)).ToArray();
            var results = Task.WhenAll(tasks).GetAwaiter().GetResult();
            for (int i = 0; i < users.Length; i++) output.WriteLine(users[i] + " " + results[i].Outcome);
            return 0;
        }
        finally
        {
            foreach (var s in stores) s.Dispose();
        }
    }
}
