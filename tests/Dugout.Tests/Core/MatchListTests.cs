using Dugout.Account.Entry;
using Dugout.Core;
using Dugout.Discovery.FilteredList;
using Dugout.Discovery.Home;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Core;

/// <summary>The match list the session and the list screens read: the upcoming matches and the player's own, not the history.</summary>
public sealed class MatchListTests : IDisposable
{
    static readonly DateTime Now = TestApp.DefaultNow;

    public MatchListTests() { Log.ToStderr = false; }
    public void Dispose() { Log.ToStderr = true; Login.user = null; }

    sealed record Tree(InMemoryTreeDatabase Db, string Earliest, string OldOwn, string OldOther, string EarlierToday, string[] Upcoming);

    static Tree History()
    {
        var u = TreeFixtures.Profile("u1");
        var earliest = TreeFixtures.AddMatch(u, Now.AddDays(-400), host: "h0");
        var oldOwn = TreeFixtures.AddMatch(u, Now.AddDays(-20), host: "h1");
        var oldOther = TreeFixtures.AddMatch(u, Now.AddDays(-10), host: "h2", address: "경기도 가평군");
        var earlierToday = TreeFixtures.AddMatch(u, Now.Date.AddHours(1), host: "h3");
        string[] upcoming =
        [
            TreeFixtures.AddMatch(u, Now.AddHours(20), host: "h4"),              // too soon for the current time, not for today
            TreeFixtures.AddMatch(u, Now.AddDays(3), host: "h5", age: 20),
            TreeFixtures.AddMatch(u, Now.AddDays(4), host: "h6", address: "경기도 가평군"),
            TreeFixtures.AddMatch(u, Now.AddDays(40), host: "h7", taken: ["BteamPitcher"]),
        ];
        u[UserPaths.FinishedMatch("u1", oldOwn)] = "False";
        u[UserPaths.JoinMatch("u1", upcoming[1])] = "True";
        u[UserPaths.ScrapMatch("u1", "2026-01-01AM 09:00gone")] = "True"; // a code whose match is not stored
        var db = new InMemoryTreeDatabase();
        TreeFixtures.Write(db, u);
        return new Tree(db, earliest, oldOwn, oldOther, earlierToday, upcoming);
    }

    static DataSnapshot Whole(InMemoryTreeDatabase db) => TreeFixtures.Read(db, "matches");

    [Fact]
    public void The_session_reads_the_upcoming_its_own_and_the_earliest_match_and_every_walk_finds_what_the_whole_node_gives()
    {
        var t = History();
        var host = EntryHost.Start(t.Db, "u1");
        host.Step(3);
        var s = EntryHost.Session;
        var list = s.snapshot_matchList!;

        string[] expected = [t.Earliest, t.OldOwn, t.EarlierToday, .. t.Upcoming];
        Assert.Equal(expected.Order(StringComparer.Ordinal), list.Children.Select(c => c.Key));
        Assert.DoesNotContain(t.OldOther, list.Children.Select(c => c.Key));

        // the same cards in the same order: every walk over the list against the whole node
        var whole = Whole(t.Db);
        foreach (var (age, address, position) in new[] { ("", "", ""), ("전 연령", "", ""), ("", "경기도 가평군", ""), ("20", "", "Pitcher") })
        {
            var criteria = new FilterCriteria(position, "", address, age, 1, 1);
            foreach (var reference in new[] { Now, Now.Date })
                Assert.Equal(CodeLists.SelectFiltered(whole, criteria, reference), CodeLists.SelectFiltered(list, criteria, reference));
        }
        foreach (var text in new[] { "잠실", "가평", "서울특별시" })
            Assert.Equal(CodeLists.SelectSearched(whole, text, Now), CodeLists.SelectSearched(list, text, Now));
        Assert.Equal(CodeLists.SelectFiltered(whole, FilterCriteria.Of(s), Now), s._filterMatchCodes.Take(s._filterMatchCount));
    }

    [Fact]
    public void The_list_is_empty_only_when_no_match_is_stored_at_all()
    {
        var u = TreeFixtures.Profile("u1");
        TreeFixtures.AddMatch(u, Now.AddDays(-30), host: "h0");
        var db = new InMemoryTreeDatabase();
        TreeFixtures.Write(db, u);
        var host = EntryHost.Start(db, "u1");
        host.Step(2);
        // only history: the screens still see a list with a child, so their actions run the pass
        Assert.True(EntryHost.Session.snapshot_matchList!.HasChildren);

        var empty = new InMemoryTreeDatabase();
        TreeFixtures.Write(empty, TreeFixtures.Profile("u1"));
        var again = EntryHost.Start(empty, "u1");
        again.Step(2);
        Assert.False(EntryHost.Session.snapshot_matchList!.HasChildren);
    }

