using System.Diagnostics;
using System.Globalization;
using Dugout.Platform;
using Dugout.Platform.Headless;
using Dugout.Platform.UI;
using Dugout.Desktop.Window;

namespace Dugout.Desktop;

/// <summary>
/// Runs script steps in the real window: each step's frames are real frames, drawn; clicks go
/// through the same hit testing as the mouse. The window's own input is not mixed in until a
/// script asks for it (<see cref="UseWindowInput"/>) or a "press" step clicks through the window system.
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

    // what the window delivered while a press step waits for its click; null otherwise
    List<InputEvent>? _fromWindow;

    // a compose step's text waits in the window's queue for the next frame
    bool _textPushed;

    // script frames run at the window's pace, 60 a second, so a step's seconds are seconds for the rest of the machine too
    readonly Stopwatch _pace = Stopwatch.StartNew();
    double _nextFrame;

    void Pace()
    {
        double now = _pace.Elapsed.TotalSeconds;
        if (_nextFrame > now) Thread.Sleep(TimeSpan.FromSeconds(_nextFrame - now));
        _nextFrame = Math.Max(_nextFrame + FrameSeconds, now);
    }

    public void StepFrame()
    {
        if (_window.CloseRequested) throw new StartupException("the window was closed before the script finished");
        Pace();
        _window.Pacing.AtFrameStart();
        _window.UpdateView();
        // the window's queue is read every frame; its input reaches the app only when the script asks
        var events = _window.Input.Collect(_window.View);
        if (_textPushed)
        {
            _window.Input.ReleasePushed();
            _textPushed = false;
            if (!_windowInput) events = events.Where(e => e is Composition or TextTyped).ToList();
        }
        else if (!_windowInput) events.Clear();
        _fromWindow?.AddRange(events);
        events.AddRange(_queue);
        _queue.Clear();
        if (Clock.Frozen) Clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
        Shell.Frame(FrameSeconds, events);
        _window.Draw(Shell);
    }

    public void Screenshot(string path) => _window.Screenshot(Shell, path);

    /// <summary>Composes through the window's own text input, as an input method would.</summary>
    public void Compose(string text)
    {
        _window.Input.PushComposition(text);
        _textPushed = true;
        StepFrame();
    }

    public void Paste() => Enqueue(new Paste(SdlClipboard.GetText()));

    /// <summary>Moves the X pointer over the point and presses and releases its left button (xdotool).</summary>
    public bool ClickThroughSystem(float canvasX, float canvasY)
    {
        var at = _window.Position;
        int x = (int)MathF.Round(at.X + _window.View.X(canvasX)), y = (int)MathF.Round(at.Y + _window.View.Y(canvasY));
        bool before = _windowInput;
        if (!before) UseWindowInput();
        _fromWindow = new();
        try
        {
            XDo("mousemove", "--sync", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
            StepFrame();
            // press and release in frames of their own: a press and a release between two polls would cancel out
            XDo("mousedown", "1");
            Arrive<PointerDown>(x, y);
            XDo("mouseup", "1");
            Arrive<PointerUp>(x, y);
            return true;
        }
        finally
        {
            _windowInput = before;
            _fromWindow = null;
        }
    }

    void Arrive<T>(int x, int y) where T : InputEvent
    {
        for (int i = 0; i < 120; i++)
        {
            StepFrame();
            if (_fromWindow!.OfType<T>().Any()) return;
        }
        throw new InvalidOperationException($"the window did not receive the pointer's {(typeof(T) == typeof(PointerDown) ? "press" : "release")} at screen point {x},{y}");
    }

    static void XDo(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(info) ?? throw new InvalidOperationException("xdotool did not start"); }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("a press step needs xdotool to move the pointer (sudo apt-get install xdotool)");
        }
        using (p)
        {
            if (!p.WaitForExit(5000)) { p.Kill(); throw new InvalidOperationException("xdotool " + string.Join(' ', args) + " did not finish"); }
            if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd().Trim()}");
        }
    }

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
    /// passed through, each line marked with the companion's script.
    /// </summary>
    public int RunCompanion(string script, IReadOnlyList<string> args) => StartCompanion(script, args).GetAwaiter().GetResult();

    /// <summary>The same copy started without waiting; the task ends with its exit code (124 after <see cref="CompanionTimeout"/>).</summary>
    public Task<int> StartCompanion(string script, IReadOnlyList<string> args)
    {
        var exe = Environment.ProcessPath ?? throw new NotSupportedException("cannot tell which executable is running");
        var (program, arguments) = CompanionCommand.For(exe, Environment.GetCommandLineArgs()[0], script, args);
        var psi = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        var p = System.Diagnostics.Process.Start(psi) ?? throw new NotSupportedException("the companion copy did not start");
        // several may run at once: each line says whose it is
        var mark = $"  companion {Path.GetFileNameWithoutExtension(script)}| ";
        p.OutputDataReceived += (_, e) => { if (e.Data != null) Console.WriteLine(mark + e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine(mark + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return Task.Run(() =>
        {
            using (p)
            {
                if (!p.WaitForExit(CompanionTimeout))
                {
                    p.Kill(entireProcessTree: true);
                    return 124;
                }
                p.WaitForExit();
                return p.ExitCode;
            }
        });
    }
}
