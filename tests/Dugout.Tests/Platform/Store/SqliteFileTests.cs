using Microsoft.Data.Sqlite;
using Dugout.Data;
using Dugout.Platform;
using Dugout.Platform.Store;

namespace Dugout.Tests.Platform.Store;

/// <summary>The embedded file: shared between copies of the app, and failing loudly without losing anything.</summary>
public sealed class SqliteFileTests : IDisposable
{
    readonly TempFolder _temp = new();
    public void Dispose() => _temp.Dispose();

    static Dictionary<string, object> U(string path, object value) => new() { [path] = value };

    [Fact]
    public async Task Two_copies_on_one_file_see_each_others_writes_and_add_atomically()
    {
        var file = _temp.File("shared.db");
        using var first = SqliteTreeDatabase.Open(file);
        using var second = SqliteTreeDatabase.Open(file);

        await first.UpdateAsync(U("/matches/m1/MatchParticipants/AteamPitcher", "u1"));
        Assert.Equal("u1", (await second.GetAsync("matches/m1/MatchParticipants/AteamPitcher")).ValueText);

        var claims = await Task.WhenAll(first.ClaimAsync("/matches/m1/MatchParticipants/BteamPitcher", "u2"),
            second.ClaimAsync("/matches/m1/MatchParticipants/BteamPitcher", "u3"));
        Assert.Single(claims, c => c);

        await Task.WhenAll(Enumerable.Range(0, 60).Select(i => (i % 2 == 0 ? first : second)
            .IncrementAsync(new Dictionary<string, double> { ["/users/u1/UserInformation/UserParticipant"] = 1 })));
        Assert.Equal("60", (await first.GetAsync("users/u1/UserInformation/UserParticipant")).ValueText);

        using (var c = new SqliteConnection($"Data Source={file}"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode";
            Assert.Equal("wal", cmd.ExecuteScalar());
        }
    }

    [Fact]
    public async Task A_second_process_on_the_same_file_sees_our_writes_and_we_see_its()
    {
        var file = _temp.File("two-processes.db");
        using var here = SqliteTreeDatabase.Open(file);
        await here.UpdateAsync(U("/users/u1/UserInformation/UserName", "김더그"));

        // the other copy of the app: the executable's data commands in a process of their own
        var patch = _temp.File("patch.json");
        File.WriteAllText(patch, "{\"/users/u2/UserInformation/UserName\": \"박투수\"}");
        Assert.Equal(0, RunApp(file, "db", "patch", patch).Code);
        var (code, output) = RunApp(file, "db", "get", "users/u1/UserInformation/UserName");
        Assert.Equal(0, code);
        Assert.Contains("김더그", output);

        Assert.Equal("박투수", (await here.GetAsync("users/u2/UserInformation/UserName")).ValueText);
    }

    static (int Code, string Output) RunApp(string file, params string[] args)
    {
        var dll = System.IO.Path.Combine(AppContext.BaseDirectory, "Dugout.Desktop.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--endpoint");
        psi.ArgumentList.Add(file);
        psi.Environment["DUGOUT_STATE_DIR"] = System.IO.Path.GetDirectoryName(file)!;
        psi.Environment["DUGOUT_SETTINGS"] = file + ".no-settings.json";
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the second process did not finish"); }
        return (p.ExitCode, output.Result + error.Result);
    }

    [Fact]
    public async Task Other_tables_of_the_file_and_stored_data_survive_reopening()
    {
        var file = _temp.File("keep.db");
        using (var c = new SqliteConnection($"Data Source={file}"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE accounts (id TEXT PRIMARY KEY); INSERT INTO accounts VALUES ('u1');";
            cmd.ExecuteNonQuery();
        }
        using (var db = SqliteTreeDatabase.Open(file)) await db.UpdateAsync(U("/users/u1/UserInformation/UserName", "김타자"));
        using (var db = SqliteTreeDatabase.Open(file))
        {
            Assert.Equal("김타자", (await db.GetAsync("users/u1/UserInformation/UserName")).ValueText);
            await db.RemoveAsync("");
        }
        using (var c = new SqliteConnection($"Data Source={file}"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM accounts";
            Assert.Equal(1L, cmd.ExecuteScalar());
        }
    }

    [Fact]
    public void A_file_that_is_not_a_database_is_refused_and_left_as_it_is()
    {
        var file = _temp.File("notes.db");
        var bytes = Enumerable.Range(0, 8192).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(file, bytes);
        var e = Assert.Throws<TreeDatabaseException>(() => SqliteTreeDatabase.Open(file));
        Assert.Contains(file, e.Message);
        Assert.Contains("손상", e.Message);
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_one_clear_message()
    {
        var blocker = _temp.File("plain-file");
        File.WriteAllText(blocker, "x");
        var e = Assert.Throws<TreeDatabaseException>(() => SqliteTreeDatabase.Open(Path.Combine(blocker, "sub", "dugout.db")));
        Assert.Contains("폴더", e.Message);
        Assert.Contains(blocker, e.Message);
    }

    [Fact]
    public async Task A_file_locked_past_the_timeout_fails_the_write_with_a_message_and_keeps_the_data()
    {
        var file = _temp.File("locked.db");
        using var db = SqliteTreeDatabase.Open(file, busySeconds: 1);
        await db.UpdateAsync(U("/a", "kept"));
        TreeDatabaseException? raised = null;
        db.Failed += f => raised = f;

        using (var holder = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            holder.Open();
            using var t = holder.BeginTransaction(deferred: false);
            using var cmd = holder.CreateCommand();
            cmd.CommandText = "INSERT INTO tree VALUES ('held', 'x')";
            cmd.ExecuteNonQuery();
            var e = await Assert.ThrowsAsync<TreeDatabaseException>(() => db.UpdateAsync(U("/a", "lost?")));
            Assert.Contains("잠그고", e.Message);
            Assert.Same(e, raised);
            t.Rollback();
        }
        Assert.Equal("kept", (await db.GetAsync("a")).ValueText);
    }

    [Theory]
    [InlineData("https://tree.example.com", "아직")]
    [InlineData("http://localhost:8080", "아직")]
    [InlineData("somewhere", "알 수 없습니다")]
    public void Endpoints_without_a_store_are_refused_plainly(string endpoint, string says)
    {
        var e = Assert.Throws<TreeDatabaseException>(() => TreeDatabaseFactory.Open(new Settings { Endpoint = endpoint, StateDir = _temp.Path }));
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public async Task The_default_endpoint_makes_the_embedded_file_and_seeds_the_park_book_once()
    {
        var settings = new Settings { StateDir = Path.Combine(_temp.Path, "state", "dugout") };
        using (var db = TreeDatabaseFactory.Open(settings))
        {
            Assert.IsType<SqliteTreeDatabase>(db);
            var park = await db.GetAsync("Park");
            Assert.Equal(3, park.ChildrenCount);
            Assert.Equal(51, park.Children.Sum(p => p.Children.Count));
            Assert.Equal("서울특별시 송파구 올림픽로 19-2", park.Child("서울특별시/송파구/잠실야구장").ValueText);
            await db.RemoveAsync("Park/경기도");
        }
        Assert.True(File.Exists(settings.DatabaseFile));
        using (var db = TreeDatabaseFactory.Open(settings))
            Assert.Equal(2, (await db.GetAsync("Park")).ChildrenCount); // not seeded again over what is stored

        using var mem = TreeDatabaseFactory.Open(new Settings { Endpoint = "memory" });
        Assert.IsType<InMemoryTreeDatabase>(mem);
        Assert.Equal(ParkBook.Shipped.ToUpdate().Count, CountLeaves(await mem.GetAsync("Park")));

        using var byPath = TreeDatabaseFactory.Open(new Settings { Endpoint = _temp.File("other.db") });
        Assert.Equal(_temp.File("other.db"), byPath.Endpoint);
    }

    static int CountLeaves(DataSnapshot s) => s.LeafValue != null ? 1 : s.Children.Sum(CountLeaves);
}
