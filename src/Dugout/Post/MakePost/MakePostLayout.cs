/*
 * Builds the create-match page as a widget tree and gives the scene manager its widgets by filling
 * the manager's fields. Build creates one manager and passes it to a method per card; each appends
 * its card to the scrolling content and stores the labels, inputs and toggles it made. The pickers
 * come next because they take the labels the cards stored, then the dialogs, and the manager is
 * attached once these fields are filled. The class keeps only constants and name tables, so the
 * manager and the widget names are what its methods share. Picker buttons are reached by name with
 * Find.
 */
using Dugout.Core;
using Dugout.Platform.UI;
using Dugout.Behaviours;
using Dugout.Post.DatePicker;
using Dugout.Post.ParkPicker;
using Dugout.Post.RegionPicker;
using Dugout.Post.TimePicker;
using UISlider = Dugout.Platform.UI.Slider;

namespace Dugout.Post.MakePost;

/// <summary>
/// The create-match form, filled top to bottom in one pass: place, date and time, fee, recommended
/// age, minimum manners and recommended skill, notices, referee and the host's position on the
/// diamond, each a white card on the grey page; the create button stays at the bottom. The pickers
/// and dialogs lie hidden over the page.
/// </summary>
public static class MakePostLayout
{
    const float W = Screen.CanvasWidth;
    const float M = Theme.Margin;
    const float CardW = W - 2 * M;
    const float Pad = 16;
    /// <summary>
    /// Rects inside a card are relative to the card, so content starts at Pad and is Inner wide,
    /// which is W - 2 * M - 32; the page margin M is already in the card's own x.
    /// </summary>
    const float Inner = CardW - 2 * Pad;
    /// <summary>
    /// Used for both the lower edge of the scroll area and the bar itself, so the two meet without
    /// overlapping.
    /// </summary>
    public const float BottomBarHeight = 80;
    /// <summary>
    /// Bounds of both sliders; the captions under them and the first value label write 1 and 5 out
    /// as text and must be changed along with these.
    /// </summary>
    public const int SliderMin = 1, SliderMax = 5;

    /// <summary>
    /// Index i names the chip whose caption is AgeLabels[i], and AgeCard hands the toggles to the
    /// manager in this same order, so an entry moved in one place must move in all three.
    /// </summary>
    public static readonly string[] AgeNames = ["_teenager", "_twenty", "_thirty", "_forty", "_fifty", "_sixty", "_allAge"];
    public static readonly string[] AgeLabels = ["10대", "20대", "30대", "40대", "50대", "60대", "전 연령"];
    /// <summary>
    /// Entry i belongs to MatchNotices.Texts[i]; the names carry no hint of the text, so the order
    /// alone ties them together.
    /// </summary>
    public static readonly string[] NoticeNames = ["_noticeTypeA", "_noticeTypeB", "_noticeTypeC", "_noticeTypeD", "_noticeTypeE", "_noticeTypeF", "_noticeTypeG"];
    /// <summary>The host's position toggles in slot order.</summary>
    public static readonly string[] PositionNames =
        ["_pitcher", "_catcher", "_firstBase", "_secondBase", "_thirdBase", "_shortStop", "_leftFielder", "_centerFielder", "_rightFielder"];

