using Dugout.Platform;
using Dugout.Platform.Notifications;
using Tmds.DBus.Protocol;
using Xunit.Abstractions;

namespace Dugout.Tests.Desktop;

/// <summary>
/// Reminders reach the desktop: the app under a virtual screen with a private session bus and a real
/// notification daemon started here. A reminder that falls due while the app runs and one that fell
/// due while it was closed (shown once the player is on home) both reach the daemon with our name,
/// icon, title and message, and show in the window's banner; so does the alert the host gets when a
/// second copy joins their match. Without the daemon, or without a bus, the banner alone shows them, one log
/// line says why, and the app keeps running.
/// </summary>
public class DesktopNotificationTests(ITestOutputHelper output)
{
    const string BusConfig = """
        <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
          "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
        <busconfig>
          <type>session</type>
          <listen>LISTEN</listen>
          <auth>EXTERNAL</auth>
          <policy context="default">
            <allow send_destination="*" eavesdrop="true"/>
            <allow eavesdrop="true"/>
            <allow own="*"/>
          </policy>
        </busconfig>
        """;

    // the one that falls due while the app runs shows at once; the one that fell due while it was
    // closed waits for the player's home tab and then names its match
    const string Script = """
        wait 5
        expect-scene 0
        expect-visible _notificationCard
        expect _notificationTitle 내일 매치가 있어요
        expect _notificationMessage 대치유수지 야구장 · 오후 07:30
        click inputTextEmail
        type player01@demo.dugout
        click inputTextPassword
        type demo-pass-1
        click loginButton
        wait 3
        click _accountLoginButton
        wait 6
        expect-scene 1
        expect-visible _notificationCard
        expect _notificationTitle 어제 매치 알림
        expect _notificationMessage 12월 24일 오후 07:00 · 잠실야구장
        """;

    // then a second copy signs in as another player and joins the match player 01 hosts: the host's
    // copy tells it as an alert, the same way
    const string JoinSteps = """
        companion join.script --profile other
        wait 2
        expect _notificationTitle 새 참가자가 있어요
        """;

    const string Joiner = """
        wait 4
        click inputTextEmail
        type player13@demo.dugout
        click inputTextPassword
        type demo-pass-1
        click loginButton
        wait 3
        click _accountLoginButton
        wait 4
        expect-scene 1
        click _searchText
        type 광나루
        click _pushSearchButton
        click-on searchCard 광나루한강공원 야구장
        expect-scene 5
        scroll _scroll 800
        click _Bteam
        click BteamShortStop
        click _pushApplyMatch
        click _dialogDoubleCheckPrimary
        expect-scene 11
        """;

    /// <summary>A private session bus with no services to start of itself; returns its address.</summary>
    static string StartBus(DesktopRun run)
    {
        var config = Path.Combine(run.StateDir, "bus.conf");
        // the bus's socket lives in the run's own folder
        File.WriteAllText(config, BusConfig.Replace("LISTEN", "unix:dir=" + run.StateDir));
        var bus = run.Start("dbus-daemon", ["--config-file=" + config, "--print-address=1", "--nofork", "--nopidfile"], redirect: true);
        var line = bus.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result)) throw new InvalidOperationException("the bus did not start");
        return line.Result!.Trim();
    }

    static bool HasOwner(string address, string name)
    {
        using var bus = new DBusConnection(address);
        bus.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: "org.freedesktop.DBus", path: "/org/freedesktop/DBus", @interface: "org.freedesktop.DBus",
            signature: "s", member: "NameHasOwner");
        writer.WriteString(name);
        var call = bus.CallMethodAsync(writer.CreateMessage(), (Message m, object? _) => m.GetBodyReader().ReadBool(), null);
        return call.Wait(TimeSpan.FromSeconds(5)) && call.Result;
    }

    static void ScheduleReminders(DesktopRun run)
    {
        // a player to sign in as, so the app reaches the home tab
        run.RunCommand("seed-demo", "--password", "demo-pass-1");
        var clock = new AppClock();
        var reminders = new FileNotificationService(Path.Combine(run.StateDir, "profiles", "default", "reminders.json"), clock);
        reminders.Schedule(TimeSpan.FromHours(-20), "어제 매치 알림", "끝난 매치도 알려드려요", "#2F67E0", "icon", "12월 24일 오후 07:00 · 잠실야구장");
        // due soon after the app has started
        reminders.Schedule(TimeSpan.FromSeconds(4), "내일 매치가 있어요", "대치유수지 야구장 · 오후 07:30", "#2F67E0", "icon");
    }

    static string LogOf(DesktopRun run) => File.ReadAllText(Path.Combine(run.StateDir, "profiles", "default", "dugout.log"));

    [NeedsProgramsFact("Xvfb", "dbus-daemon", "dunst")]
    public void A_real_notification_daemon_receives_the_reminders_and_a_match_alert_with_our_name_icon_title_and_message()
    {
        using var run = new DesktopRun();
        run.StartScreen();
        var address = StartBus(run);
        run.Environment["DBUS_SESSION_BUS_ADDRESS"] = address;
        var daemon = run.Start("dunst", ["-print"], redirect: true);
        var printed = new System.Collections.Concurrent.ConcurrentQueue<string>();
        daemon.OutputDataReceived += (_, e) => { if (e.Data != null) printed.Enqueue(e.Data); };
        daemon.BeginOutputReadLine();
        daemon.BeginErrorReadLine();
        // the daemon owns its name on the bus before the app starts
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!HasOwner(address, DBusDesktopNotifier.Service) && DateTime.UtcNow < until) Thread.Sleep(100);

        ScheduleReminders(run);
        File.WriteAllText(Path.Combine(run.StateDir, "join.script"), Joiner);
        var app = run.StartScript(Script + "\n" + JoinSteps);
        try
        {
            // two copies one after the other
            Assert.Equal(0, run.WaitForExit(app, 2 * DesktopRun.Bound));
            var shown = string.Join('\n', printed);
            Assert.Contains("summary: '새 참가자가 있어요'", shown);
            Assert.Contains("광나루한강공원 야구장 매치에 참가했어요.", shown);
            Assert.Contains("appname: '더그아웃'", shown);
            Assert.Contains("summary: '어제 매치 알림'", shown);
            Assert.Contains("summary: '내일 매치가 있어요'", shown);
            Assert.Contains("body: '대치유수지 야구장 · 오후 07:30'", shown);
            Assert.Contains("raw_icon set: true", shown);
            Assert.DoesNotContain("desktop notifications unavailable", LogOf(run));
        }
        finally
        {
            output.WriteLine(string.Join('\n', run.Output));
            output.WriteLine(string.Join('\n', printed));
        }
    }

    [NeedsProgramsTheory("Xvfb", "dbus-daemon")]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_notification_daemon_the_banner_alone_shows_the_reminders_with_one_log_line(bool bus)
    {
        using var run = new DesktopRun();
        run.StartScreen();
        if (bus) run.Environment["DBUS_SESSION_BUS_ADDRESS"] = StartBus(run);
        ScheduleReminders(run);
        var app = run.StartScript(Script);
        try
        {
            Assert.Equal(0, run.WaitForExit(app));
            var lines = LogOf(run).Split('\n').Where(l => l.Contains("desktop notifications unavailable")).ToList();
            Assert.Single(lines);
        }
        finally
        {
            output.WriteLine(string.Join('\n', run.Output));
        }
    }
}
