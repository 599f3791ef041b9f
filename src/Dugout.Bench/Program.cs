/*
 * Turns a command line into one benchmark run and its exit code. Main answers help first, then
 * hands the two server verbs over with their arguments untouched, because those take the server's
 * settings. Other commands go through the app's settings, the state folders and the log file
 * before the switch picks a benchmark. Failures on that second path end as one line on the error
 * stream and a non-zero code.
 */
using Dugout.Desktop;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Server;

namespace Dugout.Bench;

/// <summary>
/// The benchmark commands, each printing its figures beside a floor or ceiling measured in the same
/// run. They take the app's settings (window scale, font, state folder) as the app does.
/// </summary>
public static class Program
{
    /// <summary>
    /// Kept in step with the switch in Main by hand; also appended to the errors for a missing or
    /// unknown command.
    /// </summary>
    public const string Usage = """
        usage: Dugout.Bench [settings] COMMAND
          bench-ui [--frames N] [--sizes 10000,100000] [--history 1000000,10000|0] [--app-only] [--keep] [--no-pacing] [--slow-frames] [--screenshot FILE]
                                  the app's own path over generated matches in the window, then a scrolled column of cards
          bench-match [--sizes 10000,100000] [--runs N] [--frames N]
                                  the match detail screen over many stored players, then its diamond in the window
          bench-data [SIZES]      time whole-node reads and the filter pass (SIZES like 1000,10000,100000)
          bench-auth              the password hashing of sign-in
          bench-claim [N]         N players (20) race for one position, each with a connection of their own, on a scratch file
          bench-claim --join FILE MATCH SLOT USER[,USER...]
                                  join a race on FILE: print "ready", claim once a line arrives on the input
          bench-start [--history TOTAL,UPCOMING]
                                  the bytes the app downloads at its start over HTTP, years of matches against only the upcoming
          bench-server [--seconds N] [--clients N] [--postgres URL] [--sqlite3 CMD] [--pgbench CMD] [--loads reads,writes,mixed,idle-streams,streams]
                                  the server in a process of its own under load, beside the ceilings measured in the same run
        settings: as the app's (--scale X --font FILE --stateDir DIR ...; see README.md)
        """;

    /// <summary>
    /// Returns 0 for help, 2 for a bad setting or command, 1 for a failure while running, otherwise
    /// what the benchmark returned.
    /// </summary>
    public static int Main(string[] args)
    {
        var list = args.ToList();
        // Matches anywhere in the arguments, so "bench-server --help" prints the usage and starts
        // no server.
        if (list.Contains("--help") || list.Contains("-h")) { Console.WriteLine(Usage); return 0; }
        // the server's benchmark takes the server's settings, not the app's
        if (list.Count > 0 && list[0] == ServerBench.Verb) return ServerBench.RunAsync(list.Skip(1).ToList()).GetAwaiter().GetResult();
        // Not in the usage: ServerBench starts this executable again with this verb to measure its
        // framework ceiling.
        if (list.Count > 0 && list[0] == ServerBench.CeilingVerb) return Ceiling(list.Skip(1).ToList());
        try
        {
            Settings settings;
            // The code after this reads list[0] as the command, so it relies on Load taking the
            // settings it recognises out of the list.
            try { settings = Settings.Load(list); }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or IOException)
            {
                // Rethrown as a StartupException to exit with 2; a FormatException or IOException
                // left alone would reach the last handler and exit with 1.
                throw new StartupException($"bad setting: {e.Message}", 2);
            }
            // Checked only after Load, since arguments holding nothing but settings leave no
            // command either.
            if (list.Count == 0) throw new StartupException("no command given\n" + Usage, 2);
            PrivateFiles.CreateStateFolders(settings);
            Log.OpenFile(Path.Combine(settings.ProfileDir, "dugout.log"));
            var rest = list.Skip(1).ToList();
            return list[0] switch
            {
                "bench-ui" => BenchUi.Run(settings, rest),
                BenchMatch.Verb => BenchMatch.Run(settings, rest),
                DataBench.Verb => DataBench.Run(rest, Console.Out),
                AuthBench.Verb => AuthBench.Run(Console.Out),
                ClaimBench.Verb => ClaimBench.Run([.. rest], Console.Out),
                ServerStartBench.Verb => ServerStartBench.RunAsync(rest).GetAwaiter().GetResult(),
                _ => throw new StartupException($"unknown command \"{list[0]}\"\n{Usage}", 2),
            };
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine("bench: " + e.Message);
            return e.ExitCode;
        }
        catch (Exception e) when (e is FormatException or TreeDatabaseException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("bench: error: " + e.Message);
            return 1;
        }
    }

    /// <summary>The fixed-answer host of bench-server's framework ceiling, on the server's settings (its port).</summary>
    static int Ceiling(List<string> args)
    {
        ServerSettings settings;
        // Main calls this outside its own try, so a bad setting is reported here, with the same
        // code 2.
        try { settings = ServerSettings.Load(args); }
        catch (FormatException e) { Console.Error.WriteLine("bench: " + e.Message); return 2; }
        // Blocks while the host serves; ServerBench normally ends the process by killing it.
        ServerApp.RunFixedAsync(settings, ServerBench.FixedBody).GetAwaiter().GetResult();
        return 0;
    }
}
