/*
 * Holds the tree stores to one set of rules by running the same tests against each kind. Open
 * turns a kind's name into a store and records it, along with a server if it started one, so that
 * Dispose can close them before the temporary folder is deleted. Stores shared between tests are
 * reached through a prefix, which lets a test treat its own node as an empty root. The tests cover
 * updates, refused input, claims, sums, conditional commits, repeated commits, ordering of
 * unawaited calls, seeding and replacement. The two tests of refused input run only on the
 * in-memory and SQLite stores.
 */
using Dugout.Platform.Store;

namespace Dugout.Tests.Platform.Store;

/// <summary>The rules every tree implementation keeps, run against each of them.</summary>
public sealed class TreeStoreTests : IDisposable
{
    readonly TempFolder _temp = new();
    readonly List<ITreeDatabase> _open = new();

    readonly List<Server.TestServer> _servers = new();

    /// <summary>
    /// The stores close first, while the servers that some of them talk to are still running, and
    /// the folder goes last, once the files in it are closed.
    /// </summary>
    public void Dispose()
    {
        foreach (var db in _open) db.Dispose();
        foreach (var s in _servers) s.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _temp.Dispose();
    }

    /// <summary>Every store: in memory, the embedded file, a server over HTTP on each storage, PostgreSQL when the run has one.</summary>
    public static TheoryData<string> Stores
    {
        get
        {
            var kinds = new TheoryData<string> { "memory", "sqlite", "sqlite-grouped", "server-sqlite" };
            // under CI a missing PostgreSQL fails these cases rather than leaving them out
            if (Server.TestServer.RunsPostgres) { kinds.Add("postgres"); kinds.Add("server-postgres"); }
            return kinds;
        }
    }

    /// <summary>
    /// Call it once in a test: the SQLite kinds use a fixed file name, and a server kind starts a
    /// new server on each call.
    /// </summary>
    ITreeDatabase Open(string kind)
    {
        ITreeDatabase db;
        switch (kind)
        {
            case "memory": db = new InMemoryTreeDatabase(); break;
            case "sqlite": db = SqliteTreeDatabase.Open(_temp.File("tree.db")); break;
            // The same store with group commit switched on, so the tests on order and on racing
            // writes cover both modes.
            case "sqlite-grouped": db = SqliteTreeDatabase.Open(_temp.File("tree.db"), groupCommit: true); break;
            case "postgres":
                // one shared database: each test works under a prefix of its own
                db = new Server.PrefixedTree(Dugout.Server.PostgresTreeDatabase.Open(Server.TestServer.Postgres
                    ?? throw new InvalidOperationException(Server.TestServer.NoPostgres)), "t" + Guid.NewGuid().ToString("N"));
                break;
            default:
                // a server keeps its park book beside the tree: the test works in its user's own node
                var server = Server.TestServer.StartAsync(kind == "server-postgres" ? "postgres" : "sqlite").GetAwaiter().GetResult();
                _servers.Add(server);
                var (http, _, uid) = server.SignUpAsync().GetAwaiter().GetResult();
                // The prefix places the test's paths inside the signed-up user's node, so reading
                // or removing "" concerns that node and not the whole server tree.
                db = new Server.PrefixedTree(http, "users/" + uid);
                break;
        }
        // Recorded as the wrapped store, so Dispose closes the wrapper the test used.
        _open.Add(db);
        return db;
    }

