/*
 * Parses the command line, runs one job and returns the process exit code. Main answers help,
 * version and the icon verb first, then loads settings, prepares the state folders and log, and
 * either hands over to a data command or opens the app. RunApp opens the window before the store,
 * then takes one of three paths: a script, a screenshot, or the interactive frame loop. A store
 * that cannot be opened ends a script or screenshot run with an error, while an interactive run
 * shows the failure in the same window. Errors travel up as exceptions, and Main maps them to
 * messages and codes.
 */
using Dugout.Cli;
using Dugout.Desktop.Window;
using Dugout.Platform;
using Dugout.Platform.Headless;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Desktop;

public static class Program
{
    const string Usage =
        "usage: Dugout.Desktop [settings] [--script FILE] [--screenshot FILE [--scene N] [--frames N]] | --version\n" +
        "       Dugout.Desktop [settings] db get PATH | db ... | seed-demo | calendar ...\n" +
        "settings: --endpoint X --profile NAME --scale X --font FILE --clock X --culture X --webClientId X --stateDir DIR\n" +
        "          (also DUGOUT_* environment variables and a settings.json file; see README.md)";

    /// <summary>
    /// Script and Screenshot are never both set, which ParseOptions enforces; both null means an
    /// interactive run. Scene and Frames are read only for a screenshot.
    /// </summary>
    sealed record Options(string? Script, string? Screenshot, int? Scene, int Frames);

