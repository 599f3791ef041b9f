namespace Dugout.Platform.Store;

/// <summary>What must hold of a node for a <see cref="TreeCommit"/> to be applied.</summary>
public enum TreeConditionKind
{
    /// <summary>Nothing is stored at the path (neither a leaf nor any child).</summary>
    Absent,
    /// <summary>The leaf at the path has this value (compared by its text form).</summary>
    Equals,
    /// <summary>No direct child of the node at the path holds this value (an absent node has none).</summary>
    NoChildEquals,
    /// <summary>The node's content hash (<see cref="SnapshotHash"/>) is this text: it is unchanged since it was read.</summary>
    HashEquals,
    /// <summary>The node at the path has fewer direct children than this count (an absent node has none): a limit on a stored list.</summary>
    ChildCountBelow,
}

public sealed record TreeCondition(TreeConditionKind Kind, string Path, object? Value = null)
{
    public static TreeCondition Absent(string path) => new(TreeConditionKind.Absent, path);
    public static TreeCondition EqualTo(string path, object value) => new(TreeConditionKind.Equals, path, value);
    public static TreeCondition NoChildEquals(string path, object value) => new(TreeConditionKind.NoChildEquals, path, value);
    public static TreeCondition HashEquals(string path, string hash) => new(TreeConditionKind.HashEquals, path, hash);
    public static TreeCondition ChildCountBelow(string path, int count) => new(TreeConditionKind.ChildCountBelow, path, (double)count);
}

/// <summary>A condition whose path and value were checked: the path's keys and the text (or count) it compares with.</summary>
public readonly record struct CheckedCondition(TreeConditionKind Kind, string[] Keys, string Text, long Count);

/// <summary>
/// A conditional multi-path write: the updates (absolute paths to text or number leaves) and the
/// number additions are applied together, in one step, only while every condition holds; otherwise
/// nothing is written. This is how one player's claim of a free position, its counter and its
/// joined-match row land as one, so two players racing for a position can never both hold it.
/// </summary>
public sealed record TreeCommit(
    IReadOnlyList<TreeCondition> Conditions,
    IReadOnlyDictionary<string, object> Updates,
    IReadOnlyDictionary<string, double>? Increments = null,
    IReadOnlyList<string>? Removals = null)
{
    /// <summary>
    /// Names this commit for a store that remembers what it answered: a commit sent again under the
    /// same id (after a lost answer) gets the first answer and is neither judged nor applied again.
    /// Null for a commit sent once.
    /// </summary>
    public string? RequestId { get; init; }

    /// <summary>How long a store remembers the answer to a named commit.</summary>
    public static readonly TimeSpan RequestMemory = TimeSpan.FromDays(1);

    /// <summary>A request id is 8 to 200 letters, digits and "-_/:." (a server prefixes its client's id with the user's).</summary>
    public static bool IsRequestId(string? id) =>
        id is { Length: >= 8 and <= 200 } && id.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '/' or ':' or '.');

    /// <summary>Removes nodes (before the updates are applied), so a commit can replace a whole subtree.</summary>
    public static List<string[]> ValidateRemovals(IReadOnlyList<string>? removals)
    {
        var list = new List<string[]>();
        if (removals == null) return list;
        foreach (var p in removals) list.Add(TreePath.Split(p, requireLeadingSlash: true));
        return list;
    }

    /// <summary>The text a leaf value is compared by (numbers in invariant decimal form).</summary>
    public static string TextOf(object? value) => value switch
    {
        null => "",
        double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };

    public static List<CheckedCondition> ValidateConditions(IReadOnlyList<TreeCondition> conditions)
    {
        var list = new List<CheckedCondition>(conditions.Count);
        foreach (var c in conditions)
        {
            var keys = TreePath.Split(c.Path);
            if (keys.Length == 0 && c.Kind is TreeConditionKind.Absent or TreeConditionKind.Equals)
                throw new TreeDatabaseException("a condition needs a path below the root");
            if (!Enum.IsDefined(c.Kind)) throw new TreeDatabaseException($"unknown condition kind {(int)c.Kind}");
            long count = 0;
            var text = c.Kind switch
            {
                TreeConditionKind.Absent => "",
                TreeConditionKind.HashEquals => c.Value as string ?? throw new TreeDatabaseException("a hash condition needs the hash text"),
                TreeConditionKind.ChildCountBelow => TextOf(count = CountOf(c)),
                _ => TextOf(TreePath.NormaliseValue(c.Path, c.Value)),
            };
            list.Add(new CheckedCondition(c.Kind, keys, text, count));
        }
        return list;
    }

    static long CountOf(TreeCondition c)
    {
        double n = c.Value switch
        {
            double d => d,
            int i => i,
            long l => l,
            _ => double.NaN,
        };
        if (!double.IsFinite(n) || n < 0 || n != Math.Floor(n) || n > int.MaxValue)
            throw new TreeDatabaseException($"the child count of the condition at \"{c.Path}\" must be a whole number from 0");
        return (long)n;
    }

    public static List<(string[] Keys, string Path, double Delta)> ValidateIncrements(IReadOnlyDictionary<string, double>? deltas)
    {
        var list = new List<(string[], string, double)>();
        if (deltas == null) return list;
        foreach (var (p, d) in deltas)
        {
            var keys = TreePath.Split(p, requireLeadingSlash: true);
            if (keys.Length == 0) throw new TreeDatabaseException("cannot add to the root");
            if (!double.IsFinite(d)) throw new TreeDatabaseException($"delta at \"{p}\" must be a finite number");
            list.Add((keys, p, d));
        }
        return list;
    }
}

/// <summary>What a store answered to a commit: whether it was applied, and the new values of its additions.</summary>
public sealed record CommitAnswer(bool Applied, IReadOnlyDictionary<string, double> Sums)
{
    public static readonly IReadOnlyDictionary<string, double> NoSums = new Dictionary<string, double>();

    /// <summary>The sums as stored beside a remembered request id.</summary>
    public string SumsJson() => System.Text.Json.JsonSerializer.Serialize(Sums);

    public static CommitAnswer FromStored(bool applied, string? sumsJson) => new(applied,
        string.IsNullOrEmpty(sumsJson) ? NoSums : System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, double>>(sumsJson) ?? new Dictionary<string, double>());
}
