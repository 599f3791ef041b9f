using System.Diagnostics;

namespace Dugout.Tests;

/// <summary>The app's executable in a process of its own, on a state folder of the test's.</summary>
public static class AppProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Dugout.Desktop.dll");

    /// <summary>The server's executable, beside the app's.</summary>
    public static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Dugout.Server.dll");

    /// <summary>The benchmark commands' executable, beside the app's.</summary>
    public static string BenchDll => Path.Combine(AppContext.BaseDirectory, "Dugout.Bench.dll");

    /// <summary>Runs the app (or <paramref name="dll"/>) with <paramref name="args"/>; <paramref name="shellPrefix"/> (e.g. "umask 022;") runs before it in a shell.</summary>
    public static (int Code, string Output, string Error) Run(string stateDir, string[] args, string? shellPrefix = null, int timeoutSeconds = 60, string? dll = null)
    {
        dll ??= Dll;
        ProcessStartInfo psi;
        if (shellPrefix == null)
        {
            psi = new ProcessStartInfo("dotnet");
            psi.ArgumentList.Add(dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
        }
        else
        {
            psi = new ProcessStartInfo("bash");
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(shellPrefix + " exec dotnet \"$0\" \"$@\"");
            psi.ArgumentList.Add(dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
        }
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.Environment["DUGOUT_STATE_DIR"] = stateDir;
        psi.Environment["DUGOUT_SETTINGS"] = Path.Combine(stateDir + ".no-settings.json");
        psi.Environment.Remove("DUGOUT_ENDPOINT");
        psi.Environment.Remove("DUGOUT_PROFILE");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000)) { p.Kill(true); throw new TimeoutException($"the app did not finish: {string.Join(' ', args)}"); }
        return (p.ExitCode, output.Result, error.Result);
    }
}
