using System.Diagnostics;
using Dugout.Desktop.Drawing;
using Dugout.Platform.UI;

namespace Dugout.Desktop.Window;

/// <summary>
/// The frame loop: collect input, run the shell's frame, draw only when what would be drawn
/// changed. While input comes or something moves it runs at 60 frames a second; idle, it sleeps
/// in the window's event wait, which ends at once when work for a frame arrives from another thread
/// (a database answer, a told change), and otherwise ten times a second for timers and reminders.
/// </summary>
public sealed class FrameLoop
{
    readonly AppWindow window;
    readonly Shell shell;

    public FrameLoop(AppWindow window, Shell shell)
    {
        this.window = window;
        this.shell = shell;
        shell.Woken = window.Input.Wake;
    }

    public const double FrameSeconds = 1.0 / 60;
    /// <summary>How long the loop stays at full rate after the last input or change.</summary>
    public const double LingerSeconds = 0.5;
    /// <summary>The longest sleep while idle.</summary>
    public const int IdleWakeMilliseconds = 100;

    long _drawn;
    bool _everDrawn;

    public int Frames { get; private set; }
    public int Draws { get; private set; }

    /// <summary>Runs until the window closes or the app quits (or <paramref name="until"/> passes: 0; or <paramref name="stopWhen"/> holds: 1).</summary>
    public int Run(TimeSpan? until = null, Func<bool>? stopWhen = null)
    {
        var clock = Stopwatch.StartNew();
        double last = 0, lastActive = 0;
        while (!shell.QuitRequested)
        {
            if (until is { } u && clock.Elapsed >= u) break;
            if (stopWhen?.Invoke() == true) return 1;
            if (window.CloseRequested) { shell.Quit(); break; }
            window.Pacing.AtFrameStart();
            window.UpdateView();
            var events = window.Input.Collect(window.View);
            if (window.Input.PauseChange(shell.Paused) is bool paused) shell.SetPaused(paused);
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)Math.Clamp(now - last, 0, 0.1);
            last = now;
            shell.Frame(dt, events);
            Frames++;
            if (shell.QuitRequested) break;
            var state = DrawnState.Of(shell);
            bool changed = !_everDrawn || state != _drawn || window.Input.NeedsDrawing;
            if (changed)
            {
                window.Input.NeedsDrawing = false;
                window.Draw(shell);
                _drawn = state;
                _everDrawn = true;
                Draws++;
            }
            if (changed || events.Count > 0) lastActive = clock.Elapsed.TotalSeconds;
            double since = clock.Elapsed.TotalSeconds - now;
            if (clock.Elapsed.TotalSeconds - lastActive < LingerSeconds)
            {
                // input waits in the window's queue meanwhile, in order: nothing is lost
                var rest = FrameSeconds - since;
                if (rest > 0.001) Thread.Sleep(TimeSpan.FromSeconds(rest));
            }
            else window.Input.Wait(IdleWakeMilliseconds);
        }
        return 0;
    }
}
