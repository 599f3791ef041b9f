namespace Dugout.Platform.Headless;

/// <summary>
/// The command that starts a second copy of the running app on a script: the same program, and the
/// app's assembly only when that program is the runtime's own host (<c>dotnet Dugout.Desktop.dll</c>).
/// Started through its own executable, the assembly is already the program, and passing it again
/// would reach the app as an argument it does not know.
/// </summary>
public static class CompanionCommand
{
    /// <summary>The program and its arguments, from the running process's path and its entry assembly.</summary>
    public static (string Program, List<string> Arguments) For(string processPath, string entry, string script, IEnumerable<string> args)
    {
        var arguments = new List<string>();
        if (IsRuntimeHost(processPath) && entry.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) arguments.Add(entry);
        arguments.Add("--script");
        arguments.Add(script);
        arguments.AddRange(args);
        return (processPath, arguments);
    }

    static bool IsRuntimeHost(string processPath) =>
        Path.GetFileNameWithoutExtension(processPath).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
}
