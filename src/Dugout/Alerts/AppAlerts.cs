using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Alerts;

/// <summary>
/// Something to tell the signed-in player now. It goes where a due reminder goes: the window's
/// banner and the desktop's notifications. <see cref="Tapped"/> runs on the UI thread when the
/// player taps the banner (null: the tap only hides it).
/// </summary>
public sealed record AppAlert(string Title, string Message, string IconColour = MatchReminder.SmallIconColour, Action? Tapped = null);

/// <summary>
/// One kind of app-wide alert (the matches' joins, fills and cancellations; the waitlist's offers).
/// <see cref="AppAlerts"/> starts it when a player is signed in and has reached home, and disposes
/// what it returns on sign-out or when another player signs in. Everything the context tells it
/// runs on the UI thread.
/// </summary>
public interface IAlertSource
{
    IDisposable Start(AlertContext context);
}

/// <summary>
/// What a started <see cref="IAlertSource"/> works with, for one signed-in player. Watches and reads
/// made through it answer on the UI thread and stop with it, so nothing reaches a source after its
/// player signed out.
/// </summary>
public sealed class AlertContext : IDisposable
{
    readonly Shell _shell;
    readonly Action<AppAlert> _post;
    readonly List<IDisposable> _watches = new();
    volatile bool _stopped;

    internal AlertContext(Shell shell, string userId, Action<AppAlert> post)
    {
        _shell = shell;
        UserId = userId;
        _post = post;
    }

    public string UserId { get; }
    public ITreeDatabase Database => _shell.Services.Database;
    /// <summary>This copy's scheduled reminders.</summary>
    public Dugout.Platform.Notifications.INotificationService Reminders => _shell.Services.Notifications;
    public DateTime Now => _shell.Services.Clock.Now;
    public bool Stopped => _stopped;

    /// <summary>The player's reminder switch, which also stands for the match alerts, is on.</summary>
    public bool RemindersOn => SwitchedOn;

    internal static bool SwitchedOn => SingleTon.Instance?._userPushNotification != "False";

    /// <summary>Raised about once a second on the UI thread with the clock's now, for alerts that fall due by time.</summary>
    public event Action<DateTime>? Tick;

    internal void RaiseTick(DateTime now) { if (!_stopped) Tick?.Invoke(now); }

    /// <summary>
    /// Follows the node at <paramref name="path"/>: <paramref name="changed"/> gets it as it stands and
    /// again after each change, on the UI thread, until the returned handle or this context is disposed.
    /// </summary>
    public IDisposable Watch(string path, Action<DataSnapshot> changed)
    {
        if (_stopped) return Stop.None;
        var handle = new Stop();
        // the store tells on any thread; the node is handed over as is and looked at on the UI thread
        handle.Inner = Database.Watch(path, change => _shell.Post(() =>
        {
            if (!_stopped && !handle.Disposed) changed(change.Node);
        }));
        lock (_watches) _watches.Add(handle);
        return handle;
    }

    /// <summary>Reads the node at <paramref name="path"/> once; <paramref name="done"/> gets it on the UI thread (null when the read failed).</summary>
    public void Read(string path, Action<DataSnapshot?> done)
    {
        if (_stopped) return;
        // the context, not a screen, is what the answer lives with
        _shell.Await(null, () => Database.GetAsync(path), node => { if (!_stopped) done(node); }, _ => { if (!_stopped) done(null); });
    }

    /// <summary>Tells the player (UI thread), unless they switched match alerts off or this context has stopped.</summary>
    public void Post(AppAlert alert)
    {
        if (!_stopped) _post(alert);
    }

    public void Dispose()
    {
        _stopped = true;
        List<IDisposable> watches;
        lock (_watches) { watches = _watches.ToList(); _watches.Clear(); }
        foreach (var w in watches) w.Dispose();
    }

    sealed class Stop : IDisposable
    {
        public static readonly Stop None = new() { Disposed = true };
        public IDisposable? Inner;
        public volatile bool Disposed;

        public void Dispose()
        {
            Disposed = true;
            Inner?.Dispose();
        }
    }
}

/// <summary>
/// The app-wide watcher of the signed-in player's alerts: it lives on a widget that survives scene
/// loads, starts its sources once a player is signed in and their profile has loaded (home), and
/// stops them on sign-out or when another player signs in. What a source posts shows as the
/// reminders do, and only while the player's match alerts are on (the settings switch that also
/// turns reminders off). Add a source with <see cref="Add"/> when the app is configured.
/// </summary>
public sealed class AppAlerts : Behaviour
{
    public const float TickSeconds = 1f;

    readonly List<IAlertSource> _sources = new();
    readonly List<IDisposable> _started = new();
    AlertContext? _context;
    float _sinceTick;

    public NotificationBanner? _banner;

    /// <summary>The player whose alerts are watched; "" when nobody is.</summary>
    public string WatchingFor { get; private set; } = "";

    /// <summary>The watcher on the shell's surviving objects, made with the match alerts on first use.</summary>
    public static AppAlerts Attach(Shell shell, NotificationBanner banner)
    {
        var existing = shell.Persistent.Find("_appAlerts")?.GetBehaviour<AppAlerts>();
        if (existing != null) return existing;
        var host = shell.Persistent.Add(new Widget("_appAlerts", new Rect(0, 0, 0, 0)) { KeepOnLoad = true });
        var alerts = host.AddBehaviour(new AppAlerts { _banner = banner });
        alerts.Add(new MatchAlerts());
        alerts.Add(new WaitlistAlerts(shell));
        return alerts;
    }

    /// <summary>The sources added, in order.</summary>
    public IReadOnlyList<IAlertSource> Sources => _sources;

    /// <summary>Adds a source; it starts at once when a player is already watched.</summary>
    public AppAlerts Add(IAlertSource source)
    {
        _sources.Add(source);
        if (_context != null) StartSource(source, _context);
        return this;
    }

    public override void Update()
    {
        var id = ActiveUser();
        if (id != WatchingFor)
        {
            StopAll();
            if (id.Length > 0) Begin(id);
        }
        if (_context == null) return;
        _sinceTick += Shell.DeltaTime;
        if (_sinceTick < TickSeconds) return;
        _sinceTick = 0;
        _context.RaiseTick(Shell.Services.Clock.Now);
    }

    /// <summary>The signed-in player once their profile has loaded; "" before that and after sign-out.</summary>
    static string ActiveUser()
    {
        var s = SingleTon.Instance;
        return s is { isLoadUserInforamtion: true } ? s._userID : "";
    }

    void Begin(string userId)
    {
        WatchingFor = userId;
        _sinceTick = 0;
        _context = new AlertContext(Shell, userId, Tell);
        foreach (var s in _sources) StartSource(s, _context);
    }

    void StartSource(IAlertSource source, AlertContext context)
    {
        try { _started.Add(source.Start(context)); }
        catch (Exception e) { Log.Error($"alerts: {source.GetType().Name} did not start: {e.Message}"); }
    }

    void StopAll()
    {
        WatchingFor = "";
        foreach (var s in _started)
        {
            try { s.Dispose(); }
            catch (Exception e) { Log.Error("alerts: stopping a source failed: " + e.Message); }
        }
        _started.Clear();
        _context?.Dispose();
        _context = null;
    }

    void Tell(AppAlert alert)
    {
        // the same switch that turns the match reminders off
        if (!AlertContext.SwitchedOn) return;
        Log.Debug("alert: " + alert.Title);
        _banner?.Tell(alert.Title, alert.Message, alert.IconColour, alert.Tapped);
    }

    public override void OnDestroy() => StopAll();
    public override void OnApplicationQuit() => StopAll();
}
