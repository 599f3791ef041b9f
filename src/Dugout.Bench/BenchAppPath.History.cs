using System.Diagnostics;
using System.Globalization;
using Dugout.Account.Entry;
using Dugout.Cli;
using Dugout.Core;
using Dugout.Desktop;
using Dugout.Desktop.Window;
using Dugout.Discovery.Cards;
using Dugout.Platform;
using Dugout.Platform.Headless;
using Dugout.Platform.Store;
using Dugout.Platform.UI;
using Microsoft.Data.Sqlite;

namespace Dugout.Bench;

// years of history beside a store of only what is upcoming: the figures a returning player feels
public static partial class BenchAppPath
{
    const double HistoryRatio = 1.2;
    const double FirstFrameCeiling = 1000;
    const int Rounds = 4;

    /// <summary>
    /// Two state folders in one run: one with only the <paramref name="upcoming"/> generated matches,
    /// one with the same matches after <paramref name="total"/> minus them played ones. The data
    /// figures beside the sqlite3 shell's scan of the same rows, then a returning player's launches
    /// (saved session) into each, each figure of the large store against the small one's.
    /// </summary>
    public static void RunHistory(int total, int upcoming, bool keep, ChildOptions child)
    {
        var folder = Directory.CreateTempSubdirectory("dugout-bench-history-");
        try
        {
            Console.WriteLine($"bench-ui: {total:#,###} stored matches of which {upcoming:#,###} upcoming, against a store of only those {upcoming:#,###}, in one run");
            var small = Path.Combine(folder.FullName, "upcoming");
            var large = Path.Combine(folder.FullName, "history");
            var now = DateTime.Now;
            Prepare(small, upcoming, 0, now);
            Prepare(large, upcoming, total - upcoming, now);

            Console.WriteLine("  the upcoming matches' ranged read (a fresh store each round) beside the sqlite3 shell's scan of the same rows:");
            foreach (var (name, state) in new[] { ("only upcoming", small), ("with history", large) }) RangeFigures(name, state, now);

            // one sign-in each leaves a saved session; then the returning player's launches
            foreach (var state in new[] { small, large }) Launch(state, "signin", child);
            var a = new List<Dictionary<string, double>>();
            var b = new List<Dictionary<string, double>>();
            for (int round = 0; round < Rounds; round++)
                foreach (var probe in new[] { "home", "search", "filtered" })
                {
                    a.Add(Launch(small, probe, child));
                    b.Add(Launch(large, probe, child));
                }

            Console.WriteLine($"  a returning player's launches (saved session), {Rounds} rounds each, the best of each figure; with history against only upcoming:");
            Compare("first frame", a, b, "first_frame", "ms after the process started", ceiling: FirstFrameCeiling);
            Compare("launch to home", a, b, "home", "ms after the process started, home drawn with its cards");
            Compare("search as home shows", a, b, "search", "ms from the press to the results drawn");
            Compare("filtered tab as home shows", a, b, "filtered", "ms from the tab's press to its list drawn");
            Compare("memory after a search", a, b, "rss_mb", "MB resident, on home again");
            foreach (var (name, runs) in new[] { ("only upcoming", a), ("with history", b) })
            {
                var tabs = runs.Where(r => r.ContainsKey("listed")).ToList();
                bool all = tabs.All(r => r["listed"] == r["expected"]);
                Console.WriteLine($"  filtered tab, {name,-14} lists {string.Join(", ", tabs.Select(r => $"{r["listed"]:#,##0} of {r["expected"]:#,##0}"))}   (target: every open match, whenever it is opened; {(all ? "met" : "NOT met")})");
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            if (keep) Console.WriteLine($"  kept the state folders under {folder.FullName}");
            else try { folder.Delete(recursive: true); } catch (IOException) { }
        }
    }

    static void Prepare(string state, int upcoming, int history, DateTime now)
    {
        Directory.CreateDirectory(state);
        var file = Path.Combine(state, "dugout.db");
        var sw = Stopwatch.StartNew();
        RunSelf(state, ["seed-demo", "--password", Password], quiet: true);
        long rows = 0;
        if (history > 0) rows += HistoryMatches.Fill(file, history, now.Date);
        using (var db = SqliteTreeDatabase.Open(file)) rows += GeneratedMatches.Fill(db, upcoming, now);
        SqliteConnection.ClearAllPools();
        Console.WriteLine($"  {upcoming:#,###} upcoming{(history > 0 ? $" and {history:#,###} played" : "")} matches: {rows:#,###} rows, {new FileInfo(file).Length / 1048576.0:#,##0} MB, made in {sw.Elapsed.TotalSeconds:0.0} s");
    }

    static void RangeFigures(string name, string state, DateTime now)
    {
        var file = Path.Combine(state, "dugout.db");
        var today = MatchTime.DateText(now.Date);
        var ix = TreeIndex.MatchStart;
        int count = 0;
        double read = Best(3, () =>
        {
            using var db = SqliteTreeDatabase.Open(file);
            var sw = Stopwatch.StartNew();
            count = (int)db.GetRangeAsync(ix.Node, ix.OrderBy, today).GetAwaiter().GetResult().ChildrenCount;
            return sw.Elapsed.TotalMilliseconds;
        });
        // the same rows: the order's children from today, each one's range of the tree, as the store reads them
        var sql = $"SELECT t.path, t.value FROM tree_order o JOIN tree t ON t.path >= 'matches/' || o.child || '/' AND t.path < 'matches/' || o.child || '0' " +
            $"WHERE o.node = 'matches' AND o.ordered_by = '{ix.OrderBy}' AND o.value >= '{today}' ORDER BY o.child, t.path";
        double shell = Best(3, () => RunTool("sqlite3", [file, sql]));
        if (double.IsNaN(shell)) Console.WriteLine($"    {name,-14} {read,7:0.0} ms, {count:#,##0} matches   (sqlite3 is not installed: no floor)");
        else Console.WriteLine($"    {name,-14} {read,7:0.0} ms, {count:#,##0} matches; sqlite3 {shell:0.0} ms   (target: within 2x sqlite3; {(read <= 2 * shell ? "met" : "NOT met")})");
    }

    static void Compare(string what, List<Dictionary<string, double>> a, List<Dictionary<string, double>> b, string key, string unit, double ceiling = double.NaN)
    {
        static double BestOf(List<Dictionary<string, double>> runs, string key) =>
            runs.Where(r => r.ContainsKey(key)).Select(r => r[key]).DefaultIfEmpty(double.NaN).Min();
        double x = BestOf(a, key), y = BestOf(b, key);
        bool met = y <= HistoryRatio * x && (double.IsNaN(ceiling) || (x <= ceiling && y <= ceiling));
        var limit = double.IsNaN(ceiling) ? "" : $" and each within {ceiling:0} ms";
        Console.WriteLine($"    {what,-28} {y,8:0} against {x,8:0} {unit}: {y / x:0.00}x   (target: within {HistoryRatio:0.0}x{limit}; {(met ? "met" : "NOT met")})");
    }

    /// <summary>One launch of the app in a process of its own; its figures as it printed them.</summary>
    static Dictionary<string, double> Launch(string state, string probe, ChildOptions child)
    {
        var lines = Capture(state, ["bench-ui", ReturningFlag, probe, .. child.Args()]);
        var figures = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            var parts = line.Split(' ');
            if (parts.Length == 3 && parts[0] == "figure" && double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) figures[parts[1]] = v;
        }
        return figures;
    }

    static List<string> Capture(string state, IReadOnlyList<string> args)
    {
        var psi = Child(state, args, redirectOutput: true, redirectError: true);
        using var p = Process.Start(psi) ?? throw new NotSupportedException("the app did not start");
        var err = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new StartupException($"bench-ui: the app's {args[2]} launch failed (exit code {p.ExitCode}): {string.Join(" / ", lines.TakeLast(3))} {err.Result.Trim()}");
        return lines;
    }

    // ---- the child: one launch ----

    /// <summary>
    /// A launch as the app starts (the store opening while the splash is drawn): "signin" signs in on
    /// the entry screen and quits, leaving the saved session; "home" comes back as that player and
    /// waits for home with its cards; "search" and "filtered" press the search or the filtered tab in
    /// the first frame home shows.
    /// </summary>
    public static int RunReturning(Settings settings, string probe, ChildOptions options)
    {
        var started = Process.GetCurrentProcess().StartTime;
        double Since() => (DateTime.Now - started).TotalMilliseconds;
        using var app = AppAsItStarts.Open(settings, options);
        var (services, shell, host) = (app.Services, app.Shell, app.Host);
        host.StepFrame();
        Figure("first_frame", Since());

        if (probe == "signin")
        {
            var script = new ScriptRunner(host) { Timeout = 60 };
            SignIn(host, script);
            script.Run(["click _accountLoginButton"]);
            Until(host, () => shell.SceneIndex == SceneIndex.Home, "the home tab");
            shell.Quit();
            return 0;
        }

        Until(host, () => shell.SceneIndex == SceneIndex.Home, "the home tab");
        if (probe == "home")
        {
            // home as the player sees it: its list there and its cards read in and drawn
            Until(host, () => HomeListArrived(shell) && CardsLoaded(shell), "the home cards");
            host.StepFrame();
            Figure("home", Since());
        }
        else if (probe == "search")
        {
            // pressed in the first frame home shows, before its list may have come
            Figure("search", Search(host, shell));
            host.Steps(60);
            new ScriptRunner(host) { Timeout = 60 }.Run(["key ESCAPE"]);
            Until(host, () => shell.SceneIndex == SceneIndex.Home && HomeListArrived(shell), "home again");
            Until(host, () => CardsLoaded(shell), "the home cards");
            host.Steps(120);
            Figure("rss_mb", ProcessMemory.Read().Rss / 1024.0);
        }
        else
        {
            var press = Stopwatch.StartNew();
            new ScriptRunner(host) { Timeout = 60 }.Run(["click _tab" + SceneIndex.FilteredList]);
            var s = SingleTon.Instance!;
            // the tab lists what the session's first pass left; it is built again when that pass lands
            Until(host, () => shell.SceneIndex == SceneIndex.FilteredList && s.isLoadFilterMatches && CardsLoaded(shell), "the filtered tab's list");
            host.StepFrame();
            Figure("filtered", press.Elapsed.TotalMilliseconds);
            host.Steps(30);
            Figure("listed", s._filterMatchCount);
            var ix = TreeIndex.MatchStart;
            var upcoming = services.Database.GetRangeAsync(ix.Node, ix.OrderBy, MatchTime.DateText(services.Clock.Today)).GetAwaiter().GetResult();
            Figure("expected", CodeLists.SelectFiltered(upcoming, FilterCriteria.Of(s), services.Clock.Now).Count);
            new ScriptRunner(host) { Timeout = 60 }.Run(["click _tab" + SceneIndex.Home]);
            Until(host, () => shell.SceneIndex == SceneIndex.Home, "home again");
        }
        shell.Quit();
        return 0;
    }

    static bool CardsLoaded(Shell shell) =>
        shell.FindBehaviours<CardBase>().Where(c => !c.Destroyed && c.Widget.ActiveInHierarchy).All(c => c.isSetMatchInformation);

    static void Figure(string key, double value) =>
        Console.WriteLine("figure " + key + " " + value.ToString("0.###", CultureInfo.InvariantCulture));
}
