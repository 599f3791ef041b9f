using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Headless;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Tests.Discovery;

/// <summary>A headless app with a signed-in session filled by hand and matches written into the tree.</summary>
public sealed class DiscoveryFixture
{
    public const string Me = "me0001";
    public HeadlessHost Host { get; }
    /// <summary>The tree the app runs on: in memory unless a test passes another store.</summary>
    public ITreeDatabase Store { get; }
    public InMemoryTreeDatabase Db => (InMemoryTreeDatabase)Store;
    public SingleTon Session { get; }
    public DateTime Now { get; }

    /// <param name="clock">a clock of its own instead of one fixed at <paramref name="now"/> (the system's, in a zone test)</param>
    public DiscoveryFixture(DateTime? now = null, ITreeDatabase? store = null, IClock? clock = null)
    {
        Now = now ?? TestApp.DefaultNow;
        Store = store ?? new InMemoryTreeDatabase();
        var services = HeadlessHost.MemoryServices(Now, Store);
        if (clock != null)
            services = new Services
            {
                Settings = services.Settings, Clock = clock, Database = services.Database, Auth = services.Auth,
                AccountProvider = services.AccountProvider, Notifications = services.Notifications, Clipboard = services.Clipboard,
            };
        Host = new HeadlessHost(services, DugoutApp.Configure);
        Host.Step(1);
        var s = SingleTon.Instance;
        if (s == null)
        {
            var w = Host.Shell.Persistent.Add(new Widget("SingleTon"));
            s = w.AddBehaviour(new SingleTon());
        }
        // let the session's own start-up run before the test fills it
        Host.Step(1);
        // the lists are filled by the tests, not by the load chain
        s.isLoadUserInforamtion = s.isLoadUserMatches = s.isLoadUserScrap = s.isLoadUserFinished = s.isLoadFilterMatches = true;
        s._userID = Me;
        s._userName = "김민준";
        Session = s;
    }

    /// <summary>Writes a match; returns its code. Times are 150 minutes apart as the form writes them.</summary>
    public string AddMatch(DateTime start, int taken = 1, string owner = "host0001", string address = "서울특별시 강남구",
        string park = "대치유수지 야구장", object? fee = null, string? code = null, object? age = null, object? manners = null, object? skill = null)
    {
        var date = MatchTime.DateText(start);
        var time = MatchTime.TimeText(start.Hour, start.Minute);
        code ??= MatchTime.MatchCode(date, time, owner);
        var u = new Dictionary<string, object>
        {
            [MatchPaths.Information(code, MatchPaths.MatchSimpleAddress)] = address,
            [MatchPaths.Information(code, MatchPaths.MatchPark)] = park,
            [MatchPaths.Information(code, MatchPaths.MatchStartTime)] = MatchTime.StartText(date, time),
            [MatchPaths.Information(code, MatchPaths.MatchFinishTime)] = MatchTime.FormatFinish(start.AddMinutes(150)),
            [MatchPaths.Information(code, MatchPaths.MatchFee)] = fee ?? "15000",
            [MatchPaths.Information(code, MatchPaths.MatchDemandManners)] = manners ?? 3.0,
            [MatchPaths.Information(code, MatchPaths.MatchRecommendSkill)] = skill ?? 2.0,
            [MatchPaths.Information(code, MatchPaths.MatchOwner)] = owner,
        };
        if (age != null) u[MatchPaths.Information(code, MatchPaths.MatchRecommendAge)] = age;
        for (int i = 0; i < taken; i++) u[MatchPaths.Participant(code, Positions.Key(i))] = i == 0 ? owner : "player" + i;
        Store.UpdateAsync(u).Wait();
        return code;
    }

    public void Join(params string[] codes)
    {
        foreach (var c in codes)
        {
            Session._userMatchCodes[Session._userMatchCount++] = c;
            Store.UpdateAsync(new Dictionary<string, object> { [UserPaths.JoinMatch(Me, c)] = "True" }).Wait();
        }
    }

    public void Scrap(params string[] codes)
    {
        foreach (var c in codes)
        {
            Session._userScrapCodes[Session._userScrapCount++] = c;
            Store.UpdateAsync(new Dictionary<string, object> { [UserPaths.ScrapMatch(Me, c)] = "True" }).Wait();
        }
    }

    public void Write(string path, object value) => Store.UpdateAsync(new Dictionary<string, object> { [path] = value }).Wait();

    public DataSnapshot Read(string path) => Store.GetAsync(path).Result;

    public string[] Stored(string list) => Read("users/" + Me + "/UserMatches/" + list).Children.Select(c => c.Key).ToArray();

    /// <summary>Loads a scene and runs frames until its cards have loaded.</summary>
    public void Load(int scene, int frames = 4)
    {
        Host.Shell.LoadScene(scene);
        Host.Step(frames);
    }

    public List<T> Cards<T>() where T : class =>
        Host.Shell.Root.DescendantsAndSelf().SelectMany(w => w.Behaviours).OfType<T>().ToList();

    /// <summary>A press and a release at the widget's centre, through real hit testing.</summary>
    public void Tap(Widget w)
    {
        var r = w.WorldRect;
        Assert.True(w.IsVisible, w + " is hidden");
        Host.Enqueue(new PointerDown(r.CenterX, r.CenterY));
        Host.StepFrame();
        Host.Enqueue(new PointerUp(r.CenterX, r.CenterY));
        Host.StepFrame();
        // a write's answer reaches the session on the next frame
        Host.StepFrame();
    }

    public string[] Codes(CodeSlots list, int count) => list.Take(count).ToArray();
}
