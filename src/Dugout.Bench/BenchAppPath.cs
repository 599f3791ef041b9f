using System.Diagnostics;
using Dugout.Account.Entry;
using Dugout.Cli;
using Dugout.Core;
using Dugout.Desktop;
using Dugout.Desktop.Drawing;
using Dugout.Desktop.Window;
using Dugout.Discovery.Home;
using Dugout.Platform;
using Dugout.Platform.Headless;
using Dugout.Platform.Store;
using Dugout.Platform.UI;
using Microsoft.Data.Sqlite;

namespace Dugout.Bench;

/// <summary>
/// The app's own path over many matches: for each size, an embedded file with the demo players
/// and that many generated matches; the data figures beside their baselines (a raw range scan,
/// the sqlite3 shell); then the app itself in a process of its own, timed from that process's
/// start: sign-in to home, a search, the results, the filtered tab, three home visits.
/// </summary>
public static partial class BenchAppPath
{
    public const string ChildFlag = "--app-child";
    /// <summary>A returning player's launch (saved session), with what it presses as soon as home shows: "search" or "filtered".</summary>
    public const string ReturningFlag = "--app-returning";

    /// <param name="Pacing">the window's collections between frames (off to compare with the collector's own budget)</param>
    /// <param name="ListSlow">list every frame over 20 ms or with a pause over 5 ms</param>
    public sealed record ChildOptions(bool Pacing, bool ListSlow)
    {
        public IEnumerable<string> Args()
        {
            if (!Pacing) yield return "--no-pacing";
            if (ListSlow) yield return "--slow-frames";
        }
    }
    const string Password = "bench-pass-1";
    const string SearchText = "서울특별시";

    // ---- the parent: data, baselines, one app process per size ----

    /// <param name="keep">leave each size's state folder (its file) in place and say where</param>
    public static void Run(int[] sizes, int frames, bool keep, ChildOptions child)
    {
        foreach (var n in sizes)
        {
            var folder = Directory.CreateTempSubdirectory("dugout-bench-app-");
            try { RunSize(n, frames, folder.FullName, child); }
            finally
            {
                SqliteConnection.ClearAllPools();
                if (keep) Console.WriteLine($"  kept the state folder {folder.FullName}");
                else try { folder.Delete(recursive: true); } catch (IOException) { }
            }
        }
    }

