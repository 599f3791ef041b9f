using Dugout.Account.Entry;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.Notifications;
using Dugout.Platform.Store;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Core;

public sealed class SessionStartTests : IDisposable
{
    static readonly DateTime Now = TestApp.DefaultNow;
    readonly List<string> _log = new();

    public SessionStartTests() { Log.Capture = _log; Log.ToStderr = false; }
    public void Dispose() { Log.Capture = null; Log.ToStderr = true; Login.user = null; }

    static InMemoryTreeDatabase UserWithLists(out string open, out string later)
    {
        var u = TreeFixtures.Profile("u1");
        u["/users/u1/UserMatches/UserJoinMatches/2026-12-30PM 07:00host1"] = "True";
        u["/users/u1/UserMatches/UserJoinMatches/2026-12-28AM 09:00u1"] = "True";
        u["/users/u1/UserMatches/UserScrapMatches/2026-12-29AM 10:00host2"] = "True";
        u["/users/u1/UserMatches/UserFinishedMatches/2026-11-01AM 09:00a"] = "True";
        u["/users/u1/UserMatches/UserFinishedMatches/2026-11-02AM 09:00b"] = "False";
        u["/users/u1/UserMatches/UserFinishedMatches/2026-11-03AM 09:00c"] = "True";
        u["/users/u1/UserMatches/UserFinishedMatches/2026-11-04AM 09:00d"] = "False";
        u["/users/u1/UserMatches/UserFinishedMatches/2026-11-05AM 09:00e"] = "Maybe";
        open = TreeFixtures.AddMatch(u, Now.AddDays(3));
        later = TreeFixtures.AddMatch(u, Now.AddDays(5), host: "host2");
        TreeFixtures.AddMatch(u, Now.AddHours(20), host: "host3"); // too soon
        TreeFixtures.AddMatch(u, Now.AddDays(4), host: "host4", age: 30);
        var db = new InMemoryTreeDatabase();
        TreeFixtures.Write(db, u);
        return db;
    }

    [Fact]
    public void The_load_chain_fills_profile_lists_and_filter_result_in_order()
    {
        var db = UserWithLists(out var open, out var later);
        var host = EntryHost.Start(db, "u1");
        host.Step();
        var s = EntryHost.Session;

        Assert.Equal("u1", s._userID);
        Assert.Contains("Check Repeat", _log);
        Assert.Equal(("김타자", 2, 27, "우투", "좌타", "서울특별시 강남구"),
            (s._userName, s._userImage, s._userAge, s._userPitch, s._userBeat, s._userSimpleAddress));
        Assert.Equal((23.5f, 5f, 4.7f, 3, 4, 1, "True"),
            (s._userAccumulateManners, s._userEvaluateCount, s._userManners, s._userSkill, s._userParticipant, s._userHost, s._userPushNotification));

        Assert.Equal(["2026-12-28AM 09:00u1", "2026-12-30PM 07:00host1"], s._userMatchCodes.Take(s._userMatchCount));
        Assert.Equal(["2026-12-29AM 10:00host2"], s._userScrapCodes.Take(s._userScrapCount));
        Assert.Equal(["2026-11-02AM 09:00b", "2026-11-04AM 09:00d", "2026-11-01AM 09:00a", "2026-11-03AM 09:00c"],
            s._userFinishCodes.Take(s._userFinishCount));
        Assert.Equal(2, s._finishSingularity);
        Assert.Equal("", s._userFinishCodes[4]);

        // the filter pass walks the list off the UI thread: its result and its flag land together, a frame later
        Assert.False(s.isLoadFilterMatches);
        Assert.Equal(0, s._filterMatchCount);
        host.Step();
        Assert.True(s.isLoadFilterMatches);
        Assert.Equal([open, later], s._filterMatchCodes.Take(s._filterMatchCount));
    }

    [Fact]
    public void An_invalid_number_stops_the_profile_step_at_that_key_and_it_retries_every_frame()
    {
        var db = new InMemoryTreeDatabase();
        var u = TreeFixtures.Profile("u1");
        u["/users/u1/UserInformation/UserHost"] = "1.5"; // keys run in order: ... UserEvaluateCount, UserHost, UserImage ...
        u["/users/u1/UserMatches/UserJoinMatches/2026-12-30PM 07:00host1"] = "True";
        TreeFixtures.Write(db, u);
        var host = EntryHost.Start(db, "u1");
        host.Step(3);
        var s = EntryHost.Session;

        Assert.False(s.isLoadUserInforamtion);
        Assert.Equal(27, s._userAge);          // before the bad key
        Assert.Equal(5f, s._userEvaluateCount);
        Assert.Equal(0, s._userHost);           // the bad key itself
        Assert.Equal("", s._userName);          // after it
        Assert.Equal(0, s._userMatchCount);     // the chain does not go on
        Assert.Equal(1, _log.Count(l => l.Contains("UserHost is not a number"))); // tried every frame, said once

        TreeFixtures.Write(db, new Dictionary<string, object> { ["/users/u1/UserInformation/UserHost"] = "2" });
        s._pushLogin();
        host.Step();
        Assert.True(s.isLoadUserInforamtion);
        Assert.Equal((2, "김타자", 1), (s._userHost, s._userName, s._userMatchCount));
    }

    [Fact]
    public void The_match_list_arriving_after_the_user_node_runs_the_filter_step_once_it_is_there()
    {
        var inner = UserWithLists(out var open, out var later);
        var db = new HeldReads(inner, "matches");
        var host = EntryHost.Start(db, "u1");
        host.Step(2);
        var s = EntryHost.Session;
        Assert.True(s.isLoadUserFinished);
        Assert.False(s.isLoadFilterMatches);

        db.Release();
        // completed on a pool thread, stored in a frame
        Assert.True(SpinWait.SpinUntil(() => { host.Step(); return s.isSetMatchList; }, 5000));
        host.Step(2);
        Assert.True(s.isLoadFilterMatches);
        Assert.Equal([open, later], s._filterMatchCodes.Take(s._filterMatchCount));
    }

