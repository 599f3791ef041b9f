/*
 * Builds update dictionaries for matches and user profiles, and wraps the asynchronous store calls
 * for tests that want to block. AddMatch adds to a dictionary the caller owns, so several matches
 * can be gathered and written in one update. Matches turns such a dictionary into a snapshot by
 * way of a throwaway in-memory store, while Write and Read work on a store the caller has opened.
 */
using Dugout.Core;
using Dugout.Platform.Store;

namespace Dugout.Tests.Platform.Store;

/// <summary>Small builders for users and matches as the screens write them.</summary>
public static class TreeFixtures
{
    /// <summary>The update entries of one match starting at <paramref name="start"/>; returns its code.</summary>
    public static string AddMatch(Dictionary<string, object> u, DateTime start, string host = "host1",
        string address = "서울특별시 송파구", object? age = null, object? manners = null, object? skill = null,
        IEnumerable<string>? taken = null, string? startText = null)
    {
        var date = MatchTime.DateText(start);
        var time = MatchTime.TimeText(start.Hour, start.Minute);
        // The code is made from date, time and host, so a second match with the same three
        // overwrites the first one's entries in the dictionary.
        var code = MatchTime.MatchCode(date, time, host);
        // startText changes only the stored text; the code and the finish time still come from
        // start, which lets a test store a start that does not fit them.
        u[MatchPaths.Information(code, MatchPaths.MatchStartTime)] = startText ?? MatchTime.StartText(date, time);
        // The finish is 150 minutes after the start: 19:30 gives 22:00, and a late start runs into
        // the next day.
        u[MatchPaths.Information(code, MatchPaths.MatchFinishTime)] = MatchTime.FormatFinish(start.AddMinutes(150));
        u[MatchPaths.Information(code, MatchPaths.MatchSimpleAddress)] = address;
        // Region and city are the first two words of the address, so an address without a space
        // throws on the next line.
        u[MatchPaths.Information(code, MatchPaths.MatchRegion)] = address.Split(' ')[0];
        u[MatchPaths.Information(code, MatchPaths.MatchCity)] = address.Split(' ')[1];
        u[MatchPaths.Information(code, MatchPaths.MatchPark)] = "잠실야구장";
        u[MatchPaths.Information(code, MatchPaths.MatchFee)] = "10000";
        u[MatchPaths.Information(code, MatchPaths.MatchRecommendAge)] = age ?? "전 연령";
        u[MatchPaths.Information(code, MatchPaths.MatchDemandManners)] = manners ?? 1;
        u[MatchPaths.Information(code, MatchPaths.MatchRecommendSkill)] = skill ?? 1;
        u[MatchPaths.Information(code, MatchPaths.MatchOwner)] = host;
        u[MatchPaths.Participant(code, Positions.Key(0))] = host;
        // Written after the host, so a taken key equal to the host's position replaces the host
        // there.
        foreach (var key in taken ?? []) u[MatchPaths.Participant(code, key)] = "player-" + key;
        return code;
    }

    /// <summary>
    /// The value kinds are mixed on purpose of the stored shape: the age is the text "27" while
    /// skill is the number 3, and readers of a profile meet both.
    /// </summary>
    public static Dictionary<string, object> Profile(string userId, string name = "김타자") => new()
    {
        [UserPaths.Information(userId, UserPaths.UserName)] = name,
        [UserPaths.Information(userId, UserPaths.UserImage)] = 2,
        [UserPaths.Information(userId, UserPaths.UserAge)] = "27",
        [UserPaths.Information(userId, UserPaths.UserPitch)] = "우투",
        [UserPaths.Information(userId, UserPaths.UserBeat)] = "좌타",
        [UserPaths.Information(userId, UserPaths.UserSimpleAddress)] = "서울특별시 강남구",
        [UserPaths.Information(userId, UserPaths.UserAccumulateManners)] = 23.5,
        [UserPaths.Information(userId, UserPaths.UserEvaluateCount)] = 5,
        [UserPaths.Information(userId, UserPaths.UserManners)] = 5,
        [UserPaths.Information(userId, UserPaths.UserSkill)] = 3,
        [UserPaths.Information(userId, UserPaths.UserParticipant)] = 4,
        [UserPaths.Information(userId, UserPaths.UserHost)] = 1,
        [UserPaths.Information(userId, UserPaths.UserPushNotification)] = "True",
    };

    /// <summary>Applies an update and waits for it (fixtures only; screens never wait).</summary>
    public static void Write(ITreeDatabase db, IReadOnlyDictionary<string, object> u) => db.UpdateAsync(u).GetAwaiter().GetResult();

    /// <summary>Reads a node and waits for it (fixtures only).</summary>
    public static DataSnapshot Read(ITreeDatabase db, string path) => db.GetAsync(path).GetAwaiter().GetResult();

    /// <summary>
    /// Only what lies under "matches" comes back; other entries in the dictionary are written but
    /// not returned.
    /// </summary>
    public static DataSnapshot Matches(Dictionary<string, object> u)
    {
        var db = new InMemoryTreeDatabase();
        db.UpdateAsync(u).Wait();
        return db.GetAsync("matches").Result;
    }
}
