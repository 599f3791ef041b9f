using Dugout.Platform.Store;

namespace Dugout.Tests.Platform.Store;

/// <summary>Writes sent at once to a store that commits them together: each judged and answered on its own.</summary>
public sealed class GroupCommitTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    static Dictionary<string, object> U(params (string Path, object Value)[] e) => e.ToDictionary(x => x.Path, x => x.Value);

    [Fact]
    public async Task On_SQLite_a_refused_or_failing_write_never_takes_its_batch_mates_down()
    {
        var file = _temp.File("tree.db");
        List<string> holders;
        using (var db = SqliteTreeDatabase.Open(file, groupCommit: true))
        {
            holders = await RefusedAndFailingAmongMany(db);
            Assert.Equal(Enumerable.Range(0, 20).Select(r => "u" + r), holders); // one queue: the first sent wins
            Assert.True(db.Batches < db.BatchedWrites, $"{db.Batches} batches for {db.BatchedWrites} writes: nothing was committed together");
        }
        // what another connection finds on disk
        using var other = SqliteTreeDatabase.Open(file);
        await Kept(other, holders);
    }

    [PostgresFact]
    public async Task On_PostgreSQL_a_refused_or_failing_write_never_takes_its_batch_mates_down()
    {
        var prefix = "g" + Guid.NewGuid().ToString("N");
        List<string> holders;
        using (var pg = Dugout.Server.PostgresTreeDatabase.Open(Server.TestServer.Postgres!, ordered: false))
        {
            holders = await RefusedAndFailingAmongMany(new Server.PrefixedTree(pg, prefix));
            Assert.True(pg.Batches < pg.BatchedWrites, $"{pg.Batches} batches for {pg.BatchedWrites} writes: nothing was committed together");
        }
        using var other = Dugout.Server.PostgresTreeDatabase.Open(Server.TestServer.Postgres!);
        await Kept(new Server.PrefixedTree(other, prefix), holders);
    }

    [PostgresFact]
    public async Task On_PostgreSQL_a_plain_write_the_database_refuses_leaves_the_plain_writes_sent_with_it()
    {
        var prefix = "b" + Guid.NewGuid().ToString("N");
        using var pg = Dugout.Server.PostgresTreeDatabase.Open(Server.TestServer.Postgres!, ordered: false);
        var db = new Server.PrefixedTree(pg, prefix);
        // a path longer than the database's key index takes (and that does not compress): its statement fails inside the batch
        var random = new Random(25);
        var tooLong = "/" + string.Join('/', Enumerable.Range(0, 5).Select(_ => new string(Enumerable.Range(0, 700).Select(_ => (char)random.Next('a', 'z' + 1)).ToArray())));
        for (int round = 0; round < 5; round++)
        {
            var plain = Enumerable.Range(0, 30).Select(i => db.UpdateAsync(U(($"/p{round}/w{i}", i)))).ToList();
            var refused = db.UpdateAsync(U((tooLong, "x")));
            plain.AddRange(Enumerable.Range(30, 30).Select(i => db.UpdateAsync(U(($"/p{round}/w{i}", i)))));
            await Task.WhenAll(plain);
            await Assert.ThrowsAsync<TreeDatabaseException>(() => refused);
            Assert.Equal(60, (await db.GetAsync($"p{round}")).ChildrenCount);
        }
    }

    /// <summary>Rounds of plain writes sent at once with a refused, a failing and two racing ones; the claims' winners.</summary>
    static async Task<List<string>> RefusedAndFailingAmongMany(ITreeDatabase db)
    {
        var holders = new List<string>();
        await db.UpdateAsync(U(("/m/taken", "u0"), ("/m/text", "not a number"), ("/keep/a", "1")));

        for (int round = 0; round < 20; round++)
        {
            // sent without waiting, so they queue behind one another and share transactions
            var plain = Enumerable.Range(0, 40).Select(i => db.UpdateAsync(U(($"/r{round}/w{i}", i)))).ToList();
            var refused = db.CommitAsync(new TreeCommit([TreeCondition.Absent("/m/taken")], U(("/m/taken", "intruder"))));
            // removes a node, then fails on its addition: the removal must go with it
            var failing = db.CommitAsync(new TreeCommit([], U(), new Dictionary<string, double> { ["/m/text"] = 1 }, ["/keep"]));
            var claim = db.ClaimAsync($"/claims/c{round}", "u" + round);
            var lateClaim = db.ClaimAsync($"/claims/c{round}", "late");
            var counter = db.IncrementAsync(new Dictionary<string, double> { ["/count"] = 1 });

            await Task.WhenAll(plain);
            Assert.False(await refused);
            await Assert.ThrowsAsync<TreeDatabaseException>(() => failing);
            // exactly one of two claims sent together wins (in the order sent where the store keeps it)
            bool first = await claim, second = await lateClaim;
            Assert.True(first != second, $"claims of one leaf: {first} and {second}");
            holders.Add(first ? "u" + round : "late");
            Assert.Equal(round + 1, (await counter)["/count"]);
        }
        return holders;
    }

    /// <summary>Only what was answered as written is stored.</summary>
    static async Task Kept(ITreeDatabase other, List<string> holders)
    {
        Assert.Equal("u0", (await other.GetAsync("m/taken")).ValueText);
        Assert.Equal("1", (await other.GetAsync("keep/a")).ValueText);
        Assert.Equal(20.0, (double)(await other.GetAsync("count")).Value!);
        for (int round = 0; round < 20; round++)
        {
            Assert.Equal(40, (await other.GetAsync($"r{round}")).ChildrenCount);
            Assert.Equal(holders[round], (await other.GetAsync($"claims/c{round}")).ValueText);
        }
    }
}
