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
}
