using Dugout.Platform;
using Dugout.Platform.Store;

namespace Dugout.Core;

/// <summary>
/// The operations on the session's code lists (joined, scrapped, finished, filter and search
/// results). Where a list has entries in the user's node, the session list and the database
/// change together: writes are sent without waiting, the session list changes at once.
/// </summary>
public static partial class CodeLists
{
    /// <summary>The most scraps a user keeps.</summary>
    public const int ScrapLimit = 10;
    /// <summary>The most finished matches a user keeps; a new one drops the oldest.</summary>
    public const int FinishLimit = 20;

    // joined

    public static bool IsJoined(SingleTon s, string matchCode) => s._userMatchCodes.Contains(matchCode, s._userMatchCount);

    /// <summary>Removes only the database entry of a joined match (a cancelled match, shown as such until the next load).</summary>
    public static void RemoveJoinEntry(SingleTon s, DatabaseReference root, string matchCode) =>
        Reads.Send(root.Child(UserPaths.JoinMatch(s._userID, matchCode)).RemoveValueAsync());

    // scrapped

    public static bool IsScrapped(SingleTon s, string matchCode) => s._userScrapCodes.Contains(matchCode, s._userScrapCount);

    /// <summary>Whether a new scrap would pass the limit (a match already listed never does).</summary>
    public static bool IsScrapFullFor(SingleTon s, string matchCode) => !IsScrapped(s, matchCode) && s._userScrapCount >= ScrapLimit;

    /// <summary>Stores the scrap; returns true when the match was listed already (nothing appended).</summary>
    public static bool AddScrap(SingleTon s, DatabaseReference root, string matchCode)
    {
        Reads.Send(root.UpdateChildrenAsync(new Dictionary<string, object> { [UserPaths.ScrapMatch(s._userID, matchCode)] = "True" }));
        if (IsScrapped(s, matchCode)) return true;
        // the list keeps one slot past the limit; never write beyond its slots
        if (s._userScrapCount >= s._userScrapCodes.Capacity) { Log.Error("scrap list is full: " + matchCode); return false; }
        s._userScrapCodes[s._userScrapCount] = matchCode;
        s._userScrapCount++;
        return false;
    }

    /// <summary>Removes the scrap from the database and the list; the others keep their order.</summary>
    public static void RemoveScrap(SingleTon s, DatabaseReference root, string matchCode)
    {
        Reads.Send(root.Child(UserPaths.ScrapMatch(s._userID, matchCode)).RemoveValueAsync());
        s._userScrapCount = s._userScrapCodes.Remove(matchCode, s._userScrapCount);
    }

    // finished

    /// <summary>
    /// A played match becomes the newest finished one awaiting evaluation and leaves the joined list.
    /// A full finished list drops its oldest entry first; the awaiting-evaluation boundary never
    /// passes the list's count.
    /// </summary>
    public static void MoveToFinished(SingleTon s, DatabaseReference root, string code)
    {
        // already moved (its join entry outlived an earlier move): a second entry would be evaluated twice
        bool added = !s._userFinishCodes.Contains(code, s._userFinishCount);
        if (added)
        {
            while (s._userFinishCount >= FinishLimit)
            {
                int oldest = s._userFinishCount - 1;
                Reads.Send(root.Child(UserPaths.FinishedMatch(s._userID, s._userFinishCodes[oldest])).RemoveValueAsync());
                s._userFinishCodes[oldest] = "";
                s._userFinishCount--;
            }
            // the dropped entry may itself have been awaiting evaluation
            s._finishSingularity = Math.Clamp(s._finishSingularity, 0, s._userFinishCount);
            for (int k = s._userFinishCount - 1; k >= 0; k--) s._userFinishCodes[k + 1] = s._userFinishCodes[k];
            s._userFinishCodes[0] = code;
            s._userFinishCount++;
            s._finishSingularity++;
        }
        s._userMatchCount = s._userMatchCodes.Remove(code, s._userMatchCount);
        RemoveJoinEntry(s, root, code);
        // an entry already there keeps its value ("True" once evaluated)
        if (added) Reads.Send(root.UpdateChildrenAsync(new Dictionary<string, object> { [UserPaths.FinishedMatch(s._userID, code)] = "False" }));
    }

    /// <summary>
    /// The user's evaluation of a finished match is stored: the session no longer lists it, the later
    /// codes move up, and the boundary of those awaiting evaluation moves with it.
    /// </summary>
    public static void ForgetEvaluated(SingleTon s, string code)
    {
        int at = s._userFinishCodes.IndexOf(code, s._userFinishCount);
        if (at < 0) return;
        s._userFinishCount = s._userFinishCodes.Remove(code, s._userFinishCount);
        if (at < s._finishSingularity) s._finishSingularity--;
    }

    // search

    /// <summary>Replaces the session's search result with the open matches whose region or park contains <paramref name="text"/>.</summary>
    public static void Search(SingleTon s, DataSnapshot matchList, string text, DateTime now) =>
        ApplySearch(s, SelectSearched(matchList, text, now));

    /// <summary>Writes a search's result: the previous slots are blanked, then the codes in order and their count.</summary>
    public static void ApplySearch(SingleTon s, IReadOnlyList<string> codes)
    {
        s._searchMatchCodes.Clear(s._searchMatchCount);
        s._searchMatchCount = 0;
        for (int i = 0; i < codes.Count; i++)
        {
            s._searchMatchCodes[s._searchMatchCount] = codes[i];
            s._searchMatchCount++;
        }
    }

    /// <summary>
    /// The codes of the open matches whose region or park contains the text, in the snapshot's
    /// order. Reads nothing but its arguments, so it runs on any thread.
    /// </summary>
    public static List<string> SelectSearched(DataSnapshot matchList, string text, DateTime now)
    {
        var result = new List<string>();
        int count = (int)matchList.ChildrenCount;
        for (int i = 0; i < count; i++)
        {
            var m = matchList.ChildAt(i);
            var info = m.NodeOrNull(MatchPaths.MatchInformation);
            if (info == null) continue;
            if (!MatchTime.TryParse(info.LeafText(MatchPaths.MatchStartTime), out var start)) continue;
            if (!MatchTime.PassesLeadTime(now, start)) continue;
            if (!info.LeafText(MatchPaths.MatchSimpleAddress).Contains(text, StringComparison.Ordinal)
                && !info.LeafText(MatchPaths.MatchPark).Contains(text, StringComparison.Ordinal)) continue;
            result.Add(m.Key);
        }
        return result;
    }
}