    [Fact]
    public void A_user_node_without_children_never_loads_and_a_second_session_object_removes_itself()
    {
        var db = new InMemoryTreeDatabase();
        var host = EntryHost.Start(db, "ghost");
        host.Step(3);
        var s = EntryHost.Session;
        Assert.False(s.isLoadUserInforamtion);
        Assert.Equal("ghost", s._userID);

        s._userName = "kept";
        host.Shell.LoadScene(SceneIndex.Splash);
        host.Step(2);
        Assert.Same(s, EntryHost.Session);
        Assert.Equal("kept", EntryHost.Session._userName);
        Assert.Single(host.Shell.FindBehaviours<SingleTon>(), b => !b.Destroyed);
    }

    [Theory]
    [InlineData(null, "", 0)]         // nobody signed in: the sign-in button
    [InlineData("u1", "김타자", 1)]   // a profile: home tab
    [InlineData("u1", null, 12)]      // UserInformation without UserName: onboarding
    [InlineData("nobody", "", 12)]     // no node at all: onboarding
    public void Routing_after_three_and_a_half_seconds(string? userId, string? name, int scene)
    {
        var db = new InMemoryTreeDatabase();
        if (userId == "u1")
        {
            var u = TreeFixtures.Profile("u1");
            if (name == null) u.Remove("/users/u1/UserInformation/UserName");
            TreeFixtures.Write(db, u);
        }
        var host = EntryHost.Start(db, userId);
        host.RunSeconds(3.4);
        Assert.Equal(0, host.Shell.SceneIndex);
        Assert.False(host.Find("_accountLoginButton")!.ActiveInHierarchy);

        host.RunSeconds(0.2);
        Assert.Equal(scene, host.Shell.SceneIndex);
        if (userId == null)
        {
            Assert.True(host.Find("_accountLoginButton")!.ActiveInHierarchy);
            Assert.Empty(db.Updates);
            Assert.DoesNotContain("Check Repeat", _log);
        }
    }

    [Fact]
    public void Signing_in_after_a_start_without_a_user_loads_the_lists_and_the_filter_result()
    {
        var db = UserWithLists(out var open, out var later);
        var host = EntryHost.Start(db, null);
        host.Step(2);
        var s = EntryHost.Session;
        Assert.Null(s.snapshot_matchList);

        Login.user = new AuthUser("u1", "", "u1@example.com");
        s._userID = "u1";
        s._pushLogin();
        host.Step(2);
        Assert.Equal(("김타자", 2, 4), (s._userName, s._userMatchCount, s._userFinishCount));
        Assert.True(s.isLoadFilterMatches);
        Assert.Equal([open, later], s._filterMatchCodes.Take(s._filterMatchCount));
    }

    [Theory]
    [InlineData(false, "Null")]
    [InlineData(true, "A task was canceled.")]
    public void A_read_that_fails_or_is_cancelled_stores_nothing_and_logs_one_line(bool cancelled, string line)
    {
        var db = new FailingReads(UserWithLists(out _, out _), "users/u1", cancelled);
        var host = EntryHost.Start(db, "u1");
        host.Step(2);
        var s = EntryHost.Session;
        Assert.False(s.isSetUserInformation);
        Assert.Null(s.snapshot_userInforamtion);
        Assert.Equal("", s._userName);
        Assert.True(s.isSetMatchList); // the other read is not affected
        Assert.Equal([line], _log.Where(l => l != "Check Repeat"));
    }

    [Theory]
    [InlineData("False", 1)]
    [InlineData("True", 0)]
    [InlineData("", 0)]
    public void Pause_and_quit_cancel_reminders_only_when_they_are_switched_off(string push, int cancels)
    {
        var host = EntryHost.Start(new InMemoryTreeDatabase(), null);
        host.Step();
        EntryHost.Session._userPushNotification = push;
        var notes = (MemoryNotificationService)host.Services.Notifications;
        host.Shell.SetPaused(true);
        host.Shell.SetPaused(false); // coming back cancels nothing
        Assert.Equal(cancels, notes.CancelAllCount);
        host.Shell.Quit();
        Assert.Equal(2 * cancels, notes.CancelAllCount);
    }
}

/// <summary>A tree whose reads of one path fail, or are cancelled.</summary>
sealed class FailingReads(ITreeDatabase inner, string failedPath, bool cancel) : ForwardingTree(inner)
{
    public override Task<DataSnapshot> GetAsync(string path) => path.Trim('/') != failedPath ? Inner.GetAsync(path)
        : cancel ? Task.FromCanceled<DataSnapshot>(new CancellationToken(true))
        : Task.FromException<DataSnapshot>(new TreeDatabaseException("the store is locked"));
}

/// <summary>A tree whose reads of one path wait until released, as a slow network would.</summary>
sealed class HeldReads(ITreeDatabase inner, string heldPath) : ForwardingTree(inner)
{
    readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public void Release() => _gate.SetResult();
    public override async Task<DataSnapshot> GetAsync(string path)
    {
        if (path.Trim('/') == heldPath) await _gate.Task;
        return await Inner.GetAsync(path);
    }
    public override async Task<DataSnapshot> GetRangeAsync(string path, string orderBy, string startAt, int? limit = null)
    {
        if (path.Trim('/') == heldPath) await _gate.Task;
        return await Inner.GetRangeAsync(path, orderBy, startAt, limit);
    }
}
