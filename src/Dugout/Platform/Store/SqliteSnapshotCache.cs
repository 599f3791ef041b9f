using Microsoft.Data.Sqlite;

namespace Dugout.Platform.Store;

/// <summary>
/// The last snapshots an embedded store read, each with the file's change count at the time, so a
/// read of a node nothing has changed since returns the kept snapshot (snapshots are immutable and
/// shared, so handing the same one out again is safe). A node under a kept one is answered from it.
/// </summary>
/// <remarks>
/// The change count is SQLite's own <c>PRAGMA data_version</c> on a connection of ours that never
/// writes: it moves with every commit of any other connection, this process's writers and other
/// processes alike, so another copy of the app's write is seen at the next read. The count is taken
/// before the rows are read, so a snapshot is never kept under a count older than what it shows.
/// </remarks>
sealed class SqliteSnapshotCache : IDisposable
{
    /// <summary>How many nodes are kept; the least recently read goes first.</summary>
    public const int Capacity = 16;

    sealed class Entry(string path, long version, DataSnapshot snapshot)
    {
        public readonly string Path = path;
        public readonly long Version = version;
        public readonly DataSnapshot Snapshot = snapshot;
        public long LastUse;
    }

    readonly Func<SqliteConnection> _connect;
    readonly object _checkGate = new();
    readonly object _gate = new();
    readonly List<Entry> _entries = new();
    SqliteConnection? _check;
    SqliteCommand? _version;
    long _uses;
    long _seen = long.MinValue;
    bool _disposed;

    public SqliteSnapshotCache(Func<SqliteConnection> connect) => _connect = connect;

    /// <summary>Reads that were answered from a kept snapshot (tests and benchmarks look).</summary>
    public long Hits { get; private set; }

    /// <summary>
    /// The snapshot of <paramref name="path"/> (joined keys, "" for the root): the kept one while the
    /// file is unchanged, otherwise <paramref name="read"/>'s, which is then kept.
    /// </summary>
    public DataSnapshot Get(string path, Func<DataSnapshot> read)
    {
        long version = Version();
        lock (_gate)
        {
            if (version != _seen)
            {
                // nothing kept under an older count can be returned again
                _entries.Clear();
                _seen = version;
            }
            Entry? best = null;
            foreach (var e in _entries)
                if (e.Path == path || IsAncestor(e.Path, path)) { if (best == null || e.Path.Length > best.Path.Length) best = e; }
            if (best != null)
            {
                best.LastUse = ++_uses;
                Hits++;
                return best.Path == path ? best.Snapshot : best.Snapshot.Child(path[(best.Path.Length == 0 ? 0 : best.Path.Length + 1)..]);
            }
        }
        var fresh = read();
        lock (_gate)
        {
            if (version == _seen)
            {
                _entries.RemoveAll(e => e.Path == path);
                _entries.Add(new Entry(path, version, fresh) { LastUse = ++_uses });
                if (_entries.Count > Capacity) _entries.Remove(_entries.MinBy(e => e.LastUse)!);
            }
        }
        return fresh;
    }

    static bool IsAncestor(string ancestor, string path) =>
        ancestor.Length == 0 || (path.Length > ancestor.Length && path[ancestor.Length] == '/' && path.StartsWith(ancestor, StringComparison.Ordinal));

    /// <summary>The file's change count as our checking connection sees it now.</summary>
    long Version()
    {
        lock (_checkGate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_check == null)
            {
                _check = _connect();
                _version = _check.CreateCommand();
                _version.CommandText = "PRAGMA data_version";
            }
            return (long)_version!.ExecuteScalar()!;
        }
    }

    /// <summary>Forgets every kept snapshot (their memory goes with the readers that still hold one).</summary>
    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    public void Dispose()
    {
        lock (_checkGate)
        {
            _disposed = true;
            _version?.Dispose();
            _check?.Dispose();
            _check = null;
        }
        Clear();
    }
}
