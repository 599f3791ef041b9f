/*
 * Exercises the SQLite tree store as a file on disk: shared by two stores or two processes, locked
 * by someone else, damaged or foreign, opened in the background, or lying in a folder that cannot
 * be written. Plain `SqliteConnection`s play the outsider that holds a lock or prepares a bad
 * file, while the store under test comes from `SqliteTreeDatabase`, `TreeDatabaseFactory` or
 * `AppServices`. Refusals are recognised by a `TreeDatabaseException` and a fragment of its Korean
 * message, so rewording those messages breaks tests here. Where a file must stay untouched, its
 * hash is taken before and after, with the connection pools emptied before the second one.
 */
using System.Security.Cryptography;
using Dugout.Cli;
using Dugout.Data;
using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Dugout.Tests.Platform.Store;

/// <summary>The embedded file: shared between copies of the app, and failing loudly without losing anything.</summary>
public sealed class SqliteFileTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so a file
    /// name such as damaged.db can be used by several tests without a clash.
    /// </summary>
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

        // Both stores race for the same empty place. `Assert.Single` with this predicate wants
        // exactly one true, so two winners fail the test as surely as none.
        var claims = await Task.WhenAll(first.ClaimAsync("/matches/m1/MatchParticipants/BteamPitcher", "u2"),
            second.ClaimAsync("/matches/m1/MatchParticipants/BteamPitcher", "u3"));
        Assert.Single(claims, c => c);

        // Sixty increments of 1 alternate between the stores. A separate read and write would let
        // two of them start from the same number, and the total would end below 60.
        await Task.WhenAll(Enumerable.Range(0, 60).Select(i => (i % 2 == 0 ? first : second)
            .IncrementAsync(new Dictionary<string, double> { ["/users/u1/UserInformation/UserParticipant"] = 1 })));
        Assert.Equal("60", (await first.GetAsync("users/u1/UserInformation/UserParticipant")).ValueText);

        // WAL mode is recorded in the file itself, so an unrelated connection can report what the
        // stores set.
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
        // The patch runs in the other process while `here` stays open, so this also shows that an
        // open store does not shut others out.
        Assert.Equal(0, RunApp(file, "db", "patch", patch).Code);
        var (code, output) = RunApp(file, "db", "get", "users/u1/UserInformation/UserName");
        Assert.Equal(0, code);
        Assert.Contains("김더그", output);

        Assert.Equal("박투수", (await here.GetAsync("users/u2/UserInformation/UserName")).ValueText);
    }

    /// <summary>
    /// Starts the app's dll under `dotnet` with the given command, followed by `--endpoint` and the
    /// file. State folder and settings path are pointed into the test's own folder, which keeps the
    /// settings of whoever runs the tests out of the result. Returns the exit code with both output
    /// streams joined.
    /// </summary>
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
        // Both streams are read while the process runs: a child that fills a pipe nobody empties
        // would block and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        // `Kill(true)` takes down the process and its children, so none of them holds the file
        // after the test has failed.
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the second process did not finish"); }
        return (p.ExitCode, output.Result + error.Result);
    }

    [Fact]
    public async Task Other_tables_beside_our_tree_and_stored_data_survive_reopening()
    {
        var file = _temp.File("keep.db");
        using (var db = SqliteTreeDatabase.Open(file)) await db.UpdateAsync(U("/users/u1/UserInformation/UserName", "김타자"));
        // With pooling off, disposing the connection really closes the file, so the store reopened
        // below does not share it with a leftover handle.
        using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE accounts (id TEXT PRIMARY KEY); INSERT INTO accounts VALUES ('u1');";
            cmd.ExecuteNonQuery();
        }
        using (var db = SqliteTreeDatabase.Open(file))
        {
            Assert.Equal("김타자", (await db.GetAsync("users/u1/UserInformation/UserName")).ValueText);
            // An empty path removes the whole tree. The accounts table is not part of it, so its
            // single row must still be counted below.
            await db.RemoveAsync("");
        }
        using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM accounts";
            Assert.Equal(1L, cmd.ExecuteScalar());
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_one_clear_message()
    {
        // A plain file stands where a folder is needed, so creating `sub` beneath it fails even
        // for root, whom folder modes would not stop.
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
        // One second of busy waiting and no retries make the write give up after a single wait.
        using var db = SqliteTreeDatabase.Open(file, busySeconds: 1, writeRetries: 0);
        await db.UpdateAsync(U("/a", "kept"));
        TreeFailure? raised = null;
        db.Failed += f => raised = f;

        using (var holder = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            holder.Open();
            // `deferred: false` takes the write lock at the start of the transaction instead of at
            // its first write.
            using var t = holder.BeginTransaction(deferred: false);
            using var cmd = holder.CreateCommand();
            cmd.CommandText = "INSERT INTO tree VALUES ('held', 'x')";
            cmd.ExecuteNonQuery();
            var e = await Assert.ThrowsAsync<TreeDatabaseException>(() => db.UpdateAsync(U("/a", "lost?")));
            Assert.Contains("잠그고", e.Message);
            // The event must carry the same text as the exception, so a listener and the caller
            // report the same failure.
            Assert.Equal(new TreeFailure(TreeOperation.Save, e.Message), raised);
            t.Rollback();
        }
        // Read only after the lock is gone: the failed write neither replaced the value nor was
        // carried out late.
        Assert.Equal("kept", (await db.GetAsync("a")).ValueText);
    }

    [Fact]
    public async Task A_write_that_meets_a_passing_lock_is_retried_in_order_and_one_that_outlasts_its_retries_is_reported()
    {
        var file = _temp.File("retry.db");
        using var db = SqliteTreeDatabase.Open(file, busySeconds: 1, writeRetries: 1);
        // With this fixed pause a write has about 2.1 s in all: 1 s of waiting, 0.1 s of pause, 1
        // s of waiting again. A lock released after 1.5 s therefore falls within the second
        // attempt.
        db.RetryDelay = _ => TimeSpan.FromMilliseconds(100);
        var failures = new List<TreeFailure>();
        // The handler may run on a thread other than the test's, hence the lock around the list.
        db.Failed += f => { lock (failures) failures.Add(f); };

        using var holder = new SqliteConnection($"Data Source={file};Pooling=False");
        holder.Open();
        var held = holder.BeginTransaction(deferred: false);
        // The three writes are sent without waiting for one another, and the outcome depends on
        // their order: a is set, a is removed, b is set. If the removal overtook the first update,
        // a would still be in the tree and the JSON below would differ.
        var sent = new[] { db.UpdateAsync(U("/a", "1")), db.RemoveAsync("a"), db.UpdateAsync(U("/b", 2)) };
        await Task.Delay(1500); // longer than one busy wait, shorter than two
        held.Rollback();
        await Task.WhenAll(sent);
        Assert.Empty(failures);
        Assert.Equal("{\"b\":2}", (await db.GetAsync("")).ToJson());

        // This time the lock is held through both calls, so each uses up its one retry. They are
        // awaited in turn, which fixes the order of the two reported failures.
        held = holder.BeginTransaction(deferred: false);
        var save = await Assert.ThrowsAsync<TreeDatabaseException>(() => db.UpdateAsync(U("/b", 3)));
        var remove = await Assert.ThrowsAsync<TreeDatabaseException>(() => db.RemoveAsync("b"));
        held.Rollback();
        Assert.Equal([new TreeFailure(TreeOperation.Save, save.Message), new TreeFailure(TreeOperation.Remove, remove.Message)], failures);
        Assert.Contains("잠그고", remove.Message);
        Assert.Equal("{\"b\":2}", (await db.GetAsync("")).ToJson());
    }

    /// <summary>
    /// Web addresses get the message that asks for a sign-in first, and a bare word gets another.
    /// The word must not be taken for the name of a file to create.
    /// </summary>
    [Theory]
    [InlineData("https://tree.example.com", "로그인한 뒤에")]
    [InlineData("http://localhost:8080", "로그인한 뒤에")]
    [InlineData("somewhere", "알 수 없습니다")]
    public void Endpoints_without_a_store_are_refused_plainly(string endpoint, string says)
    {
        var e = Assert.Throws<TreeDatabaseException>(() => TreeDatabaseFactory.Open(new Settings { Endpoint = endpoint, StateDir = _temp.Path }));
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public async Task The_default_endpoint_makes_the_embedded_file_and_seeds_the_park_book_once()
    {
        // Neither `state` nor `dugout` exists yet, so opening has to create the folders as well as
        // the file.
        var settings = new Settings { StateDir = Path.Combine(_temp.Path, "state", "dugout") };
        using (var db = TreeDatabaseFactory.Open(settings))
        {
            Assert.IsType<SqliteTreeDatabase>(db);
            var park = await db.GetAsync("Park");
            Assert.Equal(3, park.ChildrenCount);
            // Sums the second level across the three regions at the top; the parks themselves lie
            // one level further down.
            Assert.Equal(51, park.Children.Sum(p => p.Children.Count));
            Assert.Equal("서울특별시 송파구 올림픽로 19-2", park.Child("서울특별시/송파구/잠실야구장").ValueText);
            // Leaves two of three regions, so a second seeding would show up as three at the next
            // open.
            await db.RemoveAsync("Park/경기도");
        }
        Assert.True(File.Exists(settings.DatabaseFile));
        using (var db = TreeDatabaseFactory.Open(settings))
            Assert.Equal(2, (await db.GetAsync("Park")).ChildrenCount); // not seeded again over what is stored

        using var mem = TreeDatabaseFactory.Open(new Settings { Endpoint = "memory" });
        Assert.IsType<InMemoryTreeDatabase>(mem);
        // The book's update has one entry per leaf, which makes its count comparable with the
        // leaves found in the tree.
        Assert.Equal(ParkBook.Shipped.ToUpdate().Count, CountLeaves(await mem.GetAsync("Park")));

        using var byPath = TreeDatabaseFactory.Open(new Settings { Endpoint = _temp.File("other.db") });
        Assert.Equal(_temp.File("other.db"), byPath.Endpoint);
    }

    /// <summary>
    /// A node with a value counts as one, any other as the sum of its children, so a node with
    /// neither gives 0.
    /// </summary>
    static int CountLeaves(DataSnapshot s) => s.LeafValue != null ? 1 : s.Children.Sum(CountLeaves);

    /// <summary>
    /// Creates the file if need be. Pooling is off so that the file is closed on return and its
    /// bytes can be hashed or overwritten.
    /// </summary>
    static void Sql(string file, string sql)
    {
        using var c = new SqliteConnection($"Data Source={file};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static string Sha256(string file) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)));

    /// <summary>Files in the default (rollback) journal mode, so switching them to WAL would show in their bytes.</summary>
    public static TheoryData<string, string> ForeignFiles => new()
    {
        { "another program's database", "다른 프로그램" },
        { "our table name in another shape", "형식" },
        { "a file that fails its integrity check", "무결성|손상" },
        { "no database at all", "손상" },
    };

    // garble the middle of an inner page; the first page (the schema) stays whole
    static void Garble(string file)
    {
        using var f = new FileStream(file, FileMode.Open, FileAccess.Write);
        // With pages of 4096 bytes this is offset 24584, 8 bytes into the seventh page. The 1500
        // bytes written end well before the next page begins, so a single page is damaged and the
        // file keeps its length.
        f.Seek(4096 * 6 + 8, SeekOrigin.Begin);
        f.Write(Enumerable.Repeat((byte)0xA5, 1500).ToArray());
    }

    /// <summary>
    /// `kind` is the label from `ForeignFiles`; the one without a case of its own, "no database at
    /// all", falls to the default branch.
    /// </summary>
    static void MakeForeign(string file, string kind)
    {
        switch (kind)
        {
            case "another program's database":
                Sql(file, "CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT); INSERT INTO notes (body) VALUES ('장보기');");
                break;
            case "our table name in another shape":
                Sql(file, "CREATE TABLE tree (path TEXT, value, owner TEXT); INSERT INTO tree VALUES ('a', 'b', 'c');");
                break;
            case "a file that fails its integrity check":
                // The table has the expected columns, so only the damage can be the reason for
                // refusal. Its 3000 rows of at least 200 characters come to over 600,000 bytes,
                // far beyond the page that `Garble` overwrites.
                Sql(file, "CREATE TABLE tree (path TEXT NOT NULL PRIMARY KEY, value) WITHOUT ROWID;" +
                    "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 3000) " +
                    "INSERT INTO tree SELECT 'matches/m' || i || '/MatchInformation/matchPlace', printf('%.200c', 'x') FROM n;");
                Garble(file);
                break;
            default:
                // Bytes counting up in sevens (0, 7, 14 and so on) do not begin with SQLite's
                // header text, so the file cannot be taken for a database.
                File.WriteAllBytes(file, Enumerable.Range(0, 8192).Select(i => (byte)(i * 7)).ToArray());
                break;
        }
    }

    [Theory]
    [MemberData(nameof(ForeignFiles))]
    public async Task A_file_that_is_not_ours_is_refused_and_left_byte_for_byte_as_it_was(string kind, string says)
    {
        var file = _temp.File("foreign.db");
        MakeForeign(file, kind);
        var before = Sha256(file);

        var e = Assert.Throws<TreeDatabaseException>(() => TreeDatabaseFactory.Open(new Settings { Endpoint = file, StateDir = _temp.Path }));
        Assert.Contains(file, e.Message);
        // `says` is a pattern, so the row with a bar accepts either word.
        Assert.Matches(says, e.Message);
        Assert.Contains("그대로", e.Message);
        // the account store, which shares the file, leaves it alone as well
        var accounts = new EmbeddedAuthService(file, _temp.File("profile"), iterations: 1);
        // The account service reports a refused file through its status rather than by throwing.
        Assert.Equal(DependencyStatus.UnavailableOther, await accounts.CheckAndFixDependenciesAsync());

        // Pooled connections may still hold the file, so they are closed before its bytes and side
        // files are looked at.
        SqliteConnection.ClearAllPools();
        Assert.Equal(before, Sha256(file));
        // A write-ahead log beside the file would betray an attempt to switch its journal mode.
        Assert.False(File.Exists(file + "-wal"));
    }

    [Fact]
    public async Task A_store_opened_for_reading_checks_the_pages_before_its_first_write()
    {
        var file = _temp.File("damaged.db");
        MakeForeign(file, "a file that fails its integrity check");
        var before = Sha256(file);

        // Opening for reading lets the damaged file through; the check falls due at the first
        // write, which must then be refused before it changes a byte.
        using (var db = TreeDatabaseFactory.Open(new Settings { Endpoint = file, StateDir = _temp.Path }, forReading: true))
        {
            var e = await Assert.ThrowsAsync<TreeDatabaseException>(() => db.UpdateAsync(U("/matches/m1/MatchInformation/matchFee", "0")));
            Assert.Contains("무결성", e.Message);
            Assert.Contains("그대로", e.Message);
        }
        SqliteConnection.ClearAllPools();
        Assert.Equal(before, Sha256(file));
    }

    [Fact]
    public async Task The_app_checks_the_pages_only_after_an_unclean_exit()
    {
        var file = _temp.File("app.db");
        var marker = file + "-closed";
        // a first start (no marker): checked, then closed cleanly, which leaves the marker
        using (var db = SqliteTreeDatabase.Open(file, checkAfterUncleanExit: true))
        {
            await db.UpdateAsync(U("/users/u1/UserInformation/UserName", "김더그"));
            // The marker means "closed cleanly", so it must be absent while the store is open and
            // appear only after `Dispose`.
            Assert.False(File.Exists(marker));
        }
        Assert.True(File.Exists(marker));
        // the next open takes the marker: a crash from now on leaves none
        var open = SqliteTreeDatabase.Open(file, checkAfterUncleanExit: true);
        Assert.False(File.Exists(marker));
        Assert.Equal("김더그", (await open.GetAsync("users/u1/UserInformation/UserName")).ValueText);
        open.Dispose();
        // a store opened the usual way (commands, the server) leaves no marker of its own
        File.Delete(marker);
        // The marker of the previous close has just been deleted, so one found after this could
        // only come from the plain store.
        SqliteTreeDatabase.Open(file).Dispose();
        Assert.False(File.Exists(marker));

        // without the marker the check runs beside the reads; the damaged file refuses every write with its message
        var damaged = _temp.File("damaged.db");
        // Creating the file through the store gives it the store's own table and journal mode, and
        // a plain close leaves no marker, so the next checking open has to examine it.
        SqliteTreeDatabase.Open(damaged).Dispose();
        Sql(damaged, "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 3000) " +
            "INSERT INTO tree SELECT 'matches/m' || i || '/MatchInformation/matchPlace', printf('%.200c', 'x') FROM n; PRAGMA wal_checkpoint(TRUNCATE);");
        // Closes idle handles before the bytes change beneath them. The checkpoint just above has
        // already moved the rows out of the log into the main file, where `Garble` can reach them.
        SqliteConnection.ClearAllPools();
        Garble(damaged);
        var before = Sha256(damaged);
        using (var db = SqliteTreeDatabase.Open(damaged, checkAfterUncleanExit: true))
        {
            // Two attempts show that the refusal lasts and does not wear off after the first write
            // has reported it.
            for (int i = 0; i < 2; i++)
            {
                var e = await Assert.ThrowsAsync<TreeDatabaseException>(() => db.UpdateAsync(U("/users/u1/UserInformation/UserName", "x")));
                Assert.Contains("무결성", e.Message);
            }
        }
        SqliteConnection.ClearAllPools();
        Assert.Equal(before, Sha256(damaged));
        // the rollback-journal file of another kind is checked before its mode would be switched, and refused
        var old = _temp.File("old.db");
        MakeForeign(old, "a file that fails its integrity check");
        // Here `Open` itself throws, unlike the damaged WAL file above, which opens and then
        // refuses its writes.
        Assert.Contains("무결성", Assert.Throws<TreeDatabaseException>(() => SqliteTreeDatabase.Open(old, checkAfterUncleanExit: true)).Message);
    }

    [Fact]
    public async Task A_store_opening_in_the_background_answers_once_open_and_a_failed_open_fails_every_operation_with_its_reason()
    {
        var file = _temp.File("opening.db");
        // Holds the open back until the test lets it go. The delegate has to run off the calling
        // thread, or its wait would block the test before it could ever reach `Set`.
        var gate = new ManualResetEventSlim();
        using (var opening = new OpeningTreeDatabase(file, () => { gate.Wait(); return SqliteTreeDatabase.Open(file); }))
        {
            var write = opening.UpdateAsync(U("/matches/m1/MatchInformation/matchStartTime", "2027-01-01 AM 10:00"));
            Assert.False(write.IsCompleted); // waits for the open, which has not happened
            gate.Set();
            await write;
            // The start time in 2027 sorts after the bound "2026" as text, so m1 is in the range;
            // this also shows that reads work once the store is open.
            Assert.Equal(["m1"], (await opening.GetRangeAsync("matches", "MatchInformation/matchStartTime", "2026")).Children.Select(c => c.Key));
        }

        var damaged = _temp.File("damaged.db");
        MakeForeign(damaged, "a file that fails its integrity check");
        using var failed = new OpeningTreeDatabase(damaged, () => SqliteTreeDatabase.Open(damaged, checkAfterUncleanExit: true));
        var read = await Assert.ThrowsAsync<TreeDatabaseException>(() => failed.GetAsync("matches"));
        var written = await Assert.ThrowsAsync<TreeDatabaseException>(() => failed.UpdateAsync(U("/a", "b")));
        Assert.Contains("무결성", read.Message);
        // Read and write fail with the identical message, which `OpenFailure` also keeps for
        // whoever asks later.
        Assert.Equal(read.Message, written.Message);
        Assert.Equal(read.Message, failed.OpenFailure!.Message);
    }

    [Fact]
    public async Task Opening_and_reading_answer_while_another_connection_holds_the_write_lock()
    {
        var settings = new Settings { StateDir = _temp.File("state") };
        // The first run creates the file, stores a name and signs a player in, then closes, so the
        // start under the lock finds everything in place.
        using (var first = AppServices.Create(settings))
        {
            await first.Database.UpdateAsync(U("/users/u1/UserInformation/UserName", "김더그"));
            await first.Auth.CreateUserWithEmailAndPasswordAsync("held@demo.dugout", "password-1");
        }

        using var holder = new SqliteConnection($"Data Source={settings.DatabaseFile};Pooling=False");
        holder.Open();
        using var t = holder.BeginTransaction(deferred: false);
        using (var cmd = holder.CreateCommand())
        {
            cmd.Transaction = t;
            cmd.CommandText = "INSERT INTO tree VALUES ('held/by/other', 'x')";
            cmd.ExecuteNonQuery();
        }

        // the app's start (tree, park book check, accounts, the remembered sign-in) and a read take no write lock:
        // anything that waited for it would fail after the 5 s busy timeout instead
        var start = Task.Run(() =>
        {
            using var app = AppServices.Create(settings);
            Assert.Equal("held@demo.dugout", app.Auth.CurrentUser?.Email);
            return app.Database.GetAsync("users/u1/UserInformation/UserName").Result.ValueText;
        });
        // The limit turns a start that hangs on the lock into a failed test instead of an endless
        // one.
        Assert.Equal("김더그", await start.WaitAsync(TimeSpan.FromSeconds(30)));
        // The command-line read takes a path of its own to the store, so it is tried under the
        // same lock; 0 means it succeeded.
        Assert.Equal(0, DataCommands.Run(["db", "get", "Park/서울특별시/송파구/잠실야구장"], settings, TextWriter.Null, TextWriter.Null));
        t.Rollback();
    }

    [Fact]
    public async Task A_file_in_a_read_only_folder_is_read_and_a_write_there_fails_plainly()
    {
        // Everything is written while the folder still allows it, including the park book that the
        // factory seeds on opening.
        var folder = _temp.File("shelf");
        Directory.CreateDirectory(folder);
        using (var db = TreeDatabaseFactory.Open(new Settings { Endpoint = Path.Combine(folder, "dugout.db") }))
            await db.UpdateAsync(U("/users/u1/UserInformation/UserName", "김더그"));
        // The profile lies outside the shelf, so what the service keeps there is not covered by
        // the read-only view.
        var profile = _temp.File("profile");
        await new EmbeddedAuthService(Path.Combine(folder, "dugout.db"), profile, iterations: 1)
            .CreateUserWithEmailAndPasswordAsync("shelf@demo.dugout", "password-1");
        // When its last connection closes, SQLite folds the log back into the main file and
        // deletes the side files, which is possible only while the folder can still be written.
        SqliteConnection.ClearAllPools();

        // Declared before `ro`, so it is disposed after it: the store closes first, and only then
        // is the folder unmounted or its mode restored.
        using var view = ReadOnlyView.Of(folder);
        // Without such a folder the test ends early and counts as passed; the line in the output
        // is the only trace.
        if (view == null) { output.WriteLine("no read-only folder can be had on this machine"); return; }
        var file = Path.Combine(view.Path, "dugout.db");
        using var ro = TreeDatabaseFactory.Open(new Settings { Endpoint = file }, writeRetries: 0);
        Assert.Equal("김더그", (await ro.GetAsync("users/u1/UserInformation/UserName")).ValueText);
        Assert.Equal(3, (await ro.GetAsync("Park")).ChildrenCount);
        // the player signed in there is still known; the session's renewal cannot be written and is left for later
        var accounts = new EmbeddedAuthService(file, profile, iterations: 1);
        // Awaiting the renewal shows that it ends without throwing although it could not be saved,
        // and that the player remains signed in afterwards.
        await accounts.Renewal;
        Assert.Equal("shelf@demo.dugout", accounts.CurrentUser?.Email);
        TreeFailure? failed = null;
        ro.Failed += f => failed = f;
        var e = await Assert.ThrowsAsync<TreeDatabaseException>(() => ro.UpdateAsync(U("/users/u1/UserInformation/UserName", "박투수")));
        Assert.Contains("쓸 수 없습니다", e.Message);
        Assert.Equal(TreeOperation.Save, failed?.Operation);
        // The refused write must not show in later reads either, whether they come from the file
        // or from a kept snapshot.
        Assert.Equal("김더그", (await ro.GetAsync("users/u1/UserInformation/UserName")).ValueText);
    }
}
