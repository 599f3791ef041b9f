using System.IO.MemoryMappedFiles;
using Microsoft.Data.Sqlite;

namespace Dugout.Platform.Store;

/// <summary>
/// The commit counter of a WAL file, read from the head of its shared index ("file-shm") without a
/// statement: every committed write transaction of any connection, in any process, raises it by
/// one while it holds the write lock. A reader that saw the same value before and after knows no
/// commit came between. Only the index's own layout is read (version 3007000, both copies of its
/// head alike); anything else, or an index that cannot be mapped, reads as unknown. A connection of
/// its own stays open on the file while the index is mapped: a file some connection has open never
/// has its index cut short by another opener.
/// </summary>
sealed class SqliteCommitCounter : IDisposable
{
    const int HeadBytes = 48;
    const uint IndexVersion = 3007000;

    readonly string _index;
    readonly Func<SqliteConnection> _connect;
    readonly object _gate = new();
    SqliteConnection? _holder;
    MemoryMappedFile? _map;
    MemoryMappedViewAccessor? _view;
    long _retryAt;
    volatile bool _disposed;

    public SqliteCommitCounter(string file, Func<SqliteConnection> connect)
    {
        _index = file + "-shm";
        _connect = connect;
    }

    /// <summary>The counter now, or null when it cannot be read (no index yet, another layout, a head being written).</summary>
    public uint? Read()
    {
        var view = _view ?? Open();
        if (view == null) return null;
        try
        {
            // the writer fills the second copy, then the first: two alike copies are a whole head
            for (int attempt = 0; attempt < 2; attempt++)
            {
                uint version = view.ReadUInt32(0), change = view.ReadUInt32(8);
                byte init = view.ReadByte(12);
                Interlocked.MemoryBarrier();
                if (version == IndexVersion && init == 1 && view.ReadUInt32(HeadBytes) == version && view.ReadUInt32(HeadBytes + 8) == change)
                    return change;
            }
            return null;
        }
        catch (ObjectDisposedException) { return null; }
    }

    MemoryMappedViewAccessor? Open()
    {
        lock (_gate)
        {
            if (_view != null || _disposed) return _view;
            // an index that is not there yet is looked for again a second later, not on every read
            if (Environment.TickCount64 < _retryAt) return null;
            try
            {
                if (_holder == null)
                {
                    var holder = _connect();
                    using (var cmd = holder.CreateCommand())
                    {
                        // a read opens the index and holds it for as long as the connection is open
                        cmd.CommandText = "SELECT count(*) FROM sqlite_master";
                        cmd.ExecuteScalar();
                    }
                    _holder = holder;
                }
                var stream = new FileStream(_index, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (stream.Length < 2 * HeadBytes)
                {
                    stream.Dispose();
                    _retryAt = Environment.TickCount64 + 1000;
                    return null;
                }
                _map = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
                _view = _map.CreateViewAccessor(0, 2 * HeadBytes, MemoryMappedFileAccess.Read);
                return _view;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or SqliteException)
            {
                _map?.Dispose();
                _map = null;
                _retryAt = Environment.TickCount64 + 1000;
                return null;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _view?.Dispose();
            _map?.Dispose();
            _holder?.Dispose();
            _view = null;
            _map = null;
            _holder = null;
        }
    }
}
