/*
 * Lays out the two teams on a diamond, with a profile pop-up for each slot. BuildPositions makes
 * the tabs and the two fields and calls BuildSlot for each position, which places the selector,
 * the player's picture with its marks, and the arrival bubble made by Bubble. BuildProfiles makes
 * the pop-ups that a press on a picture opens. The slot index joins them: it fills the arrays in
 * DetailDiamond and DetailMessages, 0 to 8 for team A and 9 to 17 for team B. Players, marks,
 * bubbles and pop-ups start hidden.
 */
using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Match.Detail;

// the two teams on the diamond and the players' profile pop-ups
public static partial class FifthSceneLayout
{
    // ---- the two teams ----

    static void BuildPositions(Widget content, DetailDiamond d, DetailMessages messages)
    {
        // under the heading: the hint, the team tabs, then the field of the team shown
        var column = new Stack(M, 40, FieldWidth);
        // The rectangles are measured before the section exists because its height depends on
        // them. The field starts at 40 + 18 + 8 + 40 + 12 = 118, and the section ends 20 below it.
        var hint = column.Next(18, 8);
        var tabsRect = column.Next(40, 12);
        float fieldY = column.Y, fieldH = Diamond.Height(FieldWidth);
        var s = Section(content, "_positionArea", fieldY + fieldH + 20);
        Kit.SectionHeader(s, "_positionTitle", 16, "포지션");
        Kit.Label(s, "_positionHint", hint, "팀을 고르고 비어 있는 포지션을 눌러 선택하세요", Theme.SmallSize, Theme.SecondaryGrey);

        var tabs = s.Add(new Panel("_teamTabs", tabsRect, Theme.ChipOff) { Radius = 20, RaycastTarget = false });
        var teamGroup = new ToggleGroup(allowSwitchOff: false);
        var halves = tabs.Rect.Local().Inset(4).Row(0, Layout.Rest, Layout.Rest);
        d._Ateam = Kit.Chip(tabs, "_Ateam", halves[0], "A팀", teamGroup, on: true);
        d._Bteam = Kit.Chip(tabs, "_Bteam", halves[1], "B팀", teamGroup);
        d._Ateam.Colour = d._Bteam.Colour = Colour.Clear;

        // One group spans both teams, so ticking a position in team B clears one ticked in team A.
        // Switching off is allowed because having no choice is a valid state, for which
        // SelectedSlot gives -1.
        var slotGroup = new ToggleGroup(allowSwitchOff: true);
        for (int team = 0; team < 2; team++)
        {
            var field = Diamond.Field(s, team == 0 ? "_fieldA" : "_fieldB", M, fieldY, FieldWidth);
            // The checker sits on the section and not on the field it switches, since the field
            // itself may be hidden.
            s.AddBehaviour(new ToggleChecker { _targetToggle = team == 0 ? d._Ateam : d._Bteam, _toggleSelectedBackground = field });
            // Slots run on from one team to the next: team 1 with k = 3 is slot 9 + 3 = 12.
            for (int k = 0; k < Positions.PerTeam; k++)
                BuildSlot(field, d, messages, Positions.BySlot(team * Positions.PerTeam + k), slotGroup);
            // Has to agree with the tab that starts on, team A, because SelectedSlot goes by the
            // tab and not by the field in view.
            field.SetActive(team == 0);
        }
    }

    static void BuildSlot(Panel field, DetailDiamond d, DetailMessages messages, Position p, ToggleGroup group)
    {
        // The index is a local of this call, so the press handler below keeps its own slot.
        int i = p.Slot;
        d.playerToggle[i] = Diamond.Chip(field, p.Key, p, group);

        var player = Diamond.Player(field, p.Key + "Player", p);
        d.playerNameText[i] = Diamond.NameTag(player, field, p.Key + "Name");
        // The pop-up is looked up at the press because BuildProfiles runs after the fields are
        // built; read now, the entry would still be null.
        player.OnClick(() => d._dialogProfile[i]?.SetActive(true));
        // the signed-in user's own position: an accent ring and a "나" badge
        var me = player.Add(new Panel(p.Key + "Me", player.Rect.Local().Inset(-4), Colour.Clear)
        {
            Radius = Diamond.PictureSize / 2 + 4, BorderColour = Theme.Accent, BorderWidth = 2.5f, RaycastTarget = false,
        });
        // The badge is a child of the ring, so one switch on the ring shows or hides both.
        var badge = me.Add(new Panel(p.Key + "MeBadge", new Rect(-4, -2, 20, 20), Theme.Accent) { Radius = 10, RaycastTarget = false });
        Kit.Label(badge, p.Key + "MeText", badge.Rect.Local(), "나", Theme.TinySize - 1, Colour.White, bold: true, align: TextAlign.Center);
        me.SetActive(false);
        d._compareImage[i] = me;
        // the own position's message button, from the cutoff of a full match
        var message = player.Add(new Button("messageButton", new Rect(Diamond.PictureSize - 10, -8, 22, 22), Theme.Accent)
        {
            Radius = 11, BorderColour = Colour.White, BorderWidth = 1.5f,
        });
        message.Add(new Image(p.Key + "MessageIcon", message.Rect.Local().Inset(4), Pictures.Clock) { PictureTint = Colour.White });
        // BuildMessageDialog also runs later than this, so the field is read at the press and not
        // captured now.
        message.OnClick(() => messages._messageDialog?._openDialog());
        message.SetActive(false);
        messages._dialogMessageButton[i] = message;
        // The ring and the message button have their own switches beneath this one, so a mark is
        // seen when both it and the player are active.
        player.SetActive(false);
        d.playerButton[i] = player;

        // The bubble is a child of the field, not of the player, so it has to be shown and hidden
        // separately from the picture.
        messages._dialogMessageText[i] = Bubble(field, p);
    }

