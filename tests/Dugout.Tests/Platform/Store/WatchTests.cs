/*
 * Runs the same watch scenarios against the in-memory and SQLite stores, and drives TreeWatchers
 * directly where a test must control when a read starts, finishes or fails. A listener passed to a
 * watch feeds a Told queue, and the test thread takes changes from it with a time limit, so
 * delivery on another thread still gives a definite pass or failure. The first telling after a
 * watch is added is the node's present state, so tests take or clear it before looking at changes.
 * Stores and watches are registered through Keep, and Dispose closes them after each test case.
 * The last tests cover which watches a write reaches and how a subtree is replaced.
 */
using System.Collections.Concurrent;
using Dugout.Platform.Store;

namespace Dugout.Tests.Platform.Store;

/// <summary>Watches of a node over each store: what they are told, in what order, and when they stop.</summary>
public sealed class WatchTests : IDisposable
{
    readonly TempFolder _temp = new();
    readonly List<IDisposable> _open = new();

    public void Dispose()
    {
        // Goes backwards so that a watch is disposed before the store it was opened on. The temp
        // folder goes last because the SQLite files lie in it.
        for (int i = _open.Count - 1; i >= 0; i--) _open[i].Dispose();
        _temp.Dispose();
    }

    public static TheoryData<string> Stores => new() { "memory", "sqlite", "sqlite-grouped", "opening" };

    /// <summary>
    /// Registers the object for disposal at the end of the test and hands it back, so it can wrap
    /// an expression in place. Registration order matters: whatever depends on another object must
    /// be kept after it.
    /// </summary>
    T Keep<T>(T d) where T : IDisposable
    {
        _open.Add(d);
        return d;
    }

