using Dugout.Platform;
using Dugout.Platform.Store;

namespace Dugout.Core;

/// <summary>
/// The operations on the session's code lists (joined, scrapped, finished, filter and search
/// results). They change the session alone: what is stored changes through <see cref="Writes"/>,
/// and a screen applies the stored change here once the write has answered.
/// </summary>
public static partial class CodeLists
{
    // joined

    public static bool IsJoined(SingleTon s, string matchCode) => s._userMatchCodes.Contains(matchCode, s._userMatchCount);

    /// <summary>Appends a joined or hosted match (once); never writes beyond the list's slots.</summary>
    public static void AddJoined(SingleTon s, string matchCode)
    {
        if (IsJoined(s, matchCode)) return;
        if (s._userMatchCount >= s._userMatchCodes.Capacity) { Log.Error("joined list is full: " + matchCode); return; }
        s._userMatchCodes[s._userMatchCount] = matchCode;
        s._userMatchCount++;
    }

    /// <summary>Drops a match whose position was given up from the joined list; the others keep their order.</summary>
    public static void RemoveJoined(SingleTon s, string matchCode) =>
        s._userMatchCount = s._userMatchCodes.Remove(matchCode, s._userMatchCount);

    // scrapped

    public static bool IsScrapped(SingleTon s, string matchCode) => s._userScrapCodes.Contains(matchCode, s._userScrapCount);

    /// <summary>Whether a new scrap would pass the limit (a match already listed never does).</summary>
    public static bool IsScrapFullFor(SingleTon s, string matchCode) => !IsScrapped(s, matchCode) && s._userScrapCount >= Writes.ScrapLimit;

    /// <summary>Lists a stored scrap; returns true when the match was listed already (nothing appended).</summary>
    public static bool AddScrap(SingleTon s, string matchCode)
    {
        if (IsScrapped(s, matchCode)) return true;
        // the list keeps one slot past the limit; never write beyond its slots
        if (s._userScrapCount >= s._userScrapCodes.Capacity) { Log.Error("scrap list is full: " + matchCode); return false; }
        s._userScrapCodes[s._userScrapCount] = matchCode;
        s._userScrapCount++;
        return false;
    }

    /// <summary>Drops a removed scrap from the list; the others keep their order.</summary>
    public static void RemoveScrap(SingleTon s, string matchCode) =>
        s._userScrapCount = s._userScrapCodes.Remove(matchCode, s._userScrapCount);

    // finished

    /// <summary>
    /// A played match, moved in the store, becomes the newest finished one awaiting evaluation and
    /// leaves the joined list. <paramref name="dropped"/> is the finished entry the store removed to
    /// keep the limit (empty for none); the awaiting-evaluation boundary never passes the count.
    /// </summary>
    public static void MoveToFinished(SingleTon s, string code, string dropped = "")
    {
        if (dropped.Length > 0) ForgetEvaluated(s, dropped);
        bool added = !s._userFinishCodes.Contains(code, s._userFinishCount);
        if (added)
        {
            // the session may hold more than the store kept: never pass the limit
            while (s._userFinishCount >= Writes.FinishLimit)
            {
                s._userFinishCodes[s._userFinishCount - 1] = "";
                s._userFinishCount--;
            }
            s._finishSingularity = Math.Clamp(s._finishSingularity, 0, s._userFinishCount);
            for (int k = s._userFinishCount - 1; k >= 0; k--) s._userFinishCodes[k + 1] = s._userFinishCodes[k];
            s._userFinishCodes[0] = code;
            s._userFinishCount++;
            s._finishSingularity++;
        }
        s._userMatchCount = s._userMatchCodes.Remove(code, s._userMatchCount);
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
