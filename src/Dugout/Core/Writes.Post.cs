using Dugout.Platform.Store;

namespace Dugout.Core;

/// <summary>How a post of a new match ended.</summary>
public enum PostOutcome
{
    /// <summary>The match, the host's position, the joined row and both raised counters were written together.</summary>
    Posted,
    /// <summary>A match with this code (the same host at the same start) is stored already; nothing was written.</summary>
    Exists,
    /// <summary>The stored joined-match list is already at the limit; nothing was written.</summary>
    MatchLimit,
    /// <summary>The host has no stored profile; nothing was written.</summary>
    NoProfile,
}

/// <summary>What a post did; <see cref="Participant"/> and <see cref="Host"/> are the stored counters after it.</summary>
public sealed record PostResult(PostOutcome Outcome, int Participant, int Host);

// posting a new match
public static partial class Writes
{
    /// <summary>
    /// Posts the match <paramref name="matchCode"/>: its <paramref name="information"/> entries (absolute
    /// paths under the match), the host in team A's <paramref name="hostSlot"/>, the owner, the host's
    /// joined row, and the participation and hosting counters raised by one, in one commit that holds
    /// only while the code is free, the stored joined list is below the limit and the counters and the
    /// profile are as read.
    /// </summary>
    public static Task<PostResult> PostAsync(ITreeDatabase db, string userId, string matchCode, IReadOnlyDictionary<string, object> information, int hostSlot)
    {
        NeedUser(userId);
        if (hostSlot < 0 || hostSlot >= Positions.PerTeam) throw new ArgumentOutOfRangeException(nameof(hostSlot), "the host plays in team A");
        var match = TreePaths.Match(matchCode);
        foreach (var path in information.Keys)
            if (!path.StartsWith(match + "/", StringComparison.Ordinal)) throw new ArgumentException($"\"{path}\" is not a path of the match", nameof(information));
        return Decide(db, "the match could not be posted", async () =>
        {
            var existing = db.GetAsync(match);
            var userRead = db.GetAsync(TreePaths.User(userId));
            var exists = (await existing.ConfigureAwait(false)).Exists;
            var user = await userRead.ConfigureAwait(false);
            if (exists) return Done(new PostResult(PostOutcome.Exists, 0, 0));
            if (!HasProfile(user)) return Done(new PostResult(PostOutcome.NoProfile, 0, 0));
            if (List(user, UserPaths.UserJoinMatches).Children.Count >= MatchLimit) return Done(new PostResult(PostOutcome.MatchLimit, 0, 0));
            var participantLeaf = Info(user, UserPaths.UserParticipant);
            var hostLeaf = Info(user, UserPaths.UserHost);
            int participant = WholeAt(participantLeaf, $"the participation count of {userId}");
            int host = WholeAt(hostLeaf, $"the hosting count of {userId}");

            var participantPath = UserPaths.Information(userId, UserPaths.UserParticipant);
            var hostPath = UserPaths.Information(userId, UserPaths.UserHost);
            var updates = new Dictionary<string, object>(information, StringComparer.Ordinal)
            {
                [MatchPaths.Participant(matchCode, Positions.Key(hostSlot))] = userId,
                [MatchPaths.Information(matchCode, MatchPaths.MatchOwner)] = userId,
                [UserPaths.JoinMatch(userId, matchCode)] = "True",
            };
            var commit = new TreeCommit(
                [
                    TreeCondition.Absent(match),
                    TreeCondition.ChildCountBelow(UserPaths.List(userId, UserPaths.UserJoinMatches), MatchLimit),
                    ProfileAsRead(userId, user),
                    AsRead(participantPath, participantLeaf),
                    AsRead(hostPath, hostLeaf),
                ],
                updates,
                new Dictionary<string, double> { [participantPath] = 1, [hostPath] = 1 });
            return Commit(new PostResult(PostOutcome.Posted, participant + 1, host + 1), commit);
        });
    }
}
