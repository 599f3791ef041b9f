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
    const float W = Screen.CanvasWidth;
    const float H = Screen.CanvasHeight;
    const float M = Theme.Margin;

    public static void Build(Widget root, Panel bottom, Button apply, DetailWaitlist m)
    {
        m._applyButton = apply;
        var wait = Kit.PrimaryButton(bottom, "_pushWaitButton", apply.Rect, DetailWaitlist.WaitCaption, m._pushWaitButton);
        m._waitButton = wait;
        m._waitButtonText = wait.Label;
        wait.SetActive(false);

        // a waiting player's place, and the way out of the queue
        var row = bottom.Add(new Widget("_waitingRow", new Rect(0, 0, W, FifthSceneLayout.BottomBarHeight)));
        var badge = row.Add(new Panel("_waitingBadge", new Rect(M, 18, 44, 44), Theme.AccentSoft) { Radius = 22, RaycastTarget = false });
        badge.Add(new Image("_waitingIcon", new Rect(11, 11, 22, 22), Pictures.Clock) { PictureTint = Theme.Accent });
        m._waitingPlaceText = Kit.Label(row, "_waitingPlaceText", new Rect(M + 56, 18, 170, 24), DetailWaitlist.PlaceText(1), Theme.HeadingSize + 1, Theme.Accent, bold: true);
        Kit.Label(row, "_waitingHint", new Rect(M + 56, 42, 170, 20), DetailWaitlist.WaitHint, Theme.SmallSize, Theme.SecondaryGrey);
        var leave = row.Add(new Button("_pushLeaveWait", new Rect(W - M - 92, 20, 92, 40), Theme.Page) { Radius = Theme.ButtonRadius, BorderColour = Theme.Divider });
        Kit.Label(leave, "_pushLeaveWaitLabel", new Rect(0, 0, 92, 40), DetailWaitlist.LeaveWaitCaption, Theme.BodySize, Theme.Warning, bold: true, align: TextAlign.Center);
        leave.OnClick(m._pushLeaveWait);
        row.SetActive(false);
        m._waitingRow = row;

        // the position held for this player, above the bar that confirms it
        const float ch = 82;
        var card = root.Add(new Panel("_offerCard", new Rect(M, H - FifthSceneLayout.BottomBarHeight - ch - 12, W - 2 * M, ch), Theme.Page)
        {
            Radius = Theme.CardRadius,
            Shadow = new Shadow(new Colour(0, 0, 0, 0.14f), 16f, 0f, 3f),
            BorderColour = Theme.AccentSoft,
        });
        var cw = W - 2 * M;
        var icon = card.Add(new Panel("_offerBadge", new Rect(14, 16, 36, 36), Theme.AccentSoft) { Radius = 10, RaycastTarget = false });
        icon.Add(new Image("_offerIcon", new Rect(7, 7, 22, 22), Pictures.Bell) { PictureTint = Theme.Accent });
        Kit.Label(card, "_offerTitle", new Rect(62, 14, cw - 62 - 78, 22), DetailWaitlist.OfferTitle, Theme.BodySize + 1, Theme.TextGrey, bold: true);
        m._offerText = Kit.Label(card, "_offerText", new Rect(62, 38, cw - 62 - 12, 36), "", Theme.SmallSize + 1, Theme.SecondaryGrey, wrap: true);
        Kit.TextButton(card, "_pushDeclineOffer", new Rect(cw - 78, 10, 68, 28), "양보하기", m._pushDeclineOffer, Theme.SecondaryGrey);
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
        m._waitToast = ToastLayout.Build(root, "", "_waitToast", bottom: H - FifthSceneLayout.BottomBarHeight - 16);
    }
}
