using Dugout.Platform.Store;

namespace Dugout.Tests.Platform.Store;

/// <summary>Reads (plain, ranged and by keys) under the paths that are down fail as a real store's do: told to the failure listeners, then thrown.</summary>
public sealed class DownStore(ITreeDatabase inner) : ForwardingTree(inner), ITreeDatabase
{
    public readonly HashSet<string> Down = [];
    /// <summary>Plain reads by their whole path.</summary>
    public readonly Dictionary<string, int> Reads = [];
    public new event Action<TreeFailure>? Failed;
    // the in-memory tree's own watch, so that only the screen's reads are counted
    public IDisposable Watch(string path, Action<TreeChange> changed) => Inner.Watch(path, changed);

    public override Task<DataSnapshot> GetAsync(string path) => Read(path, () => Inner.GetAsync(path));

    // the ranged reads and the batches by key of the match list fail the same way
    public override Task<DataSnapshot> GetRangeAsync(string path, string orderBy, string startAt, int? limit = null) =>
        Read(path, () => Inner.GetRangeAsync(path, orderBy, startAt, limit), count: false);

    public override Task<DataSnapshot> GetChildrenAsync(string path, IReadOnlyCollection<string> keys) =>
        Read(path, () => Inner.GetChildrenAsync(path, keys), count: false);

    Task<DataSnapshot> Read(string path, Func<Task<DataSnapshot>> read, bool count = true)
    {
        path = path.TrimStart('/');
        var top = path.Split('/')[0];
        if (count) Reads[path] = Reads.GetValueOrDefault(path) + 1;
        if (!Down.Contains(top)) return read();
        const string message = "서버에 연결할 수 없습니다.";
        Failed?.Invoke(new TreeFailure(TreeOperation.Load, message));
        return Task.FromException<DataSnapshot>(new TreeDatabaseException(message));
    }
}
