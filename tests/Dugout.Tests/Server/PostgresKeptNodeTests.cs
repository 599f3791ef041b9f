using Dugout.Platform.Store;
using Dugout.Tests.Platform.Store;
using Npgsql;

namespace Dugout.Tests.Server;

/// <summary>A test over the test run's PostgreSQL; skipped, saying so, when there is none.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (TestServer.Postgres == null) Skip = "needs a test PostgreSQL (DUGOUT_TEST_POSTGRES; ./test.sh starts one)";
    }
}

/// <summary>Nodes a PostgreSQL store keeps for the next read, beside another process writing the same database.</summary>
public sealed class PostgresKeptNodeTests
{
    /// <summary>A database of its own, so the whole tree may be removed without touching other tests.</summary>
    static string FreshDatabase(out Action drop)
    {
        var url = TestServer.Postgres!;
        var name = "dugout_kept_" + Guid.NewGuid().ToString("N")[..12];
        var admin = Dugout.Server.PostgresTreeDatabase.ConnectionString(url).ConnectionString;
        using (var c = new NpgsqlConnection(admin))
        {
            c.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            create.ExecuteNonQuery();
        }
        drop = () =>
        {
            NpgsqlConnection.ClearAllPools();
            using var c = new NpgsqlConnection(admin);
            c.Open();
            using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
            cmd.ExecuteNonQuery();
        };
        var u = new UriBuilder(url) { Path = "/" + name };
        return u.Uri.ToString();
    }

    /// <summary>Until the server's store holds the lease: alone on its database, it answers kept nodes without asking.</summary>
    static void WaitSole(Dugout.Server.PostgresTreeDatabase db) =>
        Assert.True(SpinWait.SpinUntil(() => db.Sole, TimeSpan.FromSeconds(10)), "the server's store never came to hold the lease");

    static DataSnapshot Get(ITreeDatabase db, string path) => db.GetAsync(path).GetAwaiter().GetResult();

    static void Seed(ITreeDatabase db) => db.UpdateAsync(new Dictionary<string, object>
    {
        ["/matches/m1/MatchInformation/matchPark"] = "잠실",
        ["/users/u1/UserInformation/UserName"] = "김민준",
    }).GetAwaiter().GetResult();

    [PostgresTheory]
    [MemberData(nameof(SnapshotCacheTests.DeepWrites), MemberType = typeof(SnapshotCacheTests))]
    public void A_kept_node_goes_with_a_write_to_its_second_level_node_by_any_process(string name, Action<ITreeDatabase> write, bool kept, string? userName)
    {
        var url = FreshDatabase(out var drop);
        try
        {
            using var here = Dugout.Server.PostgresTreeDatabase.Open(url, ordered: false);
            using var other = Dugout.Server.PostgresTreeDatabase.Open(url);
            Seed(here);
            WaitSole(here);
            var before = here.GetAsync("users/u1/UserInformation").GetAwaiter().GetResult();
            Assert.Same(before, here.GetAsync("users/u1/UserInformation").GetAwaiter().GetResult());

            // the other's write waits until the lease holder lets go, and is seen by the next read
            write(other);

            var after = here.GetAsync("users/u1/UserInformation").GetAwaiter().GetResult();
            if (kept) Assert.Same(before, after);
            else Assert.NotSame(before, after);
            Assert.Equal(userName ?? "", after.Child("UserName").ValueText);
            Assert.Equal(userName ?? "", here.GetAsync("users/u1/UserInformation/UserName").GetAwaiter().GetResult().ValueText);
            _ = name;
        }
        finally { drop(); }
    }

    static Action<ITreeDatabase> U(string path, object value) => db => db.UpdateAsync(new Dictionary<string, object> { [path] = value }).Wait();

    /// <summary>
    /// The same writes as the file's kept-node table, made by the lease holder itself: its leaf writes
    /// bring its kept nodes up to date in place (a node beside the write keeps its snapshot, and no
    /// write of leaves reads the node again); a removal or a wider write has the node read again.
    /// </summary>
    public static TheoryData<string, Action<ITreeDatabase>, bool, string?, bool> OwnWrites => new()
    {
        { "another player's profile", U("/users/u2/UserInformation/UserName", "이서준"), true, "김민준", true },
        { "a match", U("/matches/m1/MatchInformation/matchPark", "목동"), true, "김민준", true },
        { "this profile", U("/users/u1/UserInformation/UserName", "박지호"), false, "박지호", true },
        { "a number in this profile", U("/users/u1/UserInformation/UserSkill", 4.0), false, "김민준", true },
        { "a node beside it in this player's node", U("/users/u1/UserMatches/UserScrapMatches/m1", "True"), true, "김민준", true },
        { "the profile made a leaf", U("/users/u1/UserInformation", "none"), false, "", true },
        { "the whole first-level node replaced", db => db.ReplaceAsync("users", new Dictionary<string, object> { ["/users/u1/UserInformation/UserName"] = "최도윤" }).Wait(), false, "최도윤", false },
        { "the first-level node made a leaf", U("/users", "none"), false, null, false },
        { "the whole first-level node removed", db => db.RemoveAsync("users").Wait(), false, null, false },
        { "the whole tree removed", db => db.RemoveAsync("").Wait(), false, null, false },
    };

