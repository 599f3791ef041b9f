using Dugout.Platform.Store;

namespace Dugout.Core;

/// <summary>How a withdrawal ended.</summary>
public enum WithdrawOutcome
{
    /// <summary>The profile entries and the match lists were removed together.</summary>
    Withdrawn,
    /// <summary>The user is still in a match (hosted or joined) as stored; nothing was removed.</summary>
    HasMatches,
}

/// <summary>How a profile save ended.</summary>
public enum ProfileOutcome
{
    Saved,
    /// <summary>No profile is stored any more (withdrawn from another copy of the app); nothing was written.</summary>
    NoProfile,
}

// the profile and the account's own records
public static partial class Writes
{
    /// <summary>The profile entries a withdrawal removes; the manners record and the counters stay.</summary>
    public static readonly IReadOnlyList<string> WithdrawnProfileKeys =
        [UserPaths.UserAge, UserPaths.UserBeat, UserPaths.UserImage, UserPaths.UserName, UserPaths.UserPitch,
         UserPaths.UserPushNotification, UserPaths.UserSimpleAddress, UserPaths.UserSkill];

    /// <summary>
    /// Removes the eight profile entries and the three match lists in one commit, refused while the
    /// stored joined list names any match (a claim or a post from another copy writes its joined row in
    /// the same step as its position, so a withdrawal can never leave a position to a player without a
    /// profile). Matches marked evaluated stay marked (an evaluation is never counted twice, and a
    /// server keeps those marks), so a list holding one keeps just those.
    /// </summary>
    /// <remarks>
    /// First the player leaves every queue they stand in, and a position held for them passes to the
    /// next in line (<paramref name="now"/>, by the store's clock, times those holds), so nobody
    /// waits on a player who is gone.
    /// </remarks>
    public static async Task<WithdrawOutcome> WithdrawAsync(ITreeDatabase db, string userId, DateTime? now = null)
    {
        NeedUser(userId);
        var lists = TreePaths.User(userId) + "/" + UserPaths.UserMatches;
        var joinList = UserPaths.List(userId, UserPaths.UserJoinMatches);
        var finishedList = UserPaths.List(userId, UserPaths.UserFinishedMatches);
        var before = await db.GetAsync(lists).ConfigureAwait(false);
        if (before.Child(UserPaths.UserJoinMatches).HasChildren) return WithdrawOutcome.HasMatches;
        foreach (var wait in before.Child(UserPaths.UserWaitMatches).Children)
            if (TreePath.Split(wait.Key).Length == 1)
                await LeaveWaitlistAsync(db, wait.Key, userId, now ?? Platform.KoreaTime.Now).ConfigureAwait(false);
        return await Decide(db, "the withdrawal could not be made", async () =>
        {
            var stored = await db.GetAsync(lists).ConfigureAwait(false);
            if (stored.Child(UserPaths.UserJoinMatches).HasChildren) return Done(WithdrawOutcome.HasMatches);
            var removals = WithdrawnProfileKeys.Select(k => UserPaths.Information(userId, k)).ToList();
            var finished = stored.Child(UserPaths.UserFinishedMatches);
            var conditions = new List<TreeCondition> { TreeCondition.Absent(joinList) };
            if (!finished.Children.Any(m => m.ValueText == "True")) removals.Add(lists);
            else
            {
                removals.Add(UserPaths.List(userId, UserPaths.UserScrapMatches));
                removals.AddRange(finished.Children.Where(m => m.ValueText != "True").Select(m => UserPaths.FinishedMatch(userId, m.Key)));
                conditions.Add(TreeCondition.HashEquals(finishedList, SnapshotHash.Of(finished)));
            }
            return Commit(WithdrawOutcome.Withdrawn, new TreeCommit(conditions, Updates(), null, removals));
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Saves changed profile fields (their paths under the user's UserInformation to values) while the
    /// profile is still stored; the fields are written together or not at all.
    /// </summary>
    public static Task<ProfileOutcome> SaveProfileAsync(ITreeDatabase db, string userId, IReadOnlyDictionary<string, object> fields)
    {
        var updates = ProfileUpdates(userId, fields);
        return Decide(db, "the profile could not be saved", async () =>
        {
            var user = await db.GetAsync(TreePaths.User(userId) + "/" + UserPaths.UserInformation).ConfigureAwait(false);
            var name = user.Child(UserPaths.UserName);
            if (name.ValueText.Length == 0) return Done(ProfileOutcome.NoProfile);
            return Commit(ProfileOutcome.Saved, new TreeCommit([AsRead(UserPaths.Information(userId, UserPaths.UserName), name)], updates));
        });
    }

    /// <summary>
    /// Writes profile fields as they are (onboarding creating the profile, the reminder switch): one
    /// update, nothing to decide, the fields together.
    /// </summary>
    public static Task SetProfileAsync(ITreeDatabase db, string userId, IReadOnlyDictionary<string, object> fields)
    {
        try
        {
            var updates = ProfileUpdates(userId, fields);
            return InOrder(db, async () => { await db.UpdateAsync(updates).ConfigureAwait(false); return true; });
        }
        catch (Exception e) { return Task.FromException(e); }
    }

    /// <summary>The fields, checked to be the user's own profile fields.</summary>
    static Dictionary<string, object> ProfileUpdates(string userId, IReadOnlyDictionary<string, object> fields)
    {
        NeedUser(userId);
        var prefix = UserPaths.Information(userId, "");
        foreach (var path in fields.Keys)
            if (!path.StartsWith(prefix, StringComparison.Ordinal) || path.Length == prefix.Length || path.IndexOf('/', prefix.Length) >= 0)
                throw new ArgumentException($"\"{path}\" is not a profile field of {userId}", nameof(fields));
        return new Dictionary<string, object>(fields, StringComparer.Ordinal);
    }
}
