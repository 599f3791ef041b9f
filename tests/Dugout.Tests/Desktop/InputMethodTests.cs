using Xunit.Abstractions;

namespace Dugout.Tests.Desktop;

/// <summary>
/// A test that types through a real Hangul input method (ibus with its Hangul engine). Skipped,
/// saying what is missing, where the programs cannot be had; under CI=true, where ./test.sh has
/// installed them, it runs and fails instead.
/// </summary>
public sealed class NeedsHangulInputMethodFactAttribute : FactAttribute
{
    public const string Engine = "/usr/share/ibus/component/hangul.xml";

    public NeedsHangulInputMethodFactAttribute()
    {
        var missing = new[] { "Xvfb", "xdotool", "dbus-daemon", "ibus-daemon", "ibus", "gsettings" }.Where(p => DesktopRun.Which(p) == null).ToList();
        if (!File.Exists(Engine)) missing.Add("ibus-hangul");
        if (missing.Count > 0 && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "needs " + string.Join(", ", missing) + " (./test.sh installs them where it may)";
    }
}

/// <summary>The same with fcitx5 and its Hangul engine, where they are installed (./test.sh does not insist on them).</summary>
public sealed class NeedsFcitxHangulFactAttribute : FactAttribute
{
    public NeedsFcitxHangulFactAttribute()
    {
        var missing = new[] { "Xvfb", "xdotool", "dbus-daemon", "fcitx5" }.Where(p => DesktopRun.Which(p) == null).ToList();
        if (!File.Exists("/usr/share/fcitx5/addon/hangul.conf")) missing.Add("fcitx5-hangul");
        if (missing.Count > 0) Skip = "needs " + string.Join(", ", missing) + " (sudo apt-get install fcitx5 fcitx5-hangul)";
    }
}

/// <summary>
/// Korean typed as a player types it: jamo keys pressed on the keyboard of a virtual screen, composed
/// into syllables by ibus-hangul, shown in the field while composed, and stored whole when a button
/// is clicked or Enter pressed in the middle of a composition.
/// </summary>
public class InputMethodTests(ITestOutputHelper output)
{
    const string SignUp = """
        wait 3
        click inputTextEmail
        type newplayer@example.com
        click inputTextPassword
        type dugout123
        click joinButton
        expect loginResult 회원가입 굿럭
        click _accountLoginButton
        expect-scene 0
        wait 4
        expect-scene 12
        click _userNameInputField
        window-input
        """;

    // the rest of the onboarding, up to the welcome that shows the stored name
    const string Onboarding = """
        expect-scene 13
        click _userAgeInputText
        type 27
        click _userSimpleAddressButton
        click _seoulGangnam
        click enterPlace
        click _nextButton
        expect-scene 14
        click _nextButton
        expect-scene 15
        click _nextButton
        expect-scene 16
        """;

    /// <summary>A virtual screen, a session bus of the test's own that starts the settings service when asked, and a home folder.</summary>
    static void StartSession(DesktopRun run)
    {
        run.StartScreen();
        foreach (var d in new[] { "config", "cache", "runtime" }) Directory.CreateDirectory(Path.Combine(run.StateDir, d));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(run.StateDir, "runtime"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        run.Environment["HOME"] = run.StateDir;
        run.Environment["XDG_CONFIG_HOME"] = Path.Combine(run.StateDir, "config");
        run.Environment["XDG_CACHE_HOME"] = Path.Combine(run.StateDir, "cache");
        run.Environment["XDG_RUNTIME_DIR"] = Path.Combine(run.StateDir, "runtime");
        // a session bus of the test's own, which starts the settings service when asked
        var bus = run.Start("dbus-daemon", ["--session", "--address=unix:dir=" + run.StateDir, "--print-address=1", "--nofork", "--nopidfile"], redirect: true);
        var line = bus.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result)) throw new InvalidOperationException("the session bus did not start");
        run.Environment["DBUS_SESSION_BUS_ADDRESS"] = line.Result!.Trim();
        run.Environment["LANG"] = "C.UTF-8";
    }

    /// <summary>The private bus, the input method daemon with the Hangul engine, and the app's environment to reach it.</summary>
    static void StartInputMethod(DesktopRun run)
    {
        StartSession(run);
        // the engine starts in Hangul mode, as a Korean player has it
        run.Run("gsettings", "set", "org.freedesktop.ibus.engine.hangul", "initial-input-mode", "hangul");
        run.Start("ibus-daemon", ["--panel=disable", "--xim", "--replace"], redirect: true);
        string address = "";
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (DateTime.UtcNow < until)
        {
            try { address = run.Run("ibus", "address").Trim(); run.Run("ibus", "engine", "hangul"); break; }
            catch (InvalidOperationException) { Thread.Sleep(200); }
        }
        Assert.True(run.Run("ibus", "engine").Trim() == "hangul", "the Hangul engine did not start");
        run.Environment["IBUS_ADDRESS"] = address;
        run.Environment["XMODIFIERS"] = "@im=ibus";
    }

