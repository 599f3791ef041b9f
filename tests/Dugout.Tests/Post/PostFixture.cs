using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Notifications;
using Dugout.Platform.Store;
using Dugout.Platform.Headless;
using Dugout.Platform.UI;
using Dugout.Post.MakePost;
using Dugout.Post.ParkPicker;
using Dugout.Post.RegionPicker;

namespace Dugout.Tests.Post;

/// <summary>
/// The create form on a headless app over a given tree, a signed-in session filled by hand and the
/// clock frozen; <see cref="FillValid"/> fills every field the way the pickers write them.
/// </summary>
public sealed class PostFixture
{
    public const string Me = "host0001";
    public HeadlessHost Host { get; }
    public ITreeDatabase Db { get; }
    public SingleTon Session { get; }
    public MakePostSceneManager Form => Host.Shell.Root.GetBehaviour<MakePostSceneManager>()!;
    public MemoryNotificationService Reminders => (MemoryNotificationService)Host.Services.Notifications;

    public PostFixture(DateTime? now = null, ITreeDatabase? db = null, string userId = Me)
    {
        Db = db ?? new InMemoryTreeDatabase();
        // the host has a profile: a post for a player without one is refused
        Db.UpdateAsync(new Dictionary<string, object> { [UserPaths.Information(userId, UserPaths.UserName)] = "김민준" }).GetAwaiter().GetResult();
        var services = HeadlessHost.MemoryServices(now ?? TestApp.DefaultNow, Db);
        Host = new HeadlessHost(services, DugoutApp.Configure);
        Host.Step(2);
        var s = SingleTon.Instance ?? Host.Shell.Persistent.Add(new Widget("SingleTon")).AddBehaviour(new SingleTon());
        Host.Step(1);
        s.isLoadUserInforamtion = s.isLoadUserMatches = s.isLoadUserScrap = s.isLoadUserFinished = s.isLoadFilterMatches = true;
        s._userID = userId;
        s._userName = "김민준";
        Session = s;
        Host.Shell.LoadScene(SceneIndex.MakePost);
        Host.Step(2);
    }

    public T Find<T>(string name) where T : Widget => Host.Find<T>(name);
    public Text Label(string name) => Find<Text>(name);
    public Toggle Toggle(string name) => Find<Toggle>(name);

    /// <summary>A form that passes every check: 경기도 광주시, its first park, the given start, a fee, the catcher.</summary>
    public void FillValid(DateTime start, string fee = "10000")
    {
        Label("_matchSimpleAddress").Content = "경기도 광주시";
        Label("_matchRegion").Content = "경기도";
        Label("_matchCity").Content = "광주시";
        Label("_matchPark").Content = "팀업캠퍼스 야구장";
        Label("_matchDate").Content = MatchTime.DateText(start);
        Label("_matchStartTimeText").Content = MatchTime.TimeText(start.Hour, start.Minute);
        Find<InputField>("_matchFee").Text = fee;
        Toggle("_catcher").IsOn = true;
    }

    public void Click(string name) => Host.Click(name);

    /// <summary>Runs frames until the post's answer is back (a store over the network takes a while), at most ten seconds.</summary>
    public void AwaitPost()
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        do Host.StepFrame(); while (Form is { _posting: true } && DateTime.UtcNow < until);
        Host.Step(1);
    }

    /// <summary>A press and a release at the widget's centre, through real hit testing, even where a click step would refuse.</summary>
    public void Tap(string name)
    {
        var r = Host.Find(name)!.WorldRect;
        Host.Enqueue(new PointerDown(r.CenterX, r.CenterY));
        Host.StepFrame();
        Host.Enqueue(new PointerUp(r.CenterX, r.CenterY));
        Host.StepFrame();
    }
    public void Back() => Host.Key(Key.Escape);

    /// <summary>Which of the form's dialogs are showing.</summary>
    public string[] ShownDialogs() =>
        Host.Shell.Root.Children.OfType<Panel>().Where(p => p.Active && p.Name.StartsWith("_dialog") || p.Active && p.Name is "_datePicker" or "_timePicker" || p.Active && p.Name.EndsWith("Parks"))
            .Select(p => p.Name).ToArray();

    public DataSnapshot Read(string path) => Db.GetAsync(path).GetAwaiter().GetResult();
    public void Write(Dictionary<string, object> update) => Db.UpdateAsync(update).GetAwaiter().GetResult();

    /// <summary>Every leaf under a node as path → stored value.</summary>
    public Dictionary<string, object?> Leaves(string path)
    {
        var d = new Dictionary<string, object?>();
        void Walk(DataSnapshot s, string p)
        {
            if (s.Children.Count == 0) { d[p] = s.Value; return; }
            foreach (var c in s.Children) Walk(c, p + "/" + c.Key);
        }
        var root = Db.GetAsync(path).GetAwaiter().GetResult();
        if (root.Exists) Walk(root, "");
        return d;
    }
}
