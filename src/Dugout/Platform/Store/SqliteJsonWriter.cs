using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using SQLitePCL;

namespace Dugout.Platform.Store;

/// <summary>
/// Writes one node of the tree as JSON straight from its range scan, row by row, in the order a
/// snapshot writes it (siblings by ordinal key): nothing of the node is kept but the open objects.
/// </summary>
/// <remarks>
/// The file orders rows by their paths' bytes, which agrees with the ordinal order of sibling keys
/// but for two kinds of pairs, and in both the sibling that comes first in the file has a byte
/// below '/' or a character from U+E000 up: a key followed by a shorter key that is its prefix
/// ("a-b" before "a"), and a character from U+E000 to U+FFFF before one beyond U+FFFF at the same
/// place. So each new key with such a byte asks the file, with one cached seek, whether such a
/// sibling follows; when one does (it takes keys nobody writes), the rest of that node is built as a
/// snapshot and written sorted when the node closes.
/// </remarks>
internal sealed class SqliteJsonWriter
{
    sealed class Level
    {
        public int End; // byte offset just past this node's key in the current path
        public SnapshotBuilder? Rest; // the node's remaining children, gathered to be sorted
    }

    readonly sqlite3 _db;
    readonly JsonTape _writer;
    readonly int _skip;
    readonly List<Level> _stack = new();
    int _depth; // open objects below the node written
    byte[] _path = new byte[256];
    int _pathLength;
    int _gathering = -1; // the level whose rest is being gathered, or -1
    sqlite3_stmt? _seek;
    readonly Dictionary<byte[], bool> _follows = new(ByteKeys.Instance);
    readonly Dictionary<byte[], bool>.AlternateLookup<ReadOnlySpan<byte>> _followsLookup;
    byte[] _probe = new byte[256];

    SqliteJsonWriter(sqlite3 db, JsonTape writer, int skip)
    {
        _db = db;
        _writer = writer;
        _skip = skip;
        _followsLookup = _follows.GetAlternateLookup<ReadOnlySpan<byte>>();
        _stack.Add(new Level());
    }

    /// <summary>Writes the node at <paramref name="path"/> ("" for the root) on <paramref name="db"/>, inside its open read transaction; an absent node as null.</summary>
    public static void Write(sqlite3 db, string path, Utf8JsonWriter writer)
    {
        // the scan records on this thread, the writer writes on another
        using var tape = new JsonTape(writer);
        var w = new SqliteJsonWriter(db, tape, path.Length == 0 ? 0 : Encoding.UTF8.GetByteCount(path) + 1);
        try
        {
            using var leaf = path.Length == 0 ? null : SnapshotBuilder.LeafScan(db, path);
            var row = leaf == null ? default : new SqliteRows(leaf);
            if (leaf != null && row.Next()) WriteValue(tape, row);
            else w.WriteRange(path);
        }
        finally { w._seek?.Dispose(); }
        tape.Finish();
    }

