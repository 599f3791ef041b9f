/*
 * Tests the reminder schedule from its file up to the banner the player sees.
 * FileNotificationService keeps the schedule in reminders.json, and several instances on one path
 * stand for app restarts or for copies running side by side. MatchReminder adds at most one
 * reminder per match on top of it, and NotificationBanner takes due reminders out of the service
 * and shows them in a headless host. Time comes from frozen clocks and from the seconds the host
 * is told to run, so no test waits in real time.
 */
using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Headless;
using Dugout.Platform.Notifications;
using Dugout.Platform.UI;

namespace Dugout.Tests.Platform.Notifications;

public sealed class ReminderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and no schedule
    /// leaks from one to the next.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "dugout-reminders-" + Guid.NewGuid().ToString("N"));
    static readonly DateTime Now = TestApp.DefaultNow;

    string File_ => Path.Combine(_dir, "reminders.json");

    /// <summary>
    /// A frozen clock stands still by itself but still moves when Advance is called, which is how
    /// the tests let time pass.
    /// </summary>
    static AppClock FrozenAt(DateTime t) { var c = new AppClock(); c.Freeze(t); return c; }

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, and a case such as the in-memory
        // factory one need not create it.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_schedule_survives_a_restart_and_cancel_all_empties_it()
    {
        var clock = FrozenAt(Now);
        var first = new FileNotificationService(File_, clock);
        var a = first.Schedule(TimeSpan.FromDays(2), "경기 모집이 종료되었습니다.", "지금 접속해서 신청한 경기를 확인해주세요.", "#3776FF", "5");
        clock.Advance(TimeSpan.FromHours(1));

        // A second service on the same path plays the restarted app. It must carry on the stored
        // ids, or b could repeat a and cancelling one would hit the other. Its delay counts from
        // the advanced clock: one hour plus 30 minutes after Now.
        var restarted = new FileNotificationService(File_, clock);
        var b = restarted.Schedule(TimeSpan.FromMinutes(30), "t", "m", "", "");
        Assert.NotEqual(a, b);
        Assert.Equal(
            [(a, Now.AddDays(2), "경기 모집이 종료되었습니다."), (b, Now.AddHours(1).AddMinutes(30), "t")],
            new FileNotificationService(File_, clock).Pending.Select(r => (r.Id, r.Due, r.Title)).OrderBy(x => x.Id));
        Assert.Equal([File_], Directory.GetFiles(_dir)); // the temporary file is renamed into place

        restarted.CancelAll();
        Assert.Empty(new FileNotificationService(File_, clock).Pending);
        // The older instance must see the cancellation made through the other one, so it cannot go
        // on serving a list it loaded earlier.
        Assert.Empty(first.Pending);
    }

    [Fact]
    public void Due_reminders_are_taken_earliest_first_once_each()
    {
        var clock = FrozenAt(Now);
        var s = new FileNotificationService(File_, clock);
        // Added out of order on purpose: the due times are Now + 3 h, Now + 1 h and Now - 2 h. At
        // Now only the last is due, so the second take gives null; at Now + 5 h both others are
        // due and the earlier one comes out first. Taking a reminder also removes it.
        s.Schedule(TimeSpan.FromHours(3), "later", "", "", "");
        s.Schedule(TimeSpan.FromHours(1), "sooner", "", "", "");
        s.Schedule(TimeSpan.FromHours(-2), "already due", "", "", ""); // a match less than a day away
        Assert.Equal("already due", s.TakeNextDue(Now)?.Title);
        Assert.Null(s.TakeNextDue(Now));
        Assert.Equal("sooner", s.TakeNextDue(Now.AddHours(5))?.Title);
        Assert.Equal("later", s.TakeNextDue(Now.AddHours(5))?.Title);
        Assert.Empty(s.Pending);
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_a_new_schedule_starts()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(File_, "{ not json");
        var log = new List<string>();
        // Log.Capture is static, so the finally block must clear it or later log lines would keep
        // landing in this list.
        Log.Capture = log;
        try
        {
            var s = new FileNotificationService(File_, FrozenAt(Now));
            Assert.Empty(s.Pending);
            s.Schedule(TimeSpan.FromHours(1), "t", "m", "", "");
            Assert.Single(new FileNotificationService(File_, FrozenAt(Now)).Pending);
            // The unreadable text is moved to a ".bad" file before the new schedule is written, so
            // nothing the player had is overwritten.
            Assert.Equal("{ not json", File.ReadAllText(File_ + ".bad"));
            Assert.Contains(log, l => l.Contains("reminders file unreadable"));
        }
        finally { Log.Capture = null; }
    }

    [Theory]
    [InlineData("memory", typeof(MemoryNotificationService))]
    [InlineData("", typeof(FileNotificationService))]
    public void The_factory_keeps_reminders_in_the_profile_folder_unless_in_memory(string endpoint, Type expected)
    {
        var settings = new Settings { Endpoint = endpoint, StateDir = _dir, Profile = "player2" };
        var service = NotificationFactory.Create(settings, FrozenAt(Now));
        Assert.IsType(expected, service);
        // The path is built from StateDir and Profile, which keeps the schedules of two profiles
        // apart.
        if (service is FileNotificationService f) Assert.Equal(Path.Combine(_dir, "profiles", "player2", "reminders.json"), f.Path);
    }

    [Fact]
    public void A_due_reminder_slides_in_as_a_banner_leaves_the_schedule_and_a_tap_hides_it()
    {
        var memory = HeadlessHost.MemoryServices(Now);
        var reminders = new FileNotificationService(File_, memory.Clock);
        // Services is put together again from the in-memory parts so that only Notifications
        // differs. The file service was given the same clock, so due times and the host agree on
        // the time.
        var services = new Services
        {
            Settings = memory.Settings, Clock = memory.Clock, Database = memory.Database, Auth = memory.Auth,
            AccountProvider = memory.AccountProvider, Notifications = reminders, Clipboard = memory.Clipboard,
        };
        var host = new HeadlessHost(services, DugoutApp.Configure);
        var banner = NotificationBanner.Attach(host.Shell);
        // Attaching twice must return the same banner; a second one would compete for the same due
        // reminders.
        Assert.Same(banner, NotificationBanner.Attach(host.Shell));
        reminders.Schedule(TimeSpan.FromSeconds(3), "경기 모집이 종료되었습니다.", "지금 접속해서 신청한 경기를 확인해주세요.", "55,118,255", "5");
        reminders.Schedule(TimeSpan.FromSeconds(30), "second", "", "", "");

        // The first reminder is due at 3 seconds: still hidden after 2, and showing by 4.5, which
        // leaves time for the banner's periodic check.
        host.RunSeconds(2);
        Assert.False(banner.IsShowing);
        host.RunSeconds(2.5);
        Assert.True(banner.IsShowing);
        Assert.Equal("경기 모집이 종료되었습니다.", host.Find<Text>("_notificationTitle").Content);
        // A reminder leaves the schedule when it is shown, not when it is tapped, so only the
        // second one is left here.
        Assert.Equal(["second"], reminders.Pending.Select(r => r.Title));
        var card = host.Find<Button>("_notificationCard");
        Assert.True(card.IsVisible && card.Y >= 0);
        Assert.Equal(Colour.Rgb(55, 118, 255), host.Find<Image>("_notificationIcon").PictureTint);

        host.RunSeconds(NotificationBanner.StaySeconds + 1);
        Assert.False(banner.IsShowing); // gone by itself
        Assert.False(card.IsVisible);

        ((AppClock)memory.Clock).Advance(TimeSpan.FromSeconds(30));
        // The clock has just jumped 30 seconds, which puts it past the second reminder's due time
        // however long the first banner stayed; the run lets the banner notice.
        host.RunSeconds(1.5);
        Assert.Equal("second", banner.Current?.Title);
        host.Click("_notificationCard");
        // A tap starts the slide out, so the banner counts as hidden only once SlideSeconds have
        // passed.
        host.RunSeconds(NotificationBanner.SlideSeconds + 0.1);
        Assert.False(banner.IsShowing);
        Assert.Empty(reminders.Pending);
    }

    [Fact]
    public void A_schedule_written_before_reminders_named_their_match_still_reads()
    {
        Directory.CreateDirectory(_dir);
        // This entry has no fields for About or Match. They must read back as empty strings, not
        // null, and the stored id must be kept.
        File.WriteAllText(File_, """
            { "nextId": 2, "reminders": [ { "id": 1, "due": "2026-12-29T19:00:00", "title": "경기 모집이 종료되었습니다.",
              "message": "지금 접속해서 신청한 경기를 확인해주세요.", "smallIconColour": "#3776FF", "icon": "5" } ] }
            """);
        var s = new FileNotificationService(File_, FrozenAt(Now));
        var r = Assert.Single(s.Pending);
        Assert.Equal((1, "", ""), (r.Id, r.About, r.Match));
        // not about a known match: nothing to cancel it by when the player leaves one
        Assert.Empty(s.KeptForMatches);
    }

    [Fact]
    public void A_reminder_keeps_its_match_across_a_restart_and_is_cancelled_alone_by_its_id()
    {
        var clock = FrozenAt(Now);
        var first = new FileNotificationService(File_, clock);
        var a = first.Schedule(TimeSpan.FromHours(5), "t", "m", "#3776FF", "5", "12월 30일 · A", "code-a");
        // Same match and same words as the first, so only the id tells the two apart when one is
        // cancelled.
        first.Schedule(TimeSpan.FromHours(6), "t", "m", "#3776FF", "5", "12월 30일 · A", "code-a");
        var restarted = new FileNotificationService(File_, clock);
        Assert.Equal([(a, Now.AddHours(5), "code-a"), (a + 1, Now.AddHours(6), "code-a")],
            restarted.KeptForMatches.Select(k => (k.Id, k.Due, k.Match)).OrderBy(k => k.Id));
        restarted.Cancel(a);
        Assert.Equal([a + 1], new FileNotificationService(File_, clock).Pending.Select(p => p.Id));
    }

    [Fact]
    public void Two_copies_on_one_profile_keep_one_reminder_of_a_match_and_an_older_one_in_words_counts()
    {
        var clock = FrozenAt(Now);
        var start = Now.AddDays(3);
        // the copy the player joined on, and another one of the same profile that saw the join
        var joined = MatchReminder.Schedule(new FileNotificationService(File_, clock), start, Now, "A", "code-a");
        // A fresh service on the same file finds the reminder for "code-a" and returns its id
        // instead of adding another.
        Assert.Equal(joined, MatchReminder.Schedule(new FileNotificationService(File_, clock), start, Now, "A", "code-a"));
        // a reminder from before reminders kept their match's code, about the same match in words
        var older = new FileNotificationService(File_, clock);
        var inWords = older.Schedule(TimeSpan.FromDays(1), MatchReminder.Title, MatchReminder.Message, "", "", MatchReminder.About(start.AddDays(1), "B"));
        // The older reminder has no code, so it is recognised by its About text, built from the
        // same start and place. It is kept as it was: still without a code and due at Now + 1 day,
        // where a new one for this start would be due at Now + 3 days.
        Assert.Equal(inWords, MatchReminder.Schedule(older, start.AddDays(1), Now, "B", "code-b"));
        // Compared without sorting, so Pending must list the earliest due first, although "code-a"
        // was stored before the other.
        Assert.Equal([("", Now.AddDays(1)), ("code-a", Now.AddDays(2))], older.Pending.Select(p => (p.Match, p.Due)));
    }

    [Fact]
    public async Task A_reminder_that_fell_due_while_the_app_was_closed_waits_for_home_and_names_its_match()
    {
        // scheduled three days ago, due twenty hours ago
        var start = Now.AddHours(-20).AddDays(1);
        // A match reminder falls due one day before the start. The start is Now + 4 h, so this one
        // was due at Now - 20 h.
        Dugout.Core.MatchReminder.Schedule(new FileNotificationService(File_, FrozenAt(Now.AddDays(-3))), start, Now.AddDays(-3), "잠실야구장");
        var reminders = new FileNotificationService(File_, FrozenAt(Now));

        var db = new Dugout.Platform.Store.InMemoryTreeDatabase();
        await db.UpdateAsync(new Dictionary<string, object>
        {
            ["/users/u1/UserInformation/UserName"] = "김더그", ["/users/u1/UserInformation/UserImage"] = 0,
            ["/users/u1/UserInformation/UserAccumulateManners"] = 5, ["/users/u1/UserInformation/UserEvaluateCount"] = 1,
            ["/users/u1/UserInformation/UserPushNotification"] = "True",
        });
        var auth = new Dugout.Platform.Accounts.InMemoryAuthService();
        auth.SignInAs("u1");
        var memory = HeadlessHost.MemoryServices(Now, db, auth);
        var services = new Services
        {
            Settings = memory.Settings, Clock = memory.Clock, Database = db, Auth = auth,
            AccountProvider = memory.AccountProvider, Notifications = reminders, Clipboard = memory.Clipboard,
        };
        var host = new HeadlessHost(services, DugoutApp.Configure);
        var banner = NotificationBanner.Attach(host.Shell);

        // not over the splash, where it would be gone before home
        host.RunSeconds(Dugout.Account.Entry.SplashSceneManager.SplashSeconds - 0.5);
        Assert.Equal(Dugout.Core.SceneIndex.Splash, host.Shell.SceneIndex);
        Assert.False(banner.IsShowing);
        // Showing a reminder removes it, so finding it still pending proves the banner has not
        // taken it during the splash.
        Assert.Single(reminders.Pending);

        // Adds up the rest of the splash, the settling time at home, one full check interval and
        // half a second of slack.
        host.RunSeconds(0.5 + NotificationBanner.HomeSettleSeconds + NotificationBanner.CheckEvery + 0.5);
        Assert.Equal(Dugout.Core.SceneIndex.Home, host.Shell.SceneIndex);
        Assert.True(banner.IsShowing);
        Assert.Equal(Dugout.Core.MatchReminder.Title, host.Find<Text>("_notificationTitle").Content);
        Assert.Equal(Dugout.Core.MatchReminder.About(start, "잠실야구장"), host.Find<Text>("_notificationMessage").Content);
        // The label, "yesterday", follows from the due time 20 hours ago and not from the moment
        // the banner appears.
        Assert.Equal("어제", host.Find<Text>("_notificationNow").Content);
        Assert.Empty(reminders.Pending);
    }
}
