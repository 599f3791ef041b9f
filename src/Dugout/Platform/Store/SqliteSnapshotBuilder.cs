using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Dugout.Platform.Store;

/// <summary>
/// Turns the rows of one node's range scan (full leaf paths in key order) into a snapshot in one
/// pass. All rows under one node are contiguous in that order, so a stack of the open nodes is
/// enough: a row shares a prefix with the one before, closes the nodes beyond it and opens the
/// rest. Sibling order is fixed up per node where byte order and ordinal order differ (keys with a
/// character below '/' or above U+FFFF).
/// </summary>
/// <remarks>
/// The rows are read as the file's own UTF-8 bytes, so a path costs nothing unless it brings a new
/// key: keys, short texts and the key sets of nodes repeat from match to match and are kept once.
/// What the build allocates is then little more than what the snapshot keeps.
/// </remarks>
sealed class SnapshotBuilder
{
    sealed class Level
    {
        public string Key = "";
        public int End; // byte offset just past this node's key in the previous path
        public readonly List<string> Keys = new();
        public readonly List<object> Values = new();
    }

    const int ShortText = 32;

    readonly string _key;
    readonly int _skip;
    readonly List<Level> _stack = new();
    int _depth; // open nodes below the root of the read
    byte[] _previous = new byte[256];
    int _previousLength;
    char[] _chars = new char[256];

