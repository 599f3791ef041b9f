/*
 * Builds the widget tree of the evaluation screen and hands the parts that change to an
 * EvaluationSceneManager, which later fills in the match data and answers the buttons. Build
 * creates the manager first, and the helpers put their widgets into its fields and slot-indexed
 * arrays as they go. A slot number ties a player's marker on the field to the dialog, slider and
 * evaluated mark with the same index; team A starts at slot 0 and team B at Positions.PerTeam. The
 * manager joins the root only after its fields are filled.
 */
using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Evaluation.Rating;

/// <summary>
/// The evaluation screen: the app bar, the match block (park, date, time, host), the team tabs over
/// the field with each team's nine players where they played, the save bar at the foot, a dialog
/// per player with the score slider, and the screen's dialogs.
/// </summary>
public static class EvaluationLayout
{
    const float W = Screen.CanvasWidth;
    const float H = Screen.CanvasHeight;
    const float CardWidth = W - 2 * Theme.Margin;
    /// <summary>
    /// The scroll page, the load cover and the bar itself all take their edges from this height, so
    /// they move together when it changes.
    /// </summary>
    public const float SaveBarHeight = 84f;
    /// <summary>
    /// Worked out from the same width the fields are drawn at, so the row reserves the height the
    /// drawing needs.
    /// </summary>
    public static readonly float FieldHeight = Diamond.Height(CardWidth);
    /// <summary>The score every slider starts from, and the range of scores.</summary>
    public const int StartScore = 5, MinScore = 1, MaxScore = 5;

