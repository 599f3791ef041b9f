using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Core;

/// <summary>
/// The read of the match list the list screens walk: not every match ever stored, but those that
/// start at or after the start of today (the ranged read by start time), the player's own codes
/// (joined, scrapped, finished) read by code in one batch, and the earliest stored match, so the
/// list is empty exactly when no match is stored at all. Every walk over the list drops matches
/// before today by their start time, so what the screens show is what they would show from the
/// whole node; the snapshot lists its children in key order, as a read of the node does.
/// </summary>
/// <remarks>
/// One read is in flight per store and day: a screen that asks while one is under way shares it
/// (the list screens each read it on entry, the session at start), unless this copy has sent a
/// write since that read began.
/// Each list that lands also replaces the session's, so an older list is not kept alive beside it.
/// </remarks>
public static class MatchListRead
{
    sealed record InFlight(ITreeDatabase Store, string StartAt, long Writes, Task<DataSnapshot> Read);

    // the writes this copy has sent: a read started before one of them may not show it
    static long _writes;

    /// <summary>Called for every write the app sends (the write layer does), so no later asker shares an older read.</summary>
    internal static void NoteWrite() => Interlocked.Increment(ref _writes);

    /// <summary>How long the list waits, once its ranges are read, for the player's node that names the own codes.</summary>
    static readonly TimeSpan OwnCodesWait = TimeSpan.FromMilliseconds(200);

    static readonly object Gate = new();
    static InFlight? _inFlight;

    /// <summary>
    /// Reads the list from the start of <paramref name="today"/> and hands it to <paramref name="store"/>
    /// like every read completion (a failure writes "Null" to the debug log and stores nothing; nothing
    /// is stored once <paramref name="owner"/> is gone).
    /// <paramref name="user"/> gives the player's node, whose lists name the own codes (by default the
    /// session's as it stands); the batch waits for it while the ranged read is under way.
    /// Returns the read, for a load cover.
    /// </summary>
    public static Task<DataSnapshot> Start(Behaviour owner, DatabaseReference root, DateTime today, Action<DataSnapshot> store, Task<DataSnapshot>? user = null)
    {
        var startAt = MatchTime.DateText(today);
        var asked = user ?? SessionUser();
        return Reads.Start(owner, () => Read(root.Database, startAt, asked), list =>
        {
            // the session walked its list already: the newer one takes its place, the older goes
            if (SingleTon.Registered is { isLoadFilterMatches: true, snapshot_matchList: not null } s) s.snapshot_matchList = list;
            store(list);
        });
    }

    /// <summary>The list itself, for a caller that is no screen (a benchmark); the screens use <see cref="Start"/>.</summary>
    public static Task<DataSnapshot> ReadAsync(ITreeDatabase db, DateTime today, Task<DataSnapshot> user) => Read(db, MatchTime.DateText(today), user);

    static Task<DataSnapshot> SessionUser() => Task.FromResult(SingleTon.Registered?.snapshot_userInforamtion ?? DataSnapshot.Absent(""));

    static Task<DataSnapshot> Read(ITreeDatabase db, string startAt, Task<DataSnapshot>? user)
    {
        var known = user is { IsCompletedSuccessfully: true } ? OwnCodes(user.Result) : null;
        lock (Gate)
        {
            // a read under way for the same day answers this one too: the own codes it may lack start
            // before today or are among the upcoming, and every walk drops the former
            long writes = Interlocked.Read(ref _writes);
            if (_inFlight is { } f && !f.Read.IsCompleted && ReferenceEquals(f.Store, db) && f.StartAt == startAt && f.Writes == writes)
                return f.Read;
            var read = ReadCore(db, startAt, known, user);
            _inFlight = new InFlight(db, startAt, writes, read);
            return read;
        }
    }

    static async Task<DataSnapshot> ReadCore(ITreeDatabase db, string startAt, IReadOnlySet<string>? known, Task<DataSnapshot>? user)
    {
        var index = TreeIndex.MatchStart;
        var upcoming = db.GetRangeAsync(index.Node, index.OrderBy, startAt);
        var earliest = db.GetRangeAsync(index.Node, index.OrderBy, "", 1);
        var own = known;
        if (own == null && user != null)
        {
            // the player's node, when it comes by the time the ranges do; the list never waits longer for it
            var ranges = Task.WhenAll(upcoming, earliest);
            await Task.WhenAny(user, ranges).ConfigureAwait(false);
            if (!user.IsCompleted) await Task.WhenAny(user, Task.Delay(OwnCodesWait)).ConfigureAwait(false);
            own = user.IsCompletedSuccessfully ? OwnCodes(user.Result) : null;
        }
        var mine = own is { Count: > 0 } ? db.GetChildrenAsync(index.Node, own.ToArray()) : null;
        var parts = new List<DataSnapshot> { await upcoming.ConfigureAwait(false), await earliest.ConfigureAwait(false) };
        if (mine != null) parts.Add(await mine.ConfigureAwait(false));
        return Union(index.NodeKey, parts);
    }

    /// <summary>The codes of the player's joined, scrapped and finished lists.</summary>
    public static IReadOnlySet<string> OwnCodes(DataSnapshot user)
    {
        var codes = new HashSet<string>(StringComparer.Ordinal);
        var lists = user.Child(UserPaths.UserMatches);
        foreach (var list in new[] { UserPaths.UserJoinMatches, UserPaths.UserScrapMatches, UserPaths.UserFinishedMatches })
            foreach (var m in lists.Child(list).Children)
                if (TreePath.Split(m.Key) is [_]) codes.Add(m.Key);
        return codes;
    }

    /// <summary>One node holding the children of every part once, in key order (the first part's copy of a child wins).</summary>
    public static DataSnapshot Union(string key, IReadOnlyList<DataSnapshot> parts)
    {
        if (parts.Count(p => p.HasChildren) <= 1) return parts.FirstOrDefault(p => p.HasChildren) is { } only ? Rekeyed(key, only) : DataSnapshot.Absent(key);
        var byKey = new SortedDictionary<string, DataSnapshot>(StringComparer.Ordinal);
        foreach (var part in parts)
            foreach (var child in part.Children)
                byKey.TryAdd(child.Key, child);
        return new DataSnapshot(key, null, byKey.Values.ToList());
    }

    static DataSnapshot Rekeyed(string key, DataSnapshot node) => node.Key == key ? node : new DataSnapshot(key, null, node.Children);
}
