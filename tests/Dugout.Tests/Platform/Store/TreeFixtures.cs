using Dugout.Core;
using Dugout.Platform.Store;

namespace Dugout.Tests.Platform.Store;

/// <summary>Small builders for users and matches as the screens write them.</summary>
public static class TreeFixtures
{
    public static readonly string[] Positions =
        ["Pitcher", "Catcher", "FirstBase", "SecondBase", "ThirdBase", "ShortStop", "LeftFielder", "CenterFielder", "RightFielder"];

    /// <summary>The update entries of one match starting at <paramref name="start"/>; returns its code.</summary>
    public static string AddMatch(Dictionary<string, object> u, DateTime start, string host = "host1",
        string address = "서울특별시 송파구", object? age = null, object? manners = null, object? skill = null,
        IEnumerable<string>? taken = null, string? startText = null)
    {
        var date = MatchTime.DateText(start);
        var time = MatchTime.TimeText(start.Hour, start.Minute);
        var code = MatchTime.MatchCode(date, time, host);
        var p = "/matches/" + code;
        u[p + "/MatchInformation/matchStartTime"] = startText ?? MatchTime.StartText(date, time);
        u[p + "/MatchInformation/matchFinishTime"] = MatchTime.FormatFinish(start.AddMinutes(150));
        u[p + "/MatchInformation/matchSimpleAddress"] = address;
        u[p + "/MatchInformation/matchRegion"] = address.Split(' ')[0];
        u[p + "/MatchInformation/matchCity"] = address.Split(' ')[1];
        u[p + "/MatchInformation/matchPark"] = "잠실야구장";
        u[p + "/MatchInformation/matchFee"] = "10000";
        u[p + "/MatchInformation/matchRecommendAge"] = age ?? "전 연령";
        u[p + "/MatchInformation/matchDemandManners"] = manners ?? 1;
        u[p + "/MatchInformation/matchRecommendSkill"] = skill ?? 1;
        u[p + "/MatchInformation/matchOwner"] = host;
        u[p + "/MatchParticipants/AteamPitcher"] = host;
        foreach (var key in taken ?? []) u[p + "/MatchParticipants/" + key] = "player-" + key;
        return code;
    }

    public static Dictionary<string, object> Profile(string userId, string name = "김타자") => new()
    {
        ["/users/" + userId + "/UserInformation/UserName"] = name,
        ["/users/" + userId + "/UserInformation/UserImage"] = 2,
        ["/users/" + userId + "/UserInformation/UserAge"] = "27",
        ["/users/" + userId + "/UserInformation/UserPitch"] = "우투",
        ["/users/" + userId + "/UserInformation/UserBeat"] = "좌타",
        ["/users/" + userId + "/UserInformation/UserSimpleAddress"] = "서울특별시 강남구",
        ["/users/" + userId + "/UserInformation/UserAccumulateManners"] = 23.5,
        ["/users/" + userId + "/UserInformation/UserEvaluateCount"] = 5,
        ["/users/" + userId + "/UserInformation/UserManners"] = 5,
        ["/users/" + userId + "/UserInformation/UserSkill"] = 3,
        ["/users/" + userId + "/UserInformation/UserParticipant"] = 4,
        ["/users/" + userId + "/UserInformation/UserHost"] = 1,
        ["/users/" + userId + "/UserInformation/UserPushNotification"] = "True",
    };

    /// <summary>Applies an update and waits for it (fixtures only; screens never wait).</summary>
    public static void Write(ITreeDatabase db, IReadOnlyDictionary<string, object> u) => db.UpdateAsync(u).GetAwaiter().GetResult();

    public static DataSnapshot Matches(Dictionary<string, object> u)
    {
        var db = new InMemoryTreeDatabase();
        db.UpdateAsync(u).Wait();
        return db.GetAsync("matches").Result;
    }
}
