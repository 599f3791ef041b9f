using Dugout.Core;
using Dugout.Platform.Store;

namespace Dugout.Cli;

/// <summary>
/// One player acting on several copies of the app at once, each copy with a store connection of its
/// own on one file: "write-race FILE USER ACTION[,ACTION...]" opens one connection per action,
/// prints "ready", waits for a line on its input, runs every action at the same moment and prints
/// one "ACTION OUTCOME" line each. An action is "post=CODE" (a match at that code, hosted in team A's
/// pitcher position), "claim=SLOT=CODE", "scrap=CODE" or "withdraw" (codes hold blanks and colons). Tests race these across processes.
/// </summary>
public static class WriteRace
{
    public const string Verb = "write-race";
    public const string Ready = "ready";

    public static int Run(string[] args, TextWriter output)
    {
        if (args.Length != 3) throw new FormatException("usage: write-race FILE USER ACTION[,ACTION...]");
        var actions = args[2].Split(',', StringSplitOptions.RemoveEmptyEntries);
        foreach (var a in actions) Parse(a);
        var results = Race(args[0], args[1], actions, () =>
        {
            output.WriteLine(Ready);
            output.Flush();
            Console.In.ReadLine();
        });
        for (int i = 0; i < actions.Length; i++) output.WriteLine(actions[i] + " " + results[i]);
        return 0;
    }

    /// <summary>Runs each action on a store connection of its own, all released together once <paramref name="ready"/> returns.</summary>
    public static string[] Race(string file, string userId, string[] actions, Action ready)
    {
        var stores = actions.Select(_ => SqliteTreeDatabase.Open(file)).ToArray();
        try
        {
            using var start = new ManualResetEventSlim();
            var tasks = actions.Select((a, i) => Task.Run(async () =>
            {
                start.Wait();
                return await Act(stores[i], userId, a);
            })).ToArray();
            ready();
            start.Set();
            return Task.WhenAll(tasks).GetAwaiter().GetResult();
        }
        finally
        {
            foreach (var s in stores) s.Dispose();
        }
    }

    static string[] Parse(string action)
    {
        var verb = action.Split('=', 2);
        var p = verb[0] == "claim" && verb.Length == 2 ? [verb[0], .. verb[1].Split('=', 2)] : verb;
        bool ok = p[0] switch
        {
            "post" or "scrap" => p.Length == 2,
            "claim" => p.Length == 3 && int.TryParse(p[1], out var slot) && slot >= 0 && slot < Positions.Count,
            "withdraw" => p.Length == 1,
            _ => false,
        };
        return ok ? p : throw new FormatException($"\"{action}\" is not post=CODE, claim=SLOT=CODE, scrap=CODE or withdraw");
    }

    static async Task<string> Act(ITreeDatabase db, string userId, string action)
    {
        var p = Parse(action);
        return p[0] switch
        {
            "post" => (await Writes.PostAsync(db, userId, p[1], Information(p[1]), 0)).Outcome.ToString(),
            "claim" => (await Writes.ClaimAsync(db, p[2], int.Parse(p[1]), userId)).Outcome.ToString(),
            "scrap" => (await Writes.ScrapOnAsync(db, userId, p[1])).ToString(),
            _ => (await Writes.WithdrawAsync(db, userId)).ToString(),
        };
    }

    /// <summary>The least a posted match holds: its park and its times.</summary>
    public static Dictionary<string, object> Information(string matchCode) => new()
    {
        [MatchPaths.Information(matchCode, MatchPaths.MatchPark)] = "잠실야구장",
        [MatchPaths.Information(matchCode, MatchPaths.MatchStartTime)] = "2030-01-01 PM 07:00",
        [MatchPaths.Information(matchCode, MatchPaths.MatchFinishTime)] = "2030-01-01 21:30:00",
    };
}
