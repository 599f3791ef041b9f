/*
 * Exercises the shell and the script runner together on a headless host: scene loading, clicks,
 * delayed calls, signals, companion scripts and timed expectations. Delayed calls are scheduled
 * first and a script is run afterwards, because the frames the runner steps while waiting are what
 * make those calls fall due. Signals are files in the host's signal folder that hold their sending
 * time, so a test can write one with a time of its choice. CompanionsHost wraps a real host and
 * replaces only the starting of companions, leaving the test to decide when each one ends.
 */
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Headless;
using Dugout.Platform.UI;

namespace Dugout.Tests.Platform.UI;

public class ShellTests
{
    [Fact]
    public void Every_scene_index_loads()
    {
        var host = TestApp.Start();
        // The scenes are loaded one after another in the same host, so leaving each scene for the
        // next is exercised too.
        for (int i = 0; i < SceneIndex.Count; i++)
        {
            host.Shell.LoadScene(i);
            host.Step(2);
            Assert.Equal(i, host.Shell.SceneIndex);
        }
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_control_and_a_covered_button_fails_the_script()
    {
        var host = TestApp.Start();
        int clicks = 0;
        var root = host.Shell.Root;
        var b = root.Add(new Button("b", new Rect(10, 100, 100, 40)));
        b.OnClick(() => clicks++);
        host.Click("b");
        Assert.Equal(1, clicks);
        host.Script("press b"); // headless, the click through the system's input is a queued click
        Assert.Equal(2, clicks);

        // press on the button, release elsewhere: no click
        host.Enqueue(new PointerDown(20, 110)); host.StepFrame();
        host.Enqueue(new PointerUp(300, 600)); host.StepFrame();
        Assert.Equal(2, clicks);

        // Added after the button and covering it entirely, so it takes the pointer at the button's
        // position.
        root.Add(new Panel("cover", new Rect(0, 90, 200, 60)));
        var e = Assert.Throws<ScriptFailure>(() => new ScriptRunner(host) { Timeout = 0.1 }.Run(["click b"]));
        Assert.Contains("covered", e.Message);
        e = Assert.Throws<ScriptFailure>(() => new ScriptRunner(host) { Timeout = 0.1 }.Run(["press b"]));
        Assert.Contains("covered", e.Message);
        // Neither refused step may have delivered its click.
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// Has no behaviour of its own; it only gives a delayed call an owner whose lifetime can end.
    /// </summary>
    sealed class Owner : Behaviour { }

    [Fact]
    public void Delayed_calls_run_once_when_due_and_not_after_their_owner_is_gone()
    {
        var host = TestApp.Start();
        var ran = new List<string>();
        var holder = host.Shell.Root.Add(new Widget("holder"));
        var owner = holder.AddBehaviour(new Owner());
        var survivor = host.Shell.Root.AddBehaviour(new Owner());
        // These calls are due at 0.5 s. The holder is destroyed at 0.2, nothing may have run by
        // 0.4, and by 0.6 the calls still standing have run in the order they were scheduled.
        host.Shell.Invoke(() => ran.Add("plain"), 0.5f);
        host.Shell.Invoke(() => ran.Add("owned"), 0.5f, owner);
        host.Shell.Invoke(() => ran.Add("survivor"), 0.5f, survivor);
        host.Shell.Invoke(() => ran.Add("cancelled"), 0.5f).Cancel();
        host.RunSeconds(0.2);
        // Destroying the widget ends the behaviour on it, which drops the owned call; the survivor
        // sits on the root and keeps its own.
        host.Shell.Destroy(holder);
        host.RunSeconds(0.2);
        Assert.Empty(ran);
        host.RunSeconds(0.2);
        Assert.Equal(["plain", "survivor"], ran);
        // A further second shows that a delayed call does not repeat.
        host.RunSeconds(1);
        Assert.Equal(["plain", "survivor"], ran);
    }

    [Fact]
    public void A_malformed_script_step_is_refused_before_anything_runs()
    {
        // Only Parse is called, with no host, so the valid first step cannot run either. Lines are
        // counted from 1.
        var e = Assert.Throws<ScriptFailure>(() => ScriptRunner.Parse(["wait 1", "jump high"]));
        Assert.Equal(2, e.Line);
        Assert.Contains("unknown step", e.Message);
    }

    [Fact]
    public void A_signal_is_awaited_and_expect_within_waits_no_longer_than_it_says()
    {
        var host = TestApp.Start();
        var t = Kit.Label(host.Shell.Root, "t", new Rect(0, 0, 100, 20), "before", 12, Theme.TextGrey);
        host.Shell.Invoke(() => t.Content = "after", 0.5f);
        // The text changes after 0.5 s, inside the 1 s that expect-within allows.
        host.Script("signal ready", "await-signal ready 1", "expect-within 1 t after");

        var e = Assert.Throws<ScriptFailure>(() => host.Script("expect-within 0.2 t later"));
        Assert.Contains("within 0.2 s", e.Message);
        e = Assert.Throws<ScriptFailure>(() => host.Script("await-signal never 0.2"));
        Assert.Contains("no such signal", e.Message);
        // a name is never a path
        Assert.Throws<ScriptFailure>(() => ScriptRunner.Parse(["signal ../up"]));
        // Waiting for companions when none was started is a failure, not an empty success.
        Assert.Throws<ScriptFailure>(() => host.Script("companion-wait"));
    }

    // a signal as another copy leaves it: its file holds when it was sent
    static void SignalSentAt(IScriptHost host, string name, DateTime sent)
    {
        // The file is named after the signal and holds the time as ticks. Callers pass UTC times,
        // and the invariant culture keeps the digits the same on every machine.
        Directory.CreateDirectory(host.SignalFolder);
        File.WriteAllText(Path.Combine(host.SignalFolder, name), sent.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Expect_within_counts_from_when_the_awaited_signal_was_sent_not_from_when_this_copy_saw_it()
    {
        var host = TestApp.Start();
        var t = Kit.Label(host.Shell.Root, "t", new Rect(0, 0, 100, 20), "before", 12, Theme.TextGrey);

        // shown at once, but the writer signalled two seconds ago: late by the promise
        t.Content = "after";
        SignalSentAt(host, "old", DateTime.UtcNow.AddSeconds(-2));
        // The text is already there, but the signal is 2 s old and only 1 s was allowed, so the
        // step fails without any waiting.
        var e = Assert.Throws<ScriptFailure>(() => host.Script("await-signal old 1", "expect-within 1 t after"));
        Assert.Contains("after the signal", e.Message);

        // shown soon after the sending, while this copy was busy for longer before it saw the signal
        t.Content = "before";
        var sent = DateTime.UtcNow;
        host.Shell.Invoke(() => t.Content = "after", 0.05f);
        // Sleep blocks for 0.8 s of real time, so the signal is seen more than 0.5 s after the
        // time written in it. The text was changed before that pause, and this is what the step
        // has to go by.
        host.Shell.Invoke(() => { Thread.Sleep(800); SignalSentAt(host, "late", sent); }, 0.2f);
        // The second expectation repeats the first, so passing once does not use up the signal's
        // time.
        host.Script("await-signal late 5", "expect-within 0.5 t after", "expect-within 0.5 t after");

        // not shown within the time of the signal's sending
        SignalSentAt(host, "never-shown", DateTime.UtcNow.AddSeconds(-0.5));
        // The signal is already 0.5 s old when the allowance of 0.3 s is counted from its sending.
        e = Assert.Throws<ScriptFailure>(() => host.Script("await-signal never-shown 1", "expect-within 0.3 t later"));
        Assert.Contains("of the signal", e.Message);
    }

    /// <summary>A headless host whose companions are tasks the test ends.</summary>
    sealed class CompanionsHost(HeadlessHost inner) : IScriptHost
    {
        /// <summary>
        /// In starting order. A test ends a companion by setting the result of its Run, which
        /// serves as the exit code.
        /// </summary>
        public readonly List<(string Script, IReadOnlyList<string> Args, TaskCompletionSource<int> Run)> Started = new();
        public Shell Shell => inner.Shell;
        public AppClock Clock => inner.Clock;
        public string SignalFolder => inner.SignalFolder;
        public void Enqueue(InputEvent e) => inner.Enqueue(e);
        public void StepFrame() => inner.StepFrame();
        public void Screenshot(string path) => inner.Screenshot(path);
        /// <summary>
        /// The task stays pending until the test completes it, so nothing is launched and
        /// companion-wait has something to wait for.
        /// </summary>
        public Task<int> StartCompanion(string script, IReadOnlyList<string> args)
        {
            var run = new TaskCompletionSource<int>();
            Started.Add((script, args, run));
            return run.Task;
        }
    }

    [Fact]
    public void Several_companions_run_at_once_and_each_is_waited_for()
    {
        var host = new CompanionsHost(TestApp.Start());
        // the first companion signals before the second starts; both end a little later, the second failing
        host.Shell.Invoke(() => SignalSentAt(host, "b-ready", DateTime.UtcNow), 0.05f);
        // These calls index into Started, so both companions must have been started by then; the
        // script starts them at about 0 and 0.1 s.
        host.Shell.Invoke(() => host.Started[0].Run.SetResult(0), 0.3f);
        host.Shell.Invoke(() => host.Started[1].Run.SetResult(1), 0.4f);
        var e = Assert.Throws<ScriptFailure>(() => new ScriptRunner(host).Run([
            "signal stale",
            "companion-start b.script --profile other",
            "wait 0.1",
            "companion-start c.script --profile third --endpoint \"\"",
            "await-signal b-ready 1",
            "companion-wait"]));
        Assert.Contains("c.script failed (exit code 1)", e.Message);
        // The failure is reported on the companion-wait step, not on the step that started the
        // companion.
        Assert.Equal(6, e.Line);
        Assert.True(host.Started[0].Run.Task.IsCompleted && host.Started[1].Run.Task.IsCompleted);
        // an earlier run's signals went with the first start only
        Assert.False(File.Exists(Path.Combine(host.SignalFolder, "stale")));
        Assert.Equal(["--profile", "third", "--endpoint", ""], host.Started[1].Args);
        // Only the end of the path is compared, so a folder put in front of the script's name does
        // not matter.
        Assert.EndsWith("c.script", host.Started[1].Script);
    }

    [Fact]
    public void Expect_visible_and_hidden_wait_as_long_as_they_say_and_the_server_steps_say_what_they_lack()
    {
        var host = TestApp.Start();
        var t = Kit.Label(host.Shell.Root, "t", new Rect(0, 0, 100, 20), "shown", 12, Theme.TextGrey);
        t.SetActive(false);
        host.Shell.Invoke(() => t.SetActive(true), 7f);
        // The second step begins at about 7 s and waits another 7, so each step stays within its
        // own 9 s.
        host.Shell.Invoke(() => t.SetActive(false), 14f);
        // longer than a step's usual wait
        host.Script("expect-visible t 9", "expect-hidden t 9");
        // The label is hidden again by now, so the step runs out its 0.5 s. The line number starts
        // over with each script.
        var e = Assert.Throws<ScriptFailure>(() => host.Script("wait 1", "expect-visible t 0.5"));
        Assert.Equal(2, e.Line);

        // no server program named, or an endpoint that is no server on this machine: said, nothing started
        e = Assert.Throws<ScriptFailure>(() => host.Script("server-start"));
        // The expected message depends on the machine: with the variable set, the complaint is
        // about the endpoint; without it, the message names the variable.
        Assert.Contains(Environment.GetEnvironmentVariable(ScriptServer.ProgramVariable) is { Length: > 0 } ? "endpoint" : ScriptServer.ProgramVariable, e.Message);
        e = Assert.Throws<ScriptFailure>(() => host.Script("server-stop"));
        Assert.Contains("no server", e.Message);
    }

    [Fact]
    public void Scroll_content_anchor_reads_in_screen_space_growing_as_the_user_scrolls_down()
    {
        var host = TestApp.Start();
        var s = host.Shell.Root.Add(new ScrollRect("s", new Rect(0, 70, 360, 626)));
        s.Content.Rect.H = 2000;
        Assert.Equal(690f, s.ContentScreenPosition.Y, 3);
        s.ScrollY = 100;
        // The position is 690 plus the scroll offset, so 100 units down reads 790.
        Assert.Equal(790f, s.ContentScreenPosition.Y, 3);
        s.SetContentScreenPosition(180, 690);
        // Setting the position works the sum backwards: 690 - 690 gives an offset of 0.
        Assert.Equal(0f, s.ScrollY, 3);
    }
}
