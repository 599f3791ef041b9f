/*
 * Builds the pop-ups that lie over the match detail page: the arrival message picker and the
 * dialogs that answer a press on apply or give up. Build, in the same partial class, calls both
 * methods after the page and the bottom bar, so these widgets come later among the root's
 * children. The builders store what they create in the manager or the application object, and that
 * object shows it later. Where a body or a caption changes at run time, its text widget is stored
 * beside the dialog.
 */
using Dugout.Core;
using Dugout.Discovery;
using Dugout.Platform.UI;

namespace Dugout.Match.Detail;

// the arrival message dialog and the application's dialogs
public static partial class FifthSceneLayout
{
    // ---- pop-ups and dialogs ----

    static MessageDialogManager BuildMessageDialog(Widget root)
    {
        // Six message rows fit at this height. The title, the hint and the last message end at 22
        // + 26 + 30 + 52 = 130, and the buttons start at 476 - 66 = 410. A row takes 44, so six
        // end at 394 and a seventh would run into the buttons.
        const float cw = W - 48, ch = 476, rowH = 44;
        var dim = root.Add(Kit.Page("_messageDialog", Theme.Dim));
        var card = dim.Add(new Panel("_messageDialogCard", dim.Rect.Local().Align(cw, ch), Theme.Page) { Radius = Theme.DialogRadius });
        var manager = new MessageDialogManager { _dialog = dim };
        // down the card: the title, the hint, the message sent last, then one row a message
        var column = new Stack(20, 22, cw - 40);
        Kit.Label(card, "_messageTitle", column.Next(26), "도착 메시지 보내기", Theme.HeadingSize + 1, Theme.TextGrey, bold: true, align: TextAlign.Center);
        Kit.Label(card, "_messageHint", column.Next(20, 10), "함께 뛰는 선수들에게 도착 시간을 알려 주세요", Theme.SmallSize, Theme.SecondaryGrey, align: TextAlign.Center);
        var mine = card.Add(new Panel("_myMessageBox", column.Next(40, 12), Theme.AccentSoft) { Radius = 10, RaycastTarget = false });
        manager._myMessageText = Kit.Label(mine, "_myMessageText", mine.Rect.Local().Inset(12, 0), "아직 보낸 메시지가 없어요", Theme.BodySize, Theme.Accent, bold: true, align: TextAlign.Center);
        var group = new ToggleGroup(allowSwitchOff: false);
        for (int i = 0; i < MessageDialogManager.Messages.Count; i++)
        {
            var t = card.Add(new Toggle("_messageToggle" + i, column.Next(rowH - 6, 6)) { Colour = Theme.Background, Radius = 10 });
            var row = t.Rect.Local();
            // The selected look goes in before the label, so the text added later is drawn over
            // it. It takes no presses, which leaves them to the toggle.
            var sel = t.Add(new Panel("_messageToggleOn" + i, row, Theme.Page)
            {
                Radius = 10, BorderColour = Theme.Accent, BorderWidth = 1.5f, RaycastTarget = false,
            });
            sel.Add(new Image("_messageCheck" + i, row.Inset(0, 0, 12, 0).Align(18, 18, Anchor.End), Pictures.Check) { PictureTint = Theme.Accent });
            t.Graphic = sel;
            sel.SetActive(false);
            // The 36 on the right keeps the text off the tick: 12 of margin, 18 of picture and 6
            // between.
            manager._messageText[i] = Kit.Label(t, "_messageText" + i, row.Inset(14, 0, 36, 0), MessageDialogManager.Messages[i], Theme.BodySize, Theme.TextGrey);
            t.Group = group;
            manager._messageToggle[i] = t;
        }
        // The captions go in with send first, but the pair comes back with close first. Swapping
        // the two names here would wire the close button to sending.
        var (closeButton, send) = DialogButtons.Add(card, ch - 66, ("_pushInputMessage", "보내기"), ("_messageClose", "닫기"), height: 46);
        closeButton!.OnClick(manager._closeDialog);
        send.OnClick(manager._pushInputMessage);
        dim.SetActive(false);
        return root.AddBehaviour(manager);
    }

