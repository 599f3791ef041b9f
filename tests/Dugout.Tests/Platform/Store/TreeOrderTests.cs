/*
 * Tests reading the children of "matches" by their start time, and the order a store keeps for
 * that read. Two shared bodies, one for reads and one for writes, take the name of a store kind;
 * theories run them for the kinds in Stores, and a separate fact runs them for PostgreSQL. Open
 * returns a store to write through and one to read from, which differ only for a server, where
 * reads go over HTTP. Fill lays down the same matches for the shared bodies and the query test.
 * The remaining tests cover a SQLite file that has no order table yet and the server's raw query
 * form.
 */
using System.Net;
using Dugout.Platform.Store;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Dugout.Tests.Platform.Store;

/// <summary>A test that needs the test run's PostgreSQL; skipped, saying so, when there is none (under CI its absence fails it).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is set while the attribute is built, before the test could run; left unset, the test
    /// runs as an ordinary fact.
    /// </summary>
    public PostgresFactAttribute()
    {
        if (!Server.TestServer.RunsPostgres) Skip = Server.TestServer.NoPostgres;
    }
}

/// <summary>The ranged read of the matches by start time and the index every store keeps for it.</summary>
public sealed class TreeOrderTests : IDisposable
{
    const string By = "MatchInformation/matchStartTime";
    readonly TempFolder _temp = new();
    readonly List<IDisposable> _open = new();
    readonly List<Server.TestServer> _servers = new();

