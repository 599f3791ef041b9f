using Dugout.Behaviours;
using Dugout.Discovery.Cards;
using Dugout.Discovery.Generators;
using Dugout.Platform.UI;

namespace Dugout.Discovery.SearchResults;

/// <summary>The search results page: app bar, the searched text and the search cards under it.</summary>
public static class SearchResultsLayout
{
    const float W = Screen.CanvasWidth;

    public static Widget Build(Shell shell)
    {
        var root = Kit.Page("Scene20");
        var manager = new TwentiethSceneManager();
        var scroll = Kit.ScrollPage(root, "_scroll", Theme.AppBarHeight, Screen.CanvasHeight, spacing: 0, paddingTop: 0);
        var content = scroll.Content;

        var head = content.Add(new Panel("_resultHead", new Rect(0, 0, W, 72), Theme.Page) { RaycastTarget = false });
        var searched = Kit.Label(head, "_searchContentText", new Rect(Theme.Margin, 14, W - 32, 28), "", Theme.TitleSize + 2, Theme.Accent, bold: true);
        var result = Kit.Label(head, "_resultText", new Rect(Theme.Margin, 42, W - 32, 20), SearchCardGenerator.ResultText, Theme.BodySize, Theme.SecondaryGrey);

        // the no-result notice: a large search mark over the empty-list card
        var wrong = content.Add(new Widget("_wrongResult", new Rect(0, 0, W, 104)));
        wrong.Add(new Image("_wrongResultIcon", new Rect((W - 56) / 2, 32, 56, 56), Pictures.Search) { PictureTint = Theme.LightText });
        wrong.SetActive(false);

        Kit.Spacer(content, 16);
        var column = Kit.Column(content, "_searchColumn");

        var bar = Kit.AppBar(root, "검색 결과", manager._pushBackButton);
        // the cards wait for their matches
        ListCover.Build(root, new Rect(0, Theme.AppBarHeight, W, Screen.CanvasHeight - Theme.AppBarHeight), ListCover.Needs.Nothing);

        manager._appBar = bar;
        manager._scroll = scroll;
        manager._searchContentText = searched;
        root.AddBehaviour(manager);
        root.AddBehaviour(new SearchCardGenerator
        {
            cardTemplate = CardLayout.SearchCard(),
            emptyTemplate = CardLayout.EmptyCard("모집 중인 매치를 찾지 못했어요", "다른 지역이나 경기장 이름으로 검색해 보세요"),
            parentObject = column,
            _resultText = result,
            _wrongResult = wrong,
        });
        // the searched text is the user's: a long one takes a smaller font rather than running off the page
        root.AddBehaviour(new FitTextWidth { _label = searched, MaxSize = searched.Size, MinSize = Theme.BodySize });
        root.AddBehaviour(new AppBarShadow { _bar = bar, _scroll = () => scroll, k0 = 690 });
        ScrapDialogManager.Build(root);
        return root;
    }
}
