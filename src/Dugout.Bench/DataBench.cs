using System.Diagnostics;
using Dugout.Core;
using Dugout.Platform.Store;
using Microsoft.Data.Sqlite;

namespace Dugout.Bench;

/// <summary>
/// Times the whole-node read of `matches` against a raw scan of the same rows, and the filter pass
/// against a loop that only parses the start times, each beside its baseline in the same run.
/// </summary>
public static class DataBench
{
    public const string Verb = "bench-data";
    public static readonly int[] DefaultSizes = [1_000, 10_000, 100_000];
    public const double ReadTarget = 2.0, FilterTarget = 3.0;
    const int Rounds = 5;

    /// <summary>"bench-data [SIZES]", SIZES like 1000,10000,100000.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output) => args.Count switch
    {
        0 => Run(DefaultSizes, output),
        1 => Run(ParseSizes(args[0]), output),
        _ => throw new FormatException("usage: bench-data [SIZES] (SIZES like 1000,10000,100000)"),
    };

    static int[] ParseSizes(string text)
    {
        var sizes = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var result = new int[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
            if (!int.TryParse(sizes[i], out result[i]) || result[i] < 1 || result[i] > 1_000_000)
                throw new FormatException($"bench size \"{sizes[i]}\" must be a whole number from 1 to 1000000");
        return result.Length > 0 ? result : throw new FormatException("no bench size given");
    }

    public static int Run(int[] sizes, TextWriter output)
    {
        var folder = Path.Combine(Path.GetTempPath(), "dugout-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        bool allMet = true;
        try
        {
            output.WriteLine($"targets: read within {ReadTarget}x of a raw scan, filter pass within {FilterTarget}x of parsing the start times");
            output.WriteLine($"{"matches",9} {"rows",9} | {"read ms",9} {"raw ms",8} {"ratio",6} | {"filter ms",9} {"parse ms",8} {"ratio",6} | {"alloc MB/10k",12} {"kept MB/10k",11}");
            foreach (var n in sizes)
            {
                var file = Path.Combine(folder, $"bench-{n}.db");
                using var db = SqliteTreeDatabase.Open(file);
                var now = new DateTime(2026, 12, 23, 10, 0, 0);
                long rows = Fill(db, n, now);

                // a store keeps what it read: each round reads through a store of its own
                var read = BestFresh(file);
                var raw = Best(() => RawScan(db));
                var snapshot = db.GetAsync(TreePaths.Matches).GetAwaiter().GetResult();
                if (snapshot.ChildrenCount != n) throw new InvalidOperationException($"read {snapshot.ChildrenCount} matches of {n}");

                var s = new SingleTon { _filterRecommendAge = "" };
                var filter = Best(() => { CodeLists.Filter(s, snapshot, now); return s._filterMatchCount; });
                var parse = Best(() => ParseOnly(snapshot));

                SqliteTreeDatabase.Open(file).Dispose(); // the file's first open checks it; not part of the figures
                var (allocated, kept) = Memory(file);
                double readRatio = read / raw, filterRatio = filter / parse;
                allMet &= readRatio <= ReadTarget && filterRatio <= FilterTarget;
                output.WriteLine($"{n,9:N0} {rows,9:N0} | {read,9:F1} {raw,8:F1} {readRatio,6:F2} | {filter,9:F2} {parse,8:F2} {filterRatio,6:F2} | " +
                    $"{allocated * 10_000.0 / n / 1e6,12:F1} {kept * 10_000.0 / n / 1e6,11:F1}");
                output.WriteLine($"{"",9} passed the filter: {s._filterMatchCount:N0}");
            }
            output.WriteLine(allMet ? "all targets met" : "some targets missed");
            return allMet ? 0 : 3;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Matches as the create form and applications write them; every other one is full.</summary>
    static long Fill(SqliteTreeDatabase db, int n, DateTime now)
    {
        long rows = 0;
        IEnumerable<KeyValuePair<string, object>> Leaves()
        {
            for (int i = 0; i < n; i++)
            {
                // 144 start times a day, 60 days a host: every code differs
                var start = now.Date.AddDays(1 + i / 144 % 60).AddHours(8 + i % 144 / 12).AddMinutes(5 * (i % 12));
                var date = MatchTime.DateText(start);
                var time = MatchTime.TimeText(start.Hour, start.Minute);
                var host = "host" + (i / (144 * 60)).ToString("D5");
                var code = MatchTime.MatchCode(date, time, host);
                var leaves = new List<KeyValuePair<string, object>>
                {
                    new(MatchPaths.Information(code, MatchPaths.MatchSimpleAddress), "서울특별시 송파구"),
                    new(MatchPaths.Information(code, MatchPaths.MatchRegion), "서울특별시"),
                    new(MatchPaths.Information(code, MatchPaths.MatchCity), "송파구"),
                    new(MatchPaths.Information(code, MatchPaths.MatchPark), "잠실야구장"),
                    new(MatchPaths.Information(code, MatchPaths.MatchStartTime), MatchTime.StartText(date, time)),
                    new(MatchPaths.Information(code, MatchPaths.MatchFinishTime), MatchTime.FormatFinish(start.AddMinutes(150))),
                    new(MatchPaths.Information(code, MatchPaths.MatchFee), "10000"),
                    new(MatchPaths.Information(code, MatchPaths.MatchRecommendAge), i % 3 == 0 ? "전 연령" : (object)(10 * (1 + i % 6))),
                    new(MatchPaths.Information(code, MatchPaths.MatchDemandManners), 1 + i % 5),
                    new(MatchPaths.Information(code, MatchPaths.MatchRecommendSkill), 1 + i % 5),
                    new(MatchPaths.Information(code, MatchPaths.MatchReferee), "True"),
                    new(MatchPaths.Information(code, MatchPaths.MatchOwner), host),
                    new(MatchPaths.NoticeFlag(code, MatchPaths.NoticeTypes[0]), "True"),
                };
                int players = i % 2 == 0 ? 18 : 1 + i % 17;
                for (int k = 0; k < players; k++)
                    leaves.Add(new(MatchPaths.Participant(code, Positions.Key(k)), "player" + ((i * 7 + k) % 5000).ToString("D5")));
                rows += leaves.Count;
                foreach (var leaf in leaves) yield return leaf;
            }
        }
        db.InsertFresh(Leaves());
        return rows;
    }

    static long RawScan(SqliteTreeDatabase db)
    {
        using var c = db.Connect();
        return RawScan(c);
    }

    /// <summary>The baseline of a whole read of matches: a plain SELECT of the same rows reading every column; returns the rows read.</summary>
    public static long RawScan(SqliteConnection c)
    {
        using var cmd = SqliteTreeDatabase.RangeCommand(c, null, "SELECT path, value", TreePaths.Matches);
        using var r = cmd.ExecuteReader();
        long count = 0;
        while (r.Read())
        {
            var path = r.GetString(0);
            var value = r.GetValue(1);
            if (path.Length > 0 && value != null) count++;
        }
        return count;
    }

    /// <summary>
    /// The baseline: walk to each start time and parse it, nothing else, through the same lookups the
    /// pass uses (a slower walk would flatter the pass).
    /// </summary>
    static int ParseOnly(DataSnapshot matches)
    {
        int parsed = 0;
        int count = (int)matches.ChildrenCount;
        for (int i = 0; i < count; i++)
        {
            var info = matches.ChildAt(i).NodeOrNull(MatchPaths.MatchInformation);
            if (info != null && MatchTime.TryParseStart(info.LeafText(MatchPaths.MatchStartTime), out _)) parsed++;
        }
        return parsed;
    }

    /// <summary>The best of a few rounds after a warm-up, in milliseconds.</summary>
    static double Best<T>(Func<T> work)
    {
        work();
        double best = double.MaxValue;
        for (int i = 0; i < Rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            work();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }

    /// <summary>The best of a few first reads of the match list, each through a store just opened, in milliseconds.</summary>
    static double BestFresh(string file)
    {
        double best = double.MaxValue;
        for (int i = 0; i <= Rounds; i++)
        {
            using var db = SqliteTreeDatabase.Open(file);
            var sw = Stopwatch.StartNew();
            db.GetAsync(TreePaths.Matches).GetAwaiter().GetResult();
            if (i > 0) best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }

    /// <summary>Bytes allocated by one first whole read, and bytes the snapshot keeps alive.</summary>
    static (long Allocated, long Kept) Memory(string file)
    {
        using var db = SqliteTreeDatabase.Open(file);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetTotalMemory(true);
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var snap = db.GetAsync(TreePaths.Matches).GetAwaiter().GetResult();
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        long kept = GC.GetTotalMemory(true) - before;
        GC.KeepAlive(snap);
        return (allocated, kept);
    }
}
