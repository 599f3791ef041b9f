using System.Globalization;
using Dugout.Platform.Store;

namespace Dugout.Core;

// the filter pass, shared by its five callers; each gives its own reference time
public static partial class CodeLists
{
    /// <summary>Replaces the session's filter result with the matches of <paramref name="matchList"/> that pass.</summary>
    public static void Filter(SingleTon s, DataSnapshot matchList, DateTime reference)
    {
        s._filterMatchCodes.Clear(s._filterMatchCount);
        s._filterMatchCount = 0;

        // criteria read once, not per match
        var position = s._filterPosition;
        var (keyA, keyB) = position.Length > 0 ? Positions.KeysOf(position) : (null, null);
        var dateText = s._filterDate;
        bool byDate = dateText.Length > 0;
        // a criterion that is not a plain date matches no day, as its text would equal no formatted date
        bool dateValid = DateTime.TryParseExact(dateText, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
            && MatchTime.DateText(day) == dateText;
        var address = s._filterSimpleAddress;
        var age = s._filterRecommendAge;
        int manners = s._filterDemandManners, skill = s._filterRecommendSkill;
        var earliestStart = reference.AddDays(1);

        var matches = matchList.Children;
        for (int i = 0; i < matches.Count; i++)
        {
            var m = matches[i];
            DataSnapshot? info = null, participants = null;
            var parts = m.Children;
            for (int k = 0; k < parts.Count; k++)
            {
                var key = parts[k].Key;
                if (key == MatchPaths.MatchInformation) info = parts[k];
                else if (key == MatchPaths.MatchParticipants) participants = parts[k];
            }
            if (info == null) continue;

            DataSnapshot? startNode = null, addressNode = null, ageNode = null, mannersNode = null, skillNode = null;
            var fields = info.Children;
            for (int k = 0; k < fields.Count; k++)
            {
                var f = fields[k];
                switch (f.Key)
                {
                    case MatchPaths.MatchStartTime: startNode = f; break;
                    case MatchPaths.MatchSimpleAddress: addressNode = f; break;
                    case MatchPaths.MatchRecommendAge: ageNode = f; break;
                    case MatchPaths.MatchDemandManners: mannersNode = f; break;
                    case MatchPaths.MatchRecommendSkill: skillNode = f; break;
                }
            }

            if (keyA != null && participants != null
                && participants.ChildOrNull(keyA)?.Exists == true && participants.ChildOrNull(keyB!)?.Exists == true)
                continue;

            // a match that cannot be read is left out; the others are still filtered
            if (!MatchTime.TryParseStart(TextOf(startNode), out var start)) continue;
            if (byDate && (!dateValid || start.Date != day)) continue;
            if (earliestStart > start) continue;
            if (address.Length > 0 && TextOf(addressNode) != address) continue;
            if (age.Length > 0 && TextOf(ageNode) != age) continue;
            if (!TryWhole(mannersNode, out int demand) || demand < manners) continue;
            if (!TryWhole(skillNode, out int recommended) || recommended < skill) continue;

            s._filterMatchCodes[s._filterMatchCount] = m.Key;
            s._filterMatchCount++;
        }
    }

    static string TextOf(DataSnapshot? node) => node == null ? "" : node.LeafValue as string ?? node.ValueText;

    /// <summary>The value read as a whole number: the text of an integer, or a stored whole number.</summary>
    static bool TryWhole(DataSnapshot? node, out int value)
    {
        value = 0;
        switch (node?.LeafValue)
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
