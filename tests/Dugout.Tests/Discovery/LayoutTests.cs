/*
 * Loads whole scenes headlessly through DiscoveryFixture and checks the resulting rectangles, so a
 * moved bar or a resized card shows up as a wrong number. The session's code lists are seeded
 * before the scene loads, then widgets are looked up by name or card type and measured on the
 * 360-unit wide screen. Scrolling is set directly on the ScrollRect, and a frame is stepped before
 * what depends on it is read.
 */
using Dugout.Core;
using Dugout.Discovery.Cards;
using Dugout.Discovery.Home;
using Dugout.Platform.UI;

namespace Dugout.Tests.Discovery;

public class LayoutTests
{
    [Fact]
    public void The_home_search_bar_leaves_the_view_exactly_when_the_floating_button_appears()
    {
        var f = new DiscoveryFixture();
        var s = f.Session;
        for (int i = 0; i < 5; i++) s._userMatchCodes[s._userMatchCount++] = f.AddMatch(f.Now.AddDays(3 + i), owner: "h" + i);
        f.Load(SceneIndex.Home);
        var scroll = f.Host.Find<ScrollRect>("_scroll");
        Assert.Equal(new Rect(0, 80, 360, 616), scroll.Rect); // between the 80-unit header and the 64-unit tab bar
        Assert.Equal(80f, f.Host.Find("_header")!.Rect.H);
        var bar = f.Host.Find("_searchBlock")!;
        Assert.True(f.Host.Find("_searchText")!.WorldRect.Bottom <= bar.WorldRect.Bottom);
        // The two offsets bracket the switch: the bar's bottom starts between 219 and 220, so at
        // 139 it is still below the header's edge at 80 and at 140 it has passed it.
        scroll.ScrollY = 139;
        f.Host.Step(1);
        Assert.True(bar.WorldRect.Bottom > 80);
        Assert.False(f.Host.Find("_searchButton")!.Active);
        scroll.ScrollY = 140;
        f.Host.Step(1);
        Assert.True(bar.WorldRect.Bottom <= 80);
        Assert.True(f.Host.Find("_searchButton")!.Active);
        // Measured up from the bottom of the 760-unit screen (80 + 616 + 64): the viewport's top
        // is at 760 - 80 = 680, and scrolling by 140 lifts the content to 820.
        Assert.Equal(820f, scroll.ContentScreenPosition.Y, 3);
    }

    /// <summary>
    /// Each anchor is 760 minus the top, as the content is unscrolled: 760 - 70 = 690 and 760 - 314
    /// = 446.
    /// </summary>
    [Theory]
    [InlineData(SceneIndex.SearchResults, "_scroll", 70f, 690f)]
    [InlineData(SceneIndex.FilteredList, "_scroll", 70f, 690f)]
    [InlineData(SceneIndex.SearchFilter, "_scroll", 70f, 690f)]
    [InlineData(SceneIndex.MyPage, "_matchScroll", 314f, 446f)]
    [InlineData(SceneIndex.MyPage, "_scrapScroll", 314f, 446f)]
    public void List_pages_start_under_their_bars(int scene, string name, float top, float anchor)
    {
        var f = new DiscoveryFixture();
        f.Load(scene);
        var page = f.Host.Find<ScrollRect>(name);
        Assert.Equal(top, page.WorldRect.Y);
        Assert.Equal(anchor, page.ContentScreenPosition.Y, 3);
    }

    [Fact]
    public void Cards_stack_in_list_order_inside_the_card_width()
    {
        var f = new DiscoveryFixture();
        var s = f.Session;
        for (int i = 0; i < 3; i++) s._userScrapCodes[s._userScrapCount++] = f.AddMatch(f.Now.AddDays(3 + i), owner: "h" + i);
        f.Load(SceneIndex.MyPage);
        f.Host.Click("_scrapToggle");
        var cards = f.Cards<ScrapCard>().Select(c => c.Widget.WorldRect).ToList();
        Assert.Equal(3, cards.Count);
        // A 16-unit margin on both sides of the 360-unit screen leaves 360 - 2 * 16 = 328.
        Assert.All(cards, r => { Assert.Equal(16f, r.X); Assert.Equal(328f, r.W); });
        Assert.True(cards[0].Bottom < cards[1].Y && cards[1].Bottom < cards[2].Y);
        // every text of a card lies inside it
        foreach (var card in f.Cards<ScrapCard>())
            foreach (var t in card.Widget.DescendantsAndSelf().OfType<Text>().Where(t => t.ActiveInHierarchy))
            {
                var r = t.WorldRect;
                var c = card.Widget.WorldRect;
                Assert.True(r.X >= c.X && r.Right <= c.Right + 0.01f && r.Y >= c.Y && r.Bottom <= c.Bottom + 0.01f, t.Name);
            }
    }
}
