/*
 * Holds a JSON tree as linked nodes behind one lock, together with sorted indexes that serve range
 * reads. An operation checks its arguments, does its work under the lock and returns an already
 * completed task, with a failure carried in the task instead of thrown. Writes reach the nodes
 * through Set, Remove and ClearAll, which change the tree first, then bring the indexes up to date
 * and note the place in the written list. The finally block of each write then calls Notify, which
 * hands those places to the watches after the lock is released.
 */
namespace Dugout.Platform.Store;

/// <summary>The tree in this process's memory: for tests and demos. Completes synchronously.</summary>
public sealed class InMemoryTreeDatabase : ITreeDatabase
{
    /// <summary>
    /// Holds either a leaf or children, not both: Set clears the one when it writes the other.
    /// </summary>
    sealed class Node
    {
        public object? Leaf;
        public SortedDictionary<string, Node>? Kids;
        /// <summary>
        /// An empty child dictionary counts as nothing stored. The root is left like that when its
        /// last child is removed, and seeding must still see the tree as empty.
        /// </summary>
        public bool IsEmpty => Leaf == null && (Kids == null || Kids.Count == 0);
    }

    /// <summary>
    /// Guards the nodes, the indexes, the written list and the remembered answers. Find, Set,
    /// Remove, ClearAll, Reindex, ChildrenOf, NumberAt, Apply and Snap do not take it themselves,
    /// so their callers must hold it.
    /// </summary>
    readonly object _gate = new();
    Node _root = new();

    // the places written under the lock, told to the watches once it is let go
    readonly List<string[]> _written = new();
    /// <summary>
    /// Reads nodes through GetAsync, which takes the lock and obeys FailReads like any other read.
    /// </summary>
    readonly TreeWatchers _watchers;

    public InMemoryTreeDatabase() => _watchers = new TreeWatchers(GetAsync, inline: true);

    /// <summary>Watches are told at once, on the writer's thread, before its write returns.</summary>
    public IDisposable Watch(string path, Action<TreeChange> changed) => _watchers.Add(path, changed);

    /// <summary>Told at once too, with the keys of the children written.</summary>
    public IDisposable WatchChildren(string path, Action<IReadOnlyCollection<string>?> changed) => _watchers.AddChildren(path, changed);

    /// <summary>The paths watched now, each once.</summary>
    public IReadOnlyCollection<string> WatchedPaths => _watchers.Paths;

    /// <summary>Tells the watches what the last writes touched; called with the lock let go.</summary>
    void Notify()
    {
        // Copying and clearing under one lock hands each written place on once. With several
        // writers, one call may carry another's places, and the other then finds the list empty. A
        // write that failed before changing anything also ends at the empty check.
        List<string[]> written;
        lock (_gate)
        {
            if (_written.Count == 0) return;
            written = [.. _written];
            _written.Clear();
        }
        // The list is emptied before this check, so it does not grow while nobody watches.
        if (_watchers.Count == 0) return;
        // Runs outside the lock so that a slow callback does not hold up other threads' reads and
        // writes.
        _watchers.Touched(written);
    }

    /// <summary>One index: each child's value, and the (value, child) pairs in order.</summary>
    sealed class Order
    {
        /// <summary>
        /// Remembers the text each child is filed under, since the sorted set can only drop a pair
        /// when given its old value.
        /// </summary>
        public readonly Dictionary<string, string> Values = new(StringComparer.Ordinal);
        /// <summary>
        /// The child key breaks ties: the set treats pairs that compare equal as one, so without it
        /// two children with the same value would collapse into a single entry.
        /// </summary>
        public readonly SortedSet<(string Value, string Child)> Sorted = new(Comparer<(string Value, string Child)>.Create((a, b) =>
        {
            int c = string.CompareOrdinal(a.Value, b.Value);
            return c != 0 ? c : string.CompareOrdinal(a.Child, b.Child);
        }));
    }

    readonly Dictionary<TreeIndex, Order> _orders = TreeIndex.All.ToDictionary(ix => ix, _ => new Order());

    public string Endpoint => "memory";

    /// <summary>Counts of operations, so tests can see what a screen sent.</summary>
    public List<IReadOnlyDictionary<string, object>> Updates { get; } = new();
    /// <summary>
    /// Filled by RemoveAsync alone, even when nothing was stored at the path. Removals made by a
    /// commit or a replace are not listed.
    /// </summary>
    public List<string> Removals { get; } = new();

