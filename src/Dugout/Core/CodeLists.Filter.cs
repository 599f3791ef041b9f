using System.Globalization;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Core;

// the filter pass, shared by its five callers; each gives its own reference time. The walk over the
// match list (SelectFiltered) reads only the immutable snapshot and the criteria, so it can run on
// any thread; writing its result into the session (ApplyFilter) is UI-thread work.
public static partial class CodeLists
{
    /// <summary>Replaces the session's filter result with the matches of <paramref name="matchList"/> that pass, at once.</summary>
    public static void Filter(SingleTon s, DataSnapshot matchList, DateTime reference)
    {
        s._filterPassNumber++;
        ApplyFilter(s, SelectFiltered(matchList, FilterCriteria.Of(s), reference));
    }

    /// <summary>
    /// The same pass with the walk on a pool thread: the criteria are read now, and the result
    /// replaces the session's list in one frame on the UI thread, then <paramref name="done"/> runs
    /// in that frame (a caller's completion flag, a scene load). A pass started or run after this
    /// one wins: an older result that arrives later is dropped, and <paramref name="done"/> is told
    /// so (false). Nothing is applied once <paramref name="owner"/> is destroyed (its screen left).
    /// </summary>
    public static void FilterInBackground(SingleTon s, DataSnapshot matchList, DateTime reference, Action<bool>? done = null, Behaviour? owner = null)
    {
        int number = ++s._filterPassNumber;
        var criteria = FilterCriteria.Of(s);
        Shell.Current!.OffThread(owner, () => SelectFiltered(matchList, criteria, reference), codes =>
        {
            bool latest = s._filterPassNumber == number;
            if (latest) ApplyFilter(s, codes);
            done?.Invoke(latest);
        });
    }

    /// <summary>Writes a pass's result: the previous slots are blanked, then the codes in order and their count.</summary>
    public static void ApplyFilter(SingleTon s, IReadOnlyList<string> codes)
    {
        s._filterMatchCodes.Clear(s._filterMatchCount);
        s._filterMatchCount = 0;
        for (int i = 0; i < codes.Count; i++)
        {
            s._filterMatchCodes[s._filterMatchCount] = codes[i];
            s._filterMatchCount++;
        }
    }

    /// <summary>The codes of the matches that pass, in the snapshot's order. Reads nothing but its arguments.</summary>
    public static List<string> SelectFiltered(DataSnapshot matchList, FilterCriteria criteria, DateTime reference)
    {
        var result = new List<string>();
        // criteria read once, not per match
        var position = criteria.Position;
        var (keyA, keyB) = position.Length > 0 ? Positions.KeysOf(position) : (null, null);
        var dateText = criteria.Date;
        bool byDate = dateText.Length > 0;
        // a criterion that is not a plain date matches no day, as its text would equal no formatted date
        bool dateValid = DateTime.TryParseExact(dateText, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            && MatchTime.DateText(day) == dateText;
        var address = criteria.SimpleAddress;
        var age = criteria.RecommendAge;
        int manners = criteria.DemandManners, skill = criteria.RecommendSkill;
        var earliestStart = reference.AddDays(1);

        int count = (int)matchList.ChildrenCount;
        for (int i = 0; i < count; i++)
        {
            // lookups that allocate nothing: the walk over 100,000 matches makes no garbage per match
            var m = matchList.ChildAt(i);
            var info = m.NodeOrNull(MatchPaths.MatchInformation);
            if (info == null) continue;
            var participants = m.NodeOrNull(MatchPaths.MatchParticipants);

            if (keyA != null && participants != null && participants.HasDirectChild(keyA) && participants.HasDirectChild(keyB!))
                continue;

            // a match that cannot be read is left out; the others are still filtered
            if (!MatchTime.TryParseStart(info.LeafText(MatchPaths.MatchStartTime), out var start)) continue;
            if (byDate && (!dateValid || start.Date != day)) continue;
            if (earliestStart > start) continue;
            if (address.Length > 0 && info.LeafText(MatchPaths.MatchSimpleAddress) != address) continue;
            if (age.Length > 0 && info.LeafText(MatchPaths.MatchRecommendAge) != age) continue;
            if (!TryWhole(info.LeafValueOf(MatchPaths.MatchDemandManners), out int demand) || demand < manners) continue;
            if (!TryWhole(info.LeafValueOf(MatchPaths.MatchRecommendSkill), out int recommended) || recommended < skill) continue;

            result.Add(m.Key);
        }
        return result;
    }

    /// <summary>The value read as a whole number: the text of an integer, or a stored whole number.</summary>
    static bool TryWhole(object? leaf, out int value)
    {
        value = 0;
        switch (leaf)
        {
            case double d:
                if (d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) return false;
                value = (int)d;
                return true;
            case string text:
                return SessionLoader.TryWhole(text, out value);
            default:
                return false;
        }
    }
}
