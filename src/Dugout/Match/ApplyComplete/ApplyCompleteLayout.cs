/*
 * Builds the widget tree of the apply-complete screen and wires it to an
 * ApplyCompleteSceneManager. Build places the widgets with a Stack running down the page and
 * stores the texts, toast and load cover in the manager's fields. The manager reads the selected
 * match after that and fills those texts from its Update, so the layout itself holds only
 * placeholders. The two buttons call back into the same manager.
 */
using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Match.ApplyComplete;

/// <summary>
/// The apply-complete screen: a check mark and the completion message, the side and position now
/// held, a card with the match's date, time, park and fee, and the button back to the home tab.
/// </summary>
public static class ApplyCompleteLayout
{
    const float W = Screen.CanvasWidth;
    const float M = Theme.Margin;

    public static Widget Build(Shell shell)
    {
        var root = Kit.Page("Scene11", Theme.Page);
        var m = new ApplyCompleteSceneManager();

        // one centred column down the page
        var column = new Stack(0, 96, W);
        // Radius 42 is half of the 84 side, which makes the panel a circle; the inner one keeps
        // this with 84 - 2 * 12 = 60 and radius 30. Change size and radius together.
        var badge = root.Add(new Panel("_completeBadge", column.Next(84, 20).Align(84, 84), Theme.AccentSoft) { Radius = 42, RaycastTarget = false });
        var inner = badge.Add(new Panel("_completeBadgeInner", badge.Rect.Local().Inset(12), Theme.Accent) { Radius = 30, RaycastTarget = false });
        inner.Add(new Image("_completeCheck", inner.Rect.Local().Inset(14), Pictures.Check) { PictureTint = Colour.White });
        Kit.Label(root, "_completeTitle", column.Next(32, 2).Inset(M, 0), "매치 참가가 확정되었어요!", Theme.TitleSize + 4, Theme.TextGrey, bold: true, align: TextAlign.Center);
        Kit.Label(root, "_completeHint", column.Next(22, 20).Inset(M, 0), "경기 모집이 끝나면 알림으로 알려드릴게요.", Theme.BodySize, Theme.SecondaryGrey, align: TextAlign.Center);

        // the side and position now held
        var held = root.Add(new Widget("_heldPosition", column.Next(40, 28).Align(200, 40)));
        var pills = held.Rect.Local().Row(8, 72, Layout.Rest);
        var team = held.Add(new Panel("_teamPill", pills[0], Theme.Accent) { Radius = 20, RaycastTarget = false });
        // The dash stays until _loadMatchInformation_B finds the user's id among the participants,
        // and remains if no slot holds it.
        m.matchTeamText = Kit.Label(team, "matchTeamText", team.Rect.Local(), "-", Theme.HeadingSize, Colour.White, bold: true, align: TextAlign.Center);
        var position = held.Add(new Panel("_positionPill", pills[1], Theme.AccentSoft) { Radius = 20, RaycastTarget = false });
        m.matchPositionText = Kit.Label(position, "matchPositionText", position.Rect.Local(), "-", Theme.HeadingSize, Theme.Accent, bold: true, align: TextAlign.Center);

        // The height is the sum of the lines inside: 16 top, 28 + 10 park, 12 after the divider, 3
        // * (42 + 2) rows and 16 bottom make 214. Another row needs 44 more.
        var card = root.Add(new Panel("_matchSummary", column.Next(214, 16).Inset(M, 0), Theme.Background) { Radius = Theme.CardRadius, RaycastTarget = false });
        var lines = new Stack(20, 16, card.W - 40);
        m.matchParkText = Kit.Label(card, "matchParkText", lines.Next(28, 10), "", Theme.HeadingSize + 1, Theme.TextGrey, bold: true);
        // A long park name is shrunk to fit, down to size 12 at the least.
        card.AddBehaviour(new FitTextWidth { _label = m.matchParkText, MaxSize = Theme.HeadingSize + 1, MinSize = 12 });
        Kit.Divider(card, lines.Y, lines.X, lines.Width);
        lines.Skip(12);
        (string Label, string Icon)[] rows = [("날짜", Pictures.Calendar), ("시간", Pictures.Clock), ("참가비", Pictures.Won)];
        var values = new Text[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            // icon, label, and the value on the right
            var row = lines.Next(42, 2);
            var cells = row.Row(8, 18, 80);
            card.Add(new Image("_summaryIcon" + i, cells[0].Align(18, 18), rows[i].Icon) { PictureTint = Theme.SecondaryGrey });
            Kit.Label(card, "_summaryLabel" + i, cells[1], rows[i].Label, Theme.BodySize, Theme.SecondaryGrey);
            values[i] = Kit.Label(card, "_summaryValue" + i, row.Inset(100, 0, 0, 0), "", Theme.BodySize, Theme.TextGrey, bold: true, align: TextAlign.Right);
        }
        // The indexes follow the order of rows, so reordering rows means changing these names and
        // the assignment below too.
        values[0].Name = "matchDateText";
        values[1].Name = "matchTimeText";
        values[2].Name = "matchFeeText";
        (m.matchDateText, m.matchTimeText, m.matchFeeText) = (values[0], values[1], values[2]);

        // A press before the match has been read does nothing, as the manager checks for that
        // itself.
        Detail.FifthSceneLayout.CalendarButton(root, column.Next(40).Align(140, 40), m._pushCalendarButton);
        var bottomBar = new Rect(0, Screen.CanvasHeight - 80, W, 80);
        // The text given here is only a start: CalendarExport puts the actual outcome in before
        // showing the toast.
        m._calendarToast = ToastLayout.Build(root, CalendarExport.Saved, "_calendarToast", bottom: bottomBar.Y);
        // the way home stays in reach while the match is read
        m._loadCover = LoadCover.Build(root, new Rect(0, 0, W, bottomBar.Y));
        Kit.PrimaryButton(root, "_pushNavigationButton", bottomBar.Inset(M, 14), "홈으로", m._pushNavigationButton);
        // Attached after its fields are set, because Start already needs the cover when no match
        // code is selected.
        root.AddBehaviour(m);
        return root;
    }
}
