using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Store;

namespace Dugout.Discovery.Cards;

/// <summary>
/// The user's scraps: the session's scrap list and its database entries change together. Writes
/// are sent without waiting; the session list changes at once.
/// </summary>
public static class ScrapList
{
    public const int Limit = 10;

    public static string PathOf(string userId, string matchCode) =>
        "users/" + userId + "/UserMatches/UserScrapMatches/" + matchCode;

    public static bool Contains(SingleTon s, string matchCode) => s._userScrapCodes.Contains(matchCode, s._userScrapCount);

    /// <summary>Whether a new scrap would pass the limit (a match already listed never does).</summary>
    public static bool IsFullFor(SingleTon s, string matchCode) => !Contains(s, matchCode) && s._userScrapCount >= Limit;

    /// <summary>Stores the scrap; returns true when the match was listed already (nothing appended).</summary>
    public static bool Add(SingleTon s, DatabaseReference root, string matchCode)
    {
        Reads.Send(root.UpdateChildrenAsync(new Dictionary<string, object> { ["/" + PathOf(s._userID, matchCode)] = "True" }));
        if (Contains(s, matchCode)) return true;
        // the list keeps one slot past the limit; never write beyond its slots
        if (s._userScrapCount >= s._userScrapCodes.Capacity) { Log.Error("scrap list is full: " + matchCode); return false; }
        s._userScrapCodes[s._userScrapCount] = matchCode;
        s._userScrapCount++;
        return false;
    }

    /// <summary>Removes the scrap from the database and the list; the others keep their order.</summary>
    public static void Remove(SingleTon s, DatabaseReference root, string matchCode)
    {
        Reads.Send(root.Child(PathOf(s._userID, matchCode)).RemoveValueAsync());
        s._userScrapCount = s._userScrapCodes.Remove(matchCode, s._userScrapCount);
    }
}
