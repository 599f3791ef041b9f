using Xunit.Abstractions;

namespace Dugout.Tests.Desktop;

/// <summary>
/// Clicks made with an automation tool on the real window under a virtual screen reach the app:
/// one whose press and release are both waiting when a frame starts (a long frame), a plain quick
/// one, and one held down for a while.
/// </summary>
public class InstantClickTests(ITestOutputHelper output)
{
    // the tab bar's buttons at scale 1: tab N is the Nth quarter of the 360-unit-wide bottom bar
    static (int X, int Y) Tab(int n) => (45 + (n - 1) * 90, 760 - 32);

    const string Script = """
        wait 4
        click inputTextEmail
        type player01@demo.dugout
        click inputTextPassword
        type demo-pass-1
        click loginButton
        expect loginResult demo-player-01로그인 굿럭
        click _accountLoginButton
        wait 4
        expect-scene 1
        window-input
        # a long frame: the press and the release of the first click wait for the same frame
        stall 1.5
        expect-scene 4
        stall 0.1
        expect-scene 2
        stall 0.2
        expect-scene 1
        """;

    [NeedsProgramsFact("Xvfb", "xdotool")]
    public void Instant_quick_and_held_clicks_on_the_tab_bar_all_reach_the_app()
    {
        using var run = new DesktopRun();
        run.RunCommand("seed-demo", "--password", "demo-pass-1");
        run.StartScreen();
        var app = run.StartScript(Script);
        try
        {
            Assert.True(run.WaitForOutput(app, ": stall 1.5"), "the app did not reach the click steps");
            var window = run.Run("xdotool", "search", "--name", "더그아웃").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            Thread.Sleep(200);
            var (x, y) = Tab(4);
            run.Run("xdotool", "mousemove", "--window", window, x.ToString(), y.ToString(), "click", "1");

            Assert.True(run.WaitForOutput(app, ": stall 0.1"), "the instant click was lost");
            (x, y) = Tab(2);
            run.Run("xdotool", "mousemove", "--window", window, x.ToString(), y.ToString(), "click", "1");

            Assert.True(run.WaitForOutput(app, ": stall 0.2"), "the quick click was lost");
            (x, y) = Tab(1);
            run.Run("xdotool", "mousemove", "--window", window, x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.25", "mouseup", "1");
            Assert.Equal(0, run.WaitForExit(app));
        }
        finally
        {
            output.WriteLine(string.Join('\n', run.Output));
        }
    }
}