    public static Widget Build(Shell shell)
    {
        var root = Kit.Page("Scene6");
        var m = new MakePostSceneManager();

        // The viewport ends where the bottom bar begins, so the last card can scroll fully into
        // view above the create button.
        var scroll = Kit.ScrollPage(root, "_scroll", Theme.AppBarHeight, Screen.CanvasHeight - BottomBarHeight, spacing: 12, paddingTop: 16, paddingBottom: 24);
        var content = scroll.Content;
        m._scroll = scroll;

        // The order of these calls is the order of the cards down the page. They must run before
        // the pickers are built, since the place and time cards set the labels that are passed on
        // below with a null-forgiving mark.
        PlaceCard(content, m);
        TimeCard(content, m);
        FeeCard(content, m);
        AgeCard(content, m);
        SliderCard(content, m);
        NoticeCard(content, m);
        RefereeCard(content, m);
        PositionCard(content, m);

        // the create button stays under the page
        var bottom = root.Add(new Panel("_bottomBar", new Rect(0, Screen.CanvasHeight - BottomBarHeight, W, BottomBarHeight), Theme.Page)
        {
            Shadow = new Shadow(new Colour(0, 0, 0, 0.06f), 12f, 0f, -2f),
        });
        Kit.PrimaryButton(bottom, "pushCreateMatchButton", new Rect(M, 14, W - 2 * M, 52), "매치 만들기", m.pushCreateMatchButton);

        m._appBar = Kit.AppBar(root, SceneIndex.Titles[SceneIndex.MakePost], m._pushBackButton);

        // pickers
        m._dialogPlacePicker = RegionPickerLayout.Build(root, m._matchSimpleAddress!, m._matchRegion!, m._matchCity!, m._matchPark!, "_dialogPlacePicker");
        // Pickers are added to the root after the page and both bars because later children draw
        // on top; inside the scroll content they would be clipped and would scroll away.
        var (parkLists, opener) = ParkPickerLayout.BuildAll(root, m._matchSimpleAddress!, m._matchPark!);
        m._dialogParkPicker = parkLists;
        root.AddBehaviour(opener);
        // PickerField returns its label and not its button, so the button is looked up by the name
        // the card gave it. Renaming it there without changing it here makes Find return null and
        // the page fail to build.
        root.Find<Button>("openParkPicker")!.OnClick(opener.openParkPicker);
        var (datePicker, dates) = DatePickerLayout.Build(root, m._matchDate!);
        m._datePicker = datePicker;
        // The date picker opens through its manager, which picks the month from the label or the
        // earliest day and redraws the grid. Activating the panel alone would leave _year and
        // _month at 0 before the first opening, and the arrows would then fail on an invalid date.
        root.Find<Button>("_pushDatePicker")!.OnClick(dates.Open);
        var (timePicker, _) = TimePickerLayout.Build(root, m._matchStartTimeText!);
        m._timePicker = timePicker;
        root.Find<Button>("_pushTimePicker")!.OnClick(() => timePicker.SetActive(true));
        root.Find<Button>("_pushPlacePicker")!.OnClick(() => m._dialogPlacePicker.SetActive(true));

        // Added after the pickers, so a dialog draws over a picker as well as over the form.
        Dialogs(root, m);

        // AddBehaviour runs Awake at once, so the manager is attached only after its fields are
        // filled; attached earlier, its Awake would meet null widgets.
        root.AddBehaviour(m);
        // after the back key of the manager, as on every scrolling screen
        root.AddBehaviour(new AppBarShadow { _bar = m._appBar, _scroll = () => scroll });
        return root;
    }

    // ---- cards ----

    static Panel Card(Widget content, string name, float height, string title, string? hint = null)
    {
        // The y of 0 is only a start value: the scroll page stacks its cards with the spacing
        // given in Build. The title takes 16 to 38 and the hint 40 to 58, which is why cards with
        // a hint start their content at 68.
        var card = Kit.Card(content, name, new Rect(M, 0, CardW, height));
        Kit.Label(card, name + "Title", new Rect(Pad, 16, Inner, 22), title, Theme.HeadingSize, Theme.TextGrey, bold: true);
        if (hint != null) Kit.Label(card, name + "Hint", new Rect(Pad, 40, Inner, 18), hint, Theme.SmallSize, Theme.SecondaryGrey);
        return card;
    }

    /// <summary>A grey picker field: an icon, the label the picker writes (placeholder grey at first), a chevron.</summary>
    static Text PickerField(Widget parent, string buttonName, string labelName, Rect rect, string icon, string placeholder)
    {
        var b = parent.Add(new Button(buttonName, rect, Theme.InputBackground) { Radius = Theme.InputRadius });
        // Children are placed relative to the button, so its rect is taken in local coordinates;
        // using rect itself would add the button's offset twice.
        var inside = b.Rect.Local();
        b.Add(new Image(buttonName + "Icon", inside.Inset(12, 0).Align(18, 18, Anchor.Start), icon) { PictureTint = Theme.Accent });
        // The insets clear the pictures: the icon covers 12 to 30 from the left and the chevron 10
        // to 24 from the right, so text starts at 36 and stops 26 short of the right edge.
        var label = Kit.Label(b, labelName, inside.Inset(36, 0, 26, 0), placeholder, Theme.BodySize + 1, Theme.SecondaryGrey);
        b.Add(new Image(buttonName + "Chevron", inside.Inset(0, 0, 10, 0).Align(14, 14, Anchor.End), Pictures.ChevronDown) { PictureTint = Theme.SecondaryGrey });
        // Names and addresses vary in length, so the text may shrink from its normal size down to
        // 11 to fit the field.
        label.AddBehaviour(new FitTextWidth { _label = label, MaxSize = Theme.BodySize + 1, MinSize = 11 });
        return label;
    }

