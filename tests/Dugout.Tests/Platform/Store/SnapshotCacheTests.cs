/*
 * Checks that the SQLite tree store returns the very same snapshot object for a node until
 * something relevant is written, and a fresh one afterwards. `Assert.Same` and `Assert.NotSame`
 * are the probe, since equal values alone could not tell a kept snapshot from one read again. Each
 * test has a temporary file of its own, and a second store opened on that file plays the other
 * process, whose writes the first store must notice at its next read. The two theories take their
 * writes as delegates from tables, so one body covers every row.
 */
using Dugout.Platform.Store;

namespace Dugout.Tests.Platform.Store;

public sealed class SnapshotCacheTests
{
    static DataSnapshot Get(ITreeDatabase db, string path) => db.GetAsync(path).GetAwaiter().GetResult();

    /// <summary>
    /// Two matches and one user: later tests count on exactly two children under `matches` and on
    /// 김민준 as the name before any write.
    /// </summary>
    static void Seed(ITreeDatabase db) => db.UpdateAsync(new Dictionary<string, object>
    {
        ["/matches/m1/MatchInformation/matchPark"] = "잠실",
        ["/matches/m1/MatchInformation/matchFee"] = 10000.0,
        ["/matches/m2/MatchInformation/matchPark"] = "문학",
        ["/users/u1/UserInformation/UserName"] = "김민준",
    }).GetAwaiter().GetResult();

    [Fact]
    public void An_unchanged_node_read_again_is_the_kept_snapshot_and_a_node_under_it_is_answered_from_it()
    {
        using var tmp = new TempFolder();
        using var db = SqliteTreeDatabase.Open(tmp.File("t.db"));
        Seed(db);
        var first = Get(db, "matches");
        Assert.Same(first, Get(db, "matches"));
        Assert.Equal("잠실", Get(db, "matches/m1/MatchInformation/matchPark").ValueText);
        Assert.Equal("10000", Get(db, "matches/m1/MatchInformation/matchFee").ValueText);
        // A node missing under the kept one still gets an answer: `Exists` is false, while `Key`
        // is the last segment of the path asked for.
        Assert.False(Get(db, "matches/m9").Exists);
        Assert.Equal("m9", Get(db, "matches/m9").Key);
        // another node is read on its own
        Assert.Equal("김민준", Get(db, "users/u1/UserInformation/UserName").ValueText);
        Assert.Same(first, Get(db, "matches"));
    }

