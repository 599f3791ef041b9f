using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Dugout.Platform.Store;

/// <summary>
/// An immutable copy of one node of the tree: its key, its leaf value (text or number) or its
/// children in ascending ordinal key order.
/// </summary>
public sealed class DataSnapshot
{
    static readonly IReadOnlyList<DataSnapshot> NoChildren = Array.Empty<DataSnapshot>();

    public string Key { get; }
    /// <summary>The leaf value: a string or a double; null for an inner or absent node.</summary>
    public object? LeafValue { get; }
    public IReadOnlyList<DataSnapshot> Children { get; }

    public DataSnapshot(string key, object? leafValue, IReadOnlyList<DataSnapshot>? children = null)
    {
        Key = key;
        LeafValue = leafValue;
        Children = children ?? NoChildren;
    }

    public static DataSnapshot Absent(string key) => new(key, null);

    public long ChildrenCount => Children.Count;
    public bool HasChildren => Children.Count > 0;
    public bool Exists => LeafValue != null || Children.Count > 0;

    /// <summary>The value as readers see it: the leaf, or for an inner node a dictionary of its children.</summary>
    public object? Value => LeafValue ?? (Children.Count > 0 ? Children.ToDictionary(c => c.Key, c => c.Value) : null);

    /// <summary>
    /// The text form readers convert: text as is, numbers as invariant decimal text (3, 12.5),
    /// an inner node as JSON, an absent node as empty text.
    /// </summary>
    public string ValueText => LeafValue switch
    {
        null => Children.Count > 0 ? ToJson() : "",
        string s => s,
        double d => FormatNumber(d),
        _ => Convert.ToString(LeafValue, CultureInfo.InvariantCulture) ?? "",
    };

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

    /// <summary>The direct child with this key, or null; one binary search, no allocation (hot loops).</summary>
    public DataSnapshot? ChildOrNull(string key) => FindChild(key);

    DataSnapshot? FindChild(string key)
    {
        // children are sorted by ordinal key: binary search
        int lo = 0, hi = Children.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int c = string.CompareOrdinal(Children[mid].Key, key);
            if (c == 0) return Children[mid];
            if (c < 0) lo = mid + 1; else hi = mid - 1;
        }
        return null;
    }

    public static string FormatNumber(double d) => d.ToString("R", CultureInfo.InvariantCulture);

    public string ToJson()
    {
        var sb = new StringBuilder();
        WriteJson(sb);
        return sb.ToString();
    }

    void WriteJson(StringBuilder sb)
    {
        switch (LeafValue)
        {
            case string s: sb.Append(JsonSerializer.Serialize(s)); return;
            case double d: sb.Append(FormatNumber(d)); return;
        }
        if (Children.Count == 0) { sb.Append("null"); return; }
        sb.Append('{');
        for (int i = 0; i < Children.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(JsonSerializer.Serialize(Children[i].Key)).Append(':');
            Children[i].WriteJson(sb);
        }
        sb.Append('}');
    }
}
