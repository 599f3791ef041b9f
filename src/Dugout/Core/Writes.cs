using System.Globalization;
using System.Runtime.CompilerServices;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Core;

/// <summary>
/// Every user action that changes stored data, one function each. A function reads what it needs
/// fresh, decides, and writes one <see cref="TreeCommit"/> whose conditions hold what it decided on
/// (limits as conditions on the stored lists, counters as additions); a commit refused because the
/// stored data changed in between is decided again on a new read. So one player on two machines
/// (or two players) can never pass a limit, lose a count or leave half a change behind. Screens
/// call these, await the outcome, and only then change the session.
/// </summary>
public static partial class Writes
{
    /// <summary>The most matches a user is in at once, hosted and joined together.</summary>
    public const int MatchLimit = 5;
    /// <summary>The most scraps a user keeps.</summary>
    public const int ScrapLimit = 10;
    /// <summary>The most finished matches a user keeps; a new one drops the oldest.</summary>
    public const int FinishLimit = 20;

    /// <summary>How often a refused commit is decided again before the write gives up.</summary>
    const int Attempts = 6;

    /// <summary>
    /// What a decision came to: the outcome, and the commit that must be applied for it (none when
    /// nothing is written). With <see cref="Again"/> the commit only clears the way (a hold that is
    /// over passed on) and the write is decided again once it lands.
    /// </summary>
    readonly record struct Decision<T>(T Outcome, TreeCommit? Commit, bool Again = false);

    static Decision<T> Done<T>(T outcome) => new(outcome, null);
    static Decision<T> Commit<T>(T outcome, TreeCommit commit) => new(outcome, commit);

    static readonly ConditionalWeakTable<ITreeDatabase, OrderedQueue> Queues = new();

    /// <summary>
    /// Runs this copy's writes one after another in the order the user made them: a write that reads
    /// before it commits would otherwise let a later one (a scrap turned off again) land first.
    /// </summary>
    static Task<T> InOrder<T>(ITreeDatabase db, Func<Task<T>> write)
    {
        // a match list read before this write is not handed to a screen that asks after it
        MatchListRead.NoteWrite();
        return Queues.GetValue(db, _ => new OrderedQueue()).Run(write);
    }

    /// <summary>Decides, commits, and decides again while the stored data changed under the decision.</summary>
    static Task<T> Decide<T>(ITreeDatabase db, string what, Func<Task<Decision<T>>> decide) => InOrder(db, async () =>
    {
        for (int attempt = 1; ; attempt++)
        {
            var d = await decide().ConfigureAwait(false);
            if (d.Commit == null) return d.Outcome;
            if (await db.CommitAsync(d.Commit).ConfigureAwait(false))
            {
                if (!d.Again) return d.Outcome;
                continue;
            }
            if (attempt >= Attempts) throw new TreeDatabaseException(what + ": the stored data kept changing, try again");
        }
    });

    /// <summary>The debug line of a write that failed and that nobody waits for.</summary>
    public static void LogFailure(Exception e) => Log.Error("write failed: " + e.Message);

    static void NeedUser(string userId)
    {
        if (string.IsNullOrEmpty(userId)) throw new ArgumentException("no signed-in user", nameof(userId));
    }

    /// <summary>A stored whole number (absent counts as 0); a value that is no number is refused plainly.</summary>
    static int WholeAt(DataSnapshot leaf, string what)
    {
        if (!leaf.Exists) return 0;
        if (!double.TryParse(leaf.ValueText, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            throw new TreeDatabaseException($"{what} is not a number (\"{leaf.ValueText}\")");
        return (int)Math.Round(v);
    }

    static DataSnapshot Info(DataSnapshot user, string field) => user.Child(UserPaths.UserInformation).Child(field);
    static DataSnapshot List(DataSnapshot user, string list) => user.Child(UserPaths.UserMatches).Child(list);

    /// <summary>The user still has a profile, as read: a write for a player who withdrew meanwhile is refused.</summary>
    static TreeCondition ProfileAsRead(string userId, DataSnapshot user) =>
        AsRead(UserPaths.Information(userId, UserPaths.UserName), Info(user, UserPaths.UserName));

    /// <summary>The leaf at <paramref name="path"/> is still what was read (absent if it was).</summary>
    static TreeCondition AsRead(string path, DataSnapshot leaf) =>
        leaf.LeafValue is { } v ? TreeCondition.EqualTo(path, v) : TreeCondition.Absent(path);

    static bool HasProfile(DataSnapshot user) => Info(user, UserPaths.UserName).ValueText.Length > 0;

    static Dictionary<string, object> Updates(params (string Path, object Value)[] e) => e.ToDictionary(x => x.Path, x => x.Value, StringComparer.Ordinal);
}