    public static Widget Build(Shell shell)
    {
        var root = Kit.Page("Scene10");
        // Created before any widget, because the button callbacks below are bound to this
        // instance.
        var m = new EvaluationSceneManager();

        var scroll = Kit.ScrollPage(root, "_scroll", Theme.AppBarHeight, H - SaveBarHeight, spacing: 0, paddingTop: 16, paddingBottom: 24);
        var content = scroll.Content;
        // Leaves the app bar and the save bar uncovered: the user can go back while loading, and
        // the manager ignores the save button until the cover reports Loaded.
        m._loadCover = LoadCover.Build(root, new Rect(0, Theme.AppBarHeight, W, H - Theme.AppBarHeight - SaveBarHeight));
        MatchBlock(content, m);
        Kit.Spacer(content, 24);
        var heading = content.Add(new Widget("_playersHeading", new Rect(0, 0, W, 46)));
        var lines = new Stack(Theme.Margin, 0, CardWidth);
        Kit.Label(heading, "_playersTitle", lines.Next(24), "함께한 선수", Theme.HeadingSize, Theme.TextGrey, bold: true);
        Kit.Label(heading, "_playersHint", lines.Next(20), "선수를 눌러 매너 점수를 남겨주세요.", Theme.SmallSize, Theme.SecondaryGrey);
        Kit.Spacer(content, 10);

        var tabs = content.Add(new Widget("_teamTabs", new Rect(0, 0, W, 38)));
        var group = new ToggleGroup();
        var halves = new Rect(Theme.Margin, 0, CardWidth, 38).Row(8, Layout.Rest, Layout.Rest);
        var a = Kit.Chip(tabs, "_Ateam", halves[0], "A팀", group);
        var b = Kit.Chip(tabs, "_Bteam", halves[1], "B팀", group);
        Kit.Spacer(content, 12);

        var fieldRow = content.Add(new Widget("_fieldRow", new Rect(0, 0, W, FieldHeight)));
        // Both fields lie on the same rectangle of the row, so the tabs must leave just one of
        // them active.
        var teamA = Field(fieldRow, "_teamAField", m, 0);
        var teamB = Field(fieldRow, "_teamBField", m, Positions.PerTeam);
        a.OnValueChanged(on => teamA.SetActive(on));
        b.OnValueChanged(on => teamB.SetActive(on));
        // Team B is hidden directly because its chip is not switched here. Team A's chip is turned
        // on after the listeners are attached, so the first state goes through the same path as a
        // tap.
        teamB.SetActive(false);
        a.IsOn = true;
        m._Ateam = a;
        m._Bteam = b;

        var saveBar = root.Add(new Panel("_saveBar", new Rect(0, H - SaveBarHeight, W, SaveBarHeight), Theme.Page)
        {
            Shadow = new Shadow(new Colour(0, 0, 0, 0.06f), 12f, 0f, -2f),
        });
        // This press stores nothing: it opens the confirmation, or the please-evaluate notice when
        // no mark is active. The write starts from the confirmation's own button.
        var save = Kit.PrimaryButton(saveBar, "_pushEvaluationSave", new Rect(Theme.Margin, 14, CardWidth, 52), EvaluationSceneManager.SaveText, m._pushEvaluationSave);
        m._saveButtonText = save.Label;

        var bar = Kit.AppBar(root, "매너 평가하기", m._pushBackButton);

        // The dialogs hang from the root, not from a team's field, so switching tabs does not hide
        // them. Free slots get one too, but _openPlayer opens it only while the slot's button is
        // interactable.
        for (int i = 0; i < Positions.Count; i++) PlayerDialog(root, m, i);
        m._dialogDoubleCheck = Kit.Dialog(root, "_dialogDoubleCheck", "평가를 저장할까요?",
            "저장한 평가는 바꿀 수 없어요.\n평가하지 않은 선수에게는 5점이 저장돼요.", "저장하기", m._applyEvaluation, "취소");
        // Looked up by the dialog's name plus "Primary", so renaming the dialog means changing
        // this string as well. The manager disables the button while a save runs and enables it
        // again with the result.
        m._confirmSaveButton = m._dialogDoubleCheck.Find<Button>("_dialogDoubleCheckPrimary");
        m._dialogPleaseEvaluate = Kit.Dialog(root, "_dialogPleaseEvaluate", "평가한 선수가 없어요",
            "한 명 이상의 선수를 평가해야 저장할 수 있어요.", "확인", null);
        // Leaving writes nothing to the database, but the manager keeps the scores and marks as a
        // session draft and restores them when the same user reopens this match.
        m._dialogQuitEvaluation = Kit.Dialog(root, "_dialogQuitEvaluation", "평가를 그만둘까요?",
            "지금 나가면 남긴 점수가 저장되지 않아요.", "나가기", m._agreeQuit, "계속하기");
        m._dialogSaveFailed = Kit.Dialog(root, "_dialogSaveFailed", "평가를 저장하지 못했어요",
            "아직 아무것도 저장되지 않았어요.\n연결을 확인한 뒤 다시 저장해 주세요.", "확인", null);
        // Shares the thanks dialog's action, since in both cases nothing is left to save and the
        // user returns to the evaluation tab.
        m._dialogAlreadyEvaluated = Kit.Dialog(root, "_dialogAlreadyEvaluated", "이미 평가한 매치예요",
            "이 매치의 평가는 이미 저장되었거나 평가 기간이 끝났어요.", "확인", m._pushThanks);
        m._dialogThanks = Kit.Dialog(root, "_dialogThanks", "평가해 주셔서 감사합니다!",
            "남겨주신 점수는 함께한 선수들의 매너 점수에 반영돼요.", "확인", m._pushThanks);

        // A user's stored picture number is the index into these lists, so the order must stay
        // that of Pictures.Profile. The host, the field buttons and the dialogs each read their
        // own list.
        for (int i = 0; i < Pictures.ProfileCount; i++)
        {
            m._profileImage_38.Add(Pictures.Profile(i));
            m._profileImage_42.Add(Pictures.Profile(i));
            m._profileImage_60.Add(Pictures.Profile(i));
        }
        m._appBar = bar;
        m._scroll = scroll;
        // Added once the dialogs exist, because the manager's Start registers them for the back
        // key.
        root.AddBehaviour(m);
        root.AddBehaviour(new AppBarShadow { _bar = bar, _scroll = () => scroll, k0 = 690 });
        return root;
    }

    static void Icon(Widget parent, string name, float x, float y, string picture) =>
        parent.Add(new Image(name, new Rect(x, y, 15, 15), picture) { PictureTint = Theme.SecondaryGrey });

