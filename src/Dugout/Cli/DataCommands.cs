using Dugout.Platform;

namespace Dugout.Cli;

/// <summary>The executable's data commands: db get/patch/export/import-parks, seed-demo, bench-data.</summary>
public static class DataCommands
{
    public static readonly string[] Verbs = ["db", "seed-demo", "bench-data"];

    /// <summary>Runs a data command; returns the process exit code.</summary>
    public static int Run(string[] args, Settings settings)
    {
        Console.Error.WriteLine("data commands are not built yet");
        return 2;
    }
}
