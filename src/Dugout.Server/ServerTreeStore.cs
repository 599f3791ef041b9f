using Dugout.Platform.Store;

namespace Dugout.Server;

/// <summary>
/// The embedded file as the server uses it: writes through the file's one ordered queue, reads on an
/// instance of their own. Each request waits for its answer, so a read that follows a write of the
/// same client starts after that write committed and sees it; other clients' reads need not wait
/// behind writes they never sent.
/// </summary>
public sealed class ServerTreeStore(ITreeDatabase writes, ITreeDatabase reads) : ITreeDatabase
{
    /// <summary>The instance that serves the reads.</summary>
    public ITreeDatabase Reads => reads;

    public string Endpoint => writes.Endpoint;
    public Task<DataSnapshot> GetAsync(string path) => reads.GetAsync(path);
    public Task<DataSnapshot> GetRangeAsync(string path, string orderBy, string startAt, int? limit = null) => reads.GetRangeAsync(path, orderBy, startAt, limit);
    public Task<DataSnapshot> GetChildrenAsync(string path, IReadOnlyCollection<string> keys) => reads.GetChildrenAsync(path, keys);
    public Task UpdateAsync(IReadOnlyDictionary<string, object> updates) => writes.UpdateAsync(updates);
    public Task RemoveAsync(string path) => writes.RemoveAsync(path);
    public Task<bool> ClaimAsync(string path, object value) => writes.ClaimAsync(path, value);
    public Task<IReadOnlyDictionary<string, double>> IncrementAsync(IReadOnlyDictionary<string, double> deltas) => writes.IncrementAsync(deltas);
    public Task<bool> CommitAsync(TreeCommit commit) => writes.CommitAsync(commit);
    public Task<CommitAnswer> CommitForAnswerAsync(TreeCommit commit) => writes.CommitForAnswerAsync(commit);
    public Task ReplaceAsync(string path, IReadOnlyDictionary<string, object> updates) => writes.ReplaceAsync(path, updates);
    public Task<bool> SeedIfEmptyAsync(IReadOnlyDictionary<string, object> updates) => writes.SeedIfEmptyAsync(updates);
    // the writing instance is told of its commits at once
    public IDisposable Watch(string path, Action<TreeChange> changed) => writes.Watch(path, changed);
    public IDisposable WatchChildren(string path, Action<IReadOnlyCollection<string>?> changed) => writes.WatchChildren(path, changed);

    public event Action<TreeFailure>? Failed
    {
        add { writes.Failed += value; reads.Failed += value; }
        remove { writes.Failed -= value; reads.Failed -= value; }
    }

    public void Dispose()
    {
        writes.Dispose();
        reads.Dispose();
    }
}
