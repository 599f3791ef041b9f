namespace Dugout.Platform.UI;

// Work a behaviour starts and waits for (a read, a write, a sign-in, a walk over a snapshot): the
// answer comes back on the UI thread at the start of a frame, and only while the behaviour that
// started it lives. Every screen, card and the session object wait this one way.
public sealed partial class Shell
{
    int _background;

    /// <summary>Work handed to a pool thread by <see cref="OffThread{T}"/> and not yet answered.</summary>
    public int PendingBackgroundWork => Volatile.Read(ref _background);

    /// <summary>
    /// Starts <paramref name="start"/> for <paramref name="owner"/> and hands its result to
    /// <paramref name="done"/> (or its error to <paramref name="failed"/>) on the UI thread, at the
    /// start of the next frame after it ends, or, for work a behaviour's Start began, before the
    /// behaviours' update of the same frame when it has ended by then. Nothing is handed over once the owner has been destroyed
    /// (its screen was left); an owner of null is the app itself. Work that cannot even start fails the
    /// same way as work that fails later; a cancelled one fails with its cancellation. Without
    /// <paramref name="failed"/> an error only reaches the debug log.
    /// </summary>
    public void Await<T>(Behaviour? owner, Func<Task<T>> start, Action<T>? done, Action<Exception>? failed = null)
    {
        Task<T> task;
        try { task = start(); }
        catch (Exception e) { task = Task.FromException<T>(e); }
        Hand(owner, task, done, failed, then: null);
    }

    /// <summary>The same for work without a result.</summary>
    public void Await(Behaviour? owner, Func<Task> start, Action? done, Action<Exception>? failed = null) =>
        Await(owner, async () => { await start().ConfigureAwait(false); return true; }, done == null ? null : _ => done(), failed);

    /// <summary>
    /// Runs <paramref name="work"/> on a pool thread (it may only read immutable data, such as a
    /// snapshot) and answers as <see cref="Await{T}"/> does, so everything <paramref name="done"/>
    /// changes changes within one frame. The headless host waits for such work before each frame.
    /// </summary>
    public void OffThread<T>(Behaviour? owner, Func<T> work, Action<T> done, Action<Exception>? failed = null)
    {
        Interlocked.Increment(ref _background);
        // counted until its answer is queued, so a frame run after the wait sees the answer
        Hand(owner, Task.Run(work), done, failed ?? (e => Log.Error("background work failed: " + e.Message)),
            then: () => Interlocked.Decrement(ref _background));
    }

    void Hand<T>(Behaviour? owner, Task<T> task, Action<T>? done, Action<Exception>? failed, Action? then) =>
        task.ContinueWith(t =>
        {
            Post(() => Answer(owner, t, done, failed));
            then?.Invoke();
        }, TaskContinuationOptions.ExecuteSynchronously);

    static void Answer<T>(Behaviour? owner, Task<T> t, Action<T>? done, Action<Exception>? failed)
    {
        var error = ErrorOf(t);
        if (owner is { Destroyed: true })
        {
            if (error != null) Log.Debug("dropped with its screen: " + error.Message);
            return;
        }
        if (error == null) done?.Invoke(t.Result);
        else if (failed != null) failed(error);
        else Log.Error("failed: " + error.Message);
    }

    /// <summary>The error a finished task ended with (its first, or its cancellation), or null when it succeeded.</summary>
    static Exception? ErrorOf(Task t)
    {
        if (t.IsCompletedSuccessfully) return null;
        try { t.GetAwaiter().GetResult(); return null; }
        catch (Exception e) { return e; }
    }
}
