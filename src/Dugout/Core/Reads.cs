using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Core;

/// <summary>
/// The one read completion every screen uses, waited for through the shell like all work: a failed
/// read writes the one line "Null" to the debug log (the database logs its own reason) and stores
/// nothing; a cancelled one writes its error's text; otherwise <c>store</c> receives the snapshot on
/// the UI thread, where the screen keeps it and raises its set flag for its per-frame check. Nothing
/// is stored once the owner is gone (its screen was left).
/// </summary>
public static class Reads
{
    /// <returns>the read itself, for a caller that also waits on it (a read that could not start is a failed one)</returns>
    /// <param name="failed">what the owner does too when the read ends without a snapshot (after the log line)</param>
    public static Task<DataSnapshot> Start(Behaviour owner, DatabaseReference reference, Action<DataSnapshot> store, Action? failed = null) =>
        Start(owner, reference.GetValueAsync, store, failed);

    /// <summary>The same for a read made of more than one step.</summary>
    public static Task<DataSnapshot> Start(Behaviour owner, Func<Task<DataSnapshot>> read, Action<DataSnapshot> store, Action? failed = null)
    {
        Task<DataSnapshot> task;
        try { task = read(); }
        catch (Exception e) { task = Task.FromException<DataSnapshot>(e); }
        CurrentShell.Await(owner, () => task, store, e =>
        {
            Failed(e);
            failed?.Invoke();
        });
        return task;
    }

    /// <summary>What a read that ended without a snapshot leaves in the debug log.</summary>
    public static void Failed(Exception e)
    {
        if (e is OperationCanceledException) { if (e.Message is { Length: > 0 } text) Log.Debug(text); }
        else Log.Debug("Null");
    }

    static Shell CurrentShell => Shell.Current ?? throw new InvalidOperationException("no shell is running");
}
