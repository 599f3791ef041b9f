using System.Collections.Concurrent;

namespace Dugout.Platform.UI;

/// <summary>A one-shot delayed call; <see cref="Cancel"/> drops it.</summary>
public sealed class ScheduledCall
{
    internal ScheduledCall(double due, Action action, Behaviour? owner) { Due = due; Action = action; Owner = owner; }
    internal double Due { get; }
    internal Action Action { get; }
    internal Behaviour? Owner { get; }
    public bool Cancelled { get; private set; }
    public bool Done { get; internal set; }
    public void Cancel() => Cancelled = true;
}

/// <summary>
/// The app shell: owns the current scene's widget tree, the objects that survive scene loads, and
/// the frame: posted work, input, behaviour start and update, delayed calls, layout, then scene
/// loads and removals. The host (window or test) calls <see cref="Frame"/> and then draws.
/// </summary>
public sealed partial class Shell
{
    [ThreadStatic] static Shell? _current;
    static Shell? _last;

    /// <summary>The shell running on this thread (or the last one started).</summary>
    public static Shell? Current => _current ?? _last;

    readonly Dictionary<int, Func<Shell, Widget>> _scenes = new();
    readonly ConcurrentQueue<Action> _posted = new();
    readonly List<ScheduledCall> _calls = new();
    readonly List<Widget> _toDestroy = new();
    int? _pendingScene;

    public Services Services { get; }
    public InputState Input { get; } = new();
    public InputManager InputManager { get; }
    /// <summary>The shown dialogs, which get the back key before the screens.</summary>
    public DialogStack Dialogs { get; } = new();
    /// <summary>The current scene's tree, covering the canvas.</summary>
    public Widget Root { get; private set; } = new("(none)");
    /// <summary>Objects marked to survive scene loads; drawn above the scene.</summary>
    public Widget Persistent { get; } = new("(persistent)", new Rect(0, 0, Screen.CanvasWidth, Screen.CanvasHeight));
    public int SceneIndex { get; private set; } = -1;
    public long FrameCount { get; private set; }
    /// <summary>Seconds of frames run (delays and animations use it).</summary>
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public bool QuitRequested { get; private set; }
    public bool Paused { get; private set; }
    public InputField? Focused { get; private set; }

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<int>? SceneLoaded;

    public Shell(Services services)
    {
        Services = services;
        InputManager = new InputManager(this);
        _last = this;
    }

    public void RegisterScene(int index, Func<Shell, Widget> build) => _scenes[index] = build;
    public bool HasScene(int index) => _scenes.ContainsKey(index);

    /// <summary>Builds the first scene at once (before the first frame).</summary>
    public void Start(int scene)
    {
        MakeCurrent();
        BuildScene(scene);
    }

    public void MakeCurrent() { _current = this; _last = this; }

    /// <summary>Loads a scene by index at the end of this frame, replacing the current tree.</summary>
    public void LoadScene(int index)
    {
        if (!_scenes.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index}");
        _pendingScene = index;
    }

    /// <summary>Moves a widget (and its behaviours) out of the scene so it survives scene loads.</summary>
    public void DontDestroyOnLoad(Widget w)
    {
        w.KeepOnLoad = true;
        var top = w;
        while (top.Parent != null) top = top.Parent;
        if (top == Root || top == Persistent) { if (w.Parent != Persistent) Persistent.Add(w); }
    }

    /// <summary>Removes a widget and its subtree at the end of the frame.</summary>
    public void Destroy(Widget w)
    {
        if (!_toDestroy.Contains(w)) _toDestroy.Add(w);
    }

    public ScheduledCall Invoke(Action action, float delaySeconds, Behaviour? owner = null)
    {
        var c = new ScheduledCall(Time + delaySeconds, action, owner);
        _calls.Add(c);
        return c;
    }

    /// <summary>Queues work from any thread; it runs on the UI thread at the start of the next frame, or after this frame's starts.</summary>
    public void Post(Action action)
    {
        _posted.Enqueue(action);
        Wake();
    }

    /// <summary>
    /// Set by a host that sleeps while idle: called, from any thread, when work arrives for the next
    /// frame, so that frame runs at once rather than when the sleep ends.
    /// </summary>
    public Action? Woken { get; set; }

