/*
 * Builds the widget tree of the match detail screen and connects it to a new FifthSceneManager.
 * Build creates the manager first and passes its parts to the section builders, which store the
 * labels, buttons and areas that change later. Sections enter the scroll page from top to bottom
 * in the order of the calls, while the bars, dialogs and toasts hang from the root. The manager is
 * attached to the root near the end, once its parts hold their widgets. Several texts set here are
 * starting values, to be replaced when the match is known.
 */
using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Match.Detail;

/// <summary>
/// The match detail screen: app bar, a scrolling page (the match block, the cancel notice, the
/// information rows, the address with its copy button, the notices, the two teams on the diamond)
/// and the apply button fixed at the bottom; the dialogs over everything.
/// </summary>
public static partial class FifthSceneLayout
{
    const float W = Screen.CanvasWidth;
    const float M = Theme.Margin;
    /// <summary>
    /// Cuts the scroll page short, sizes the apply bar and lifts the toasts, so the three move
    /// together when it changes.
    /// </summary>
    public const float BottomBarHeight = 80f;
    const float FieldWidth = W - 2 * M;
    const float BubbleW = 78f, BubbleH = 30f;

    /// <summary>The six-line information rows: label, icon and the text field each fills.</summary>
    static readonly (string Name, string Label, string Icon)[] InformationRows =
    [
        ("matchDateText", "날짜", Pictures.Calendar),
        ("matchTimeText", "시간", Pictures.Clock),
        ("matchFeeText", "참가비", Pictures.Won),
        ("matchDemandMannersText", "최소 매너", Pictures.Star),
        ("matchRecommendSkillText", "권장 실력", Pictures.Diamond),
        ("matchRecommendAgeText", "권장 연령", Pictures.Person),
    ];

    public static Widget Build(Shell shell)
    {
        var root = Kit.Page("Scene5", Theme.Background);
        // Handlers such as app._pushApplyMatch are bound to these objects while the widgets are
        // made, so the manager has to exist before the first builder runs.
        var m = new FifthSceneManager();
        var (info, app) = (m.information, m.application);

        // The page runs from under the app bar down to 80 above the bottom of the canvas. Spacing
        // is 0 because the gaps are widgets of their own, which lets a gap be hidden along with
        // its section.
        var scroll = Kit.ScrollPage(root, "_scroll", Theme.AppBarHeight, Screen.CanvasHeight - BottomBarHeight, spacing: 0, paddingTop: 0, paddingBottom: 24);
        var content = scroll.Content;
        m._scroll = scroll;
        // The cover takes the rectangle of the scroll page, so the app bar and the apply bar stay
        // in view while it is up.
        m._loadCover = LoadCover.Build(root, scroll.Rect);

        BuildHeader(content, info, app);
        info.matchCancelArea = BuildCancelNotice(content);
        info.matchCancelDivider = Gap(content, "matchCancelDivider");
        // The notice and its divider are hidden as a pair; a divider left on would double the gap
        // under the header.
        info.matchCancelArea.SetActive(false);
        info.matchCancelDivider.SetActive(false);
        Gap(content, "_headerDivider");
        info.matchInformationArea = BuildInformation(content, info);
        info.matchInformationDivider = Gap(content, "matchInformationDivider");
        info.matchAddressArea = BuildAddress(root, content, info);
        info.matchAddressDivider = Gap(content, "matchAddressDivider");
        info.matchNoticeArea = BuildNotices(content, info);
        Gap(content, "matchNoticeDivider");
        BuildPositions(content, m.diamond, m.messages);

        var bar = Kit.AppBar(root, SceneIndex.Titles[SceneIndex.MatchDetail], () => m._pushBackButton());
        m._appBar = bar;

        // the apply button, always in reach
        var bottom = root.Add(new Panel("_bottomBar", scroll.Rect.Below(BottomBarHeight), Theme.Page)
        {
            Shadow = new Shadow(new Colour(0, 0, 0, 0.06f), 12f, 0f, -2f),
        });
        var apply = Kit.PrimaryButton(bottom, "_pushApplyMatch", bottom.Rect.Local().Inset(M, 14), DetailApplication.ApplyCaption, app._pushApplyMatch);
        app.matchApplyButtonText = apply.Label;
        app._applyButton = apply;
        // Comes after the two assignments above, so the application already holds its button and
        // caption when it is called.
        app.ShowReady(false);
        WaitlistLayout.Build(root, bottom, apply, m.waitlist);

        // Later children of the root lie over earlier ones, so the dialogs follow the page and
        // both bars. These calls also fill the message dialog and the profile array, which the
        // slot buttons read when pressed.
        m.messages._messageDialog = BuildMessageDialog(root);
        BuildProfiles(root, m.diamond);
        BuildDialogs(root, app);
        // These two toasts end 16 above the apply bar, and they come after the dialogs so that an
        // open one does not cover them.
        info._calendarToast = ToastLayout.Build(root, CalendarExport.Saved, "_calendarToast", bottom: Screen.CanvasHeight - BottomBarHeight - 16);
        m.diamond._takenToast = ToastLayout.Build(root, DetailDiamond.TakenNotice, "_takenToast", bottom: Screen.CanvasHeight - BottomBarHeight - 16);
        // Attached after the builders have filled its parts; moved further up, the manager could
        // start with fields still null.
        root.AddBehaviour(m);
        root.AddBehaviour(new AppBarShadow { _bar = bar, _scroll = () => scroll, k0 = 690 });
        return root;
    }

