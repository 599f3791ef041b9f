namespace Dugout.Core;

/// <summary>The nodes and fields under <c>matches/&lt;match code&gt;</c>.</summary>
public static class MatchPaths
{
    public const string MatchInformation = "MatchInformation";
    public const string MatchParticipants = "MatchParticipants";
    public const string MatchMessage = "MatchMessage";
    /// <summary>The queue of a full match: user id to arrival number.</summary>
    public const string MatchWaitlist = "MatchWaitlist";
    /// <summary>The last arrival number handed out in the queue.</summary>
    public const string MatchWaitlistCount = "MatchWaitlistCount";
    /// <summary>A freed position held for the first in line: position key to user id.</summary>
    public const string MatchOffer = "MatchOffer";
    /// <summary>When each hold ends: position key to a Korean time in <see cref="MatchTime.FinishForm"/>.</summary>
    public const string MatchOfferUntil = "MatchOfferUntil";
    /// <summary>Under <see cref="MatchInformation"/>: the notices the host ticked.</summary>
    public const string Notice = "Notice";

    // the fields of MatchInformation
    public const string MatchSimpleAddress = "matchSimpleAddress";
    public const string MatchRegion = "matchRegion";
    public const string MatchCity = "matchCity";
    public const string MatchPark = "matchPark";
    public const string MatchStartTime = "matchStartTime";
    public const string MatchFinishTime = "matchFinishTime";
    public const string MatchFee = "matchFee";
    public const string MatchRecommendAge = "matchRecommendAge";
    public const string MatchDemandManners = "matchDemandManners";
    public const string MatchRecommendSkill = "matchRecommendSkill";
    public const string MatchReferee = "matchReferee";
    public const string MatchOwner = "matchOwner";

    /// <summary>The seven notice keys, matchNoticeTypeA .. matchNoticeTypeG.</summary>
    public static readonly IReadOnlyList<string> NoticeTypes =
        ["matchNoticeTypeA", "matchNoticeTypeB", "matchNoticeTypeC", "matchNoticeTypeD", "matchNoticeTypeE", "matchNoticeTypeF", "matchNoticeTypeG"];

    /// <summary>/matches/&lt;code&gt;/MatchInformation/&lt;field&gt;</summary>
    public static string Information(string matchCode, string field) => TreePaths.Match(matchCode) + "/" + MatchInformation + "/" + field;

    /// <summary>/matches/&lt;code&gt;/MatchInformation/Notice/&lt;notice type&gt;</summary>
    public static string NoticeFlag(string matchCode, string noticeType) => Information(matchCode, Notice) + "/" + noticeType;

    /// <summary>/matches/&lt;code&gt;/MatchParticipants/&lt;position key&gt;</summary>
    public static string Participant(string matchCode, string positionKey) => TreePaths.Match(matchCode) + "/" + MatchParticipants + "/" + positionKey;

    /// <summary>/matches/&lt;code&gt;/MatchMessage/&lt;position key&gt;</summary>
    public static string Message(string matchCode, string positionKey) => TreePaths.Match(matchCode) + "/" + MatchMessage + "/" + positionKey;

    /// <summary>/matches/&lt;code&gt;/&lt;node&gt;</summary>
    public static string Node(string matchCode, string node) => TreePaths.Match(matchCode) + "/" + node;

    /// <summary>/matches/&lt;code&gt;/MatchWaitlist/&lt;user id&gt;</summary>
    public static string WaitEntry(string matchCode, string userId) => Node(matchCode, MatchWaitlist) + "/" + userId;

    /// <summary>/matches/&lt;code&gt;/MatchOffer/&lt;position key&gt;</summary>
    public static string Offer(string matchCode, string positionKey) => Node(matchCode, MatchOffer) + "/" + positionKey;

    /// <summary>/matches/&lt;code&gt;/MatchOfferUntil/&lt;position key&gt;</summary>
    public static string OfferUntil(string matchCode, string positionKey) => Node(matchCode, MatchOfferUntil) + "/" + positionKey;
}