    [PostgresTheory]
    [MemberData(nameof(OwnWrites))]
    public void The_lease_holders_own_write_brings_its_kept_nodes_up_to_date(string name, Action<ITreeDatabase> write, bool kept, string? userName, bool inPlace)
    {
        var url = FreshDatabase(out var drop);
        try
        {
            using var here = Dugout.Server.PostgresTreeDatabase.Open(url, ordered: false);
            using var fresh = Dugout.Server.PostgresTreeDatabase.Open(url);
            Seed(here);
            WaitSole(here);
            var before = Get(here, "users/u1/UserInformation");
            Assert.Same(before, Get(here, "users/u1/UserInformation"));
            var reads = here.FreshReads;

            write(here);

            var after = Get(here, "users/u1/UserInformation");
            if (kept) Assert.Same(before, after);
            else Assert.NotSame(before, after);
            if (inPlace) Assert.Equal(reads, here.FreshReads);
            Assert.Equal(userName ?? "", after.Child("UserName").ValueText);
            // exactly what the database holds, as another store reads it
            Assert.Equal(Get(fresh, "users/u1/UserInformation").ToJson(), after.ToJson());
            Assert.True(here.Sole, "its own writes do not end the lease");
            _ = name;
        }
        finally { drop(); }
    }

    [PostgresFact]
    public void A_write_through_another_process_is_seen_at_once_after_the_lease_holder_lost_its_connection()
    {
        var url = FreshDatabase(out var drop);
        try
        {
            using var here = Dugout.Server.PostgresTreeDatabase.Open(url, ordered: false);
            using var other = Dugout.Server.PostgresTreeDatabase.Open(url);
            Seed(here);
            WaitSole(here);
            Assert.Equal("김민준", Get(here, "users/u1/UserInformation").Child("UserName").ValueText);

            // the lease's session ends as if the database had dropped it; the holder still trusts itself for a moment
            using (var admin = new NpgsqlConnection(Dugout.Server.PostgresTreeDatabase.ConnectionString(url).ConnectionString))
            {
                admin.Open();
                using var kill = new NpgsqlCommand("SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = $1 AND datname = current_database()", admin)
                { Parameters = { new() { Value = Dugout.Server.PostgresSoleLease.ApplicationName } } };
                Assert.Equal(1L, (long)kill.ExecuteScalar()!);
            }
            // answered only once the lease row has run out, by when the holder no longer trusts what it kept
            other.UpdateAsync(new Dictionary<string, object> { ["/users/u1/UserInformation/UserName"] = "박지호" }).GetAwaiter().GetResult();

            Assert.Equal("박지호", Get(here, "users/u1/UserInformation").Child("UserName").ValueText);
        }
        finally { drop(); }
    }

    [PostgresFact]
    public async Task Two_server_processes_on_one_database_each_read_what_the_other_wrote_at_once()
    {
        var url = FreshDatabase(out var drop);
        try
        {
            using var one = Dugout.Server.PostgresTreeDatabase.Open(url, ordered: false);
            Seed(one);
            WaitSole(one);
            using var two = Dugout.Server.PostgresTreeDatabase.Open(url, ordered: false);
            var servers = new[] { one, two };
            for (int i = 0; i < 20; i++)
            {
                var writer = servers[i % 2];
                var reader = servers[(i + 1) % 2];
                // read first, so the reader keeps the node the write then changes
                await reader.GetAsync("users/u1/UserInformation");
                await writer.UpdateAsync(new Dictionary<string, object> { ["/users/u1/UserInformation/UserSkill"] = (double)i });
                Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), (await reader.GetAsync("users/u1/UserInformation")).Child("UserSkill").ValueText);
            }
            Assert.False(one.Sole || two.Sole, "with another server on the database, neither holds the lease");
        }
        finally { drop(); }
    }
}