    /// <summary>When set, every read fails with this message (a lost connection).</summary>
    public string? FailReads { get; set; }

    /// <summary>When set, every write and removal fails with this message (a full disk), and nothing is written.</summary>
    public string? FailWrites { get; set; }

    public event Action<TreeFailure>? Failed;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)". It serves
    /// the failures set through FailReads and FailWrites; refused paths and values throw directly
    /// and do not raise the event.
    /// </summary>
    Exception Fail(TreeOperation operation, string message)
    {
        Failed?.Invoke(new TreeFailure(operation, message));
        return new TreeDatabaseException(message);
    }

    public Task<DataSnapshot> GetAsync(string path)
    {
        try
        {
            var keys = TreePath.Split(path);
            if (FailReads != null) throw Fail(TreeOperation.Load, FailReads);
            lock (_gate)
            {
                var n = Find(keys);
                var key = keys.Length == 0 ? "" : keys[^1];
                // The snapshot is built before the lock is released and shares no node with the
                // tree, so later writes do not show in it.
                return Task.FromResult(n == null ? DataSnapshot.Absent(key) : Snap(key, n));
            }
        }
        catch (Exception e) { return Task.FromException<DataSnapshot>(e); }
    }

    public Task<DataSnapshot> GetRangeAsync(string path, string orderBy, string startAt, int? limit = null)
    {
        try
        {
            var ix = TreeIndex.For(path, orderBy);
            TreeIndex.CheckRange(limit);
            if (FailReads != null) throw Fail(TreeOperation.Load, FailReads);
            lock (_gate)
            {
                var order = _orders[ix];
                var picked = new List<string>();
                // GetViewBetween throws when its lower bound lies above its upper one, so an empty
                // index or a start past the last value must skip it. With values "a", "c" and "d",
                // a start of "b" picks the last two, and a start of "e" picks none.
                if (order.Sorted.Count > 0 && string.CompareOrdinal(order.Sorted.Max.Value, startAt) >= 0)
                    foreach (var (_, child) in order.Sorted.GetViewBetween((startAt, ""), order.Sorted.Max))
                    {
                        // A null limit never equals the count, so the loop then runs to the end.
                        if (picked.Count == limit) break;
                        picked.Add(child);
                    }
                // The limit picks by value, but the result is listed by key. With m1 = "b", m2 =
                // "a", m3 = "c", a start of "a" and a limit of 2, m2 and m1 are picked and
                // returned as m1, m2.
                return Task.FromResult(ChildrenOf(ix.NodeKeys, picked));
            }
        }
        catch (Exception e) { return Task.FromException<DataSnapshot>(e); }
    }

    public Task<DataSnapshot> GetChildrenAsync(string path, IReadOnlyCollection<string> keys)
    {
        try
        {
            var parent = TreePath.Split(path);
            var wanted = TreeIndex.ChildKeys(keys);
            if (FailReads != null) throw Fail(TreeOperation.Load, FailReads);
            // One lock spans the whole batch, so the children all come from the same state of the
            // tree.
            lock (_gate) return Task.FromResult(ChildrenOf(parent, wanted));
        }
        catch (Exception e) { return Task.FromException<DataSnapshot>(e); }
    }

    /// <summary>The node at <paramref name="parent"/> with only the given children that exist, in key order.</summary>
    DataSnapshot ChildrenOf(string[] parent, IEnumerable<string> children)
    {
        // A missing parent, or one that is a leaf, gives a snapshot without children, not an
        // error.
        var node = Find(parent);
        var kids = new List<DataSnapshot>();
        if (node?.Kids != null)
            foreach (var k in children.Order(StringComparer.Ordinal))
                if (node.Kids.TryGetValue(k, out var c) && !c.IsEmpty) kids.Add(Snap(k, c));
        return new DataSnapshot(parent.Length == 0 ? "" : parent[^1], null, kids);
    }

    /// <summary>Brings the indexes up to date after a write at <paramref name="keys"/>.</summary>
    void Reindex(string[] keys) => TreeIndex.Touched(keys, Reindex);

    /// <summary>
    /// Refiles one child, or rebuilds the whole index when the child is null. It reads the tree as
    /// it now stands, so it must run after the nodes have changed.
    /// </summary>
    void Reindex(TreeIndex ix, string? child)
    {
        var order = _orders[ix];
        if (child == null)
        {
            order.Values.Clear();
            order.Sorted.Clear();
            if (Find(ix.NodeKeys)?.Kids is { } kids)
                foreach (var k in kids.Keys) Reindex(ix, k);
            return;
        }
        // The old pair goes first; otherwise a changed value would leave the child filed twice.
        if (order.Values.Remove(child, out var old)) order.Sorted.Remove((old, child));
        // With node keys "a", child "m1" and order keys "b", this looks at a/m1/b. Only a text
        // leaf is filed: a child with a number, a subtree or nothing there stays out of range
        // reads.
        var at = Find([.. ix.NodeKeys, child, .. ix.OrderByKeys]);
        if (at?.Leaf is string text)
        {
            order.Values[child] = text;
            order.Sorted.Add((text, child));
        }
    }

    public Task UpdateAsync(IReadOnlyDictionary<string, object> updates)
    {
        try
        {
            // The whole update is checked before the first Set, so a refused entry leaves the tree
            // untouched.
            var entries = TreePath.ValidateUpdate(updates);
            if (FailWrites != null) throw Fail(TreeOperation.Save, FailWrites);
            lock (_gate)
            {
                foreach (var (keys, value) in entries) Set(keys, value);
                // Records a copy, so a caller that reuses its dictionary does not alter the
                // record.
                Updates.Add(new Dictionary<string, object>(updates));
            }
            return Task.CompletedTask;
        }
        catch (Exception e) { return Task.FromException(e); }
        finally { Notify(); }
    }

    public Task RemoveAsync(string path)
    {
        try
        {
            var keys = TreePath.Split(path);
            if (FailWrites != null) throw Fail(TreeOperation.Remove, FailWrites);
            lock (_gate)
            {
                Removals.Add(string.Join('/', keys));
                // The root has no parent to be taken out of, which Remove relies on, so it is
                // replaced instead.
                if (keys.Length == 0) { ClearAll(); return Task.CompletedTask; }
                Remove(keys);
            }
            return Task.CompletedTask;
        }
        catch (Exception e) { return Task.FromException(e); }
        finally { Notify(); }
    }

    public Task<bool> ClaimAsync(string path, object value)
    {
        try
        {
            var keys = TreePath.Split(path);
            if (keys.Length == 0) throw new TreeDatabaseException("cannot claim the root");
            var v = TreePath.NormaliseValue(path, value);
            if (FailWrites != null) throw Fail(TreeOperation.Save, FailWrites);
            lock (_gate)
            {
                // The check and the write share one lock, so of two competing claims only one gets
                // true. A node with children counts as taken too.
                var n = Find(keys);
                if (n != null && !n.IsEmpty) return Task.FromResult(false);
                Set(keys, v);
                return Task.FromResult(true);
            }
        }
        catch (Exception e) { return Task.FromException<bool>(e); }
        finally { Notify(); }
    }

    public Task<IReadOnlyDictionary<string, double>> IncrementAsync(IReadOnlyDictionary<string, double> deltas)
    {
        try
        {
            var parsed = deltas.Select(kv => (Keys: TreePath.Split(kv.Key), kv.Key, kv.Value)).ToList();
            if (FailWrites != null) throw Fail(TreeOperation.Save, FailWrites);
            lock (_gate)
            {
                // All current numbers are read and checked before the first Set, so one entry that
                // is not a number fails the call with nothing written.
                var current = new List<double>();
                foreach (var (keys, path, _) in parsed)
                {
                    var n = Find(keys);
                    double cur = 0;
                    // An absent node leaves the 0 in place, and text that parses fills it through
                    // the out argument. Stored text "2.5" with a delta of 1 therefore becomes the
                    // number 3.5.
                    if (n?.Leaf is double d) cur = d;
                    else if (n?.Leaf is string s && !double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out cur))
                        throw new TreeDatabaseException($"value at \"{path}\" is not a number");
                    else if (n != null && n.Leaf == null && !n.IsEmpty)
                        throw new TreeDatabaseException($"node at \"{path}\" is not a number");
                    current.Add(cur);
                }
                var result = new Dictionary<string, double>();
                for (int i = 0; i < parsed.Count; i++)
                {
                    var nv = current[i] + parsed[i].Value;
                    Set(parsed[i].Keys, nv);
                    result[parsed[i].Key] = nv;
                }
                return Task.FromResult<IReadOnlyDictionary<string, double>>(result);
            }
        }
        catch (Exception e) { return Task.FromException<IReadOnlyDictionary<string, double>>(e); }
        finally { Notify(); }
    }

    /// <summary>
    /// Goes through the answering form, so request ids are honoured here as well.
    /// </summary>
    public async Task<bool> CommitAsync(TreeCommit commit) => (await CommitForAnswerAsync(commit)).Applied;

    // the answers to named commits, and when each was given
    readonly Dictionary<string, (CommitAnswer Answer, DateTime At)> _answered = new(StringComparer.Ordinal);

    public Task<CommitAnswer> CommitForAnswerAsync(TreeCommit commit)
    {
        try
        {
            var conditions = TreeCommit.ValidateConditions(commit.Conditions);
            var entries = TreePath.ValidateUpdate(commit.Updates);
            var adds = TreeCommit.ValidateIncrements(commit.Increments);
            var removals = TreeCommit.ValidateRemovals(commit.Removals);
            if (FailWrites != null) throw Fail(TreeOperation.Save, FailWrites);
            lock (_gate)
            {
                var id = commit.RequestId;
                // A repeated id gets its first answer back without testing the conditions or
                // adding again.
                if (id != null && _answered.TryGetValue(id, out var first)) return Task.FromResult(first.Answer);
                // A refusal is remembered like a success, but an exception leaves here before
                // anything is stored, so the same id is then processed anew.
                var answer = Apply(commit, conditions, entries, adds, removals);
                if (id != null)
                {
                    var now = DateTime.UtcNow;
                    // Old answers are cleared only here, as a new named commit is recorded; ToList
                    // gathers the keys before any is removed.
                    foreach (var old in _answered.Where(a => now - a.Value.At > TreeCommit.RequestMemory).Select(a => a.Key).ToList()) _answered.Remove(old);
                    _answered[id] = (answer, now);
                }
                return Task.FromResult(answer);
            }
        }
        catch (Exception e) { return Task.FromException<CommitAnswer>(e); }
        finally { Notify(); }
    }

    CommitAnswer Apply(TreeCommit commit, List<CheckedCondition> conditions, List<(string[] Keys, object Value)> entries,
        List<(string[] Keys, string Path, double Delta)> adds, List<string[]> removals)
    {
        // Conditions are tested against the tree before any part of the commit touches it.
        if (!TreeConditions.AllHold(conditions, keys => Find(keys) is { } n ? Snap("", n) : DataSnapshot.Absent(""))) return new(false, CommitAnswer.NoSums);
        // Removals come first so that updates and additions below a removed node survive.
        foreach (var keys in removals)
        {
            if (keys.Length == 0) ClearAll();
            else Remove(keys);
        }
        var sums = new double[adds.Count];
        // Sums are taken after the removals but before the updates. An addition below a removed
        // node thus starts from 0, while the others count from the number stored before this
        // commit.
        for (int i = 0; i < adds.Count; i++) sums[i] = NumberAt(adds[i].Keys, adds[i].Path) + adds[i].Delta;
        foreach (var (keys, value) in entries) Set(keys, value);
        var answer = new Dictionary<string, double>(adds.Count);
        for (int i = 0; i < adds.Count; i++)
        {
            Set(adds[i].Keys, sums[i]);
            answer[adds[i].Path] = sums[i];
        }
        Updates.Add(new Dictionary<string, object>(commit.Updates));
        return new(true, answer);
    }

    public Task ReplaceAsync(string path, IReadOnlyDictionary<string, object> updates)
    {
        try
        {
            var keys = TreePath.Split(path);
            if (keys.Length == 0) throw new TreeDatabaseException("cannot replace the root");
            var entries = TreePath.ValidateUpdate(updates);
            if (FailWrites != null) throw Fail(TreeOperation.Save, FailWrites);
            lock (_gate)
            {
                // Removing first keeps updates that lie below the path, and the shared lock keeps
                // readers from seeing the gap between the two steps.
                Remove(keys);
                foreach (var (k, value) in entries) Set(k, value);
                Updates.Add(new Dictionary<string, object>(updates));
            }
            return Task.CompletedTask;
        }
        catch (Exception e) { return Task.FromException(e); }
        finally { Notify(); }
    }

    public Task<bool> SeedIfEmptyAsync(IReadOnlyDictionary<string, object> updates)
    {
        try
        {
            var entries = TreePath.ValidateUpdate(updates);
            lock (_gate)
            {
                if (!_root.IsEmpty) return Task.FromResult(false);
                // Tested only once the tree is known to be empty, so a tree with content answers
                // false even while FailWrites is set.
                if (FailWrites != null) throw Fail(TreeOperation.Save, FailWrites);
                foreach (var (keys, value) in entries) Set(keys, value);
            }
            return Task.FromResult(true);
        }
        catch (Exception e) { return Task.FromException<bool>(e); }
        finally { Notify(); }
    }

    /// <summary>
    /// An absent node counts as 0 and numeric text as its number; other text or a node with
    /// children throws. The invariant culture makes "1.5" read the same under any regional setting.
    /// </summary>
    double NumberAt(string[] keys, string path)
    {
        var n = Find(keys);
        if (n?.Leaf is double d) return d;
        if (n?.Leaf is string s)
            return double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)
                ? v : throw new TreeDatabaseException($"value at \"{path}\" is not a number");
        if (n != null && !n.IsEmpty) throw new TreeDatabaseException($"node at \"{path}\" is not a number");
        return 0;
    }

    /// <summary>
    /// Returns the live node, not a copy, or null as soon as a key is missing. No keys gives the
    /// root.
    /// </summary>
    Node? Find(string[] keys)
    {
        var n = _root;
        foreach (var k in keys)
        {
            if (n.Kids == null || !n.Kids.TryGetValue(k, out var next)) return null;
            n = next;
        }
        return n;
    }

    /// <summary>
    /// Creates missing nodes on the way down. Writing a/b/c while a/b holds text discards that
    /// text, and writing a/b discards everything below it.
    /// </summary>
    void Set(string[] keys, object value)
    {
        var n = _root;
        foreach (var k in keys)
        {
            n.Leaf = null; // a leaf on the way becomes an inner node
            n.Kids ??= new SortedDictionary<string, Node>(StringComparer.Ordinal);
            if (!n.Kids.TryGetValue(k, out var next)) n.Kids[k] = next = new Node();
            n = next;
        }
        n.Kids = null;
        n.Leaf = value;
        Reindex(keys);
        _written.Add(keys);
    }

    /// <summary>
    /// An empty key list names the root, for the indexes and the watches alike.
    /// </summary>
    void ClearAll()
    {
        _root = new Node();
        Reindex([]);
        _written.Add([]);
    }

    void Remove(string[] keys)
    {
        // Entry i is the node reached by the first i keys, with the root at 0, so the pruning
        // below can find each node's parent.
        var path = new List<Node> { _root };
        var n = _root;
        foreach (var k in keys)
        {
            // Nothing is stored there, so the indexes stay as they are and no watch is told.
            if (n.Kids == null || !n.Kids.TryGetValue(k, out var next)) return;
            n = next;
            path.Add(n);
        }
        path[^2].Kids!.Remove(keys[^1]);
        // prune parents left empty, as a tree without the node would look
        for (int i = path.Count - 2; i > 0; i--)
        {
            // Removing a/b/c when c is the only leaf takes b out of a, then a out of the root. The
            // first node that still holds something ends the climb, as its ancestors then hold
            // something too.
            if (!path[i].IsEmpty) break;
            path[i - 1].Kids!.Remove(keys[i - 1]);
        }
        Reindex(keys);
        _written.Add(keys);
    }

    /// <summary>
    /// Copies the whole subtree, so the cost grows with its size. Children come out in ordinal key
    /// order because their dictionary is sorted that way.
    /// </summary>
    static DataSnapshot Snap(string key, Node n)
    {
        if (n.Leaf != null) return new DataSnapshot(key, n.Leaf);
        if (n.Kids == null || n.Kids.Count == 0) return DataSnapshot.Absent(key);
        var kids = new List<DataSnapshot>(n.Kids.Count);
        foreach (var (k, c) in n.Kids) kids.Add(Snap(k, c));
        return new DataSnapshot(key, null, kids);
    }

    /// <summary>
    /// Leaves the tree and its watches as they are, so the instance still answers afterwards.
    /// </summary>
    public void Dispose() { }
}
