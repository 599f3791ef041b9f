using Dugout.Platform;
using Dugout.Platform.Headless;
using Dugout.Platform.UI;

namespace Dugout.Desktop;

/// <summary>
/// Runs script steps in the real window: each step's frames are real frames, drawn; clicks go
/// through the same hit testing as the mouse. The window's own input is not mixed in until a
/// script asks for it (<see cref="UseWindowInput"/>).
/// </summary>
public sealed class DesktopHost : IScriptHost
{
    public const float FrameSeconds = 1f / 60f;

    readonly AppWindow _window;
    readonly List<InputEvent> _queue = new();
    bool _windowInput;

    public Shell Shell { get; }
    public AppClock Clock { get; }

    public DesktopHost(AppWindow window, Shell shell)
    {
        _window = window;
        Shell = shell;
        Clock = shell.Services.Clock as AppClock ?? throw new ArgumentException("the script driver needs an AppClock");
    }

    public void Enqueue(InputEvent e) => _queue.Add(e);

    public void StepFrame()
    {
        if (_window.CloseRequested) throw new StartupException("the window was closed before the script finished");
        _window.UpdateView();
        var events = _windowInput ? _window.Input.Collect(_window.View) : new List<InputEvent>();
        events.AddRange(_queue);
        _queue.Clear();
        if (Clock.Frozen) Clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
        Shell.Frame(FrameSeconds, events);
        _window.Draw(Shell);
    }

    public void Screenshot(string path) => _window.Screenshot(Shell, path);

    public void UseWindowInput()
    {
        _windowInput = true;
        // what came before this step is not the script's: start from an empty queue
        _window.Input.Collect(_window.View);
    }

    /// <summary>How long a companion copy may run before it counts as failed.</summary>
    public static readonly TimeSpan CompanionTimeout = TimeSpan.FromMinutes(4);

    /// <summary>
    /// Starts this executable again (the same runtime, the same environment, so the same state folder
    /// and display) with <c>--script</c> and the extra arguments, and waits for it. Its output is
    /// passed through, each line marked as the companion's.
    /// </summary>
    public int RunCompanion(string script, IReadOnlyList<string> args)
    {
        var exe = Environment.ProcessPath ?? throw new NotSupportedException("cannot tell which executable is running");
        var psi = new System.Diagnostics.ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        var entry = Environment.GetCommandLineArgs()[0];
        if (entry.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) psi.ArgumentList.Add(entry);
        psi.ArgumentList.Add("--script");
        psi.ArgumentList.Add(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi) ?? throw new NotSupportedException("the companion copy did not start");
        p.OutputDataReceived += (_, e) => { if (e.Data != null) Console.WriteLine("  companion| " + e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("  companion| " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(CompanionTimeout))
        {
            p.Kill(entireProcessTree: true);
            return 124;
        }
        p.WaitForExit();
        return p.ExitCode;
    }
}
