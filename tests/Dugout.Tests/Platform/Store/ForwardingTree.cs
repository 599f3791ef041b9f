/*
 * Hands each call to the store given at construction and returns that store's answer unchanged, so
 * a subclass overrides only the calls it wants to alter.
 */
using Dugout.Platform.Store;

namespace Dugout.Tests.Platform.Store;

/// <summary>A tree that passes every operation to another; a test overrides what it wants to hold back or fail.</summary>
public abstract class ForwardingTree(ITreeDatabase inner) : ITreeDatabase
{
    /// <summary>
    /// Subclasses reach the wrapped store through this, as DownStore does for Watch, which is not
    /// forwarded here.
    /// </summary>
    protected ITreeDatabase Inner { get; } = inner;
    public string Endpoint => Inner.Endpoint;
    public virtual Task<DataSnapshot> GetAsync(string path) => Inner.GetAsync(path);
    public virtual Task<DataSnapshot> GetRangeAsync(string path, string orderBy, string startAt, int? limit = null) => Inner.GetRangeAsync(path, orderBy, startAt, limit);
    public virtual Task<DataSnapshot> GetChildrenAsync(string path, IReadOnlyCollection<string> keys) => Inner.GetChildrenAsync(path, keys);
    public virtual Task UpdateAsync(IReadOnlyDictionary<string, object> updates) => Inner.UpdateAsync(updates);
    public virtual Task RemoveAsync(string path) => Inner.RemoveAsync(path);
    public virtual Task<bool> ClaimAsync(string path, object value) => Inner.ClaimAsync(path, value);
    public virtual Task<IReadOnlyDictionary<string, double>> IncrementAsync(IReadOnlyDictionary<string, double> deltas) => Inner.IncrementAsync(deltas);
    public virtual Task<bool> CommitAsync(TreeCommit commit) => Inner.CommitAsync(commit);
    public virtual Task ReplaceAsync(string path, IReadOnlyDictionary<string, object> updates) => Inner.ReplaceAsync(path, updates);
    public virtual Task<bool> SeedIfEmptyAsync(IReadOnlyDictionary<string, object> updates) => Inner.SeedIfEmptyAsync(updates);
    public virtual IDisposable WatchChildren(string path, Action<IReadOnlyCollection<string>?> changed) => Inner.WatchChildren(path, changed);
    /// <summary>
    /// Listeners are attached to the wrapped store itself, so this class keeps none and can't raise
    /// the event. A subclass that reports failures of its own declares a new event, as DownStore
    /// does.
    /// </summary>
    public event Action<TreeFailure>? Failed
    {
        add => Inner.Failed += value;
        remove => Inner.Failed -= value;
    }
    public virtual DateTime? ClockUtc => Inner.ClockUtc;
    /// <summary>
    /// Disposing the wrapper ends the wrapped store too, so nobody else should still be using it.
    /// </summary>
    public virtual void Dispose() => Inner.Dispose();
}