    public static int Main(string[] args)
    {
        try
        {
            var list = args.ToList();
            if (list.Contains("--help") || list.Contains("-h")) { Console.WriteLine(Usage); return 0; }
            if (list.Contains("--version")) { Console.WriteLine("dugout " + AppVersion.Text); return 0; }
            // Handled before settings are loaded, so this verb creates no state folders and opens
            // no log, and it must be the very first argument.
            if (list.Count > 0 && list[0] == Window.IconFiles.Verb) return Window.IconFiles.Run(list.Skip(1).ToList());
            Settings settings;
            // The same list goes on to the verb check and ParseOptions, which rejects any flag it
            // does not know, so settings flags have to be gone from it after this call.
            try { settings = Settings.Load(list); }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or IOException)
            {
                throw new StartupException($"bad setting: {e.Message}", 2);
            }
            // A failure here is only reported and the run goes on. This comes before the log is
            // opened because the log file lies in the profile folder.
            try { PrivateFiles.CreateStateFolders(settings); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"dugout: the state folder {settings.StateDir} cannot be made: {e.Message}");
            }
            Log.OpenFile(Path.Combine(settings.ProfileDir, "dugout.log"));
            if (list.Count > 0 && DataCommands.Verbs.Contains(list[0]))
            {
                // a command prints its own errors once; the log keeps its lines in the file
                Log.ToStderr = false;
                return DataCommands.Run(list.ToArray(), settings);
            }
            return RunApp(settings, ParseOptions(list));
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine("dugout: " + e.Message);
            return e.ExitCode;
        }
        catch (ScriptFailure e)
        {
            Console.Error.WriteLine("dugout: script step failed: " + e.Message);
            return 1;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"dugout: stopped by an unexpected error: {e.GetType().Name}: {e.Message}");
            // the trace goes to the log file only
            var toStderr = Log.ToStderr;
            // The user has already had the one-line message, so stderr is muted just for the trace
            // and then put back as it was.
            Log.ToStderr = false;
            Log.Error(e.ToString());
            Log.ToStderr = toStderr;
            return 1;
        }
    }

    static Options ParseOptions(List<string> args)
    {
        string? script = null, shot = null;
        int? scene = null;
        int frames = 30;
        for (int i = 0; i < args.Count; i++)
        {
            // Moves the loop's own index, so a value is not read again as an argument: with
            // "--frames 5" at i = 0 it returns "5" and leaves i at 1, and the loop goes on at 2.
            // The error is built before the move, so it names the flag.
            string Next()
            {
                if (i + 1 >= args.Count) throw new StartupException($"{args[i]} needs a value\n{Usage}", 2);
                return args[++i];
            }
            switch (args[i])
            {
                case "--script": script = Next(); break;
                case "--screenshot": shot = Next(); break;
                case "--scene":
                    // Only a negative or non-numeric index is refused here; the upper end is
                    // checked by HasScene once the shell exists.
                    scene = int.TryParse(Next(), out var s) && s >= 0 ? s : throw new StartupException("--scene needs a scene index (0 to 20)", 2);
                    break;
                case "--frames":
                    frames = int.TryParse(Next(), out var f) && f > 0 ? f : throw new StartupException("--frames needs a positive number", 2);
                    break;
                default: throw new StartupException($"unknown argument \"{args[i]}\"\n{Usage}", 2);
            }
        }
        if (script != null && shot != null) throw new StartupException("use either --script or --screenshot, not both", 2);
        if (script != null && !File.Exists(script)) throw new StartupException($"the script \"{script}\" does not exist", 2);
        // a malformed step fails before any window opens
        if (script != null) ScriptRunner.Parse(File.ReadAllLines(script));
        return new Options(script, shot, scene, frames);
    }

    static int RunApp(Settings settings, Options o)
    {
        WarmUp.InBackground();
        // Declared before the services' using, so it is disposed after them: the store closes
        // while the window still exists, on exceptions too.
        using var window = AppWindow.Open(settings);
        Services services;
        bool interactive = o.Script == null && o.Screenshot == null;
        // the tree opens off the UI thread while the splash is drawn
        try { services = AppServices.Create(settings, new SdlClipboard(), AppIcon.Render(), openInBackground: true); }
        catch (TreeDatabaseException e) when (interactive) { return RunFailure(window, settings, e); }
        catch (TreeDatabaseException e) { throw new StartupException(e.Message, 1); }
        // closing the store lets the writes sent finish and leaves the marker of a clean close
        using var closing = services;
        // Null when the database is of another type; then there is no opening to wait for or to
        // watch.
        var opening = services.Database as OpeningTreeDatabase;
        if (!interactive && opening != null)
        {
            // a script or a screenshot starts from an opened store, or says why there is none
            try { opening.Opened.GetAwaiter().GetResult(); }
            catch (TreeDatabaseException e) { throw new StartupException(e.Message, 1); }
        }
        var shell = new Shell(services);
        DugoutApp.Configure(shell);

        if (o.Script != null)
        {
            var host = new DesktopHost(window, shell);
            Console.WriteLine($"script {o.Script}");
            new ScriptRunner(host) { Echo = Console.Out }.RunFile(o.Script);
            Console.WriteLine("script passed");
            shell.Quit();
            return 0;
        }
        if (o.Screenshot != null)
        {
            var host = new DesktopHost(window, shell);
            if (o.Scene is int n)
            {
                if (!shell.HasScene(n)) throw new StartupException($"there is no scene {n} (0 to {Core.SceneIndex.Count - 1})", 2);
                shell.LoadScene(n);
            }
            // Without a scene index the frames run on whatever the shell shows after Configure.
            for (int i = 0; i < o.Frames; i++) host.StepFrame();
            host.Screenshot(o.Screenshot);
            Console.WriteLine($"saved {o.Screenshot}");
            shell.Quit();
            return 0;
        }
        // The store may still be opening here, so a failure can surface in mid-loop; the loop then
        // stops and the failure is checked before the result is used.
        int result = Loop(window, shell, opening);
        // the store could not be opened after all: say so in the window instead
        if (opening?.OpenFailure is { } failure) return RunFailure(window, settings, failure);
        return result;
    }

    /// <summary>The data cannot be opened: say so in the window, and quit when the user has read it.</summary>
    static int RunFailure(AppWindow window, Settings settings, TreeDatabaseException e)
    {
        Log.Error(e.Message);
        var fallback = AppServices.CreateWithoutData(settings, new SdlClipboard());
        var failed = new Shell(fallback);
        DugoutApp.ConfigureFailure(failed, e.Message);
        // No opening store is passed, so the stop condition stays false and this loop is not ended
        // by the failure it is showing.
        var code = Loop(window, failed);
        // Closing the failure screen normally gives 0, which becomes 1 so that the caller still
        // sees a failed run; other codes pass through.
        return code == 0 ? 1 : code;
    }

    /// <summary>The frame loop until the window closes or the app quits, or the store it waited for fails to open.</summary>
    static int Loop(AppWindow window, Shell shell, OpeningTreeDatabase? opening = null) =>
        new FrameLoop(window, shell).Run(stopWhen: () => opening?.OpenFailure != null);
}
