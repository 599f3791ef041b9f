using System.Diagnostics;
using Dugout.Core;
using Dugout.Discovery.Cards;
using Dugout.Discovery.Generators;
using Dugout.Platform;
using Dugout.Platform.Headless;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Cli;

/// <summary>
/// Timings of the discovery screens over an in-memory tree of many matches: building the home tab's
/// columns, the text search, and frames of a long column of cards while it scrolls. A command
/// (the desktop's bench-ui) prints them; nothing here asserts a time.
/// </summary>
public static class DiscoveryBench
{
    public static readonly DateTime Now = new(2026, 12, 23, 10, 0, 0);
    const string Me = "benchuser0001";

    static readonly string[] Districts =
    [
        "서울특별시 강남구", "서울특별시 송파구", "서울특별시 마포구", "서울특별시 구로구", "경기도 수원시", "경기도 성남시",
        "경기도 고양시", "인천광역시 연수구", "인천광역시 남동구", "서울특별시 강서구",
    ];
    static readonly string[] Parks = ["대치유수지 야구장", "잠실 야구장", "난지 야구장", "고척 야구장", "수원 야구장", "목동 야구장"];
    /// <summary>A tree with <paramref name="count"/> matches spread over 30 days before and 60 after now; returns their codes.</summary>
    public static List<string> Seed(InMemoryTreeDatabase db, int count, int seed = 7)
    {
        var rng = new Random(seed);
        var codes = new List<string>(count);
        var u = new Dictionary<string, object>();
        for (int i = 0; i < count; i++)
        {
            var start = Now.Date.AddDays(rng.Next(-30, 60)).AddHours(rng.Next(6, 21)).AddMinutes(5 * rng.Next(0, 12));
            var date = MatchTime.DateText(start);
            var time = MatchTime.TimeText(start.Hour, start.Minute);
            var owner = "host" + i.ToString("00000");
            var code = MatchTime.MatchCode(date, time, owner);
            codes.Add(code);
            u[MatchPaths.Information(code, MatchPaths.MatchSimpleAddress)] = Districts[rng.Next(Districts.Length)];
            u[MatchPaths.Information(code, MatchPaths.MatchPark)] = Parks[rng.Next(Parks.Length)];
            u[MatchPaths.Information(code, MatchPaths.MatchStartTime)] = MatchTime.StartText(date, time);
            u[MatchPaths.Information(code, MatchPaths.MatchFinishTime)] = MatchTime.FormatFinish(start.AddMinutes(150));
            u[MatchPaths.Information(code, MatchPaths.MatchFee)] = (rng.Next(0, 30) * 1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            u[MatchPaths.Information(code, MatchPaths.MatchDemandManners)] = (double)rng.Next(1, 6);
            u[MatchPaths.Information(code, MatchPaths.MatchRecommendSkill)] = (double)rng.Next(1, 6);
            u[MatchPaths.Information(code, MatchPaths.MatchOwner)] = owner;
            int taken = rng.Next(1, 19);
            for (int k = 0; k < taken; k++) u[MatchPaths.Participant(code, Positions.Key(k))] = k == 0 ? owner : "player" + k;
            if (u.Count > 20000) { db.UpdateAsync(u).Wait(); u.Clear(); }
        }
        if (u.Count > 0) db.UpdateAsync(u).Wait();
        return codes;
    }

    /// <summary>A headless app with a session holding <paramref name="joined"/> and <paramref name="scraps"/>, on the entry screen.</summary>
    public static (HeadlessHost Host, SingleTon Session) Start(InMemoryTreeDatabase db, IEnumerable<string> joined, IEnumerable<string> scraps,
        Action<Shell>? register = null)
    {
        var host = new HeadlessHost(HeadlessHost.MemoryServices(Now, db), shell =>
        {
            SingleTon.ResetForNewRun();
            SceneTable.RegisterAll(shell);
            register?.Invoke(shell);
            shell.Start(SceneIndex.Splash);
        });
        host.StepFrame();
        var session = SingleTon.Instance;
        if (session == null)
        {
            session = host.Shell.Persistent.Add(new Widget("SingleTon")).AddBehaviour(new SingleTon());
            host.StepFrame();
        }
        // the lists come from here, not from a user node
        session.isLoadUserInforamtion = session.isLoadUserMatches = session.isLoadUserScrap = session.isLoadUserFinished = session.isLoadFilterMatches = true;
        session._userID = Me;
        foreach (var c in joined) session._userMatchCodes[session._userMatchCount++] = c;
        foreach (var c in scraps) session._userScrapCodes[session._userScrapCount++] = c;
        return (host, session);
    }

    static bool AllLoaded(Shell shell, int cards)
    {
        var list = shell.FindBehaviours<CardBase>().Where(c => !c.Destroyed).ToList();
        return list.Count == cards && list.All(c => c.isLoadMatchInformation_B);
    }

    /// <summary>Milliseconds from loading the home tab to every card of its two columns having loaded (median of runs).</summary>
    public static double HomeColumns(InMemoryTreeDatabase db, IReadOnlyList<string> codes, int runs = 20)
    {
        var joined = codes.Take(SingleTon.MatchSlots - 1).ToList();
        var scraps = codes.Skip(100).Take(CodeLists.ScrapLimit).ToList();
        var times = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            var (host, _) = Start(db, joined, scraps);
            var sw = Stopwatch.StartNew();
            host.Shell.LoadScene(SceneIndex.Home);
            int frames = 0;
            do { host.StepFrame(); frames++; } while (!AllLoaded(host.Shell, joined.Count + scraps.Count) && frames < 100);
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return Median(times);
    }

    /// <summary>The search over the whole match list beside a loop that only reads and parses every start time (median ms).</summary>
    public static (double Search, double ParseOnly, int Found) Search(InMemoryTreeDatabase db, string text = "강남", int runs = 20)
    {
        var list = db.GetAsync(TreePaths.Matches).Result;
        var (_, s) = Start(db, [], []);
        var search = new List<double>();
        var parse = new List<double>();
        int parsed = 0;
        for (int r = 0; r < runs; r++)
        {
            var sw = Stopwatch.StartNew();
            CodeLists.Search(s, list, text, Now);
            search.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            foreach (var m in list.Children)
                if (MatchTime.TryParse(m.Child(MatchPaths.MatchInformation).Child(MatchPaths.MatchStartTime).ValueText, out _)) parsed++;
            parse.Add(sw.Elapsed.TotalMilliseconds);
        }
        return (Median(search), Median(parse), s._searchMatchCount);
    }

    /// <summary>A screen with one scrolling column of <paramref name="count"/> match cards (the frame-time scene).</summary>
    public static Widget CardColumnScene(int count)
    {
        var root = Kit.Page("CardColumnBench");
        var scroll = Kit.ScrollPage(root, "_scroll", Theme.AppBarHeight, Screen.CanvasHeight);
        Kit.AppBar(root, "카드 " + count + "장", null);
        root.AddBehaviour(new MatchCardGenerator
        {
            cardTemplate = CardLayout.MatchCard(),
            emptyTemplate = CardLayout.EmptyCard("없음", ""),
            parentObject = scroll.Content,
        });
        return root;
    }

    /// <summary>
    /// Mean and worst headless frame time (ms) while a column of <paramref name="count"/> match cards scrolls
    /// down and up. The session's joined list is widened to hold them.
    /// </summary>
    public static (double Mean, double Worst) ScrollFrames(InMemoryTreeDatabase db, IReadOnlyList<string> codes, int count = 100, int frames = 600)
    {
        var host = CardColumnHost(db, codes, count);
        double total = 0, worst = 0;
        for (int f = 0; f < frames; f++)
        {
            var sw = Stopwatch.StartNew();
            host.Enqueue(new Wheel(180, 400, f % 300 < 150 ? 40 : -40));
            host.StepFrame();
            var ms = sw.Elapsed.TotalMilliseconds;
            total += ms;
            worst = Math.Max(worst, ms);
        }
        return (total / frames, worst);
    }

    /// <summary>
    /// A shell showing a column of <paramref name="count"/> match cards over <paramref name="db"/>, the
    /// session's joined list widened to hold them; the cards have loaded. A window can draw its shell.
    /// </summary>
    public static HeadlessHost CardColumnHost(InMemoryTreeDatabase db, IReadOnlyList<string> codes, int count = 100)
    {
        const int scene = SceneIndex.Evaluation;
        var (host, session) = Start(db, [], [], shell => shell.RegisterScene(scene, _ => CardColumnScene(count)));
        session._userMatchCodes = new CodeSlots(count + 1);
        for (int i = 0; i < count; i++) session._userMatchCodes[i] = codes[i];
        session._userMatchCount = count;
        host.Shell.LoadScene(scene);
        host.Step(3);
        return host;
    }

    /// <summary>Runs the three measurements over 10,000 matches and writes one line each.</summary>
    public static void Run(TextWriter output, int matches = 10_000)
    {
        var prevStderr = Log.ToStderr;
        Log.ToStderr = false;
        try
        {
            var db = new InMemoryTreeDatabase();
            var sw = Stopwatch.StartNew();
            var codes = Seed(db, matches);
            output.WriteLine($"seeded {matches:N0} matches in {sw.Elapsed.TotalMilliseconds:0} ms");
            output.WriteLine($"home tab columns (5 joined + 10 scraps) loaded: {HomeColumns(db, codes):0.00} ms (median)");
            var (search, parse, found) = Search(db);
            output.WriteLine($"search \"강남\" over {matches:N0} matches: {search:0.00} ms, parse-only loop {parse:0.00} ms, ratio {search / parse:0.00}, found {found:N0}");
            var (mean, worst) = ScrollFrames(db, codes);
            output.WriteLine($"100 match cards scrolling (headless, no drawing): mean frame {mean:0.000} ms, worst {worst:0.000} ms");
        }
        finally { Log.ToStderr = prevStderr; }
    }

    static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }
}
