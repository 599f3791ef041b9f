using Dugout.Core;
using Dugout.Discovery.Cards;
using Dugout.Platform.UI;

namespace Dugout.Discovery.Home;

/// <summary>
/// The home tab: a header with the logo and the create-match button, then a scrolling page with the
/// greeting and the search bar, the user's matches and scraps; the tab bar at the bottom.
/// </summary>
public static class HomeLayout
{
    const float W = Screen.CanvasWidth;
    public const float HeaderHeight = 80f;
    /// <summary>Greeting and search bar: the bar is out of view once the page has moved by this much.</summary>
    public const float SearchBlockHeight = 140f;
    /// <summary>The back-to-top button shows once the page has moved by 520 units.</summary>
    public const int TopButtonAppearY = 1200;

    public static Widget Build(Shell shell)
    {
        var root = Kit.Page("Scene1");
        var nav = root.AddBehaviour(new SceneController());
        var manager = new FirstSceneManager();

        var scroll = Kit.ScrollPage(root, "_scroll", HeaderHeight, Screen.CanvasHeight - Theme.TabBarHeight, spacing: 0, paddingTop: 0, paddingBottom: 28);
        var content = scroll.Content;

        // greeting and search bar
        var block = content.Add(new Panel("_searchBlock", new Rect(0, 0, W, SearchBlockHeight), Theme.Page) { RaycastTarget = false });
        var lines = new Stack(Theme.Margin, 10, W - 2 * Theme.Margin);
        var greeting = Kit.Label(block, "greetingText", lines.Next(28), "안녕하세요!", Theme.TitleSize + 2, Theme.TextGrey, bold: true);
        Kit.Label(block, "_greetingHint", lines.Next(20, 14), "오늘은 어디서 야구할까요?", Theme.BodySize, Theme.SecondaryGrey);
        var search = Kit.Input(block, "_searchText", lines.Next(48, 2), "지역이나 경기장 이름으로 검색");
        search.TextComponent.Rect.W = search.Placeholder.Rect.W = W - 32 - 64;
        // region and park names are short; the results page shows the text as its title
        search.CharacterLimit = 20;
        // at the field's right end, 8 from its edge
        var searchButton = search.Add(new Button("_pushSearchButton", search.Rect.Local().Inset(0, 4, 8, 4).Align(40, 40, Anchor.End), Theme.Accent) { Radius = 10 });
        searchButton.Add(new Image("_searchIcon", searchButton.Rect.Local().Inset(10), Pictures.Search) { PictureTint = Colour.White });
        searchButton.OnClick(manager._pushSearchButton);
        search.Submit += manager._submitSearch;
        // a search pressed before the match list arrived says so, and runs once the list is there
        var loading = Kit.Label(block, "_searchLoading", lines.Next(18).Inset(12, 0),
            "매치 목록을 불러오는 중… 도착하면 바로 검색해요", Theme.SmallSize, Theme.Accent);
        loading.SetActive(false);

        // the user's own matches
        Kit.Spacer(content, 20);
        SectionRow(content, "_matchSection", "내 매치", null);
        var matchColumn = Kit.Column(content, "_matchColumn", paddingTop: 4);
        Kit.Spacer(content, 24);
        var viewMore = SectionRow(content, "_scrapSection", "스크랩한 매치", manager._pushViewMore);
        var scrapColumn = Kit.Column(content, "_scrapColumn", paddingTop: 4);

        // header over the page
        var header = root.Add(new Panel("_header", new Rect(0, 0, W, HeaderHeight), Theme.Page));
        header.Add(new Image("_logo", new Rect(Theme.Margin, 24, 32, 32), Pictures.Logo) { PictureTint = Theme.Accent });
        Kit.Label(header, "_appName", new Rect(56, 24, 140, 32), "더그아웃", Theme.TitleSize + 2, Theme.Accent, bold: true);
        var make = header.Add(new Button("_pushMakePost", new Rect(W - Theme.Margin - 112, 24, 112, 34), Theme.Accent) { Radius = 17 });
        make.Add(new Image("_makeIcon", new Rect(12, 9, 16, 16), Pictures.Plus) { PictureTint = Colour.White });
        Kit.Label(make, "_makeLabel", new Rect(32, 0, 74, 34), "매치 만들기", Theme.SmallSize + 1, Colour.White, bold: true);
        make.OnClick(manager._pushMakePost);

        // floating buttons
        var floating = root.Add(new Button("_searchButton", new Rect((W - 132) / 2, HeaderHeight + 10, 132, 38), Colour.White)
        {
            Radius = 19, Shadow = Theme.CardShadow, BorderColour = Theme.Divider,
        });
        floating.Add(new Image("_floatingSearchIcon", new Rect(16, 10, 18, 18), Pictures.Search) { PictureTint = Theme.Accent });
        Kit.Label(floating, "_floatingSearchLabel", new Rect(40, 0, 84, 38), "매치 검색", Theme.BodySize, Theme.Accent, bold: true);
        var top = root.Add(new Button("_topButton", new Rect(W - Theme.Margin - 44, Screen.CanvasHeight - Theme.TabBarHeight - 60, 44, 44), Colour.White)
        {
            Radius = 22, Shadow = Theme.CardShadow, BorderColour = Theme.Divider,
        });
        top.Add(new Image("_topIcon", new Rect(12, 12, 20, 20), Pictures.Top) { PictureTint = Theme.TextGrey });

        // over the page, under the dialogs: the lists and the search wait for their reads
        manager._loadCover = ListCover.Build(root, new Rect(0, HeaderHeight, W, Screen.CanvasHeight - Theme.TabBarHeight - HeaderHeight), ListCover.Needs.PlayerLists);
        Kit.TabBar(root, 1, nav.goToTab);

        var searchDialog = Kit.Dialog(root, "_searchDialog", "검색어가 너무 짧아요", "지역이나 경기장 이름을 두 글자 이상 입력해 주세요.", "확인", null);
        Widget? quitDialog = null;
        quitDialog = Kit.Dialog(root, "_quitDialog", "앱 종료", "더그아웃을 종료할까요?", "종료", manager._pushQuit, "취소", () => quitDialog!.SetActive(false));

        manager._searchText = search;
        manager._searchDialog = searchDialog;
        manager._searchLoading = loading;
        manager._quitDialog = quitDialog;
        manager.greetingText = greeting;
        root.AddBehaviour(manager);

        CardLayout.AttachUserLists(root, matchColumn, "검색하거나 새 매치를 만들어 보세요", scrapColumn, viewMore);
        var searchManager = root.AddBehaviour(new SearchButtonManager { _scroll = scroll, _searchButton = floating, _searchBar = search });
        floating.OnClick(searchManager._pushButton);
        var topManager = root.AddBehaviour(new TopButtonManager { _scroll = scroll, _topButton = top, appearPositionY = TopButtonAppearY });
        top.OnClick(topManager._pushButton_A);
        ScrapDialogManager.Build(root);
        return root;
    }

    /// <summary>A section header with an optional "더보기" button (hidden until the list has cards).</summary>
    static Widget? SectionRow(Widget content, string name, string title, Action? onMore)
    {
        var row = content.Add(new Widget(name, new Rect(0, 0, W, 32)));
        Kit.SectionHeader(row, name + "Title", 4, title);
        if (onMore == null) return null;
        var more = Kit.TextButton(row, "_viewmoreButton", new Rect(W - Theme.Margin - 72, 0, 72, 32), "더보기", onMore);
        more.Label!.Align = TextAlign.Right;
        more.SetActive(false);
        return more;
    }
}
