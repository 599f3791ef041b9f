using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text.Json;
using Dugout.Platform.Store;

namespace Dugout.Tests.Server;

/// <summary>
/// What "every change to every listener, in order" holds to with hundreds of streams and several
/// writers at once: each listener is told only states that were written, in the order they were
/// written, none twice, and ends at what is stored. Changes that came faster than a listener's node
/// was read again may reach it as one; a listener let go for falling behind opens its stream again
/// and is told the node as it is then, which is what "complete" means for it.
/// </summary>
public sealed class StreamDeliveryTests
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    /// <summary>A raw stream laying each put and patch into a copy of the node and keeping the copy after each event.</summary>
    sealed class Follower
    {
        public readonly List<Dictionary<string, long>> States = new();
        Dictionary<string, long> _copy = new();
        public int Events;

        public async Task RunAsync(HttpClient http, string url, string token, TaskCompletionSource opened, CancellationToken stop)
        {
            try
            {
                var req = new HttpRequestMessage(HttpMethod.Get, url);
                req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var res = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, stop);
                using var body = new StreamReader(await res.Content.ReadAsStreamAsync(stop));
                string? name = null;
                while (await body.ReadLineAsync(stop) is { } line)
                {
                    if (line.StartsWith("event: ", StringComparison.Ordinal)) name = line[7..];
                    else if (line.StartsWith("data: ", StringComparison.Ordinal) && name is "put" or "patch")
                    {
                        using var doc = JsonDocument.Parse(line[6..]);
                        var place = doc.RootElement.GetProperty("path").GetString()!.Trim('/');
                        var data = doc.RootElement.GetProperty("data");
                        var next = new Dictionary<string, long>(_copy);
                        if (name == "put") Lay(next, place, data);
                        else foreach (var p in data.EnumerateObject()) Lay(next, place.Length == 0 ? p.Name : place + "/" + p.Name, p.Value);
                        lock (States)
                        {
                            Events++;
                            _copy = next;
                            States.Add(next);
                        }
                        opened.TrySetResult();
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or HttpRequestException) { }
        }

        /// <summary>Sets the leaves at <paramref name="place"/> ("" the node) to what <paramref name="data"/> holds.</summary>
        static void Lay(Dictionary<string, long> copy, string place, JsonElement data)
        {
            foreach (var k in copy.Keys.Where(k => k == place || place.Length == 0 || k.StartsWith(place + "/", StringComparison.Ordinal)).ToList()) copy.Remove(k);
            void Walk(string at, JsonElement e)
            {
                if (e.ValueKind == JsonValueKind.Object) foreach (var p in e.EnumerateObject()) Walk(at.Length == 0 ? p.Name : at + "/" + p.Name, p.Value);
                else if (e.ValueKind == JsonValueKind.Number) copy[at] = e.GetInt64();
            }
            Walk(place, data);
        }

        public Dictionary<string, long> Last()
        {
            lock (States) return _copy;
        }
    }

    [Theory]
    [MemberData(nameof(TestServer.Storages), MemberType = typeof(TestServer))]
    public async Task Hundreds_of_streams_follow_several_writers_in_order_never_twice_and_end_at_what_is_stored(string storage)
    {
        const int writers = 4, leaves = 6, rounds = 12, perLeaf = 10, perNode = 20;
        await using var server = await TestServer.StartAsync(storage);
        var clients = new List<(HttpTreeDatabase Db, string Uid, string Token)>();
        for (int w = 0; w < writers; w++)
        {
            var (db, auth, uid) = await server.SignUpAsync();
            clients.Add((db, uid, (await auth.GetIdTokenAsync())!));
        }
        using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        using var stop = new CancellationTokenSource();
        // each writer's leaves followed one by one, and the node holding them followed whole (its changes come as patches)
        var followers = new List<(Follower F, int Writer, string? Leaf)>();
        var opened = new List<Task>();
        var reading = new List<Task>();
        void Follow(int w, string? leaf)
        {
            var f = new Follower();
            var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            followers.Add((f, w, leaf));
            opened.Add(started.Task);
            var url = $"{server.Address}/users/{clients[w].Uid}/live{(leaf == null ? "" : "/" + leaf)}.json";
            reading.Add(f.RunAsync(http, url, clients[(w + 1) % writers].Token, started, stop.Token));
        }
        for (int w = 0; w < writers; w++)
        {
            for (int l = 0; l < leaves; l++)
                for (int k = 0; k < perLeaf; k++) Follow(w, "s" + l);
            for (int k = 0; k < perNode; k++) Follow(w, null);
        }
        Assert.True(followers.Count >= 300);
        await Task.WhenAll(opened).WaitAsync(Bound);

        // every writer writes its leaves round by round, one leaf at a time and now and then several at once
        await Task.WhenAll(clients.Select((c, w) => Task.Run(async () =>
        {
            for (int r = 1; r <= rounds; r++)
            {
                if (r % 3 == 0)
                    await c.Db.UpdateAsync(Enumerable.Range(0, leaves).ToDictionary(l => $"/users/{c.Uid}/live/s{l}", l => (object)(r * 100 + l)));
                else
                    for (int l = 0; l < leaves; l++) await c.Db.UpdateAsync(new Dictionary<string, object> { [$"/users/{c.Uid}/live/s{l}"] = r * 100 + l });
            }
        }))).WaitAsync(Bound);

        Dictionary<string, long> Final(int w) => Enumerable.Range(0, leaves).ToDictionary(l => "s" + l, l => (long)(rounds * 100 + l));
        Dictionary<string, long> Expected(int w, string? leaf) => leaf == null ? Final(w) : new() { [""] = Final(w)[leaf] };
        var until = DateTime.UtcNow + Bound;
        while (DateTime.UtcNow < until && followers.Any(x => !Same(x.F.Last(), Expected(x.Writer, x.Leaf)))) await Task.Delay(50);
        stop.Cancel();
        await Task.WhenAll(reading).WaitAsync(Bound);

        Assert.Equal(0, server.App.Streams.Dropped);
        foreach (var (f, w, leaf) in followers)
        {
            Assert.True(Same(f.Last(), Expected(w, leaf)), $"a stream of /users/{w}/live/{leaf} did not end at what is stored");
            // from its first event on: every leaf only ever moves forward, and every event changes something
            for (int i = 1; i < f.States.Count; i++)
            {
                var (before, now) = (f.States[i - 1], f.States[i]);
                Assert.False(Same(before, now), $"a stream of /users/{w}/live/{leaf} was told the same state twice");
                foreach (var (k, v) in now)
                {
                    Assert.True(v % 100 == (leaf == null ? int.Parse(k[1..]) : int.Parse(leaf[1..])), $"a value never written: {v}");
                    if (before.TryGetValue(k, out var was)) Assert.True(v >= was, $"a stream of /users/{w}/live/{leaf} went back from {was} to {v}");
                }
            }
        }
    }

    static bool Same(Dictionary<string, long> a, Dictionary<string, long> b) => a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    [Theory]
    [MemberData(nameof(TestServer.Storages), MemberType = typeof(TestServer))]
    public async Task A_listener_let_go_for_falling_behind_opens_its_stream_again_and_is_told_the_node_as_it_is_then(string storage)
    {
        await using var server = await TestServer.StartAsync(storage, configure: s => s.StreamBacklog = 2);
        var (reader, _, _) = await server.SignUpAsync();
        var (writer, _, them) = await server.SignUpAsync();
        var told = new BlockingCollection<TreeChange>();
        var held = new ManualResetEventSlim(false);
        int calls = 0;
        // a listener that stops taking changes after the first: the store stops reading its stream
        using var watch = reader.Watch($"users/{them}", c =>
        {
            if (Interlocked.Increment(ref calls) == 2) held.Wait(Bound);
            told.Add(c);
        });
        Assert.True(told.TryTake(out _, Bound));

        var big = new string('x', 60_000);
        for (int i = 1; i <= 400 && server.App.Streams.Dropped == 0; i++)
            await writer.UpdateAsync(new Dictionary<string, object> { [$"/users/{them}/count"] = i, [$"/users/{them}/note{i % 20}"] = big + i });
        var until = DateTime.UtcNow + Bound;
        while (server.App.Streams.Dropped == 0 && DateTime.UtcNow < until) await Task.Delay(20);
        Assert.True(server.App.Streams.Dropped >= 1, "the stalled listener was never let go");
        await writer.UpdateAsync(new Dictionary<string, object> { [$"/users/{them}/count"] = 1000 });
        held.Set();

        var stored = (await writer.GetAsync($"users/{them}")).ToJson();
        var counts = new List<int>();
        while (true)
        {
            Assert.True(told.TryTake(out var c, Bound), "the listener was never told the node as it is now");
            counts.Add(int.Parse(c.Node.Child("count").ValueText));
            if (c.Node.ToJson() == stored) break;
        }
        // what it was told before it fell behind and after it came back still only moves forward
        Assert.Equal(counts.Order(), counts);
        Assert.Equal(1000, counts[^1]);
    }
}
