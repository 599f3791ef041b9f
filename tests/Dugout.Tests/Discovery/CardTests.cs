using Dugout.Core;
using Dugout.Discovery;
using Dugout.Layouts;
using Dugout.Platform.UI;

namespace Dugout.Tests.Discovery;

public class CardTests
{
    static readonly DateTime Now = TestApp.DefaultNow;
    const int ListScene = SceneIndex.FilteredList;

    /// <summary>A plain list screen with one generator of the given kind (the filtered list tab's own screen is not needed).</summary>
    static void RegisterList(DiscoveryFixture f, string kind)
    {
        f.Host.Shell.RegisterScene(ListScene, _ =>
        {
            var root = Kit.Page("ListScene");
            var scroll = Kit.ScrollPage(root, "_scroll", 70, 760);
            var empty = CardLayout.EmptyCard("없음", "");
            root.AddBehaviour<CardGenerator>(kind switch
            {
                "filter" => new FilterCardGenerator { cardTemplate = CardLayout.FilterCard(), emptyTemplate = empty, parentObject = scroll.Content },
                "search" => new SearchCardGenerator { cardTemplate = CardLayout.SearchCard(), emptyTemplate = empty, parentObject = scroll.Content },
                "scrap" => new ScrapCardGenerator { cardTemplate = CardLayout.ScrapCard(), emptyTemplate = empty, parentObject = scroll.Content },
                _ => new MatchCardGenerator { cardTemplate = CardLayout.MatchCard(), emptyTemplate = empty, parentObject = scroll.Content },
            });
            ScrapDialogManager.Build(root);
            return root;
        });
    }

    static void List(DiscoveryFixture f, string kind, params string[] codes)
    {
        var s = f.Session;
        switch (kind)
        {
            case "filter": foreach (var c in codes) s._filterMatchCodes[s._filterMatchCount++] = c; break;
            case "search": foreach (var c in codes) s._searchMatchCodes[s._searchMatchCount++] = c; break;
            case "scrap": foreach (var c in codes) s._userScrapCodes[s._userScrapCount++] = c; break;
            default: foreach (var c in codes) s._userMatchCodes[s._userMatchCount++] = c; break;
        }
        RegisterList(f, kind);
        f.Load(ListScene);
    }

    static T Only<T>(DiscoveryFixture f) where T : CardBase => Assert.Single(f.Cards<T>());

    [Theory]
    [InlineData("filter", 5, "13자리 남았습니다.")]
    [InlineData("search", 17, "1자리 남았습니다.")]
    [InlineData("scrap", 17, "1자리 남았습니다.")]
    [InlineData("match", 17, "1자리 남았습니다.")]
    [InlineData("match", 1, "17자리 남았습니다.")]
    public void Places_left_text_and_bar_follow_the_taken_positions(string kind, int taken, string text)
    {
        var f = new DiscoveryFixture();
        var code = f.AddMatch(Now.AddDays(7), taken);
        List(f, kind, code);
        var card = Only<CardBase>(f);
        Assert.Equal(text, card.matchParticipantText!.text);
        Assert.Equal(taken, card.matchParticipantSlider!.Value);
        Assert.Equal(18 - taken, card._left);
        Assert.True(card.matchParticipantSliderContainer!.ActiveInHierarchy);
        Assert.Equal("2026-12-30   오전 10:00 ~ 오후 12:30", card.matchDateTimeText!.text);
        Assert.Equal("대치유수지 야구장", card.matchParkText!.text);
        Assert.Equal("서울특별시 강남구", card.matchSimpleAddressText!.text);
    }

    [Theory]
    [InlineData("filter")]
    [InlineData("scrap")]
    public void A_full_open_match_shows_the_full_notice_instead_of_the_bar(string kind)
    {
        var f = new DiscoveryFixture();
        List(f, kind, f.AddMatch(Now.AddDays(7), 18));
        var card = (ScrapToggleCard)Only<CardBase>(f);
        Assert.False(card.matchParticipantSliderContainer!.ActiveInHierarchy);
        Assert.False(card.matchParticipantText!.ActiveInHierarchy);
        Assert.True(card._participantFullText!.ActiveInHierarchy);
        Assert.Equal(18, card.matchParticipantSlider!.Value);
    }

    [Fact]
    public void A_full_joined_match_fills_the_bar_blue_and_is_ready_to_play()
    {
        var f = new DiscoveryFixture();
        var code = f.AddMatch(Now.AddDays(7), 18);
        f.Join(code);
        List(f, "none");
        var card = Only<MatchCard>(f);
        Assert.Equal("즐길 준비 완료!", card.matchParticipantText!.text);
        Assert.Equal(Colour.Rgb(47, 103, 224), card._fillSlider!.Colour);
        Assert.True(card.matchParticipantText.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("0", "0원")]
    [InlineData("1234567", "1,234,567원")]
    [InlineData(15000.0, "15,000원")]
    // the form accepts any fee text: it is shown as stored rather than breaking the card
    [InlineData("무료", "무료")]
    [InlineData("12.5", "12.5")]
    public void Fees_show_with_thousands_separators_and_won(object fee, string shown)
    {
        var f = new DiscoveryFixture();
        List(f, "filter", f.AddMatch(Now.AddDays(7), fee: fee));
        var card = Only<FilterCard>(f);
        Assert.Equal(shown, card.matchFeeText!.text);
        Assert.Equal("3", card.matchDemandMannersText!.text);
        Assert.Equal("2", card.matchRecommendSkillText!.text);
        Assert.True(card.isLoadMatchInformation_A && card.isLoadMatchInformation_B);
    }

    [Theory]
    [InlineData("filter")]
    [InlineData("search")]
    public void The_host_sees_the_host_badge_and_no_scrap_icon(string kind)
    {
        var f = new DiscoveryFixture();
        var mine = f.AddMatch(Now.AddDays(7), owner: DiscoveryFixture.Me);
        var other = f.AddMatch(Now.AddDays(8));
        List(f, kind, mine, other);
        var cards = f.Cards<FilterCard>();
        Assert.Equal(2, cards.Count);
        Assert.True(cards[0].matchOwnerIcon!.ActiveInHierarchy);
        Assert.False(cards[0].matchScrapIcon!.ActiveInHierarchy);
        Assert.False(cards[1].matchOwnerIcon!.ActiveInHierarchy);
        Assert.True(cards[1].matchScrapIcon!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("filter")]
    [InlineData("search")]
    public void An_eleventh_scrap_is_refused_with_the_limit_dialog_and_the_ten_stay(string kind)
    {
        var f = new DiscoveryFixture();
        var ten = Enumerable.Range(0, 10).Select(i => f.AddMatch(Now.AddDays(3).AddHours(i), owner: "h" + i)).ToArray();
        f.Scrap(ten);
        var eleventh = f.AddMatch(Now.AddDays(9), owner: "h11");
        List(f, kind, ten[4], eleventh);
        var cards = f.Cards<FilterCard>();
        Assert.True(cards[0].matchScrapToggle!.isOn);
        Assert.False(cards[1].matchScrapToggle!.isOn);

        f.Tap(cards[1].matchScrapToggle!);
        Assert.False(cards[1].matchScrapToggle!.isOn);
        Assert.True(f.Host.Find("_dialogLimitScrap")!.IsVisible);
        Assert.Equal(ten, f.Codes(f.Session._userScrapCodes, f.Session._userScrapCount));
        Assert.Equal(ten.OrderBy(c => c, StringComparer.Ordinal), f.Stored("UserScrapMatches"));
    }
}
