/*
 * Checks that TreeStreams limits how many opening streams read the storage at the same time.
 * HeldStore blocks each GetAsync until Go is called and counts the readers waiting, while Told
 * stands in for the response body and signals its first write. The test opens forty streams with a
 * limit of three, sees exactly three reads waiting, then lets them go and checks that every stream
 * received its own node without the peak ever passing three.
 */
using Dugout.Platform.Store;
using Dugout.Server;
using Microsoft.AspNetCore.Http;

namespace Dugout.Tests.Server;

/// <summary>Many streams opened at once: their reads of the storage take turns, and every stream still gets its node.</summary>
public sealed class StreamOpeningTests
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);

    /// <summary>A store whose reads wait until let go, counting how many wait at once.</summary>
    sealed class HeldStore : ITreeDatabase
    {
        readonly InMemoryTreeDatabase _inner = new();
        /// <summary>
        /// Continuations run asynchronously, so Go returns without running the released readers on
        /// its caller's thread.
        /// </summary>
        readonly TaskCompletionSource _go = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// _now is the number of reads waiting at this moment, _most the highest it has been; both
        /// change only through Interlocked because reads overlap.
        /// </summary>
        int _now, _most;
        public int Now => Volatile.Read(ref _now);
        public int Most => Volatile.Read(ref _most);
        public void Go() => _go.TrySetResult();
        public string Endpoint => _inner.Endpoint;
        public event Action<TreeFailure>? Failed { add => _inner.Failed += value; remove => _inner.Failed -= value; }

        public async Task<DataSnapshot> GetAsync(string path)
        {
            var n = Interlocked.Increment(ref _now);
            // Raises the peak without a lock. With n = 3 and a peak of 2 the exchange stores 3; if
            // another read changed the peak first, the exchange fails, the peak is read again, and
            // the loop ends once it is at least n.
            for (int most = Most; n > most && Interlocked.CompareExchange(ref _most, n, most) != most; most = Most) { }
            try { await _go.Task; }
            finally { Interlocked.Decrement(ref _now); }
            return await _inner.GetAsync(path);
        }

        /// <summary>
        /// Only GetAsync is held; the members from here on pass straight through, which lets the
        /// test seed the store before Go.
        /// </summary>
        public Task<DataSnapshot> GetRangeAsync(string path, string orderBy, string startAt, int? limit = null) => _inner.GetRangeAsync(path, orderBy, startAt, limit);
        public Task UpdateAsync(IReadOnlyDictionary<string, object> updates) => _inner.UpdateAsync(updates);
        public Task RemoveAsync(string path) => _inner.RemoveAsync(path);
        public Task<bool> ClaimAsync(string path, object value) => _inner.ClaimAsync(path, value);
        public Task<IReadOnlyDictionary<string, double>> IncrementAsync(IReadOnlyDictionary<string, double> deltas) => _inner.IncrementAsync(deltas);
        public Task<bool> CommitAsync(TreeCommit commit) => _inner.CommitAsync(commit);
        public Task ReplaceAsync(string path, IReadOnlyDictionary<string, object> updates) => _inner.ReplaceAsync(path, updates);
        public Task<bool> SeedIfEmptyAsync(IReadOnlyDictionary<string, object> updates) => _inner.SeedIfEmptyAsync(updates);
        public void Dispose() => _inner.Dispose();
    }

    /// <summary>A response body that says when the first event was written to it.</summary>
    sealed class Told : MemoryStream
    {
        public readonly TaskCompletionSource First = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Array writes are sent to the memory overload, so both forms take the lock and signal
        /// First.
        /// </summary>
        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancel) => WriteAsync(buffer.AsMemory(offset, count), cancel).AsTask();

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancel = default)
        {
            lock (this) base.Write(buffer.Span);
            First.TrySetResult();
            return ValueTask.CompletedTask;
        }

        public string Text()
        {
            // The stream may still be writing while the test reads, so the copy is taken under the
            // lock that writes use.
            lock (this) return System.Text.Encoding.UTF8.GetString(ToArray());
        }
    }

    [Fact]
    public async Task Streams_opened_at_once_read_the_storage_a_few_at_a_time_and_each_is_told_its_node()
    {
        using var store = new HeldStore();
        const int streams = 40, atOnce = 3;
        for (int i = 0; i < streams; i++) await store.UpdateAsync(new Dictionary<string, object> { [$"/users/u{i}/live"] = i });
        var tree = new TreeStreams(store, new ServerSettings(), atOnce);
        using var stop = new CancellationTokenSource();
        var bodies = new Told[streams];
        var running = new Task[streams];
        for (int i = 0; i < streams; i++)
        {
            // Cancelling stop looks to the server like a client that hung up, which is how the
            // test ends the streams.
            var ctx = new DefaultHttpContext { RequestAborted = stop.Token };
            ctx.Response.Body = bodies[i] = new Told();
            running[i] = tree.StreamAsync(ctx, ["users", $"u{i}"], DateTime.UtcNow.AddHours(1), () => DateTime.UtcNow);
        }
        try
        {
            var until = DateTime.UtcNow + Bound;
            while (store.Now < atOnce && DateTime.UtcNow < until) await Task.Delay(10);
            // the others have had time to start reading too, if they were going to
            await Task.Delay(300);
            // Now shows three reads held at this moment; Most shows that no more than three
            // overlapped earlier either.
            Assert.Equal(atOnce, store.Now);
            Assert.Equal(atOnce, store.Most);

            store.Go();
            await Task.WhenAll(bodies.Select(b => b.First.Task)).WaitAsync(Bound);
            // The stream is on the user's node, one level above the seeded leaf, so stream 7 must
            // be told {"live":7} at path "/".
            for (int i = 0; i < streams; i++)
                Assert.Contains($"event: put\ndata: {{\"path\":\"/\",\"data\":{{\"live\":{i}}}}}", bodies[i].Text());
            // Checked again after all forty have read: turns passed on after Go must keep to the
            // limit as well.
            Assert.Equal(atOnce, store.Most);
        }
        finally
        {
            // Streams stay open after their first event, so they are cancelled before their tasks
            // are awaited.
            stop.Cancel();
            tree.Close();
            await Task.WhenAll(running).WaitAsync(Bound);
        }
    }
}
