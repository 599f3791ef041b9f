namespace Dugout.Platform.Store;

/// <summary>
/// Decides the conditions of a <see cref="TreeCommit"/>, for every store alike: each store reads the
/// node a condition names inside its own write transaction, and this says whether it holds. Keeping
/// the decision here means a condition means the same thing in memory, in SQLite, on PostgreSQL and
/// on the server.
/// </summary>
public static class TreeConditions
{
    /// <summary>Whether <paramref name="c"/> holds of <paramref name="node"/>, the node stored at its path (absent when nothing is).</summary>
    public static bool Holds(CheckedCondition c, DataSnapshot node) => c.Kind switch
    {
        TreeConditionKind.Absent => !node.Exists,
        TreeConditionKind.Equals => node.LeafValue != null && TreeCommit.TextOf(node.LeafValue) == c.Text,
        TreeConditionKind.NoChildEquals => !node.Children.Any(k => k.LeafValue != null && TreeCommit.TextOf(k.LeafValue) == c.Text),
        TreeConditionKind.HashEquals => SnapshotHash.Of(node) == c.Text,
        TreeConditionKind.ChildCountBelow => node.ChildrenCount < c.Count,
        _ => false,
    };

    /// <summary>Whether all conditions hold, reading each node through <paramref name="read"/> (within the caller's transaction).</summary>
    public static bool AllHold(IReadOnlyList<CheckedCondition> conditions, Func<string[], DataSnapshot> read)
    {
        foreach (var c in conditions)
            if (!Holds(c, read(c.Keys))) return false;
        return true;
    }

    /// <summary>The same, for a store whose reads are asynchronous.</summary>
    public static async Task<bool> AllHoldAsync(IReadOnlyList<CheckedCondition> conditions, Func<string[], Task<DataSnapshot>> read)
    {
        foreach (var c in conditions)
            if (!Holds(c, await read(c.Keys).ConfigureAwait(false))) return false;
        return true;
    }
}
