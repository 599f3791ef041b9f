using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Discovery;
using Dugout.Platform.UI;

namespace Dugout.Match.Detail;

/// <summary>
/// The match detail screen: app bar, a scrolling page (the match block, the cancel notice, the
/// information rows, the address with its copy button, the notices, the two teams on the diamond)
/// and the apply button fixed at the bottom; the dialogs over everything.
/// </summary>
public static class FifthSceneLayout
{
    const float W = Screen.CanvasWidth;
    const float M = Theme.Margin;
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
        var m = new FifthSceneManager();

        var scroll = Kit.ScrollPage(root, "_scroll", Theme.AppBarHeight, Screen.CanvasHeight - BottomBarHeight, spacing: 0, paddingTop: 0, paddingBottom: 24);
        var content = scroll.Content;
        m._scroll = scroll;

        BuildHeader(content, m);
        m.matchCancelArea = BuildCancelNotice(content);
        m.matchCancelDivider = Gap(content, "matchCancelDivider");
        m.matchCancelArea.SetActive(false);
        m.matchCancelDivider.SetActive(false);
        Gap(content, "_headerDivider");
        m.matchInformationArea = BuildInformation(content, m);
        m.matchInformationDivider = Gap(content, "matchInformationDivider");
        m.matchAddressArea = BuildAddress(root, content, m);
        m.matchAddressDivider = Gap(content, "matchAddressDivider");
        m.matchNoticeArea = BuildNotices(content, m);
        Gap(content, "matchNoticeDivider");
        BuildPositions(content, m);

        var bar = Kit.AppBar(root, SceneIndex.Titles[SceneIndex.MatchDetail], () => m._pushBackButton());
        m._appBar = bar;

        // the apply button, always in reach
        var bottom = root.Add(new Panel("_bottomBar", new Rect(0, Screen.CanvasHeight - BottomBarHeight, W, BottomBarHeight), Theme.Page)
        {
            Shadow = new Shadow(new Colour(0, 0, 0, 0.06f), 12f, 0f, -2f),
        });
        var apply = Kit.PrimaryButton(bottom, "_pushApplyMatch", new Rect(M, 14, W - 2 * M, 52), FifthSceneManager.ApplyCaption, m._pushApplyMatch);
        m.matchApplyButtonText = apply.Label;
        WaitlistLayout.Build(root, bottom, apply, m);

