using Dugout.Platform.Store;

namespace Dugout.Core;

/// <summary>How giving up a position ended.</summary>
public enum GiveUpOutcome
{
    /// <summary>The position and the joined-match row are gone and the participation count lowered, together.</summary>
    GivenUp,
    /// <summary>The user does not hold that position (given up already, or never held); nothing was written.</summary>
    NotHeld,
    /// <summary>The host keeps their match's position; nothing was written.</summary>
    Host,
    /// <summary>The recruitment cutoff has passed (or the start cannot be read); nothing was written.</summary>
    PastCutoff,
}

/// <summary>What giving up found and did; <see cref="Participants"/> is the fresh read, by slot (empty for free).</summary>
public sealed record GiveUpResult(GiveUpOutcome Outcome, int Participant, string[] Participants)
{
    /// <summary>The first in line the freed position is now held for; null when nobody was waiting.</summary>
    public string? OfferedTo { get; init; }
}

// a participant gives their position back before the recruitment cutoff
public static partial class Writes
{
    /// <summary>
    /// Gives <paramref name="slot"/> of <paramref name="matchCode"/> back for <paramref name="userId"/>: the
    /// position and the user's joined-match row are removed and the participation count lowered by
    /// one (not below 0), in one commit that holds only while the user still holds that position and
    /// the count is as read. The host cannot give up their own match, nor anyone after the cutoff
    /// (start minus one day) by <paramref name="now"/>. When players wait in the match's queue, the
    /// first in line is offered the position in the same commit. A store failure is thrown.
    /// </summary>
    public static Task<GiveUpResult> GiveUpAsync(ITreeDatabase db, string matchCode, int slot, string userId, DateTime now)
    {
        Positions.BySlot(slot);
        NeedUser(userId);
        return Decide(db, "the position could not be given up", async () =>
        {
            var matchRead = db.GetAsync(TreePaths.Match(matchCode));
            var userRead = db.GetAsync(TreePaths.User(userId));
            var match = await matchRead.ConfigureAwait(false);
            var user = await userRead.ConfigureAwait(false);
            var participants = BySlot(match.Child(MatchPaths.MatchParticipants));
            var info = match.Child(MatchPaths.MatchInformation);

            if (participants[slot] != userId) return Done(new GiveUpResult(GiveUpOutcome.NotHeld, 0, participants));
            if (info.Child(MatchPaths.MatchOwner).ValueText == userId) return Done(new GiveUpResult(GiveUpOutcome.Host, 0, participants));
            if (!MatchTime.TryParse(info.Child(MatchPaths.MatchStartTime).ValueText, out var start) || now >= MatchTime.Cutoff(start))
                return Done(new GiveUpResult(GiveUpOutcome.PastCutoff, 0, participants));
            var countLeaf = Info(user, UserPaths.UserParticipant);
            int count = WholeAt(countLeaf, $"the participation count of {userId}");

            var position = PositionPath(matchCode, slot);
            var parts = new CommitParts();
            parts.Conditions.Add(TreeCondition.EqualTo(position, userId));
            parts.Conditions.Add(AsRead(UserPaths.Information(userId, UserPaths.UserParticipant), countLeaf));
            if (count > 0) parts.Increments[UserPaths.Information(userId, UserPaths.UserParticipant)] = -1;
            parts.Removals.Add(position);
            parts.Removals.Add(UserPaths.JoinMatch(userId, matchCode));
            // the first in line is offered the position in this same commit, so nobody can take it in between
            var next = HandOn(parts, match, matchCode, slot, now, except: null, replacing: false);
            var commit = parts.ToCommit();
            var left = (string[])participants.Clone();
            left[slot] = "";
            return Commit(new GiveUpResult(GiveUpOutcome.GivenUp, Math.Max(0, count - 1), left) { OfferedTo = next }, commit);
        });
    }
}