    /// <summary>The arrival bubble beside a player: below the name where the field has room, else to one side.</summary>
    static Panel Bubble(Panel field, Position p)
    {
        var (x, y) = Diamond.PointOf(field, p);
        float half = Diamond.PictureSize / 2;
        // The remainder turns a slot into a place within its team, so slots 2 and 11 take the same
        // case. The side cases centre the 30 high bubble on the player's point; the default starts
        // it under the picture and the name tag.
        var (bx, by) = Positions.Names[p.Slot % Positions.PerTeam] switch
        {
            "Catcher" or "ShortStop" => (x - half - 4 - BubbleW, y - BubbleH / 2),
            "SecondBase" or "CenterFielder" => (x + half + 4, y - BubbleH / 2),
            _ => (x - BubbleW / 2, y + half + 2 + Diamond.NameHeight + 3),
        };
        // Keeps the bubble 2 units inside the field: a left edge worked out as -10 becomes 2.
        // Math.Clamp throws when its minimum is above its maximum, so the field has to be at least
        // 82 wide and 34 high.
        var rect = new Rect(Math.Clamp(bx, 2, field.W - BubbleW - 2), Math.Clamp(by, 2, field.H - BubbleH - 2), BubbleW, BubbleH);
        var bubble = field.Add(new Panel(p.Key + "Bubble", rect, Theme.Page)
        {
            Radius = 8, RaycastTarget = false, Shadow = new Shadow(new Colour(0, 0, 0, 0.16f), 6f, 0f, 1.5f),
        });
        var t = Kit.Label(bubble, p.Key + "BubbleText", bubble.Rect.Local().Inset(5, 0), "메시지 없음", 9.5f, Theme.SecondaryGrey, bold: true, align: TextAlign.Center, wrap: true);
        t.LineSpacing = 1.15f;
        bubble.SetActive(false);
        return bubble;
    }


    static void BuildProfiles(Widget root, DetailDiamond d)
    {
        // The inset of 20 leaves 278 of the 318. The content takes 4 + 72 + 26 + 34 + 74 = 210 and
        // the close button starts at 278 - 46 = 232, so 22 units remain for anything added.
        const float cw = W - 56, ch = 318;
        for (int i = 0; i < Positions.Count; i++)
        {
            // A copy for each pass: the closures would share the loop variable, which equals
            // Positions.Count by the time of a press, one past the last slot.
            int slot = i;
            var p = Positions.BySlot(i);
            var dim = root.Add(Kit.Page(p.Key + "Profile", Theme.Dim));
            var card = dim.Add(new Panel(p.Key + "ProfileCard", dim.Rect.Local().Align(cw, ch), Theme.Page) { Radius = Theme.DialogRadius });
            // down the card: the picture, the name, the position, the figures; the close button at the bottom
            var inner = card.Rect.Local().Inset(20);
            var column = Stack.In(inner).Skip(4);
            d.playerDialogImage[i] = card.Add(new Image(p.Key + "ProfileImage", column.Next(64, 8).Align(64, 64), Pictures.Profile(0)));
            d._profileNameText[i] = Kit.Label(card, p.Key + "ProfileName", column.Next(26), "", Theme.TitleSize, Theme.TextGrey, bold: true, align: TextAlign.Center);
            card.AddBehaviour(new FitTextWidth { _label = d._profileNameText[i], MaxSize = Theme.TitleSize, MinSize = 12 });
            Kit.Label(card, p.Key + "ProfilePosition", column.Next(20, 14), p.TeamLabel + " · " + p.Label, Theme.SmallSize + 1, Theme.Accent, bold: true, align: TextAlign.Center);

            var stats = card.Add(new Panel(p.Key + "ProfileStats", column.Next(74), Theme.Background) { Radius = 12, RaycastTarget = false });
            var statCells = stats.Rect.Local().Row(0, Layout.Rest, Layout.Rest, Layout.Rest, Layout.Rest);
            (string Label, string Unit)[] cells = [("매너", ""), ("실력", ""), ("나이", ""), ("참가", "")];
            // Values are filled in the order of cells and handed out by index after the loop.
            // Moving a cell without changing that assignment would put a figure over the wrong
            // label.
            var values = new Text[4];
            for (int k = 0; k < 4; k++)
            {
                var figure = statCells[k].Inset(0, 12, 0, 0).Column(2, 26, 20);
                values[k] = Kit.Label(stats, p.Key + "ProfileStat" + k, figure[0], "-", Theme.HeadingSize, Theme.TextGrey, bold: true, align: TextAlign.Center);
                Kit.Label(stats, p.Key + "ProfileStatLabel" + k, figure[1], cells[k].Label, Theme.SmallSize, Theme.SecondaryGrey, align: TextAlign.Center);
                // a hairline on the left of every cell but the first
                if (k > 0) stats.Add(new Panel(p.Key + "ProfileStatLine" + k, statCells[k].Inset(0, 20) with { W = 1 }, Theme.Divider) { RaycastTarget = false });
            }
            (d.playerMannersText[i], d.playerSkillText[i], d.playerAgeText[i], d.playerParticipantText[i]) = (values[0], values[1], values[2], values[3]);

            var close = card.Add(new Button(p.Key + "ProfileClose", inner.Align(inner.W, 46, down: Anchor.End), Theme.ChipOff) { Radius = Theme.ButtonRadius });
            Kit.Label(close, p.Key + "ProfileCloseLabel", close.Rect.Local(), "닫기", Theme.BodySize + 1, Theme.TextGrey, bold: true, align: TextAlign.Center);
            close.OnClick(() => d._dialogProfile[slot]?.SetActive(false));
            dim.SetActive(false);
            d._dialogProfile[i] = dim;
        }
    }
}
