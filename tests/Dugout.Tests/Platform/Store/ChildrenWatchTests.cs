using System.Collections.Concurrent;
using Dugout.Platform.Store;

namespace Dugout.Tests.Platform.Store;

/// <summary>Following which children of a node change, over each embedded store, without reading the node.</summary>
public sealed class ChildrenWatchTests : IDisposable
{
    readonly TempFolder _temp = new();
    readonly List<IDisposable> _open = new();

    public void Dispose()
    {
        for (int i = _open.Count - 1; i >= 0; i--) _open[i].Dispose();
        _temp.Dispose();
    }

    T Keep<T>(T d) where T : IDisposable
    {
        _open.Add(d);
        return d;
    }

    /// <summary>What one watch of children was told (null for "anywhere"), waited for with a bound.</summary>
    public sealed class Told
    {
        readonly BlockingCollection<string[]?> _told = new();
        public void Add(IReadOnlyCollection<string>? keys) => _told.Add(keys?.ToArray());

        public string[]? Next(TimeSpan? bound = null)
        {
            Assert.True(_told.TryTake(out var keys, bound ?? TimeSpan.FromSeconds(10)), "nothing was told within the bound");
            return keys;
        }

        /// <summary>Takes what is told until <paramref name="key"/> is named, or null (anywhere) is told.</summary>
        public string[]? Until(string key)
        {
            while (true)
            {
                var keys = Next();
                if (keys == null || keys.Contains(key)) return keys;
            }
        }

        /// <summary>Takes what is told until <paramref name="key"/> is named ("anywhere" passed over); what named it.</summary>
        public string[] UntilNamed(string key)
        {
            while (true)
                if (Next() is { } keys && keys.Contains(key)) return keys;
        }

        public bool Quiet(TimeSpan wait) => !_told.TryTake(out _, wait);

        public void Drain()
        {
            while (_told.TryTake(out _, TimeSpan.FromMilliseconds(300))) { }
        }
    }

    /// <summary>A match posted as the app posts one: many leaves under its code in one commit.</summary>
    public static TreeCommit Post(string code) => new([TreeCondition.Absent("/matches/" + code)], new Dictionary<string, object>
    {
        ["/matches/" + code + "/MatchInformation/matchStartTime"] = "2030-01-01 10:00:00",
        ["/matches/" + code + "/MatchInformation/matchPark"] = "잠실야구장",
        ["/matches/" + code + "/MatchInformation/matchFee"] = "5000",
        ["/matches/" + code + "/MatchParticipants/AteamPitcher"] = "host",
        ["/users/host/UserMatches/UserJoinMatches/" + code] = "True",
    });

    [Fact]
    public void Only_the_keys_of_the_children_written_are_told_and_nothing_is_read()
    {
        var reads = new ConcurrentQueue<string>();
        var watchers = new TreeWatchers(p =>
        {
            reads.Enqueue(p);
            return Task.FromResult(DataSnapshot.Absent(""));
        }, inline: true);
        var told = new Told();
        using var watch = watchers.AddChildren("matches", told.Add);
        // nothing is told when it begins: this kind of watch has no node to tell
        Assert.True(told.Quiet(TimeSpan.FromMilliseconds(50)));

        // one match of many leaves is one key; two matches in one commit are told together
        watchers.Touched(Post("M1").Updates.Keys.Select(p => TreePath.Split(p)).ToList());
        Assert.Equal(["M1"], told.Next()!);
        watchers.Touched([TreePath.Split("/matches/M2/a"), TreePath.Split("/matches/M3/b/c"), TreePath.Split("/users/u/x")]);
        Assert.Equal(["M2", "M3"], told.Next()!.Order());
        // a write elsewhere is not told; one above the node, or more matches than a watch keeps apart, is told as "anywhere"
        watchers.Touched(TreePath.Split("/users/u/name"));
        Assert.True(told.Quiet(TimeSpan.FromMilliseconds(50)));
        watchers.Touched(TreePath.Split("/"));
        Assert.Null(told.Next());
        watchers.Touched(Enumerable.Range(0, TreeWatchers.MaxPlaces + 1).Select(i => TreePath.Split($"/matches/N{i}/x")).ToList());
        Assert.Null(told.Next());
        Assert.Empty(reads);
    }

    public static TheoryData<string> Stores => new() { "memory", "sqlite", "sqlite-grouped", "opening", "another copy of the file" };

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_posted_match_is_told_by_each_store_and_a_write_elsewhere_is_not(string kind)
    {
        var file = _temp.File("tree.db");
        ITreeDatabase mine = kind switch
        {
            "memory" => Keep(new InMemoryTreeDatabase()),
            "sqlite-grouped" => Keep(SqliteTreeDatabase.Open(file, groupCommit: true)),
            "opening" => Keep(new OpeningTreeDatabase("file", () => SqliteTreeDatabase.Open(file))),
            _ => Keep(SqliteTreeDatabase.Open(file)),
        };
        var writer = kind == "another copy of the file" ? Keep(SqliteTreeDatabase.Open(file)) : mine;
        await writer.CommitAsync(Post("OLD"));
        var told = new Told();
        var watch = mine.WatchChildren("matches", told.Add);
        // what was written before the watch began is not told
        Assert.True(told.Quiet(TimeSpan.FromMilliseconds(600)));

        Assert.True(await writer.CommitAsync(Post("NEW")));
        var keys = told.Until("NEW");
        // a store that knows where its writes went names the match; the file's counts tell only that something changed
        if (kind == "memory") Assert.Equal(["NEW"], keys!);
        else Assert.Null(keys);

        told.Drain();
        await writer.UpdateAsync(new Dictionary<string, object> { ["/users/someone/UserInformation/UserName"] = "가" });
        Assert.True(told.Quiet(TimeSpan.FromMilliseconds(600)));

        // disposed, it is told nothing more
        watch.Dispose();
        Assert.True(await writer.CommitAsync(Post("LATER")));
        Assert.True(told.Quiet(TimeSpan.FromMilliseconds(600)));
    }
}
