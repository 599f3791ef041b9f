/*
 * Runs a TestServer in each test and checks the event streams it serves: streams of a node, which
 * send put and patch events, and streams of keys, which send changed events. Raw streams are read
 * by Events, whose background reader queues parsed events for the test thread to take; Put and
 * Keys then turn an event's JSON into values to compare. Other tests listen through the app's
 * store with Watch or WatchChildren and collect what the callbacks are given. Tests that expect a
 * particular change first take the starting event or wait for the open stream to be counted, so
 * that the write lands after the stream began. Servers on PostgreSQL that must hear of writes made
 * beside them are also waited for until they are listening.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Dugout.Platform.Store;
using Dugout.Server;

namespace Dugout.Tests.Server;

/// <summary>The server's event streams of a node, read raw and through the app's HTTP store.</summary>
public sealed class TreeStreamTests
{
    /// <summary>
    /// The longest a single wait may last before its test fails instead of hanging; a passing wait
    /// returns as soon as its event is there. Checks that nothing comes use their own, shorter
    /// times.
    /// </summary>
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);

    /// <summary>A raw event stream: its events, waited for with a bound.</summary>
    sealed class Events : IDisposable
    {
        readonly HttpClient _http = new() { Timeout = Timeout.InfiniteTimeSpan };
        /// <summary>
        /// Filled by ReadAsync in the background and emptied by the test thread. It is first in,
        /// first out, so events keep the order they were received in, and it has no capacity limit,
        /// so the reader goes on draining the connection while a test is busy elsewhere.
        /// </summary>
        readonly BlockingCollection<(string Name, string Data)> _events = new();
        readonly CancellationTokenSource _stop = new();
        public HttpStatusCode Status;

        /// <summary>
        /// Returns once the response headers are there, before any event is read. A null token
        /// sends no Authorization header. A refused request starts no reader, so nothing is ever
        /// queued for it, not even "(closed)": only its Status can be checked.
        /// </summary>
        public static async Task<Events> OpenAsync(string address, string path, string? token)
        {
            var e = new Events();
            var req = new HttpRequestMessage(HttpMethod.Get, address + path);
            req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
            if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            // The body of an event stream stays open, so waiting for the whole response, as
            // SendAsync does by default, would hold this call until the stream ended.
            var res = await e._http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
            e.Status = res.StatusCode;
            // The task is let go because it reports through the queue: ReadAsync catches its own
            // failures and ends with a "(closed)" event.
            if (res.IsSuccessStatusCode) _ = e.ReadAsync(res);
            return e;
        }

        /// <summary>
        /// Gathers lines until a blank one completes an event: "event: put", "data: 7" and an empty
        /// line queue ("put", "7"). A blank line with no name before it queues nothing, and an
        /// event without data gets an empty string.
        /// </summary>
        async Task ReadAsync(HttpResponseMessage res)
        {
            try
            {
                using var r = new StreamReader(await res.Content.ReadAsStreamAsync(_stop.Token));
                string? name = null, data = null;
                while (await r.ReadLineAsync(_stop.Token) is { } line)
                {
                    if (line.StartsWith("event: ", StringComparison.Ordinal)) name = line[7..];
                    else if (line.StartsWith("data: ", StringComparison.Ordinal)) data = line[6..];
                    else if (line.Length == 0 && name != null)
                    {
                        _events.Add((name, data ?? ""));
                        // Cleared so that a further blank line does not queue the same event
                        // again, and an event without data does not inherit the last one's.
                        name = data = null;
                    }
                }
            }
            catch (Exception) { }
            // Reached whether the server ended the response, the connection failed or Dispose
            // cancelled the read, so a test can wait for the end like any other event but cannot
            // tell these causes apart.
            _events.Add(("(closed)", ""));
        }

        public (string Name, string Data) Next()
        {
            Assert.True(_events.TryTake(out var e, Bound), "no event came");
            return e;
        }

        /// <summary>
        /// Keep-alives come by the clock and can fall between a write and its event, so tests
        /// waiting for a change pass over them here. Bound applies to each event taken, not to the
        /// whole search.
        /// </summary>
        public (string Name, string Data) NextBut(string skipped)
        {
            while (true)
            {
                var e = Next();
                if (e.Name != skipped) return e;
            }
        }

        public void Dispose()
        {
            // Ends the read that ReadAsync is waiting in; disposing the client then lets go of the
            // connection.
            _stop.Cancel();
            _http.Dispose();
        }
    }

    /// <summary>
    /// Fails unless the event is a put. The path is relative to the streamed node, and the data is
    /// raw JSON text: a string keeps its quotes ("\"010\"") and an absent node reads "null".
    /// </summary>
    static (string Path, string Data) Put((string Name, string Data) e)
    {
        Assert.Equal("put", e.Name);
        using var doc = JsonDocument.Parse(e.Data);
        return (doc.RootElement.GetProperty("path").GetString()!, doc.RootElement.GetProperty("data").GetRawText());
    }

    [Theory]
    [MemberData(nameof(TestServer.Storages), MemberType = typeof(TestServer))]
    public async Task A_stream_starts_with_the_node_then_puts_each_change_at_its_place_and_keeps_alive(string storage)
    {
        // A keep-alive each second keeps the idle check at the end short, but it can also slip in
        // before a change, which is why the changes below are read with NextBut.
        await using var server = await TestServer.StartAsync(storage, configure: s => s.StreamKeepAliveSeconds = 1);
        var (db, auth, uid) = await server.SignUpAsync();
        await db.UpdateAsync(new Dictionary<string, object> { [$"/users/{uid}/userName"] = "가" });

        using var events = await Events.OpenAsync(server.Address, $"/users/{uid}.json", await auth.GetIdTokenAsync());
        Assert.Equal(HttpStatusCode.OK, events.Status);
        var first = Put(events.Next());
        // "/" is the streamed node itself, not the root of the tree; the later "/phoneNumber" is
        // likewise counted from the user's node.
        Assert.Equal("/", first.Path);
        Assert.Contains("\"userName\":\"가\"", first.Data);

        await db.UpdateAsync(new Dictionary<string, object> { [$"/users/{uid}/phoneNumber"] = "010" });
        var change = Put(events.NextBut("keep-alive"));
        Assert.Equal("/phoneNumber", change.Path);
        Assert.Equal("\"010\"", change.Data);

        // A removal has no event name of its own: it is told as a put of null at the removed
        // place.
        await db.RemoveAsync($"/users/{uid}/phoneNumber");
        var gone = Put(events.NextBut("keep-alive"));
        Assert.Equal("/phoneNumber", gone.Path);
        Assert.Equal("null", gone.Data);

        // idle, it says it is alive
        Assert.Equal("keep-alive", events.Next().Name);
    }

    [Theory]
    [MemberData(nameof(TestServer.Storages), MemberType = typeof(TestServer))]
    public async Task A_write_of_several_places_is_one_patch_naming_them_and_a_replaced_node_is_a_put_of_it(string storage)
    {
        await using var server = await TestServer.StartAsync(storage);
        var (db, auth, uid) = await server.SignUpAsync();
        await db.UpdateAsync(new Dictionary<string, object> { [$"/users/{uid}/info/name"] = "가", [$"/users/{uid}/info/skill"] = 3 });
        using var events = await Events.OpenAsync(server.Address, $"/users/{uid}.json", await auth.GetIdTokenAsync());
        // Takes the starting node off the queue, so that the next event other than a keep-alive is
        // the write below.
        Put(events.Next());

        await db.UpdateAsync(new Dictionary<string, object> { [$"/users/{uid}/info/skill"] = 4, [$"/users/{uid}/phone"] = "010" });
        var patch = events.NextBut("keep-alive");
        Assert.Equal("patch", patch.Name);
        using (var doc = JsonDocument.Parse(patch.Data))
        {
            Assert.Equal("/", doc.RootElement.GetProperty("path").GetString());
            var data = doc.RootElement.GetProperty("data");
            // The places stay flat paths from the patch's own path, "info/skill" rather than a
            // skill nested in info. A nested info would read as a replacement of the whole node
            // and lose its name. They are sorted here because their order is not part of the
            // check.
            Assert.Equal(["info/skill", "phone"], data.EnumerateObject().Select(p => p.Name).Order());
            Assert.Equal(4, data.GetProperty("info/skill").GetInt32());
            Assert.Equal("010", data.GetProperty("phone").GetString());
        }

        // the node below replaced whole: a put of it, at its place
        var put = new HttpRequestMessage(HttpMethod.Put, server.Address + $"/users/{uid}/info.json") { Content = new StringContent("{\"name\":\"나\"}") };
        put.Headers.Authorization = new AuthenticationHeaderValue("Bearer", await auth.GetIdTokenAsync());
        using (var http = new HttpClient()) Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(put)).StatusCode);
        var replaced = Put(events.NextBut("keep-alive"));
        Assert.Equal("/info", replaced.Path);
        // The skill of 4 written above is gone from the data: a put replaces what a reader holds
        // at that place, where a patch would have left it standing.
        Assert.Equal("{\"name\":\"나\"}", replaced.Data);
    }

    [Fact]
    public async Task A_stream_needs_a_signed_in_reader_and_ends_with_auth_revoked_when_the_token_runs_out()
    {
        // The server's clock reads this captured variable, so assigning it later moves the
        // server's time without waiting.
        var now = DateTime.UtcNow;
        await using var server = await TestServer.StartAsync(now: () => now, configure: s => s.StreamKeepAliveSeconds = 1);
        var (_, auth, uid) = await server.SignUpAsync();

        using (var refused = await Events.OpenAsync(server.Address, $"/users/{uid}.json", null)) Assert.Equal(HttpStatusCode.Unauthorized, refused.Status);
        using (var refused = await Events.OpenAsync(server.Address, $"/users/{uid}.json", "not-a-token")) Assert.Equal(HttpStatusCode.Unauthorized, refused.Status);

        using var events = await Events.OpenAsync(server.Address, $"/users/{uid}.json", await auth.GetIdTokenAsync());
        Assert.Equal("put", events.Next().Name);
        // Two hours on, the reader's token has run out by the server's clock. The stream is
        // already open, so the server has to notice this while it runs; a keep-alive may still
        // come first.
        now = now.AddHours(2);
        Assert.Equal("auth_revoked", events.NextBut("keep-alive").Name);
        // auth_revoked is the last event: the response ends right after it, with no put or
        // keep-alive between.
        Assert.Equal("(closed)", events.Next().Name);
    }

    [Fact]
    public async Task A_listener_that_falls_behind_is_dropped_and_writes_never_wait_for_it()
    {
        // A backlog of two makes the stream overflow soon after the connection stops taking data.
        await using var server = await TestServer.StartAsync(configure: s => s.StreamBacklog = 2);
        var (db, auth, uid) = await server.SignUpAsync();
        // large changes fill the connection quickly; this reader never reads its stream
        var big = new string('x', 60_000);
        // A plain client instead of Events, whose background reader would drain the stream and
        // keep it from falling behind.
        var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        var req = new HttpRequestMessage(HttpMethod.Get, server.Address + $"/users/{uid}.json");
        req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", await auth.GetIdTokenAsync());
        using var res = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);

        var writes = new List<Task>();
        // Stops at the first drop; 300 writes of 60,000 characters, about 18 million in all, are
        // the most it tries. The notes go round twenty places, which keeps the node from growing
        // with each write, while the appended i makes each value new: i = 20 writes note0 again
        // with a different ending.
        for (int i = 0; i < 300 && server.App.Streams.Dropped == 0; i++)
        {
            var w = db.UpdateAsync(new Dictionary<string, object> { [$"/users/{uid}/note{i % 20}"] = big + i });
            // Racing the write against a delay turns a blocked write into a failure with a
            // message; awaiting it afterwards brings out an exception of the write itself.
            Assert.True(await Task.WhenAny(w, Task.Delay(Bound)) == w, "a write waited for a stalled stream");
            await w;
        }
        // The drop may be counted a little after the last write returns, so it is polled for
        // before the exact count is checked.
        var until = DateTime.UtcNow + Bound;
        while (server.App.Streams.Dropped == 0 && DateTime.UtcNow < until) await Task.Delay(20);
        Assert.Equal(1, server.App.Streams.Dropped);
        until = DateTime.UtcNow + Bound;
        while (server.App.Streams.Open > 0 && DateTime.UtcNow < until) await Task.Delay(20);
        // The client still holds its response here, so the count can only reach zero by the server
        // ending the stream on its side.
        Assert.Equal(0, server.App.Streams.Open);
        http.Dispose();
    }

    [Theory]
    [MemberData(nameof(TestServer.Storages), MemberType = typeof(TestServer))]
    public async Task The_apps_store_watches_through_the_stream_every_change_in_order_and_stops_when_disposed(string storage)
    {
        await using var server = await TestServer.StartAsync(storage);
        var (mine, _, _) = await server.SignUpAsync();
        var (theirs, _, them) = await server.SignUpAsync();
        var told = new BlockingCollection<TreeChange>();
        // The callback runs outside the test's own flow, so it only adds to a thread-safe queue,
        // and assertions are made where Next takes from it.
        var watch = mine.Watch($"users/{them}/count", told.Add);
        TreeChange Next()
        {
            Assert.True(told.TryTake(out var c, Bound), "no change was told");
            return c;
        }
        // The first thing told is the node as it stands, here one that does not exist yet. Taking
        // it leaves only the counts written below.
        Assert.False(Next().Node.Exists);
        const int n = 15;
        for (int i = 1; i <= n; i++) await theirs.UpdateAsync(new Dictionary<string, object> { [$"/users/{them}/count"] = i });
        // Several writes may arrive as one change, so 1, 4, 15 is as good as all fifteen numbers.
        // The last value must come, which is what ends the loop.
        var seen = new List<int>();
        while (seen.Count == 0 || seen[^1] != n) seen.Add(int.Parse(Next().Node.ValueText));
        // changes may be told together, never out of order nor twice
        Assert.Equal(seen.Order(), seen);
        // Sorting alone would let a repeat pass: 3, 3, 15 is in order but told twice.
        Assert.Equal(seen.Distinct().Count(), seen.Count);

        // a patch is laid into the node the store holds
        var whole = new BlockingCollection<TreeChange>();
        var node = mine.Watch($"users/{them}", whole.Add);
        // The starting node is taken first, so that the next change is the write of two places.
        Assert.True(whole.TryTake(out _, Bound));
        await theirs.UpdateAsync(new Dictionary<string, object> { [$"/users/{them}/count"] = 100, [$"/users/{them}/info/name"] = "다" });
        Assert.True(whole.TryTake(out var patched, Bound));
        Assert.Equal(["count", "info/name"], patched.Places!.Order());
        // Compared with a fresh read through the other user's store, which shows that the places
        // were merged and nothing beside them was lost.
        Assert.Equal((await theirs.GetAsync($"users/{them}")).ToJson(), patched.Node.ToJson());
        node.Dispose();
        // The watch of count also heard the write of 100. It is drained until 300 ms pass in
        // silence, or the leftover would fail the last check of this test.
        while (told.TryTake(out _, TimeSpan.FromMilliseconds(300))) { }

        watch.Dispose();
        var until = DateTime.UtcNow + Bound;
        while (server.App.Streams.Open > 0 && DateTime.UtcNow < until) await Task.Delay(20);
        // Writing only after the server has let go of both streams means that a late 99 could not
        // be blamed on a stream still closing.
        Assert.Equal(0, server.App.Streams.Open);
        await theirs.UpdateAsync(new Dictionary<string, object> { [$"/users/{them}/count"] = 99 });
        Assert.False(told.TryTake(out _, TimeSpan.FromMilliseconds(300)));
    }

    [Theory]
    [MemberData(nameof(TestServer.Storages), MemberType = typeof(TestServer))]
    public async Task A_stream_follows_what_a_data_command_and_another_writer_of_the_storage_write_beside_the_server(string storage)
    {
        await using var server = await TestServer.StartAsync(storage, configure: s => s.StreamOthersMilliseconds = 50);
        // Changes made beside the server reach it through this listener on PostgreSQL, so it must
        // be up before the data command writes. The other storages go on without the wait.
        if (storage == "postgres") await server.App.Changes!.Listening.WaitAsync(Bound);
        var (db, auth, uid) = await server.SignUpAsync();
        var token = await auth.GetIdTokenAsync();

        // the server's data command replaces the park book while a stream follows it
        // (a PostgreSQL cluster keeps what earlier runs imported: the park is new to this run)
        var park = "새 야구장 " + Guid.NewGuid().ToString("N")[..8];
        using var parks = await Events.OpenAsync(server.Address, "/Park.json", token);
        // Proves the park is absent at the start, so finding its name later can only come from the
        // import.
        Assert.DoesNotContain(park, Put(parks.Next()).Data);
        var book = Path.Combine(server.Settings.StateDir, "parks.json");
        File.WriteAllText(book, "{\"서울특별시\": {\"강동구\": {\"" + park + "\": \"서울특별시 강동구 천호대로 1000\"}}}");
        var output = new StringWriter();
        try
        {
            // The command runs in this process but is given only the settings, not the running
            // server, so the stream has to learn of its write from the storage. Zero means that
            // the import succeeded.
            Assert.Equal(0, ServerCommands.Db(server.Settings, ["import-parks", book], output, output));
            Assert.Contains(park, Put(parks.NextBut("keep-alive")).Data);
        }
        finally
        {
            // the other tests on the shared cluster find the shipped book again
            await server.App.Store.CommitAsync(new TreeCommit([], Dugout.Data.ParkBook.Shipped.ToUpdate(), null, ["/Park"]));
        }
        // What follows opens the storage file a second time and reads its change counter, which
        // only the SQLite storage has.
        if (storage != "sqlite") return;

        // another process's store on the file
        using var count = await Events.OpenAsync(server.Address, $"/users/{uid}/count.json", token);
        Assert.Equal("null", Put(count.Next()).Data);
        using (var other = SqliteTreeDatabase.Open(server.Settings.SqliteFile))
            await other.UpdateAsync(new Dictionary<string, object> { [$"/users/{uid}/count"] = 7 });
        Assert.Equal("7", Put(count.NextBut("keep-alive")).Data);

        // the server's own writes are told once, by the server, and leave the count of others' writes alone
        var file = (SqliteTreeDatabase)((ServerTreeStore)server.App.Store).Reads;
        // Taken before the server's own write and compared after it. Were that write counted among
        // the others', the next look at the counts would take it for a foreign change and tell the
        // stream again.
        var others = file.OthersChangeCount($"users/{uid}");
        await db.UpdateAsync(new Dictionary<string, object> { [$"/users/{uid}/count"] = 8 });
        Assert.Equal("8", Put(count.NextBut("keep-alive")).Data);
        Assert.Equal(others, file.OthersChangeCount($"users/{uid}"));
    }

    [Platform.Store.PostgresFact]
    public async Task A_stream_on_one_server_follows_writes_made_through_another_on_the_same_PostgreSQL()
    {
        await using var a = await TestServer.StartAsync("postgres");
        await using var b = await TestServer.StartAsync("postgres");
        // Both servers must be listening before anything is written, since a notification sent
        // earlier would not be delivered to them.
        await a.App.Changes!.Listening.WaitAsync(Bound);
        await b.App.Changes!.Listening.WaitAsync(Bound);
        var (_, readerAuth, _) = await a.SignUpAsync();
        var (writer, _, them) = await b.SignUpAsync();

        using var events = await Events.OpenAsync(a.Address, $"/users/{them}/count.json", await readerAuth.GetIdTokenAsync());
        Assert.Equal("null", Put(events.Next()).Data);
        for (int i = 1; i <= 5; i++) await writer.UpdateAsync(new Dictionary<string, object> { [$"/users/{them}/count"] = i });
        var seen = new List<int>();
        while (seen.Count == 0 || seen[^1] != 5) seen.Add(int.Parse(Put(events.NextBut("keep-alive")).Data));
        // Changes may be merged, so 1, 3, 5 passes; going back or repeating a number does not.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(seen.Distinct().Count(), seen.Count);
    }
    /// <summary>A match posted through <paramref name="db"/> as the app posts one (its host's profile written first); its code.</summary>
    static async Task<string> PostAsync(TestServer server, ITreeDatabase db, string uid)
    {
        // a code is its time and its host's id; each post of a test takes the next minute
        var code = $"2030-03-01PM 07:{Interlocked.Increment(ref _posts) % 60:00}" + uid;
        // Goes through the server's own store, so that the post itself is the only write made
        // through the db a test passes in.
        await server.App.Store.UpdateAsync(new Dictionary<string, object> { [Dugout.Core.UserPaths.Information(uid, Dugout.Core.UserPaths.UserName)] = "가" });
        var posted = await Dugout.Core.Writes.PostAsync(db, uid, code, new Dictionary<string, object>
        {
            [Dugout.Core.MatchPaths.Information(code, Dugout.Core.MatchPaths.MatchPark)] = "잠실야구장",
        }, 0);
        // Checked here so that a refused post fails at once, not later as an event that never
        // came.
        Assert.Equal(Dugout.Core.PostOutcome.Posted, posted.Outcome);
        return code;
    }

    /// <summary>
    /// Shared by the tests of this class and raised with Interlocked. The minute wraps after sixty
    /// posts, so the 61st is "01" again; the user id at the end of the code still tells different
    /// hosts apart.
    /// </summary>
    static int _posts;

    /// <summary>Waits until the server holds <paramref name="streams"/> open streams: a store follows from the moment its stream is open.</summary>
    static async Task OpenedAsync(TestServer server, int streams)
    {
        // Waits for the exact number, so it serves for closing as well as opening: passing 0 waits
        // until the last stream is gone.
        var until = DateTime.UtcNow + Bound;
        while (server.App.Streams.Open != streams && DateTime.UtcNow < until) await Task.Delay(10);
        Assert.Equal(streams, server.App.Streams.Open);
    }

    /// <summary>
    /// Null stands for "anywhere": something may have changed, but which children is not known.
    /// {"keys":null} gives null and {"keys":["A1"]} gives one key. The keys are copied to an array
    /// because the document is disposed on return.
    /// </summary>
    static string[]? Keys((string Name, string Data) e)
    {
        Assert.Equal("changed", e.Name);
        using var doc = JsonDocument.Parse(e.Data);
        var keys = doc.RootElement.GetProperty("keys");
        return keys.ValueKind == JsonValueKind.Null ? null : keys.EnumerateArray().Select(k => k.GetString()!).ToArray();
    }

    [Theory]
    [MemberData(nameof(TestServer.Storages), MemberType = typeof(TestServer))]
    public async Task A_stream_of_keys_names_the_matches_posted_and_sends_no_node(string storage)
    {
        await using var server = await TestServer.StartAsync(storage, configure: s => s.StreamOthersMilliseconds = 50);
        var (db, auth, uid) = await server.SignUpAsync();
        var (other, _, them) = await server.SignUpAsync();
        // Posted before the stream opens, so that the first event can be shown not to carry
        // matches that already exist.
        var old = await PostAsync(server, other, them);

        // raw: "anywhere" first, then the keys of what was written, never the matches themselves
        using var events = await Events.OpenAsync(server.Address, "/matches.json?changes=keys", await auth.GetIdTokenAsync());
        Assert.Equal(HttpStatusCode.OK, events.Status);
        var first = events.Next();
        Assert.Null(Keys(first));
        Assert.DoesNotContain(old, first.Data);
        // A write outside matches: had it been told as a key, the first named keys below would not
        // be exactly the new code.
        await db.UpdateAsync(new Dictionary<string, object> { [$"/users/{uid}/count"] = 1 });
        var code = await PostAsync(server, other, them);
        string[]? keys;
        // the server may say "anywhere" once more as it first looks at the storage's counts
        do keys = Keys(events.NextBut("keep-alive"));
        while (keys == null);
        Assert.Equal([code], keys);

        // through the app's store
        var told = new Platform.Store.ChildrenWatchTests.Told();
        using (db.WatchChildren("matches", told.Add))
        {
            // Two, because the raw stream above is still open beside the one the store has just
            // started.
            await OpenedAsync(server, 2);
            var next = await PostAsync(server, other, them);
            Assert.Equal([next], told.UntilNamed(next));
            if (storage == "sqlite")
            {
                // another writer of the file, beside the server: its place is not known
                using (var file = SqliteTreeDatabase.Open(server.Settings.SqliteFile))
                    await file.CommitAsync(Platform.Store.ChildrenWatchTests.Post("FROMFILE" + them));
                Assert.Null(told.Until("FROMFILE" + them));
            }
        }
        var until = DateTime.UtcNow + Bound;
        while (server.App.Streams.Open > 1 && DateTime.UtcNow < until) await Task.Delay(20);
        // Disposing the watch closes only the store's stream; the raw one is still counted.
        Assert.Equal(1, server.App.Streams.Open);
    }

    [Fact]
    public async Task Another_writer_of_the_file_is_told_to_a_stream_of_keys_that_began_before_the_server_first_looked_at_its_counts()
    {
        // the first look comes a second after the stream began, after the write
        await using var server = await TestServer.StartAsync("sqlite", configure: s => s.StreamOthersMilliseconds = 1000);
        var (db, _, them) = await server.SignUpAsync();
        var told = new Platform.Store.ChildrenWatchTests.Told();
        using var watch = db.WatchChildren("matches", told.Add);
        await OpenedAsync(server, 1);
        using (var file = SqliteTreeDatabase.Open(server.Settings.SqliteFile))
            Assert.True(await file.CommitAsync(Platform.Store.ChildrenWatchTests.Post("EARLY" + them)));
        // The server learns of another writer from a count, which says that something changed but
        // not where, so the change is told as null.
        Assert.Null(told.Next());
        // a stream that begins after the others' last write is told nothing at its first look
        watch.Dispose();
        // The first stream must be gone before the second opens, or the later wait for one open
        // stream could be met by the old one.
        await OpenedAsync(server, 0);
        // Longer than the one-second interval between looks, so the write of EARLY is behind the
        // server before the next stream begins.
        await Task.Delay(1200);
        var later = new Platform.Store.ChildrenWatchTests.Told();
        using var second = db.WatchChildren("matches", later.Add);
        await OpenedAsync(server, 1);
        // Long enough to take in at least one look at the counts, so the silence shows that the
        // look found nothing new for this stream.
        Assert.True(later.Quiet(TimeSpan.FromMilliseconds(1500)));
    }

    [Fact]
    public async Task The_apps_store_says_anywhere_when_its_stream_of_keys_opens_again_and_not_when_it_first_opens()
    {
        var now = DateTime.UtcNow;
        await using var server = await TestServer.StartAsync(now: () => now, configure: s => s.StreamKeepAliveSeconds = 1);
        var (db, _, _) = await server.SignUpAsync();
        var told = new Platform.Store.ChildrenWatchTests.Told();
        using var watch = db.WatchChildren("matches", told.Add);
        await OpenedAsync(server, 1);
        // Nothing is told at the first opening, although the raw stream itself begins with an
        // "anywhere": the store keeps that one from its listener.
        Assert.True(told.Quiet(TimeSpan.FromMilliseconds(500)));
        // the token runs out: the stream ends, opens again with a renewed one, and what came between is not known
        now = now.AddHours(2);
        // Null, since changes made while no stream was open cannot be named; the listener has to
        // read again whatever it depends on.
        Assert.Null(told.Next());
    }

    [Platform.Store.PostgresFact]
    public async Task A_stream_of_keys_on_one_server_names_a_match_posted_through_another_on_the_same_PostgreSQL()
    {
        await using var a = await TestServer.StartAsync("postgres");
        await using var b = await TestServer.StartAsync("postgres");
        await a.App.Changes!.Listening.WaitAsync(Bound);
        await b.App.Changes!.Listening.WaitAsync(Bound);
        var (reader, _, _) = await a.SignUpAsync();
        var (writer, _, them) = await b.SignUpAsync();
        var told = new Platform.Store.ChildrenWatchTests.Told();
        using var watch = reader.WatchChildren("matches", told.Add);
        // Only server a holds a stream; the match is then posted through b, so a can name it only
        // from what PostgreSQL passes on.
        await OpenedAsync(a, 1);
        var code = await PostAsync(b, writer, them);
        Assert.Equal([code], told.UntilNamed(code));
    }
}
