namespace Dugout.Platform.Store;

/// <summary>
/// The watches of one store. A write that may have changed a watched node marks its watch with the
/// place it wrote; the watch then reads again what changed (those places while they are few, else
/// the whole node) and tells its listener only what reads differently from what it told last, so
/// writes that come faster than reads are told as one change and nothing is told twice. Each watch
/// tells its listener one change at a time, in the order the reads saw them.
/// </summary>
public sealed class TreeWatchers
{
    readonly Func<string, Task<DataSnapshot>> _read;
    readonly bool _inline;
    readonly object _gate = new();
    Watch[] _watches = [];
    // the watches by their node's keys, one level a key: a write looks only at the watches on its way
    // down and below where it ends, however many others a server holds
    readonly Node _root = new();

    sealed class Node
    {
        public Dictionary<string, Node>? Children;
        public List<Watch>? Here;
        /// <summary>Watches at this node and below it.</summary>
        public int Count;
    }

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
        Register(w);
        w.Mark(null);
        return w;
    }

    // the store is closing: no watch reads again, and one added now is ended at once
    bool _closed;

    /// <summary>
    /// Ends every watch before the store closes: none reads or tells again, and a read already under
    /// way that fails because the store closed is not reported as a failure.
    /// </summary>
    public void Close()
    {
        Watch[] all;
        lock (_gate)
        {
            _closed = true;
            all = _watches;
        }
        foreach (var w in all) w.Dispose();
    }

    void Register(Watch w)
    {
        lock (_gate)
        {
            if (_closed)
            {
                w.End();
                return;
            }
            _watches = [.. _watches, w];
            var node = _root;
            node.Count++;
            foreach (var key in w.Keys)
            {
                node.Children ??= new(StringComparer.Ordinal);
                if (!node.Children.TryGetValue(key, out var child)) node.Children[key] = child = new Node();
                node = child;
                node.Count++;
            }
            (node.Here ??= new(1)).Add(w);
        }
    }

    void Remove(Watch w)
    {
        lock (_gate)
        {
            int at = Array.IndexOf(_watches, w);
            if (at < 0) return;
            _watches = [.. _watches.AsSpan(0, at), .. _watches.AsSpan(at + 1)];
            var node = _root;
            node.Count--;
            foreach (var key in w.Keys)
            {
                var child = node.Children![key];
                // a branch left without watches goes, so the tree holds only the watched nodes' ways
                if (--child.Count == 0)
                {
                    node.Children.Remove(key);
                    return;
                }
                node = child;
            }
            node.Here!.Remove(w);
        }
    }

    /// <summary>
    /// Follows which children of <paramref name="path"/> change, reading nothing: its listener is told
    /// the keys of the children written (null when the place is not known or too many changed), until disposed.
    /// </summary>
    public IDisposable AddChildren(string path, Action<IReadOnlyCollection<string>?> changed)
    {
        var w = new Watch(this, TreePath.Split(path), _ => { }) { Children = changed };
        Register(w);
        return w;
    }

    /// <summary>The node of <paramref name="keys"/> in the index, or null when nothing is watched there or below (under the gate).</summary>
    Node? Find(string[] keys)
    {
        var node = _root;
        foreach (var key in keys)
            if (node.Children == null || !node.Children.TryGetValue(key, out node)) return null;
        return node;
    }

    /// <summary>A write at <paramref name="keys"/>: the watches at it, above it and below it look again.</summary>
    public void Touched(string[] keys) => Touched([keys]);

    /// <summary>
    /// One write at several places: each watch they concern is marked with all of its places at
    /// once, so it reads them together and tells them as one change.
    /// </summary>
    public void Touched(IReadOnlyCollection<string[]> writes)
    {
        Dictionary<Watch, List<string[]>>? marks = null;
        void Note(Watch w, string[] place)
        {
            marks ??= new();
            if (!marks.TryGetValue(w, out var list)) marks[w] = list = new List<string[]>(writes.Count);
            list.Add(place);
        }
        void Below(Node node)
        {
            if (node.Here != null) foreach (var w in node.Here) Note(w, []);
            if (node.Children != null) foreach (var child in node.Children.Values) Below(child);
        }
        lock (_gate)
        {
            if (_root.Count == 0) return;
            foreach (var keys in writes)
            {
                // the watches on the write's way down see it at the place below their node; those under
                // where it ends see their whole node written
                var node = _root;
                for (int depth = 0; ; depth++)
                {
                    if (depth == keys.Length)
                    {
                        Below(node);
                        break;
                    }
                    if (node.Here != null)
                        foreach (var w in node.Here) Note(w, keys[depth..]);
                    if (node.Children == null || !node.Children.TryGetValue(keys[depth], out node)) break;
                }
            }
        }
        // marked outside the gate: a store that answers at once tells its listeners in Mark
        if (marks != null)
            foreach (var (w, places) in marks) w.Mark(places);
    }

    static readonly IReadOnlyList<string[]> Whole = [[]];

    /// <summary>
    /// Something changed under the watches of <paramref name="path"/> (joined), place unknown: they
    /// look again (with <paramref name="readersOnly"/>, only those that read their node, not those
    /// that follow its children).
    /// </summary>
    public void TouchedPath(string path, bool readersOnly = false)
    {
        Watch[] at;
        lock (_gate)
        {
            if (Find(path.Length == 0 ? [] : path.Split('/'))?.Here is not { Count: > 0 } here) return;
            at = here.ToArray();
        }
        foreach (var w in at)
            if (!readersOnly || w.Children == null) w.Mark(Whole);
    }

    /// <summary>Every watch looks again (after a change whose place is unknown).</summary>
    public void TouchedAll()
    {
        foreach (var w in Volatile.Read(ref _watches)) w.Mark(Whole);
    }

    /// <summary>More changed places than this since a watch last looked and it reads its whole node again.</summary>
    public const int MaxPlaces = 16;

    // the many watches of one node read the same kept snapshot: its hash is made once for all of them
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DataSnapshot, string> Hashes = new();

    static string HashOf(DataSnapshot node) => node.ChildrenCount > 0 ? Hashes.GetValue(node, SnapshotHash.Of) : SnapshotHash.Of(node);

    sealed class Watch(TreeWatchers owner, string[] keys, Action<TreeChange> changed) : IDisposable
    {
        public readonly string[] Keys = keys;
        public readonly string Path = string.Join('/', keys);
        // set for a watch of which children changed: it is told their keys and reads nothing
        public Action<IReadOnlyCollection<string>?>? Children { get; init; }
        readonly object _gate = new();
        bool _dirty, _running, _disposed, _wide;
        // what changed since the last look: the whole node, or these places below it (each under none of the others)
        bool _whole;
        readonly List<string[]> _places = new();
        // the node as last told (null before the first); its hash once needed
        DataSnapshot? _last;
        string? _lastHash;

        /// <summary>Marks the watch stale at <paramref name="places"/> at once (null: the first read).</summary>
        public void Mark(IReadOnlyList<string[]>? places)
        {
            lock (_gate)
            {
                if (_disposed) return;
                if (places == null) _whole = true;
                else
                    foreach (var place in places)
                    {
                        if (place.Length == 0) _whole = true;
                        if (_whole) break;
                        // a watch of children needs only which child: a new match's many leaves are one place
                        Add(Children != null && place.Length > 1 ? place[..1] : place);
                    }
                _dirty = true;
                if (_running) return;
                _running = true;
            }
            if (owner._inline) _ = PumpAsync();
            else ThreadPool.UnsafeQueueUserWorkItem(_ => _ = PumpAsync(), null);
        }

        void Add(string[] place)
        {
            foreach (var p in _places)
                if (IsUnder(place, p)) return;
            _places.RemoveAll(p => IsUnder(p, place));
            _places.Add(place);
            if (_places.Count <= MaxPlaces) return;
            _places.Clear();
            _whole = true;
        }

        /// <summary>Whether <paramref name="place"/> is <paramref name="above"/> or below it.</summary>
        static bool IsUnder(string[] place, string[] above)
        {
            if (place.Length < above.Length) return false;
            for (int i = 0; i < above.Length; i++)
                if (!string.Equals(place[i], above[i], StringComparison.Ordinal)) return false;
            return true;
        }

        async Task PumpAsync()
        {
            while (true)
            {
                bool whole;
                string[][] places;
                lock (_gate)
                {
                    if (!_dirty || _disposed)
                    {
                        _running = false;
                        return;
                    }
                    _dirty = false;
                    // a watch of children reads nothing, so only a change of unknown place is whole for it
                    whole = _whole || Children == null && (_last == null || _wide);
                    places = whole ? [] : _places.ToArray();
                    _whole = false;
                    _places.Clear();
                }
                if (Children != null)
                {
                    TellChildren(whole ? null : places.Select(p => p[0]).ToArray());
                    continue;
                }
                TreeChange? change;
                try { change = whole ? await ReadWholeAsync().ConfigureAwait(false) : await ReadPlacesAsync(places).ConfigureAwait(false); }
                catch (Exception e)
                {
                    // ended meanwhile (its screen left, the store closing): the failure is nobody's concern
                    lock (_gate)
                        if (_disposed)
                        {
                            _running = false;
                            return;
                        }
                    // the store told its failure notice; the next write looks again
                    Log.Debug($"watch of /{Path}: the read failed: {e.Message}");
                    _wide = true; // what that read missed may be anywhere
                    continue;
                }
                _wide = false;
                if (change == null) continue;
                lock (_gate) if (_disposed) continue;
                try { changed(change); }
                catch (Exception e) { Log.Error($"watch of /{Path}: the listener failed: {e.Message}"); }
            }
        }

        void TellChildren(IReadOnlyCollection<string>? keys)
        {
            lock (_gate) if (_disposed) return;
            try { Children!(keys); }
            catch (Exception e) { Log.Error($"watch of the children of /{Path}: the listener failed: {e.Message}"); }
        }

        /// <summary>The whole node read again: told when it differs from the last told.</summary>
        async Task<TreeChange?> ReadWholeAsync()
        {
            var node = await owner._read(Path).ConfigureAwait(false);
            var hash = HashOf(node);
            if (_last != null && hash == (_lastHash ??= HashOf(_last))) return null;
            _last = node;
            _lastHash = hash;
            return new TreeChange("", node);
        }

        /// <summary>
        /// Only the changed places read again, laid into the node as last told; told with the places
        /// that read differently, so a write of a few leaves costs a read of those leaves.
        /// </summary>
        async Task<TreeChange?> ReadPlacesAsync(string[][] places)
        {
            var node = _last!;
            var moved = new List<string>(places.Length);
            foreach (var place in places)
            {
                var rel = string.Join('/', place);
                var now = await owner._read(Path.Length == 0 ? rel : Path + "/" + rel).ConfigureAwait(false);
                var before = node.Child(rel);
                if (ReferenceEquals(before, now) || (before.Exists == now.Exists && HashOf(before) == HashOf(now))) continue;
                node = TreeChange.Replace(node, rel, now);
                moved.Add(rel);
            }
            if (moved.Count == 0) return null;
            _last = node;
            _lastHash = null;
            return new TreeChange(moved.Count == 1 ? moved[0] : Common(moved), node) { Places = moved.Count > 1 ? moved : null };
        }

        static string Common(List<string> places)
        {
            var first = places[0].Split('/');
            int n = first.Length;
            foreach (var p in places.Skip(1))
            {
                var keys = p.Split('/');
                int i = 0;
                while (i < n && i < keys.Length && keys[i] == first[i]) i++;
                n = i;
            }
            return string.Join('/', first, 0, n);
        }

        public void Dispose()
        {
            End();
            owner.Remove(this);
        }

        /// <summary>Stops the watch without touching the owner's index (under its gate, or never registered).</summary>
        public void End()
        {
            lock (_gate) _disposed = true;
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
