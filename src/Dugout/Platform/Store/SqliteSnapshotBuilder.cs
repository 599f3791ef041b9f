using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Dugout.Platform.Store;

/// <summary>
/// Turns the rows of one node's range scan (full leaf paths in key order) into a snapshot in one
/// pass. All rows under one node are contiguous in that order, so a stack of the open nodes is
/// enough: a row shares a prefix with the one before, closes the nodes beyond it and opens the
/// rest. Sibling order is fixed up per node where byte order and ordinal order differ (keys with a
/// character below '/' or above U+FFFF).
/// </summary>
sealed class SnapshotBuilder
{
    sealed class Open
    {
        public string Key = "";
        public int Start, Length;
        public readonly List<DataSnapshot> Children = new();
    }

    static readonly Comparison<DataSnapshot> ByKey = (a, b) => string.CompareOrdinal(a.Key, b.Key);

    readonly string _key;
    readonly int _skip;
    readonly List<Open> _stack = new();
    int _depth; // open nodes below the root of the read
    // keys repeat from match to match (MatchInformation, matchFee, AteamPitcher): keep one copy of each
    readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);
    readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _keyLookup;

    public SnapshotBuilder(string key, int skip)
    {
        _key = key;
        _skip = skip;
        _keyLookup = _keys.GetAlternateLookup<ReadOnlySpan<char>>();
        _stack.Add(new Open());
    }

    public DataSnapshot Build(SqliteDataReader rows)
    {
        while (rows.Read()) Add(rows.GetString(0), Shared(SqliteTreeDatabase.ReadValue(rows, 1)));
        while (_depth > 0) Close();
        var top = _stack[0].Children;
        return top.Count == 0 ? DataSnapshot.Absent(_key) : new DataSnapshot(_key, null, Finish(top));
    }

    void Add(ReadOnlySpan<char> path, object value)
    {
        // how many open nodes does this path still lie in?
        int pos = _skip, keep = 0;
        while (keep < _depth)
        {
            var o = _stack[keep + 1];
            if (o.Start != pos || pos + o.Length >= path.Length || path[pos + o.Length] != '/'
                || !path.Slice(pos, o.Length).SequenceEqual(o.Key)) break;
            pos += o.Length + 1;
            keep++;
        }
        while (_depth > keep) Close();

        while (true)
        {
            int slash = path[pos..].IndexOf('/');
            if (slash >= 0) slash += pos;
            if (slash < 0)
            {
                _stack[_depth].Children.Add(new DataSnapshot(KeyOf(path, pos, path.Length - pos), value));
                return;
            }
            OpenNode(KeyOf(path, pos, slash - pos), pos, slash - pos);
            pos = slash + 1;
        }
    }

    // short texts repeat too (user ids, "True", addresses, fees): the snapshot keeps one copy of each
    readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    object Shared(object value)
    {
        if (value is not string text || text.Length > 32) return value;
        if (_values.TryGetValue(text, out var known)) return known;
        _values.Add(text, text);
        return text;
    }

    string KeyOf(ReadOnlySpan<char> path, int start, int length)
    {
        var span = path.Slice(start, length);
        // the first level is mostly unique (match codes, user ids): no point keeping those
        if (_depth == 0) return span.ToString();
        if (_keyLookup.TryGetValue(span, out var known)) return known;
        var k = span.ToString();
        _keys.Add(k, k);
        return k;
    }

    void OpenNode(string key, int start, int length)
    {
        _depth++;
        if (_stack.Count <= _depth) _stack.Add(new Open());
        var o = _stack[_depth];
        o.Key = key;
        o.Start = start;
        o.Length = length;
        o.Children.Clear();
    }

    void Close()
    {
        var o = _stack[_depth];
        _depth--;
        _stack[_depth].Children.Add(new DataSnapshot(o.Key, null, Finish(o.Children)));
    }

    static DataSnapshot[] Finish(List<DataSnapshot> children)
    {
        var span = CollectionsMarshal.AsSpan(children);
        for (int i = 1; i < span.Length; i++)
        {
            if (string.CompareOrdinal(span[i - 1].Key, span[i].Key) > 0)
            {
                span.Sort(ByKey);
                break;
            }
        }
        var array = span.ToArray();
        children.Clear();
        return array;
    }
}
