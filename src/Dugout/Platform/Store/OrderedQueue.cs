namespace Dugout.Platform.Store;

/// <summary>
/// Runs operations one after another in the order they were handed in, each starting when the one
/// before has ended (failed or not): writes sent without waiting land in the order sent, and a read
/// sent after a write sees it.
/// </summary>
public sealed class OrderedQueue
{
    readonly object _gate = new();
    Task _last = Task.CompletedTask;

    public Task<T> Run<T>(Func<Task<T>> operation)
    {
        lock (_gate)
        {
            var next = After(_last, operation);
            _last = next;
            return next;
        }
    }

    public Task Run(Func<Task> operation) => Run(async () => { await operation(); return true; });

    static async Task<T> After<T>(Task before, Func<Task<T>> operation)
    {
        try { await before.ConfigureAwait(false); }
        catch { /* the one before has told its own caller */ }
        return await operation().ConfigureAwait(false);
    }
}
