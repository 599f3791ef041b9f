using Dugout.Behaviours;
using Dugout.Platform.UI;

namespace Dugout.Match.Detail;

/// <summary>
/// The detail screen's queue parts: in the bottom bar, "대기 신청" / "확정하기" where the apply button
/// stands and the row of a waiting player (place, hint, "대기 취소"); above the bar, the card of a
/// held position with "양보하기"; the dialogs that ask before a place is given away.
/// </summary>
public static class WaitlistLayout
{
    const float M = Theme.Margin;

    public static void Build(Widget root, Panel bottom, Button apply, DetailWaitlist m)
    {
        m._applyButton = apply;
        var wait = Kit.PrimaryButton(bottom, "_pushWaitButton", apply.Rect, DetailWaitlist.WaitCaption, m._pushWaitButton);
        m._waitButton = wait;
        m._waitButtonText = wait.Label;
        wait.SetActive(false);

        // a waiting player's place, and the way out of the queue
        var row = bottom.Add(new Widget("_waitingRow", bottom.Rect.Local()));
        // the badge, the place over its hint, and the button at the end, in the bar's padding
        var band = row.Rect.Local().Inset(M, 18);
        var badge = row.Add(new Panel("_waitingBadge", band.Align(44, 44, Anchor.Start), Theme.AccentSoft) { Radius = 22, RaycastTarget = false });
        badge.Add(new Image("_waitingIcon", badge.Rect.Local().Inset(11), Pictures.Clock) { PictureTint = Theme.Accent });
        var place = band.Inset(56, 0, 0, 0) with { W = 170 };
        var lines = place.Column(0, 24, 20);
        m._waitingPlaceText = Kit.Label(row, "_waitingPlaceText", lines[0], DetailWaitlist.PlaceText(1), Theme.HeadingSize + 1, Theme.Accent, bold: true);
        Kit.Label(row, "_waitingHint", lines[1], DetailWaitlist.WaitHint, Theme.SmallSize, Theme.SecondaryGrey);
        var leave = row.Add(new Button("_pushLeaveWait", band.Align(92, 40, Anchor.End), Theme.Page) { Radius = Theme.ButtonRadius, BorderColour = Theme.Divider });
        Kit.Label(leave, "_pushLeaveWaitLabel", leave.Rect.Local(), DetailWaitlist.LeaveWaitCaption, Theme.BodySize, Theme.Warning, bold: true, align: TextAlign.Center);
        leave.OnClick(m._pushLeaveWait);
        row.SetActive(false);
        m._waitingRow = row;

        // the position held for this player, above the bar that confirms it
        const float ch = 82;
        var card = root.Add(new Panel("_offerCard", bottom.Rect.Inset(M, 0).Above(ch, 12), Theme.Page)
        {
            Radius = Theme.CardRadius,
            Shadow = new Shadow(new Colour(0, 0, 0, 0.14f), 16f, 0f, 3f),
            BorderColour = Theme.AccentSoft,
        });
        var icon = card.Add(new Panel("_offerBadge", new Rect(14, 16, 36, 36), Theme.AccentSoft) { Radius = 10, RaycastTarget = false });
        icon.Add(new Image("_offerIcon", icon.Rect.Local().Inset(7), Pictures.Bell) { PictureTint = Theme.Accent });
        // beside the badge the title over the text; 양보하기 in the top corner, where the title stops
        var decline = card.Rect.Local().Inset(0, 10, 10, 0).Align(68, 28, Anchor.End, Anchor.Start);
        var offerLines = card.Rect.Local().Inset(icon.Rect.Right + 12, 14, 12, 0).Column(2, 22, 36);
        Kit.Label(card, "_offerTitle", offerLines[0] with { W = decline.X - offerLines[0].X }, DetailWaitlist.OfferTitle, Theme.BodySize + 1, Theme.TextGrey, bold: true);
        m._offerText = Kit.Label(card, "_offerText", offerLines[1], "", Theme.SmallSize + 1, Theme.SecondaryGrey, wrap: true);
        Kit.TextButton(card, "_pushDeclineOffer", decline, "양보하기", m._pushDeclineOffer, Theme.SecondaryGrey);
        card.SetActive(false);
        m._offerCard = card;

        Widget? leaveDialog = null, declineDialog = null;
        leaveDialog = Kit.Dialog(root, "_dialogLeaveWait", "대기를 취소할까요?", "지금 취소하면 대기 순서가 사라져요.",
            DetailWaitlist.LeaveWaitCaption, m._leaveWaitConfirm, "닫기", () => leaveDialog!.SetActive(false));
        declineDialog = Kit.Dialog(root, "_dialogDecline", "자리를 양보할까요?", "다음 대기자에게 자리가 넘어가고, 대기 순서도 사라져요.",
            "양보하기", m._leaveWaitConfirm, "닫기", () => declineDialog!.SetActive(false));
        m._dialogLeaveWait = leaveDialog;
        m._dialogDecline = declineDialog;
        var notice = Kit.Dialog(root, "_dialogWaitNotice", " ", " ", "확인", null);
        m._dialogWaitNotice = notice;
        m._dialogWaitNoticeTitle = notice.Find<Text>("_dialogWaitNoticeTitle");
        m._dialogWaitNoticeBody = notice.Find<Text>("_dialogWaitNoticeBody");
        m._waitToast = ToastLayout.Build(root, "", "_waitToast", bottom: bottom.Rect.Y - 16);
    }
}