    /// <summary>
    /// Returns the spacer, so a caller that hides a section can keep the divider and hide it too.
    /// </summary>
    static Widget Gap(Widget content, string name) => Kit.Spacer(content, 10, name);

    /// <summary>
    /// The rectangle stays at y = 0 because the scroll page stacks its children. The height has to
    /// be right, since it sets where the next section begins.
    /// </summary>
    static Panel Section(Widget content, string name, float height) =>
        content.Add(new Panel(name, new Rect(0, 0, W, height), Theme.Page) { RaycastTarget = false });

    // ---- the match block ----

    static void BuildHeader(Widget content, DetailInformation info, DetailApplication app)
    {
        // The picture ends at 54 and the lower block starts at 66. Its lines take 30 + 7 + 32 + 5
        // + 10 = 84 and end at 150, which leaves 16 of the 166 under the bar.
        var s = Section(content, "_matchHeader", 166);
        // the host: the picture, then the name over its caption
        var picture = new Rect(M, 16, 38, 38);
        // The 20 and the 18 add up to the picture's 38, so the name and its caption together stand
        // level with it.
        var host = picture.RightOf(190, 10).Column(0, 20, 18);
        info.matchOwnerProfileImage = s.Add(new Image("matchOwnerProfileImage", picture, Pictures.Profile(0)));
        info.matchOwnerNameText = Kit.Label(s, "matchOwnerNameText", host[0], "", Theme.BodySize + 1, Theme.TextGrey, bold: true);
        s.AddBehaviour(new FitTextWidth { _label = info.matchOwnerNameText, MaxSize = Theme.BodySize + 1, MinSize = 11 });
        Kit.Label(s, "_ownerCaption", host[1], "호스트", Theme.SmallSize, Theme.SecondaryGrey);

        // scrap bookmark, or the host's badge on their own match, at the end of the host's line
        var corner = new Rect(M, 15, W - 2 * M, 40);
        // The bookmark and the host's badge take the same corner, so whoever shows one has to hide
        // the other. The badge starts hidden.
        app.matchScrapToggle = Kit.Bookmark(s, corner.Align(40, 40, Anchor.End), 24, Theme.SecondaryGrey, app._scrapChange);
        var badge = s.Add(new Panel("matchOwnerIcon", corner.Align(86, 28, Anchor.End), Theme.AccentSoft) { Radius = 14, RaycastTarget = false });
        // Of the badge's 86 units, the insets take 16, the icon 16 and the gap 2, which leaves 52
        // for the words.
        var badgeParts = badge.Rect.Local().Inset(10, 0, 6, 0).Row(2, 16, Layout.Rest);
        badge.Add(new Image("_ownerBadgeIcon", badgeParts[0].Align(16, 16), Pictures.Crown) { PictureTint = Theme.Accent });
        Kit.Label(badge, "_ownerBadgeText", badgeParts[1], "내 매치", Theme.SmallSize, Theme.Accent, bold: true, align: TextAlign.Center);
        badge.SetActive(false);
        info.matchOwnerIcon = badge;

        // the park, the places left (with the way out of one's own position) and their bar
        var block = new Stack(M, 66, W - 2 * M);
        var park = block.Next(30, 7);
        var places = block.Next(32, 5);
        info.matchParkText = Kit.Label(s, "matchParkText", park, "", Theme.TitleSize + 3, Theme.TextGrey, bold: true);
        s.AddBehaviour(new FitTextWidth { _label = info.matchParkText, MaxSize = Theme.TitleSize + 3, MinSize = 14 });
        s.Add(new Image("_participantIcon", places.Align(18, 18, Anchor.Start), Pictures.Person) { PictureTint = Theme.Accent });
        // The 24 clears the icon: 18 of picture and 6 between. The count shown is the starting
        // text for a match with no players.
        info.matchParticipantText = Kit.Label(s, "matchParticipantText", places.Inset(24, 0, 0, 0).Align(220, 26, Anchor.Start), "18자리 남았습니다.", Theme.BodySize, Theme.Accent, bold: true);
        // a participant's way out, drawn as the address copy button is; shown only on their own match
        var giveUp = s.Add(new Button("_pushGiveUpButton", places.Align(84, 32, Anchor.End), Theme.Page) { Radius = 16, BorderColour = Theme.Divider });
        app._giveUpButtonText = Kit.Label(giveUp, "_giveUpLabel", giveUp.Rect.Local(), DetailApplication.GiveUpCaption, Theme.SmallSize, Theme.Warning, bold: true, align: TextAlign.Center);
        giveUp.OnClick(app._pushGiveUpButton);
        // Hidden to begin with, so nobody is offered a way out before it is known that they hold a
        // position.
        giveUp.SetActive(false);
        app._giveUpButton = giveUp;
        // A display and not a control: it cannot be dragged and has no handle. The top value is
        // the number of slots, so a value of 9 out of 18 fills half the track.
        var slider = s.Add(new Slider("matchParticipantSlider", block.Next(10))
        {
            MinValue = 0, MaxValue = Positions.Count, WholeNumbers = true, Interactable = false, ShowHandle = false, TrackHeight = 8,
        });
        slider.Fill.Colour = Theme.Accent;
        info.matchParticipantSlider = slider;
        info._sliderFill = slider.Fill;
    }