    ITreeDatabase Open(string kind) => kind switch
    {
        "memory" => Keep(new InMemoryTreeDatabase()),
        "sqlite" => Keep(SqliteTreeDatabase.Open(_temp.File("tree.db"))),
        "sqlite-grouped" => Keep(SqliteTreeDatabase.Open(_temp.File("tree.db"), groupCommit: true)),
        "opening" => Keep(new OpeningTreeDatabase("file", () => SqliteTreeDatabase.Open(_temp.File("tree.db")))),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>What one watch was told, waited for with a bound.</summary>
    sealed class Told
    {
        /// <summary>
        /// Listeners may be called on a thread other than the test's, so changes cross over through
        /// a blocking queue. All is filled only by the reader in Next, and so holds changes in the
        /// order they were taken.
        /// </summary>
        readonly BlockingCollection<TreeChange> _changes = new();
        public readonly List<TreeChange> All = new();
        public void Add(TreeChange c) => _changes.Add(c);

        public TreeChange Next()
        {
            Assert.True(_changes.TryTake(out var c, TimeSpan.FromSeconds(10)), "no change was told within 10 s");
            All.Add(c!);
            return c!;
        }

        /// <summary>Takes changes until one satisfies <paramref name="done"/>.</summary>
        public TreeChange Until(Func<TreeChange, bool> done)
        {
            while (true)
            {
                var c = Next();
                if (done(c)) return c;
            }
        }

        /// <summary>
        /// True only when the whole wait passes with nothing told. A change that does arrive is
        /// taken off the queue and is not added to All.
        /// </summary>
        public bool Quiet(TimeSpan wait) => !_changes.TryTake(out _, wait);
    }

    Told Watch(ITreeDatabase db, string path)
    {
        var told = new Told();
        Keep(db.Watch(path, told.Add));
        return told;
    }

    static Dictionary<string, object> U(string path, object value) => new() { [path] = value };

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_watch_is_told_the_node_then_every_change_in_order(string kind)
    {
        var db = Open(kind);
        var told = Watch(db, "matches/M1/count");
        // Nothing has been written yet, so the opening telling is of an absent node. Taking it
        // here puts it first in All, where Skip(1) later drops it, since it has no number to
        // parse.
        Assert.False(told.Next().Node.Exists);
        const int n = 40;
        for (int i = 1; i <= n; i++) await db.UpdateAsync(U("/matches/M1/count", i));
        var last = told.Until(c => c.Node.ValueText == n.ToString());
        // changes that came faster than they were read may be told as one, but never out of order
        var seen = told.All.Skip(1).Select(c => int.Parse(c.Node.ValueText)).ToList();
        // Sorted equal to unsorted proves the order, and the distinct count proves no value was
        // told twice. Gaps are allowed: 1, 2, 7, 40 would pass for a file store, while the memory
        // store must tell all of 1 to 40.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(seen.Distinct().Count(), seen.Count);
        if (kind == "memory") Assert.Equal(Enumerable.Range(1, n), seen);
        Assert.Equal("", last.Path);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_change_is_told_with_its_place_below_the_node_and_writes_elsewhere_are_not_told(string kind)
    {
        var db = Open(kind);
        await db.UpdateAsync(U("/matches/M1/MatchInformation/matchFee", "5000"));
        var told = Watch(db, "/matches/M1");
        Assert.Equal("5000", told.Next().Node.Child("MatchInformation/matchFee").ValueText);

        // These two writes come before the one inside M1, so if either were told, the next change
        // taken would lack playerList/3 and the test would fail.
        await db.UpdateAsync(U("/matches/M2/MatchInformation/matchFee", "1"));
        await db.UpdateAsync(U("/users/U1/name", "other"));
        await db.UpdateAsync(U("/matches/M1/playerList/3", "U1"));
        var c = told.Next();
        // a store that knows where its writes went says so; the file's counts tell only that the node changed
        Assert.Equal(kind == "memory" ? "playerList/3" : "", c.Path);
        Assert.Equal("U1", c.Node.Child("playerList/3").ValueText);
        Assert.Equal("5000", c.Node.Child("MatchInformation/matchFee").ValueText);

        // a removal above the node is told as the node gone
        await db.RemoveAsync("/matches");
        var gone = told.Next();
        Assert.False(gone.Node.Exists);
        Assert.Equal("", gone.Path);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_disposed_watch_is_told_nothing_more_and_a_failing_listener_harms_no_other(string kind)
    {
        var db = Open(kind);
        var stopped = new Told();
        var watch = db.Watch("matches/M1", stopped.Add);
        // Drains the opening telling, so anything found later by Quiet must have come after the
        // disposal.
        stopped.Next();
        // This listener throws on every telling, the opening one included, and it is added before
        // the live watch on the same node, so the live watch has to work beside a listener that
        // has already failed.
        var throwing = Keep(db.Watch("matches/M1", _ => throw new InvalidOperationException("listener fault")));
        watch.Dispose();

        var live = Watch(db, "matches/M1");
        live.Next();
        await db.UpdateAsync(U("/matches/M1/state", "open"));
        // Waits for an existing node because a telling of the still absent one may come first.
        Assert.Equal("open", live.Until(c => c.Node.Exists).Node.Child("state").ValueText);
        await db.UpdateAsync(U("/matches/M1/state", "full"));
        Assert.Equal("full", live.Until(c => c.Node.Child("state").ValueText == "full").Node.Child("state").ValueText);
        Assert.True(stopped.Quiet(TimeSpan.FromMilliseconds(300)));
        // the store still works after a listener threw
        Assert.Equal("full", (await db.GetAsync("matches/M1/state")).ValueText);
        throwing.Dispose();
    }

    [Fact]
    public async Task Closing_the_store_under_a_read_reports_nothing_while_a_real_read_failure_is_still_reported()
    {
        var gate = new TaskCompletionSource();
        var started = new SemaphoreSlim(0);
        var answered = new SemaphoreSlim(0);
        bool storeClosed = false;
        // Reads gate and storeClosed when it runs, not when it is created, so the test steers
        // later reads by reassigning them. It signals started on entry and answered on the way
        // out, before the watcher has handled the exception; that is why the test still has to
        // wait after answered.
        var watchers = new TreeWatchers(async p =>
        {
            started.Release();
            try
            {
                await gate.Task;
                throw storeClosed ? new ObjectDisposedException("the store") : new TreeDatabaseException("the file is busy");
            }
            finally { answered.Release(); }
        });
        var log = new List<string>();
        Dugout.Platform.Log.Capture = log;
        try
        {
            // Locks the list because lines may be added from another thread while it is searched.
            bool Reported() { lock (log) return log.Any(l => l.Contains("watch of /users/u1: the read failed")); }
            gate.SetResult();
            using var watch = watchers.Add("users/u1", _ => { });
            Assert.True(await started.WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.True(await answered.WaitAsync(TimeSpan.FromSeconds(10)));
            // Polls for up to about two seconds, since the report is logged some time after the
            // read has answered.
            for (int i = 0; i < 200 && !Reported(); i++) await Task.Delay(10);
            Assert.True(Reported(), "a read that failed on its own is reported");

            lock (log) log.Clear();
            // The new gate must be in place before TouchedAll, or the next read would pass through
            // the already open one and finish before the store closes.
            gate = new TaskCompletionSource();
            watchers.TouchedAll();
            // the read is under way when the store closes, and fails for the closing
            Assert.True(await started.WaitAsync(TimeSpan.FromSeconds(10)));
            // Set before the gate opens, because the waiting read chooses its exception only after
            // the gate lets it go.
            storeClosed = true;
            watchers.Close();
            gate.SetResult();
            Assert.True(await answered.WaitAsync(TimeSpan.FromSeconds(10)));
            // An absence cannot be polled for, so this gives a wrong report time to show up in the
            // log.
            await Task.Delay(200);
            Assert.False(Reported(), "the closing store's failed read is not reported");

            // nothing reads after the close, not even a watch added then
            var late = new Told();
            using var after = watchers.Add("users/u2", late.Add);
            watchers.TouchedAll();
            Assert.True(late.Quiet(TimeSpan.FromMilliseconds(200)));
            // Each read releases one permit, and the test has waited for each expected one, so
            // zero left over means no read began after the close.
            Assert.Equal(0, started.CurrentCount);
        }
        finally { Dugout.Platform.Log.Capture = null; }
    }

    [Fact]
    public async Task Another_copy_on_the_same_file_is_seen_by_the_change_counts()
    {
        // Two separate stores on one file: the watch hangs on the first and the writes go through
        // the second, so the first can learn of them only from the file.
        var mine = Keep(SqliteTreeDatabase.Open(_temp.File("shared.db")));
        var theirs = Keep(SqliteTreeDatabase.Open(_temp.File("shared.db")));
        var told = Watch(mine, "matches/M1");
        told.Next();
        await theirs.UpdateAsync(U("/matches/M1/playerList/1", "B"));
        var c = told.Until(x => x.Node.Exists);
        Assert.Equal("B", c.Node.Child("playerList/1").ValueText);
        // the other copy's write elsewhere moves no count this watch looks at
        await theirs.UpdateAsync(U("/users/B/name", "비"));
        await theirs.UpdateAsync(U("/matches/M1/playerList/2", "C"));
        Assert.Equal("C", told.Next().Node.Child("playerList/2").ValueText);
    }

    [Fact]
    public async Task Writes_of_a_few_leaves_are_read_back_by_their_places_and_told_with_them_while_many_read_the_node_again()
    {
        var db = new InMemoryTreeDatabase();
        await db.UpdateAsync(new Dictionary<string, object>
        {
            ["/matches/M1/MatchInformation/matchFee"] = "5000",
            ["/matches/M1/playerList/1"] = "A",
        });
        var reads = new ConcurrentQueue<string>();
        var gate = new TaskCompletionSource();
        gate.SetResult();
        var watchers = new TreeWatchers(async p =>
        {
            // Recorded before waiting at the gate, so the test can see that a read is under way
            // while it is still held.
            reads.Enqueue(p);
            await gate.Task;
            return await db.GetAsync(p);
        });
        var told = new Told();
        using var watch = watchers.Add("matches/M1", told.Add);
        told.Next();

        // writes that come while the watch is busy reading are looked at together once it is done
        async Task WhileBusy(Dictionary<string, object> update)
        {
            // Holds the watch inside one read, makes the update, then lets go. The first write
            // changes playerList/1 only to start that read; on the first call one read has been
            // made, so it writes "A1". These watchers are not the store's own, so each write must
            // be followed by Touched by hand.
            gate = new TaskCompletionSource();
            await db.UpdateAsync(U("/matches/M1/playerList/1", "A" + reads.Count));
            watchers.Touched(TreePath.Split("/matches/M1/playerList/1"));
            while (!reads.Contains("matches/M1/playerList/1")) await Task.Delay(5);
            await db.UpdateAsync(update);
            foreach (var path in update.Keys) watchers.Touched(TreePath.Split(path));
            // Cleared while the watch is still held, so the list then shows only the reads made
            // for the update itself.
            reads.Clear();
            gate.SetResult();
        }

        // two leaves in two places: those two are read, the node is not, and they are told as one change naming both
        var two = new Dictionary<string, object> { ["/matches/M1/playerList/2"] = "B", ["/matches/M1/MatchInformation/matchFee"] = "6000" };
        await WhileBusy(two);
        // Skips the telling caused by the write that kept the watch busy, which still carries the
        // old fee.
        var c = told.Until(x => x.Node.Child("MatchInformation/matchFee").ValueText == "6000");
        Assert.Equal(["matches/M1/MatchInformation/matchFee", "matches/M1/playerList/2"], reads.Order());
        Assert.Equal(["MatchInformation/matchFee", "playerList/2"], c.Places!.Order());
        Assert.Equal("", c.Path);
        Assert.Equal((await db.GetAsync("matches/M1")).ToJson(), c.Node.ToJson());

        // a place that reads as it was told is not told again
        watchers.Touched(TreePath.Split("/matches/M1/playerList/2"));
        Assert.True(told.Quiet(TimeSpan.FromMilliseconds(200)));

        // more places than a watch keeps apart: the whole node is read again
        var many = Enumerable.Range(0, TreeWatchers.MaxPlaces + 1).ToDictionary(i => $"/matches/M1/notes/n{i}", i => (object)i.ToString());
        await WhileBusy(many);
        var whole = told.Until(x => x.Node.Child("notes").ChildrenCount == many.Count);
        Assert.Equal(["matches/M1"], reads);
        Assert.Null(whole.Places);
        Assert.Equal((await db.GetAsync("matches/M1")).ToJson(), whole.Node.ToJson());
    }

    [Fact]
    public async Task The_counts_of_others_writes_move_with_every_writer_of_the_file_but_the_server()
    {
        var server = Keep(SqliteTreeDatabase.Open(_temp.File("served.db"), groupCommit: true));
        // With this off, the server's own writes leave the counts alone, as the first empty
        // Moved() checks; the other store keeps its default and does move them.
        server.MarksForServer = false;
        var other = Keep(SqliteTreeDatabase.Open(_temp.File("served.db")));
        string[] paths = ["users/a/x", "users/a", "users/b", "users", "matches/m", ""];
        var last = other.OthersChangeCounts(paths);
        // Compares every count with the last look, expects exactly the named paths to differ, in
        // the order of the paths array, and then makes the new counts the baseline. It also checks
        // that asking for one path agrees with asking for many.
        void Moved(params string[] expected)
        {
            var now = other.OthersChangeCounts(paths);
            Assert.Equal(expected, paths.Where(p => now[p] != last[p]));
            foreach (var p in paths) Assert.Equal(now[p], other.OthersChangeCount(p));
            last = now;
        }

        await server.UpdateAsync(U("/users/a/x", 1));
        Moved();
        await other.UpdateAsync(U("/users/a/x", 2));
        // A write moves the counts of its own place and of all places above it, up to the root "",
        // but not that of the sibling users/b.
        Moved("users/a/x", "users/a", "users", "");
        await other.UpdateAsync(U("/matches/m/state", "open"));
        Moved("matches/m", "");
        await other.RemoveAsync("/users");
        // A removal also moves the counts below it: users/b was never written, yet it lies under
        // users and so may have changed.
        Moved("users/a/x", "users/a", "users/b", "users", "");
        await other.RemoveAsync("/");
        Moved(paths);
    }

    /// <summary>
    /// Watches at a tree's many levels, each read giving a new value: what each watch is told for a
    /// write shows whether the write reached it and at which place below its node.
    /// </summary>
    sealed class Levels
    {
        /// <summary>
        /// Chosen to catch wrong matching: s1 is a text prefix of s10 but not its parent, and
        /// live/s1 occurs under both A and B.
        /// </summary>
        public static readonly string[] Paths = ["", "users", "users/A", "users/A/live", "users/A/live/s1", "users/A/live/s10", "users/B/live/s1", "matches/M1"];
        public readonly TreeWatchers Watchers;
        public readonly Dictionary<string, IDisposable> Watches = new();
        public readonly List<string> Told = new();
        int _reads;

        public Levels()
        {
            // Every read returns a new number, so no telling is held back because the value is
            // unchanged. Reads complete at once and inline is set, so Told is already filled when
            // Touched returns.
            Watchers = new TreeWatchers(path => Task.FromResult(new DataSnapshot(path.Split('/')[^1], (double)++_reads)), inline: true);
            // An entry reads "watched path>place below it", so users>A/live/s1 means the watch on
            // users was told of A/live/s1. Nothing after the > means the watched node as a whole.
            foreach (var p in Paths)
                Watches[p] = Watchers.Add(p, c => Told.Add(p + ">" + (c.Places is { } places ? string.Join(",", places) : c.Path)));
            Told.Clear();
        }

        /// <summary>
        /// The root is passed as no segments, because splitting "" would give one empty segment.
        /// Ordinal sorting makes the result fixed: "0" comes before "&gt;", so s10&gt; stands ahead
        /// of s1&gt;.
        /// </summary>
        public string Write(params string[] places)
        {
            Told.Clear();
            Watchers.Touched(places.Select(p => p.Length == 0 ? Array.Empty<string>() : p.Split('/')).ToList());
            return string.Join(" ", Told.Order(StringComparer.Ordinal));
        }
    }

    /// <summary>
    /// Watches above a write are told the place below their own node, and those at or below it are
    /// told an empty place. For users/A, the watch on users gets A, the one on users/A/live gets an
    /// empty place, and users/B/live/s1 and matches/M1 get nothing. Several places written together
    /// give one telling per watch, naming those that concern it, such as users/A/live&gt;s1,s10.
    /// </summary>
    [Theory]
    [InlineData("users/A/live/s1", ">users/A/live/s1 users/A/live/s1> users/A/live>s1 users/A>live/s1 users>A/live/s1")]
    [InlineData("users/A", ">users/A users/A/live/s10> users/A/live/s1> users/A/live> users/A> users>A")]
    [InlineData("users", ">users users/A/live/s10> users/A/live/s1> users/A/live> users/A> users/B/live/s1> users>")]
    [InlineData("", "> matches/M1> users/A/live/s10> users/A/live/s1> users/A/live> users/A> users/B/live/s1> users>")]
    [InlineData("users/A/live/s1/deeper", ">users/A/live/s1/deeper users/A/live/s1>deeper users/A/live>s1/deeper users/A>live/s1/deeper users>A/live/s1/deeper")]
    [InlineData("matches/M2/x", ">matches/M2/x")]
    [InlineData("users/A/live/s1,users/A/live/s10", ">users/A/live/s1,users/A/live/s10 users/A/live/s10> users/A/live/s1> users/A/live>s1,s10 users/A>live/s1,live/s10 users>A/live/s1,A/live/s10")]
    public void A_write_reaches_the_watches_above_at_and_below_it_and_no_other(string write, string told)
    {
        Assert.Equal(told, new Levels().Write(write.Split(',')));
    }

    [Fact]
    public void A_disposed_watch_leaves_the_others_on_its_way_and_one_watched_again_is_found()
    {
        var levels = new Levels();
        levels.Watches["users/A/live"].Dispose();
        levels.Watches["users/A/live/s1"].Dispose();
        Assert.Equal(">users/A/live/s1 users/A>live/s1 users>A/live/s1", levels.Write("users/A/live/s1"));
        // The filter drops the root's and users' own entries. What remains shows that s10 is still
        // reached although the watch between it and users/A is gone.
        Assert.Equal("users/A/live/s10> users/A>live/s10", string.Join(" ", levels.Write("users/A/live/s10").Split(' ').Where(t => t.StartsWith("users/", StringComparison.Ordinal))));
        levels.Watches["users/B/live/s1"].Dispose();
        Assert.Equal(">users/B/live/s1 users>B/live/s1", levels.Write("users/B/live/s1"));
        var again = new List<string>();
        using var watch = levels.Watchers.Add("users/B/live/s1", c => again.Add(c.Path));
        levels.Write("users/B/live/s1");
        // The first entry is the opening telling on Add, the second the write at the node itself;
        // both have an empty place.
        Assert.Equal(["", ""], again);
        // a change of unknown place under one path reaches only the watches of that path
        levels.Told.Clear();
        levels.Watchers.TouchedPath("users/A");
        Assert.Equal(["users/A>"], levels.Told);
        // Three watches were disposed and one was added again, so 8 - 3 + 1 = 6 remain.
        Assert.Equal(Levels.Paths.Length - 3 + 1, levels.Watchers.Count);
    }

    [Fact]
    public void A_bad_path_is_refused_at_once()
    {
        var db = Open("memory");
        // The dot in a.b makes the path invalid, and the exception comes out of the Watch call
        // itself rather than reaching the listener.
        Assert.Throws<TreeDatabaseException>(() => db.Watch("matches/a.b", _ => { }));
    }

    [Theory]
    [InlineData("", "a", "{\"x\":1}", "{\"a\":{\"x\":1}}")]
    [InlineData("{\"a\":1,\"c\":3}", "b", "2", "{\"a\":1,\"b\":2,\"c\":3}")]
    [InlineData("{\"a\":{\"x\":1,\"y\":2}}", "a/x", null, "{\"a\":{\"y\":2}}")]
    [InlineData("{\"a\":{\"x\":1}}", "a/x", null, "")]
    [InlineData("{\"a\":1}", "", "{\"z\":\"t\"}", "{\"z\":\"t\"}")]
    [InlineData("{\"a\":\"leaf\"}", "a/b", "1", "{\"a\":{\"b\":1}}")]
    public void A_put_at_a_place_replaces_that_subtree(string before, string path, string? data, string after)
    {
        // Null or empty JSON becomes an absent node, so a null data case is a removal. Taking a/x
        // out of {"a":{"x":1}} leaves a empty, which removes a and then the whole node, hence the
        // expected "".
        static DataSnapshot Parse(string key, string? json) => string.IsNullOrEmpty(json) ? DataSnapshot.Absent(key)
            : HttpTreeDatabase.FromJson(key, System.Text.Json.JsonDocument.Parse(json).RootElement);
        var result = TreeChange.Replace(Parse("n", before), path, Parse("x", data));
        // The result keeps the key of the node before, never the key "x" of the data put in, even
        // when the empty path replaces everything.
        Assert.Equal("n", result.Key);
        Assert.Equal(after, result.Exists ? result.ToJson() : "");
    }
}
