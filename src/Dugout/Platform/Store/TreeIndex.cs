namespace Dugout.Platform.Store;

/// <summary>
/// An order of a node's children by the text stored at one path under each child (the matches by
/// their start time). Every store keeps the index in the same transaction as the writes under the
/// node, so a ranged read never sees an order older or newer than the tree it reads. Only text
/// values are indexed, compared ordinally; a child without a text there is not in the order.
/// </summary>
public sealed class TreeIndex
{
    /// <summary>The matches by their start text ("yyyy-MM-dd tt hh:mm"): the date leads, so a day's text is where its matches start.</summary>
    public static readonly TreeIndex MatchStart = new("matches", "MatchInformation/matchStartTime");

    /// <summary>Every index the stores keep.</summary>
    public static readonly IReadOnlyList<TreeIndex> All = [MatchStart];

    public string Node { get; }
    public string OrderBy { get; }
    internal readonly string[] NodeKeys;
    internal readonly string[] OrderByKeys;

    /// <summary>The key of the indexed node (what a ranged read's snapshot is keyed by).</summary>
    public string NodeKey => NodeKeys[^1];

    TreeIndex(string node, string orderBy)
    {
        Node = node;
        OrderBy = orderBy;
        NodeKeys = TreePath.Split(node);
        OrderByKeys = TreePath.Split(orderBy);
    }

    /// <summary>The full path of the indexed value of <paramref name="child"/>.</summary>
    public string ValuePath(string child) => Node + "/" + child + "/" + OrderBy;

    /// <summary>The index serving this order of this node, or the clear refusal.</summary>
    public static TreeIndex For(string path, string orderBy)
    {
        var node = string.Join('/', TreePath.Split(path));
        // an order by key or value ("$key") is no child path: it is simply not one of ours
        var by = (orderBy ?? "").Trim('/');
        foreach (var ix in All)
            if (ix.Node == node && ix.OrderBy == by) return ix;
        throw new TreeDatabaseException($"no index orders \"{node}\" by \"{by}\"; indexed: "
            + string.Join(", ", All.Select(i => $"\"{i.Node}\" by \"{i.OrderBy}\"")));
    }

    /// <summary>
    /// What a write or removal at <paramref name="keys"/> may change in the indexes: one child's entry
    /// (<c>child</c> set), or every entry of the index (the node itself or a parent of it was written).
    /// A write beside the indexed path (a participant, a message) changes nothing.
    /// </summary>
    public static void Touched(string[] keys, Action<TreeIndex, string?> touched)
    {
        foreach (var ix in All)
        {
            var n = ix.NodeKeys;
            if (keys.Length <= n.Length)
            {
                if (StartsWith(n, keys)) touched(ix, null);
                continue;
            }
            if (!StartsWith(keys, n)) continue;
            // below the child: the path under it and the indexed path lie on one line (either is a prefix of the other)
            int rest = keys.Length - n.Length - 1, by = ix.OrderByKeys.Length, shared = Math.Min(rest, by);
            bool onLine = true;
            for (int i = 0; i < shared && onLine; i++) onLine = keys[n.Length + 1 + i] == ix.OrderByKeys[i];
            if (onLine) touched(ix, keys[n.Length]);
        }
    }

    static bool StartsWith(string[] keys, string[] prefix)
    {
        if (prefix.Length > keys.Length) return false;
        for (int i = 0; i < prefix.Length; i++) if (keys[i] != prefix[i]) return false;
        return true;
    }

    /// <summary>Child keys of a batch read: each one key (no slash), checked like a path; once each, in ordinal order.</summary>
    public static string[] ChildKeys(IEnumerable<string> keys)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var k in keys)
        {
            if (TreePath.Split(k) is not [var one] || one != k)
                throw new TreeDatabaseException($"\"{k}\" is not one key");
            set.Add(k);
        }
        return set.ToArray();
    }

    /// <summary>The index a ranged read uses, its limit and start checked before anything is read.</summary>
    public static TreeIndex ForRange(string path, string orderBy, string startAt, int? limit)
    {
        var ix = For(path, orderBy);
        CheckRange(limit);
        ArgumentNullException.ThrowIfNull(startAt);
        return ix;
    }

    /// <summary>Refuses a negative limit before anything is read.</summary>
    public static void CheckRange(int? limit)
    {
        if (limit is < 0) throw new TreeDatabaseException("a range's limit is a whole number of 0 or more");
    }
}