    static Panel BuildCancelNotice(Widget content)
    {
        var s = Section(content, "matchCancelArea", 96);
        var icon = s.Add(new Panel("_cancelIcon", new Rect(M, 20, 40, 40), Colour.Rgb(255, 236, 236)) { Radius = 20, RaycastTarget = false });
        icon.Add(new Image("_cancelIconImage", icon.Rect.Local().Inset(10), Pictures.Close) { PictureTint = Theme.Warning });
        // the title over the reason, beside the icon and out to the margin
        var words = s.Rect.Local().Inset(icon.Rect.Right + 12, 18, M, 0).Column(2, 22, 40);
        Kit.Label(s, "_cancelTitle", words[0], "취소된 매치예요", Theme.HeadingSize, Theme.Warning, bold: true);
        // The 18 players are written into this sentence, while the slider takes its top from
        // Positions.Count. A change in team size has to be made here by hand.
        Kit.Label(s, "_cancelBody", words[1],
            "경기 하루 전까지 18명이 모이지 않아 이 매치는 열리지 않아요.", Theme.SmallSize + 1, Theme.SecondaryGrey, wrap: true);
        return s;
    }

    static Panel BuildInformation(Widget content, DetailInformation info)
    {
        // The six rows of the table and the referee row take (6 + 1) x 38 = 266. With 50 for the
        // heading and 10 below, the section is 326 high.
        const float rowH = 38, top = 50;
        var s = Section(content, "matchInformationArea", top + (InformationRows.Length + 1) * rowH + 10);
        var title = Kit.SectionHeader(s, "_informationTitle", 16, "매치 정보");
        // level with the heading, at its end
        CalendarButton(s, title.Rect.Align(118, 34, Anchor.End), info._pushCalendarButton);
        var rows = new Stack(0, top, W);
        // The texts stand in the order of InformationRows, and the assignment after the loop goes
        // by index. A row added or moved in the table needs the same change there, or a value
        // lands beside the wrong label.
        var texts = new Text[InformationRows.Length];
        for (int i = 0; i < InformationRows.Length; i++)
            texts[i] = Row(s, InformationRows[i].Name, rows.Next(rowH), InformationRows[i].Label, InformationRows[i].Icon);
        (info.matchDateText, info.matchTimeText, info.matchFeeText, info.matchDemandMannersText, info.matchRecommendSkillText, info.matchRecommendAgeText) =
            (texts[0], texts[1], texts[2], texts[3], texts[4], texts[5]);
        // The referee row has a widget of its own, so its icon, label and value can be hidden
        // together. Being last, it leaves no hole between other rows when it is hidden. Its
        // contents are placed in the widget's local coordinates, not in the section's.
        var referee = s.Add(new Widget("matchRefereeArea", rows.Next(rowH)));
        info.matchRefereeText = Row(referee, "matchRefereeText", referee.Rect.Local(), "심판", Pictures.Check);
        info.matchRefereeArea = referee;
        return s;
    }