    /// <summary>fcitx5 with Hangul as its only input method, drawing its composition in the window (the X protocol's on-the-spot style).</summary>
    static void StartFcitx(DesktopRun run)
    {
        StartSession(run);
        var config = Path.Combine(run.StateDir, "config", "fcitx5");
        Directory.CreateDirectory(Path.Combine(config, "conf"));
        File.WriteAllText(Path.Combine(config, "profile"), """
            [Groups/0]
            Name=Default
            Default Layout=us
            DefaultIM=hangul

            [Groups/0/Items/0]
            Name=hangul
            Layout=

            [GroupOrder]
            0=Default
            """);
        File.WriteAllText(Path.Combine(config, "conf", "xim.conf"), "UseOnTheSpot=True\n");
        var fcitx = run.Start("fcitx5", ["--replace"], redirect: true);
        var started = new List<string>();
        fcitx.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (started) started.Add(e.Data); };
        fcitx.BeginErrorReadLine();
        fcitx.BeginOutputReadLine();
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (DateTime.UtcNow < until && !Loaded()) Thread.Sleep(100);
        Assert.True(Loaded(), "fcitx5 did not load its Hangul engine");
        run.Environment["XMODIFIERS"] = "@im=fcitx";

        bool Loaded() { lock (started) return started.Any(l => l.Contains("Loaded addon hangul", StringComparison.Ordinal)); }
    }

    /// <summary>Waits for the script to reach <paramref name="step"/>, then presses the keys on the focused window, one by one.</summary>
    static void TypeKeys(DesktopRun run, System.Diagnostics.Process app, string step, string keys)
    {
        Assert.True(run.WaitForOutput(app, step), $"the app did not reach \"{step}\"");
        var window = run.Run("xdotool", "search", "--name", "더그아웃").Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        // focusing again would make the input method start over under the first key
        if (run.Run("xdotool", "getwindowfocus").Trim() != window)
        {
            run.Run("xdotool", "windowfocus", "--sync", window);
            Thread.Sleep(500);
        }
        foreach (var key in keys.Split(' '))
        {
            run.Run("xdotool", "key", key);
            Thread.Sleep(120);
        }
    }

    [NeedsHangulInputMethodFact]
    public void A_name_composed_to_its_last_syllable_is_stored_whole_by_the_next_button_and_a_search_by_Enter()
    {
        using var run = new DesktopRun();
        StartInputMethod(run);
        var app = run.StartScript(string.Join('\n', SignUp, """
            wait 5
            shot composing.png
            expect _userNameInputField 김철
            press _nextButton
            """, Onboarding, """
            expect _titleText 김철수님, 환영합니다!
            click _pushStart
            expect-scene 1
            click _searchText
            wait 4.5
            expect-scene 20
            expect _searchContentText 잠실
            """));
        try
        {
            // 김철수: the last syllable is still being composed when the button is clicked
            TypeKeys(run, app, ": wait 5", "r l a c j f t n");
            // 잠실 and Enter, while 실 is being composed
            TypeKeys(run, app, ": wait 4.5", "w k a t l f Return");
            Assert.Equal(0, run.WaitForExit(app));
            var shot = Path.Combine(run.StateDir, "composing.png");
            Assert.True(File.Exists(shot), "no screenshot of the composition");
            var keep = Environment.GetEnvironmentVariable("DUGOUT_TEST_SHOTS");
            if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, "ime-composing.png"), overwrite: true);
        }
        finally { output.WriteLine(string.Join('\n', run.Output)); }
    }

    [NeedsHangulInputMethodFact]
    public void Backspace_while_composing_edits_the_composition_only()
    {
        using var run = new DesktopRun();
        StartInputMethod(run);
        var app = run.StartScript(string.Join('\n', SignUp, """
            wait 5
            press _nextButton
            """, Onboarding, """
            expect _titleText 김처님, 환영합니다!
            """));
        try
        {
            // 김철 then Backspace: the engine takes ㄹ off 철, the field keeps 김
            TypeKeys(run, app, ": wait 5", "r l a c j f BackSpace");
            Assert.Equal(0, run.WaitForExit(app));
        }
        finally { output.WriteLine(string.Join('\n', run.Output)); }
    }

    [NeedsFcitxHangulFact]
    public void The_same_name_typed_through_fcitx5_is_stored_whole()
    {
        using var run = new DesktopRun();
        StartFcitx(run);
        var app = run.StartScript(string.Join('\n', SignUp, """
            wait 5
            press _nextButton
            """, Onboarding, """
            expect _titleText 김철수님, 환영합니다!
            """));
        try
        {
            TypeKeys(run, app, ": wait 5", "r l a c j f t n");
            Assert.Equal(0, run.WaitForExit(app));
        }
        finally { output.WriteLine(string.Join('\n', run.Output)); }
    }
}
