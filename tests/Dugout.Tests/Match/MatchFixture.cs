using Dugout.Core;
using Dugout.Platform;
using Dugout.Match.Detail;
using Dugout.Platform.Headless;
using Dugout.Platform.Notifications;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Tests.Match;

/// <summary>
/// A headless app with a signed-in session filled by hand, players and one match written into the
/// in-memory tree, and the match detail screen opened on it with the clock frozen.
/// </summary>
public sealed class MatchFixture
{
    public const string Me = "me0001";
    public const string Host = "host0001";
    public const string Park = "대치유수지 야구장";
    public const string Address = "서울특별시 강남구 영동대로 203";

    public HeadlessHost App { get; }
    public InMemoryTreeDatabase Db { get; }
    public SingleTon Session { get; }
    public DateTime Now { get; }
    public string Code { get; private set; } = "";
    public DateTime Start { get; private set; }

    /// <param name="store">What the app talks to, when not <see cref="Db"/> itself (a store forwarding to it).</param>
    /// <param name="desktop">Where desktop notifications go (none by default).</param>
    public MatchFixture(DateTime? now = null, InMemoryTreeDatabase? db = null, Func<InMemoryTreeDatabase, ITreeDatabase>? store = null,
        IDesktopNotifier? desktop = null)
    {
        Now = now ?? TestApp.DefaultNow;
        Db = db ?? new InMemoryTreeDatabase();
        App = new HeadlessHost(HeadlessHost.MemoryServices(Now, store?.Invoke(Db) ?? Db, desktop: desktop), DugoutApp.Configure);
        App.Step(1);
        var s = SingleTon.Instance ?? App.Shell.Persistent.Add(new Widget("SingleTon")).AddBehaviour(new SingleTon());
        App.Step(1);
        s.isLoadUserInforamtion = s.isLoadUserMatches = s.isLoadUserScrap = s.isLoadUserFinished = s.isLoadFilterMatches = true;
        s._userID = Me;
        s._userName = "김민준";
        s._userAge = 27;
        s._userSkill = 3;
        s._userManners = 4.5f;
        s._userParticipant = 2;
        Session = s;
        AddUser(Me, "김민준", image: 2, participant: 2);
        AddUser(Host, "박호스트", image: 1);
        for (int i = 1; i < Positions.Count; i++) AddUser("player" + i, "선수" + i, image: i % Pictures.ProfileCount);
    }

    public MemoryNotificationService Reminders => (MemoryNotificationService)App.Services.Notifications;
    public MemoryClipboard Clipboard => (MemoryClipboard)App.Services.Clipboard;

    public void AddUser(string id, string name, int image = 0, int participant = 4, int age = 25, int skill = 3)
    {
        var p = "/users/" + id + "/UserInformation/";
        Write(new()
        {
            [p + "UserName"] = name, [p + "UserImage"] = image, [p + "UserAge"] = age, [p + "UserSkill"] = skill,
            [p + "UserAccumulateManners"] = 9, [p + "UserEvaluateCount"] = 2, [p + "UserParticipant"] = participant,
        });
    }

    /// <summary>
    /// Writes the match starting <paramref name="hoursAhead"/> from now with the first <paramref name="taken"/>
    /// slots filled (slot 0 by the host, the others by player1..), and returns its code.
    /// </summary>
    public string AddMatch(double hoursAhead = 72, int taken = 1, object? fee = null, int manners = 3, string[]? notices = null,
        Dictionary<string, object>? extra = null, string owner = Host)
    {
        Start = Now.AddHours(hoursAhead);
        Start = Start.AddMinutes(-(Start.Minute % 5)).AddSeconds(-Start.Second);
        var date = MatchTime.DateText(Start);
        var time = MatchTime.TimeText(Start.Hour, Start.Minute);
        Code = MatchTime.MatchCode(date, time, owner);
        var p = "/matches/" + Code + "/";
        var u = new Dictionary<string, object>
        {
            [p + "MatchInformation/matchOwner"] = owner,
            [p + "MatchInformation/matchPark"] = Park,
            [p + "MatchInformation/matchRegion"] = "서울특별시",
            [p + "MatchInformation/matchCity"] = "강남구",
            [p + "MatchInformation/matchSimpleAddress"] = "서울특별시 강남구",
            [p + "MatchInformation/matchStartTime"] = MatchTime.StartText(date, time),
            [p + "MatchInformation/matchFinishTime"] = MatchTime.FormatFinish(Start.AddMinutes(150)),
            [p + "MatchInformation/matchFee"] = fee ?? "15000",
            [p + "MatchInformation/matchDemandManners"] = manners,
            [p + "MatchInformation/matchRecommendSkill"] = 2,
            [p + "MatchInformation/matchRecommendAge"] = "20",
            [p + "MatchInformation/matchReferee"] = "True",
            ["/Park/서울특별시/강남구/" + Park] = Address,
        };
        foreach (var n in notices ?? []) u[p + "MatchInformation/Notice/" + n] = "True";
        for (int i = 0; i < taken; i++) u[p + "MatchParticipants/" + Positions.Key(i)] = i == 0 ? owner : "player" + i;
        foreach (var (k, v) in extra ?? new()) u[k.StartsWith('/') ? k : p + k] = v;
        Write(u);
        return Code;
    }

    public void Write(Dictionary<string, object> update) => Db.UpdateAsync(update).Wait();
    public DataSnapshot Read(string path) => Db.GetAsync(path).Result;

    /// <summary>Opens the detail screen on the match and runs frames until its stages are done.</summary>
    public FifthSceneManager Open(string? code = null, int frames = 6)
    {
        Session._selectedMatchCode = code ?? Code;
        App.Shell.LoadScene(SceneIndex.MatchDetail);
        App.Step(frames);
        return Screen;
    }

    public FifthSceneManager Screen => App.Shell.FindBehaviours<FifthSceneManager>().Single();

    /// <summary>Ticks a free position as a tap would: its team's tab, then its selector.</summary>
    public void Pick(int slot)
    {
        var m = Screen;
        (slot < Positions.PerTeam ? m.diamond._Ateam : m.diamond._Bteam)!.PerformClick();
        m.diamond.playerToggle[slot]!.PerformClick();
        App.Step(1);
    }

    /// <summary>The dialogs of the screen that are open, by name.</summary>
    public string[] OpenDialogs() =>
        App.Shell.Root.Children.Where(w => w.Active && w.Name.StartsWith("_dialog")).Select(w => w.Name).ToArray();

    public void Join(params string[] codes)
    {
        foreach (var c in codes)
        {
            Session._userMatchCodes[Session._userMatchCount++] = c;
            Write(new() { ["/users/" + Me + "/UserMatches/UserJoinMatches/" + c] = "True" });
        }
    }

    public void Scrap(params string[] codes)
    {
        foreach (var c in codes)
        {
            Session._userScrapCodes[Session._userScrapCount++] = c;
            Write(new() { ["/users/" + Me + "/UserMatches/UserScrapMatches/" + c] = "True" });
        }
    }
}
