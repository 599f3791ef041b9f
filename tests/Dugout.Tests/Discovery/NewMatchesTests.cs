using System.Collections.Concurrent;
using Dugout.Core;
using Dugout.Discovery.Cards;
using Dugout.Discovery.FilteredList;
using Dugout.Platform.Store;
using Dugout.Platform.UI;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Discovery;

/// <summary>Matches posted while the filtered tab or the search results are shown join them in place.</summary>
public sealed class NewMatchesTests
{
    static readonly DateTime Now = TestApp.DefaultNow;

    /// <summary>
    /// The app's memory store, counting the reads the screens make; with <paramref name="anywhere"/>
    /// it tells every change of children as "anywhere", as the embedded file's counts do.
    /// </summary>
    sealed class CountingTree(InMemoryTreeDatabase inner, bool anywhere) : ForwardingTree(inner)
    {
        public readonly ConcurrentQueue<string> Reads = new();
        public int Ranges;
        public override Task<DataSnapshot> GetAsync(string path)
        {
            Reads.Enqueue(string.Join('/', TreePath.Split(path)));
            return Inner.GetAsync(path);
        }
        public override Task<DataSnapshot> GetRangeAsync(string path, string orderBy, string startAt, int? limit = null)
        {
            if (limit == null) Interlocked.Increment(ref Ranges);
            return Inner.GetRangeAsync(path, orderBy, startAt, limit);
        }
        public IDisposable Watch(string path, Action<TreeChange> changed) => Inner.Watch(path, changed);
        public override IDisposable WatchChildren(string path, Action<IReadOnlyCollection<string>?> changed) =>
            Inner.WatchChildren(path, anywhere ? _ => changed(null) : changed);
    }

    static string T(Text? t) => t?.Content ?? "(none)";

    static (DiscoveryFixture F, CountingTree Tree) Shown(int scene, bool anywhere, int cards)
    {
        var tree = new CountingTree(new InMemoryTreeDatabase(), anywhere);
        var f = new DiscoveryFixture(store: tree);
        var codes = Enumerable.Range(0, cards).Select(i => f.AddMatch(Now.AddDays(3 + i), taken: 3, owner: "h" + i)).ToArray();
        f.Session._filterSimpleAddress = "서울특별시 강남구";
        f.Session._filterRecommendAge = "";
        f.Session._searchContents = "강남";
        CodeLists.ApplyFilter(f.Session, codes);
        CodeLists.ApplySearch(f.Session, codes);
        f.Load(scene);
        return (f, tree);
    }

    static string[] Listed(DiscoveryFixture f, int scene) => scene == SceneIndex.FilteredList
        ? f.Codes(f.Session._filterMatchCodes, f.Session._filterMatchCount)
        : f.Codes(f.Session._searchMatchCodes, f.Session._searchMatchCount);

    public static TheoryData<int, bool> Screens => new()
    {
        { SceneIndex.FilteredList, false }, { SceneIndex.FilteredList, true },
        { SceneIndex.SearchResults, false }, { SceneIndex.SearchResults, true },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_match_posted_elsewhere_that_the_screen_selects_appears_at_its_place_and_what_is_seen_stays_put(int scene, bool anywhere)
    {
        var (f, tree) = Shown(scene, anywhere, cards: 8);
        var before = Listed(f, scene);
        var scroll = f.Host.Find<ScrollRect>("_scroll");
        scroll.ScrollY = 700;
        f.Host.Step(2);
        var looked = f.Cards<ScrapToggleCard>().Where(c => c.Widget.IsVisible && c.Widget.WorldRect.Y >= scroll.WorldRect.Y).OrderBy(c => c.Widget.WorldRect.Y).First();
        var (lookedView, lookedY) = (looked.Widget, looked.Widget.WorldRect.Y);
        int ranges = tree.Ranges;
        while (tree.Reads.TryDequeue(out _)) { }

        // above the viewport (an hour after the first), one elsewhere the screen does not select, one at the end
        var early = f.AddMatch(Now.AddDays(3).AddHours(1), owner: "new1", park: "새 야구장");
        f.AddMatch(Now.AddDays(4).AddHours(1), owner: "new2", address: "인천광역시 남동구", park: "인천 야구장");
        var late = f.AddMatch(Now.AddDays(30), owner: "new3", park: "끝 야구장");
        f.Host.Step(3);

        Assert.Equal(before.Append(early).Append(late).Order(StringComparer.Ordinal), Listed(f, scene));
        // what the player looked at is the same card at the same place on the screen
        Assert.Same(lookedView, looked.Widget);
        Assert.Equal(lookedY, looked.Widget.WorldRect.Y, 0.5f);
        Assert.Equal(before.Length + 2, f.Host.Find(scene == SceneIndex.FilteredList ? "_filterColumnItems" : "_searchColumnItems")!.GetBehaviour<VirtualColumn>()!.Count);

        // the new card shows its match once it scrolls into view, never its template's texts
        scroll.ScrollY = 0;
        f.Host.Step(2);
        var shown = f.Cards<ScrapToggleCard>().Single(c => c.Widget.IsVisible && c._matchCode == early);
        Assert.Equal("새 야구장", T(shown.matchParkText));
        // the matches were read by code or by the upcoming range, never the whole node
        Assert.DoesNotContain("matches", tree.Reads);
        Assert.Equal(anywhere ? ranges + 1 : ranges, tree.Ranges);
    }

    [Theory]
    [InlineData(SceneIndex.FilteredList)]
    [InlineData(SceneIndex.SearchResults)]
    public void A_burst_of_matches_is_one_read_and_an_empty_list_takes_its_first_match(int scene)
    {
        var (f, tree) = Shown(scene, anywhere: true, cards: 0);
        Assert.True(f.Host.Shell.Root.DescendantsAndSelf().Single(w => w.Name == "emptyCard").IsVisible);
        int ranges = tree.Ranges;
        var codes = Enumerable.Range(0, 5).Select(i => f.AddMatch(Now.AddDays(2 + i), owner: "burst" + i)).ToArray();
        f.Host.Step(3);
        Assert.Equal(codes.Order(StringComparer.Ordinal), Listed(f, scene));
        Assert.Equal(ranges + 1, tree.Ranges);
        Assert.DoesNotContain(f.Host.Shell.Root.DescendantsAndSelf(), w => w.Name == "emptyCard" && w.IsVisible);
        if (scene == SceneIndex.SearchResults)
        {
            Assert.False(f.Host.Find("_wrongResult")!.Active);
            Assert.Equal("의 검색 결과", T(f.Host.Find<Text>("_resultText")));
        }
        else
        {
            Assert.Equal("5개", T(f.Host.Find<Text>("_filterMatchCountText")));
            // the tab's own list holds them too, so a deleted chip filters them again
            var tab = f.Host.Shell.FindBehaviours<SecondSceneManager>().Single();
            Assert.All(codes, c => Assert.True(tab.snapshot_matchList!.Child(c).Exists));
        }
    }
}
