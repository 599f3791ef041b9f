/*
 * Builds the withdrawal page and hands its three dialogs to the scene manager. The page button
 * only asks the manager which dialog to open; the withdrawal itself starts from the confirmation's
 * primary button. The card's height comes from nested vertical layouts, while the bottom bar has a
 * fixed place on the canvas.
 */
using Dugout.Platform.UI;

namespace Dugout.Account.Withdraw;

/// <summary>
/// Withdrawal: what a withdrawal removes and keeps, in a card under the heading, and the withdraw
/// button at the bottom; the confirmation and the cannot-withdraw notice cover the page.
/// </summary>
public static class WithdrawLayout
{
    const float W = Screen.CanvasWidth;
    const float Side = 20f;

    /// <summary>
    /// Build picks the mark by position, so moving or inserting a point means changing the index it
    /// tests.
    /// </summary>
    public static readonly (string Title, string Body)[] Points =
    [
        ("프로필이 삭제돼요", "이름, 나이, 활동 지역, 투타, 실력, 프로필 사진과 알림 설정이 지워져요."),
        ("매치 목록이 삭제돼요", "참가한 매치, 스크랩한 매치, 지난 매치 목록이 모두 지워져요."),
        ("매너 기록은 남아요", "매너 점수와 참가·주최 횟수는 공정한 평가를 위해 남고, 같은 계정으로 다시 가입하면 이어져요."),
        ("참가 중인 매치가 없어야 해요", "참가하거나 주최하는 매치가 있으면 그 매치가 끝난 뒤에 탈퇴할 수 있어요."),
    ];

    public static Widget Build(Shell shell)
    {
        var root = Kit.Page("Scene19", Theme.Page);
        var m = new NineteenthSceneManager();
        float tw = W - 2 * Side;

        var page = new Stack(Side, Theme.AppBarHeight + 20, tw);
        Kit.Label(root, "_withdrawTitle", page.Next(30, 4), "탈퇴하기 전에 확인해 주세요", 21, Theme.TextGrey, bold: true);
        Kit.Label(root, "_withdrawHelp", page.Next(20, 20), "탈퇴한 뒤에는 되돌릴 수 없어요.", Theme.BodySize, Theme.SecondaryGrey);

        // as high as its points: its column lays them out
        var card = root.Add(new Panel("_withdrawCard", page.Next(0), Theme.Background) { Radius = Theme.CardRadius, RaycastTarget = false });
        card.AddBehaviour(new VerticalLayout { PaddingTop = 18, Spacing = 18, PaddingBottom = 18 });
        // Text starts 44 from the card's left edge, which leaves room for the mark: 16 margin, 20
        // mark, 8 gap.
        const float textX = 44;
        float textW = tw - textX - 18;
        for (int i = 0; i < Points.Length; i++)
        {
            var (title, body) = Points[i];
            // Index 2 is the manners record, the point about what stays; it gets the accent check,
            // the others the warning cross.
            bool keeps = i == 2;
            var point = Kit.Column(card, "_withdrawPoint" + i, width: tw, spacing: 4);
            // This padding moves the title row and the body to 44, so the mark uses x = 16 - 44 =
            // -28 to land 16 from the card's edge.
            point.GetBehaviour<VerticalLayout>()!.PaddingLeft = textX;
            var row = point.Add(new Widget("_withdrawPointHead" + i, new Rect(0, 0, textW, 22)));
            // the mark stands in the margin left of the title
            var dot = row.Add(new Panel("_withdrawMark" + i, new Rect(16 - textX, 1, 20, 20), keeps ? Theme.Accent : Theme.Warning) { Radius = 10, RaycastTarget = false });
            dot.Add(new Image("_withdrawMarkIcon" + i, dot.Rect.Local().Inset(5), keeps ? Pictures.Check : Pictures.Close) { PictureTint = Colour.White, RaycastTarget = false });
            Kit.Label(row, "_withdrawPointTitle" + i, new Rect(0, 0, textW, 22), title, Theme.BodySize + 1, Theme.TextGrey, bold: true);
            WrappedText.Add(point, "_withdrawPointBody" + i, 0, 0, textW, body, Theme.SmallSize + 1, Theme.SecondaryGrey);
        }

        // The bar fills the lowest 84 units; insets of 16 above and below leave a button 52 high.
        var bottom = root.Add(new Panel("_withdrawBar", new Rect(0, Screen.CanvasHeight - 84, W, 84), Theme.Page) { RaycastTarget = false });
        var button = bottom.Add(new Button("_pushWithdrawButton", bottom.Rect.Local().Inset(Side, 16), Theme.Warning) { Radius = Theme.ButtonRadius });
        Kit.Label(button, "_pushWithdrawButtonLabel", button.Rect.Local(), "탈퇴하기", Theme.HeadingSize, Colour.White, bold: true, align: TextAlign.Center);
        button.OnClick(m._pushWithdrawButton);

        Kit.AppBar(root, "회원 탈퇴", m._pushBackButton);

        m._dialogWithdraw = Kit.Dialog(root, "_dialogWithdraw", "정말 탈퇴하시겠어요?",
            "프로필과 매치 목록이 삭제되고 되돌릴 수 없어요.", "탈퇴하기", m._agreeWithdrawButton, "취소");
        // Relies on Kit.Dialog naming its main button after the dialog plus "Primary"; if that
        // name changes, Find gives null and the next line throws.
        var agree = m._dialogWithdraw.Find<Button>("_dialogWithdrawPrimary")!;
        agree.Colour = Theme.Warning;
        // Opened instead of the confirmation when the match count is not zero, and also when the
        // store refuses the withdrawal; its button has no action of the manager's.
        m._dialogFailWithdraw = Kit.Dialog(root, "_dialogFailWithdraw", "지금은 탈퇴할 수 없어요",
            "참가하거나 주최하는 매치가 있어요. 매치가 끝난 뒤에 다시 시도해 주세요.", "확인", null);
        m._dialogWithdrawFailed = Kit.Dialog(root, "_dialogWithdrawFailed", "탈퇴하지 못했어요",
            "연결을 확인하고 잠시 후 다시 시도해 주세요. 아무것도 지워지지 않았어요.", "확인", null);
        // Attached after the three dialogs are assigned, since Start registers each of them for
        // the back key.
        root.AddBehaviour(m);
        return root;
    }
}
