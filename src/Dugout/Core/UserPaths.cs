/*
 * Joins fixed node names into absolute store paths, so reads, conditions, updates and removals for
 * one user address the same nodes. Builders start from TreePaths.User, and those for a single
 * match go through List. Ids and codes are joined unchanged, so each must be one path segment.
 */
namespace Dugout.Core;

/// <summary>The nodes and profile fields under <c>users/&lt;user id&gt;</c>.</summary>
public static class UserPaths
{
    /// <summary>
    /// Information with an empty field gives this node's path plus a slash, the prefix
    /// ProfileUpdates checks field paths against.
    /// </summary>
    public const string UserInformation = "UserInformation";
    public const string UserMatches = "UserMatches";
    /// <summary>
    /// A claim writes its row here in the same commit as the position; while any row remains,
    /// WithdrawAsync returns HasMatches.
    /// </summary>
    public const string UserJoinMatches = "UserJoinMatches";
    public const string UserScrapMatches = "UserScrapMatches";
    /// <summary>
    /// Rows valued "True" survive a withdrawal, which then removes the other rows singly instead of
    /// dropping the whole UserMatches node.
    /// </summary>
    public const string UserFinishedMatches = "UserFinishedMatches";
    /// <summary>The matches whose queue the user stands in (or stood in until offered a position).</summary>
    public const string UserWaitMatches = "UserWaitMatches";

    // the profile's fields
    public const string UserName = "UserName";
    public const string UserImage = "UserImage";
    public const string UserAge = "UserAge";
    public const string UserPitch = "UserPitch";
    public const string UserBeat = "UserBeat";
    public const string UserSimpleAddress = "UserSimpleAddress";
    public const string UserSkill = "UserSkill";
    public const string UserAccumulateManners = "UserAccumulateManners";
    public const string UserEvaluateCount = "UserEvaluateCount";
    public const string UserManners = "UserManners";
    /// <summary>
    /// ClaimAsync adds 1 to the stored number rather than writing a total; a count read as 4 is
    /// reported as 5.
    /// </summary>
    public const string UserParticipant = "UserParticipant";
    public const string UserHost = "UserHost";
    /// <summary>
    /// Listed in WithdrawnProfileKeys, so a withdrawal removes it, unlike the counters above.
    /// </summary>
    public const string UserPushNotification = "UserPushNotification";

    /// <summary>/users/&lt;id&gt;/UserInformation/&lt;field&gt;</summary>
    public static string Information(string userId, string field) => TreePaths.User(userId) + "/" + UserInformation + "/" + field;

    /// <summary>/users/&lt;id&gt;/UserMatches/UserJoinMatches/&lt;code&gt;</summary>
    public static string JoinMatch(string userId, string matchCode) => List(userId, UserJoinMatches) + "/" + matchCode;

    /// <summary>/users/&lt;id&gt;/UserMatches/UserScrapMatches/&lt;code&gt;</summary>
    public static string ScrapMatch(string userId, string matchCode) => List(userId, UserScrapMatches) + "/" + matchCode;

    /// <summary>/users/&lt;id&gt;/UserMatches/UserFinishedMatches/&lt;code&gt;</summary>
    public static string FinishedMatch(string userId, string matchCode) => List(userId, UserFinishedMatches) + "/" + matchCode;

    /// <summary>/users/&lt;id&gt;/UserMatches/UserWaitMatches/&lt;code&gt;</summary>
    public static string WaitMatch(string userId, string matchCode) => List(userId, UserWaitMatches) + "/" + matchCode;

    /// <summary>/users/&lt;id&gt;/UserMatches/&lt;list&gt;</summary>
    public static string List(string userId, string list) => TreePaths.User(userId) + "/" + UserMatches + "/" + list;
}
