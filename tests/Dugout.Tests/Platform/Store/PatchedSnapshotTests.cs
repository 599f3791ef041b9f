/*
 * Tests a pair of SQLite stores on one file, where the batches of the writing store refresh the
 * snapshots kept by the reading one. A typical test reads a node so that it is kept, writes
 * through the pair or through a third store that plays another process, then reads again. The
 * first class compares the content with a fresh read and uses object identity to tell a kept
 * snapshot from a rebuilt one. The second watches the file's commit counter and the TrustedReads
 * count to see which way a read was answered. The read before the write matters: without it there
 * is no kept snapshot to bring up to date.
 */
using Dugout.Platform.Store;

namespace Dugout.Tests.Platform.Store;

/// <summary>
/// The server's two stores on one file: the batches of the writing one bring the reading one's kept
/// snapshots up to date. What a read answers then must be what a fresh read of the file shows.
/// </summary>
public sealed class PatchedSnapshotTests
{
    /// <summary>
    /// Keys are compared ordinally, and naming one path twice throws, so a test can't silently lose
    /// an entry.
    /// </summary>
    static Dictionary<string, object> U(params (string Path, object Value)[] entries) => entries.ToDictionary(e => e.Path, e => e.Value, StringComparer.Ordinal);

    sealed class Server : IDisposable
    {
        public readonly SqliteTreeDatabase Reads, Writes;
        readonly string _file;

        public Server(TempFolder tmp)
        {
            _file = tmp.File("t.db");
            // Room for 64 nodes, the number that the test of the cache's room fills exactly;
            // change the two together.
            Reads = SqliteTreeDatabase.Open(_file, cacheCapacity: 64);
            Reads.KeptReadsInline = true;
            Writes = SqliteTreeDatabase.Open(_file, groupCommit: true);
            Writes.MarksForServer = false;
            // This link makes the batches of Writes refresh what Reads keeps. Without it the two
            // would share only the file.
            Writes.KeptUpToDate = Reads;
        }

        /// <summary>The node as a store that keeps nothing yet reads it from the file.</summary>
        public async Task<string> FreshAsync(string path)
        {
            using var fresh = SqliteTreeDatabase.Open(_file);
            return (await fresh.GetAsync(path)).ToJson();
        }

        /// <summary>
        /// The writer goes first, because it holds a reference to the reader.
        /// </summary>
        public void Dispose()
        {
            Writes.Dispose();
            Reads.Dispose();
        }
    }

    /// <summary>
    /// The node the tests keep. It sits deep enough for a write to land inside it, beside it under
    /// the same player, or above it.
    /// </summary>
    const string Kept = "users/a/UserInformation";

    /// <summary>
    /// Gives the kept node a number, a text and a node of its own, so that edits can change a
    /// leaf's type, add to a number or empty a node. The entries outside it must not show up in its
    /// snapshot.
    /// </summary>
    static readonly Dictionary<string, object> Start = U(
        ("/users/a/UserInformation/UserSkill", 3.0),
        ("/users/a/UserInformation/UserName", "김민준"),
        ("/users/a/UserInformation/Addr/city", "서울"),
        ("/users/a/UserInformation/Addr/gu", "강남구"),
        ("/users/a/UserMatches/UserScrapMatches/m1", "True"),
        ("/users/b/UserInformation/UserName", "이서연"));

