using Dugout.Platform.UI;

namespace Dugout.Platform.Headless;

/// <summary>What the script runner drives: the headless shell in tests, the real window on the desktop.</summary>
public interface IScriptHost
{
    Shell Shell { get; }
    AppClock Clock { get; }
    /// <summary>Queues input for the next frame, where real input enters.</summary>
    void Enqueue(InputEvent e);
    /// <summary>Runs (and, in a window, draws) one frame.</summary>
    void StepFrame();
    /// <summary>Saves what the window shows; a headless host may only record the request.</summary>
    void Screenshot(string path);
    /// <summary>
    /// Clicks a canvas point through the host's own input (a window: the window system moves and
    /// presses the pointer) and runs frames until it arrived; false where the host has no such input,
    /// and the runner queues the click itself. Throws InvalidOperationException when it cannot click.
    /// </summary>
    bool ClickThroughSystem(float canvasX, float canvasY) => false;
    /// <summary>From now on the window's own mouse and keys reach the app too (a window host only).</summary>
    void UseWindowInput() => throw new NotSupportedException("only the real window has input of its own");
    /// <summary>Shows an input method's composition (empty clears it) where the host's text input enters, and runs a frame.</summary>
    void Compose(string text)
    {
        Enqueue(new Composition(text, text.Length));
        StepFrame();
    }

    /// <summary>Pastes what the clipboard holds (Ctrl+V).</summary>
    void Paste()
    {
        if (Shell.Services.Clipboard is MemoryClipboard m) Enqueue(new Paste(m.Text));
    }

    /// <summary>Holds the UI thread without reading input, as one long frame would.</summary>
    void Stall(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Runs a second copy of the app on the same data and settings with a script of its own (and the
    /// given extra settings, such as another profile), and waits for it; returns its exit code.
    /// </summary>
    int RunCompanion(string script, IReadOnlyList<string> args) =>
        throw new NotSupportedException("a companion copy of the app runs only beside the real window");

    /// <summary>
    /// Starts such a companion without waiting for it: the task ends with its exit code (124 when it
    /// ran out of time), while this copy goes on running its own frames.
    /// </summary>
    Task<int> StartCompanion(string script, IReadOnlyList<string> args) =>
        throw new NotSupportedException("a companion copy of the app runs only beside the real window");

    /// <summary>
    /// The folder through which this copy and its companions tell each other that a step was reached
    /// ("signal" and "await-signal"); both see the same one since they share the state folder.
    /// </summary>
    string SignalFolder => Path.Combine(Shell.Services.Settings.StateDir, "script-signals");
}
