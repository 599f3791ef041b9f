using Dugout.Platform.Store;

namespace Dugout.Platform.UI;

/// <summary>
/// A node a screen (or a card) follows while it is shown. The store tells its changes on its own
/// thread; here they are only published, the newest one with the places of those not yet taken
/// merged, and the screen takes it in its frame (<see cref="Take"/>) and runs its own loading steps
/// over it. The watch ends with the behaviour that holds it, or earlier by <see cref="Dispose"/>.
/// </summary>
public sealed class ShownWatch : IDisposable
{
    readonly object _gate = new();
    IDisposable? _watch;
    TreeChange? _pending;
    bool _disposed;
    Behaviour? _owner;
    // woken when a change is told, so an idle window shows it in its next frame at once
    Shell? _shell;

    /// <summary>The watched node's path, as given.</summary>
    public string Path { get; }

    ShownWatch(string path) => Path = path;

    /// <summary>
    /// Follows <paramref name="path"/> for <paramref name="owner"/>: ended when the owner is destroyed
    /// (its screen left). Null, with a line in the debug log, when the store refuses the path.
    /// </summary>
    public static ShownWatch? Start(Behaviour owner, ITreeDatabase db, string path)
    {
        var w = new ShownWatch(path) { _shell = Shell.Current };
        try { w._watch = db.Watch(path, w.Told); }
        catch (TreeDatabaseException e)
        {
            Log.Debug("/" + path + " is not followed: " + e.Message);
            return null;
        }
        w._owner = owner;
        owner.Own(w);
        return w;
    }

    // the store's thread: nothing but publishing
    void Told(TreeChange change)
    {
        lock (_gate)
        {
            if (_disposed) return;
            _pending = _pending == null ? change : change with { Path = CommonPlace(_pending.Path, change.Path) };
        }
        _shell?.Wake();
    }

    /// <summary>Where two changes were, together: the deepest place holding both ("" for the node itself).</summary>
    public static string CommonPlace(string a, string b)
    {
        if (a.Length == 0 || b.Length == 0) return "";
        var x = a.Split('/');
        var y = b.Split('/');
        int n = 0;
        while (n < x.Length && n < y.Length && x[n] == y[n]) n++;
        return string.Join('/', x, 0, n);
    }

    /// <summary>Whether a change waits to be taken.</summary>
    public bool Pending
    {
        get { lock (_gate) return _pending != null; }
    }

    /// <summary>The newest change told since the last call (its place covering all of them), or null; UI thread.</summary>
    public TreeChange? Take()
    {
        lock (_gate)
        {
            var c = _pending;
            _pending = null;
            return c;
        }
    }

    public void Dispose()
    {
        IDisposable? w;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _pending = null;
            w = _watch;
            _watch = null;
        }
        w?.Dispose();
        // called on the UI thread (by the owner's end or the owner itself)
        _owner?.Disown(this);
        _owner = null;
    }
}
