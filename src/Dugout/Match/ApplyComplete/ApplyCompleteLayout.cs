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

        var badge = root.Add(new Panel("_completeBadge", new Rect((W - 84) / 2, 96, 84, 84), Theme.AccentSoft) { Radius = 42, RaycastTarget = false });
        var inner = badge.Add(new Panel("_completeBadgeInner", new Rect(12, 12, 60, 60), Theme.Accent) { Radius = 30, RaycastTarget = false });
        inner.Add(new Image("_completeCheck", new Rect(14, 14, 32, 32), Pictures.Check) { PictureTint = Colour.White });
        Kit.Label(root, "_completeTitle", new Rect(M, 200, W - 2 * M, 32), "매치 참가가 확정되었어요!", Theme.TitleSize + 4, Theme.TextGrey, bold: true, align: TextAlign.Center);
        Kit.Label(root, "_completeHint", new Rect(M, 234, W - 2 * M, 22), "경기 모집이 끝나면 알림으로 알려드릴게요.", Theme.BodySize, Theme.SecondaryGrey, align: TextAlign.Center);

        // the side and position now held
        var held = root.Add(new Widget("_heldPosition", new Rect((W - 200) / 2, 276, 200, 40)));
        var team = held.Add(new Panel("_teamPill", new Rect(0, 0, 72, 40), Theme.Accent) { Radius = 20, RaycastTarget = false });
        m.matchTeamText = Kit.Label(team, "matchTeamText", new Rect(0, 0, 72, 40), "-", Theme.HeadingSize, Colour.White, bold: true, align: TextAlign.Center);
        var position = held.Add(new Panel("_positionPill", new Rect(80, 0, 120, 40), Theme.AccentSoft) { Radius = 20, RaycastTarget = false });
        m.matchPositionText = Kit.Label(position, "matchPositionText", new Rect(0, 0, 120, 40), "-", Theme.HeadingSize, Theme.Accent, bold: true, align: TextAlign.Center);

        var card = root.Add(new Panel("_matchSummary", new Rect(M, 344, W - 2 * M, 214), Theme.Background) { Radius = Theme.CardRadius, RaycastTarget = false });
        m.matchParkText = Kit.Label(card, "matchParkText", new Rect(20, 16, card.W - 40, 28), "", Theme.HeadingSize + 1, Theme.TextGrey, bold: true);
        card.AddBehaviour(new FitTextWidth { _label = m.matchParkText, MaxSize = Theme.HeadingSize + 1, MinSize = 12 });
        Kit.Divider(card, 54, 20, card.W - 40);
        (string Label, string Icon)[] rows = [("날짜", Pictures.Calendar), ("시간", Pictures.Clock), ("참가비", Pictures.Won)];
        var values = new Text[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            float y = 66 + i * 44;
            card.Add(new Image("_summaryIcon" + i, new Rect(20, y + 12, 18, 18), rows[i].Icon) { PictureTint = Theme.SecondaryGrey });
            Kit.Label(card, "_summaryLabel" + i, new Rect(46, y, 80, 42), rows[i].Label, Theme.BodySize, Theme.SecondaryGrey);
            values[i] = Kit.Label(card, "_summaryValue" + i, new Rect(120, y, card.W - 140, 42), "", Theme.BodySize, Theme.TextGrey, bold: true, align: TextAlign.Right);
        }
        values[0].Name = "matchDateText";
        values[1].Name = "matchTimeText";
        values[2].Name = "matchFeeText";
        (m.matchDateText, m.matchTimeText, m.matchFeeText) = (values[0], values[1], values[2]);

        Detail.FifthSceneLayout.CalendarButton(root, new Rect((W - 140) / 2, 574, 140, 40), m._pushCalendarButton);
        m._calendarToast = ToastLayout.Build(root, CalendarExport.Saved, "_calendarToast", bottom: Screen.CanvasHeight - 80);
        Kit.PrimaryButton(root, "_pushNavigationButton", new Rect(M, Screen.CanvasHeight - 80 + 14, W - 2 * M, 52), "홈으로", m._pushNavigationButton);
        root.AddBehaviour(m);
        return root;
    }
}
