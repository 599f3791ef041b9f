using Dugout.Platform.Store;

namespace Dugout.Platform.UI;

/// <summary>
/// Which children of a node changed while a screen is shown, without the node: the store tells the
/// keys on its own thread; here they are only gathered (or "anywhere" once a change's place is not
/// known) and the shell woken, and the screen takes them in its frame (<see cref="Take"/>). It ends
/// with the behaviour that holds it.
/// </summary>
public sealed class ShownChildren : IDisposable
{
    /// <summary>What changed since the last take: these children, or anywhere below the node (<see cref="Keys"/> null).</summary>
    public sealed record Told(IReadOnlyCollection<string>? Keys);

    readonly object _gate = new();
    IDisposable? _watch;
    HashSet<string>? _keys;
    bool _pending, _anywhere, _disposed;
    Behaviour? _owner;
    Shell? _shell;

    ShownChildren() { }

    /// <summary>Follows the children of <paramref name="path"/> for <paramref name="owner"/>; null, with a line in the debug log, when the store refuses the path.</summary>
    public static ShownChildren? Start(Behaviour owner, ITreeDatabase db, string path)
    {
        var w = new ShownChildren { _shell = Shell.Current };
        try { w._watch = db.WatchChildren(path, w.Changed); }
        catch (TreeDatabaseException e)
        {
            Log.Debug("the children of /" + path + " are not followed: " + e.Message);
            return null;
        }
        w._owner = owner;
        owner.Own(w);
        return w;
    }

    // the store's thread: nothing but gathering
    void Changed(IReadOnlyCollection<string>? keys)
    {
        lock (_gate)
        {
            if (_disposed) return;
            _pending = true;
            // a burst of many is read as one change anywhere
            if (!_anywhere && (keys == null || (_keys?.Count ?? 0) + keys.Count > TreeWatchers.MaxPlaces))
            {
                _anywhere = true;
                _keys = null;
            }
            if (!_anywhere) (_keys ??= new HashSet<string>(StringComparer.Ordinal)).UnionWith(keys!);
        }
        _shell?.Wake();
    }

    /// <summary>What changed since the last call, or null when nothing did; UI thread.</summary>
    public Told? Take()
    {
        lock (_gate)
        {
            if (!_pending) return null;
            var told = new Told(_anywhere ? null : _keys ?? (IReadOnlyCollection<string>)Array.Empty<string>());
            _pending = _anywhere = false;
            _keys = null;
            return told;
        }
    }

    public void Dispose()
    {
        IDisposable? w;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            w = _watch;
            _watch = null;
        }
        w?.Dispose();
        _owner?.Disown(this);
        _owner = null;
    }
}
