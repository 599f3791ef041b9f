namespace Dugout.Platform.UI;

/// <summary>
/// Code attached to a widget, run by the shell: <see cref="Awake"/> when attached, <see cref="Start"/>
/// on its first active frame, <see cref="Update"/> every frame while its widget is shown in the
/// hierarchy, <see cref="OnDestroy"/> when its scene is replaced.
/// </summary>
public abstract class Behaviour
{
    Widget? _widget;
    public Widget Widget => _widget ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a widget");
    public bool IsAttached => _widget != null;
    public bool Enabled { get; set; } = true;
    public bool Started { get; internal set; }
    public bool Destroyed
    {
        get => _destroyed;
        internal set
        {
            _destroyed = value;
            if (value) EndOwned();
        }
    }

    bool _destroyed;
    List<IDisposable>? _owned;

    /// <summary>The running shell (set while a shell runs frames).</summary>
    protected static Shell Shell => Shell.Current ?? throw new InvalidOperationException("no shell is running");

    internal void Attach(Widget w) => _widget = w;

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnDestroy() { }
    /// <summary>The app went to the background (the window lost focus or was minimised).</summary>
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationQuit() { }

    /// <summary>Ends <paramref name="thing"/> when this behaviour is destroyed (at once if it already is).</summary>
    public void Own(IDisposable thing)
    {
        if (_destroyed) { thing.Dispose(); return; }
        (_owned ??= new()).Add(thing);
    }

    /// <summary>Forgets a thing ended before this behaviour.</summary>
    public void Disown(IDisposable thing) => _owned?.Remove(thing);

    void EndOwned()
    {
        var owned = _owned;
        _owned = null;
        if (owned == null) return;
        foreach (var t in owned) t.Dispose();
    }

    /// <summary>Removes this behaviour's widget (and its subtree) at the end of the frame.</summary>
    protected void DestroySelf() => Shell.Destroy(Widget);
}