    /// <summary>
    /// Shortens the writing of update entries. A path given twice throws here, before a store sees
    /// it.
    /// </summary>
    static Dictionary<string, object> U(params (string Path, object Value)[] e) => e.ToDictionary(x => x.Path, x => x.Value);

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Updates_create_parents_replace_only_their_node_and_children_come_in_ordinal_order(string kind)
    {
        var db = Open(kind);
        await db.UpdateAsync(U(("/a/x", "1"), ("/a/y/z", 3), ("/a/y/w", 12.5), ("/b", "leaf")));
        // keys whose byte order differs from ordinal order: '-' and ' ' sort below '/', and a
        // character above U+FFFF sorts below U+FFFD in UTF-16
        await db.UpdateAsync(U(("/k/a/1", "x"), ("/k/a-b/1", "x"), ("/k/a b", "x"), ("/k/B", "x"), ("/k/가", "x"),
            ("/k/\U0001F600", "x"), ("/k/\uFFFD", "x"), ("/k/a0", "x")));

        var k = await db.GetAsync("k");
        // The expected list goes through StringComparer.Ordinal, so the rule is stated by the
        // comparer and not by the order typed here. It puts "a" before "a b" and "a-b", although
        // the stored paths "k/a b" and "k/a-b/1" sort before "k/a/1".
        Assert.Equal(new[] { "B", "a", "a b", "a-b", "a0", "가", "\U0001F600", "\uFFFD" }.OrderBy(s => s, StringComparer.Ordinal),
            k.Children.Select(c => c.Key));

        var a = await db.GetAsync("/a/");
        // Texts stay quoted and numbers do not, so the kind of each value is kept. "w" comes
        // before "z" although it was written second.
        Assert.Equal("{\"x\":\"1\",\"y\":{\"w\":12.5,\"z\":3}}", a.ToJson());
        // ValueText gives the text form of a number as well.
        Assert.Equal("3", a.Child("y/z").ValueText);

        // a leaf on the way becomes an inner node; an entry over a subtree replaces it; siblings stay
        await db.UpdateAsync(U(("/b/c", "under b"), ("/a/y", "flat")));
        // The old value "leaf" is gone: a node has either a value or children, and writing below
        // it drops the value.
        Assert.Equal("{\"c\":\"under b\"}", (await db.GetAsync("b")).ToJson());
        Assert.Equal("{\"x\":\"1\",\"y\":\"flat\"}", (await db.GetAsync("a")).ToJson());
        // a leaf written again takes the new value and its kind, and still becomes a node when written under
        await db.UpdateAsync(U(("/a/x", 7), ("/a/y", "flat again")));
        // The text "1" became the number 7, shown by the missing quotes.
        Assert.Equal("{\"x\":7,\"y\":\"flat again\"}", (await db.GetAsync("a")).ToJson());
        await db.UpdateAsync(U(("/a/x/deeper", "1")));
        Assert.Equal("{\"x\":{\"deeper\":\"1\"},\"y\":\"flat again\"}", (await db.GetAsync("a")).ToJson());

        // "a" exists but nothing below it has this name. Reading such a path gives an empty
        // snapshot and does not throw.
        var absent = await db.GetAsync("a/nothing/here");
        Assert.False(absent.Exists);
        Assert.Equal(0, absent.ChildrenCount);
        // The key is the last segment of the path, not the whole of it.
        Assert.Equal("x", (await db.GetAsync("a/x")).Key);
    }

    // every update here has a good entry beside the bad one: nothing of it may be written
    static readonly Dictionary<string, object>[] RefusedUpdates =
    [
        U(("/ok", "1"), ("no/slash", "1")),
        U(("/ok", "1"), ("/v", true)),
        U(("/ok", "1"), ("/v", double.NaN)),
        U(("/ok", "1"), ("/v", new object())),
        U(("/ok", "1"), ("/a", "1"), ("/a/b", "2")),
        U(("/ok", "1"), ("/a/b", "1"), ("/a/b/c", "2")),
        U(("/", "root")),
    ];

    /// <summary>
    /// Pairs the two local stores with each refused update, so a failure names the store and the
    /// entry at fault: 2 kinds by 7 updates make 14 cases.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object>> Refused()
    {
        var data = new TheoryData<string, Dictionary<string, object>>();
        foreach (var kind in new[] { "memory", "sqlite" })
            foreach (var u in RefusedUpdates) data.Add(kind, u);
        return data;
    }

    /// <summary>Keys no store may accept: each forbidden character, an empty segment, control characters.</summary>
    static readonly string[] BadKeys = ["a.b", "a#b", "a$b", "a[b", "a]b", "[0]", "a\u0000b", "a\nb", "a\tb", "a\u007fb"];