    static void BuildDialogs(Widget root, DetailApplication a)
    {
        // The number comes from Writes.MatchLimit, which _pushApplyMatch compares with the user's
        // match count, so the words and the check change together.
        a._dialogLimitMatch = Kit.Dialog(root, "_dialogLimitMatch", "더 신청할 수 없어요",
            "매치는 참가와 개설을 합쳐 최대 " + Writes.MatchLimit + "개까지 가질 수 있어요.", "확인", null);
        a._dialogProfileIsNull = Kit.Dialog(root, "_dialogProfileIsNull", "프로필을 완성해 주세요",
            "이름, 나이, 실력을 입력해야 신청할 수 있어요. 마이페이지에서 프로필을 수정해 주세요.", "확인", null, cardHeight: 210);
        a._dialogPositionUnselect = Kit.Dialog(root, "_dialogPositionUnselect", "포지션을 선택해 주세요",
            "선택한 팀에서 비어 있는 포지션을 하나 눌러 주세요.", "확인", null);
        a._dialogLessManners = Kit.Dialog(root, "_dialogLessManners", "매너 점수가 부족해요",
            "이 매치가 요구하는 최소 매너 점수보다 내 매너 점수가 낮아요.", "확인", null);
        a._dialogAllReady = Kit.Dialog(root, "_dialogAllReady", "이미 참가 중인 매치예요",
            "한 매치에서는 한 포지션만 맡을 수 있어요.", "확인", null);
        // Declared as null first because the confirm action refers to the dialog that the same
        // call is creating, and C# rejects the capture of an unassigned local. The action runs on
        // a press, after the assignment.
        Widget? fcfs = null;
        fcfs = Kit.Dialog(root, "_dialogFCFS", "다른 분이 먼저 신청했어요",
            "선택한 포지션이 방금 마감되었어요. 새로 불러온 자리에서 다시 선택해 주세요.", "확인",
            () => { fcfs!.SetActive(false); SceneController.Load(SceneIndex.MatchDetail); });
        a._dialogFCFS = fcfs;
        Widget? check = null;
        // the body names the position chosen; it is written as the dialog opens
        check = Kit.Dialog(root, "_dialogDoubleCheck", "이 포지션으로 신청할까요?", " ", DetailApplication.ConfirmCaption, a._applyDoubleCheck,
            "취소", () => { if (!a.IsWriting) check!.SetActive(false); });
        a._dialogDoubleCheck = check;
        // The lookups rely on the part names: the dialog's own name followed by Body or Primary.
        // If a dialog is renamed without them, the field stays null, and code that tests for null
        // skips the text without an error.
        a._dialogDoubleCheckText = check.Find<Text>("_dialogDoubleCheckBody");
        a._applyConfirmButton = check.Find<Button>("_dialogDoubleCheckPrimary");
        a._applyConfirmText = a._applyConfirmButton?.Label;
        a._dialogWriteFailed = Kit.Dialog(root, "_dialogWriteFailed", "저장하지 못했어요", " ", "확인", null);
        a._dialogWriteFailedText = a._dialogWriteFailed.Find<Text>("_dialogWriteFailedBody");
        a._dialogLimitScrap = ScrapDialogManager.Build(root)._dialogLimitScrap;
        Widget? giveUp = null;
        giveUp = Kit.Dialog(root, "_dialogGiveUp", "참가를 취소할까요?", DetailApplication.GiveUpText,
            DetailApplication.GiveUpCaption, a._giveUpConfirm, "닫기", () => { if (!a.IsGivingUp) giveUp!.SetActive(false); });
        a._dialogGiveUp = giveUp;
        a._giveUpConfirmButton = giveUp.Find<Button>("_dialogGiveUpPrimary");
        a._giveUpConfirmText = a._giveUpConfirmButton?.Label;
        a._giveUpBodyText = giveUp.Find<Text>("_dialogGiveUpBody");
        Widget? given = null;
        // Confirming loads the screen again, so the page is built anew after the withdrawal
        // instead of being patched in place.
        given = Kit.Dialog(root, "_dialogGivenUp", "참가를 취소했어요", DetailApplication.GivenUpText, "확인",
            () => { given!.SetActive(false); SceneController.Load(SceneIndex.MatchDetail); });
        a._dialogGivenUp = given;
        a._givenUpBodyText = given.Find<Text>("_dialogGivenUpBody");
        a._dialogGiveUpClosed = Kit.Dialog(root, "_dialogGiveUpClosed", "지금은 취소할 수 없어요",
            "경기 하루 전부터는 참가를 취소할 수 없어요. 부득이한 사정이 있다면 호스트에게 알려 주세요.", "확인", null);
    }
}
