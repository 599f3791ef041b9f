using System.Collections.Concurrent;
using System.IO.Pipelines;
using System.Reflection;
using Dugout.Platform.Store;
using Dugout.Server;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Dugout.Tests.Server;

/// <summary>
/// The server's streams beside the writes others make to its storage, driven without a host: a store
/// that counts its reads, and others' change counts the test sets.
/// </summary>
public sealed class TreeStreamOthersTests
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);

    /// <summary>A store that counts the reads of each path, passing everything to the one inside.</summary>
    public class Counted : DispatchProxy
    {
        public ITreeDatabase Inner = null!;
        public readonly ConcurrentDictionary<string, int> Reads = new();

        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            if (method!.Name == nameof(ITreeDatabase.GetAsync)) Reads.AddOrUpdate((string)args![0]!, 1, (_, n) => n + 1);
            try { return method.Invoke(Inner, args); }
            catch (TargetInvocationException e) { throw e.InnerException!; }
        }

        public static (ITreeDatabase Store, Counted Counts) Over(ITreeDatabase inner)
        {
            var store = Create<ITreeDatabase, Counted>();
            var counted = (Counted)(object)store;
            counted.Inner = inner;
            return (store, counted);
        }
    }

    /// <summary>One stream's response, read event by event.</summary>
    sealed class Stream : IDisposable
    {
        readonly CancellationTokenSource _leave = new();
        readonly StreamReader _reader;
        public readonly Task Running;

        /// <param name="ofKeys">a stream of which children change, rather than of the node</param>
        public Stream(TreeStreams streams, string path, bool ofKeys = false, Func<DateTime>? now = null)
        {
            var pipe = new Pipe();
            var ctx = new DefaultHttpContext { RequestAborted = _leave.Token };
            ctx.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(pipe.Writer.AsStream()));
            _reader = new StreamReader(pipe.Reader.AsStream());
            now ??= () => DateTime.UtcNow;
            var expires = now().AddHours(1);
            Running = ofKeys ? streams.StreamChildrenAsync(ctx, path.Split('/'), expires, now) : streams.StreamAsync(ctx, path.Split('/'), expires, now);
        }

        public async Task<(string Name, string Data)> NextAsync()
        {
            string? name = null, data = null;
            while (await _reader.ReadLineAsync().WaitAsync(Bound) is { } line)
            {
                if (line.StartsWith("event: ", StringComparison.Ordinal)) name = line[7..];
                else if (line.StartsWith("data: ", StringComparison.Ordinal)) data = line[6..];
                else if (line.Length == 0 && name != null) return (name, data ?? "");
            }
            return ("(closed)", "");
        }

        public void Dispose() => _leave.Cancel();
    }

    [Fact]
    public async Task A_stream_reads_its_node_again_at_the_first_look_only_when_others_wrote_since_it_began()
    {
        var (store, counted) = Counted.Over(new InMemoryTreeDatabase());
        await store.UpdateAsync(new Dictionary<string, object> { ["/users/a/info/skill"] = 3, ["/users/b/info/skill"] = 3 });
        var streams = new TreeStreams(store, new ServerSettings());
        var others = new ConcurrentDictionary<string, long>();
        // each stream's count is taken as it begins (one path); the looks take both, the first after the write below
        var looked = new SemaphoreSlim(0);
        streams.FollowOthers(paths =>
        {
            if (paths.Count == 2) looked.Release();
            return paths.ToDictionary(p => p, p => others.GetOrAdd(p, 5));
        }, TimeSpan.FromMilliseconds(300));
        try
        {
            using var quiet = new Stream(streams, "users/a");
            using var written = new Stream(streams, "users/b");
            Assert.Equal("put", (await quiet.NextAsync()).Name);
            Assert.Equal("put", (await written.NextAsync()).Name);
            // another writer changes b before the server first looks at the counts
            await store.UpdateAsync(new Dictionary<string, object> { ["/users/b/info/skill"] = 4 });
            others["users/b"] = 6;
            Assert.True(await looked.WaitAsync(Bound));
            Assert.True(await looked.WaitAsync(Bound));

            var change = await written.NextAsync();
            Assert.Equal("put", change.Name);
            Assert.Contains("\"skill\":4", change.Data);
            Assert.Equal(2, counted.Reads["users/b"]);
            // nothing was written to a: it is not read again, and its next change is told as that change alone
            Assert.Equal(1, counted.Reads["users/a"]);
            var commit = new TreeCommit([], new Dictionary<string, object> { ["/users/a/info/skill"] = 4, ["/users/a/phone"] = "010" }, null, []);
            Assert.True(await store.CommitAsync(commit));
            streams.Committed(commit);
            Assert.Equal("patch", (await quiet.NextAsync()).Name);
        }
        finally { streams.Close(); }
    }

    [Fact]
    public async Task A_stream_of_keys_names_what_changed_and_is_kept_alive_and_revoked_by_the_streams_clock()
    {
        var store = new InMemoryTreeDatabase();
        var streams = new TreeStreams(store, new ServerSettings { StreamKeepAliveSeconds = 1 });
        var now = DateTime.UtcNow;
        try
        {
            using var keys = new Stream(streams, "matches", ofKeys: true, now: () => now);
            Assert.Equal(("changed", "{\"keys\":null}"), await keys.NextAsync());
            var commit = new TreeCommit([], new Dictionary<string, object> { ["/matches/A1/x"] = 1, ["/matches/B2/x"] = 1 }, null, []);
            Assert.True(await store.CommitAsync(commit));
            streams.Committed(commit);
            var named = await keys.NextAsync();
            Assert.Equal("changed", named.Name);
            Assert.True(named.Data is "{\"keys\":[\"A1\",\"B2\"]}" or "{\"keys\":[\"B2\",\"A1\"]}", named.Data);
            // idle: a keep-alive about a second after the last event, then the end of the reader's token
            Assert.Equal("keep-alive", (await keys.NextAsync()).Name);
            now = now.AddHours(2);
            Assert.Equal("auth_revoked", (await keys.NextAsync()).Name);
            // and the stream is over (the host then ends the response)
            await keys.Running.WaitAsync(Bound);
            Assert.Equal(0, streams.Open);
        }
        finally { streams.Close(); }
    }
}
