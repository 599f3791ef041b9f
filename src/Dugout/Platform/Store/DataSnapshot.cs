using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Dugout.Platform.Store;

/// <summary>
/// An immutable copy of one node of the tree: its key, its leaf value (text or number) or its
/// children in ascending ordinal key order. Snapshots are shared freely between readers and threads.
/// </summary>
/// <remarks>
/// Kept compact, since a whole match list is millions of leaves: a node holds its children's keys
/// and values in two arrays, a leaf child is only its value there (its snapshot is made when asked
/// for), and nodes with the same child keys share one key array.
/// </remarks>
public sealed class DataSnapshot
{
    static readonly string[] NoKeys = [];
    static readonly object[] NoValues = [];

    readonly string _key;
    readonly object? _leaf;
    // a child is a DataSnapshot (an inner node) or its leaf value (a string or a boxed double)
    readonly string[] _keys;
    readonly object[] _values;

    public DataSnapshot(string key, object? leafValue, IReadOnlyList<DataSnapshot>? children = null)
    {
        _key = key;
        _leaf = leafValue;
        if (children == null || children.Count == 0)
        {
            _keys = NoKeys;
            _values = NoValues;
            return;
        }
        _keys = new string[children.Count];
        _values = new object[children.Count];
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            _keys[i] = c.Key;
            _values[i] = c.LeafValue != null && c._keys.Length == 0 ? c.LeafValue : c;
        }
    }

    /// <summary>An inner node from its children's keys (sorted) and values (snapshots or leaf values); the arrays are kept.</summary>
    internal DataSnapshot(string key, string[] keys, object[] values)
    {
        _key = key;
        _keys = keys;
        _values = values;
    }

    public static DataSnapshot Absent(string key) => new(key, null);

    public string Key => _key;
    /// <summary>The leaf value: a string or a double; null for an inner or absent node.</summary>
    public object? LeafValue => _leaf;

    /// <summary>The children in key order; a leaf child's snapshot is made as it is read.</summary>
    public IReadOnlyList<DataSnapshot> Children => _keys.Length == 0 ? Array.Empty<DataSnapshot>() : new ChildList(this);

    public long ChildrenCount => _keys.Length;

    /// <summary>Whether the node holds at most <paramref name="limit"/> leaves (counted only as far as the limit).</summary>
    public bool HasAtMostLeaves(int limit) => CountLeaves(limit) <= limit;

    int CountLeaves(int limit)
    {
        if (_keys.Length == 0) return _leaf != null ? 1 : 0;
        int n = 0;
        foreach (var v in _values)
        {
            n += v is DataSnapshot s ? s.CountLeaves(limit - n) : 1;
            if (n > limit) break;
        }
        return n;
    }
    public bool HasChildren => _keys.Length > 0;
    public bool Exists => _leaf != null || _keys.Length > 0;

    /// <summary>The child at <paramref name="index"/> in key order.</summary>
    public DataSnapshot ChildAt(int index) => _values[index] as DataSnapshot ?? new DataSnapshot(_keys[index], _values[index]);

    /// <summary>The key of the child at <paramref name="index"/>, without making its snapshot.</summary>
    public string KeyAt(int index) => _keys[index];

    /// <summary>The value as readers see it: the leaf, or for an inner node a dictionary of its children.</summary>
    public object? Value
    {
        get
        {
            if (_leaf != null) return _leaf;
            if (_keys.Length == 0) return null;
            var d = new Dictionary<string, object?>(_keys.Length);
            for (int i = 0; i < _keys.Length; i++) d[_keys[i]] = _values[i] is DataSnapshot s ? s.Value : _values[i];
            return d;
        }
    }

    /// <summary>
    /// The text form readers convert: text as is, numbers as invariant decimal text (3, 12.5),
    /// an inner node as JSON, an absent node as empty text.
    /// </summary>
    public string ValueText => _leaf != null ? TextOf(_leaf) : _keys.Length > 0 ? ToJson() : "";

    public override string ToString() => ValueText;

    public DataSnapshot Child(string path)
    {
        var node = this;
        foreach (var seg in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = node.FindChild(seg);
            if (next == null) return Absent(seg);
            node = next;
        }
        return node;
    }

    public bool HasChild(string path) => Child(path).Exists;

    /// <summary>The direct child with this key, or null; one binary search.</summary>
    public DataSnapshot? ChildOrNull(string key) => FindChild(key);

    /// <summary>The direct child node (not a leaf) with this key, or null; nothing is allocated (hot loops).</summary>
    public DataSnapshot? NodeOrNull(string key)
    {
        int i = IndexOf(key);
        return i < 0 ? null : _values[i] as DataSnapshot;
    }

    /// <summary>The leaf value (string or double) of the direct child <paramref name="key"/>, or null when it is absent or no leaf; nothing is allocated.</summary>
    public object? LeafValueOf(string key)
    {
        int i = IndexOf(key);
        return i < 0 || _values[i] is DataSnapshot ? null : _values[i];
    }

    /// <summary>Whether a direct child <paramref name="key"/> is stored (a leaf or a node); nothing is allocated.</summary>
    public bool HasDirectChild(string key) => IndexOf(key) >= 0;

    /// <summary>The text form of the direct leaf child <paramref name="key"/> ("" when it is absent or no leaf); text is not copied.</summary>
    public string LeafText(string key)
    {
        int i = IndexOf(key);
        if (i < 0 || _values[i] is DataSnapshot) return "";
        return TextOf(_values[i]);
    }

    DataSnapshot? FindChild(string key)
    {
        int i = IndexOf(key);
        return i < 0 ? null : ChildAt(i);
    }

    // children are sorted by ordinal key: binary search
    int IndexOf(string key) => IndexOf(_keys, key) is var i && i >= 0 ? i : -1;

    // ---- the same node after a write, for a kept snapshot brought up to date ----

    /// <summary>
    /// This node as a write of the leaf <paramref name="value"/> (a string or a double) at
    /// <paramref name="keys"/> below it leaves it: a leaf on the way becomes an inner node and
    /// whatever stood at the place goes. Every part not on the way is shared, not copied.
    /// </summary>
    internal DataSnapshot WithLeaf(ReadOnlySpan<string> keys, object value)
    {
        if (keys.Length == 0) return new DataSnapshot(_key, value);
        // a leaf here becomes an inner node holding only the new branch
        var (names, values) = _leaf != null ? (NoKeys, NoValues) : (_keys, _values);
        int i = IndexOf(names, keys[0]);
        object child = keys.Length == 1 ? value
            : (i >= 0 && values[i] is DataSnapshot s ? s : Absent(keys[0])).WithLeaf(keys[1..], value);
        if (i >= 0)
        {
            var replaced = (object[])values.Clone();
            replaced[i] = child;
            return new DataSnapshot(_key, names, replaced);
        }
        int at = ~i;
        var k = new string[names.Length + 1];
        var v = new object[names.Length + 1];
        Array.Copy(names, k, at);
        Array.Copy(values, v, at);
        k[at] = keys[0];
        v[at] = child;
        Array.Copy(names, at, k, at + 1, names.Length - at);
        Array.Copy(values, at, v, at + 1, names.Length - at);
        return new DataSnapshot(_key, k, v);
    }

    /// <summary>
    /// This node as removing the node at <paramref name="keys"/> below it leaves it: an inner node
    /// left without children is gone as well (absent when this one is emptied). Unchanged, it is itself.
    /// </summary>
    internal DataSnapshot Without(ReadOnlySpan<string> keys)
    {
        if (keys.Length == 0) return Absent(_key);
        // nothing stands beneath a leaf
        int i = _leaf != null ? -1 : IndexOf(_keys, keys[0]);
        if (i < 0) return this;
        if (keys.Length > 1)
        {
            if (_values[i] is not DataSnapshot c) return this;
            var rest = c.Without(keys[1..]);
            if (ReferenceEquals(rest, c)) return this;
            if (rest.Exists)
            {
                var replaced = (object[])_values.Clone();
                replaced[i] = rest;
                return new DataSnapshot(_key, _keys, replaced);
            }
        }
        if (_keys.Length == 1) return Absent(_key);
        var k = new string[_keys.Length - 1];
        var v = new object[_keys.Length - 1];
        Array.Copy(_keys, k, i);
        Array.Copy(_values, v, i);
        Array.Copy(_keys, i + 1, k, i, _keys.Length - i - 1);
        Array.Copy(_values, i + 1, v, i, _keys.Length - i - 1);
        return new DataSnapshot(_key, k, v);
    }

    static int IndexOf(string[] keys, string key)
    {
        int lo = 0, hi = keys.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int c = string.CompareOrdinal(keys[mid], key);
            if (c == 0) return mid;
            if (c < 0) lo = mid + 1; else hi = mid - 1;
        }
        return ~lo;
    }

    static readonly string[] SmallNumbers = Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    static string TextOf(object leaf) => leaf switch
    {
        string s => s,
        double d => FormatNumber(d),
        _ => Convert.ToString(leaf, CultureInfo.InvariantCulture) ?? "",
    };

    public static string FormatNumber(double d)
    {
        // counters and scores are small whole numbers: their texts are made once
        if (d >= 0 && d <= 100 && d == Math.Floor(d) && !double.IsNegative(d)) return SmallNumbers[(int)d];
        return d.ToString("R", CultureInfo.InvariantCulture);
    }

    public string ToJson()
    {
        var sb = new StringBuilder();
        WriteJson(sb, _leaf, this);
        return sb.ToString();
    }

    static void WriteJson(StringBuilder sb, object? leaf, DataSnapshot? node)
    {
        switch (leaf)
        {
            case string s: sb.Append(JsonSerializer.Serialize(s)); return;
            case double d: sb.Append(FormatNumber(d)); return;
        }
        if (node == null || node._keys.Length == 0) { sb.Append("null"); return; }
        sb.Append('{');
        for (int i = 0; i < node._keys.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(JsonSerializer.Serialize(node._keys[i])).Append(':');
            var v = node._values[i];
            if (v is DataSnapshot child) WriteJson(sb, child._leaf, child);
            else WriteJson(sb, v, null);
        }
        sb.Append('}');
    }

    /// <summary>
    /// Writes the node as JSON (an absent node as null) straight to <paramref name="writer"/>: numbers
    /// as the tree keeps them, nothing built in between. Keys and short texts repeat from match to
    /// match and are one object each in a snapshot, so each is escaped once.
    /// </summary>
    public void WriteTo(Utf8JsonWriter writer)
    {
        if (_leaf != null) new JsonTexts(writer.Options.Encoder).WriteLeaf(writer, _leaf);
        else if (_keys.Length == 0) writer.WriteNullValue();
        else WriteNode(writer, this, new JsonTexts(writer.Options.Encoder));
    }

    /// <summary>Writes the children as members of the object <paramref name="writer"/> has open.</summary>
    internal void WriteChildrenTo(Utf8JsonWriter writer) => WriteMembers(writer, this, new JsonTexts(writer.Options.Encoder));

    static void WriteNode(Utf8JsonWriter writer, DataSnapshot node, JsonTexts texts)
    {
        writer.WriteStartObject();
        WriteMembers(writer, node, texts);
        writer.WriteEndObject();
    }

    static void WriteMembers(Utf8JsonWriter writer, DataSnapshot node, JsonTexts texts)
    {
        var keys = node._keys;
        var values = node._values;
        for (int i = 0; i < keys.Length; i++)
        {
            writer.WritePropertyName(texts.Of(keys[i]));
            switch (values[i])
            {
                case DataSnapshot child when child._leaf != null: texts.WriteLeaf(writer, child._leaf); break;
                case DataSnapshot child when child._keys.Length == 0: writer.WriteNullValue(); break;
                case DataSnapshot child: WriteNode(writer, child, texts); break;
                default: texts.WriteLeaf(writer, values[i]); break;
            }
            // the writer keeps everything until flushed: hand it on in pieces, so a whole tree never stands in memory
            if (writer.BytesPending > 1 << 16) writer.Flush();
        }
    }

    /// <summary>Escaped texts by object identity: a repeated key or text is escaped once per write.</summary>
    sealed class JsonTexts(System.Text.Encodings.Web.JavaScriptEncoder? encoder)
    {
        const int ShortText = 32;
        readonly Dictionary<string, JsonEncodedText> _known = new(ReferenceEqualityComparer.Instance);

        public JsonEncodedText Of(string text)
        {
            if (_known.TryGetValue(text, out var e)) return e;
            e = JsonEncodedText.Encode(text, encoder);
            // unique texts (match codes, long addresses) would only fill the table
            if (text.Length <= ShortText && _known.Count < 1 << 16) _known.Add(text, e);
            return e;
        }

        public void WriteLeaf(Utf8JsonWriter writer, object leaf)
        {
            if (leaf is double d) writer.WriteNumberValue(d);
            else writer.WriteStringValue(Of(TextOf(leaf)));
        }
    }

    sealed class ChildList(DataSnapshot node) : IReadOnlyList<DataSnapshot>
    {
        public DataSnapshot this[int index] => node.ChildAt(index);
        public int Count => node._keys.Length;

        public IEnumerator<DataSnapshot> GetEnumerator()
        {
            for (int i = 0; i < node._keys.Length; i++) yield return node.ChildAt(i);
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