    /// <summary>
    /// Stores close before the folder goes, because an open database file can block its deletion.
    /// Server disposal is asynchronous and is waited for here, as IDisposable has no awaitable
    /// form.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in _open) d.Dispose();
        foreach (var s in _servers) s.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _temp.Dispose();
    }

    /// <summary>
    /// PostgreSQL is left out because it has its own fact, which can be skipped.
    /// </summary>
    public static TheoryData<string> Stores => new() { "memory", "sqlite", "server-sqlite" };

    /// <summary>The store to write through and the one to read ranges from (over HTTP for a server).</summary>
    (ITreeDatabase Write, ITreeDatabase Read) Open(string kind)
    {
        switch (kind)
        {
            case "memory": { var db = new InMemoryTreeDatabase(); _open.Add(db); return (db, db); }
            case "sqlite": { var db = SqliteTreeDatabase.Open(_temp.File("tree.db")); _open.Add(db); return (db, db); }
            case "postgres":
            {
                // a database of its own: the shared one holds other tests' matches
                var name = "order" + Guid.NewGuid().ToString("N")[..12];
                var admin = Server.TestServer.Postgres!;
                // The database name is put straight into the statement because CREATE DATABASE
                // takes no parameters. It consists of lower-case letters and digits only, so it
                // needs no quoting.
                using (var shared = Dugout.Server.PostgresTreeDatabase.Open(admin))
                using (var c = shared.Connect())
                using (var make = new NpgsqlCommand($"CREATE DATABASE {name}", c))
                    make.ExecuteNonQuery();
                // Keeps the server and login of the shared address and changes only the database.
                var url = new UriBuilder(admin) { Path = "/" + name }.Uri.ToString();
                var db = Dugout.Server.PostgresTreeDatabase.Open(url);
                _open.Add(db);
                return (db, db);
            }
            default:
            {
                // Kinds without a case of their own come here, so "server-sqlite" does, and so
                // would a misspelt name.
                var server = Server.TestServer.StartAsync("sqlite").GetAwaiter().GetResult();
                _servers.Add(server);
                var (http, _, _) = server.SignUpAsync().GetAwaiter().GetResult();
                // Writes go directly into the server's own store, and reads go through a signed-up
                // user's client, so the range has to survive the trip over HTTP.
                return (server.App.Store, http);
            }
        }
    }

    /// <summary>
    /// The start is an object so that a test can store a number where a text belongs.
    /// </summary>
    static Dictionary<string, object> Match(string code, object start, string park = "p") => new()
    {
        ["/matches/" + code + "/MatchInformation/matchStartTime"] = start,
        ["/matches/" + code + "/MatchInformation/matchPark"] = park,
        ["/matches/" + code + "/MatchParticipants/AteamPitcher"] = "host",
    };

    static async Task Fill(ITreeDatabase db)
    {
        await db.UpdateAsync(Match("old", "2026-12-20 PM 07:30"));
        await db.UpdateAsync(Match("today-b", "2026-12-25 AM 09:00"));
        // Same start as today-b but written after it, so a tie settled by the order of writing
        // would put them the wrong way round.
        await db.UpdateAsync(Match("today-a", "2026-12-25 AM 09:00"));
        await db.UpdateAsync(Match("next", "2026-12-28 PM 01:00", park: "잠실"));
        await db.UpdateAsync(Match("later", "2027-01-02 AM 10:00"));
        await db.UpdateAsync(Match("number", 20261230)); // not a text: in no order
        // Two children that have no start: one lacks the information node, the other is a bare
        // leaf. The leaf's own text "2027" lies after the starts asked for and must still not
        // count as one.
        await db.UpdateAsync(new Dictionary<string, object> { ["/matches/bare/MatchParticipants/AteamPitcher"] = "x", ["/matches/leaf"] = "2027" });
    }

    /// <summary>
    /// Keeps the order the snapshot lists, so comparing the result checks order as well as content.
    /// </summary>
    static string[] Keys(DataSnapshot s) => s.Children.Select(c => c.Key).ToArray();

    async Task Reads_pick_by_value_and_list_by_key(string kind)
    {
        var (w, r) = Open(kind);
        await Fill(w);

        // A date alone works as a start: "2026-12-25" is a prefix of "2026-12-25 AM 09:00" and
        // sorts before it, so that whole day is in the range, while "old" on the 20th is not.
        var upcoming = await r.GetRangeAsync("matches", By, "2026-12-25");
        Assert.Equal("matches", upcoming.Key);
        // "later" has the last start but comes first here, because the chosen children are listed
        // by key.
        Assert.Equal(["later", "next", "today-a", "today-b"], Keys(upcoming));
        // whole children, as a read of the node would give them
        Assert.Equal("잠실", upcoming.Child("next/MatchInformation/matchPark").ValueText);
        Assert.Equal("host", upcoming.Child("next/MatchParticipants/AteamPitcher").ValueText);

        // the limit takes the first in value order (a tie by key), the snapshot still lists by key
        Assert.Equal(["next", "today-a", "today-b"], Keys(await r.GetRangeAsync("/matches/", By, "2026-12-25", 3)));
        // Both matches of the 25th tie on the lowest start, and the key decides for today-a. With
        // three allowed above, "later" was the one cut off.
        Assert.Equal(["today-a"], Keys(await r.GetRangeAsync("matches", By, "2026-12-25", 1)));
        Assert.Empty(Keys(await r.GetRangeAsync("matches", By, "2026-12-25", 0)));
        // An empty start takes in each match whose start is a text. "number", "bare" and "leaf"
        // stay out even then.
        Assert.Equal(["later", "next", "old", "today-a", "today-b"], Keys(await r.GetRangeAsync("matches", By, "")));
        Assert.False((await r.GetRangeAsync("matches", By, "2099")).Exists);

        // The order exists for one pair, the start time below "matches". Another child path is
        // refused here, and the right path under another node just below, rather than answered
        // with an empty range.
        var refused = await Assert.ThrowsAsync<TreeDatabaseException>(() => r.GetRangeAsync("matches", "MatchInformation/matchPark", ""));
        Assert.Contains("matchPark", refused.Message);
        await Assert.ThrowsAsync<TreeDatabaseException>(() => r.GetRangeAsync("users", By, ""));

        // the player's own codes in one batch: those that exist, by key
        var own = await r.GetChildrenAsync("matches", ["old", "gone", "leaf", "next"]);
        // "gone" is left out without an error, and "leaf" is returned although a range never picks
        // it: reading by key does not need a start.
        Assert.Equal(["leaf", "next", "old"], Keys(own));
        Assert.Equal("2027", own.Child("leaf").ValueText);
        Assert.Equal("host", own.Child("old/MatchParticipants/AteamPitcher").ValueText);
    }

    async Task Every_write_keeps_the_order(string kind)
    {
        var (w, r) = Open(kind);
        await Fill(w);
        // Reads the range afresh on each call, so each check sees the order as the latest write
        // left it.
        async Task<string[]> From(string start) => Keys(await r.GetRangeAsync("matches", By, start));

        // a start moved back, one moved forward, a match replaced by a leaf, one removed, one made anew in a commit
        await w.UpdateAsync(new Dictionary<string, object> { ["/matches/next/MatchInformation/matchStartTime"] = "2026-12-01 AM 08:00" });
        // After the two moves "next" (now 1 December) has left the range from the 25th and "old"
        // (now 31 December) has entered it.
        await w.UpdateAsync(new Dictionary<string, object> { ["/matches/old/MatchInformation/matchStartTime"] = "2026-12-31 AM 08:00" });
        // Writing a leaf over the match removes its start along with the rest of the subtree, so
        // its place in the order must go too.
        await w.UpdateAsync(new Dictionary<string, object> { ["/matches/later"] = "gone" });
        await w.RemoveAsync("matches/today-b");
        // The new match comes in through a conditional commit, so that way of writing has to
        // maintain the order as well.
        await w.CommitAsync(new TreeCommit([TreeCondition.Absent("/matches/fresh")], Match("fresh", "2026-12-26 AM 11:00")));
        // a write beside the start leaves the order as it is; one under the start makes it no text
        await w.UpdateAsync(new Dictionary<string, object> { ["/matches/today-a/MatchParticipants/BteamPitcher"] = "guest" });
        Assert.Equal(["fresh", "old", "today-a"], await From("2026-12-25"));
        await w.UpdateAsync(new Dictionary<string, object> { ["/matches/today-a/MatchInformation/matchStartTime/x"] = "deeper" });
        // today-a still exists, but its start is now an inner node without a text and so has no
        // place in the order.
        Assert.Equal(["fresh", "old"], await From("2026-12-25"));

        // the information replaced whole, then the whole node removed and written again
        await w.ReplaceAsync("matches/fresh/MatchInformation", new Dictionary<string, object> { ["/matches/fresh/MatchInformation/matchPark"] = "q" });
        // The replacement held only the park, so the start of "fresh" went with the old
        // information. "old" is the one match left with a start in range.
        Assert.Equal(["old"], await From("2026-12-25"));
        await w.RemoveAsync("matches");
        // Asked from the empty start, so that an entry left behind by the removal would show
        // whatever its date.
        Assert.Empty(await From(""));
        await w.UpdateAsync(Match("again", "2027-02-01 AM 10:00"));
        Assert.Equal(["again"], await From("2026"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public Task A_range_picks_children_by_value_and_lists_them_by_key(string kind) => Reads_pick_by_value_and_list_by_key(kind);

    [Theory]
    [MemberData(nameof(Stores))]
    public Task Writes_keep_the_order_in_their_own_transaction(string kind) => Every_write_keeps_the_order(kind);

    /// <summary>
    /// Both bodies run in one fact. Open makes a new database on each call, so the second does not
    /// see the matches of the first.
    /// </summary>
    [PostgresFact]
    public async Task PostgreSQL_ranges_and_keeps_the_order()
    {
        await Reads_pick_by_value_and_list_by_key("postgres");
        await Every_write_keeps_the_order("postgres");
    }

    [Fact]
    public async Task A_file_made_before_the_order_gets_it_on_open_and_one_read_only_for_reading_still_ranges()
    {
        var file = _temp.File("old.db");
        // The file is built with plain SQL and only the tree table, because opening it through the
        // store would add the order at once.
        using (var c = new SqliteConnection("Data Source=" + file))
        {
            c.Open();
            using var make = c.CreateCommand();
            make.CommandText = """
                PRAGMA journal_mode=WAL;
                CREATE TABLE tree (path TEXT NOT NULL PRIMARY KEY, value) WITHOUT ROWID;
                INSERT INTO tree VALUES ('matches/a/MatchInformation/matchStartTime', '2026-12-30 AM 10:00'),
                  ('matches/b/MatchInformation/matchStartTime', '2026-12-01 AM 10:00'), ('users/u/UserInformation/UserName', 'n');
                """;
            make.ExecuteNonQuery();
        }
        // Lets go of the pooled connection to the file before the store opens it.
        SqliteConnection.ClearAllPools();

        // a command that only reads leaves the file as it is and picks the range from the whole node
        using (var reading = SqliteTreeDatabase.Open(file, forReading: true))
            Assert.Equal(["a"], Keys(await reading.GetRangeAsync("matches", By, "2026-12-25")));
        // The right range came back above without the table, and reading must not have created it.
        Assert.False(HasOrderTable(file));

        using (var db = SqliteTreeDatabase.Open(file))
        {
            Assert.True(HasOrderTable(file));
            Assert.Equal(["a"], Keys(await db.GetRangeAsync("matches", By, "2026-12-25")));
            // Both matches were in the file before the order table was, so finding them shows that
            // opening filled the table from the existing rows. The user row is not a match and
            // does not appear.
            Assert.Equal(["a", "b"], Keys(await db.GetRangeAsync("matches", By, "")));
        }
    }

    /// <summary>
    /// Tells whether the table exists by trying to count it: a missing table raises a
    /// SqliteException, which gives false, while an empty one counts zero and gives true. The
    /// connection is read-only so that looking cannot change the file, and its pool is cleared so
    /// that the file is not held open afterwards.
    /// </summary>
    static bool HasOrderTable(string file)
    {
        using var c = new SqliteConnection("Data Source=" + file + ";Mode=ReadOnly");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT count(*) FROM tree_order";
        try { return Convert.ToInt64(q.ExecuteScalar()) >= 0; }
        catch (SqliteException) { return false; }
        finally { SqliteConnection.ClearPool(c); }
    }

    [Fact]
    public async Task The_server_answers_the_query_form_and_refuses_what_it_cannot_order()
    {
        var server = await Server.TestServer.StartAsync("sqlite");
        _servers.Add(server);
        var (http, auth, _) = await server.SignUpAsync();
        await Fill(server.App.Store);
        var token = await auth.GetIdTokenAsync();
        using var client = new HttpClient();

        // The query part is appended as it is, so callers pass it already percent-encoded; only
        // the token is escaped here.
        async Task<(HttpStatusCode Status, string Body)> Get(string query)
        {
            using var res = await client.GetAsync(server.Address + "/matches.json?auth=" + Uri.EscapeDataString(token!) + query);
            return (res.StatusCode, await res.Content.ReadAsStringAsync());
        }

        // Decoded, this orders by "MatchInformation/matchStartTime", starts at "2026-12-28" and
        // takes one child. "next" (28 December) and "later" (2 January) qualify, and the limit
        // leaves "next".
        var ok = await Get("&orderBy=%22MatchInformation%2FmatchStartTime%22&startAt=%222026-12-28%22&limitToFirst=1");
        Assert.Equal(HttpStatusCode.OK, ok.Status);
        Assert.StartsWith("{\"next\":", ok.Body);
        // Each query is paired with a word its refusal must contain, so a request refused for a
        // different reason than the intended one fails the test.
        foreach (var (query, says) in new[]
        {
            ("&orderBy=%22MatchInformation%2FmatchPark%22", "no index"),
            ("&orderBy=%22%24key%22", "no index"),
            ("&orderBy=MatchInformation", "quoted"),
            ("&startAt=%22a%22", "orderBy"),
            ("&orderBy=%22MatchInformation%2FmatchStartTime%22&limitToFirst=-1", "limitToFirst"),
            ("&orderBy=%22MatchInformation%2FmatchStartTime%22&endAt=%22b%22", "endAt"),
        })
        {
            var (status, body) = await Get(query);
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Contains(says, body);
        }
        // The same server still answers a proper range after the refusals, this time through the
        // store's own client.
        Assert.Equal(["today-a"], Keys(await http.GetRangeAsync("matches", By, "2026-12-25", 1)));
    }
}
