using Dugout.Platform.Store;

namespace Dugout.Core;

/// <summary>How a scrap toggle's write ended.</summary>
public enum ScrapOutcome
{
    /// <summary>The scrap is stored now.</summary>
    Stored,
    /// <summary>The stored scraps are at the limit; nothing was written.</summary>
    Limit,
    /// <summary>The scrap is gone now (removed, or it was never stored).</summary>
    Removed,
}

// the scrap (bookmark) of a match
public static partial class Writes
{
    /// <summary>
    /// Stores the scrap of <paramref name="matchCode"/> only while the stored scraps are below the
    /// limit (a match already scrapped is stored again and counts once).
    /// </summary>
    public static Task<ScrapOutcome> ScrapOnAsync(ITreeDatabase db, string userId, string matchCode)
    {
        NeedUser(userId);
        var list = UserPaths.List(userId, UserPaths.UserScrapMatches);
        var path = UserPaths.ScrapMatch(userId, matchCode);
        return Decide(db, "the scrap could not be stored", async () =>
        {
            var stored = await db.GetAsync(list).ConfigureAwait(false);
            if (stored.Children.Any(c => c.Key == matchCode))
                return Commit(ScrapOutcome.Stored, new TreeCommit([TreeCondition.EqualTo(path, "True")], Updates((path, "True"))));
            if (stored.Children.Count >= ScrapLimit) return Done(ScrapOutcome.Limit);
            return Commit(ScrapOutcome.Stored, new TreeCommit([TreeCondition.ChildCountBelow(list, ScrapLimit)], Updates((path, "True"))));
        });
    }

    /// <summary>Removes the scrap of <paramref name="matchCode"/>; removing one that is not stored changes nothing.</summary>
    public static Task<ScrapOutcome> ScrapOffAsync(ITreeDatabase db, string userId, string matchCode)
    {
        NeedUser(userId);
        return InOrder(db, async () =>
        {
            await db.RemoveAsync(UserPaths.ScrapMatch(userId, matchCode)).ConfigureAwait(false);
            return ScrapOutcome.Removed;
        });
    }
}
