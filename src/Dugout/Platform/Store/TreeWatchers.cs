namespace Dugout.Platform.Store;

/// <summary>
/// The watches of one store. A write that may have changed a watched node marks its watch; the watch
/// then reads the node again and tells its listener only when it reads differently from what it told
/// last, so writes that come faster than reads are told as one change and nothing is told twice. Each
/// watch tells its listener one change at a time, in the order the reads saw them.
/// </summary>
public sealed class TreeWatchers
{
    readonly Func<string, Task<DataSnapshot>> _read;
    readonly bool _inline;
    readonly object _gate = new();
    Watch[] _watches = [];
    // the watches by their first two keys, so a write looks only at those it can concern (a server holds thousands)
    Index _index = new([], new(StringComparer.Ordinal));

    sealed record Index(Watch[] Shallow, Dictionary<string, Watch[]> ByScope);

    static string ScopeOf(string[] keys) => keys[0] + "/" + keys[1];

    static Index Build(Watch[] watches) => new(
        watches.Where(w => w.Keys.Length < 2).ToArray(),
        watches.Where(w => w.Keys.Length >= 2).GroupBy(w => ScopeOf(w.Keys), StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.Ordinal));

    /// <param name="read">reads a node by its joined path; it sees every write made before it was called</param>
    /// <param name="inline">
    /// Reads and tells on the thread that marked the watch (a store that answers at once); otherwise
    /// on a pool thread, so a writer never waits for a watch.
    /// </param>
    public TreeWatchers(Func<string, Task<DataSnapshot>> read, bool inline = false)
    {
        _read = read;
        _inline = inline;
    }

    public int Count => Volatile.Read(ref _watches).Length;

    /// <summary>The joined paths watched now, each once.</summary>
    public IReadOnlyCollection<string> Paths => Volatile.Read(ref _watches).Select(w => w.Path).Distinct(StringComparer.Ordinal).ToList();

    /// <summary>Watches <paramref name="path"/>: its listener is told the node at once, then each change, until disposed.</summary>
    public IDisposable Add(string path, Action<TreeChange> changed)
    {
        var w = new Watch(this, TreePath.Split(path), changed);
        lock (_gate)
        {
            _watches = [.. _watches, w];
            _index = Build(_watches);
        }
        w.Mark(null);
        return w;
    }

    void Remove(Watch w)
    {
        lock (_gate)
        {
            _watches = _watches.Where(x => x != w).ToArray();
            _index = Build(_watches);
        }
    }

    /// <summary>A write at <paramref name="keys"/>: the watches at it, above it and below it look again.</summary>
    public void Touched(string[] keys)
    {
        if (keys.Length < 2)
        {
            foreach (var w in Volatile.Read(ref _watches)) Touch(w, keys);
            return;
        }
        var index = Volatile.Read(ref _index);
        foreach (var w in index.Shallow) Touch(w, keys);
        if (index.ByScope.TryGetValue(ScopeOf(keys), out var near))
            foreach (var w in near) Touch(w, keys);
    }

    static void Touch(Watch w, string[] keys)
    {
        var at = w.Keys;
        int n = Math.Min(at.Length, keys.Length);
        for (int i = 0; i < n; i++)
            if (!string.Equals(at[i], keys[i], StringComparison.Ordinal)) return;
        w.Mark(keys.Length > at.Length ? keys[at.Length..] : []);
    }

    /// <summary>Something changed under the watches of <paramref name="path"/> (joined), place unknown: they look again.</summary>
    public void TouchedPath(string path)
    {
        foreach (var w in Volatile.Read(ref _watches))
            if (w.Path == path) w.Mark([]);
    }

    /// <summary>Every watch looks again (after a change whose place is unknown).</summary>
    public void TouchedAll()
    {
        foreach (var w in Volatile.Read(ref _watches)) w.Mark([]);
    }

    sealed class Watch(TreeWatchers owner, string[] keys, Action<TreeChange> changed) : IDisposable
    {
        public readonly string[] Keys = keys;
        public readonly string Path = string.Join('/', keys);
        readonly object _gate = new();
        bool _dirty, _running, _disposed, _told, _wide;
        // where below the node the changes since the last read were (null: none yet; empty: the node itself)
        string[]? _place;
        string? _lastHash;

        /// <summary>Marks the watch stale; <paramref name="place"/> is below the node, null for the first read.</summary>
        public void Mark(string[]? place)
        {
            lock (_gate)
            {
                if (_disposed) return;
                _place = place == null ? [] : _dirty && _place != null ? Common(_place, place) : place;
                _dirty = true;
                if (_running) return;
                _running = true;
            }
            if (owner._inline) _ = PumpAsync();
            else ThreadPool.UnsafeQueueUserWorkItem(_ => _ = PumpAsync(), null);
        }

        static string[] Common(string[] a, string[] b)
        {
            int n = 0;
            while (n < a.Length && n < b.Length && a[n] == b[n]) n++;
            return a[..n];
        }

        async Task PumpAsync()
        {
            while (true)
            {
                string[] place;
                lock (_gate)
                {
                    if (!_dirty || _disposed)
                    {
                        _running = false;
                        return;
                    }
                    _dirty = false;
                    place = _place ?? [];
                    _place = null;
                }
                DataSnapshot node;
                try { node = await owner._read(Path).ConfigureAwait(false); }
                catch (Exception e)
                {
                    // the store told its failure notice; the next write looks again
                    Log.Debug($"watch of /{Path}: the read failed: {e.Message}");
                    _wide = true; // what that read missed may be anywhere
                    continue;
                }
                var hash = SnapshotHash.Of(node);
                lock (_gate)
                {
                    if (_disposed) continue;
                    if (hash == _lastHash) continue;
                    _lastHash = hash;
                }
                var whole = !_told || _wide;
                _told = true;
                _wide = false;
                try { changed(new TreeChange(whole ? "" : string.Join('/', place), node)); }
                catch (Exception e) { Log.Error($"watch of /{Path}: the listener failed: {e.Message}"); }
            }
        }

        public void Dispose()
        {
            lock (_gate) _disposed = true;
            owner.Remove(this);
        }
    }

    /// <summary>
    /// A watch for a store that cannot tell its changes: the node is read again every
    /// <paramref name="interval"/> and told when it reads differently.
    /// </summary>
    public static IDisposable Polling(ITreeDatabase store, string path, Action<TreeChange> changed, TimeSpan interval)
    {
        var watchers = new TreeWatchers(store.GetAsync);
        var watch = watchers.Add(path, changed);
        var timer = new Timer(_ => watchers.TouchedAll(), null, interval, interval);
        return new Both(watch, timer);
    }

    sealed class Both(IDisposable a, IDisposable b) : IDisposable
    {
        public void Dispose()
        {
            b.Dispose();
            a.Dispose();
        }
    }
}
