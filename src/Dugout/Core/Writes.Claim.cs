using Dugout.Platform.Store;

namespace Dugout.Core;

/// <summary>How a claim of a position ended.</summary>
public enum ClaimOutcome
{
    /// <summary>The position, the joined-match row and the raised participation count were written together.</summary>
    Claimed,
    /// <summary>Someone else holds the position; nothing was written.</summary>
    Taken,
    /// <summary>The user already holds a position in this match; nothing was written.</summary>
    AlreadyIn,
    /// <summary>The stored joined-match list is already at the limit; nothing was written.</summary>
    MatchLimit,
    /// <summary>The user has no stored profile (withdrawn meanwhile, or never made); nothing was written.</summary>
    NoProfile,
    /// <summary>The free position is held for another player from the match's queue; nothing was written.</summary>
    Reserved,
}

/// <summary>What a claim found and did; <see cref="Participants"/> is the fresh read, by slot (empty for free).</summary>
public sealed record ClaimResult(ClaimOutcome Outcome, int Participant, string[] Participants);

// a player's claim of one free position of a match
public static partial class Writes
{
    public static string ParticipantsPath(string matchCode) => TreePaths.Match(matchCode) + "/" + MatchPaths.MatchParticipants;
    public static string PositionPath(string matchCode, int slot) => MatchPaths.Participant(matchCode, Positions.Key(slot));

    /// <summary>
    /// Claims (by this machine's clock) <paramref name="slot"/> for <paramref name="userId"/>: the position, the user's joined-match
    /// row and the participation count (an addition, on the count as read) land together, only while the position is free,
    /// the user is in no other position of the match, the stored joined list is below the limit and
    /// the profile is still there. A position held for a player from the queue is theirs alone: their
    /// claim takes the hold away in the same commit, anyone else's is refused; a hold that is over by
    /// <paramref name="now"/> is passed on first. A store failure is thrown.
    /// </summary>
    public static Task<ClaimResult> ClaimAsync(ITreeDatabase db, string matchCode, int slot, string userId) =>
        ClaimAsync(db, matchCode, slot, userId, Platform.KoreaTime.Now);

    /// <inheritdoc cref="ClaimAsync(ITreeDatabase, string, int, string)"/>
    public static Task<ClaimResult> ClaimAsync(ITreeDatabase db, string matchCode, int slot, string userId, DateTime now)
    {
        Positions.BySlot(slot);
        NeedUser(userId);
        return Decide(db, "the position could not be claimed", async () =>
        {
            var matchRead = db.GetAsync(TreePaths.Match(matchCode));
            var userRead = db.GetAsync(TreePaths.User(userId));
            var match = await matchRead.ConfigureAwait(false);
            var participants = BySlot(match.Child(MatchPaths.MatchParticipants));
            var user = await userRead.ConfigureAwait(false);

            if (Array.IndexOf(participants, userId) >= 0) return Done(new ClaimResult(ClaimOutcome.AlreadyIn, 0, participants));
            if (participants[slot] != "") return Done(new ClaimResult(ClaimOutcome.Taken, 0, participants));
            var offer = Waitlist.OfferAt(match, slot);
            if (offer != null && offer.Expired(now))
                return new Decision<ClaimResult>(new ClaimResult(ClaimOutcome.Reserved, 0, participants), PassOnCommit(match, matchCode, now), Again: true);
            if (offer != null && offer.UserId != userId) return Done(new ClaimResult(ClaimOutcome.Reserved, 0, participants));
            if (!HasProfile(user)) return Done(new ClaimResult(ClaimOutcome.NoProfile, 0, participants));
            var joined = List(user, UserPaths.UserJoinMatches);
            if (joined.Children.Count(c => c.Key != matchCode) >= MatchLimit) return Done(new ClaimResult(ClaimOutcome.MatchLimit, 0, participants));
            var countLeaf = Info(user, UserPaths.UserParticipant);
            int count = WholeAt(countLeaf, $"the participation count of {userId}");

            var join = UserPaths.JoinMatch(userId, matchCode);
            var key = Positions.Key(slot);
            var removals = new List<string>();
            List<TreeCondition> conditions =
            [
                TreeCondition.Absent(PositionPath(matchCode, slot)),
                TreeCondition.NoChildEquals(ParticipantsPath(matchCode), userId),
                TreeCondition.Absent(join),
                TreeCondition.ChildCountBelow(UserPaths.List(userId, UserPaths.UserJoinMatches), MatchLimit),
                ProfileAsRead(userId, user),
                // the count as read, so the session learns the stored one
                AsRead(UserPaths.Information(userId, UserPaths.UserParticipant), countLeaf),
            ];
            if (offer == null) conditions.Add(TreeCondition.Absent(MatchPaths.Offer(matchCode, key)));
            else
            {
                // the hold is this player's, as read: passing it on and taking it exclude each other
                conditions.Add(TreeCondition.EqualTo(MatchPaths.Offer(matchCode, key), userId));
                conditions.Add(AsRead(MatchPaths.OfferUntil(matchCode, key), match.Child(MatchPaths.MatchOfferUntil).Child(key)));
                removals.Add(MatchPaths.Offer(matchCode, key));
                removals.Add(MatchPaths.OfferUntil(matchCode, key));
            }
            // a player who stood in the queue leaves it with the position
            if (match.Child(MatchPaths.MatchWaitlist).HasDirectChild(userId)) removals.Add(MatchPaths.WaitEntry(matchCode, userId));
            if (List(user, UserPaths.UserWaitMatches).HasDirectChild(matchCode)) removals.Add(UserPaths.WaitMatch(userId, matchCode));
            var commit = new TreeCommit(
                conditions,
                Updates((PositionPath(matchCode, slot), userId), (join, "True")),
                new Dictionary<string, double> { [UserPaths.Information(userId, UserPaths.UserParticipant)] = 1 },
                removals.Count > 0 ? removals : null);
            var claimed = (string[])participants.Clone();
            claimed[slot] = userId;
            return Commit(new ClaimResult(ClaimOutcome.Claimed, count + 1, claimed), commit);
        });
    }

    /// <summary>The user ids of a participants node by slot; keys outside the position table are skipped.</summary>
    public static string[] BySlot(DataSnapshot participants)
    {
        var codes = Enumerable.Repeat("", Positions.Count).ToArray();
        foreach (var c in participants.Children)
        {
            var slot = Positions.SlotOf(c.Key);
            if (slot >= 0) codes[slot] = c.ValueText;
        }
        return codes;
    }
}
