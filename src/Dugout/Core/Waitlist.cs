using System.Globalization;
using Dugout.Platform.Store;

namespace Dugout.Core;

/// <summary>A freed position held for a player from the queue until <see cref="Until"/> (Korean time).</summary>
public sealed record WaitOffer(int Slot, string UserId, DateTime Until, bool Readable)
{
    public string Key => Positions.Key(Slot);

    /// <summary>The hold is over at <paramref name="now"/>: the offer passes to the next in line. An unreadable end counts as over.</summary>
    public bool Expired(DateTime now) => !Readable || now >= Until;
}

/// <summary>
/// How a match's queue reads: who stands in it and in what order, which freed positions are held
/// for whom, and how long a hold lasts. Every copy and the server decide with these same rules, so
/// the first in line is the same player whoever frees the position.
/// </summary>
public static class Waitlist
{
    /// <summary>How long a freed position is held for the player it is offered to, by how far off the start is.</summary>
    public static TimeSpan HoldFor(DateTime now, DateTime start)
    {
        var left = start - now;
        if (left > TimeSpan.FromHours(16)) return TimeSpan.FromHours(2);
        if (left >= TimeSpan.FromHours(1)) return TimeSpan.FromMinutes(30);
        return TimeSpan.FromMinutes(10);
    }

    public static string FormatUntil(DateTime until) => until.ToString(MatchTime.FinishForm, CultureInfo.InvariantCulture);

    public static bool TryParseUntil(string? text, out DateTime until) =>
        DateTime.TryParseExact(text?.Trim(), MatchTime.FinishForm, CultureInfo.InvariantCulture, DateTimeStyles.None, out until);

    /// <summary>The queue's user ids by arrival: the lowest number first; an entry that is no number comes last, by key.</summary>
    public static IReadOnlyList<string> Queue(DataSnapshot match) =>
        match.Child(MatchPaths.MatchWaitlist).Children
            .Select(e => (Id: e.Key, N: double.TryParse(e.ValueText, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) ? n : double.MaxValue))
            .OrderBy(e => e.N).ThenBy(e => e.Id, StringComparer.Ordinal)
            .Select(e => e.Id).ToList();

    /// <summary>The offers stored on the match, one per held position.</summary>
    public static IReadOnlyList<WaitOffer> Offers(DataSnapshot match)
    {
        var until = match.Child(MatchPaths.MatchOfferUntil);
        var list = new List<WaitOffer>();
        foreach (var o in match.Child(MatchPaths.MatchOffer).Children)
        {
            var slot = Positions.SlotOf(o.Key);
            if (slot < 0 || o.LeafValue == null) continue;
            bool readable = TryParseUntil(until.Child(o.Key).ValueText, out var t);
            list.Add(new WaitOffer(slot, o.ValueText, t, readable));
        }
        return list;
    }

    public static WaitOffer? OfferAt(DataSnapshot match, int slot) => Offers(match).FirstOrDefault(o => o.Slot == slot);

    public static WaitOffer? OfferTo(DataSnapshot match, string userId) => Offers(match).FirstOrDefault(o => o.UserId == userId);

    /// <summary>
    /// Who a freed position goes to: the first in the queue who holds no position of the match and no
    /// other offer; null when nobody is waiting. <paramref name="except"/> is passed over (a player
    /// leaving in the same commit).
    /// </summary>
    public static string? NextInLine(DataSnapshot match, string? except = null)
    {
        var participants = Writes.BySlot(match.Child(MatchPaths.MatchParticipants));
        var offered = Offers(match).Select(o => o.UserId).ToHashSet(StringComparer.Ordinal);
        return Queue(match).FirstOrDefault(id => id != except && Array.IndexOf(participants, id) < 0 && !offered.Contains(id));
    }

    /// <summary>The player's place in the queue (1 for the first in line), or 0 when not in it.</summary>
    public static int PlaceOf(DataSnapshot match, string userId)
    {
        var participants = Writes.BySlot(match.Child(MatchPaths.MatchParticipants));
        int place = 0;
        foreach (var id in Queue(match))
        {
            if (Array.IndexOf(participants, id) >= 0) continue;
            place++;
            if (id == userId) return place;
        }
        return 0;
    }

    /// <summary>
    /// Whether a player may simply apply: some position is free and held for nobody (or its hold is
    /// over with nobody left to pass it to).
    /// </summary>
    public static bool HasRoom(DataSnapshot match, DateTime now)
    {
        var participants = Writes.BySlot(match.Child(MatchPaths.MatchParticipants));
        var offers = Offers(match);
        bool nobodyNext = NextInLine(match) == null;
        for (int slot = 0; slot < Positions.Count; slot++)
        {
            if (participants[slot] != "") continue;
            var o = offers.FirstOrDefault(x => x.Slot == slot);
            if (o == null || o.Expired(now) && nobodyNext) return true;
        }
        return false;
    }
}
