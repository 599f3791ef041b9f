using System.Diagnostics;
using Dugout.Core;
using Dugout.Data;
using Dugout.Match.Detail;
using Dugout.Platform.Headless;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Bench;

/// <summary>
/// The match detail screen over a big store: an embedded file with many players and one full match,
/// timed from entering the screen until every stage has run (the reads included).
/// </summary>
public static class MatchBench
{
    public static readonly DateTime Now = new(2026, 12, 23, 10, 0, 0);
    public const string Me = "bench-me";
    static readonly string[] Names = ["김민준", "이서준", "박도윤", "최예준", "정시우", "강하준", "조주원", "윤지호", "장지후", "임준우"];

    /// <summary>The code of the full match the benchmark opens, starting in three days.</summary>
    public static string MatchCode => MatchTime.MatchCode(MatchTime.DateText(Now.AddDays(3)), MatchTime.TimeText(19, 0), PlayerId(0));

    public static string PlayerId(int i) => $"player{i:000000}";

    /// <summary>Fills a store with <paramref name="players"/> profiles, the park book and one full match of the first 18.</summary>
    public static void Seed(ITreeDatabase db, int players)
    {
        const int batch = 20_000;
        for (int from = 0; from < players; from += batch)
        {
            var u = new Dictionary<string, object>();
            for (int i = from; i < Math.Min(players, from + batch); i++)
            {
                var id = PlayerId(i);
                u[UserPaths.Information(id, UserPaths.UserName)] = Names[i % Names.Length];
                u[UserPaths.Information(id, UserPaths.UserImage)] = i % Pictures.ProfileCount;
                u[UserPaths.Information(id, UserPaths.UserAge)] = 20 + i % 30;
                u[UserPaths.Information(id, UserPaths.UserSkill)] = 1 + i % 5;
                u[UserPaths.Information(id, UserPaths.UserAccumulateManners)] = 5 + i % 20;
                u[UserPaths.Information(id, UserPaths.UserEvaluateCount)] = 1 + i % 5;
                u[UserPaths.Information(id, UserPaths.UserParticipant)] = i % 40;
                u[UserPaths.Information(id, UserPaths.UserHost)] = i % 7;
                u[UserPaths.Information(id, UserPaths.UserPitch)] = "우투";
                u[UserPaths.Information(id, UserPaths.UserBeat)] = "우타";
                u[UserPaths.Information(id, UserPaths.UserSimpleAddress)] = "서울특별시 강남구";
                u[UserPaths.Information(id, UserPaths.UserPushNotification)] = "True";
                u[UserPaths.JoinMatch(id, "2026-12-3" + (i % 10) + "PM 07:00" + id)] = "True";
            }
            db.UpdateAsync(u).GetAwaiter().GetResult();
        }
        var code = MatchCode;
        var start = Now.AddDays(3).Date.AddHours(19);
        var m = new Dictionary<string, object>(ParkBook.Shipped.ToUpdate())
        {
            [MatchPaths.Information(code, MatchPaths.MatchOwner)] = PlayerId(0),
            [MatchPaths.Information(code, MatchPaths.MatchPark)] = "잠실 야구장",
            [MatchPaths.Information(code, MatchPaths.MatchRegion)] = "서울특별시",
            [MatchPaths.Information(code, MatchPaths.MatchCity)] = "송파구",
            [MatchPaths.Information(code, MatchPaths.MatchStartTime)] = MatchTime.StartText(MatchTime.DateText(start), MatchTime.TimeText(19, 0)),
            [MatchPaths.Information(code, MatchPaths.MatchFinishTime)] = MatchTime.FormatFinish(start.AddMinutes(150)),
            [MatchPaths.Information(code, MatchPaths.MatchFee)] = 15000,
            [MatchPaths.Information(code, MatchPaths.MatchDemandManners)] = 3,
            [MatchPaths.Information(code, MatchPaths.MatchRecommendSkill)] = 2,
            [MatchPaths.Information(code, MatchPaths.MatchRecommendAge)] = "전 연령",
            [MatchPaths.Information(code, MatchPaths.MatchReferee)] = "True",
            [MatchPaths.NoticeFlag(code, MatchPaths.NoticeTypes[0])] = "True",
        };
        for (int s = 0; s < Positions.Count; s++) m[MatchPaths.Participant(code, Positions.Key(s))] = PlayerId(s * 37 % Math.Max(1, players));
        db.UpdateAsync(m).GetAwaiter().GetResult();
    }

    /// <summary>A headless app on <paramref name="db"/> with a signed-in session, ready to open the benchmark's match.</summary>
    public static HeadlessHost Start(ITreeDatabase db)
    {
        var host = new HeadlessHost(HeadlessHost.MemoryServices(Now, db), shell =>
        {
            SingleTon.ResetForNewRun();
            SceneTable.RegisterAll(shell);
            shell.Start(SceneIndex.Home);
        });
        var session = host.Shell.Persistent.Add(new Widget("SingleTon")).AddBehaviour(new SingleTon());
        host.StepFrame();
        session.isLoadUserInforamtion = session.isLoadUserMatches = session.isLoadUserScrap = session.isLoadUserFinished = session.isLoadFilterMatches = true;
        session._userID = Me;
        session._selectedMatchCode = MatchCode;
        return host;
    }

    /// <summary>Milliseconds from loading the detail screen until its last stage has run, for each run.</summary>
    public static List<double> EnterTimes(HeadlessHost host, int runs)
    {
        var times = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            var sw = Stopwatch.StartNew();
            host.Shell.LoadScene(SceneIndex.MatchDetail);
            FifthSceneManager? m = null;
            int frames = 0;
            do
            {
                host.StepFrame();
                frames++;
                m ??= host.Shell.FindBehaviours<FifthSceneManager>().FirstOrDefault(x => !x.Destroyed);
                if (m is { isCheckDate: false }) Thread.Yield();
            } while (m is not { isCheckDate: true } && sw.Elapsed < TimeSpan.FromSeconds(60));
            sw.Stop();
            if (m is not { isCheckDate: true }) throw new TimeoutException("the detail screen did not finish its stages within a minute");
            times.Add(sw.Elapsed.TotalMilliseconds);
            host.Shell.LoadScene(SceneIndex.Home);
            host.StepFrame();
        }
        return times;
    }

    /// <summary>
    /// Milliseconds of one read of the whole users subtree (what the screen no longer does), each on a
    /// freshly opened store so that no kept snapshot answers it; median of runs.
    /// </summary>
    public static double WholeUsersRead(Func<ITreeDatabase> open, int runs)
    {
        var times = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            using var db = open();
            var sw = Stopwatch.StartNew();
            db.GetAsync(TreePaths.Users).GetAwaiter().GetResult();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return Median(times);
    }

    /// <summary>Entering the screen once on a freshly opened store (nothing read before), for each run.</summary>
    public static List<double> ColdEnterTimes(Func<ITreeDatabase> open, int runs)
    {
        var times = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            using var db = open();
            var host = Start(db);
            times.AddRange(EnterTimes(host, 1));
        }
        return times;
    }

    public static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    public static double Percentile(List<double> xs, double q)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[Math.Clamp((int)Math.Ceiling(q * s.Count) - 1, 0, s.Count - 1)];
    }
}