    static void PlaceCard(Widget content, MakePostSceneManager m)
    {
        // The height follows from the fields: 68 + 44 + 6 + 44 = 162, which leaves 8 below the
        // second one.
        var card = Card(content, "_placeCard", 170, "장소", "지역을 고른 뒤 경기장을 선택해주세요.");
        var fields = new Stack(Pad, 68, Inner);
        m._matchSimpleAddress = PickerField(card, "_pushPlacePicker", "_matchSimpleAddress", fields.Next(44, 6), Pictures.Location, MakePostSceneManager.AddressPlaceholder);
        m._matchPark = PickerField(card, "openParkPicker", "_matchPark", fields.Next(44), Pictures.Diamond, MakePostSceneManager.ParkPlaceholder);
        // the province and the district alone, written by the region picker for the post
        m._matchRegion = Kit.Label(card, "_matchRegion", new Rect(Pad, 0, 10, 10), "");
        m._matchCity = Kit.Label(card, "_matchCity", new Rect(Pad, 0, 10, 10), "");
        // Hidden widgets are not drawn or hit, so the small rects at the card's top do not show,
        // while the labels' Content can still be written and read.
        m._matchRegion.SetActive(false);
        m._matchCity.SetActive(false);
    }

    static void TimeCard(Widget content, MakePostSceneManager m)
    {
        var card = Card(content, "_timeCard", 120, "일시", "경기는 시작 후 2시간 30분 동안 진행돼요.");
        var cells = Grid.Fill(Pad, 68, Inner, 2, 44, 8);
        m._matchDate = PickerField(card, "_pushDatePicker", "_matchDate", cells.Cell(0), Pictures.Calendar, MakePostSceneManager.DatePlaceholder);
        m._matchStartTimeText = PickerField(card, "_pushTimePicker", "_matchStartTimeText", cells.Cell(1), Pictures.Clock, MakePostSceneManager.TimePlaceholder);
        // filled by the create button: the finish as it is stored
        m._matchFinishTimeText = Kit.Label(card, "_matchFinishTimeText", new Rect(Pad, 0, 10, 10), "");
        m._matchFinishTimeText.SetActive(false);
    }

    static void FeeCard(Widget content, MakePostSceneManager m)
    {
        var card = Card(content, "_feeCard", 120, "참가비", "1인 기준 금액을 원 단위로 입력해주세요.");
        var fee = Kit.Input(card, "_matchFee", new Rect(Pad, 68, Inner, 44), "예: 10000", ContentType.Standard);
        fee.CharacterLimit = 8;
        // The typed text and the placeholder are narrowed together, so neither runs under the unit
        // label, which stands from Inner - 40 to Inner - 12.
        fee.TextComponent.Rect.W = fee.Placeholder.Rect.W = Inner - 24 - 30;
        Kit.Label(fee, "_matchFeeUnit", new Rect(Inner - 40, 0, 28, 44), "원", Theme.BodySize + 1, Theme.TextGrey, bold: true, align: TextAlign.Right);
        m._matchFee = fee;
    }

    static void AgeCard(Widget content, MakePostSceneManager m)
    {
        var card = Card(content, "_ageCard", 160, "추천 연령", "고르지 않으면 전 연령으로 올라가요.");
        // Switching off is allowed, so a chosen age can be tapped away again; the hint tells the
        // player what no choice means.
        var group = new ToggleGroup(allowSwitchOff: true);
        // Seven chips in four columns make two rows: 68 + 36 + 8 + 36 = 148 of the card's 160.
        var cells = Grid.Fill(Pad, 68, Inner, 4, 36, 8, 8);
        var toggles = new Toggle[AgeNames.Length];
        for (int i = 0; i < AgeNames.Length; i++)
            toggles[i] = Kit.Chip(card, AgeNames[i], cells.Cell(i), AgeLabels[i], group);
        (m._teenager, m._twenty, m._thirty, m._forty, m._fifty, m._sixty, m._allAge) =
            (toggles[0], toggles[1], toggles[2], toggles[3], toggles[4], toggles[5], toggles[6]);
    }

