namespace Dugout.Platform.Store;

/// <summary>
/// The shared JSON tree, read and written by slash-separated paths. Every operation is
/// asynchronous and can fail, since the tree may live in another process or on a server.
/// </summary>
public interface ITreeDatabase : IDisposable
{
    /// <summary>Where this tree lives ("memory", a file path, or a server address).</summary>
    string Endpoint { get; }

    /// <summary>Reads the node at <paramref name="path"/> as a snapshot; an absent node gives a snapshot without value or children.</summary>
    Task<DataSnapshot> GetAsync(string path);

    /// <summary>
    /// The children of the node at <paramref name="path"/> whose text at <paramref name="orderBy"/> is
    /// at or after <paramref name="startAt"/> (ordinal), the first <paramref name="limit"/> of them in
    /// that order (all when null), as one snapshot of the node listing them in key order. Served by
    /// the store's <see cref="TreeIndex"/>; an order no index serves is refused.
    /// </summary>
    Task<DataSnapshot> GetRangeAsync(string path, string orderBy, string startAt, int? limit = null);

    /// <summary>
    /// The children <paramref name="keys"/> of the node at <paramref name="path"/>, read in one batch,
    /// as one snapshot of the node listing those that exist in key order.
    /// </summary>
    async Task<DataSnapshot> GetChildrenAsync(string path, IReadOnlyCollection<string> keys)
    {
        var parent = TreePath.Split(path);
        var wanted = TreeIndex.ChildKeys(keys);
        var reads = wanted.Select(k => GetAsync(string.Join('/', parent.Append(k)))).ToArray();
        var found = await Task.WhenAll(reads);
        return new DataSnapshot(parent.Length == 0 ? "" : parent[^1], null, found.Where(s => s.Exists).ToList());
    }

    /// <summary>
    /// Writes the node at <paramref name="path"/> as JSON (an absent node as null), as its snapshot
    /// writes it; a store that can writes it as it reads, without building the snapshot.
    /// </summary>
    async Task WriteJsonAsync(string path, System.Text.Json.Utf8JsonWriter writer) => (await GetAsync(path)).WriteTo(writer);

    /// <summary>
    /// Multi-path update: absolute paths (leading slash) to text or number leaves. Missing parents
    /// are created; each entry replaces only its own node. All or nothing.
    /// </summary>
    Task UpdateAsync(IReadOnlyDictionary<string, object> updates);

    /// <summary>Removes the node at <paramref name="path"/> (a leaf or a subtree). Removing an absent node changes nothing.</summary>
    Task RemoveAsync(string path);

    /// <summary>Writes the leaf only while nothing is stored at <paramref name="path"/>; true when this call wrote it.</summary>
    Task<bool> ClaimAsync(string path, object value);

    /// <summary>Adds each delta to the number stored at its path (absent counts as 0), atomically; returns the new values.</summary>
    Task<IReadOnlyDictionary<string, double>> IncrementAsync(IReadOnlyDictionary<string, double> deltas);

    /// <summary>
    /// Applies the commit's updates and additions in one step only while all its conditions hold;
    /// true when it was applied, false when a condition failed and nothing was written.
    /// </summary>
    Task<bool> CommitAsync(TreeCommit commit);

    /// <summary>
    /// The same as <see cref="CommitAsync"/>, answered with the new values of the commit's additions
    /// too; a store that remembers request ids answers a commit sent again with its first answer.
    /// </summary>
    async Task<CommitAnswer> CommitForAnswerAsync(TreeCommit commit) => new(await CommitAsync(commit), CommitAnswer.NoSums);

    /// <summary>Removes the node at <paramref name="path"/> and applies <paramref name="updates"/> in one step.</summary>
    Task ReplaceAsync(string path, IReadOnlyDictionary<string, object> updates);

    /// <summary>
    /// Writes <paramref name="updates"/> only when the whole tree is empty (a first start); true when
    /// it wrote. A tree that holds anything is left alone without waiting for other writers.
    /// </summary>
    Task<bool> SeedIfEmptyAsync(IReadOnlyDictionary<string, object> updates);

    /// <summary>
    /// Now by the store's own clock (a server's), in UTC, once it has told it; null for a store that
    /// shares this machine's clock. Decisions that must not follow one machine's wrong clock use it.
    /// </summary>
    DateTime? ClockUtc => null;

    /// <summary>
    /// Watches the node at <paramref name="path"/>: <paramref name="changed"/> is told the node as it
    /// stands, then again each time a write (of this copy or another) changes it, one change at a time
    /// and in order, on any thread, until the subscription is disposed. Changes that come faster than
    /// they are read may be told as one. A store that cannot tell its changes reads the node again
    /// every second.
    /// </summary>
    IDisposable Watch(string path, Action<TreeChange> changed) => TreeWatchers.Polling(this, path, changed, TimeSpan.FromSeconds(1));

    /// <summary>
    /// Follows which children of the node at <paramref name="path"/> change, without reading the node
    /// (a list of every match ever stored is never read for it): <paramref name="changed"/> is told
    /// the keys of the children a write (of this copy or another) changed, or null when the store does
    /// not know where (anything below the node may have changed), on any thread, until disposed.
    /// Several writes may be told as one. What is written once the store follows the node is told
    /// (over a server, once its stream is open); a store that may have missed some since (a stream
    /// opened again) tells null; a store that cannot tell its changes tells null every second.
    /// </summary>
    IDisposable WatchChildren(string path, Action<IReadOnlyCollection<string>?> changed)
    {
        TreePath.Split(path);
        return new Timer(_ => changed(null), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// Raised, on any thread, for each operation that failed in the store itself (not for a refused
    /// path or value), once any retries are spent. Writes are retried first when the failure passes.
    /// </summary>
    event Action<TreeFailure>? Failed;
}
