using System.Diagnostics;
using System.Globalization;
using Dugout.Core;
using Dugout.Discovery.Cards;
using Dugout.Discovery.FilteredList;
using Dugout.Platform;
using Dugout.Platform.Headless;
using Dugout.Platform.Store;
using Dugout.Platform.UI;
using Dugout.Post.RegionPicker;

namespace Dugout.Bench;

/// <summary>
/// The filtered tab rebuilt over many stored matches in the embedded store: a chip's delete runs the
/// filter pass over the match list (the matches from today on and the player's own), loads the tab
/// again and fills the cards in view; the new tab then reads the list again for the next change. A command (the desktop's bench-ui)
/// prints the figures; nothing here asserts a time.
/// </summary>
public static class FilterTabBench
{
    public static readonly DateTime Now = new(2026, 12, 23, 10, 0, 0);
    static readonly object[] Ages = [10.0, 20.0, 30.0, 40.0, 50.0, 60.0, "전 연령", "전 연령", "전 연령"];

    /// <summary>Writes <paramref name="count"/> matches in the shapes the create form writes, over 30 days before and 60 after now.</summary>
    public static void Seed(ITreeDatabase db, int count, int seed = 11)
    {
        var rng = new Random(seed);
        var places = RegionTable.AllDistricts.Select(x => x.Province.CombinedAddress(x.District)).ToArray();
        var u = new Dictionary<string, object>();
        for (int i = 0; i < count; i++)
        {
            var start = Now.Date.AddDays(rng.Next(-30, 60)).AddHours(rng.Next(6, 21)).AddMinutes(5 * rng.Next(0, 12));
            var date = MatchTime.DateText(start);
            var time = MatchTime.TimeText(start.Hour, start.Minute);
            var owner = "bench" + i.ToString("000000", CultureInfo.InvariantCulture);
            var code = MatchTime.MatchCode(date, time, owner);
            u[MatchPaths.Information(code, MatchPaths.MatchSimpleAddress)] = places[rng.Next(places.Length)];
            u[MatchPaths.Information(code, MatchPaths.MatchPark)] = "벤치 야구장 " + rng.Next(1, 40);
            u[MatchPaths.Information(code, MatchPaths.MatchStartTime)] = MatchTime.StartText(date, time);
            u[MatchPaths.Information(code, MatchPaths.MatchFinishTime)] = MatchTime.FormatFinish(start.AddMinutes(150));
            u[MatchPaths.Information(code, MatchPaths.MatchFee)] = (rng.Next(0, 30) * 1000).ToString(CultureInfo.InvariantCulture);
            u[MatchPaths.Information(code, MatchPaths.MatchRecommendAge)] = Ages[rng.Next(Ages.Length)];
            u[MatchPaths.Information(code, MatchPaths.MatchDemandManners)] = (double)rng.Next(1, 6);
            u[MatchPaths.Information(code, MatchPaths.MatchRecommendSkill)] = (double)rng.Next(1, 6);
            u[MatchPaths.Information(code, MatchPaths.MatchOwner)] = owner;
            int taken = rng.Next(1, Positions.Count + 1);
            for (int k = 0; k < taken; k++) u[MatchPaths.Participant(code, Positions.Key(k))] = k == 0 ? owner : "player" + k;
            if (u.Count > 50_000) { db.UpdateAsync(u).Wait(); u.Clear(); }
        }
        if (u.Count > 0) db.UpdateAsync(u).Wait();
    }

    public sealed record Figures(int Matches, double ColdRead, double FirstRead, double Pass, int Listed, double Rebuild, double RebuildWorstFrame, double ListAgain,
        double ScrollP50, double ScrollP99, double ScrollMax, double ShellP99);

