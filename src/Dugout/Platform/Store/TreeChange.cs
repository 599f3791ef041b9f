namespace Dugout.Platform.Store;

/// <summary>
/// One change of a watched node: where below it the change was (<see cref="Path"/>, keys joined by
/// '/', "" for the node itself; for changes in several places, the place they share) and the whole
/// node as it is now.
/// </summary>
public sealed record TreeChange(string Path, DataSnapshot Node)
{
    /// <summary>
    /// The places below the node that changed, when the change was in more than one and each is
    /// known (relative to the node, keys joined by '/'); null when <see cref="Path"/> says it all.
    /// </summary>
    public IReadOnlyList<string>? Places { get; init; }

    /// <summary>What is stored at <see cref="Path"/> now (absent when the change removed it).</summary>
    public DataSnapshot Data => Path.Length == 0 ? Node : Node.Child(Path);

    /// <summary>
    /// <paramref name="node"/> with the subtree at <paramref name="path"/> (relative, "" for the whole)
    /// replaced by <paramref name="data"/>; an absent <paramref name="data"/> removes it, and parents
    /// left empty go with it, as a stored tree would show.
    /// </summary>
    public static DataSnapshot Replace(DataSnapshot node, string path, DataSnapshot data)
    {
        var keys = path.Length == 0 ? [] : path.Split('/');
        return Replace(node, keys, 0, data);
    }

    static DataSnapshot Replace(DataSnapshot node, string[] keys, int at, DataSnapshot data)
    {
        if (at == keys.Length) return Renamed(data, node.Key);
        var key = keys[at];
        var kids = new List<DataSnapshot>(node.Children.Count + 1);
        bool placed = false;
        foreach (var c in node.LeafValue != null ? [] : node.Children)
        {
            int cmp = string.CompareOrdinal(c.Key, key);
            if (cmp == 0)
            {
                var next = Replace(c, keys, at + 1, data);
                if (next.Exists) kids.Add(next);
                placed = true;
                continue;
            }
            if (cmp > 0 && !placed)
            {
                var fresh = Replace(DataSnapshot.Absent(key), keys, at + 1, data);
                if (fresh.Exists) kids.Add(fresh);
                placed = true;
            }
            kids.Add(c);
        }
        if (!placed)
        {
            var fresh = Replace(DataSnapshot.Absent(key), keys, at + 1, data);
            if (fresh.Exists) kids.Add(fresh);
        }
        return kids.Count == 0 ? DataSnapshot.Absent(node.Key) : new DataSnapshot(node.Key, null, kids);
    }

    static DataSnapshot Renamed(DataSnapshot s, string key) =>
        s.Key == key ? s : s.LeafValue != null ? new DataSnapshot(key, s.LeafValue) : new DataSnapshot(key, null, s.Children.ToList());
}
