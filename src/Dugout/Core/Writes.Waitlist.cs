using Dugout.Platform.Store;

namespace Dugout.Core;

/// <summary>How joining a match's queue ended.</summary>
public enum WaitOutcome
{
    /// <summary>The player stands in the queue, last in line.</summary>
    Joined,
    /// <summary>The player was in the queue already; nothing was written.</summary>
    AlreadyWaiting,
    /// <summary>The player holds a position of the match (the host always does); nothing was written.</summary>
    Participant,
    /// <summary>A freed position is held for the player already; nothing was written.</summary>
    Offered,
    /// <summary>A position is free for anyone: apply for it instead; nothing was written.</summary>
    HasRoom,
    /// <summary>Recruitment is over (or the match cannot be read); nothing was written.</summary>
    Closed,
    /// <summary>The player has no stored profile; nothing was written.</summary>
    NoProfile,
}

/// <summary>What joining found; <see cref="Place"/> is the player's place in the queue (0 when not in it).</summary>
public sealed record WaitResult(WaitOutcome Outcome, int Place);

/// <summary>How leaving a queue ended.</summary>
public enum LeaveOutcome
{
    /// <summary>The player's place in the queue is gone.</summary>
    Left,
    /// <summary>The position held for the player went to the next in line (or became free for anyone).</summary>
    Declined,
    /// <summary>The player was neither waiting nor offered a position; nothing was written but a stale row of their own.</summary>
    NotWaiting,
}

// a full match's queue: joining, leaving, and handing freed positions to the first in line
public static partial class Writes
{
    /// <summary>
    /// Puts <paramref name="userId"/> at the end of the queue of a full match: the next arrival number
    /// (on the counter as read), the entry and the player's own row, only while the positions and the
    /// holds are as read (so nobody applies for a position this player could have had meanwhile) and
    /// the profile is still there. Refused for a participant, the host, a player already waiting or
    /// offered a position, a match with a free position, and after the recruitment cutoff.
    /// </summary>
    public static Task<WaitResult> JoinWaitlistAsync(ITreeDatabase db, string matchCode, string userId, DateTime now)
    {
        NeedUser(userId);
        return Decide(db, "the queue could not be joined", async () =>
        {
            var matchRead = db.GetAsync(TreePaths.Match(matchCode));
            var userRead = db.GetAsync(TreePaths.User(userId));
            var match = await matchRead.ConfigureAwait(false);
            var user = await userRead.ConfigureAwait(false);
            var participants = BySlot(match.Child(MatchPaths.MatchParticipants));

            if (!MatchTime.TryParse(match.Child(MatchPaths.MatchInformation).Child(MatchPaths.MatchStartTime).ValueText, out var start)
                || now >= MatchTime.Cutoff(start))
                return Done(new WaitResult(WaitOutcome.Closed, 0));
            if (Array.IndexOf(participants, userId) >= 0) return Done(new WaitResult(WaitOutcome.Participant, 0));
            if (match.Child(MatchPaths.MatchWaitlist).HasDirectChild(userId))
                return Done(new WaitResult(WaitOutcome.AlreadyWaiting, Waitlist.PlaceOf(match, userId)));
            if (Waitlist.OfferTo(match, userId) != null) return Done(new WaitResult(WaitOutcome.Offered, 0));
            if (Waitlist.HasRoom(match, now)) return Done(new WaitResult(WaitOutcome.HasRoom, 0));
            if (!HasProfile(user)) return Done(new WaitResult(WaitOutcome.NoProfile, 0));

            var counterPath = MatchPaths.Node(matchCode, MatchPaths.MatchWaitlistCount);
            var counter = match.Child(MatchPaths.MatchWaitlistCount);
            int number = WholeAt(counter, "the queue's arrival count") + 1;
            var commit = new TreeCommit(
                [
                    TreeCondition.Absent(MatchPaths.WaitEntry(matchCode, userId)),
                    AsRead(counterPath, counter),
                    TreeCondition.HashEquals(ParticipantsPath(matchCode), SnapshotHash.Of(match.Child(MatchPaths.MatchParticipants))),
                    TreeCondition.HashEquals(MatchPaths.Node(matchCode, MatchPaths.MatchOffer), SnapshotHash.Of(match.Child(MatchPaths.MatchOffer))),
                    ProfileAsRead(userId, user),
                ],
                Updates((MatchPaths.WaitEntry(matchCode, userId), number), (counterPath, number), (UserPaths.WaitMatch(userId, matchCode), "True")));
            return Commit(new WaitResult(WaitOutcome.Joined, Waitlist.Queue(match).Count(id => Array.IndexOf(participants, id) < 0) + 1), commit);
        });
    }

