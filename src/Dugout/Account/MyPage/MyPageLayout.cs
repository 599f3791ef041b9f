/*
 * Builds the my page scene as a widget tree and wires it to a FourthSceneManager, which later
 * writes the session's values over the placeholder texts set here. Build creates the controller
 * first, fills its fields as the widgets appear and attaches it near the end. The two list pages
 * share one area, and the toggles made by ListTab decide which is visible. The tab bar's shadow
 * asks the controller which list is selected.
 */
using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Discovery;
using Dugout.Discovery.Cards;
using Dugout.Platform.UI;

namespace Dugout.Account.MyPage;

/// <summary>
/// My page: a title row with the settings button, the profile card, the two list tabs and under
/// them the list page of the tab that is on; the tab bar at the bottom.
/// </summary>
public static class MyPageLayout
{
    const float W = Screen.CanvasWidth;
    /// <summary>The list pages start here, under the list tabs.</summary>
    public const float ListTop = 314f;
    /// <summary>
    /// The starting label colour comes from the behaviour that recolours the labels, so a tab that
    /// was never switched looks like one switched off.
    /// </summary>
    static readonly Colour OffLabel = MyScrabToggleLabelColor.Off;

    public static Widget Build(Shell shell)
    {
        var root = Kit.Page("Scene4");
        var nav = root.AddBehaviour(new SceneController());
        // Created before the widgets so that buttons can bind to its methods, but added to the
        // page only once its fields are set, because its Start writes through them.
        var m = new FourthSceneManager();

        // the two list pages, one shown at a time
        float bottom = Screen.CanvasHeight - Theme.TabBarHeight;
        var matchScroll = Kit.ScrollPage(root, "_matchScroll", ListTop, bottom);
        var scrapScroll = Kit.ScrollPage(root, "_scrapScroll", ListTop, bottom);
        // Matches the match tab being on at the start; the toggle handlers below only react to
        // later changes.
        scrapScroll.SetActive(false);

        // title row
        var top = root.Add(new Panel("_myPageHeader", new Rect(0, 0, W, 56), Theme.Page));
        Kit.Label(top, "_myPageTitle", new Rect(Theme.Margin, 14, 200, 32), "마이페이지", Theme.TitleSize + 2, Theme.TextGrey, bold: true);
        var settings = top.Add(new Button("_pushSettings", new Rect(W - Theme.Margin - 40, 10, 40, 40), Colour.Clear));
        settings.Add(new Image("_settingsIcon", settings.Rect.Local().Inset(9), Pictures.Settings) { PictureTint = Theme.TextGrey });
        settings.OnClick(m._pushSettings);

        // profile card
        var card = root.Add(new Panel("_profileArea", new Rect(0, 56, W, 202), Theme.Page) { RaycastTarget = false });
        // The area around this card ends at 56 + 202 = 258, where the list tabs begin. That 258 is
        // repeated in the tab sizes below, so a change of height has to reach them all.
        var profile = Kit.Card(card, "_profileCard", new Rect(Theme.Margin, 4, W - 32, 190));
        float cw = W - 32;
        var picture = profile.Add(new Image("userProfileImage", new Rect(16, 16, 64, 64), Pictures.Profile(0)) { Radius = 32, Colour = Theme.ChipOff });
        // The name ends at 92 + cw - 190 = cw - 98, two units before the edit button at cw - 96;
        // widening either makes them overlap.
        m.userNameText = Kit.Label(profile, "userNameText", new Rect(92, 16, cw - 190, 26), "이름", Theme.TitleSize, Theme.TextGrey, bold: true);
        m.userSimpleAddressText = Kit.Label(profile, "userSimpleAddressText", new Rect(92, 42, cw - 108, 20), "지역", Theme.SmallSize + 1, Theme.SecondaryGrey);
        // age, throwing and batting side by side
        var facts = new Rect(92, 62, 122, 20).Row(0, 44, 38, 40);
        m.userAgeText = Kit.Label(profile, "userAgeText", facts[0], "0세", Theme.SmallSize + 1, Theme.SecondaryGrey);
        m.userPitchText = Kit.Label(profile, "userPitchText", facts[1], "우투", Theme.SmallSize + 1, Theme.SecondaryGrey);
        m.userBeatText = Kit.Label(profile, "userBeatText", facts[2], "우타", Theme.SmallSize + 1, Theme.SecondaryGrey);
        var edit = Kit.SecondaryButton(profile, "_pushProfileSetting", new Rect(cw - 96, 16, 80, 30), "프로필 수정", m._pushProfileSetting);
        edit.Label!.Size = Theme.SmallSize;
        Kit.Divider(profile, 96, 16, cw - 32);
        (string Label, string Name, string Value)[] stats =
        [
            ("매너", "userMannersText", "0.0"), ("실력", "userSkillText", "0.0"), ("참가", "userParticipantText", "0"), ("주최", "userHostText", "0"),
        ];
        // One column per entry of stats, so a fifth statistic would narrow the columns without
        // further changes here.
        var columns = Grid.Fill(16, 112, cw - 32, stats.Length, 30);
        var values = new Text[stats.Length];
        for (int i = 0; i < stats.Length; i++)
        {
            var cell = columns.Cell(i);
            values[i] = Kit.Label(profile, stats[i].Name, cell, stats[i].Value, Theme.TitleSize + 2, i < 2 ? Theme.Accent : Theme.TextGrey, bold: true, align: TextAlign.Center);
            Kit.Label(profile, "_statLabel" + i, cell.Below(20, 2), stats[i].Label, Theme.SmallSize, Theme.SecondaryGrey, align: TextAlign.Center);
        }
        // These indices follow the order of stats; reordering that array without them would put
        // manners under another caption.
        m.userMannersText = values[0];
        m.userSkillText = values[1];
        m.userParticipantText = values[2];
        m.userHostText = values[3];

        // the list tabs
        var tabBar = root.Add(new Panel("_tabBar", new Rect(0, 258, W, ListTop - 258), Theme.Page)
        {
            Shadow = new Shadow(new Colour(0, 0, 0, 0f), 10f, 0f, 3f),
        });
        var group = new ToggleGroup();
        var matchToggle = ListTab(tabBar, "_matchToggle", "내 매치", 0, group);
        var scrapToggle = ListTab(tabBar, "_scrapToggle", "스크랩", W / 2, group);
        // Set before the page handlers are attached, so this first switch does not reach them,
        // while the label handler from ListTab is already in place.
        matchToggle.IsOn = true;
        matchToggle.OnValueChanged(on => matchScroll.SetActive(on));
        scrapToggle.OnValueChanged(on => scrapScroll.SetActive(on));
        Kit.Divider(tabBar, ListTop - 258 - 1);

        Kit.TabBar(root, 4, nav.goToTab);
        // the profile and the lists wait for their reads; the settings stay in reach
        ListCover.Build(root, new Rect(0, 56, W, Screen.CanvasHeight - Theme.TabBarHeight - 56), ListCover.Needs.PlayerLists);

        m.userProfileImage = picture;
        // The session's picture number is used as an index into this list, so picture i must stay
        // at position i.
        for (int i = 0; i < Pictures.ProfileCount; i++) m._profileImageList.Add(Pictures.Profile(i));
        m._tabBar = tabBar;
        m._matchScroll = matchScroll;
        m._scrapScroll = scrapScroll;
        m._matchToggle = matchToggle;
        m._scrapToggle = scrapToggle;
        root.AddBehaviour(m);

        CardLayout.AttachUserLists(root, matchScroll.Content, "홈에서 매치를 찾아 참가해 보세요", scrapScroll.Content);
        // SelectedList is passed as a method, not called, so the shadow can follow whichever tab
        // is on at the time.
        root.AddBehaviour(new AppBarShadow { _bar = tabBar, _scroll = m.SelectedList, k0 = 446 });
        ScrapDialogManager.Build(root);
        return root;
    }

    /// <summary>A list tab: its label darkens and an accent underline shows while it is on.</summary>
    static Toggle ListTab(Widget bar, string name, string label, float x, ToggleGroup group)
    {
        var t = bar.Add(new Toggle(name, new Rect(x, 0, W / 2, ListTop - 258)) { Colour = Colour.Clear });
        var text = Kit.Label(t, name + "Label", new Rect(0, 0, W / 2, ListTop - 258 - 3), label, Theme.HeadingSize, OffLabel, bold: true, align: TextAlign.Center);
        // Centred in a tab W / 2 wide: the middle is W / 4, less half of the 72 width. It starts
        // at 314 - 258 - 3 = 53, just where the label ends.
        var line = t.Add(new Panel(name + "Line", new Rect(W / 4 - 36, ListTop - 258 - 3, 72, 3), Theme.Accent) { RaycastTarget = false });
        t.Graphic = line;
        line.SetActive(false);
        t.Group = group;
        var colours = t.AddBehaviour(new MyScrabToggleLabelColor());
        t.OnValueChanged(_ => colours.PostvalueChanged(t));
        return t;
    }
}
