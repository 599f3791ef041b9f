using System.Globalization;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Store;

namespace Dugout.Match.Detail;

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
}

/// <summary>What a claim found and did; <see cref="Participants"/> is the fresh read, by slot (empty for free).</summary>
public sealed record ClaimResult(ClaimOutcome Outcome, int Participant, string[] Participants);

/// <summary>
/// A player's claim of one free position of a match. It reads the match's participants and the
/// user's own node fresh, checks them, and then writes the position, the user's joined-match row
/// and the participation count in one conditional commit that holds only while the position is
/// still free, the user is in no other position of the match and the count is still the one read.
/// A commit refused because something changed in between is decided again on a new read, so two
/// players (or two copies of the app of one player) can never both succeed.
/// </summary>
public static class PositionClaim
{
    public const int MatchLimit = 5;
    const int Attempts = 4;

    public static string ParticipantsPath(string matchCode) => TreePaths.Match(matchCode) + "/" + MatchPaths.MatchParticipants;
    public static string PositionPath(string matchCode, int slot) => MatchPaths.Participant(matchCode, Positions.Key(slot));
    public static string CountPath(string userId) => UserPaths.Information(userId, UserPaths.UserParticipant);
    public static string JoinPath(string userId, string matchCode) => UserPaths.JoinMatch(userId, matchCode);

    /// <summary>Claims <paramref name="slot"/> for <paramref name="userId"/>; a store failure is thrown.</summary>
    public static async Task<ClaimResult> TryAsync(ITreeDatabase db, string matchCode, int slot, string userId)
    {
        Positions.BySlot(slot);
        if (string.IsNullOrEmpty(userId)) throw new ArgumentException("no signed-in user", nameof(userId));
        for (int attempt = 1; ; attempt++)
        {
            var participantsRead = db.GetAsync(ParticipantsPath(matchCode));
            var userRead = db.GetAsync(TreePaths.User(userId));
            var participants = BySlot(await participantsRead.ConfigureAwait(false));
            var user = await userRead.ConfigureAwait(false);

            if (Array.IndexOf(participants, userId) >= 0) return new(ClaimOutcome.AlreadyIn, 0, participants);
            if (participants[slot] != "") return new(ClaimOutcome.Taken, 0, participants);
            var joined = user.Child(UserPaths.UserMatches).Child(UserPaths.UserJoinMatches);
            if (joined.Children.Count(c => c.Key != matchCode) >= MatchLimit) return new(ClaimOutcome.MatchLimit, 0, participants);

            var countLeaf = user.Child(UserPaths.UserInformation).Child(UserPaths.UserParticipant);
            var countText = countLeaf.ValueText;
            int count = 0;
            if (countLeaf.Exists)
            {
                if (!double.TryParse(countText, NumberStyles.Float, CultureInfo.InvariantCulture, out var stored))
                    throw new TreeDatabaseException($"the participation count of {userId} is not a number (\"{countText}\")");
                count = (int)Math.Round(stored);
            }

            var commit = new TreeCommit(
                [
                    TreeCondition.Absent(PositionPath(matchCode, slot)),
                    TreeCondition.NoChildEquals(ParticipantsPath(matchCode), userId),
                    TreeCondition.Absent(JoinPath(userId, matchCode)),
                    countLeaf.Exists ? TreeCondition.EqualTo(CountPath(userId), countLeaf.LeafValue!) : TreeCondition.Absent(CountPath(userId)),
                ],
                new Dictionary<string, object>
                {
                    [PositionPath(matchCode, slot)] = userId,
                    [JoinPath(userId, matchCode)] = "True",
                },
                new Dictionary<string, double> { [CountPath(userId)] = 1 });
            if (await db.CommitAsync(commit).ConfigureAwait(false))
            {
                participants[slot] = userId;
                return new(ClaimOutcome.Claimed, count + 1, participants);
            }
            // something changed between the read and the commit: decide again on what is stored now
            if (attempt >= Attempts)
                throw new TreeDatabaseException("the position could not be claimed: the stored data kept changing");
        }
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
