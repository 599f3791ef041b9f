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

    [PostgresTheory]
    [MemberData(nameof(SnapshotCacheTests.DeepWrites), MemberType = typeof(SnapshotCacheTests))]
    public void A_kept_node_goes_with_a_write_to_its_second_level_node_by_any_process(string name, Action<ITreeDatabase> write, bool kept, string? userName)
    {
        var url = FreshDatabase(out var drop);
        try
        {
            using var here = Dugout.Server.PostgresTreeDatabase.Open(url, ordered: false);
            using var other = Dugout.Server.PostgresTreeDatabase.Open(url);
            here.UpdateAsync(new Dictionary<string, object>
            {
                ["/matches/m1/MatchInformation/matchPark"] = "잠실",
                ["/users/u1/UserInformation/UserName"] = "김민준",
            }).GetAwaiter().GetResult();
            var before = here.GetAsync("users/u1/UserInformation").GetAwaiter().GetResult();
            Assert.Same(before, here.GetAsync("users/u1/UserInformation").GetAwaiter().GetResult());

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
}
