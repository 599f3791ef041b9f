/*
 * Sets up a headless run of the app for account tests. The constructor creates the accounts and
 * profiles, signs in the first player and runs the host past the splash, so a test starts with a
 * live session. The app reaches the database through Tree, whose writes can be switched to fail,
 * while the fixture's own helpers use the inner Db directly. Test data can therefore still be
 * written and checked while the app's writes are failing.
 */
using Dugout.Account.Entry;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.Headless;
using Dugout.Platform.Notifications;
using Dugout.Platform.Store;
using Dugout.Platform.UI;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Account;

/// <summary>A tree whose writes can be made to fail, as a lost connection would.</summary>
public sealed class FlakyTree(InMemoryTreeDatabase inner) : ForwardingTree(inner)
{
    /// <summary>
    /// Read on each call, so a test can break and restore the connection midway through a run.
    /// </summary>
    public bool FailWrites { get; set; }
    /// <summary>
    /// Returns a faulted task instead of throwing, so the error surfaces where the caller awaits,
    /// as with a real asynchronous failure.
    /// </summary>
    static Task Refuse() => Task.FromException(new TreeDatabaseException("the connection was lost"));
    public override Task UpdateAsync(IReadOnlyDictionary<string, object> updates) => FailWrites ? Refuse() : Inner.UpdateAsync(updates);
    public override Task RemoveAsync(string path) => FailWrites ? Refuse() : Inner.RemoveAsync(path);
    /// <summary>
    /// A refused commit faults rather than returning false, which keeps a lost connection distinct
    /// from a commit that completes with a false result.
    /// </summary>
    public override Task<bool> CommitAsync(TreeCommit commit) =>
        FailWrites ? Task.FromException<bool>(new TreeDatabaseException("the connection was lost")) : Inner.CommitAsync(commit);
    /// <summary>
    /// Empty so that disposing the wrapper leaves the inner tree alone; the fixture still reads it
    /// through Db.
    /// </summary>
    public override void Dispose() { }
}

/// <summary>
/// Players with sign-in accounts (the embedded service over a temp folder, so a sign-out removes a
/// real session file) and profiles in the in-memory tree; the app started and signed in as the first,
/// standing on the home tab.
/// </summary>
public sealed class AccountFixture : IDisposable
{
    public const string Password = "pw-123456";
    readonly TempFolder _folder = new();

    public InMemoryTreeDatabase Db { get; } = new();
    public FlakyTree Tree { get; }
    public EmbeddedAuthService Auth { get; }
    public MemoryNotificationService Reminders { get; } = new();
    public HeadlessHost Host { get; }
    public string SessionFile => Path.Combine(_folder.Path, "profile", "session");
    /// <summary>
    /// User IDs by email, filled in the order the players were given.
    /// </summary>
    public Dictionary<string, string> Ids { get; } = new();

    /// <summary>
    /// Order matters here: accounts and profiles must exist before the host starts, and the sign-in
    /// follows the loop so that the first player is current whatever the account creations left
    /// behind. With no arguments, one default player is used.
    /// </summary>
    public AccountFixture(params (string Email, string Name)[] players)
    {
        if (players.Length == 0) players = [("me@example.com", "김민준")];
        Tree = new FlakyTree(Db);
        Auth = new EmbeddedAuthService(_folder.File("accounts.db"), Path.Combine(_folder.Path, "profile"), iterations: 1000);
        foreach (var (email, name) in players)
        {
            var user = Auth.CreateUserWithEmailAndPasswordAsync(email, Password).Result;
            Ids[email] = user.UserId;
            WriteProfile(user.UserId, name);
        }
        // the first player is the one signed in when the app starts
        Auth.SignInWithEmailAndPasswordAsync(players[0].Email, Password).Wait();
        var services = HeadlessHost.MemoryServices(TestApp.DefaultNow, Tree, Auth);
        // Rebuilds the service set with the same parts except Notifications, which becomes
        // Reminders so that tests can inspect what the app schedules.
        services = new Services
        {
            Settings = services.Settings,
            Clock = services.Clock,
            Database = Tree,
            Auth = Auth,
            AccountProvider = services.AccountProvider,
            Notifications = Reminders,
            Clipboard = services.Clipboard,
        };
        Host = new HeadlessHost(services, DugoutApp.Configure);
        // The extra half second carries the run beyond the splash delay.
        Host.RunSeconds(SplashSceneManager.SplashSeconds + 0.5);
    }

    public string Me => Ids.Values.First();
    public SingleTon Session => SingleTon.Instance ?? throw new InvalidOperationException("no session object");

    /// <summary>A profile as onboarding leaves it, with counters of an active member.</summary>
    void WriteProfile(string id, string name)
    {
        // The profile is written through Db, not Tree, so FailWrites has no effect on it.
        var p = "/users/" + id + "/UserInformation/";
        Db.UpdateAsync(new Dictionary<string, object>
        {
            [p + "UserName"] = name,
            [p + "UserImage"] = 1,
            [p + "UserAge"] = 27,
            [p + "UserPitch"] = "우투",
            [p + "UserBeat"] = "좌타",
            [p + "UserSimpleAddress"] = "서울특별시 강남구",
            [p + "UserSkill"] = 3,
            [p + "UserAccumulateManners"] = 12,
            [p + "UserEvaluateCount"] = 3,
            [p + "UserManners"] = 5,
            [p + "UserParticipant"] = 4,
            [p + "UserHost"] = 1,
            [p + "UserPushNotification"] = "True",
        }).Wait();
    }

    public void Write(string path, object value) => Db.UpdateAsync(new Dictionary<string, object> { [path] = value }).Wait();
    public DataSnapshot Read(string path) => Db.GetAsync(path).Result;
    /// <summary>
    /// Null when nothing is stored at the path; otherwise the value as text, so a stored 5 compares
    /// as "5".
    /// </summary>
    public string? Value(string path) => Read(path).Value?.ToString();

    /// <summary>Loads a scene and lets it start.</summary>
    public void Load(int scene)
    {
        Host.Shell.LoadScene(scene);
        Host.Step(2);
    }

    public T Find<T>(string name) where T : Widget => Host.Find<T>(name);
    /// <summary>
    /// A widget that is not found counts as not shown, just like one that is hidden.
    /// </summary>
    public bool Shown(string name) => Host.Find(name) is { IsVisible: true };
    public int Scene => Host.Shell.SceneIndex;

    public void Dispose()
    {
        _folder.Dispose();
    }
}