    /// <summary>
    /// Median figures (ms) of <paramref name="runs"/> rebuilds (the longest frame is the UI thread's own
    /// work, without the wait for the pass's pool thread): the tab holds the all-ages chip and
    /// "최소 매너점수 : 2점"; the manners chip is deleted. <paramref name="draw"/> draws each frame (a window), or null.
    /// </summary>
    public static Figures Measure(ITreeDatabase db, int matches, int runs, Action<Shell>? draw = null)
    {
        var host = new HeadlessHost(HeadlessHost.MemoryServices(Now, db), shell =>
        {
            SingleTon.ResetForNewRun();
            SceneTable.RegisterAll(shell);
            shell.Start(SceneIndex.Splash);
        });
        host.StepFrame();
        var s = SingleTon.Instance ?? host.Shell.Persistent.Add(new Widget("SingleTon")).AddBehaviour(new SingleTon());
        host.StepFrame();
        s.isLoadUserInforamtion = s.isLoadUserMatches = s.isLoadUserScrap = s.isLoadUserFinished = s.isLoadFilterMatches = true;
        s._userID = "benchuser";

        void Frame() { host.StepFrame(); draw?.Invoke(host.Shell); }
        SecondSceneManager Tab() => host.Shell.FindBehaviours<SecondSceneManager>().Single(m => !m.Destroyed);
        bool CardsIn()
        {
            var cards = host.Shell.FindBehaviours<CardBase>().Where(c => !c.Destroyed).ToList();
            return s._filterMatchCount == 0 ? host.Shell.FindWidget("emptyCard") != null : cards.Count > 0 && cards.All(c => c.isLoadMatchInformation_B);
        }
        static bool Until(Func<bool> done, Action frame, int limit = 100_000)
        {
            for (int i = 0; i < limit && !done(); i++) frame();
            return done();
        }

        var firstReads = new List<double>();
        var rebuilds = new List<double>();
        var worst = new List<double>();
        var again = new List<double>();
        var passes = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            (s._filterSimpleAddress, s._filterRecommendAge, s._filterPosition, s._filterDemandManners, s._filterRecommendSkill, s._filterDate) =
                ("", "전 연령", "", 2, 1, "");
            var sw = Stopwatch.StartNew();
            host.Shell.LoadScene(SceneIndex.FilteredList);
            Frame();
            var tab = Tab();
            Until(() => tab.isSetMatchList, Frame);
            firstReads.Add(sw.Elapsed.TotalMilliseconds);

            // the pass alone, over the snapshot the tab holds
            sw.Restart();
            CodeLists.Filter(s, tab.snapshot_matchList!, Now);
            passes.Add(sw.Elapsed.TotalMilliseconds);

            // the delete button pressed and released through the input, so the pass runs inside a frame
            double longest = 0;
            var frame = new Stopwatch();
            // the headless host would wait for the pass's pool thread inside the frame; the window does not
            void Timed()
            {
                host.Shell.WaitForBackground(TimeSpan.FromSeconds(10));
                frame.Restart();
                Frame();
                longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            }
            var button = host.Shell.FindWidget("_chipMannersDelete")!.WorldRect;
            host.Enqueue(new PointerDown(button.CenterX, button.CenterY));
            Frame();
            sw.Restart();
            host.Enqueue(new PointerUp(button.CenterX, button.CenterY));
            Timed();
            Until(() => Tab() != tab && CardsIn(), Timed);
            rebuilds.Add(sw.Elapsed.TotalMilliseconds);
            worst.Add(longest);
            var rebuilt = Tab();
            Until(() => rebuilt.isSetMatchList, Frame);
            again.Add(sw.Elapsed.TotalMilliseconds);
        }
        // then the long list scrolled down and back, a wheel step every frame
        var scroll = (ScrollRect)host.Shell.Root.Find("_scroll")!;
        var frames = new List<double>();
        var shellFrames = new List<double>();
        var clock = new Stopwatch();
        float step = 40f;
        for (int i = 0; i < 600; i++)
        {
            if (scroll.ScrollY >= Math.Min(scroll.MaxScroll, 40_000f) - 1) step = -40f;
            else if (scroll.ScrollY <= 0) step = 40f;
            var r = scroll.WorldRect;
            host.Enqueue(new Wheel(r.CenterX, r.CenterY, step));
            clock.Restart();
            host.StepFrame();
            shellFrames.Add(clock.Elapsed.TotalMilliseconds);
            draw?.Invoke(host.Shell);
            frames.Add(clock.Elapsed.TotalMilliseconds);
        }
        frames.Sort();
        shellFrames.Sort();
        return new Figures(matches, firstReads[0], Median(firstReads.Skip(1).ToList()), Median(passes), s._filterMatchCount, Median(rebuilds), Median(worst), Median(again),
            frames[frames.Count / 2], frames[(int)Math.Ceiling(frames.Count * 0.99) - 1], frames[^1], shellFrames[(int)Math.Ceiling(shellFrames.Count * 0.99) - 1]);
    }

    /// <summary>Seeds an embedded store file of each size in <paramref name="folder"/>, measures, writes the lines.</summary>
    public static void Run(TextWriter output, string folder, IReadOnlyList<int> sizes, Action<Shell>? draw = null)
    {
        var prevStderr = Log.ToStderr;
        Log.ToStderr = false;
        try
        {
            foreach (var n in sizes)
            {
                var file = Path.Combine(folder, $"filter-bench-{n}.db");
                foreach (var f in new[] { file, file + "-wal", file + "-shm" }) File.Delete(f);
                var sw = Stopwatch.StartNew();
                Figures fig;
                using (var db = SqliteTreeDatabase.Open(file))
                {
                    Seed(db, n);
                    output.WriteLine($"{n:N0} matches seeded into the embedded store in {sw.Elapsed.TotalSeconds:0.0} s");
                    fig = Measure(db, n, runs: n >= 100_000 ? 3 : 5, draw);
                }
                output.WriteLine($"  tab entered, its match list read (from today on): {fig.ColdRead:0} ms the first time, {fig.FirstRead:0} ms when entered again; the filter pass alone: {fig.Pass:0.0} ms ({fig.Listed:N0} listed)");
                output.WriteLine($"  chip deleted -> pass, tab rebuilt, chips and the cards in view filled: {fig.Rebuild:0} ms (target: under 1000 ms; {(fig.Rebuild < 1000 ? "met" : "NOT met")}), longest UI-thread frame {fig.RebuildWorstFrame:0} ms");
                output.WriteLine($"  ... and the new tab's own read back, ready for the next change: {fig.ListAgain:0} ms after the press");
                output.WriteLine($"  its {fig.Listed:N0} cards scrolled, 600 frames: p50 {fig.ScrollP50:0.00} ms, p99 {fig.ScrollP99:0.00} ms, max {fig.ScrollMax:0.00} ms (target: 16.7 ms; {(fig.ScrollP99 <= 16.7 ? "met" : "NOT met")}); the shell's part p99 {fig.ShellP99:0.00} ms");
                foreach (var f in new[] { file, file + "-wal", file + "-shm" }) File.Delete(f);
            }
        }
        finally { Log.ToStderr = prevStderr; }
    }

    static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }
}