        m._messageDialog = BuildMessageDialog(root);
        BuildProfiles(root, m);
        BuildDialogs(root, m);
        m._calendarToast = ToastLayout.Build(root, CalendarExport.Saved, "_calendarToast", bottom: Screen.CanvasHeight - BottomBarHeight - 16);
        m._takenToast = ToastLayout.Build(root, FifthSceneManager.TakenNotice, "_takenToast", bottom: Screen.CanvasHeight - BottomBarHeight - 16);
        root.AddBehaviour(m);
        root.AddBehaviour(new AppBarShadow { _bar = bar, _scroll = () => scroll, k0 = 690 });
        return root;
    }

    static Widget Gap(Widget content, string name) => Kit.Spacer(content, 10, name);

    static Panel Section(Widget content, string name, float height) =>
        content.Add(new Panel(name, new Rect(0, 0, W, height), Theme.Page) { RaycastTarget = false });

    // ---- the match block ----

    static void BuildHeader(Widget content, FifthSceneManager m)
    {
        var s = Section(content, "_matchHeader", 166);
        m.matchOwnerProfileImage = s.Add(new Image("matchOwnerProfileImage", new Rect(M, 16, 38, 38), Pictures.Profile(0)));
        m.matchOwnerNameText = Kit.Label(s, "matchOwnerNameText", new Rect(64, 16, 190, 20), "", Theme.BodySize + 1, Theme.TextGrey, bold: true);
        s.AddBehaviour(new FitTextWidth { _label = m.matchOwnerNameText, MaxSize = Theme.BodySize + 1, MinSize = 11 });
        Kit.Label(s, "_ownerCaption", new Rect(64, 36, 190, 18), "호스트", Theme.SmallSize, Theme.SecondaryGrey);

        // scrap bookmark, or the host's badge on their own match
        var scrap = s.Add(new Toggle("matchScrapToggle", new Rect(W - M - 40, 15, 40, 40)) { Colour = Colour.Clear, Radius = 20 });
        scrap.Add(new Image("_scrapOff", new Rect(8, 8, 24, 24), Pictures.Bookmark) { PictureTint = Theme.SecondaryGrey });
        var on = scrap.Add(new Image("_scrapOn", new Rect(8, 8, 24, 24), Pictures.BookmarkFilled) { PictureTint = Theme.Accent });
        scrap.Graphic = on;
        on.SetActive(false);
        scrap.OnValueChanged(m._scrapChange);
        m.matchScrapToggle = scrap;
        var badge = s.Add(new Panel("matchOwnerIcon", new Rect(W - M - 86, 21, 86, 28), Theme.AccentSoft) { Radius = 14, RaycastTarget = false });
        badge.Add(new Image("_ownerBadgeIcon", new Rect(10, 6, 16, 16), Pictures.Crown) { PictureTint = Theme.Accent });
        Kit.Label(badge, "_ownerBadgeText", new Rect(28, 0, 52, 28), "내 매치", Theme.SmallSize, Theme.Accent, bold: true, align: TextAlign.Center);
        badge.SetActive(false);
        m.matchOwnerIcon = badge;

        m.matchParkText = Kit.Label(s, "matchParkText", new Rect(M, 66, W - 2 * M, 30), "", Theme.TitleSize + 3, Theme.TextGrey, bold: true);
        s.AddBehaviour(new FitTextWidth { _label = m.matchParkText, MaxSize = Theme.TitleSize + 3, MinSize = 14 });
        s.Add(new Image("_participantIcon", new Rect(M, 110, 18, 18), Pictures.Person) { PictureTint = Theme.Accent });
        m.matchParticipantText = Kit.Label(s, "matchParticipantText", new Rect(M + 24, 106, 220, 26), "18자리 남았습니다.", Theme.BodySize, Theme.Accent, bold: true);
        // a participant's way out, drawn as the address copy button is; shown only on their own match
        var giveUp = s.Add(new Button("_pushGiveUpButton", new Rect(W - M - 84, 103, 84, 32), Theme.Page) { Radius = 16, BorderColour = Theme.Divider });
        m._giveUpButtonText = Kit.Label(giveUp, "_giveUpLabel", new Rect(0, 0, 84, 32), FifthSceneManager.GiveUpCaption, Theme.SmallSize, Theme.Warning, bold: true, align: TextAlign.Center);
        giveUp.OnClick(m._pushGiveUpButton);
        giveUp.SetActive(false);
        m._giveUpButton = giveUp;
        var slider = s.Add(new Slider("matchParticipantSlider", new Rect(M, 140, W - 2 * M, 10))
        {
            MinValue = 0, MaxValue = Positions.Count, WholeNumbers = true, Interactable = false, ShowHandle = false, TrackHeight = 8,
        });
        slider.Fill.Colour = Theme.Accent;
        m.matchParticipantSlider = slider;
        m._sliderFill = slider.Fill;
    }

    static Panel BuildCancelNotice(Widget content)
    {
        var s = Section(content, "matchCancelArea", 96);
        var icon = s.Add(new Panel("_cancelIcon", new Rect(M, 20, 40, 40), Colour.Rgb(255, 236, 236)) { Radius = 20, RaycastTarget = false });
        icon.Add(new Image("_cancelIconImage", new Rect(10, 10, 20, 20), Pictures.Close) { PictureTint = Theme.Warning });
        Kit.Label(s, "_cancelTitle", new Rect(68, 18, W - 68 - M, 22), "취소된 매치예요", Theme.HeadingSize, Theme.Warning, bold: true);
        Kit.Label(s, "_cancelBody", new Rect(68, 42, W - 68 - M, 40),
            "경기 하루 전까지 18명이 모이지 않아 이 매치는 열리지 않아요.", Theme.SmallSize + 1, Theme.SecondaryGrey, wrap: true);
        return s;
    }

    static Panel BuildInformation(Widget content, FifthSceneManager m)
    {
        const float rowH = 38, top = 50;
        var s = Section(content, "matchInformationArea", top + (InformationRows.Length + 1) * rowH + 10);
        Kit.SectionHeader(s, "_informationTitle", 16, "매치 정보");
        CalendarButton(s, new Rect(W - M - 118, 11, 118, 34), m._pushCalendarButton);
        var texts = new Text[InformationRows.Length];
        for (int i = 0; i < InformationRows.Length; i++)
            texts[i] = Row(s, InformationRows[i].Name, top + i * rowH, InformationRows[i].Label, InformationRows[i].Icon);
        (m.matchDateText, m.matchTimeText, m.matchFeeText, m.matchDemandMannersText, m.matchRecommendSkillText, m.matchRecommendAgeText) =
            (texts[0], texts[1], texts[2], texts[3], texts[4], texts[5]);
        var referee = s.Add(new Widget("matchRefereeArea", new Rect(0, top + InformationRows.Length * rowH, W, rowH)));
        m.matchRefereeText = Row(referee, "matchRefereeText", 0, "심판", Pictures.Check);
        m.matchRefereeArea = referee;
        return s;
    }

    /// <summary>"캘린더에 추가", drawn as the address copy button is.</summary>
    internal static Button CalendarButton(Widget parent, Rect rect, Action onClick)
    {
        var b = parent.Add(new Button("_pushCalendarButton", rect, Theme.Page) { Radius = rect.H / 2, BorderColour = Theme.Divider });
        // the icon and the label (about 60 units at this size) centred together
        float pad = MathF.Max(8, (rect.W - 80) / 2);
        b.Add(new Image("_calendarIcon", new Rect(pad, (rect.H - 16) / 2, 16, 16), Pictures.Calendar) { PictureTint = Theme.TextGrey });
        Kit.Label(b, "_calendarLabel", new Rect(pad + 20, 0, rect.W - pad - 20, rect.H), CalendarExport.ButtonText, Theme.SmallSize, Theme.TextGrey, bold: true);
        b.OnClick(onClick);
        return b;
    }

    static Text Row(Widget parent, string name, float y, string label, string icon)
    {
        parent.Add(new Image(name + "Icon", new Rect(M, y + 10, 18, 18), icon) { PictureTint = Theme.SecondaryGrey });
        Kit.Label(parent, name + "Label", new Rect(M + 28, y, 90, 38), label, Theme.BodySize, Theme.SecondaryGrey);
        var value = Kit.Label(parent, name, new Rect(M + 110, y, W - 2 * M - 110, 38), "", Theme.BodySize, Theme.TextGrey, bold: true, align: TextAlign.Right);
        parent.AddBehaviour(new FitTextWidth { _label = value, MaxSize = Theme.BodySize, MinSize = 11 });
        return value;
    }

    static Panel BuildAddress(Widget root, Widget content, FifthSceneManager m)
    {
        var s = Section(content, "matchAddressArea", 120);
        Kit.SectionHeader(s, "_addressTitle", 16, "경기장 위치");
        s.Add(new Image("_addressIcon", new Rect(M, 58, 18, 18), Pictures.Location) { PictureTint = Theme.Accent });
        m.matchAddressText = Kit.Label(s, "matchAddressText", new Rect(M + 26, 50, W - 2 * M - 26 - 96, 58), "주소 정보가 없어요", Theme.BodySize, Theme.TextGrey, wrap: true);
        m.matchAddressText.VAlign = TextVAlign.Top;
        s.AddBehaviour(new FitTextWidth { _label = m.matchAddressText, MaxSize = Theme.BodySize, MinSize = 11, Lines = 3 });
        var copy = s.Add(new Button("pushCopyButton", new Rect(W - M - 88, 50, 88, 34), Theme.Page) { Radius = 17, BorderColour = Theme.Divider });
        copy.Add(new Image("_copyIcon", new Rect(12, 9, 16, 16), Pictures.Copy) { PictureTint = Theme.TextGrey });
        Kit.Label(copy, "_copyLabel", new Rect(32, 0, 50, 34), "주소 복사", Theme.SmallSize, Theme.TextGrey, bold: true);
        var toast = ToastLayout.Build(root, "주소를 복사했어요", bottom: Screen.CanvasHeight - BottomBarHeight - 16);
        var copier = s.AddBehaviour(new copySimpleAddress { _matchAddressText = m.matchAddressText, _toast = toast });
        copy.OnClick(copier.pushCopyButton);
        return s;
    }

    static Panel BuildNotices(Widget content, FifthSceneManager m)
    {
        var s = content.Add(new Panel("matchNoticeArea", new Rect(0, 0, W, 0), Theme.Page) { RaycastTarget = false });
        s.AddBehaviour(new VerticalLayout { Spacing = 0, PaddingTop = 16, PaddingBottom = 12 });
        var head = s.Add(new Widget("_noticeHeader", new Rect(0, 0, W, 34)));
        Kit.SectionHeader(head, "_noticeTitle", 0, "안내 사항");
        for (int i = 0; i < MatchNotices.Count; i++)
        {
            var row = s.Add(new Widget("matchNoticeObject" + (char)('A' + i), new Rect(0, 0, W, 30)));
            row.Add(new Image("_noticeCheck" + i, new Rect(M, 7, 16, 16), Pictures.Check) { PictureTint = Theme.Accent });
            var t = Kit.Label(row, "_noticeText" + i, new Rect(M + 26, 0, W - 2 * M - 26, 30), MatchNotices.Texts[i], Theme.BodySize, Theme.TextGrey);
            row.AddBehaviour(new FitTextWidth { _label = t, MaxSize = Theme.BodySize, MinSize = 11 });
            row.SetActive(false);
            m.matchNoticeObject[i] = row;
        }
        return s;
    }

    // ---- the two teams ----

    static void BuildPositions(Widget content, FifthSceneManager m)
    {
        const float tabsY = 66, fieldY = 118;
        float fieldH = Diamond.Height(FieldWidth);
        var s = Section(content, "_positionArea", fieldY + fieldH + 20);
        Kit.SectionHeader(s, "_positionTitle", 16, "포지션");
        Kit.Label(s, "_positionHint", new Rect(M, 40, W - 2 * M, 18), "팀을 고르고 비어 있는 포지션을 눌러 선택하세요", Theme.SmallSize, Theme.SecondaryGrey);

        var tabs = s.Add(new Panel("_teamTabs", new Rect(M, tabsY, W - 2 * M, 40), Theme.ChipOff) { Radius = 20, RaycastTarget = false });
        var teamGroup = new ToggleGroup(allowSwitchOff: false);
        float tw = (W - 2 * M - 8) / 2;
        m._Ateam = Kit.Chip(tabs, "_Ateam", new Rect(4, 4, tw, 32), "A팀", teamGroup, on: true);
        m._Bteam = Kit.Chip(tabs, "_Bteam", new Rect(4 + tw, 4, tw, 32), "B팀", teamGroup);
        m._Ateam.Colour = m._Bteam.Colour = Colour.Clear;

        var slotGroup = new ToggleGroup(allowSwitchOff: true);
        for (int team = 0; team < 2; team++)
        {
            var field = Diamond.Field(s, team == 0 ? "_fieldA" : "_fieldB", M, fieldY, FieldWidth);
            s.AddBehaviour(new ToggleChecker { _targetToggle = team == 0 ? m._Ateam : m._Bteam, _toggleSelectedBackground = field });
            for (int k = 0; k < Positions.PerTeam; k++)
                BuildSlot(field, m, Positions.BySlot(team * Positions.PerTeam + k), slotGroup);
            field.SetActive(team == 0);
        }
    }

    static void BuildSlot(Panel field, FifthSceneManager m, Position p, ToggleGroup group)
    {
        int i = p.Slot;
        m.playerToggle[i] = Diamond.Chip(field, p.Key, p, group);

        var player = Diamond.Player(field, p.Key + "Player", p);
        m.playerNameText[i] = Diamond.NameTag(player, field, p.Key + "Name");
        player.OnClick(() => m._dialogProfile[i]?.SetActive(true));
        // the signed-in user's own position: an accent ring and a "나" badge
        var me = player.Add(new Panel(p.Key + "Me", new Rect(-4, -4, Diamond.PictureSize + 8, Diamond.PictureSize + 8), Colour.Clear)
        {
            Radius = Diamond.PictureSize / 2 + 4, BorderColour = Theme.Accent, BorderWidth = 2.5f, RaycastTarget = false,
        });
        var badge = me.Add(new Panel(p.Key + "MeBadge", new Rect(-4, -2, 20, 20), Theme.Accent) { Radius = 10, RaycastTarget = false });
        Kit.Label(badge, p.Key + "MeText", new Rect(0, 0, 20, 20), "나", Theme.TinySize - 1, Colour.White, bold: true, align: TextAlign.Center);
        me.SetActive(false);
        m._compareImage[i] = me;
        // the own position's message button, from the cutoff of a full match
        var message = player.Add(new Button("messageButton", new Rect(Diamond.PictureSize - 10, -8, 22, 22), Theme.Accent)
        {
            Radius = 11, BorderColour = Colour.White, BorderWidth = 1.5f,
        });
        message.Add(new Image(p.Key + "MessageIcon", new Rect(4, 4, 14, 14), Pictures.Clock) { PictureTint = Colour.White });
        message.OnClick(() => m._messageDialog?._openDialog());
        message.SetActive(false);
        m._dialogMessageButton[i] = message;
        player.SetActive(false);
        m.playerButton[i] = player;

        m._dialogMessageText[i] = Bubble(field, p);
    }

    /// <summary>The arrival bubble beside a player: below the name where the field has room, else to one side.</summary>
    static Panel Bubble(Panel field, Position p)
    {
        var (x, y) = Diamond.PointOf(field, p);
        float half = Diamond.PictureSize / 2;
        var (bx, by) = Positions.Names[p.Slot % Positions.PerTeam] switch
        {
            "Catcher" or "ShortStop" => (x - half - 4 - BubbleW, y - BubbleH / 2),
            "SecondBase" or "CenterFielder" => (x + half + 4, y - BubbleH / 2),
            _ => (x - BubbleW / 2, y + half + 2 + Diamond.NameHeight + 3),
        };
        var rect = new Rect(Math.Clamp(bx, 2, field.W - BubbleW - 2), Math.Clamp(by, 2, field.H - BubbleH - 2), BubbleW, BubbleH);
        var bubble = field.Add(new Panel(p.Key + "Bubble", rect, Theme.Page)
        {
            Radius = 8, RaycastTarget = false, Shadow = new Shadow(new Colour(0, 0, 0, 0.16f), 6f, 0f, 1.5f),
        });
        var t = Kit.Label(bubble, p.Key + "BubbleText", new Rect(5, 0, BubbleW - 10, BubbleH), "메시지 없음", 9.5f, Theme.SecondaryGrey, bold: true, align: TextAlign.Center, wrap: true);
        t.LineSpacing = 1.15f;
        bubble.SetActive(false);
        return bubble;
    }

    // ---- pop-ups and dialogs ----

    static void BuildProfiles(Widget root, FifthSceneManager m)
    {
        const float cw = W - 56, ch = 318;
        for (int i = 0; i < Positions.Count; i++)
        {
            int slot = i;
            var p = Positions.BySlot(i);
            var dim = root.Add(new Panel(p.Key + "Profile", new Rect(0, 0, W, Screen.CanvasHeight), Theme.Dim));
            var card = dim.Add(new Panel(p.Key + "ProfileCard", new Rect(28, (Screen.CanvasHeight - ch) / 2, cw, ch), Theme.Page) { Radius = Theme.DialogRadius });
            m.playerDialogImage[i] = card.Add(new Image(p.Key + "ProfileImage", new Rect((cw - 64) / 2, 24, 64, 64), Pictures.Profile(0)));
            m._profileNameText[i] = Kit.Label(card, p.Key + "ProfileName", new Rect(20, 96, cw - 40, 26), "", Theme.TitleSize, Theme.TextGrey, bold: true, align: TextAlign.Center);
            card.AddBehaviour(new FitTextWidth { _label = m._profileNameText[i], MaxSize = Theme.TitleSize, MinSize = 12 });
            Kit.Label(card, p.Key + "ProfilePosition", new Rect(20, 122, cw - 40, 20), p.TeamLabel + " · " + p.Label, Theme.SmallSize + 1, Theme.Accent, bold: true, align: TextAlign.Center);

            var stats = card.Add(new Panel(p.Key + "ProfileStats", new Rect(20, 156, cw - 40, 74), Theme.Background) { Radius = 12, RaycastTarget = false });
            float sw = (cw - 40) / 4;
            (string Label, string Unit)[] cells = [("매너", ""), ("실력", ""), ("나이", ""), ("참가", "")];
            var values = new Text[4];
            for (int k = 0; k < 4; k++)
            {
                values[k] = Kit.Label(stats, p.Key + "ProfileStat" + k, new Rect(k * sw, 12, sw, 26), "-", Theme.HeadingSize, Theme.TextGrey, bold: true, align: TextAlign.Center);
                Kit.Label(stats, p.Key + "ProfileStatLabel" + k, new Rect(k * sw, 40, sw, 20), cells[k].Label, Theme.SmallSize, Theme.SecondaryGrey, align: TextAlign.Center);
                if (k > 0) stats.Add(new Panel(p.Key + "ProfileStatLine" + k, new Rect(k * sw, 20, 1, 34), Theme.Divider) { RaycastTarget = false });
            }
            (m.playerMannersText[i], m.playerSkillText[i], m.playerAgeText[i], m.playerParticipantText[i]) = (values[0], values[1], values[2], values[3]);

            var close = card.Add(new Button(p.Key + "ProfileClose", new Rect(20, ch - 66, cw - 40, 46), Theme.ChipOff) { Radius = Theme.ButtonRadius });
            Kit.Label(close, p.Key + "ProfileCloseLabel", new Rect(0, 0, cw - 40, 46), "닫기", Theme.BodySize + 1, Theme.TextGrey, bold: true, align: TextAlign.Center);
            close.OnClick(() => m._dialogProfile[slot]?.SetActive(false));
            dim.SetActive(false);
            m._dialogProfile[i] = dim;
        }
    }

    static MessageDialogManager BuildMessageDialog(Widget root)
    {
        const float cw = W - 48, ch = 476, rowH = 44;
        var dim = root.Add(new Panel("_messageDialog", new Rect(0, 0, W, Screen.CanvasHeight), Theme.Dim));
        var card = dim.Add(new Panel("_messageDialogCard", new Rect(24, (Screen.CanvasHeight - ch) / 2, cw, ch), Theme.Page) { Radius = Theme.DialogRadius });
        var manager = new MessageDialogManager { _dialog = dim };
        Kit.Label(card, "_messageTitle", new Rect(20, 22, cw - 40, 26), "도착 메시지 보내기", Theme.HeadingSize + 1, Theme.TextGrey, bold: true, align: TextAlign.Center);
        Kit.Label(card, "_messageHint", new Rect(20, 48, cw - 40, 20), "함께 뛰는 선수들에게 도착 시간을 알려 주세요", Theme.SmallSize, Theme.SecondaryGrey, align: TextAlign.Center);
        var mine = card.Add(new Panel("_myMessageBox", new Rect(20, 78, cw - 40, 40), Theme.AccentSoft) { Radius = 10, RaycastTarget = false });
        manager._myMessageText = Kit.Label(mine, "_myMessageText", new Rect(12, 0, cw - 64, 40), "아직 보낸 메시지가 없어요", Theme.BodySize, Theme.Accent, bold: true, align: TextAlign.Center);
        var group = new ToggleGroup(allowSwitchOff: false);
        for (int i = 0; i < MessageDialogManager.Messages.Count; i++)
        {
            var t = card.Add(new Toggle("_messageToggle" + i, new Rect(20, 130 + i * rowH, cw - 40, rowH - 6)) { Colour = Theme.Background, Radius = 10 });
            var sel = t.Add(new Panel("_messageToggleOn" + i, new Rect(0, 0, cw - 40, rowH - 6), Theme.Page)
            {
                Radius = 10, BorderColour = Theme.Accent, BorderWidth = 1.5f, RaycastTarget = false,
            });
            sel.Add(new Image("_messageCheck" + i, new Rect(cw - 40 - 30, (rowH - 6 - 18) / 2, 18, 18), Pictures.Check) { PictureTint = Theme.Accent });
            t.Graphic = sel;
            sel.SetActive(false);
            manager._messageText[i] = Kit.Label(t, "_messageText" + i, new Rect(14, 0, cw - 90, rowH - 6), MessageDialogManager.Messages[i], Theme.BodySize, Theme.TextGrey);
            t.Group = group;
            manager._messageToggle[i] = t;
        }
        float by = ch - 66, bw = (cw - 50) / 2;
        var closeButton = card.Add(new Button("_messageClose", new Rect(20, by, bw, 46), Theme.ChipOff) { Radius = Theme.ButtonRadius });
        Kit.Label(closeButton, "_messageCloseLabel", new Rect(0, 0, bw, 46), "닫기", Theme.BodySize + 1, Theme.TextGrey, bold: true, align: TextAlign.Center);
        closeButton.OnClick(manager._closeDialog);
        var send = card.Add(new Button("_pushInputMessage", new Rect(30 + bw, by, bw, 46), Theme.Accent) { Radius = Theme.ButtonRadius });
        Kit.Label(send, "_pushInputMessageLabel", new Rect(0, 0, bw, 46), "보내기", Theme.BodySize + 1, Colour.White, bold: true, align: TextAlign.Center);
        send.OnClick(manager._pushInputMessage);
        dim.SetActive(false);
        return root.AddBehaviour(manager);
    }

    static void BuildDialogs(Widget root, FifthSceneManager m)
    {
        m._dialogLimitMatch = Kit.Dialog(root, "_dialogLimitMatch", "더 신청할 수 없어요",
            "매치는 참가와 개설을 합쳐 최대 " + Writes.MatchLimit + "개까지 가질 수 있어요.", "확인", null);
        m._dialogProfileIsNull = Kit.Dialog(root, "_dialogProfileIsNull", "프로필을 완성해 주세요",
            "이름, 나이, 실력을 입력해야 신청할 수 있어요. 마이페이지에서 프로필을 수정해 주세요.", "확인", null, cardHeight: 210);
        m._dialogPositionUnselect = Kit.Dialog(root, "_dialogPositionUnselect", "포지션을 선택해 주세요",
            "선택한 팀에서 비어 있는 포지션을 하나 눌러 주세요.", "확인", null);
        m._dialogLessManners = Kit.Dialog(root, "_dialogLessManners", "매너 점수가 부족해요",
            "이 매치가 요구하는 최소 매너 점수보다 내 매너 점수가 낮아요.", "확인", null);
        m._dialogAllReady = Kit.Dialog(root, "_dialogAllReady", "이미 참가 중인 매치예요",
            "한 매치에서는 한 포지션만 맡을 수 있어요.", "확인", null);
        Widget? fcfs = null;
        fcfs = Kit.Dialog(root, "_dialogFCFS", "다른 분이 먼저 신청했어요",
            "선택한 포지션이 방금 마감되었어요. 새로 불러온 자리에서 다시 선택해 주세요.", "확인",
            () => { fcfs!.SetActive(false); Shell.Current?.LoadScene(SceneIndex.MatchDetail); });
        m._dialogFCFS = fcfs;
        Widget? check = null;
        check = Kit.Dialog(root, "_dialogDoubleCheck", "이 포지션으로 신청할까요?", "", FifthSceneManager.ConfirmCaption, m._applyDoubleCheck,
            "취소", () => { if (!m.IsWriting) check!.SetActive(false); }, cardHeight: 190);
        m._dialogDoubleCheck = check;
        var card = check.Find<Panel>("_dialogDoubleCheckCard")!;
        m._dialogDoubleCheckText = Kit.Label(card, "_dialogDoubleCheckBody", new Rect(20, 60, card.W - 40, 58), "", Theme.BodySize, Theme.SecondaryGrey, align: TextAlign.Center, wrap: true);
        m._applyConfirmButton = check.Find<Button>("_dialogDoubleCheckPrimary");
        m._applyConfirmText = m._applyConfirmButton?.Label;
        m._dialogWriteFailed = Kit.Dialog(root, "_dialogWriteFailed", "저장하지 못했어요", " ", "확인", null);
        m._dialogWriteFailedText = m._dialogWriteFailed.Find<Text>("_dialogWriteFailedBody");
        m._dialogLimitScrap = ScrapDialogManager.Build(root)._dialogLimitScrap;
        Widget? giveUp = null;
        giveUp = Kit.Dialog(root, "_dialogGiveUp", "참가를 취소할까요?", "포지션을 비우면 다른 선수가 신청할 수 있어요.",
            FifthSceneManager.GiveUpCaption, m._giveUpConfirm, "닫기", () => { if (!m.IsGivingUp) giveUp!.SetActive(false); });
        m._dialogGiveUp = giveUp;
        m._giveUpConfirmButton = giveUp.Find<Button>("_dialogGiveUpPrimary");
        m._giveUpConfirmText = m._giveUpConfirmButton?.Label;
        Widget? given = null;
        given = Kit.Dialog(root, "_dialogGivenUp", "참가를 취소했어요", "비운 포지션은 호스트와 다른 선수들에게 빈자리로 보여요.", "확인",
            () => { given!.SetActive(false); Shell.Current?.LoadScene(SceneIndex.MatchDetail); });
        m._dialogGivenUp = given;
        m._dialogGiveUpClosed = Kit.Dialog(root, "_dialogGiveUpClosed", "지금은 취소할 수 없어요",
            "경기 하루 전부터는 참가를 취소할 수 없어요. 부득이한 사정이 있다면 호스트에게 알려 주세요.", "확인", null);
    }
}