    /// <summary>Park, date, time span and the host with their picture.</summary>
    static void MatchBlock(Widget content, EvaluationSceneManager m)
    {
        var row = content.Add(new Widget("_matchBlock", new Rect(0, 0, W, 156)));
        var card = Kit.Card(row, "_matchCard", new Rect(Theme.Margin, 0, CardWidth, 156));
        card.RaycastTarget = false;
        // The texts given here are placeholders until the match is read. Labels end 16 before the
        // card's right edge: this one starts at 16 and is CardWidth - 32 wide, the date starts at
        // 38 and is CardWidth - 54 wide.
        m._matchParkText = Kit.Label(card, "_matchParkText", new Rect(16, 16, CardWidth - 32, 26), "경기장", Theme.HeadingSize + 1, Theme.TextGrey, bold: true);
        Icon(card, "_dateIcon", 16, 52, Pictures.Calendar);
        m._matchDateText = Kit.Label(card, "_matchDateText", new Rect(38, 48, CardWidth - 54, 22), "날짜", Theme.SmallSize + 1, Theme.SecondaryGrey);
        Icon(card, "_timeIcon", 16, 74, Pictures.Clock);
        m._matchTimeText = Kit.Label(card, "_matchTimeText", new Rect(38, 70, CardWidth - 54, 22), "시간", Theme.SmallSize + 1, Theme.SecondaryGrey);
        Kit.Divider(card, 102, 16, CardWidth - 32);
        // A radius of 19 on a 38 square makes the picture round.
        m._matchOwnerProfileImage = card.Add(new Image("_matchOwnerProfileImage", new Rect(16, 110, 38, 38), Pictures.Person)
        {
            Radius = 19, Colour = Theme.ChipOff, PictureTint = Theme.LightText,
        });
        Kit.Label(card, "_ownerCaption", new Rect(64, 110, 120, 18), "주최", Theme.TinySize, Theme.SecondaryGrey);
        m._matchOwnerText = Kit.Label(card, "_matchOwnerText", new Rect(64, 127, CardWidth - 80, 20), "주최자", Theme.BodySize, Theme.TextGrey, bold: true);
    }

    /// <summary>One team on the shared field drawing: the nine players standing where they played (slots <paramref name="first"/> .. first + 8).</summary>
    static Widget Field(Widget row, string name, EvaluationSceneManager m, int first)
    {
        var field = Diamond.Field(row, name, Theme.Margin, 0, CardWidth);
        // The loop index becomes a slot by adding the team's first one: with nine players a team,
        // k = 2 is slot 2 for team A and slot 11 for team B.
        for (int k = 0; k < Positions.PerTeam; k++) PlayerMarker(field, m, first + k);
        return field;
    }

    /// <summary>A player on the field: their round picture as the button to their dialog, the name tag, the evaluated and self marks.</summary>
    static void PlayerMarker(Widget field, EvaluationSceneManager m, int slot)
    {
        var p = Positions.BySlot(slot);
        var button = Diamond.Player(field, "_matchPlayerButton" + slot, p, Pictures.Person);
        button.PictureTint = Theme.LightText;
        // Shut until the match is read; the manager then opens the slots that hold a player and
        // shuts the user's own again.
        button.Interactable = false;
        int s = slot;
        button.OnClick(() => m._openPlayer(s));
        // Shows the position until the player's name is loaded; a free slot gets the manager's
        // FreeText instead.
        m._matchPlayerText[slot] = Diamond.NameTag(button, field, "_matchPlayerText" + slot, p.Label);
        float size = Diamond.PictureSize;
        // The ring reaches 4 past the picture on each side, hence size + 8 and a radius of size /
        // 2 + 4. It takes no raycasts, so taps still reach the button.
        var self = button.Add(new Panel("_compareImage" + slot, new Rect(-4, -4, size + 8, size + 8), Colour.Clear)
        {
            Radius = size / 2 + 4, BorderColour = Theme.Accent, BorderWidth = 2.5f, RaycastTarget = false,
        });
        var me = self.Add(new Panel("_compareBadge" + slot, new Rect(-4, -2, 20, 15), Theme.Accent) { Radius = 7.5f, RaycastTarget = false });
        Kit.Label(me, "_compareText" + slot, new Rect(0, 0, 20, 15), "나", Theme.TinySize - 1, Colour.White, bold: true, align: TextAlign.Center);
        self.SetActive(false);
        var done = button.Add(new Panel("_isEvaluate" + slot, new Rect(size - 12, -6, 18, 18), Theme.Accent)
        {
            Radius = 9, BorderColour = Colour.White, BorderWidth = 1.5f, RaycastTarget = false,
        });
        done.Add(new Image("_isEvaluateIcon" + slot, new Rect(3, 3, 12, 12), Pictures.Check) { PictureTint = Colour.White });
        // More than decoration: the manager reads the active state of these marks to count rated
        // players, to allow saving and to fill the draft.
        done.SetActive(false);
        m._matchPlayerButton[slot] = button;
        m._isEvaluate[slot] = done;
        m._compareImage[slot] = self;
    }

