/*
 * Times entry into the match detail screen over seeded scratch databases, then measures frames of
 * that screen in a real window. Run parses the options, seeds one file per size in a temporary
 * folder, and has MatchBench take first entries, repeated entries and a whole-subtree read before
 * it prints that size's report. Frames comes after the loop, on the first size's file, while the
 * folder still exists. The "met" verdicts are only printed and do not change the exit code.
 */
using System.Diagnostics;
using Dugout.Core;
using Dugout.Desktop;
using Dugout.Desktop.Drawing;
using Dugout.Desktop.Window;
using Dugout.Match.Detail;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Bench;

/// <summary>
/// The match detail benchmark: for embedded files of 10,000 and 100,000 stored players, the time
/// from entering the screen until every stage is done, beside one read of the whole users subtree;
/// then, in the real window, the frame time while the diamond is shown (and the first frame that
/// draws the field).
/// </summary>
public static class BenchMatch
{
    public const string Verb = "bench-match";

    public static int Run(Settings settings, IReadOnlyList<string> args)
    {
        int[] sizes = [10_000, 100_000];
        int frames = 600, runs = 10;
        // Options may come in any order. A value that fails its check falls through to the throw,
        // so "--frames 0" is reported as an unknown argument "--frames".
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Count && int.TryParse(args[i + 1], out var n) && n > 0) { frames = n; i++; }
            else if (args[i] == "--runs" && i + 1 < args.Count && int.TryParse(args[i + 1], out var r) && r > 0) { runs = r; i++; }
            else if (args[i] == "--sizes" && i + 1 < args.Count) sizes = args[++i].Split(',').Select(int.Parse).ToArray();
            else throw new StartupException($"{Verb}: unknown argument \"{args[i]}\" ({Verb} [--sizes 10000,100000] [--runs N] [--frames N])");
        }
        // The log switch is shared state: its old value is kept here and put back in the finally,
        // even when a size fails.
        var prevStderr = Log.ToStderr;
        Log.ToStderr = false;
        var dir = Path.Combine(Path.GetTempPath(), "dugout-bench-match-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            string? windowFile = null;
            foreach (var size in sizes)
            {
                var file = Path.Combine(dir, $"players-{size}.db");
                var seeding = Stopwatch.StartNew();
                // The seeding connection is closed before the measurements open theirs, so they
                // start from a finished file.
                using (var db = SqliteTreeDatabase.Open(file)) MatchBench.Seed(db, size);
                Func<ITreeDatabase> open = () => SqliteTreeDatabase.Open(file);
                using (var warm = SqliteTreeDatabase.Open(file)) MatchBench.EnterTimes(MatchBench.Start(warm), 2); // the code paths, the file's pages
                // Takes the factory, not an open database, so that entries can be measured on
                // connections opened for them.
                var cold = MatchBench.ColdEnterTimes(open, runs);
                List<double> again;
                using (var db = SqliteTreeDatabase.Open(file))
                {
                    var host = MatchBench.Start(db);
                    // This entry's time is dropped: it makes the ones timed next on the same host
                    // repeat visits.
                    MatchBench.EnterTimes(host, 1);
                    again = MatchBench.EnterTimes(host, runs);
                }
                var whole = MatchBench.WholeUsersRead(open, 3);
                // Kept in a variable because it is both printed and judged; exactly 300 ms still
                // counts as met.
                var p95 = MatchBench.Percentile(cold, 0.95);
                Console.WriteLine($"{Verb}: {size:#,###} stored players on the embedded file (seeded in {seeding.Elapsed.TotalSeconds:0.0} s), {runs} entries each");
                Console.WriteLine($"  enter to every stage done, first visit on a fresh connection  median {MatchBench.Median(cold):0.0} ms  p95 {p95:0.0} ms  max {cold.Max():0.0} ms   (target: within 300 ms; {(p95 <= 300 ? "met" : "NOT met")})");
                Console.WriteLine($"  entering again (the store's kept snapshots answer)           median {MatchBench.Median(again):0.0} ms  p95 {MatchBench.Percentile(again, 0.95):0.0} ms");
                Console.WriteLine($"  for comparison, one read of the whole users subtree on a fresh connection: {whole:0.0} ms (the screen reads the host's and the 18 participants' nodes instead)");
                // Keeps the first size's file only: with the default sizes the window shows the
                // 10,000-player one.
                windowFile ??= file;
            }
            if (windowFile != null) Frames(settings, windowFile, frames);
        }
        finally
        {
            Log.ToStderr = prevStderr;
            // Pooled connections can hold the file open after Dispose, which would make the delete
            // below fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>Frame times in the window with the detail screen scrolled to the diamond.</summary>
    static void Frames(Settings settings, string file, int frames)
    {
        var art = Stopwatch.StartNew();
        // The field's width is the canvas less both margins; its height picks the picture size to
        // render.
        int artPx = PictureImages.StretchedBucket(Diamond.Height(Screen.CanvasWidth - 2 * Theme.Margin));
        PictureArt.Render(Pictures.Field, artPx);
        var artMs = art.Elapsed.TotalMilliseconds;
        using var window = AppWindow.Open(settings);
        using var db = SqliteTreeDatabase.Open(file);
        var host = MatchBench.Start(db);
        var shell = host.Shell;
        shell.LoadScene(SceneIndex.MatchDetail);
        FifthSceneManager? m = null;
        var until = Stopwatch.StartNew();
        // A missing manager also fails the pattern, so frames run until one exists with
        // isCheckDate set, or for 30 seconds at most.
        while (m is not { isCheckDate: true } && until.Elapsed < TimeSpan.FromSeconds(30))
        {
            shell.Frame(DesktopHost.FrameSeconds);
            m = shell.FindBehaviours<FifthSceneManager>().FirstOrDefault(x => !x.Destroyed);
        }
        var scroll = (ScrollRect)shell.Root.Find("_scroll")!;
        var field = shell.Root.Find("_fieldA")!;
        // The field's Y is relative to its parent, so both are added; a parent at 500 and a field
        // at 60 scroll to 520, leaving 40 above the field.
        scroll.ScrollY = field.Parent!.Rect.Y + field.Rect.Y - 40;
        var sw = new Stopwatch();
        window.UpdateView();
        // Started after UpdateView, so the first-frame figure covers the shell frame and the draw,
        // while the loop's figures include UpdateView too.
        sw.Start();
        shell.Frame(DesktopHost.FrameSeconds);
        window.Draw(shell);
        var first = sw.Elapsed.TotalMilliseconds;
        var times = new List<double>(frames);
        var logic = new List<double>(frames);
        var work = new List<double>(frames);
        // The 30 negative rounds warm up and are not recorded. Closing the window ends the loop
        // early, which is why the report prints times.Count.
        for (int i = -30; i < frames && !window.CloseRequested; i++)
        {
            sw.Restart();
            window.UpdateView();
            shell.Frame(DesktopHost.FrameSeconds);
            var shellDone = sw.Elapsed.TotalMilliseconds;
            double drawn = 0;
            // The callback's reading still counts from the start of the frame, so drawn includes
            // the shell's share, and the full time adds showing the frame.
            window.Draw(shell, _ => drawn = sw.Elapsed.TotalMilliseconds);
            if (i < 0) continue;
            times.Add(sw.Elapsed.TotalMilliseconds);
            logic.Add(shellDone);
            work.Add(drawn);
        }
        // team B's field too: the second diamond is the same drawing
        Console.WriteLine($"{Verb}: the diamond shown in the window, {times.Count} frames at {Screen.Width}x{Screen.Height} px");
        Console.WriteLine($"  first frame with the field   {first:0.0} ms (the field drawing itself takes {artMs:0} ms at {artPx} px; the window starts it on a worker thread as it opens, which this benchmark, drawing it at once, waits for)");
        var p99 = MatchBench.Percentile(times, 0.99);
        Console.WriteLine($"  of which     shell frame (input, behaviours, layout) mean {logic.Average():0.00} ms; with the draw calls mean {work.Average():0.00} ms; the rest is showing the frame in the window");
        Console.WriteLine($"  frame time   mean {times.Average():0.00} ms  p50 {MatchBench.Percentile(times, 0.5):0.00}  p95 {MatchBench.Percentile(times, 0.95):0.00}  p99 {p99:0.00}  max {times.Max():0.00}   (target: steady 60 fps = 16.7 ms; {(p99 <= 16.7 ? "met" : "NOT met")})");
    }
}