    /// <summary>
    /// Each commit has no conditions, so it is never refused; after the updates come the additions
    /// and then the removals. No expected result is written down, since the file is the judge: the
    /// addition, for one, turns the skill of 3 into 5 in both places.
    /// </summary>
    public static TheoryData<string, TreeCommit> Edits => new()
    {
        { "a leaf written again, text for a number", new TreeCommit([], U(("/users/a/UserInformation/UserSkill", "높음")), null, null) },
        { "new leaves in key order", new TreeCommit([], U(("/users/a/UserInformation/Beta", "x"), ("/users/a/UserInformation/UserZ", 1.5), ("/users/a/UserInformation/가", "y")), null, null) },
        { "a leaf over a node", new TreeCommit([], U(("/users/a/UserInformation/Addr", "서울 강남구")), null, null) },
        { "a node under a leaf", new TreeCommit([], U(("/users/a/UserInformation/UserSkill/deeper", "1")), null, null) },
        { "removals that empty a node", new TreeCommit([], U(), null, ["/users/a/UserInformation/Addr/city", "/users/a/UserInformation/Addr/gu"]) },
        { "a removal and a write in one", new TreeCommit([], U(("/users/a/UserInformation/Addr/dong", "역삼동")), null, ["/users/a/UserInformation/Addr"]) },
        { "the node itself replaced by a leaf", new TreeCommit([], U(("/users/a/UserInformation", "none")), null, null) },
        { "an ancestor removed", new TreeCommit([], U(), null, ["/users/a"]) },
        { "an addition", new TreeCommit([], U(), new Dictionary<string, double> { ["/users/a/UserInformation/UserSkill"] = 2 }, null) },
        { "every leaf removed", new TreeCommit([], U(), null, ["/users/a/UserInformation/UserSkill", "/users/a/UserInformation/UserName", "/users/a/UserInformation/Addr"]) },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public async Task A_kept_node_a_batch_changed_reads_as_the_file_holds_it(string name, TreeCommit commit)
    {
        using var tmp = new TempFolder();
        using var server = new Server(tmp);
        await server.Writes.UpdateAsync(Start);
        // Puts the node among the kept ones. Without this read the later one would go to the file,
        // and the comparison would prove nothing.
        await server.Reads.GetAsync(Kept);

        Assert.True(await server.Writes.CommitAsync(commit), name);

        // Compared as JSON, so keys, values and their order all count, not just the leaf that was
        // edited.
        Assert.Equal(await server.FreshAsync(Kept), (await server.Reads.GetAsync(Kept)).ToJson());
        // and a node under it, answered from it
        Assert.Equal(await server.FreshAsync(Kept + "/Addr"), (await server.Reads.GetAsync(Kept + "/Addr")).ToJson());
    }

    [Fact]
    public async Task A_node_the_batch_left_alone_keeps_its_snapshot_and_one_it_changed_is_not_read_again()
    {
        using var tmp = new TempFolder();
        using var server = new Server(tmp);
        await server.Writes.UpdateAsync(Start);
        var before = await server.Reads.GetAsync(Kept);

        // under the same player, beside the kept node
        await server.Writes.UpdateAsync(U(("/users/a/UserMatches/UserScrapMatches/m2", "True")));
        // The same object, not merely an equal one: the write to a sibling neither changed nor
        // rebuilt the snapshot.
        Assert.Same(before, await server.Reads.GetAsync(Kept));

        await server.Writes.UpdateAsync(U(("/users/a/UserInformation/UserSkill", 4.0)));
        var patched = await server.Reads.GetAsync(Kept);
        Assert.Equal("4", patched.Child("UserSkill").ValueText);
        // Two reads after the batch give one object, so the second was answered from what is kept.
        Assert.Same(patched, await server.Reads.GetAsync(Kept));
    }

    [Fact]
    public async Task A_write_of_another_process_before_the_batch_is_still_seen_with_the_batch()
    {
        using var tmp = new TempFolder();
        using var server = new Server(tmp);
        await server.Writes.UpdateAsync(Start);
        await server.Reads.GetAsync(Kept);
        // This store is not linked to the reader, so nothing tells the reader of the new name.
        // Closing it here makes sure that its write is in the file before the batch begins.
        using (var other = SqliteTreeDatabase.Open(server.Reads.File))
            await other.UpdateAsync(U(("/users/a/UserInformation/UserName", "다른 이름")));

        // Touches the skill only. Applying just this change to the old snapshot would give the
        // right skill with the old name, which is why both are checked below.
        await server.Writes.UpdateAsync(U(("/users/a/UserInformation/UserSkill", 5.0)));

        var read = await server.Reads.GetAsync(Kept);
        Assert.Equal("다른 이름", read.Child("UserName").ValueText);
        Assert.Equal("5", read.Child("UserSkill").ValueText);
        Assert.Equal(await server.FreshAsync(Kept), read.ToJson());
    }

    [Fact]
    public async Task A_write_that_failed_part_way_leaves_the_kept_node_as_it_was()
    {
        using var tmp = new TempFolder();
        using var server = new Server(tmp);
        await server.Writes.UpdateAsync(Start);
        await server.Reads.GetAsync(Kept);

        // the removal runs, then the addition to a text fails: the write is rolled back whole
        await Assert.ThrowsAsync<TreeDatabaseException>(() => server.Writes.CommitAsync(new TreeCommit([], U(),
            new Dictionary<string, double> { ["/users/a/UserInformation/UserName"] = 1 }, ["/users/a/UserInformation/UserSkill"])));
        // a later batch brings the kept node up to date again
        await server.Writes.UpdateAsync(U(("/users/a/UserInformation/Addr/gu", "서초구")));

        var read = await server.Reads.GetAsync(Kept);
        // The skill was removed inside the failed write. Seeing 3 here shows that the removal
        // didn't reach the kept node ahead of the rollback.
        Assert.Equal("3", read.Child("UserSkill").ValueText);
        Assert.Equal(await server.FreshAsync(Kept), read.ToJson());
    }

    [Fact]
    public async Task Kept_nodes_a_batch_lets_go_leave_their_room_in_the_cache()
    {
        using var tmp = new TempFolder();
        using var server = new Server(tmp);
        static string P(int i) => $"users/u{i}/UserInformation";
        await server.Writes.UpdateAsync(Enumerable.Range(0, 64).ToDictionary(i => $"/users/u{i}/UserInformation/UserName", i => (object)$"선수{i}"));
        // Fills the cache to its last place, so any room wrongly counted as taken later on would
        // push a node out.
        foreach (var i in Enumerable.Range(0, 64)) await server.Reads.GetAsync(P(i));
        // another process's write first, so the server's batch finds each kept node behind and lets it go
        using (var other = SqliteTreeDatabase.Open(server.Reads.File))
            await other.UpdateAsync(Enumerable.Range(0, 64).ToDictionary(i => $"/users/u{i}/note", i => (object)"다른"));
        // Each write is awaited before the next is sent, so the nodes are dealt with one after
        // another and not in one large batch.
        foreach (var i in Enumerable.Range(0, 64)) await server.Writes.UpdateAsync(U(($"/users/u{i}/UserInformation/UserSkill", 2.0)));

        // all 64 fit again, none pushed out by room the ones let go still seemed to take
        var again = new List<DataSnapshot>();
        foreach (var i in Enumerable.Range(0, 64)) again.Add(await server.Reads.GetAsync(P(i)));
        // A second pass, and not a check right after each read, because a node may be pushed out
        // by one read later in the first pass. If that happened, this read would build a new
        // object and Assert.Same would fail.
        foreach (var i in Enumerable.Range(0, 64)) Assert.Same(again[i], await server.Reads.GetAsync(P(i)));
        Assert.Equal("2", again[5].Child("UserSkill").ValueText);
    }
}

/// <summary>
/// The server's reads skip the change counts while the file's commit counter shows only the batches
/// that brought them up to date; any other commit (another process, a failed batch) sends them back to the counts.
/// </summary>
public sealed class TrustedReadTests
{
    static Dictionary<string, object> U(params (string Path, object Value)[] entries) => entries.ToDictionary(e => e.Path, e => e.Value, StringComparer.Ordinal);