    /// <summary>A player's dialog: picture, name, position, the score slider with its value, cancel and confirm.</summary>
    static void PlayerDialog(Widget root, EvaluationSceneManager m, int slot)
    {
        var p = Positions.BySlot(slot);
        var manager = new EvaluationDialogManager();
        // Declared before the call because the callbacks passed to Kit.Dialog use this variable;
        // it is assigned by the time a button can be pressed.
        Widget? dialog = null;
        dialog = Kit.Dialog(root, "_dialogEvaluation" + slot, "", "", "확인", () =>
        {
            // Confirming only sets the mark and closes. The score stays in the slider, where
            // TakeRecord reads it when the evaluation is saved.
            manager._inputDialog1(m._isEvaluate[slot]!);
            manager._inputDialog2(dialog!);
        }, "취소", () => manager._closeDialog(dialog!), cardHeight: 356);
        var card = dialog.Find<Panel>("_dialogEvaluation" + slot + "Card")!;
        float cw = card.W;
        m._matchPlayerImage_Dialog[slot] = card.Add(new Image("_matchPlayerImage_Dialog" + slot, new Rect((cw - 60) / 2, 26, 60, 60), Pictures.Person)
        {
            Radius = 30, Colour = Theme.ChipOff, PictureTint = Theme.LightText,
        });
        m._matchPlayerText_Dialog[slot] = Kit.Label(card, "_matchPlayerText_Dialog" + slot, new Rect(20, 94, cw - 40, 26), "선수", Theme.TitleSize, Theme.TextGrey, bold: true, align: TextAlign.Center);
        Kit.Label(card, "_positionText" + slot, new Rect(20, 120, cw - 40, 20), p.TeamLabel + " · " + p.Label, Theme.SmallSize, Theme.SecondaryGrey, align: TextAlign.Center);

        Kit.Divider(card, 152, 20, cw - 40);
        Kit.Label(card, "_scoreCaption" + slot, new Rect(20, 164, cw - 40, 20), "매너 점수", Theme.SmallSize, Theme.SecondaryGrey, align: TextAlign.Center);
        // The right-aligned number ends at cw / 2 + 12 and the unit starts at cw / 2 + 14, so they
        // read as one text with a gap of 2.
        var value = Kit.Label(card, "_scoreValue" + slot, new Rect(cw / 2 - 40, 184, 52, 36), StartScore.ToString(System.Globalization.CultureInfo.InvariantCulture),
            28, Theme.Accent, bold: true, align: TextAlign.Right);
        Kit.Label(card, "_scoreUnit" + slot, new Rect(cw / 2 + 14, 190, 30, 28), "점", Theme.BodySize + 1, Theme.Accent, bold: true);
        var slider = card.Add(new Slider("_matchPlayerSlider" + slot, new Rect(28, 232, cw - 56, 28))
        {
            MinValue = MinScore, MaxValue = MaxScore, WholeNumbers = true, TrackHeight = 6f,
        });
        // The value label already shows StartScore, so no notification is needed. A slider nobody
        // touches is therefore saved as 5, as the save confirmation tells the user.
        slider.SetValueWithoutNotify(StartScore);
        var label = value.AddBehaviour(new SliderValueLabel { valueText = value });
        // Keeps the number in step with later value changes, including the reset on cancel and a
        // restored draft.
        slider.OnValueChanged(label.valueUpdate);
        Kit.Label(card, "_scoreLow" + slot, new Rect(22, 262, 90, 16), "1 아쉬워요", Theme.TinySize, Theme.SecondaryGrey);
        Kit.Label(card, "_scoreHigh" + slot, new Rect(cw - 112, 262, 90, 16), "최고예요 5", Theme.TinySize, Theme.SecondaryGrey, align: TextAlign.Right);

        // Without this reference, cancelling would close the dialog but leave the score where it
        // was.
        manager._evaluationSlider = slider;
        dialog.AddBehaviour(manager);
        m._matchPlayerSlider[slot] = slider;
        m._dialogEvaluation[slot] = dialog;
    }
}
