namespace Dugout.Core;

/// <summary>The nodes and fields under <c>matches/&lt;match code&gt;</c>.</summary>
public static class MatchPaths
{
    public const string MatchInformation = "MatchInformation";
    public const string MatchParticipants = "MatchParticipants";
    public const string MatchMessage = "MatchMessage";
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
}