    // keys repeat from match to match (MatchInformation, matchFee, AteamPitcher): one copy of each
    readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);
    readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _keyLookup;
    // short texts repeat too (user ids, "True", addresses, start times): one copy of each
    readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _textLookup;
    // every match's information node has the same keys: one key array for all of them
    readonly Dictionary<string[], string[]> _keySets = new(KeySetComparer.Instance);
    readonly Dictionary<string[], string[]>.AlternateLookup<ReadOnlySpan<string>> _keySetLookup;

    /// <param name="key">the key of the node read</param>
    /// <param name="path">its path ("" for the root)</param>
    public SnapshotBuilder(string key, string path)
    {
        _key = key;
        _skip = path.Length == 0 ? 0 : Encoding.UTF8.GetByteCount(path) + 1;
        _keyLookup = _keys.GetAlternateLookup<ReadOnlySpan<char>>();
        _textLookup = _texts.GetAlternateLookup<ReadOnlySpan<char>>();
        _keySetLookup = _keySets.GetAlternateLookup<ReadOnlySpan<string>>();
        _stack.Add(new Level());
    }

    /// <summary>Reads every row under the node in key order on <paramref name="c"/> (inside its open transaction) and builds the snapshot.</summary>
    public DataSnapshot Build(SqliteConnection c, string path) => Build(c.Handle!, path);

    public DataSnapshot Build(sqlite3 db, string path)
    {
        using var stmt = RangeScan(db, path);
        var rows = new SqliteRows(stmt);
        while (rows.Next()) Add(rows.Bytes(0), rows);
        return Result();
    }

    /// <summary>
    /// Reads the given children of the node at <paramref name="path"/> (not the root), in ordinal key
    /// order, each one range scan of one prepared statement, and builds the node holding just them.
    /// </summary>
    public DataSnapshot BuildChildren(sqlite3 db, string path, IReadOnlyList<string> children)
    {
        using var range = SqliteRows.Prepare(db, $"SELECT path, value FROM {SqliteTreeDatabase.Table} WHERE path >= ?1 AND path < ?2 ORDER BY path");
        using var leaf = SqliteRows.Prepare(db, $"SELECT path, value FROM {SqliteTreeDatabase.Table} WHERE path = ?1");
        foreach (var child in children)
        {
            var at = path + "/" + child;
            raw.sqlite3_reset(range);
            SqliteRows.Check(db, raw.sqlite3_bind_text(range, 1, at + "/"));
            SqliteRows.Check(db, raw.sqlite3_bind_text(range, 2, at + "0"));
            var rows = new SqliteRows(range);
            bool any = false;
            while (rows.Next()) { Add(rows.Bytes(0), rows); any = true; }
            if (any) continue;
            // a child may be a leaf
            raw.sqlite3_reset(leaf);
            SqliteRows.Check(db, raw.sqlite3_bind_text(leaf, 1, at));
            var one = new SqliteRows(leaf);
            if (one.Next()) Add(one.Bytes(0), one);
        }
        return Result();
    }

    /// <summary>"SELECT path, value" of every row under <paramref name="path"/> (all rows for the root), in key order.</summary>
    internal static sqlite3_stmt RangeScan(sqlite3 db, string path)
    {
        var sql = path.Length == 0
            ? $"SELECT path, value FROM {SqliteTreeDatabase.Table} ORDER BY path"
            // '0' is the character after '/': the range holds exactly the paths that start with "path/"
            : $"SELECT path, value FROM {SqliteTreeDatabase.Table} WHERE path >= ?1 AND path < ?2 ORDER BY path";
        var stmt = SqliteRows.Prepare(db, sql);
        if (path.Length > 0)
        {
            SqliteRows.Check(db, raw.sqlite3_bind_text(stmt, 1, path + "/"));
            SqliteRows.Check(db, raw.sqlite3_bind_text(stmt, 2, path + "0"));
        }
        return stmt;
    }

    /// <summary>"SELECT path, value" of the one row at <paramref name="path"/>, when the node there is a leaf.</summary>
    internal static sqlite3_stmt LeafScan(sqlite3 db, string path)
    {
        var stmt = SqliteRows.Prepare(db, $"SELECT path, value FROM {SqliteTreeDatabase.Table} WHERE path = ?1");
        SqliteRows.Check(db, raw.sqlite3_bind_text(stmt, 1, path));
        return stmt;
    }

    /// <summary>The snapshot of every row added so far.</summary>
    public DataSnapshot Result()
    {
        while (_depth > 0) Close();
        var top = _stack[0];
        if (top.Keys.Count == 0) return DataSnapshot.Absent(_key);
        var (keys, values) = Finish(top, intern: false);
        return new DataSnapshot(_key, keys, values);
    }

    /// <summary>Adds the row at <paramref name="path"/> (its full path's UTF-8, under the node read, after the rows before it in key order) with the current value of <paramref name="row"/>.</summary>
    public void Add(ReadOnlySpan<byte> path, in SqliteRows row)
    {
        // the open nodes whose keys (and the slash after them) this path shares with the one before
        int common = path.CommonPrefixLength(_previous.AsSpan(0, _previousLength));
        int keep = 0;
        while (keep < _depth && _stack[keep + 1].End < common) keep++;
        while (_depth > keep) Close();
        int pos = keep == 0 ? _skip : _stack[keep].End + 1;

        if (_previous.Length < path.Length) _previous = new byte[Math.Max(path.Length, _previous.Length * 2)];
        path.CopyTo(_previous);
        _previousLength = path.Length;

        while (true)
        {
            int slash = path[pos..].IndexOf((byte)'/');
            if (slash < 0)
            {
                var leaf = _stack[_depth];
                leaf.Keys.Add(KeyOf(path[pos..]));
                leaf.Values.Add(ValueOf(row));
                return;
            }
            var key = KeyOf(path.Slice(pos, slash));
            _depth++;
            if (_stack.Count <= _depth) _stack.Add(new Level());
            var o = _stack[_depth];
            o.Key = key;
            o.End = pos + slash;
            pos += slash + 1;
        }
    }

    ReadOnlySpan<char> Decode(ReadOnlySpan<byte> utf8)
    {
        if (_chars.Length < utf8.Length) _chars = new char[Math.Max(utf8.Length, _chars.Length * 2)];
        int n = Encoding.UTF8.GetChars(utf8, _chars);
        return _chars.AsSpan(0, n);
    }

    string KeyOf(ReadOnlySpan<byte> utf8)
    {
        var chars = Decode(utf8);
        // the first level is mostly unique (match codes, user ids): no point keeping those
        if (_depth == 0) return new string(chars);
        if (_keyLookup.TryGetValue(chars, out var known)) return known;
        var k = new string(chars);
        _keys.Add(k, k);
        return k;
    }

    /// <summary>The value of the row's second column as a snapshot keeps a leaf (nothing shared).</summary>
    public static object LeafValue(in SqliteRows row) => row.Type(1) switch
    {
        raw.SQLITE_INTEGER or raw.SQLITE_FLOAT => SqliteTreeDatabase.Boxed(row.Number(1)),
        raw.SQLITE_NULL => "",
        _ => Encoding.UTF8.GetString(row.Bytes(1)),
    };

    object ValueOf(in SqliteRows row)
    {
        switch (row.Type(1))
        {
            case raw.SQLITE_INTEGER:
            case raw.SQLITE_FLOAT:
                return SqliteTreeDatabase.Boxed(row.Number(1));
            case raw.SQLITE_NULL:
                return "";
            default:
                var chars = Decode(row.Bytes(1));
                if (chars.Length > ShortText) return new string(chars);
                if (_textLookup.TryGetValue(chars, out var known)) return known;
                var t = new string(chars);
                _texts.Add(t, t);
                return t;
        }
    }

    void Close()
    {
        var o = _stack[_depth];
        _depth--;
        var (keys, values) = Finish(o, intern: true);
        var parent = _stack[_depth];
        parent.Keys.Add(o.Key);
        parent.Values.Add(new DataSnapshot(o.Key, keys, values));
    }

    (string[] Keys, object[] Values) Finish(Level level, bool intern)
    {
        var keys = CollectionsMarshal.AsSpan(level.Keys);
        var values = CollectionsMarshal.AsSpan(level.Values);
        for (int i = 1; i < keys.Length; i++)
        {
            if (string.CompareOrdinal(keys[i - 1], keys[i]) > 0)
            {
                keys.Sort(values, StringComparer.Ordinal);
                break;
            }
        }
        string[] keyArray;
        if (!intern) keyArray = keys.ToArray();
        else if (!_keySetLookup.TryGetValue(keys, out keyArray!))
        {
            keyArray = keys.ToArray();
            _keySets.Add(keyArray, keyArray);
        }
        var valueArray = values.ToArray();
        level.Keys.Clear();
        level.Values.Clear();
        return (keyArray, valueArray);
    }

    /// <summary>Key sets compared by their keys' identity (keys below the first level are kept once).</summary>
    sealed class KeySetComparer : IEqualityComparer<string[]>, IAlternateEqualityComparer<ReadOnlySpan<string>, string[]>
    {
        public static readonly KeySetComparer Instance = new();

        public bool Equals(string[]? x, string[]? y) => x != null && y != null && Equals(x.AsSpan(), y);
        public int GetHashCode(string[] keys) => GetHashCode(keys.AsSpan());

        public bool Equals(ReadOnlySpan<string> alternate, string[] other)
        {
            if (alternate.Length != other.Length) return false;
            for (int i = 0; i < other.Length; i++)
                if (!ReferenceEquals(alternate[i], other[i])) return false;
            return true;
        }

        public int GetHashCode(ReadOnlySpan<string> alternate)
        {
            var h = new HashCode();
            foreach (var k in alternate) h.Add(RuntimeHelpers.GetHashCode(k));
            return h.ToHashCode();
        }

        public string[] Create(ReadOnlySpan<string> alternate) => alternate.ToArray();
    }
}