    // a command runs these loops once in its process, over every row: compiled fully at once, they
    // do not spend the first part of the scan in the quick first compilation
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void WriteRange(string path)
    {
        using var stmt = SnapshotBuilder.RangeScan(_db, path);
        var row = new SqliteRows(stmt);
        bool any = false;
        while (row.Next())
        {
            if (!any) _writer.WriteStartObject();
            any = true;
            Add(row.Bytes(0), row);
        }
        if (!any) { _writer.WriteNull(); return; }
        while (_depth > 0) Close();
        WriteRest(_stack[0]);
        _writer.WriteEndObject();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Add(ReadOnlySpan<byte> path, in SqliteRows row)
    {
        int common = path.CommonPrefixLength(_path.AsSpan(0, _pathLength));
        int keep = 0;
        while (keep < _depth && _stack[keep + 1].End < common) keep++;
        while (_depth > keep) Close();

        // the shared prefix is already there
        if (_path.Length < path.Length) Array.Resize(ref _path, Math.Max(path.Length, _path.Length * 2));
        path[common..].CopyTo(_path.AsSpan(common));
        _pathLength = path.Length;

        if (_gathering >= 0)
        {
            _stack[_gathering].Rest!.Add(path, row);
            return;
        }
        int pos = keep == 0 ? _skip : _stack[keep].End + 1;
        while (true)
        {
            int slash = path[pos..].IndexOf((byte)'/');
            var key = slash < 0 ? path[pos..] : path.Slice(pos, slash);
            if (LaterSiblingSortsFirst(path[..pos], key))
            {
                // this node's remaining children are written sorted when it closes
                var parent = Encoding.UTF8.GetString(path[..Math.Max(0, pos - 1)]);
                var rest = new SnapshotBuilder("", parent);
                rest.Add(path, row);
                _stack[_depth].Rest = rest;
                _gathering = _depth;
                return;
            }
            _writer.WriteKey(key);
            if (slash < 0)
            {
                WriteValue(_writer, row);
                return;
            }
            _writer.WriteStartObject();
            _depth++;
            if (_stack.Count <= _depth) _stack.Add(new Level());
            _stack[_depth].End = pos + slash;
            pos += slash + 1;
        }
    }

    void Close()
    {
        WriteRest(_stack[_depth]);
        _depth--;
        _writer.WriteEndObject();
    }

    void WriteRest(Level level)
    {
        if (level.Rest == null) return;
        _writer.WriteMembers(level.Rest.Result());
        level.Rest = null;
        _gathering = -1;
    }

    /// <summary>Whether a sibling after <paramref name="key"/> in the file comes before it by ordinal order; <paramref name="parent"/> is the path up to and with the slash before it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool LaterSiblingSortsFirst(ReadOnlySpan<byte> parent, ReadOnlySpan<byte> key)
    {
        // keys of letters, digits and Hangul (every key the app writes but match codes and ids) need no look
        for (int i = key.IndexOfAnyExceptInRange((byte)'0', (byte)0xED); i >= 0; i = Next(key, i))
        {
            byte b = key[i];
            // "a-b" is before "a/..." in the file: does a node named like the key up to here follow?
            // a character from U+E000 up is before any beyond U+FFFF: does such a key follow?
            if (b < (byte)'/' ? Follows(parent, key[..i], (byte)'/', (byte)'0') : b <= 0xEF && Follows(parent, key[..i], 0xF0, 0xF5))
                return true;
        }
        return false;
    }

    static int Next(ReadOnlySpan<byte> key, int i)
    {
        int j = key[(i + 1)..].IndexOfAnyExceptInRange((byte)'0', (byte)0xED);
        return j < 0 ? -1 : i + 1 + j;
    }

    /// <summary>Whether any row's path starts with <paramref name="parent"/>, <paramref name="prefix"/> and a byte in [<paramref name="low"/>, <paramref name="high"/>).</summary>
    bool Follows(ReadOnlySpan<byte> parent, ReadOnlySpan<byte> prefix, byte low, byte high)
    {
        int n = parent.Length + prefix.Length + 1;
        if (_probe.Length < n) _probe = new byte[Math.Max(n, _probe.Length * 2)];
        parent.CopyTo(_probe);
        prefix.CopyTo(_probe.AsSpan(parent.Length));
        _probe[n - 1] = low;
        var probe = _probe.AsSpan(0, n);
        if (_followsLookup.TryGetValue(probe, out var known)) return known;

        _seek ??= SqliteRows.Prepare(_db, $"SELECT 1 FROM {SqliteTreeDatabase.Table} WHERE path >= ?1 AND path < ?2 LIMIT 1");
        raw.sqlite3_reset(_seek);
        SqliteRows.Check(_db, raw.sqlite3_bind_text(_seek, 1, probe));
        _probe[n - 1] = high;
        SqliteRows.Check(_db, raw.sqlite3_bind_text(_seek, 2, _probe.AsSpan(0, n)));
        bool follows = new SqliteRows(_seek).Next();
        _probe[n - 1] = low;
        _follows.Add(probe.ToArray(), follows);
        return follows;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void WriteValue(JsonTape writer, in SqliteRows row)
    {
        switch (row.Type(1))
        {
            case raw.SQLITE_INTEGER:
            case raw.SQLITE_FLOAT:
                writer.WriteNumber(row.Number(1));
                return;
            case raw.SQLITE_NULL:
                writer.WriteText(default);
                return;
        }
        writer.WriteText(row.Bytes(1));
    }

    /// <summary>Byte strings compared by content, looked up by span.</summary>
    sealed class ByteKeys : IEqualityComparer<byte[]>, IAlternateEqualityComparer<ReadOnlySpan<byte>, byte[]>
    {
        public static readonly ByteKeys Instance = new();
        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);
        public int GetHashCode(byte[] b) => GetHashCode(b.AsSpan());
        public bool Equals(ReadOnlySpan<byte> alternate, byte[] other) => alternate.SequenceEqual(other);
        public int GetHashCode(ReadOnlySpan<byte> alternate)
        {
            var h = new HashCode();
            h.AddBytes(alternate);
            return h.ToHashCode();
        }
        public byte[] Create(ReadOnlySpan<byte> alternate) => alternate.ToArray();
    }
}
