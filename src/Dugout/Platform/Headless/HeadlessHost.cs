using Dugout.Platform.Accounts;
using Dugout.Platform.Notifications;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Platform.Headless;

/// <summary>
/// The real shell with only its edges swapped: no window, a frozen clock that moves a fixed step
/// per frame, an input queue that tests fill. Tests find widgets by name.
/// </summary>
public sealed class HeadlessHost : IScriptHost
{
    readonly List<InputEvent> _queue = new();

    public const float FrameSeconds = 1f / 60f;
    public Shell Shell { get; }
    public AppClock Clock { get; }
    public Services Services => Shell.Services;
    public List<string> Screenshots { get; } = new();

    /// <summary>A folder of this host's own, so no test sees another's signals.</summary>
    public string SignalFolder { get; } = Path.Combine(Path.GetTempPath(), "dugout-signals-" + Guid.NewGuid().ToString("N"));

    /// <param name="configure">Builds the app on the shell (registers scenes, starts scene 0).</param>
    public HeadlessHost(Services services, Action<Shell> configure)
    {
        Clock = services.Clock as AppClock ?? throw new ArgumentException("the headless host needs an AppClock");
        Screen.Width = (int)Screen.CanvasWidth;
        Screen.Height = (int)Screen.CanvasHeight;
        Shell = new Shell(services);
        Shell.MakeCurrent();
        configure(Shell);
    }

    /// <summary>In-memory services with a clock frozen at <paramref name="now"/>.</summary>
    public static Services MemoryServices(DateTime now, ITreeDatabase? db = null, IAuthService? auth = null, IDesktopNotifier? desktop = null)
    {
        var clock = new AppClock();
        clock.Freeze(now);
        return new Services
        {
            Settings = new Settings { Endpoint = "memory" },
            Clock = clock,
            Database = db ?? new InMemoryTreeDatabase(),
            Auth = auth ?? new InMemoryAuthService(),
            AccountProvider = new NotConfiguredAccountProvider(),
            Notifications = new MemoryNotificationService { Clock = clock },
            Clipboard = new MemoryClipboard(),
            Desktop = desktop,
        };
    }

    public void Enqueue(InputEvent e) => _queue.Add(e);

    public void StepFrame()
    {
        var events = _queue.ToList();
        _queue.Clear();
        if (Clock.Frozen) Clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
        // a frame here stands for as long as the background work takes, so steps stay in the same frames
        Shell.WaitForBackground(TimeSpan.FromSeconds(10));
        Shell.Frame(FrameSeconds, events);
    }

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) StepFrame(); }
    public void RunSeconds(double seconds) { var until = Shell.Time + seconds; while (Shell.Time < until - 1e-9) StepFrame(); }

    public void Screenshot(string path) => Screenshots.Add(path);

    /// <summary>Runs script lines against this host.</summary>
    public void Script(params string[] lines) => new ScriptRunner(this).Run(lines);

    public void Click(string name) => Script("click " + name);
    public void Type(string text) { Enqueue(new TextTyped(text)); StepFrame(); }
    public void Key(Key key) { Enqueue(new KeyDown(key)); StepFrame(); }
    public Widget? Find(string name) => Shell.FindWidget(name);
    public T Find<T>(string name) where T : Widget =>
        Shell.Root.DescendantsAndSelf().Concat(Shell.Persistent.DescendantsAndSelf()).OfType<T>().FirstOrDefault(w => w.Name == name)
        ?? throw new InvalidOperationException($"no {typeof(T).Name} named {name} in scene {Shell.SceneIndex}");
}