    /// <summary>Something for the next frame arrived from another thread (work posted, a told change published): the host runs it now.</summary>
    public void Wake() => Woken?.Invoke();

    /// <summary>Waits (bounded) until no background work is running (the headless host, so tests see whole steps).</summary>
    public bool WaitForBackground(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (PendingBackgroundWork > 0)
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    public void Quit()
    {
        if (QuitRequested) return;
        ForEachBehaviour(b => b.OnApplicationQuit());
        QuitRequested = true;
    }

    public void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        ForEachBehaviour(b => b.OnApplicationPause(paused));
    }

    public void Focus(InputField? field)
    {
        if (Focused == field) return;
        // the composition belongs to the field it was typed in
        CommitComposition();
        if (Focused != null) { Focused.IsFocused = false; Focused.RaiseEndEdit(); }
        Focused = field;
        if (field != null) { field.IsFocused = true; field.Caret = field.Text.Length; }
    }

    /// <summary>
    /// Raised when the app itself ended a composition (a click, a key, a focus or scene change came
    /// first) with the text it added: the window tells its input method to drop the composition,
    /// so the same text does not arrive a second time.
    /// </summary>
    public event Action<string>? CompositionCommitted;

    /// <summary>Makes the focused field's composition part of its text, before anything else acts.</summary>
    public void CommitComposition()
    {
        if (Focused is not { IsComposing: true } f) return;
        var text = f.CommitComposition();
        if (text.Length > 0) CompositionCommitted?.Invoke(text);
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds with the input the host collected.</summary>
    public void Frame(float dt, IReadOnlyList<InputEvent>? events = null)
    {
        MakeCurrent();
        events ??= Array.Empty<InputEvent>();
        DeltaTime = dt;
        Time += dt;
        FrameCount++;

        while (_posted.TryDequeue(out var a)) a();

        events = WithoutComposingEscape(events);
        Input.BeginFrame(events);
        if (Focused != null && !Focused.IsVisible) Focus(null);
        InputManager.Process(events);
        if (Input.BackPressed && Dialogs.Back()) Input.UseBack();

        StartPending();
        // what the starts asked for and had answered already (a store that answers at once) is there for their first update
        while (_posted.TryDequeue(out var a)) a();
        foreach (var b in ActiveBehaviours())
            if (b.Started && !b.Destroyed && b.Enabled && b.IsAttached && b.Widget.ActiveInHierarchy) b.Update();
        StartPending();

        RunDueCalls();
        Dialogs.Track();
        Layout();
        FinishFrame();
    }

    /// <summary>An Escape that comes while a composition shows is the input method's (it ends the composition), not the back key.</summary>
    IReadOnlyList<InputEvent> WithoutComposingEscape(IReadOnlyList<InputEvent> events)
    {
        var composing = Focused?.Composition ?? "";
        if (composing.Length == 0 && !events.Any(e => e is Composition)) return events;
        var kept = new List<InputEvent>(events.Count);
        foreach (var e in events)
        {
            switch (e)
            {
                case Composition c: composing = c.Text; break;
                case TextTyped: composing = ""; break;
                case KeyDown { Key: Key.Escape } when composing.Length > 0:
                    // it ends the composition as the input method would: what was composed stays
                    kept.Add(new TextTyped(composing));
                    composing = "";
                    continue;
            }
            kept.Add(e);
        }
        return kept;
    }

    void StartPending()
    {
        // behaviours created by another's Start (cards of a generator) start in the same frame
        for (int round = 0; round < 8; round++)
        {
            var pending = ActiveBehaviours().Where(b => !b.Started && b.Enabled).ToList();
            if (pending.Count == 0) return;
            foreach (var b in pending)
            {
                if (b.Started || b.Destroyed || !b.Widget.ActiveInHierarchy) continue;
                b.Started = true;
                b.Start();
            }
        }
    }

    void RunDueCalls()
    {
        if (_calls.Count == 0) return;
        var due = _calls.Where(c => c.Due <= Time + 1e-9).OrderBy(c => c.Due).ToList();
        foreach (var c in due)
        {
            _calls.Remove(c);
            c.Done = true;
            if (c.Cancelled || c.Owner is { Destroyed: true }) continue;
            c.Action();
        }
    }

    /// <summary>Arranges every shown column, deepest first, so nested columns grow before their parents.</summary>
    public void Layout()
    {
        var layouts = new List<(int Depth, VerticalLayout L)>();
        foreach (var root in new[] { Root, Persistent })
            foreach (var w in root.DescendantsAndSelf())
            {
                if (!w.Active) continue;
                foreach (var b in w.Behaviours)
                    if (b is VerticalLayout vl && vl.Enabled) layouts.Add((Depth(w), vl));
            }
        foreach (var (_, l) in layouts.OrderByDescending(x => x.Depth)) l.Arrange();
        foreach (var root in new[] { Root, Persistent })
            foreach (var w in root.DescendantsAndSelf())
                if (w is ScrollRect s) s.Clamp();
    }

    static int Depth(Widget w) { int d = 0; for (var p = w.Parent; p != null; p = p.Parent) d++; return d; }

    void FinishFrame()
    {
        if (_toDestroy.Count > 0)
        {
            var list = _toDestroy.ToList();
            _toDestroy.Clear();
            foreach (var w in list) DestroyNow(w);
        }
        if (_pendingScene is int next)
        {
            _pendingScene = null;
            BuildScene(next);
        }
    }

    void DestroyNow(Widget w)
    {
        foreach (var x in w.DescendantsAndSelf())
            foreach (var b in x.Behaviours)
                if (!b.Destroyed) { b.Destroyed = true; b.OnDestroy(); }
        w.MarkDestroyed();
        w.Parent?.RemoveChild(w);
    }

    void BuildScene(int index)
    {
        var old = Root;
        Focus(null);
        InputManager.Reset();
        foreach (var x in old.DescendantsAndSelf())
            foreach (var b in x.Behaviours)
                if (!b.Destroyed) { b.Destroyed = true; b.OnDestroy(); }
        old.MarkDestroyed();
        _calls.RemoveAll(c => c.Owner is { Destroyed: true });

        SceneIndex = index;
        var root = _scenes[index](this);
        root.Rect = new Rect(0, 0, Screen.CanvasWidth, Screen.CanvasHeight);
        Root = root;
        foreach (var keep in root.DescendantsAndSelf().Where(w => w.KeepOnLoad).ToList())
            if (keep.Parent != Persistent) Persistent.Add(keep);
        Layout();
        SceneLoaded?.Invoke(index);
    }

    IEnumerable<Behaviour> ActiveBehaviours()
    {
        var list = new List<Behaviour>();
        foreach (var root in new[] { Persistent, Root })
            foreach (var w in root.DescendantsAndSelf())
            {
                if (!w.Active) continue;
                if (!w.ActiveInHierarchy) continue;
                list.AddRange(w.Behaviours);
            }
        return list;
    }

    void ForEachBehaviour(Action<Behaviour> act)
    {
        foreach (var root in new[] { Persistent, Root })
            foreach (var w in root.DescendantsAndSelf().ToList())
                foreach (var b in w.Behaviours.ToList())
                    if (!b.Destroyed) act(b);
    }

    /// <summary>All behaviours of a type in the persistent objects and the scene.</summary>
    public IEnumerable<T> FindBehaviours<T>() where T : class =>
        new[] { Persistent, Root }.SelectMany(r => r.DescendantsAndSelf()).SelectMany(w => w.Behaviours).OfType<T>();

    /// <summary>
    /// The first active widget with that name (scene first, then the persistent objects), else the
    /// first of that name however hidden; <see cref="FindShownWidget"/> asks only what is drawn.
    /// </summary>
    public Widget? FindWidget(string name) =>
        Root.DescendantsAndSelf().FirstOrDefault(w => w.Name == name && w.ActiveInHierarchy)
        ?? Persistent.DescendantsAndSelf().FirstOrDefault(w => w.Name == name && w.ActiveInHierarchy)
        ?? Root.Find(name) ?? Persistent.Find(name);

    /// <summary>The first widget with that name a user can see (scene first, then the persistent objects), or null.</summary>
    public Widget? FindShownWidget(string name) =>
        Root.DescendantsAndSelf().FirstOrDefault(w => w.Name == name && w.IsVisible)
        ?? Persistent.DescendantsAndSelf().FirstOrDefault(w => w.Name == name && w.IsVisible);
}