    static void SliderCard(Widget content, MakePostSceneManager m)
    {
        var card = Card(content, "_levelCard", 206, "매너와 실력");
        // Builds one slider with its caption, value and end labels. A row reaches from y to y +
        // 74, so the rows at 50 and 128 end at 124 and 202 inside the card's 206. With no hint in
        // this card, the first row can start at 50 instead of 68.
        UISlider Row(string name, string caption, string unit, float y, string low, string high)
        {
            Kit.Label(card, name + "Caption", new Rect(Pad, y, 180, 22), caption, Theme.BodySize, Theme.TextGrey);
            // The number is right-aligned and ends at Inner - 40 from the padding, two units
            // before the unit text, so one and the other read as a single phrase.
            var value = Kit.Label(card, name + "Value", new Rect(Pad + Inner - 90, y, 50, 22), "1", Theme.BodySize + 2, Theme.Accent, bold: true, align: TextAlign.Right);
            Kit.Label(card, name + "Unit", new Rect(Pad + Inner - 38, y, 38, 22), unit, Theme.BodySize, Theme.Accent, bold: true);
            var slider = card.Add(new UISlider(name, new Rect(Pad, y + 28, Inner, 28)) { MinValue = SliderMin, MaxValue = SliderMax, WholeNumbers = true });
            // Set without a notification and before the listener is added, so the value label is
            // not updated by it; its literal "1" has to match SliderMin.
            slider.SetValueWithoutNotify(SliderMin);
            var label = value.AddBehaviour(new SliderValueLabel { valueText = value });
            slider.OnValueChanged(label.valueUpdate);
            Kit.Label(card, name + "Low", new Rect(Pad, y + 58, 120, 16), low, Theme.TinySize, Theme.SecondaryGrey);
            Kit.Label(card, name + "High", new Rect(Pad + Inner - 120, y + 58, 120, 16), high, Theme.TinySize, Theme.SecondaryGrey, align: TextAlign.Right);
            return slider;
        }
        m._matchDemandManners = Row("_matchDemandManners", "최소 매너 점수", "점 이상", 50, "1점", "5점");
        m._matchRecommendSkill = Row("_matchRecommendSkill", "추천 실력", "단계", 128, "1 입문", "5 선수급");
    }

    static void NoticeCard(Widget content, MakePostSceneManager m)
    {
        const float rowH = 40;
        // Rows start at 64, so the last one ends 8 above the card's edge: seven notices give 72 +
        // 280 = 352, with the last row at 304 to 344.
        var card = Card(content, "_noticeCard", 72 + MatchNotices.Count * rowH, "공지사항", "참가자에게 알릴 내용을 모두 골라주세요.");
        // The count must be exactly seven: with more, NoticeNames runs out in the loop, and with
        // fewer, the assignment to the manager reads past this array.
        var toggles = new Toggle[MatchNotices.Count];
        for (int i = 0; i < MatchNotices.Count; i++)
        {
            var name = NoticeNames[i];
            // The toggle reaches 6 beyond the padding on both sides for a wider touch area; the
            // box is inset by the same 6, so it still lines up with the card's title.
            var t = card.Add(new Toggle(name, new Rect(Pad - 6, 64 + i * rowH, Inner + 12, rowH)) { Colour = Colour.Clear, Radius = Theme.InputRadius });
            var box = t.Add(new Panel(name + "Box", t.Rect.Local().Inset(6, 0).Align(22, 22, Anchor.Start), Theme.Page)
            {
                Radius = 6, BorderColour = Theme.LightText, BorderWidth = 1.5f, RaycastTarget = false,
            });
            var tick = box.Add(new Panel(name + "Tick", box.Rect.Local(), Theme.Accent) { Radius = 6, RaycastTarget = false });
            tick.Add(new Image(name + "TickIcon", tick.Rect.Local().Inset(3), Pictures.Check) { PictureTint = Colour.White });
            // The tick is a filled panel covering the whole box, and the toggle shows or hides it
            // as its graphic. A new widget is active, so it is hidden by hand below to start
            // unticked.
            t.Graphic = tick;
            tick.SetActive(false);
            Kit.Label(t, name + "Label", new Rect(38, 0, Inner - 32, rowH), MatchNotices.Texts[i], Theme.BodySize, Theme.TextGrey);
            toggles[i] = t;
        }
        (m._noticeTypeA, m._noticeTypeB, m._noticeTypeC, m._noticeTypeD, m._noticeTypeE, m._noticeTypeF, m._noticeTypeG) =
            (toggles[0], toggles[1], toggles[2], toggles[3], toggles[4], toggles[5], toggles[6]);
    }

