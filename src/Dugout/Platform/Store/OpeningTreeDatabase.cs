namespace Dugout.Platform.Store;

/// <summary>
/// A store being opened on a pool thread, so the window draws its first frames while a large file
/// is opened (and, after an unclean exit, checked). Every operation waits for the open; an open
/// that fails fails each of them with its message, tells the failure notice once, and is kept in
/// <see cref="OpenFailure"/> for the window to say why the data cannot be used.
/// </summary>
public sealed class OpeningTreeDatabase : ITreeDatabase
{
    readonly Task<ITreeDatabase> _open;

    public OpeningTreeDatabase(string endpoint, Func<ITreeDatabase> open)
    {
        Endpoint = endpoint;
        _open = Task.Run(open);
        _open.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) t.Result.Failed += Forward;
            else if (OpenFailure is { } e) Failed?.Invoke(new TreeFailure(TreeOperation.Load, e.Message));
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    void Forward(TreeFailure f) => Failed?.Invoke(f);

    public string Endpoint { get; }

    /// <summary>The open itself: done when the store can be used.</summary>
    public Task<ITreeDatabase> Opened => _open;

    /// <summary>Why the store could not be opened; null while it opens or once it has.</summary>
    public TreeDatabaseException? OpenFailure => _open.IsFaulted
        ? _open.Exception!.InnerException as TreeDatabaseException ?? new TreeDatabaseException(_open.Exception.InnerException!.Message, _open.Exception.InnerException)
        : null;

    public event Action<TreeFailure>? Failed;

    async Task<ITreeDatabase> Store()
    {
        try { return await _open.ConfigureAwait(false); }
        catch (Exception) { throw OpenFailure!; }
    }

    public async Task<DataSnapshot> GetAsync(string path) => await (await Store()).GetAsync(path);
    public async Task<DataSnapshot> GetRangeAsync(string path, string orderBy, string startAt, int? limit = null) => await (await Store()).GetRangeAsync(path, orderBy, startAt, limit);
    public async Task<DataSnapshot> GetChildrenAsync(string path, IReadOnlyCollection<string> keys) => await (await Store()).GetChildrenAsync(path, keys);
    public async Task WriteJsonAsync(string path, System.Text.Json.Utf8JsonWriter writer) => await (await Store()).WriteJsonAsync(path, writer);
    public async Task UpdateAsync(IReadOnlyDictionary<string, object> updates) => await (await Store()).UpdateAsync(updates);
    public async Task RemoveAsync(string path) => await (await Store()).RemoveAsync(path);
    public async Task<bool> ClaimAsync(string path, object value) => await (await Store()).ClaimAsync(path, value);
    public async Task<IReadOnlyDictionary<string, double>> IncrementAsync(IReadOnlyDictionary<string, double> deltas) => await (await Store()).IncrementAsync(deltas);
    public async Task<bool> CommitAsync(TreeCommit commit) => await (await Store()).CommitAsync(commit);
    public async Task ReplaceAsync(string path, IReadOnlyDictionary<string, object> updates) => await (await Store()).ReplaceAsync(path, updates);
    public async Task<bool> SeedIfEmptyAsync(IReadOnlyDictionary<string, object> updates) => await (await Store()).SeedIfEmptyAsync(updates);

    /// <summary>The watch begins once the store is open; disposed before that, it never begins.</summary>
    public IDisposable Watch(string path, Action<TreeChange> changed)
    {
        TreePath.Split(path);
        var later = new LaterWatch();
        _open.ContinueWith(t => { if (t.IsCompletedSuccessfully) later.Begin(() => t.Result.Watch(path, changed)); },
            TaskContinuationOptions.ExecuteSynchronously);
        return later;
    }

    /// <summary>Begins once the store is open, as <see cref="Watch"/> does.</summary>
    public IDisposable WatchChildren(string path, Action<IReadOnlyCollection<string>?> changed)
    {
        TreePath.Split(path);
        var later = new LaterWatch();
        _open.ContinueWith(t => { if (t.IsCompletedSuccessfully) later.Begin(() => t.Result.WatchChildren(path, changed)); },
            TaskContinuationOptions.ExecuteSynchronously);
        return later;
    }

    sealed class LaterWatch : IDisposable
    {
        IDisposable? _inner;
        bool _disposed;

        public void Begin(Func<IDisposable> start)
        {
            lock (this)
            {
                if (_disposed) return;
                _inner = start();
            }
        }

        public void Dispose()
        {
            lock (this)
            {
                _disposed = true;
                _inner?.Dispose();
                _inner = null;
            }
        }
    }

    /// <summary>Waits for the open (bounded), then closes what it opened.</summary>
    public void Dispose()
    {
        try
        {
            if (_open.Wait(TimeSpan.FromSeconds(60))) _open.Result.Dispose();
        }
        catch (AggregateException) { } // it never opened: nothing to close
    }
}