    /// <summary>
    /// Puts each bad key in the middle of a path, with good segments on both sides, so checking
    /// only the first or last segment would not be enough. Ten keys and one empty segment make 11
    /// paths for each kind.
    /// </summary>
    public static TheoryData<string, string> BadPaths()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "memory", "sqlite" })
        {
            foreach (var key in BadKeys) data.Add(kind, "/m/" + key + "/x");
            data.Add(kind, "/m//x");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BadPaths))]
    public async Task A_bad_key_is_refused_by_every_operation_and_nothing_is_written(string kind, string path)
    {
        var db = Open(kind);
        // Gives the tree known content, so the comparison at the end can show both that nothing
        // was added and that nothing was lost.
        await db.UpdateAsync(U(("/a/b", "before")));
        await Assert.ThrowsAsync<TreeDatabaseException>(() => db.UpdateAsync(U(("/ok", "1"), (path, "1"))));
        await Assert.ThrowsAsync<TreeDatabaseException>(() => db.ClaimAsync(path, "1"));
        await Assert.ThrowsAsync<TreeDatabaseException>(() => db.IncrementAsync(new Dictionary<string, double> { [path] = 1 }));
        // Here the bad path is only in the condition and the update itself is good, so the
        // conditions need the same check as the entries.
        await Assert.ThrowsAsync<TreeDatabaseException>(() => db.CommitAsync(new TreeCommit([TreeCondition.Absent(path)], U(("/ok", "1")))));
        // Reading refuses the path too; it does not report it as an absent node.
        await Assert.ThrowsAsync<TreeDatabaseException>(() => db.GetAsync(path));
        await Assert.ThrowsAsync<TreeDatabaseException>(() => db.RemoveAsync(path));
        // The whole tree is compared, so a stray "/ok" from the update or the commit would show.
        Assert.Equal("{\"a\":{\"b\":\"before\"}}", (await db.GetAsync("")).ToJson());
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_refused_update_writes_nothing(string kind, Dictionary<string, object> update)
    {
        var db = Open(kind);
        await db.UpdateAsync(U(("/a/b", "before")));
        await Assert.ThrowsAsync<TreeDatabaseException>(() => db.UpdateAsync(update));
        // Compared from the root, because the good entries beside the bad ones would land outside
        // "/a/b".
        Assert.Equal("{\"a\":{\"b\":\"before\"}}", (await db.GetAsync("")).ToJson());
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Remove_claim_and_increment(string kind)
    {
        var db = Open(kind);
        // "/n" and "/t" are stored as texts, which the increments further down must read as
        // numbers.
        await db.UpdateAsync(U(("/m/a/x", "1"), ("/m/a/y", "2"), ("/m/b", "3"), ("/n", "5"), ("/t", "7.5")));

        await db.RemoveAsync("m/a");
        await db.RemoveAsync("m/zzz"); // absent: nothing changes
        Assert.Equal("{\"b\":\"3\"}", (await db.GetAsync("m")).ToJson());
        await Assert.ThrowsAsync<TreeDatabaseException>(() => db.RemoveAsync("m/a.b"));

        Assert.True(await db.ClaimAsync("/slot/AteamPitcher", "u1"));
        Assert.False(await db.ClaimAsync("/slot/AteamPitcher", "u2"));
        // "/m" still has the child "b". A claim needs a path with nothing at it, and children
        // count as something.
        Assert.False(await db.ClaimAsync("/m", "over an inner node"));
        Assert.Equal("u1", (await db.GetAsync("slot/AteamPitcher")).ValueText);

        // The sums come back under the paths as they were sent: "5" and 1 give 6, "7.5" and 0.5
        // give 8, and the absent "/fresh" starts from zero and gives 2.
        var r = await db.IncrementAsync(new Dictionary<string, double> { ["/n"] = 1, ["/t"] = 0.5, ["/fresh"] = 2 });
        Assert.Equal((6.0, 8.0, 2.0), (r["/n"], r["/t"], r["/fresh"]));
        // "/m" is an inner node and cannot be added to, so the good entry for "/fresh" must not be
        // applied either.
        await Assert.ThrowsAsync<TreeDatabaseException>(() => db.IncrementAsync(new Dictionary<string, double> { ["/fresh"] = 1, ["/m"] = 1 }));
        Assert.Equal("2", (await db.GetAsync("fresh")).ValueText); // all or nothing

        // All forty are under way together. If two read the same old value, one addition would be
        // lost and the count would end below 40.
        await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => db.IncrementAsync(new Dictionary<string, double> { ["/count"] = 1 })));
        Assert.Equal("40", (await db.GetAsync("count")).ValueText);

        // The empty path stands for the root, so this removes the whole tree.
        await db.RemoveAsync("");
        Assert.False((await db.GetAsync("")).Exists);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_commit_is_applied_whole_only_while_every_condition_holds(string kind)
    {
        var db = Open(kind);
        await db.UpdateAsync(U(("/m/P/AteamPitcher", "u1"), ("/u/u2/count", 3), ("/u/u2/mark", "False")));

        // Joining a match as one commit: the position must be free and the user must not hold
        // another one. The position, the user's mark and the count then change together or not at
        // all.
        TreeCommit Claim(string slot, string user) => new(
            [TreeCondition.Absent("/m/P/" + slot), TreeCondition.NoChildEquals("/m/P", user)],
            U(("/m/P/" + slot, user), ("/u/" + user + "/join/X", "True")),
            new Dictionary<string, double> { ["/u/" + user + "/count"] = 1 });

        // taken position, and a user who already holds another position: nothing is written
        Assert.False(await db.CommitAsync(Claim("AteamPitcher", "u2")));
        // The catcher's position is free, but u1 already stands in "/m/P" as pitcher, so the
        // second condition refuses the commit.
        Assert.False(await db.CommitAsync(Claim("AteamCatcher", "u1")));
        // The attempt by u2 left no "join" and did not raise the count from 3.
        Assert.Equal("{\"count\":3,\"mark\":\"False\"}", (await db.GetAsync("u/u2")).ToJson());

        Assert.True(await db.CommitAsync(Claim("AteamCatcher", "u2")));
        Assert.Equal("{\"AteamCatcher\":\"u2\",\"AteamPitcher\":\"u1\"}", (await db.GetAsync("m/P")).ToJson());
        // Now all parts are in: the count went from 3 to 4 and "mark", which the commit did not
        // name, is unchanged.
        Assert.Equal("{\"count\":4,\"join\":{\"X\":\"True\"},\"mark\":\"False\"}", (await db.GetAsync("u/u2")).ToJson());

        // an equality condition is compared by text form, numbers included; it fails on an absent leaf
        var mark = new TreeCommit([TreeCondition.EqualTo("/u/u2/mark", "False"), TreeCondition.EqualTo("/u/u2/count", 4)], U(("/u/u2/mark", "True")));
        // The first send turns "mark" into "True", so the second finds its own condition broken.
        // The commit carries no request name and is therefore judged afresh.
        Assert.True(await db.CommitAsync(mark));
        Assert.False(await db.CommitAsync(mark));
        Assert.False(await db.CommitAsync(new TreeCommit([TreeCondition.EqualTo("/nothing", "")], U(("/x", "1")))));
        Assert.False((await db.GetAsync("x")).Exists);

        // bad paths are refused before anything is checked or written
        await Assert.ThrowsAsync<TreeDatabaseException>(() => db.CommitAsync(new TreeCommit([TreeCondition.Absent("/a.b")], U(("/x", "1")))));
        // There are no conditions and the update is good; the path without a leading slash among
        // the sums is enough to refuse the whole commit.
        await Assert.ThrowsAsync<TreeDatabaseException>(() => db.CommitAsync(new TreeCommit([], U(("/x", "1")), new Dictionary<string, double> { ["no-slash"] = 1 })));
        Assert.False((await db.GetAsync("x")).Exists);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Racing_commits_for_one_free_leaf_have_exactly_one_winner(string kind)
    {
        var db = Open(kind);
        // ToList starts all twenty commits before the first is awaited, which is what makes them
        // race.
        var commits = Enumerable.Range(0, 20).Select(i => db.CommitAsync(new TreeCommit(
            [TreeCondition.Absent("/m/P/BteamShortStop")],
            U(("/m/P/BteamShortStop", "u" + i), ("/u/u" + i + "/join", "True"))))).ToList();
        var won = await Task.WhenAll(commits);
        Assert.Equal(1, won.Count(w => w));
        var winner = (await db.GetAsync("m/P/BteamShortStop")).ValueText;
        // WhenAll returns results in the order of the tasks, so the index of the single true is
        // the number in the winner's name. This ties the answer given to the value stored.
        Assert.Equal("u" + Array.IndexOf(won, true), winner);
        // The nineteen losers also carried a mark under "/u", and none of those may have been
        // written.
        Assert.Single((await db.GetAsync("u")).Children);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_child_count_condition_holds_below_the_count_and_racing_commits_never_pass_it(string kind)
    {
        var db = Open(kind);
        // an absent list has no children; a leaf has none either
        Assert.True(await db.CommitAsync(new TreeCommit([TreeCondition.ChildCountBelow("/u/list", 1)], U(("/u/leaf", "x")))));
        // The leaf has zero children, and zero is not below zero, so this condition cannot hold.
        Assert.False(await db.CommitAsync(new TreeCommit([TreeCondition.ChildCountBelow("/u/leaf", 0)], U(("/u/y", "x")))));
        Assert.False((await db.GetAsync("u/y")).Exists);
        // A negative limit is refused with an exception, unlike a limit that is merely not met,
        // which gives false.
        await Assert.ThrowsAsync<TreeDatabaseException>(() => db.CommitAsync(new TreeCommit([TreeCondition.ChildCountBelow("/u/list", -1)], U(("/u/y", "x")))));

        // twenty entries race for the last three places of a list limited to ten
        await db.UpdateAsync(Enumerable.Range(0, 7).ToDictionary(i => "/u/list/old" + i, _ => (object)"True"));
        // Each commit adds a key of its own, so the entries do not collide with one another; only
        // the shared count can refuse them.
        var commits = Enumerable.Range(0, 20).Select(i => db.CommitAsync(new TreeCommit(
            [TreeCondition.ChildCountBelow("/u/list", 10)],
            U(("/u/list/new" + i.ToString("00"), "True")),
            new Dictionary<string, double> { ["/u/added"] = 1 }))).ToList();
        var won = await Task.WhenAll(commits);
        // Seven entries were there and the condition holds at 7, 8 and 9 children, so exactly
        // three commits pass and the list ends at ten.
        Assert.Equal(3, won.Count(w => w));
        Assert.Equal(10, (await db.GetAsync("u/list")).Children.Count);
        // The sum belongs to the same commits, so it rises once for each winner and for no loser.
        Assert.Equal("3", (await db.GetAsync("u/added")).ValueText);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_named_commit_sent_again_gets_its_first_answer_and_is_applied_once(string kind)
    {
        var db = Open(kind);
        // A new name for each run, so that no answer remembered under an earlier one can be
        // returned.
        var id = "again-" + Guid.NewGuid().ToString("N");
        // The commit breaks its own condition once applied, because it creates the leaf that must
        // be absent. A second send judged afresh would therefore be refused.
        var post = new TreeCommit([TreeCondition.Absent("/u/match")], U(("/u/match", "x")), new Dictionary<string, double> { ["/u/n"] = 1 }) { RequestId = id };
        var first = await db.CommitForAnswerAsync(post);
        // sent again after a lost answer: not refused by its own condition, not added twice
        var again = await db.CommitForAnswerAsync(post);
        Assert.Equal((true, 1.0), (first.Applied, first.Sums["/u/n"]));
        // The repeated answer includes the sum as it was the first time, 1 and not 2.
        Assert.Equal((true, 1.0), (again.Applied, again.Sums["/u/n"]));
        Assert.Equal("1", (await db.GetAsync("u/n")).ValueText);

        // a refused one stays refused, though what refused it has gone since
        var refused = post with { RequestId = id + "-refused", Updates = U(("/u/match", "y")) };
        // Refused because "/u/match" exists; this refusal is the answer to be remembered.
        Assert.False(await db.CommitAsync(refused));
        await db.RemoveAsync("u/match");
        // The leaf is gone and the condition would now hold, yet the name still brings back the
        // first answer.
        Assert.False(await db.CommitAsync(refused));
        Assert.False((await db.GetAsync("u/match")).Exists);
        // without a name, every send is a commit of its own
        Assert.True(await db.CommitAsync(post with { RequestId = null }));
        Assert.Equal("2", (await db.GetAsync("u/n")).ValueText);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Writes_sent_without_waiting_commit_in_the_order_sent_and_a_later_read_sees_them(string kind)
    {
        var db = Open(kind);
        const string scrap = "/users/u1/UserMatches/UserScrapMatches/M1";
        // Repeated because a wrong order may show only under some timings.
        for (int round = 0; round < 30; round++)
        {
            // a card rewrites its scrap and the next frames remove it (or write it again); nothing is awaited
            var sent = new List<Task>();
            // The number of write and remove pairs varies from 8 to 12 between rounds (round 7
            // sends 10), so the read falls behind queues of different lengths.
            for (int i = 0; i < 8 + round % 5; i++)
            {
                sent.Add(db.UpdateAsync(U((scrap, "True"), ("/users/u1/n", i))));
                sent.Add(db.RemoveAsync(scrap));
            }
            // Even rounds end with a value that names the round, odd ones with the removal. A read
            // that missed the last call would see "True", nothing, or another round's text.
            bool endsWritten = round % 2 == 0;
            if (endsWritten) sent.Add(db.UpdateAsync(U((scrap, "R" + round))));
            // Sent while the writes are still unawaited. It must reflect all that were sent before
            // it, not just those already finished.
            var read = await db.GetAsync(scrap);
            Assert.Equal(endsWritten ? "R" + round : null, read.Exists ? read.ValueText : null);
            // Waits before the next round, so that rounds do not overlap and a write that failed
            // raises its error here.
            await Task.WhenAll(sent);
        }
        // a claim and a commit sent after a removal see it
        _ = db.UpdateAsync(U(("/m/P/A", "u1")));
        _ = db.RemoveAsync("m/P/A");
        // True only if the removal has taken effect; with u1 still in place the claim would be
        // refused.
        Assert.True(await db.ClaimAsync("/m/P/A", "u2"));
        _ = db.RemoveAsync("m/P");
        // The same for a condition: u2's claim stands at this leaf until the unawaited removal of
        // its parent is applied.
        Assert.True(await db.CommitAsync(new TreeCommit([TreeCondition.Absent("/m/P/A")], U(("/m/P/A", "u3")))));
        Assert.Equal("u3", (await db.GetAsync("m/P/A")).ValueText);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Seeding_writes_only_into_an_empty_tree_and_a_replacement_swaps_one_node(string kind)
    {
        var db = Open(kind);
        Assert.True(await db.SeedIfEmptyAsync(U(("/Park/a/b", "x"))));
        // One of the paths is new, but the tree already has content, so the seed is dropped whole
        // and "/other" does not appear.
        Assert.False(await db.SeedIfEmptyAsync(U(("/Park/a/b", "y"), ("/other", "z"))));
        Assert.Equal("{\"Park\":{\"a\":{\"b\":\"x\"}}}", (await db.GetAsync("")).ToJson());

        await db.UpdateAsync(U(("/keep", "1")));
        await db.ReplaceAsync("Park", U(("/Park/c/d", "new")));
        // "a/b" is gone, not merged with "c/d", and "keep" beside the node is untouched.
        Assert.Equal("{\"Park\":{\"c\":{\"d\":\"new\"}},\"keep\":\"1\"}", (await db.GetAsync("")).ToJson());
        // Replacing works on a named node; the root is refused.
        await Assert.ThrowsAsync<TreeDatabaseException>(() => db.ReplaceAsync("", U(("/x", "1"))));
    }
}
