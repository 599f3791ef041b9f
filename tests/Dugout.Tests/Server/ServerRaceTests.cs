/*
 * Tests concurrency and recovery against servers in processes of their own, with accounts made by
 * SignUp and writes sent through HttpTreeDatabase. One test races a hundred conditional commits
 * for a single match position across two servers that share PostgreSQL. The other two end a server
 * and start a second one over the same state folder, then check that acknowledged writes are still
 * there, or that the client made before the stop works again.
 */
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Server;

/// <summary>Many clients and several server processes at once, and a server that dies mid-write.</summary>
public sealed class ServerRaceTests
{
    static async Task<(HttpTreeDatabase Db, string Uid)> SignUp(string address, TempFolder temp)
    {
        // Each account gets a profile file of its own, so a hundred clients in one temp folder do
        // not share a sign-in.
        var auth = new HttpAuthService(address, temp.File("p" + Guid.NewGuid().ToString("N")));
        var user = await auth.CreateUserWithEmailAndPasswordAsync($"r{Guid.NewGuid():N}@test.dugout", "password-1");
        return (new HttpTreeDatabase(address, auth), user.UserId);
    }

    [PostgresFact]
    public async Task Hundred_clients_through_two_server_processes_on_one_PostgreSQL_give_one_position_one_holder()
    {
        var pg = TestServer.Postgres ?? throw new InvalidOperationException(TestServer.NoPostgres);
        using var temp = new TempFolder();
        // one state folder, so both servers sign with the same key and accept each other's tokens
        using var a = await ServerProcess.StartAsync(temp.File("shared"), pg);
        using var b = await ServerProcess.StartAsync(temp.File("shared"), pg);
        var clients = new List<(HttpTreeDatabase Db, string Uid)>();
        for (int i = 0; i < 100; i++) clients.Add(await SignUp(i % 2 == 0 ? a.Address : b.Address, temp));
        // The GUID makes the slot new to the database, so the Absent condition can hold once even
        // where earlier runs left matches behind.
        var code = "2030-01-01AM 10:00race" + Guid.NewGuid().ToString("N");
        var slot = $"/matches/{code}/MatchParticipants/BteamShortStop";

        // A starting gate: ToList below runs every lambda up to this task, so no commit is sent
        // until SetResult opens it for all.
        var start = new TaskCompletionSource();
        var tries = clients.Select(async c =>
        {
            await start.Task;
            // Condition, updates and increment travel as one commit, so a client that finds the
            // slot taken must leave no trace in its own match list either; the joined count below
            // checks that.
            return await c.Db.CommitAsync(new TreeCommit(
                [TreeCondition.Absent(slot)],
                new Dictionary<string, object> { [slot] = c.Uid, [$"/users/{c.Uid}/UserMatches/UserJoinMatches/{code}"] = "True" },
                new Dictionary<string, double> { [$"/users/{c.Uid}/UserInformation/UserParticipant"] = 1 }));
        }).ToList();
        start.SetResult();
        var won = await Task.WhenAll(tries);

        Assert.Equal(1, won.Count(w => w));
        // The count above proved exactly one true, so IndexOf cannot give -1 here.
        var winner = clients[Array.IndexOf(won, true)];
        Assert.Equal(winner.Uid, (await winner.Db.GetAsync(slot)).ValueText);
        int joined = 0;
        foreach (var c in clients) if ((await c.Db.GetAsync($"users/{c.Uid}/UserMatches/UserJoinMatches")).Exists) joined++;
        Assert.Equal(1, joined);
        foreach (var c in clients) c.Db.Dispose();
    }

    [Fact]
    public async Task A_server_killed_during_a_write_loop_loses_no_acknowledged_write()
    {
        using var temp = new TempFolder();
        var state = temp.File("server");
        var server = await ServerProcess.StartAsync(state);
        var (db, uid) = await SignUp(server.Address, temp);
        var acknowledged = new List<int>();
        // Next(600) gives 0 to 599, so the kill falls 400 to 999 ms after this point and lands
        // after a different number of writes each run.
        var killAt = DateTime.UtcNow.AddMilliseconds(400 + Random.Shared.Next(600));
        for (int i = 0; ; i++)
        {
            if (DateTime.UtcNow >= killAt) { server.Kill(); break; }
            try
            {
                // The numbered leaf and "last" go in one update; i is acknowledged only after the
                // await returns, so a write that throws is not counted.
                await db.UpdateAsync(new Dictionary<string, object> { [$"/users/{uid}/loop/n{i:D5}"] = i, [$"/users/{uid}/loop/last"] = i });
                acknowledged.Add(i);
            }
            catch (TreeDatabaseException) { break; }
        }
        server.Dispose();
        // With nothing acknowledged, the loop over the list below would pass without checking
        // anything.
        Assert.NotEmpty(acknowledged);

        // the store opens cleanly and holds every acknowledged write whole
        using var again = await ServerProcess.StartAsync(state);
        using var store = SqliteTreeDatabase.Open(Path.Combine(state, "server.db"));
        var loop = await store.GetAsync($"users/{uid}/loop");
        foreach (var i in acknowledged) Assert.Equal(i.ToString(), loop.Child($"n{i:D5}").ValueText);
        // "last" may be higher than the last acknowledged number, because a write can be stored
        // although its answer never reached the client.
        Assert.True(int.Parse(loop.Child("last").ValueText) >= acknowledged[^1]);
        db.Dispose();
    }

    [Fact]
    public async Task A_client_whose_server_goes_away_reports_the_failure_and_works_again_when_it_returns()
    {
        using var temp = new TempFolder();
        var state = temp.File("server");
        var server = await ServerProcess.StartAsync(state);
        var (db, uid) = await SignUp(server.Address, temp);
        var failures = new List<TreeFailure>();
        db.Failed += f => { lock (failures) failures.Add(f); };
        var name = $"/users/{uid}/UserInformation/UserName";
        await db.UpdateAsync(new Dictionary<string, object> { [name] = "앞" });

        server.Dispose();
        var lost = await Assert.ThrowsAsync<TreeDatabaseException>(() => db.UpdateAsync(new Dictionary<string, object> { [name] = "사이" }));
        Assert.Contains("연결할 수 없습니다", lost.Message);
        Assert.Equal(TreeOperation.Save, Assert.Single(failures).Operation);

        // The client keeps the address it was built with, so the new server must take the same
        // port; the same state folder keeps the account and the signing key.
        using var back = await ServerProcess.StartAsync(state, port: server.Port);
        await db.UpdateAsync(new Dictionary<string, object> { [name] = "뒤" });
        Assert.Equal("뒤", (await db.GetAsync(name)).ValueText);
        db.Dispose();
    }
}
