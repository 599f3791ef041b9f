/*
 * Measures the desktop UI in a real window and prints the figures, most beside a target. Run
 * parses the options and either hands over to a child mode of BenchAppPath, or runs the app path
 * benchmarks and then its own part on one window and one shell showing the page from Build.
 * Measure, Idle and Told use that pair in turn, so scrolling is over before idling is measured,
 * and Told must leave the shell's wake callback in place for what follows. The filtered tab
 * benchmark comes last and draws in the same window.
 */
using System.Diagnostics;
using Dugout.Desktop;
using Dugout.Desktop.Drawing;
using Dugout.Desktop.Window;
using Dugout.Platform;
using Dugout.Platform.Headless;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Bench;

/// <summary>
/// The UI benchmark: a scroll column of fifty match-like cards, scrolled every frame in the real
/// window (under whatever display there is); reports frame times, start-up to first frame, memory.
/// </summary>
public static class BenchUi
{
    const int CardCount = 50;

    public static int Run(Settings settings, IReadOnlyList<string> args)
    {
        int frames = 600;
        string? shot = null;
        int[] sizes = [10_000, 100_000];
        bool appChild = false, keep = false, appOnly = false, pacing = true, listSlow = false;
        string? returning = null;
        (int Total, int Upcoming) history = (1_000_000, 10_000);
        // A value that fails its check falls through to the final throw, so "--sizes 0" is
        // reported as an unknown argument "--sizes" and the defaults are not quietly used instead.
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Count && int.TryParse(args[i + 1], out var n) && n > 0) { frames = n; i++; }
            else if (args[i] == "--screenshot" && i + 1 < args.Count) shot = args[++i];
            else if (args[i] == "--sizes" && i + 1 < args.Count && TryParseSizes(args[i + 1], out var s)) { sizes = s; i++; }
            else if (args[i] == BenchAppPath.ChildFlag) appChild = true;
            else if (args[i] == BenchAppPath.ReturningFlag && i + 1 < args.Count) returning = args[++i];
            else if (args[i] == "--history" && i + 1 < args.Count && TryParseHistory(args[i + 1], out var h)) { history = h; i++; }
            else if (args[i] == "--keep") keep = true;
            else if (args[i] == "--app-only") appOnly = true;
            else if (args[i] == "--no-pacing") pacing = false;
            else if (args[i] == "--slow-frames") listSlow = true;
            else throw new StartupException($"bench-ui: unknown argument \"{args[i]}\" (bench-ui [--frames N] [--sizes 10000,100000] [--history 1000000,10000|0] [--app-only] [--keep] [--no-pacing] [--slow-frames] [--screenshot FILE])");
        }
        var child = new BenchAppPath.ChildOptions(pacing, listSlow);
        // The child modes return before the app path below, so a process started with either flag
        // does only its own share and does not begin the whole benchmark again.
        if (appChild) return BenchAppPath.RunChild(settings, frames, child);
        if (returning != null) return BenchAppPath.RunReturning(settings, returning, child);
        // first the app's own path over stored matches, each size in an app process of its own
        BenchAppPath.Run(sizes, Math.Min(frames, 300), keep, child);
        // then a year of history beside a store of only what is upcoming
        if (history.Total > 0) BenchAppPath.RunHistory(history.Total, history.Upcoming, keep, child);
        // Leaves before this part opens its window, so --screenshot has no effect together with
        // --app-only.
        if (appOnly) return 0;

        // this part's own clock and peak memory: the process itself has run the app's path above
        ProcessMemory.ResetPeak();
        // Started before the window opens, so the first-frame figure covers the window, the
        // services, the scene and the first draw.
        var started = Stopwatch.StartNew();
        using var window = AppWindow.Open(settings);
        window.Pacing.Enabled = pacing;
        var services = HeadlessHost.MemoryServices(DateTime.Now);
        var shell = new Shell(services);
        shell.RegisterScene(0, Build);
        shell.Start(0);

        window.UpdateView();
        shell.Frame(DesktopHost.FrameSeconds);
        window.Draw(shell);
        // A copied value: the stopwatch runs on, but later work does not reach the first-frame
        // figure.
        var firstFrame = started.Elapsed;

        // Measured before the screenshot, so saving the picture does not disturb the frame times;
        // the picture shows the column where the scrolling left it.
        var stats = Measure(window, shell, frames);
        if (shot != null) window.Screenshot(shell, shot);
        // Both readings are taken as kilobytes, so 204,800 prints as 200.0 MB and the limit is 300
        // * 1024. They come before the idle and filtered tab parts, whose memory is therefore not
        // counted.
        var (rss, hwm) = ProcessMemory.Read();
        Console.WriteLine($"bench-ui: {CardCount} cards in a scroll column, scrolled every frame, {frames} frames at {Screen.Width}x{Screen.Height} px");
        stats.Print();
        Console.WriteLine($"  first frame  {firstFrame.TotalMilliseconds:0} ms from opening this part's window to its first frame drawn   (target: within 1500 ms; {(firstFrame.TotalMilliseconds <= 1500 ? "met" : "NOT met")})");
        Console.WriteLine($"  memory       RSS {rss / 1024.0:0.0} MB, peak {hwm / 1024.0:0.0} MB   (target: under 300 MB; {(hwm < 300 * 1024 ? "met" : "NOT met")})");
        Console.WriteLine($"  glyphs       {window.Renderer.Fonts.GlyphCount} codepoints in {window.Renderer.Fonts.FaceCount} faces, {window.Renderer.Fonts.FallbackCount} drawn from fallback fonts");
        var (idle, loop) = Idle(window, shell);
        Console.WriteLine($"  idle         {idle:0.00}% of one core over {IdleSeconds:0} s with nothing moving, {loop.Draws} frames drawn of {loop.Frames} run   (target: under 5%; {(idle < 5 ? "met" : "NOT met")})");
        // The same posts are timed twice, with the wake and then without it, so the second line of
        // figures shows what the wake gains over the idle tick.
        var woken = Told(window, shell, wake: true);
        var ticked = Told(window, shell, wake: false);
        Console.WriteLine($"  told change  work posted from another thread to the idle window runs after p50 {woken.P50:0.0} ms, max {woken.Max:0.0} ms " +
            $"(the idle tick alone, measured just after: p50 {ticked.P50:0.0} ms, max {ticked.Max:0.0} ms; target: max within one frame, {FrameLoop.FrameSeconds * 1000:0.0} ms; {(woken.Max <= FrameLoop.FrameSeconds * 1000 ? "met" : "NOT met")})");

        // the filtered tab over the same sizes of stored matches in the embedded store, drawn in the window
        Console.WriteLine("bench-ui: the filtered tab rebuilt over stored matches (embedded store, drawn in the window)");
        var folder = Directory.CreateTempSubdirectory("dugout-bench-");
        // The callback draws each rebuilt shell in the window opened above, and the writer indents
        // the benchmark's lines under the heading.
        try { FilterTabBench.Run(new PrefixWriter(Console.Out, "  "), folder.FullName, sizes, s => { window.UpdateView(); window.Draw(s); }); }
        finally { folder.Delete(recursive: true); }
        return 0;
    }

    /// <summary>"TOTAL,UPCOMING" (at most a million, the upcoming fewer than the total), or "0" for none.</summary>
    static bool TryParseHistory(string text, out (int Total, int Upcoming) history)
    {
        history = (0, 0);
        // A total of 0 is how Run knows to skip the history part.
        if (text.Trim() == "0") return true;
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != 2 || !int.TryParse(parts[0], out var total) || !int.TryParse(parts[1], out var upcoming)) return false;
        // At least one upcoming match and one other are required: "1000000,10000" passes, while
        // "5,5" and "5,0" are refused.
        if (upcoming < 1 || total <= upcoming || total > 1_000_000) return false;
        history = (total, upcoming);
        return true;
    }

    static bool TryParseSizes(string text, out int[] sizes)
    {
        // Empty entries are dropped, so "10000,,100000" gives two sizes, and "," gives none and is
        // refused by the length check at the end.
        var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        sizes = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], out sizes[i]) || sizes[i] < 1 || sizes[i] > 1_000_000) return false;
        return sizes.Length > 0;
    }

    /// <summary>
    /// The three arrays share the frame index, and each reading counts from the start of its frame:
    /// Logic ends after the shell frame, Work after the draw calls, Times after the frame is shown.
    /// </summary>
    sealed record Stats(double[] Times, double[] Work, double[] Logic)
    {
        /// <summary>
        /// Nearest-rank percentile over an array that must already be sorted and not empty: for 600
        /// values, q 0.5 gives rank 300, index 299. The clamp keeps q 0 from giving index -1.
        /// </summary>
        double P(double[] xs, double q) => xs[Math.Clamp((int)Math.Ceiling(q * xs.Length) - 1, 0, xs.Length - 1)];

        public void Print()
        {
            // Sorts in place, after which Times no longer lines up with Work and Logic by frame;
            // only means and percentiles are taken from here on.
            Array.Sort(Times);
            var mean = Times.Average();
            // A sorted copy, because P needs order; the record's own array stays in frame order.
            var sortedWork = Work.OrderBy(x => x).ToArray();
            Console.WriteLine($"  frame time   mean {mean:0.00} ms  p50 {P(Times, 0.5):0.00}  p95 {P(Times, 0.95):0.00}  p99 {P(Times, 0.99):0.00}  max {Times[^1]:0.00}   (target: steady 60 fps = 16.7 ms; {(P(Times, 0.99) <= 16.7 ? "met" : "NOT met")})");
            Console.WriteLine($"  of which     shell frame (input, behaviours, layout) mean {Logic.Average():0.00} ms; with the draw calls mean {Work.Average():0.00} ms, p99 {P(sortedWork, 0.99):0.00}; the rest is showing the frame in the window");
        }
    }

    sealed class PrefixWriter(TextWriter inner, string prefix) : TextWriter
    {
        public override System.Text.Encoding Encoding => inner.Encoding;
        /// <summary>
        /// The prefix is added once per call, so a value with line breaks in it is indented on its
        /// first line only.
        /// </summary>
        public override void WriteLine(string? value) => inner.WriteLine(prefix + value);
        /// <summary>
        /// The base class's Write(string) comes down to this method by default, so text written
        /// without ending the line passes through with no prefix.
        /// </summary>
        public override void Write(char value) => inner.Write(value);
    }

    const double IdleSeconds = 5;

    /// <summary>The process's CPU time while the window's own frame loop runs with nothing to do, as a share of one core.</summary>
    static (double Percent, FrameLoop Loop) Idle(AppWindow window, Shell shell)
    {
        var loop = new FrameLoop(window, shell);
        // the first second settles: the last scrolled frame is drawn, the loop slows down
        loop.Run(TimeSpan.FromSeconds(1));
        var process = Process.GetCurrentProcess();
        // Processor time is summed over all the process's threads, so background work counts too
        // and the share can pass 100%.
        var cpu = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        // A new loop, so the frame and draw counts that Run prints leave out the settling second.
        loop = new FrameLoop(window, shell);
        loop.Run(TimeSpan.FromSeconds(IdleSeconds));
        // Process caches what it has read; without the refresh the second processor time could
        // equal the first.
        process.Refresh();
        // For example, 0.1 s of processor time over 5 s of wall time is 2%. The measured wall time
        // is used because the loop may overrun its five seconds a little.
        return ((process.TotalProcessorTime - cpu).TotalSeconds / wall.Elapsed.TotalSeconds * 100, loop);
    }

    /// <summary>
    /// How long work posted from a pool thread waits for the idle frame loop to run it (a change a
    /// store told while the window waits for events); without the wake, only the idle tick runs it.
    /// </summary>
    static (double P50, double Max) Told(AppWindow window, Shell shell, bool wake)
    {
        // An odd number, so the sorted waits have a true middle: index 15 / 2 = 7, with seven on
        // each side.
        const int posts = 15;
        var loop = new FrameLoop(window, shell);
        // With no callback to call, a post cannot rouse the window, and the work waits until the
        // loop next ticks by itself.
        if (!wake) shell.Woken = null;
        var clock = Stopwatch.StartNew();
        var waits = new double[posts];
        // Raised by the posted work and read by the loop's stop condition, hence the Interlocked
        // and Volatile calls.
        int ran = 0;
        var poster = new Thread(() =>
        {
            for (int i = 0; i < posts; i++)
            {
                // past the loop's linger after the last frame, so each post finds it asleep
                Thread.Sleep(TimeSpan.FromSeconds(FrameLoop.LingerSeconds + 0.2));
                // The for variable is one variable shared by all the closures, and the work runs
                // later; without this copy a wait could land in another post's place.
                int me = i;
                var at = clock.Elapsed.TotalMilliseconds;
                shell.Post(() =>
                {
                    // Stored before the count is raised, so when the count reaches 15 all the
                    // waits are in the array.
                    waits[me] = clock.Elapsed.TotalMilliseconds - at;
                    Interlocked.Increment(ref ran);
                });
            }
        }) { IsBackground = true };
        poster.Start();
        // The limit is the poster's total sleep plus one second, so a post that is never run
        // cannot hang the benchmark; normally the condition ends the loop as soon as the last work
        // has run.
        loop.Run(TimeSpan.FromSeconds(posts * (FrameLoop.LingerSeconds + 0.2) + 1), () => Volatile.Read(ref ran) == posts);
        // Once the thread has ended no post can still arrive, so the callback can be set again and
        // the array sorted.
        poster.Join();
        // Done after both kinds of run: the shell must be able to wake this window again for
        // whoever uses it next.
        shell.Woken = window.Input.Wake;
        Array.Sort(waits);
        return (waits[posts / 2], waits[^1]);
    }

    /// <summary>Frame times while the shell's "_scroll" page scrolls down and up every frame.</summary>
    static Stats Measure(AppWindow window, Shell shell, int frames)
    {
        var scroll = (ScrollRect)shell.Root.Find("_scroll")!;
        // Kept outside the loop, since a direction lasts over many frames until an end of the page
        // turns it round.
        float step = 14f;
        var times = new double[frames];
        var work = new double[frames];
        var logic = new double[frames];
        var sw = new Stopwatch();
        // The 30 negative rounds scroll and draw like the others, so first-use costs fall outside
        // the recorded frames.
        for (int i = -30; i < frames; i++)
        {
            sw.Restart();
            // Called after the stopwatch restarts, so any time spent pacing counts in the frame.
            window.Pacing.AtFrameStart();
            window.UpdateView();
            // Turns one unit before the end, so a position that rounding leaves just short of
            // MaxScroll still reverses.
            if (scroll.ScrollY >= scroll.MaxScroll - 1) step = -14f;
            else if (scroll.ScrollY <= 0) step = 14f;
            // The wheel is aimed at the middle of the scroll area and goes in as input, so the
            // frame time includes the input handling that setting ScrollY would bypass.
            var r = scroll.WorldRect;
            shell.Frame(DesktopHost.FrameSeconds, [new Wheel(r.CenterX, r.CenterY, step)]);
            if (i >= 0) logic[i] = sw.Elapsed.TotalMilliseconds;
            double before = 0;
            // The callback reads the clock when the draw calls are done; the reading after Draw
            // returns adds showing the frame.
            window.Draw(shell, _ => before = sw.Elapsed.TotalMilliseconds);
            if (i >= 0) { times[i] = sw.Elapsed.TotalMilliseconds; work[i] = before; }
            if (window.CloseRequested) break;
        }
        return new Stats(times, work, logic);
    }

    /// <summary>
    /// Parks and Places are indexed by the same card number, so their entries pair up by position;
    /// keep both the same length and in the same order.
    /// </summary>
    static readonly string[] Parks = ["소래 야구장", "잠실 야구장", "수원 야구장", "문학 야구장", "목동 야구장"];
    static readonly string[] Places = ["인천광역시 남동구", "서울특별시 송파구", "경기도 수원시", "인천광역시 미추홀구", "서울특별시 양천구"];

    /// <summary>A page like a match list: app bar, then the scroll column of cards.</summary>
    public static Widget Build(Shell shell)
    {
        var root = Kit.Page("BenchScene");
        var scroll = Kit.ScrollPage(root, "_scroll", Theme.AppBarHeight, Screen.CanvasHeight);
        Kit.AppBar(root, "매치 찾기", null); // after the column, so it stays on top
        for (int i = 0; i < CardCount; i++) MatchLikeCard(scroll.Content, i);
        return root;
    }

    static void MatchLikeCard(Widget parent, int i)
    {
        var card = Kit.Card(parent, "_card" + i, new Rect(Theme.Margin, 0, Screen.CanvasWidth - 2 * Theme.Margin, 128));
        // Parts on the right are placed back from this width, so they follow the card when the
        // canvas or the margin changes.
        float w = card.Rect.W;
        // All the card's contents are worked out from i, so each run draws the same page. Card 10
        // gets day 25, weekday index 3, hour 02 and minute 50.
        var day = 23 + i % 8;
        Kit.Label(card, "_date", new Rect(16, 14, w - 120, 20), $"12월 {day}일 ({"월화수목금토일"[i % 7]}) 오후 {1 + i % 9:00}:{i % 12 * 5:00}",
            Theme.SmallSize, Theme.SecondaryGrey);
        Kit.Label(card, "_park", new Rect(16, 36, w - 120, 24), Parks[i % Parks.Length], Theme.HeadingSize, Theme.TextGrey, bold: true);
        Kit.Label(card, "_place", new Rect(16, 60, w - 120, 18), Places[i % Places.Length], Theme.SmallSize, Theme.SecondaryGrey);
        // Each third card, starting with card 0, takes the warning colours and the other text, so
        // both looks are drawn while scrolling.
        var state = card.Add(new Panel("_state", new Rect(w - 76, 14, 60, 24), i % 3 == 0 ? Theme.Warning : Theme.AccentSoft) { Radius = 12 });
        Kit.Label(state, "_stateText", new Rect(0, 0, 60, 24), i % 3 == 0 ? "마감임박" : "모집중", Theme.TinySize,
            i % 3 == 0 ? Colour.White : Theme.Accent, bold: true, align: TextAlign.Center);
        Kit.Divider(card, 88, 16, w - 32);
        card.Add(new Image("_fee", new Rect(16, 99, 18, 18), Pictures.Won) { PictureTint = Theme.SecondaryGrey });
        // Fees run from 10,000 on the first card to 59,000 on the last, so the labels differ from
        // card to card.
        Kit.Label(card, "_feeText", new Rect(38, 96, 90, 24), $"{10000 + i * 1000:#,###0}원", Theme.BodySize, Theme.TextGrey);
        // Counts go from 9 to 18 and start again at each tenth card, never passing the 18 shown
        // beside them.
        Kit.Label(card, "_count", new Rect(130, 96, 80, 24), $"{9 + i % 10}/18명", Theme.BodySize, Theme.Accent, bold: true);
        // The pictures are 26 wide but set 22 apart, so each covers 4 of the one before; the last
        // ends 14 short of the card's right edge. The remainder wraps the picture number round
        // within ProfileCount.
        for (int p = 0; p < 3; p++)
            card.Add(new Image("_player" + p, new Rect(w - 84 + p * 22, 96, 26, 26), Pictures.Profile((i + p) % Pictures.ProfileCount)));
    }
}
