/*
 * Exercises how the headless shell hands the outcome of asynchronous work to the behaviour that
 * owns it, through Await for tasks and OffThread for plain functions. Each test starts a host,
 * gives the work an owner on a widget, lets the work finish or fail, and then steps frames,
 * because the callbacks run inside a frame and not where the work completed. What arrived is seen
 * only through the list or variable the callbacks fill.
 */
using Dugout.Platform.UI;

namespace Dugout.Tests.Platform.UI;

public class ShellWorkTests
{
    sealed class Owner : Behaviour { }

    /// <summary>
    /// The holder widget is returned too, because destroying it is how a test makes the owner go
    /// away.
    /// </summary>
    static (Dugout.Platform.Headless.HeadlessHost host, Owner owner, Widget holder) Start()
    {
        var host = TestApp.Start();
        var holder = host.Shell.Root.Add(new Widget("holder"));
        return (host, holder.AddBehaviour(new Owner()), holder);
    }

    /// <summary>
    /// Joins the thread before returning, so the action has finished when the caller makes its next
    /// assertion.
    /// </summary>
    static void OnAnotherThread(Action a)
    {
        var t = new Thread(() => a());
        t.Start();
        t.Join();
    }

    [Fact]
    public void A_result_is_applied_on_the_ui_thread_in_a_frame_and_dropped_once_its_owner_is_gone()
    {
        var (host, owner, holder) = Start();
        var ui = Environment.CurrentManagedThreadId;
        var applied = new List<(string What, int Thread)>();
        var kept = new TaskCompletionSource<string>();
        var dropped = new TaskCompletionSource<string>();
        host.Shell.Await(owner, () => kept.Task, r => applied.Add((r, Environment.CurrentManagedThreadId)));
        host.Shell.Await(owner, () => dropped.Task, r => applied.Add((r, Environment.CurrentManagedThreadId)),
            e => applied.Add(("error " + e.Message, 0)));

        // answered from another thread: nothing happens until the next frame
        OnAnotherThread(() => kept.SetResult("read"));
        Assert.Empty(applied);
        host.Step(1);
        Assert.Equal([("read", ui)], applied);

        host.Shell.Destroy(holder);
        // The result is set only after the holder is destroyed and a frame has run, so it arrives
        // with no owner left.
        host.Step(1);
        OnAnotherThread(() => dropped.SetResult("late"));
        host.Step(2);
        // Still the one "read" entry: neither "late" nor an error line was added.
        Assert.Single(applied);

        // nor does an error reach an owner that has gone
        var failing = new TaskCompletionSource<string>();
        host.Shell.Await(owner, () => failing.Task, _ => applied.Add(("ok", 0)), e => applied.Add(("error", 0)));
        failing.SetException(new IOException("disk"));
        host.Step(2);
        Assert.Single(applied);
    }

    [Fact]
    public void An_error_reaches_its_owner_whether_the_work_failed_later_could_not_start_or_was_cancelled()
    {
        var (host, owner, _) = Start();
        var errors = new List<string>();
        var later = new TaskCompletionSource<int>();
        host.Shell.Await(owner, () => later.Task, _ => errors.Add("done?"), e => errors.Add("later: " + e.Message));
        // The type argument is spelled out because a lambda that only throws gives the compiler no
        // result type to infer.
        host.Shell.Await<int>(owner, () => throw new InvalidOperationException("no store"), _ => errors.Add("done?"), e => errors.Add("start: " + e.Message));
        host.Shell.Await(owner, () => Task.FromCanceled<int>(new CancellationToken(true)), _ => errors.Add("done?"),
            e => errors.Add("cancelled: " + (e is OperationCanceledException)));
        host.Shell.OffThread(owner, () => int.Parse("x"), _ => errors.Add("done?"), e => errors.Add("off thread: " + e.GetType().Name));
        later.SetException(new IOException("disk full"));
        host.Step(1);
        // Both sides are sorted, so the order in which the four errors arrive is left open.
        string[] expected = ["later: disk full", "start: no store", "cancelled: True", "off thread: FormatException"];
        Assert.Equal(expected.Order(), errors.Order());
    }

    [Fact]
    public void Work_off_the_ui_thread_lands_in_the_next_headless_frame()
    {
        var (host, owner, _) = Start();
        int? landed = null;
        // The sleep keeps the work running when the step begins, so the single frame has to wait
        // for it.
        host.Shell.OffThread(owner, () => { Thread.Sleep(50); return Environment.CurrentManagedThreadId; }, t => landed = t);
        host.Step(1);
        Assert.NotNull(landed);
        Assert.NotEqual(Environment.CurrentManagedThreadId, landed);
        Assert.Equal(0, host.Shell.PendingBackgroundWork);
    }
}
