/*
 * Checks that script steps look for a widget the user can see and, when they fail, say whether it
 * was hidden or read something else. Probe builds a button with a text label inside a holder, Hide
 * and Show switch it by one of the listed ways, and Fails runs a step that must not pass. The
 * theories run once for each way of hiding, so a new entry in Hidings needs a case in both Hide
 * and Show.
 */
using Dugout.Platform;
using Dugout.Platform.Headless;
using Dugout.Platform.UI;

namespace Dugout.Tests.Platform.UI;

/// <summary>The script steps judge what a user can see: a hidden widget's text is not shown.</summary>
public class ScriptLookupTests
{
    // every way a widget can be in the tree and not be drawn
    public static TheoryData<string> Hidings => ["inactive", "inside an inactive parent", "fully transparent", "of no size"];

    /// <summary>
    /// Returns the change without making it; the caller runs it with a second pair of parentheses.
    /// An unknown name throws here, before any widget is touched.
    /// </summary>
    static Action Hide(Widget w, string how) => how switch
    {
        "inactive" => () => w.SetActive(false),
        "inside an inactive parent" => () => w.Parent!.SetActive(false),
        "fully transparent" => () => w.Opacity = 0f,
        "of no size" => () => w.W = 0,
        _ => throw new ArgumentException(how),
    };

    /// <summary>
    /// Undoes Hide for the same name. The width of 120 is the one Probe gives the button, so the
    /// two must be kept equal.
    /// </summary>
    static Action Show(Widget w, string how) => how switch
    {
        "inactive" => () => w.SetActive(true),
        "inside an inactive parent" => () => w.Parent!.SetActive(true),
        "fully transparent" => () => w.Opacity = 1f,
        "of no size" => () => w.W = 120,
        _ => throw new ArgumentException(how),
    };

    /// <summary>
    /// The holder exists so that the parent case can switch off a parent other than the root. The
    /// text sits in a label under the button, and steps that name the button read it from there.
    /// </summary>
    static (HeadlessHost Host, Button Probe) Probe(string text)
    {
        var host = TestApp.Start();
        var holder = host.Shell.Root.Add(new Widget("holder", new Rect(10, 100, 200, 60)));
        var probe = holder.Add(new Button("probe", new Rect(0, 0, 120, 40)));
        Kit.Label(probe, "probeLabel", new Rect(0, 0, 120, 40), text, 12, Theme.TextGrey);
        host.StepFrame();
        return (host, probe);
    }

    /// <summary>
    /// The timeout of 0.2 limits steps that give no time of their own; expect-within uses the time
    /// written in the step.
    /// </summary>
    static ScriptFailure Fails(HeadlessHost host, string step) =>
        Assert.Throws<ScriptFailure>(() => new ScriptRunner(host) { Timeout = 0.2 }.Run([step]));

    [Fact]
    public void A_shown_widget_reading_the_text_passes_at_once()
    {
        var (host, _) = Probe("live");
        var echo = new StringWriter();
        new ScriptRunner(host) { Echo = echo }.Run(["expect probe live", "expect-within 1 probe live", "expect-visible probe", "click probe"]);
        Assert.Contains("shown after", echo.ToString());
        Assert.Contains("probe is shown", Fails(host, "expect-hidden probe").Message);
    }

    [Theory, MemberData(nameof(Hidings))]
    public void A_hidden_widget_holding_the_text_is_waited_for_and_fails_saying_it_is_hidden(string how)
    {
        var (host, probe) = Probe("live");
        Hide(probe, how)();

        var e = Fails(host, "expect-within 0.3 probe live");
        Assert.Contains("within 0.3 s", e.Message);
        Assert.Contains("probe is hidden (it reads \"live\")", e.Message);
        // None of these names a time, so each waits for the runner's timeout and then reports the
        // hidden state.
        foreach (var step in new[] { "expect probe live", "expect-visible probe", "click probe", "scroll probe 1" })
            Assert.Contains("probe is hidden", Fails(host, step).Message);
        // the step that asks about hidden widgets still sees it so
        host.Script("expect-hidden probe");
    }

    [Theory, MemberData(nameof(Hidings))]
    public void A_widget_shown_later_within_the_time_passes_once_it_is_shown(string how)
    {
        var (host, probe) = Probe("live");
        Hide(probe, how)();
        // The change is scheduled on the shell's clock, which the runner moves forward as it steps
        // frames while waiting.
        host.Shell.Invoke(Show(probe, how), 0.25f);
        var started = host.Shell.Time;
        var echo = new StringWriter();

        new ScriptRunner(host) { Echo = echo }.Run(["expect-within 5 probe live"]);

        Assert.True(probe.IsVisible);
        // The lower bound shows that the step really waited, and did not accept the matching text
        // while the widget was hidden.
        Assert.True(host.Shell.Time - started >= 0.25, "the step passed before the widget was shown");
        Assert.Matches(@"shown after \d+\.\d{3} s", echo.ToString());
    }

    [Fact]
    public void Of_two_widgets_of_one_name_the_steps_read_and_click_the_shown_one()
    {
        var (host, stale) = Probe("live");
        stale.Opacity = 0f;
        int clicks = 0;
        var shown = host.Shell.Root.Add(new Button("probe", new Rect(10, 200, 120, 40)));
        Kit.Label(shown, "probeLabel", new Rect(0, 0, 120, 40), "old", 12, Theme.TextGrey);
        shown.OnClick(() => clicks++);
        host.StepFrame();

        // The hidden button does read live, so a lookup that took the first widget by name would
        // pass or report it as hidden. The message quotes the shown one.
        Assert.Contains("found \"old\"", Fails(host, "expect-within 0.2 probe live").Message);
        host.Script("expect probe old", "click probe");
        Assert.Equal(1, clicks);
        // One shown widget of the name is enough to fail this step, even though the other is
        // hidden.
        Assert.Contains("probe is shown", Fails(host, "expect-hidden probe").Message);
    }
}