    /// <summary>"캘린더에 추가", drawn as the address copy button is.</summary>
    internal static Button CalendarButton(Widget parent, Rect rect, Action onClick)
    {
        var b = parent.Add(new Button("_pushCalendarButton", rect, Theme.Page) { Radius = rect.H / 2, BorderColour = Theme.Divider });
        // the icon and the label (about 60 units at this size) centred together
        float pad = MathF.Max(8, (rect.W - 80) / 2);
        // The 80 is 16 of icon, 4 of gap and about 60 of label. At a width of 118 the pad is (118
        // - 80) / 2 = 19; at 90 it would be 5 and is held at 8, so the icon keeps clear of the
        // round end.
        var parts = b.Rect.Local().Inset(pad, 0, 0, 0).Row(4, 16, Layout.Rest);
        b.Add(new Image("_calendarIcon", parts[0].Align(16, 16), Pictures.Calendar) { PictureTint = Theme.TextGrey });
        Kit.Label(b, "_calendarLabel", parts[1], CalendarExport.ButtonText, Theme.SmallSize, Theme.TextGrey, bold: true);
        b.OnClick(onClick);
        return b;
    }

    /// <summary>An information row across <paramref name="band"/>: the icon, the label, and the value out to the margin.</summary>
    static Text Row(Widget parent, string name, Rect band, string label, string icon)
    {
        // Measured from the margin, the icon takes 0 to 18, the label 28 to 118, and the value
        // runs from 110 to the far margin. The value is aligned right, so a short one stands well
        // away from the label.
        var line = band.Inset(M, 0);
        parent.Add(new Image(name + "Icon", line.Align(18, 18, Anchor.Start), icon) { PictureTint = Theme.SecondaryGrey });
        Kit.Label(parent, name + "Label", line.Inset(28, 0, 0, 0) with { W = 90 }, label, Theme.BodySize, Theme.SecondaryGrey);
        var value = Kit.Label(parent, name, line.Inset(110, 0, 0, 0), "", Theme.BodySize, Theme.TextGrey, bold: true, align: TextAlign.Right);
        parent.AddBehaviour(new FitTextWidth { _label = value, MaxSize = Theme.BodySize, MinSize = 11 });
        return value;
    }