    const string Kept = "users/a/UserInformation";

    /// <summary>
    /// The counter is what lets reads skip the change counts, so it has to move with each commit
    /// and with nothing else.
    /// </summary>
    [Fact]
    public async Task Each_committed_write_raises_the_commit_counter_by_one_and_a_rolled_back_one_not_at_all()
    {
        using var tmp = new TempFolder();
        var file = tmp.File("t.db");
        using var store = SqliteTreeDatabase.Open(file);
        await store.UpdateAsync(U(("/users/a/x", "1"), ("/users/a/t", "글")));
        using var counter = new SqliteCommitCounter(file, store.Connect);
        var start = counter.Read();
        // Needed for the comparisons below: null plus a number is null, so a counter that can't be
        // read would equal itself and let them pass.
        Assert.NotNull(start);
        // The first round writes the "1" that is already stored, so a commit that changes no value
        // must raise the counter too.
        for (uint i = 1; i <= 5; i++)
        {
            await store.UpdateAsync(U(("/users/a/x", i.ToString())));
            Assert.Equal(start + i, counter.Read());
        }
        // the removal runs, then the addition to a text fails: rolled back whole
        await Assert.ThrowsAsync<TreeDatabaseException>(() => store.CommitAsync(new TreeCommit([], U(), new Dictionary<string, double> { ["/users/a/t"] = 1 }, ["/users/a/x"])));
        // Still five above the start, though the removal had already run inside the write that was
        // rolled back.
        Assert.Equal(start + 5, counter.Read());
    }