    static void RunSize(int n, int frames, string state, ChildOptions child)
    {
        var file = Path.Combine(state, "dugout.db");
        var prepare = Stopwatch.StartNew();
        // the demo players and their matches exactly as the command writes them, then the bulk
        RunSelf(state, ["seed-demo", "--password", Password], quiet: true);
        long rows;
        using (var db = SqliteTreeDatabase.Open(file)) rows = GeneratedMatches.Fill(db, n, DateTime.Now);
        Console.WriteLine($"bench-ui: the app's path over {n:#,###} generated matches ({rows:#,###} rows) in the embedded store, made in {prepare.Elapsed.TotalSeconds:0.0} s");

        // whole reads: a fresh store each round, so nothing is kept from the round before
        double raw = Best(3, () => RawScan(file));
        double first = Best(3, () =>
        {
            using var db = SqliteTreeDatabase.Open(file);
            var sw = Stopwatch.StartNew();
            var snap = db.GetAsync("matches").GetAwaiter().GetResult();
            var ms = sw.Elapsed.TotalMilliseconds;
            if (snap.ChildrenCount < n) throw new InvalidOperationException("the read missed matches");
            return ms;
        });
        double again;
        using (var db = SqliteTreeDatabase.Open(file))
        {
            db.GetAsync("matches").GetAwaiter().GetResult();
            again = Best(5, () => Timed(() => db.GetAsync("matches").GetAwaiter().GetResult()));
        }
        Report("first whole read of matches", first, $"{2 * raw:0} ms (2x the range scan through Microsoft.Data.Sqlite, {raw:0} ms)", first <= 2 * raw);
        Report("the same read again, unchanged", again, "5 ms", again <= 5);

        // db get against the sqlite3 shell's plain dump of the same table, both to a discarded output
        double shell = Best(3, () => RunTool("sqlite3", [file, "SELECT * FROM tree"]));
        double get = Best(3, () => Timed(() => RunSelf(state, ["db", "get", "matches"], quiet: true)));
        if (double.IsNaN(shell)) Console.WriteLine("  db get matches                 {0:0} ms   (sqlite3 is not installed: no baseline)", get);
        else Report("db get matches", get, $"{2 * shell:0} ms (2x sqlite3 \"SELECT * FROM tree\", {shell:0} ms)", get <= 2 * shell);

        // the app itself, in a process of its own
        Console.WriteLine($"  the app in the window, from its own process start (signed in as {DemoSeed.Email(1)}):");
        RunSelf(state, ["bench-ui", ChildFlag, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), .. child.Args()], quiet: false);
    }

    static void Report(string what, double ms, string target, bool met) =>
        Console.WriteLine($"  {what,-30} {ms,7:0.0} ms   (target: within {target}; {(met ? "met" : "NOT met")})");

    static double Timed(Action work)
    {
        var sw = Stopwatch.StartNew();
        work();
        return sw.Elapsed.TotalMilliseconds;
    }

    static double Best(int rounds, Func<double> round)
    {
        double best = double.MaxValue;
        for (int i = 0; i < rounds; i++)
        {
            var ms = round();
            if (double.IsNaN(ms)) return ms;
            best = Math.Min(best, ms);
        }
        return best;
    }

    /// <summary>The baseline: every row under matches through a plain reader, both columns read, on a connection of its own.</summary>
    static double RawScan(string file)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        return Timed(() => DataBench.RawScan(c));
    }

    /// <summary>The app (seed-demo, db get) or this bench (its own child) with a fresh state folder and none of the caller's settings; the output is dropped when quiet.</summary>
    static void RunSelf(string state, IReadOnlyList<string> args, bool quiet) =>
        Wait(Child(state, args, quiet, quiet), quiet, string.Join(' ', args));

    /// <summary>
    /// A process for <paramref name="args"/>: a bench verb runs in this executable, anything else in
    /// the app's beside it, each started the way this one was (through the runtime's host or its own).
    /// </summary>
    static ProcessStartInfo Child(string state, IReadOnlyList<string> args, bool redirectOutput, bool redirectError)
    {
        var exe = Environment.ProcessPath ?? throw new NotSupportedException("cannot tell which executable is running");
        var entry = Environment.GetCommandLineArgs()[0];
        bool throughHost = entry.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        bool bench = args.Count > 0 && args[0].StartsWith("bench-", StringComparison.Ordinal);
        var app = Path.Combine(AppContext.BaseDirectory, "Dugout.Desktop");
        var psi = new ProcessStartInfo(throughHost || bench ? exe : app) { RedirectStandardOutput = redirectOutput, RedirectStandardError = redirectError };
        if (throughHost) psi.ArgumentList.Add(bench ? entry : app + ".dll");
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var v in new[] { "DUGOUT_ENDPOINT", "DUGOUT_PROFILE", "DUGOUT_CLOCK" }) psi.Environment.Remove(v);
        psi.Environment["DUGOUT_STATE_DIR"] = state;
        psi.Environment["DUGOUT_SETTINGS"] = Path.Combine(state, "settings.json");
        return psi;
    }

    /// <summary>How long the tool took, or NaN when it is not installed.</summary>
    static double RunTool(string tool, IReadOnlyList<string> args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        try { Wait(psi, quiet: true, tool); }
        catch (System.ComponentModel.Win32Exception) { return double.NaN; }
        return sw.Elapsed.TotalMilliseconds;
    }

    static void Wait(ProcessStartInfo psi, bool quiet, string what)
    {
        using var p = Process.Start(psi) ?? throw new NotSupportedException(what + " did not start");
        if (quiet)
        {
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.BaseStream.CopyTo(Stream.Null);
            err.Wait();
        }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new StartupException($"bench-ui: {what} failed (exit code {p.ExitCode})");
    }

    // ---- the child: the app in the window ----

    /// <summary>Runs the app as it starts, drives it through the path and prints what each screen's frames took.</summary>
    public static int RunChild(Settings settings, int frames, ChildOptions options)
    {
        var started = Process.GetCurrentProcess().StartTime;
        using var app = AppAsItStarts.Open(settings, options);
        var (window, shell, host) = (app.Window, app.Shell, app.Host);
        host.StepFrame();
        var firstFrame = DateTime.Now - started;
        var script = new ScriptRunner(host) { Timeout = 60 };

        // sign-in on the entry screen, then the start button routes to home
        SignIn(host, script);
        var signIn = Stopwatch.StartNew();
        var pressedAt = host.Now;
        script.Run(["click _accountLoginButton"]);
        Until(host, () => shell.SceneIndex == SceneIndex.Home, "the home tab");
        var home = signIn.Elapsed.TotalMilliseconds;
        Until(host, () => HomeListArrived(shell) && SingleTon.Instance is { isLoadFilterMatches: true }, "the match list on home");
        var listed = signIn.Elapsed.TotalMilliseconds;
        var listedAt = host.Now;
        host.Steps(60);
        host.Scroll(frames);

        // a search: from the frame that takes the press to the first frame of the results drawn
        var answer = Search(host, shell);
        int found = SingleTon.Instance!._searchMatchCount;
        host.Steps(30);
        host.Scroll(frames);

        // back home (second visit), then the filtered tab
        script.Run(["key ESCAPE"]);
        Until(host, () => shell.SceneIndex == SceneIndex.Home && HomeListArrived(shell), "home again");
        host.Steps(30);
        script.Run(["click _tab" + SceneIndex.FilteredList]);
        Until(host, () => shell.SceneIndex == SceneIndex.FilteredList, "the filtered tab");
        host.Steps(30);
        host.Scroll(frames);
        int filtered = SingleTon.Instance!._filterMatchCount;

        // my page, then home a third time
        script.Run(["click _tab" + SceneIndex.MyPage]);
        Until(host, () => shell.SceneIndex == SceneIndex.MyPage, "my page");
        host.Steps(30);
        script.Run(["click _tab" + SceneIndex.Home]);
        Until(host, () => shell.SceneIndex == SceneIndex.Home && HomeListArrived(shell), "home a third time");
        host.Steps(120);
        var (rss, hwm) = ProcessMemory.Read();

        Console.WriteLine($"    collector                  {Collector(window.Pacing)}");
        Console.WriteLine($"    first frame                {firstFrame.TotalMilliseconds,7:0} ms after the process started");
        Console.WriteLine($"    sign-in to home            {home,7:0} ms from the start button; the match list there after {listed:0} ms (the bench's clock: pressed at {pressedAt / 1000:0.000} s, the list at {listedAt / 1000:0.000} s)");
        Console.WriteLine($"    search \"{SearchText}\"        {answer,7:0} ms from the press to the results drawn, {found:#,##0} found   (target: within 300 ms; {(answer <= 300 ? "met" : "NOT met")})");
        Console.WriteLine($"    filtered tab               {filtered,7:#,##0} matches listed");
        foreach (var (scene, name) in new[] { (SceneIndex.Home, "home"), (SceneIndex.SearchResults, "search results"), (SceneIndex.FilteredList, "filtered tab") })
            host.Print(scene, name);
        Console.WriteLine($"    memory on home, 3rd visit  RSS {rss / 1024.0,5:0} MB (peak {hwm / 1024.0:0} MB)   (target: within 300 MB; {(rss <= 300 * 1024 ? "met" : "NOT met")})");
        shell.Quit();
        return 0;
    }

    /// <summary>
    /// The app opened in this process as its executable opens it (the warm-up, the window, the store
    /// opening while the splash is drawn), driven through a timed host.
    /// </summary>
    sealed class AppAsItStarts : IDisposable
    {
        public required AppWindow Window { get; init; }
        public required Services Services { get; init; }
        public required Shell Shell { get; init; }
        public required TimedHost Host { get; init; }

        public static AppAsItStarts Open(Settings settings, ChildOptions options)
        {
            Log.ToStderr = false;
            WarmUp.InBackground();
            var window = AppWindow.Open(settings);
            window.Pacing.Enabled = options.Pacing;
            var services = AppServices.Create(settings, new SdlClipboard(), openInBackground: true);
            var shell = new Shell(services);
            DugoutApp.Configure(shell);
            return new AppAsItStarts { Window = window, Services = services, Shell = shell, Host = new TimedHost(window, shell) { ListSlow = options.ListSlow } };
        }

        // the store first: closing it lets the writes sent finish, then the window goes
        public void Dispose()
        {
            Services.Dispose();
            Window.Dispose();
        }
    }

    /// <summary>Searches from home: the time from the frame that takes the press to the first frame of the results drawn.</summary>
    static double Search(TimedHost host, Shell shell)
    {
        shell.Root.Find<InputField>("_searchText")!.Text = SearchText;
        var button = shell.FindWidget("_pushSearchButton")!.WorldRect;
        host.Enqueue(new PointerDown(button.CenterX, button.CenterY));
        host.StepFrame();
        host.Enqueue(new PointerUp(button.CenterX, button.CenterY));
        var press = Stopwatch.StartNew();
        Until(host, () => shell.SceneIndex == SceneIndex.SearchResults, "the search results");
        host.StepFrame();
        return press.Elapsed.TotalMilliseconds;
    }

    /// <summary>Signs in on the entry screen as the first demo player, up to the start button.</summary>
    static void SignIn(TimedHost host, ScriptRunner script)
    {
        script.Run(["wait 4", "click inputTextEmail", "type " + DemoSeed.Email(1), "click inputTextPassword", "type " + Password, "click loginButton"]);
        Until(host, () => Login.user != null, "the sign-in");
    }

    /// <summary>The collector's configuration as the runtime took it (from the runtime config and the environment).</summary>
    static string Collector(CollectorPacing pacing)
    {
        var c = GC.GetConfigurationVariables();
        string Of(string name) => c.TryGetValue(name, out var v) ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "" : "?";
        long.TryParse(Of("GCGen0MaxBudget"), out var gen0Max);
        return $"{(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")}, background collections {(Of("ConcurrentGC") is "True" or "true" ? "on" : "off")}, " +
            $"latency mode {System.Runtime.GCSettings.LatencyMode}, gen0 budget at most {(gen0Max == 0 ? "the runtime's own" : $"{gen0Max / 1024} KB")}; " +
            (pacing.Enabled ? $"the window collected between frames {pacing.Started} times (every {CollectorPacing.Slice / 1024} KB allocated; {pacing.Deferred} frames deferred it while a full collection ran)" : "no collections between frames (--no-pacing)");
    }

    static bool HomeListArrived(Shell shell) =>
        shell.FindBehaviours<FirstSceneManager>().FirstOrDefault(m => !m.Destroyed) is { isSetMatchList: true };

    const int Patience = 20;

    static void Until(TimedHost host, Func<bool> done, string what)
    {
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(Patience))
            {
                var shot = Path.Combine(Path.GetTempPath(), "dugout-bench-ui-stuck.png");
                host.Screenshot(shot);
                throw new StartupException($"bench-ui: {what} did not come within {Patience} s (the window as it stood: {shot})");
            }
            host.StepFrame();
        }
    }

    /// <summary>
    /// The window's script host, with every frame's time kept by the scene it drew and whether it
    /// scrolled: the whole frame, the shell's part (input, behaviours, layout) and the part up to the
    /// drawing of the frame (the rest is showing it in the window).
    /// </summary>
    sealed class TimedHost(AppWindow window, Shell shell) : IScriptHost
    {
        readonly List<Frame> _frames = new();
        readonly Stopwatch _since = Stopwatch.StartNew();
        int _sinceBuilt;
        readonly List<InputEvent> _queue = new();
        readonly AppClock _clock = shell.Services.Clock as AppClock ?? throw new ArgumentException("the bench needs an AppClock");
        bool _scrolling;

        public Shell Shell => shell;
        public bool ListSlow { get; init; }
        /// <summary>Milliseconds since the host was made: the clock the frame listing uses.</summary>
        public double Now => _since.Elapsed.TotalMilliseconds;
        public AppClock Clock => _clock;
        public void Enqueue(InputEvent e) => _queue.Add(e);
        public void Screenshot(string path) => window.Screenshot(shell, path);

        /// <summary>One frame's times, and the collections that ran in it (counted per generation; the last one's own pause and survivors).</summary>
        readonly record struct Frame(int Scene, bool Scrolling, double At, double Ms, double Shell, double Draw, double GcPause, bool Built, int SinceBuilt,
            int Gen0, int Gen1, int Gen2, long UiAllocated, GcInfo? LastGc, int Compiled, double CompileMs, double PacedMs);

        readonly record struct GcInfo(long Index, int Generation, bool Concurrent, bool Compacted, double PauseMs, long PromotedBytes, long HeapBytes);

        static GcInfo? LastCollection()
        {
            var info = GC.GetGCMemoryInfo(GCKind.Any);
            if (info.Index == 0) return null;
            var pause = info.PauseDurations.Length > 0 ? info.PauseDurations[0].TotalMilliseconds : 0;
            if (info.PauseDurations.Length > 1) pause += info.PauseDurations[1].TotalMilliseconds;
            return new GcInfo(info.Index, info.Generation, info.Concurrent, info.Compacted, pause, info.PromotedBytes, info.HeapSizeBytes);
        }

        public void StepFrame()
        {
            var paused = GC.GetTotalPauseDuration();
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            var compiling = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            int sceneBefore = shell.SceneIndex;
            var at = _since.Elapsed.TotalMilliseconds;
            var sw = Stopwatch.StartNew();
            window.Pacing.AtFrameStart();
            var paced = sw.Elapsed.TotalMilliseconds;
            window.UpdateView();
            var events = _queue.ToList();
            _queue.Clear();
            if (_clock.Frozen) _clock.Advance(TimeSpan.FromSeconds(DesktopHost.FrameSeconds));
            shell.Frame(DesktopHost.FrameSeconds, events);
            double logic = sw.Elapsed.TotalMilliseconds, draw = 0;
            window.Draw(shell, _ => draw = sw.Elapsed.TotalMilliseconds);
            var ms = sw.Elapsed.TotalMilliseconds;
            int d0 = GC.CollectionCount(0) - g0, d1 = GC.CollectionCount(1) - g1, d2 = GC.CollectionCount(2) - g2;
            _frames.Add(new Frame(shell.SceneIndex, _scrolling, at, ms, logic, draw, (GC.GetTotalPauseDuration() - paused).TotalMilliseconds, shell.SceneIndex != sceneBefore, _sinceBuilt,
                d0, d1, d2, GC.GetAllocatedBytesForCurrentThread() - allocated, d0 > 0 ? LastCollection() : null,
                (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiled), (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - compiling).TotalMilliseconds, paced));
            _sinceBuilt = shell.SceneIndex != sceneBefore ? 0 : _sinceBuilt + 1;
        }

        public void Steps(int n) { for (int i = 0; i < n; i++) StepFrame(); }

        /// <summary>Scrolls the screen's longest page down and back up, a wheel step every frame.</summary>
        public void Scroll(int frames)
        {
            var page = Shell.Root.DescendantsAndSelf().OfType<ScrollRect>().Where(s => s.ActiveInHierarchy).MaxBy(s => s.MaxScroll);
            if (page == null) return;
            _scrolling = true;
            float step = 14f;
            for (int i = 0; i < frames; i++)
            {
                if (page.ScrollY >= page.MaxScroll - 1) step = -14f;
                else if (page.ScrollY <= 0) step = 14f;
                var r = page.WorldRect;
                Enqueue(new Wheel(r.CenterX, r.CenterY, step));
                StepFrame();
            }
            _scrolling = false;
            page.ScrollY = 0;
            StepFrame();
        }

        static double P(double[] sorted, double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

        public void Print(int scene, string name)
        {
            var on = _frames.Where(f => f.Scene == scene).ToList();
            if (on.Count == 0) return;
            var all = on.Select(f => f.Ms).OrderBy(x => x).ToArray();
            int slow = all.Count(x => x > 33);
            Console.WriteLine($"    {name,-26} {all.Length,5} frames, max {all[^1]:0.0} ms, {slow} over 33 ms   (target: none over 33 ms; {(slow == 0 ? "met" : "NOT met")})");
            var worst = on.OrderByDescending(f => f.Ms).First();
            Console.WriteLine($"    {"",-26} slowest: shell {worst.Shell:0.0} ms, draw calls {worst.Draw - worst.Shell:0.0} ms, showing {worst.Ms - worst.Draw:0.0} ms, collector pauses in it {worst.GcPause:0.0} ms{(worst.Built ? ", the screen built in it" : $", frame {worst.SinceBuilt + 1} of the screen")}; " +
                $"the shell's longest frame {on.Max(f => f.Shell):0.0} ms, without the frame that built the screen {on.Where(f => !f.Built).Select(f => f.Shell).DefaultIfEmpty(0).Max():0.0} ms");
            // collections while the screen showed: a gen0 count includes the gen1 and gen2 ones (each collects the younger ones too)
            int c0 = on.Sum(f => f.Gen0), c1 = on.Sum(f => f.Gen1), c2 = on.Sum(f => f.Gen2);
            var pauses = on.Where(f => f.GcPause > 0).Select(f => f.GcPause).ToArray();
            Console.WriteLine($"    {"",-26} collections: {c0 - c1} gen0, {c1 - c2} gen1, {c2} gen2; paused {pauses.Sum():0.0} ms in all, at most {pauses.DefaultIfEmpty(0).Max():0.0} ms in one frame; " +
                $"the UI thread allocated {on.Sum(f => f.UiAllocated) / 1048576.0:0.0} MB, at most {on.Max(f => f.UiAllocated) / 1024.0:0} KB in a frame");
            if (ListSlow)
                foreach (var f in on.Where(f => f.Ms > 20 || f.GcPause > 5))
                    Console.WriteLine($"    {"",-26}   frame {f.SinceBuilt + 1,4} at {f.At / 1000:0.000} s: {f.Ms,5:0.0} ms (shell {f.Shell:0.0}, draw calls {f.Draw - f.Shell:0.0}, showing {f.Ms - f.Draw:0.0}), paused {f.GcPause:0.0} ms, " +
                        $"{f.Gen0} collections{(f.LastGc is GcInfo g ? $" (last: #{g.Index} gen{g.Generation}{(g.Concurrent ? " background" : "")}{(g.Compacted ? " compacting" : "")}, pause {g.PauseMs:0.0} ms, promoted {g.PromotedBytes / 1048576.0:0.0} MB, heap {g.HeapBytes / 1048576.0:0} MB)" : "")}, UI thread allocated {f.UiAllocated / 1024.0:0} KB{(f.Compiled > 0 ? $", compiled {f.Compiled} methods in {f.CompileMs:0.0} ms" : "")}{(f.PacedMs > 0.5 ? $", the window's collection took {f.PacedMs:0.0} ms of the shell's part" : "")}");
            var scrolling = on.Where(f => f.Scrolling).ToList();
            if (scrolling.Count == 0) return;
            var total = scrolling.Select(f => f.Ms).OrderBy(x => x).ToArray();
            var work = scrolling.Select(f => f.Draw).OrderBy(x => x).ToArray();
            var p99 = P(total, 0.99);
            Console.WriteLine($"    {"",-26} scrolling: p50 {P(total, 0.5):0.0} ms, p99 {p99:0.0} ms over {total.Length} frames   (target: p99 within 16.7 ms; {(p99 <= 16.7 ? "met" : "NOT met")})");
            Console.WriteLine($"    {"",-26}   of which shell and draw calls p99 {P(work, 0.99):0.0} ms; the rest is showing the frame");
        }
    }
}