    static Panel BuildAddress(Widget root, Widget content, DetailInformation info)
    {
        var s = Section(content, "matchAddressArea", 120);
        Kit.SectionHeader(s, "_addressTitle", 16, "경기장 위치");
        // up to three lines of address between the pin and the copy button, both level with the first line
        var body = new Rect(M, 50, W - 2 * M, 58);
        // This strip is 34 high, the height of the copy button. Centring the pin on it as well
        // keeps the two level with each other however many lines the address takes.
        var firstLine = body with { H = 34 };
        s.Add(new Image("_addressIcon", firstLine.Align(18, 18, Anchor.Start), Pictures.Location) { PictureTint = Theme.Accent });
        // The text starts 26 in, past the pin's 18 and a gap of 8, and stops 96 short of the
        // margin: the copy button's 88 and 8 more. It is aligned to the top, so a short address
        // stays beside the pin instead of sinking to the middle of the box.
        info.matchAddressText = Kit.Label(s, "matchAddressText", body.Inset(26, 0, 96, 0), "주소 정보가 없어요", Theme.BodySize, Theme.TextGrey, wrap: true);
        info.matchAddressText.VAlign = TextVAlign.Top;
        s.AddBehaviour(new FitTextWidth { _label = info.matchAddressText, MaxSize = Theme.BodySize, MinSize = 11, Lines = 3 });
        var copy = s.Add(new Button("pushCopyButton", firstLine.Align(88, 34, Anchor.End), Theme.Page) { Radius = 17, BorderColour = Theme.Divider });
        var copyParts = copy.Rect.Local().Inset(12, 0, 6, 0).Row(4, 16, Layout.Rest);
        copy.Add(new Image("_copyIcon", copyParts[0].Align(16, 16), Pictures.Copy) { PictureTint = Theme.TextGrey });
        Kit.Label(copy, "_copyLabel", copyParts[1], "주소 복사", Theme.SmallSize, Theme.TextGrey, bold: true);
        // The toast hangs from the root and not from this section, so it stays above the apply bar
        // while the page scrolls. This is why the method needs the root as well as the content.
        var toast = ToastLayout.Build(root, "주소를 복사했어요", bottom: Screen.CanvasHeight - BottomBarHeight - 16);
        // The copier is given the label itself and not its text, because the address is still the
        // starting words at this point.
        var copier = s.AddBehaviour(new copySimpleAddress { _matchAddressText = info.matchAddressText, _toast = toast });
        copy.OnClick(copier.pushCopyButton);
        return s;
    }

    static Panel BuildNotices(Widget content, DetailInformation info)
    {
        // The height starts at 0 because it depends on how many rows are shown later. With two
        // rows it comes to 16 + 34 + 2 x 30 + 12 = 122, from the paddings, the heading and the
        // rows.
        var s = content.Add(new Panel("matchNoticeArea", new Rect(0, 0, W, 0), Theme.Page) { RaycastTarget = false });
        s.AddBehaviour(new VerticalLayout { Spacing = 0, PaddingTop = 16, PaddingBottom = 12 });
        var head = s.Add(new Widget("_noticeHeader", new Rect(0, 0, W, 34)));
        Kit.SectionHeader(head, "_noticeTitle", 0, "안내 사항");
        for (int i = 0; i < MatchNotices.Count; i++)
        {
            // Rows are named by letter, so i = 2 gives matchNoticeObjectC. A row is made for each
            // notice at the start, and its index is the link between matchNoticeObject and
            // MatchNotices.Texts; reordering the texts changes what a given row says.
            var row = s.Add(new Widget("matchNoticeObject" + (char)('A' + i), new Rect(0, 0, W, 30)));
            var line = row.Rect.Local().Inset(M, 0);
            row.Add(new Image("_noticeCheck" + i, line.Align(16, 16, Anchor.Start), Pictures.Check) { PictureTint = Theme.Accent });
            var t = Kit.Label(row, "_noticeText" + i, line.Inset(26, 0, 0, 0), MatchNotices.Texts[i], Theme.BodySize, Theme.TextGrey);
            row.AddBehaviour(new FitTextWidth { _label = t, MaxSize = Theme.BodySize, MinSize = 11 });
            // Rows start hidden, so a match shows the notices that are switched on for it and not
            // the whole list.
            row.SetActive(false);
            info.matchNoticeObject[i] = row;
        }
        return s;
    }
}
