using Dugout.Platform;
using Dugout.Platform.Store;

namespace Dugout.Core;

/// <summary>
/// The one read completion every screen uses: a failed read writes the one line "Null" to the debug
/// log (the database logs its own reason) and stores nothing; a cancelled one writes its error's text;
/// otherwise <paramref name="store"/> publishes the snapshot and then raises its flag. The completion
/// may run on another thread, so it does nothing else.
/// </summary>
public static class Reads
{
    /// <returns>the read itself, for a caller that also waits on it; null when it could not even start</returns>
    public static Task<DataSnapshot>? Start(DatabaseReference reference, Action<DataSnapshot> store)
    {
        Task<DataSnapshot> task;
        try { task = reference.GetValueAsync(); }
        catch (Exception) { Log.Debug("Null"); return null; }
        task.ContinueWith(t =>
        {
            if (t.IsFaulted) { Log.Debug("Null"); return; }
            if (t.IsCanceled)
            {
                if (CancelText(t) is { Length: > 0 } text) Log.Debug(text);
                return;
            }
            store(t.Result);
        }, TaskContinuationOptions.ExecuteSynchronously);
        return task;
    }

    static string? CancelText(Task t)
    {
        try { t.GetAwaiter().GetResult(); return null; }
        catch (OperationCanceledException e) { return e.Message; }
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