    /// <summary>
    /// The columns are the row's label, whether the write goes through the second store, the write
    /// itself, and the park then expected at m2, null meaning the node is gone. The commit row's
    /// condition holds because m3 is never seeded, so its update goes through.
    /// </summary>
    public static TheoryData<string, bool, Action<ITreeDatabase>, string?> Writes => new()
    {
        { "update here", false, db => db.UpdateAsync(new Dictionary<string, object> { ["/matches/m2/MatchInformation/matchPark"] = "목동" }).Wait(), "목동" },
        { "update by another process", true, db => db.UpdateAsync(new Dictionary<string, object> { ["/matches/m2/MatchInformation/matchPark"] = "목동" }).Wait(), "목동" },
        { "removal by another process", true, db => db.RemoveAsync("matches/m2").Wait(), null },
        { "removal of the whole tree by another process", true, db => db.RemoveAsync("").Wait(), null },
        { "commit by another process", true, db => db.CommitAsync(new TreeCommit(
            [TreeCondition.Absent("/matches/m3")], new Dictionary<string, object> { ["/matches/m2/MatchInformation/matchPark"] = "수원" })).Wait(), "수원" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_under_the_node_makes_the_next_read_fresh(string name, bool otherStore, Action<ITreeDatabase> write, string? park)
    {
        using var tmp = new TempFolder();
        var file = tmp.File("t.db");
        using var here = SqliteTreeDatabase.Open(file);
        using var other = SqliteTreeDatabase.Open(file);
        Seed(here);
        var before = Get(here, "matches");
        // Proves the snapshot is kept before the write; without this, `NotSame` below would also
        // pass for a store that keeps nothing.
        Assert.Same(before, Get(here, "matches"));

        write(otherStore ? other : here);

        var after = Get(here, "matches");
        Assert.NotSame(before, after);
        // A missing node reads as empty text, so the null of the removal rows is compared as "".
        Assert.Equal(park ?? "", after.Child("m2/MatchInformation/matchPark").ValueText);
        // Asks for the leaf by its own path too, as that answer may come from the kept node above
        // it and must be just as fresh.
        Assert.Equal(park ?? "", Get(here, "matches/m2/MatchInformation/matchPark").ValueText);
        // the kept snapshot is unchanged for whoever still holds it
        Assert.Equal("문학", before.Child("m2/MatchInformation/matchPark").ValueText);
        Assert.Same(after, Get(here, "matches"));
        // The name only labels the row in the test results; the discard counts as its use.
        _ = name;
    }

    [Fact]
    public async Task Writes_elsewhere_in_the_file_leave_the_kept_snapshot_and_a_later_write_under_it_is_still_seen()
    {
        using var tmp = new TempFolder();
        var file = tmp.File("t.db");
        using var here = SqliteTreeDatabase.Open(file);
        using var other = SqliteTreeDatabase.Open(file);
        Seed(here);
        var matches = Get(here, "matches");
        var users = Get(here, "users");

        // another subtree, and another table of the file (the accounts live there)
        await other.UpdateAsync(new Dictionary<string, object> { ["/users/u2/UserInformation/UserName"] = "이서준" });
        // A plain connection changes the file without touching the tree, so a store that dropped
        // everything on any change to the file would fail the next assertion.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + file))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE IF NOT EXISTS elsewhere (x); INSERT INTO elsewhere VALUES (1);";
            cmd.ExecuteNonQuery();
        }
        // `matches` outlives both foreign writes, while `users` must go because u2 was added under
        // it.
        Assert.Same(matches, Get(here, "matches"));
        Assert.NotSame(users, Get(here, "users"));
        Assert.Equal("이서준", Get(here, "users/u2/UserInformation/UserName").ValueText);

        // Having passed over the two earlier changes must not blind the store to this one, which
        // does fall under `matches`.
        await other.UpdateAsync(new Dictionary<string, object> { ["/matches/m1/MatchInformation/matchPark"] = "목동" });
        Assert.Equal("목동", Get(here, "matches").Child("m1/MatchInformation/matchPark").ValueText);
    }

    /// <summary>
    /// Builds a one-path write for the table below; `Wait` makes sure it is finished before the
    /// test reads again.
    /// </summary>
    static Action<ITreeDatabase> U(string path, object value) => db => db.UpdateAsync(new Dictionary<string, object> { [path] = value }).Wait();

    /// <summary>A write by another process, whether a kept profile below the first level survives it, and the name read after it.</summary>
    public static TheoryData<string, Action<ITreeDatabase>, bool, string?> DeepWrites => new()
    {
        { "another player's profile", U("/users/u2/UserInformation/UserName", "이서준"), true, "김민준" },
        { "a match", U("/matches/m1/MatchInformation/matchPark", "목동"), true, "김민준" },
        { "this profile", U("/users/u1/UserInformation/UserName", "박지호"), false, "박지호" },
        { "a node beside it in this player's node", U("/users/u1/UserMatches/UserScrapMatches/m1", "True"), false, "김민준" },
        { "the whole first-level node replaced", db => db.ReplaceAsync("users", new Dictionary<string, object> { ["/users/u1/UserInformation/UserName"] = "최도윤" }).Wait(), false, "최도윤" },
        { "the first-level node made a leaf", U("/users", "none"), false, null },
        { "the whole first-level node removed", db => db.RemoveAsync("users").Wait(), false, null },
        { "the whole tree removed", db => db.RemoveAsync("").Wait(), false, null },
    };

    /// <summary>
    /// The kept node here is users/u1/UserInformation, and what decides its fate is users/u1. A
    /// write to users/u2 or matches/m1 leaves it; one to users/u1/UserMatches ends it although the
    /// name stays 김민준, and so does a write at `users` or at the root.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeepWrites))]
    public void A_kept_node_below_the_first_level_goes_only_with_a_write_to_its_own_second_level_node(string name, Action<ITreeDatabase> write, bool kept, string? userName)
    {
        using var tmp = new TempFolder();
        var file = tmp.File("t.db");
        using var here = SqliteTreeDatabase.Open(file);
        using var other = SqliteTreeDatabase.Open(file);
        Seed(here);
        var before = Get(here, "users/u1/UserInformation");
        Assert.Same(before, Get(here, "users/u1/UserInformation"));

        write(other);

        var after = Get(here, "users/u1/UserInformation");
        if (kept) Assert.Same(before, after);
        else Assert.NotSame(before, after);
        Assert.Equal(userName ?? "", after.Child("UserName").ValueText);
        Assert.Equal(userName ?? "", Get(here, "users/u1/UserInformation/UserName").ValueText);
        _ = name;
    }

    [Fact]
    public async Task Past_its_capacity_the_least_recently_read_go_and_a_node_read_above_kept_ones_answers_for_them()
    {
        using var tmp = new TempFolder();
        using var db = SqliteTreeDatabase.Open(tmp.File("t.db"), cacheCapacity: 16);
        await db.UpdateAsync(Enumerable.Range(0, 40).ToDictionary(i => $"/users/u{i}/UserInformation/UserName", i => (object)$"선수{i}"));
        static string P(int i) => $"users/u{i}/UserInformation";
        var first = Enumerable.Range(0, 16).Select(i => Get(db, P(i))).ToList();
        // Reading profile 0 again makes it the most recently read, which leaves profile 1 as the
        // oldest.
        Assert.Same(first[0], Get(db, P(0)));
        // the seventeenth goes past the capacity: the least recently read make room, an eighth at once
        var extra = Get(db, P(16));
        // With 16 kept, the seventeenth brings the store down to 14, that is 16 less an eighth:
        // profiles 1, 2 and 3 go, while 0, 4 to 15 and the new one stay. The survivors are checked
        // first because reading 1 to 3 again adds entries and would push others out.
        Assert.All(new[] { 0 }.Concat(Enumerable.Range(4, 12)), i => Assert.Same(first[i], Get(db, P(i))));
        Assert.Same(extra, Get(db, P(16)));
        Assert.All(Enumerable.Range(1, 3), i => Assert.NotSame(first[i], Get(db, P(i))));

        // the whole list of players answers for the profiles under it, which are no longer kept on their own
        var users = Get(db, "users");
        // Profile 5 is now answered out of the `users` snapshot, and the next line shows that this
        // read did not displace that snapshot.
        Assert.Equal("선수5", Get(db, P(5)).Child("UserName").ValueText);
        Assert.Same(users, Get(db, "users"));
        // a player's write ends the whole list; the profiles let go left room: sixteen are kept again, none pushed out early
        await db.UpdateAsync(new Dictionary<string, object> { ["/users/u39/UserInformation/UserName"] = "다른" });
        var again = Enumerable.Range(20, 16).Select(i => Get(db, P(i))).ToList();
        // Profiles 20 to 35 fill the capacity of 16 exactly. Had the old profiles or the ended
        // list still taken up room, the first of these would have been pushed out before this
        // second round.
        Assert.All(Enumerable.Range(0, 16), i => Assert.Same(again[i], Get(db, P(20 + i))));
    }

    [Fact]
    public async Task Reads_of_one_node_at_the_same_time_share_one_snapshot()
    {
        using var tmp = new TempFolder();
        using var db = SqliteTreeDatabase.Open(tmp.File("t.db"));
        Seed(db);
        // All eight reads are started before any is awaited, so they may overlap on a node not yet
        // kept.
        var reads = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => db.GetAsync("matches")));
        Assert.All(reads, r => Assert.Same(reads[0], r));
        Assert.Equal(2, reads[0].ChildrenCount);
    }
}
