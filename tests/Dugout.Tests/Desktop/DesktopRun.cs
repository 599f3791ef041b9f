using System.Collections.Concurrent;
using System.Diagnostics;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Desktop;

/// <summary>A test that needs programs of the machine; it is skipped, saying which, when one is missing.</summary>
public sealed class NeedsProgramsFactAttribute : FactAttribute
{
    public NeedsProgramsFactAttribute(params string[] programs)
    {
        var missing = programs.Where(p => DesktopRun.Which(p) == null).ToList();
        if (missing.Count > 0) Skip = "needs " + string.Join(", ", missing) + " (./test.sh installs them where it may)";
    }
}

/// <summary>A table of cases that needs programs of the machine; skipped, saying which, when one is missing.</summary>
public sealed class NeedsProgramsTheoryAttribute : TheoryAttribute
{
    public NeedsProgramsTheoryAttribute(params string[] programs)
    {
        var missing = programs.Where(p => DesktopRun.Which(p) == null).ToList();
        if (missing.Count > 0) Skip = "needs " + string.Join(", ", missing) + " (./test.sh installs them where it may)";
    }
}

/// <summary>
/// The real app as a process: its own state folder, a virtual screen of its own (Xvfb) and, when a
/// test gives one, a private session bus. Every process it starts is ended when it is disposed;
/// every wait is bounded.
/// </summary>
public sealed class DesktopRun : IDisposable
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    readonly List<Process> _started = new();
    readonly TempFolder _folder = new();
    public string StateDir => _folder.Path;
    public string Display { get; private set; } = "";
    public Dictionary<string, string?> Environment { get; } = new();
    /// <summary>Everything the app wrote, line by line.</summary>
    public ConcurrentQueue<string> Output { get; } = new();

    public static string? Which(string program) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    public static string DesktopDll => typeof(Dugout.Desktop.Program).Assembly.Location;

    public DesktopRun()
    {
        Environment["DUGOUT_STATE_DIR"] = StateDir;
        Environment["DUGOUT_SETTINGS"] = Path.Combine(StateDir, "settings.json");
        Environment["DUGOUT_ENDPOINT"] = null;
        Environment["DUGOUT_PROFILE"] = null;
        Environment["DUGOUT_CLOCK"] = null;
        // nothing of the developer's desktop session leaks into a run
        Environment["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=" + Path.Combine(StateDir, "no-bus");
    }

    /// <summary>Starts a virtual screen of its own and points the app at it.</summary>
    public void StartScreen()
    {
        var xvfb = Start("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"], redirect: true);
        var line = ReadLine(xvfb, TimeSpan.FromSeconds(15)) ?? throw new InvalidOperationException("Xvfb did not report its display");
        Display = ":" + line.Trim();
        Environment["DISPLAY"] = Display;
        Environment["WAYLAND_DISPLAY"] = null;
    }

    /// <summary>Runs the app with <paramref name="args"/> to its end (a data command).</summary>
    public void RunCommand(params string[] args)
    {
        var p = Start("dotnet", [DesktopDll, .. args], redirect: true);
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Bound)) throw new TimeoutException("dugout " + string.Join(' ', args) + " did not finish");
        if (p.ExitCode != 0) throw new InvalidOperationException($"dugout {string.Join(' ', args)} failed: {output.Result}{errors.Result}");
    }

    /// <summary>Starts the app on a script; its output lines collect in <see cref="Output"/>.</summary>
    public Process StartScript(string scriptText)
    {
        var script = Path.Combine(StateDir, "run.script");
        File.WriteAllText(script, scriptText);
        var p = Start("dotnet", [DesktopDll, "--script", script], redirect: true);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) Output.Enqueue(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Output.Enqueue(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Waits until the app has printed a line containing <paramref name="text"/>; false once it has ended without.</summary>
    public bool WaitForOutput(Process app, string text, TimeSpan? within = null)
    {
        var until = DateTime.UtcNow + (within ?? Bound);
        while (DateTime.UtcNow < until)
        {
            if (Output.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
            if (app.HasExited) { app.WaitForExit(); return Output.Any(l => l.Contains(text, StringComparison.Ordinal)); }
            Thread.Sleep(50);
        }
        return false;
    }

    public int WaitForExit(Process p, TimeSpan? within = null)
    {
        if (!p.WaitForExit(within ?? Bound)) throw new TimeoutException("the app did not finish its script:\n" + string.Join('\n', Output));
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>Runs a program to its end with this run's environment; returns its output.</summary>
    public string Run(string program, params string[] args)
    {
        var p = Start(program, args, redirect: true);
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20))) throw new TimeoutException(program + " did not finish");
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)}: {errors.Result}");
        return output.Result;
    }

    public Process Start(string program, string[] args, bool redirect)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = redirect,
            RedirectStandardError = redirect,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Environment)
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + program);
        _started.Add(p);
        return p;
    }

    static string? ReadLine(Process p, TimeSpan within)
    {
        var task = p.StandardOutput.ReadLineAsync();
        return task.Wait(within) ? task.Result : null;
    }

    public void Dispose()
    {
        // the last started first: the app before its screen and its bus
        for (int i = _started.Count - 1; i >= 0; i--)
        {
            var p = _started[i];
            try { if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); } } catch (InvalidOperationException) { }
            p.Dispose();
        }
        _folder.Dispose();
    }
}