    /// <summary>
    /// Takes <paramref name="userId"/> out of the queue; a position held for them passes to the next
    /// in line in the same commit (declining it). The player's own row goes too.
    /// </summary>
    public static Task<LeaveOutcome> LeaveWaitlistAsync(ITreeDatabase db, string matchCode, string userId, DateTime now)
    {
        NeedUser(userId);
        return Decide(db, "the queue could not be left", async () =>
        {
            var matchRead = db.GetAsync(TreePaths.Match(matchCode));
            var rowRead = db.GetAsync(UserPaths.WaitMatch(userId, matchCode));
            var match = await matchRead.ConfigureAwait(false);
            var row = await rowRead.ConfigureAwait(false);
            bool waiting = match.Child(MatchPaths.MatchWaitlist).HasDirectChild(userId);
            var offer = Waitlist.OfferTo(match, userId);
            if (!waiting && offer == null)
            {
                if (!row.Exists) return Done(LeaveOutcome.NotWaiting);
                return Commit(LeaveOutcome.NotWaiting, new TreeCommit([], Updates(), null, [UserPaths.WaitMatch(userId, matchCode)]));
            }

            var parts = new CommitParts();
            parts.Removals.Add(UserPaths.WaitMatch(userId, matchCode));
            if (waiting) parts.Removals.Add(MatchPaths.WaitEntry(matchCode, userId));
            if (offer != null)
            {
                parts.Conditions.Add(TreeCondition.EqualTo(MatchPaths.Offer(matchCode, offer.Key), userId));
                parts.Conditions.Add(AsRead(MatchPaths.OfferUntil(matchCode, offer.Key), match.Child(MatchPaths.MatchOfferUntil).Child(offer.Key)));
                HandOn(parts, match, matchCode, offer.Slot, now, except: userId, replacing: true);
            }
            // an offer made meanwhile is declined on the next decision, not left behind
            else parts.Conditions.Add(TreeCondition.NoChildEquals(MatchPaths.Node(matchCode, MatchPaths.MatchOffer), userId));
            return Commit(offer != null ? LeaveOutcome.Declined : LeaveOutcome.Left, parts.ToCommit());
        });
    }

    /// <summary>
    /// Passes every hold of the match that is over by <paramref name="now"/> to the next in line, each
    /// in a commit that holds only while that hold and the queue are as read: any copy that reads an
    /// expired hold may call this, and when several do at once each hold moves on once. Answers how
    /// many holds this call moved.
    /// </summary>
    public static Task<int> PassOnExpiredAsync(ITreeDatabase db, string matchCode, DateTime now) => InOrder(db, async () =>
    {
        int passed = 0, refused = 0;
        while (true)
        {
            var match = await db.GetAsync(TreePaths.Match(matchCode)).ConfigureAwait(false);
            var commit = PassOnCommit(match, matchCode, now);
            if (commit == null) return passed;
            if (await db.CommitAsync(commit).ConfigureAwait(false)) passed++;
            else if (++refused >= Attempts) throw new TreeDatabaseException("the held positions could not be passed on: the stored data kept changing, try again");
        }
    });

    /// <summary>
    /// The commit that moves the first expired hold of the match on, or null when no hold is over.
    /// <paramref name="onlyToNext"/>: only a hold there is someone waiting to take (an expired hold
    /// with nobody left stays for the copies to clear).
    /// </summary>
    public static TreeCommit? PassOnCommit(DataSnapshot match, string matchCode, DateTime now, bool onlyToNext = false)
    {
        var expired = Waitlist.Offers(match).FirstOrDefault(o => o.Expired(now) && (!onlyToNext || Waitlist.NextInLine(match, o.UserId) != null));
        if (expired == null) return null;
        var parts = new CommitParts();
        parts.Conditions.Add(TreeCondition.EqualTo(MatchPaths.Offer(matchCode, expired.Key), expired.UserId));
        parts.Conditions.Add(AsRead(MatchPaths.OfferUntil(matchCode, expired.Key), match.Child(MatchPaths.MatchOfferUntil).Child(expired.Key)));
        HandOn(parts, match, matchCode, expired.Slot, now, except: expired.UserId, replacing: true);
        return parts.ToCommit();
    }

    /// <summary>The pieces of one commit, gathered by the steps that share it.</summary>
    sealed class CommitParts
    {
        public readonly List<TreeCondition> Conditions = new();
        public readonly Dictionary<string, object> Updates = new(StringComparer.Ordinal);
        public readonly Dictionary<string, double> Increments = new(StringComparer.Ordinal);
        public readonly List<string> Removals = new();

        public TreeCommit ToCommit() => new(Conditions, Updates, Increments.Count > 0 ? Increments : null, Removals);
    }

    /// <summary>
    /// Adds to <paramref name="parts"/> what a freed (or passed-on) position does in the same commit:
    /// held for the first in line for the hold time, that player's entry leaving the queue; or, with
    /// nobody waiting or the match begun, no hold at all. The queue must still be as read, so the
    /// player chosen is the first in line when the commit lands. Answers that player, or null.
    /// </summary>
    static string? HandOn(CommitParts parts, DataSnapshot match, string matchCode, int slot, DateTime now, string? except, bool replacing)
    {
        var key = Positions.Key(slot);
        parts.Conditions.Add(TreeCondition.HashEquals(MatchPaths.Node(matchCode, MatchPaths.MatchWaitlist), SnapshotHash.Of(match.Child(MatchPaths.MatchWaitlist))));
        bool begun = !MatchTime.TryParse(match.Child(MatchPaths.MatchInformation).Child(MatchPaths.MatchStartTime).ValueText, out var start) || now >= start;
        var next = begun ? null : Waitlist.NextInLine(match, except);
        if (next == null)
        {
            if (replacing) { parts.Removals.Add(MatchPaths.Offer(matchCode, key)); parts.Removals.Add(MatchPaths.OfferUntil(matchCode, key)); }
            return null;
        }
        if (!replacing) parts.Conditions.Add(TreeCondition.Absent(MatchPaths.Offer(matchCode, key)));
        parts.Conditions.Add(TreeCondition.NoChildEquals(ParticipantsPath(matchCode), next));
        parts.Updates[MatchPaths.Offer(matchCode, key)] = next;
        parts.Updates[MatchPaths.OfferUntil(matchCode, key)] = Waitlist.FormatUntil(now + Waitlist.HoldFor(now, start));
        parts.Removals.Add(MatchPaths.WaitEntry(matchCode, next));
        return next;
    }
}