    static void RefereeCard(Widget content, MakePostSceneManager m)
    {
        var card = Card(content, "_refereeCard", 122, "심판", "경기에 심판이 함께하나요?");
        // The two chips exclude each other, but both may be off, so the form can tell an
        // unanswered question from a no.
        var group = new ToggleGroup(allowSwitchOff: true);
        var cells = Grid.Fill(Pad, 68, Inner, 2, 38, 8);
        m._refereeExist = Kit.Chip(card, "_refereeExist", cells.Cell(0), "심판 있음", group);
        m._refereeNull = Kit.Chip(card, "_refereeNull", cells.Cell(1), "심판 없음", group);
    }

    static void PositionCard(Widget content, MakePostSceneManager m)
    {
        // The height is worked out from the same width the field is built with; both must stay
        // Inner, or the field no longer fits the card. It stands at 68, leaving 20 below it.
        float fieldH = Diamond.Height(Inner);
        var card = Card(content, "_positionCard", 72 + fieldH + 16, "나의 포지션", "호스트는 A팀으로 참가해요. 맡을 포지션을 골라주세요.");
        var field = Diamond.Field(card, "_hostDiamond", Pad, 68, Inner);
        // one position for the host: ticking another lets the first go
        var group = new ToggleGroup(allowSwitchOff: true);
        // PositionNames and the assignment below both follow slot order and hold nine entries, so
        // PerTeam has to be nine. A swapped entry would still build but tie a chip to another
        // position's field.
        var toggles = new Toggle[Positions.PerTeam];
        for (int slot = 0; slot < Positions.PerTeam; slot++)
            toggles[slot] = Diamond.Chip(field, PositionNames[slot], Positions.BySlot(slot), group);
        (m._pitcher, m._catcher, m._firstBase, m._secondBase, m._thirdBase, m._shortStop, m._leftFielder, m._centerFielder, m._rightFielder) =
            (toggles[0], toggles[1], toggles[2], toggles[3], toggles[4], toggles[5], toggles[6], toggles[7], toggles[8]);
    }

    // ---- dialogs ----

    static void Dialogs(Widget root, MakePostSceneManager m)
    {
        m._dialogLimitMatch = Kit.Dialog(root, "_dialogLimitMatch", "매치는 5개까지예요",
            "참가하거나 만든 매치가 이미 5개예요. 경기가 끝난 뒤에 새 매치를 만들어주세요.", "확인", null);
        m._dialogPlaceNull = Kit.Dialog(root, "_dialogPlaceNull", "장소를 선택해주세요", "지역과 경기장을 모두 골라주세요.", "확인", null);
        m._dialogDateNull = Kit.Dialog(root, "_dialogDateNull", "일시를 선택해주세요", "경기 날짜와 시작 시간을 모두 골라주세요.", "확인", null);
        // The 5 days are written out in this text, while the date picker's own hint reads
        // DatePickerManager.LeadDays; a change to that constant needs an edit here too.
        m._dialogDateWrong = Kit.Dialog(root, "_dialogDateWrong", "날짜를 다시 골라주세요",
            "매치는 시작 5일 전까지만 만들 수 있어요. 더 늦은 날짜나 시간을 골라주세요.", "확인", null);
        m._dialogFeeNull = Kit.Dialog(root, "_dialogFeeNull", "참가비를 확인해주세요", MakePostSceneManager.FeeEmpty, "확인", null);
        // The dialog's body label is found by name, so this has to follow the dialog's creation;
        // it first reads FeeEmpty.
        m._feeProblemText = root.Find<Text>("_dialogFeeNullBody");
        m._dialogPositionNull = Kit.Dialog(root, "_dialogPositionNull", "포지션을 선택해주세요", "경기에서 맡을 포지션을 하나 골라주세요.", "확인", null);
        m._dialogMatchExists = Kit.Dialog(root, "_dialogMatchExists", "이미 만든 매치가 있어요",
            "같은 날짜와 시작 시간에 만든 매치가 있어요. 다른 시간을 골라주세요.", "확인", null);
        m._dialogPostFailed = Kit.Dialog(root, "_dialogPostFailed", "매치를 만들지 못했어요",
            "연결을 확인하고 다시 시도해주세요. 입력한 내용은 그대로 있어요.", "확인", null);
        DoubleCheck(root, m);
        // Declared before the call because the stay button's handler refers to the dialog being
        // built. The handler reads the variable when tapped, by which time it is set.
        Panel? quit = null;
        quit = Kit.Dialog(root, "_dialogQuitMakePost", "작성을 그만둘까요?", "지금 나가면 입력한 내용이 사라져요.",
            "나가기", m._quitMakePost, "계속 쓰기", () => quit!.SetActive(false));
        m._dialogQuitMakePost = quit;
    }

