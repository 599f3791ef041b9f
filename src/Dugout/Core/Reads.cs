using Dugout.Platform;

namespace Dugout.Core;

/// <summary>
/// The one read completion every screen uses: on failure one line to the debug log and nothing
/// stored; otherwise <paramref name="store"/> publishes the snapshot and then raises its flag. The
/// completion may run on another thread, so it does nothing else.
/// </summary>
public static class Reads
{
    public static void Start(DatabaseReference reference, Action<DataSnapshot> store)
    {
        Task<DataSnapshot> task;
        try { task = reference.GetValueAsync(); }
        catch (Exception e) { Log.Debug("Null"); Log.Debug(e.Message); return; }
        task.ContinueWith(t =>
        {
            if (t.IsFaulted)
            {
                Log.Debug("Null");
                var inner = t.Exception?.InnerException;
                if (inner != null) Log.Debug(inner.Message);
                return;
            }
            if (t.IsCanceled) { Log.Debug("read cancelled"); return; }
            store(t.Result);
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>Sends a write without waiting; a failure only reaches the debug log.</summary>
    public static void Send(Task write)
    {
        write.ContinueWith(t =>
        {
            if (t.IsFaulted) Log.Error("write failed: " + t.Exception?.InnerException?.Message);
        }, TaskContinuationOptions.ExecuteSynchronously);
    }
}