    [Fact]
    public void The_filtered_tab_opened_before_the_list_lands_lists_it_once_it_does_and_a_newer_list_replaces_the_session_s()
    {
        var t = History();
        var held = new HeldReads(t.Db, "matches");
        var host = EntryHost.Start(held, "u1");
        host.Step(2);
        var s = EntryHost.Session;
        s._filterRecommendAge = "";
        host.Shell.LoadScene(SceneIndex.FilteredList);
        host.Step(2);
        Assert.Equal("0개", host.Shell.FindBehaviours<FilterCountText>().Single(b => !b.Destroyed)._countText!.Content);

        held.Release();
        Assert.True(SpinWait.SpinUntil(() => { host.Step(); return s.isSetMatchList; }, 5000));
        host.Step(4);
        var expected = CodeLists.SelectFiltered(Whole(t.Db), FilterCriteria.Of(s), Now);
        Assert.Equal(3, expected.Count);
        Assert.Equal(expected, s._filterMatchCodes.Take(s._filterMatchCount));
        Assert.Equal("3개", host.Shell.FindBehaviours<FilterCountText>().Single(b => !b.Destroyed)._countText!.Content);

        // the home tab's own read, once landed, is the one list kept: the session lets its older one go
        host.Shell.LoadScene(SceneIndex.Home);
        Assert.True(SpinWait.SpinUntil(() => { host.Step(); return host.Shell.FindBehaviours<FirstSceneManager>().Any(h => !h.Destroyed && h.isSetMatchList); }, 5000));
        var home = host.Shell.FindBehaviours<FirstSceneManager>().Single(h => !h.Destroyed);
        Assert.Same(home.snapshot_matchList, s.snapshot_matchList);
    }

    /// <summary>Counts the ranged reads and holds them until released.</summary>
    sealed class CountedRanges(ITreeDatabase inner) : ForwardingTree(inner)
    {
        readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Ranges;
        public void Release() => _gate.SetResult();
        public override async Task<DataSnapshot> GetRangeAsync(string path, string orderBy, string startAt, int? limit = null)
        {
            Interlocked.Increment(ref Ranges);
            await _gate.Task;
            return await Inner.GetRangeAsync(path, orderBy, startAt, limit);
        }
    }

    [Fact]
    public void Screens_that_ask_while_a_list_is_read_share_that_read()
    {
        var t = History();
        var counted = new CountedRanges(t.Db);
        var host = EntryHost.Start(counted, "u1");
        host.Step(2);
        host.Shell.LoadScene(SceneIndex.FilteredList);
        host.Step(2);
        Assert.Equal(2, counted.Ranges); // the upcoming and the earliest, once for the session and the tab
        var tab = host.Shell.FindBehaviours<SecondSceneManager>().Single(b => !b.Destroyed);

        // after a write of this copy a screen's read is its own: the shared one may not show it
        _ = Writes.SetProfileAsync(counted, "u1", new Dictionary<string, object> { [UserPaths.Information("u1", UserPaths.UserSkill)] = 4 });
        host.Shell.LoadScene(SceneIndex.Home);
        host.Step(2);
        Assert.Equal(4, counted.Ranges);

        counted.Release();
        var home = host.Shell.FindBehaviours<FirstSceneManager>().Single(b => !b.Destroyed);
        Assert.True(SpinWait.SpinUntil(() => { host.Step(); return home.isSetMatchList && EntryHost.Session.isSetMatchList; }, 5000));
        // the tab that shared the session's read was left: its answer was dropped with it
        Assert.False(tab.isSetMatchList);
        Assert.Null(tab.snapshot_matchList);
    }

    [Fact]
    public void A_clock_set_back_before_the_pass_reads_the_list_again_from_the_new_day()
    {
        var t = History();
        var held = new HeldReads(t.Db, "matches");
        var host = EntryHost.Start(held, "u1", now: Now.AddDays(15)); // the history's "old" matches are all before then
        host.Step(2);
        ((AppClock)host.Services.Clock).Freeze(Now);
        held.Release();
        var s = EntryHost.Session;
        s._filterRecommendAge = "";
        Assert.True(SpinWait.SpinUntil(() => { host.Step(); return s.isLoadFilterMatches; }, 5000));
        var whole = Whole(t.Db);
        Assert.Equal(CodeLists.SelectFiltered(whole, FilterCriteria.Of(s), Now), s._filterMatchCodes.Take(s._filterMatchCount));
        Assert.Contains(t.Upcoming[1], s._filterMatchCodes.Take(s._filterMatchCount));
    }
}