    /// <summary>The confirmation: a summary of what will be posted, cancel and create.</summary>
    static void DoubleCheck(Widget root, MakePostSceneManager m)
    {
        // From the top of the card, the summary box covers 64 to 254, the note 264 to 282, and the
        // buttons start at 298; a taller box needs a larger h and a lower note.
        const float h = 360;
        var dim = root.Add(new Panel("_dialogDoubleCheck", new Rect(0, 0, W, Screen.CanvasHeight), Theme.Dim));
        float cw = W - 56;
        var card = dim.Add(new Panel("_dialogDoubleCheckCard", new Rect(28, (Screen.CanvasHeight - h) / 2, cw, h), Theme.Page) { Radius = Theme.DialogRadius });
        Kit.Label(card, "_dialogDoubleCheckTitle", new Rect(20, 24, cw - 40, 26), "이대로 매치를 만들까요?", Theme.HeadingSize + 1, Theme.TextGrey, bold: true, align: TextAlign.Center);
        var box = card.Add(new Panel("_dialogDoubleCheckBox", new Rect(20, 64, cw - 40, 190), Theme.InputBackground) { Radius = Theme.InputRadius, RaycastTarget = false });
        // Adds one summary line with an empty value to be filled in before the dialog is shown. An
        // empty caption makes a second line for the entry above it, 20 lower, as the address is
        // for the place.
        Text Row(float y, string caption, string name, float size = Theme.SmallSize + 1, bool bold = true, Colour? colour = null)
        {
            if (caption != "") Kit.Label(box, name + "Caption", new Rect(14, y, 56, 20), caption, Theme.SmallSize + 1, Theme.SecondaryGrey);
            return Kit.Label(box, name, new Rect(70, y, box.W - 84, 20), "", size, colour ?? Theme.TextGrey, bold: bold);
        }
        m._checkPlaceText = Row(14, "장소", "_checkPlaceText");
        m._checkAddressText = Row(34, "", "_checkAddressText", Theme.SmallSize, bold: false, colour: Theme.SecondaryGrey);
        m._checkDateText = Row(68, "일시", "_checkDateText");
        m._checkTimeText = Row(88, "", "_checkTimeText", Theme.SmallSize, bold: false);
        m._checkFeeText = Row(122, "참가비", "_checkFeeText");
        m._checkPositionText = Row(156, "포지션", "_checkPositionText");
        // These three can hold long text; each shrinks from the size it was built with, so the
        // smaller second lines never grow to the size of the first.
        foreach (var t in new[] { m._checkPlaceText, m._checkTimeText, m._checkAddressText })
            t.AddBehaviour(new FitTextWidth { _label = t, MaxSize = t.Size, MinSize = 10 });
        Kit.Label(card, "_dialogDoubleCheckNote", new Rect(20, 264, cw - 40, 18), "만든 뒤에는 내용을 바꿀 수 없어요.", Theme.SmallSize, Theme.SecondaryGrey, align: TextAlign.Center);

        // The main button is passed first but comes back second. Mixing up the two results would
        // make the cancel button post the match.
        var (cancel, confirm) = DialogButtons.Add(card, h - 62, ("makePost", "만들기"), ("_dialogDoubleCheckSecondary", "취소"));
        cancel!.OnClick(() => dim.SetActive(false));
        confirm.OnClick(m.makePost);
        m._confirmButton = confirm;
        m._dialogDoubleCheck = dim;
        // Built by hand from plain panels, which start active, so it must be hidden here or it
        // would cover the form when the page opens.
        dim.SetActive(false);
    }
}