    [Fact]
    public async Task Reads_between_the_servers_own_batches_skip_the_counts_and_another_process_write_is_seen_at_once()
    {
        using var tmp = new TempFolder();
        var file = tmp.File("t.db");
        using var reads = SqliteTreeDatabase.Open(file, cacheCapacity: 64);
        reads.KeptReadsInline = true;
        using var writes = SqliteTreeDatabase.Open(file, groupCommit: true);
        writes.MarksForServer = false;
        writes.KeptUpToDate = reads;
        await writes.UpdateAsync(U(("/users/a/UserInformation/UserSkill", 3.0), ("/users/b/UserInformation/UserSkill", 1.0)));
        // Both nodes have to be kept before the loop, since only a kept snapshot can be trusted.
        await reads.GetAsync(Kept);
        await reads.GetAsync("users/b/UserInformation");

        for (int i = 0; i < 5; i++)
        {
            await writes.UpdateAsync(U(("/users/a/UserInformation/UserSkill", (double)i)));
            var before = reads.TrustedReads;
            Assert.Equal(i.ToString(), (await reads.GetAsync(Kept)).Child("UserSkill").ValueText);
            Assert.Equal("1", (await reads.GetAsync("users/b/UserInformation")).Child("UserSkill").ValueText);
            // Exactly two more: the node the batch changed and the one it left alone were both
            // answered without the counts.
            Assert.Equal(before + 2, reads.TrustedReads);
        }

        // another process: the next read sees its write, with no batch of the server between
        using (var other = SqliteTreeDatabase.Open(file))
            await other.UpdateAsync(U(("/users/b/UserInformation/UserSkill", 2.0), ("/users/a/UserInformation/UserName", "다른")));
        var trusted = reads.TrustedReads;
        Assert.Equal("2", (await reads.GetAsync("users/b/UserInformation")).Child("UserSkill").ValueText);
        Assert.Equal("다른", (await reads.GetAsync(Kept)).Child("UserName").ValueText);
        // Both reads gave the new values and neither was counted as trusted, so the foreign commit
        // sent them back to the change counts.
        Assert.Equal(trusted, reads.TrustedReads);

        // once looked at again, the nodes are trusted again, through the server's next batches
        await writes.UpdateAsync(U(("/users/a/UserInformation/UserSkill", 7.0)));
        await reads.GetAsync("users/b/UserInformation");
        // Counted only from here, so the read just above, which may still have gone through the
        // counts, has no part in the result.
        trusted = reads.TrustedReads;
        Assert.Equal("7", (await reads.GetAsync(Kept)).Child("UserSkill").ValueText);
        Assert.Equal("2", (await reads.GetAsync("users/b/UserInformation")).Child("UserSkill").ValueText);
        Assert.True(reads.TrustedReads > trusted);
    }

    [Fact]
    public async Task Reads_racing_the_batches_answer_what_the_file_holds()
    {
        using var tmp = new TempFolder();
        var file = tmp.File("t.db");
        // Room for eight nodes while only four are read, so none is pushed out and the race is
        // about freshness alone.
        using var reads = SqliteTreeDatabase.Open(file, cacheCapacity: 8);
        reads.KeptReadsInline = true;
        using var writes = SqliteTreeDatabase.Open(file, groupCommit: true);
        writes.MarksForServer = false;
        writes.KeptUpToDate = reads;
        using var other = SqliteTreeDatabase.Open(file);
        static string P(int u) => $"users/u{u}/UserInformation";
        // Each number starts at 0, so a reader that comes before the first write still finds a
        // value to cast.
        await writes.UpdateAsync(Enumerable.Range(0, 4).ToDictionary(u => "/" + P(u) + "/n", _ => (object)0.0));

        // each writer raises its own player's number; every read must see at least what was answered before it began
        var answered = new long[4];
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        var writers = Enumerable.Range(0, 4).Select(u => Task.Run(async () =>
        {
            for (long n = 1; !stop.IsCancellationRequested; n++)
            {
                // one player in four is written by another process
                if (u == 3) await other.UpdateAsync(U(("/" + P(u) + "/n", (double)n)));
                else await writes.UpdateAsync(U(("/" + P(u) + "/n", (double)n)));
                // Published only after the store has answered, so the number never runs ahead of
                // what is committed. Each slot has a single writer.
                Volatile.Write(ref answered[u], n);
            }
        })).ToArray();
        var readers = Enumerable.Range(0, 4).Select(r => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
                for (int u = 0; u < 4; u++)
                {
                    // Taken before the read begins. With a floor of 7, an answer of 7 or 9 is
                    // right and 6 is stale. Taken afterwards, a write that ended during the read
                    // could make a correct answer look old.
                    var floor = Volatile.Read(ref answered[u]);
                    var got = (double)(await reads.GetAsync(P(u))).Child("n").Value!;
                    Assert.True(got >= floor, $"player {u}: read {got} after {floor} was answered");
                }
        })).ToArray();
        // Rethrows a failed assertion from a reader, which would otherwise stay unseen in its
        // task.
        await Task.WhenAll(writers.Concat(readers));
        // Guards against an empty success: had each read gone through the counts, the shortcut
        // under test would never have been raced.
        Assert.True(reads.TrustedReads > 0);
    }
}
