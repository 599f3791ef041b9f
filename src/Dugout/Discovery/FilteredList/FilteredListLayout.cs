/*
 * Builds the widget tree of the filtered match list and wires it to the behaviours that run it.
 * The scene manager and the calendar controller are created first, because buttons and chips bind
 * to their methods while the tree is being built. Their references are filled in once the widgets
 * exist, and only then are both attached to the root. After that the session's filter result
 * drives the page: a generator fills the card column and a counter writes the number beside the
 * title. Chips are all built up front and hidden, and ChipRows places whichever ones are active.
 */
using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Discovery.Calendar;
using Dugout.Discovery.Cards;
using Dugout.Discovery.Generators;
using Dugout.Discovery;
using Dugout.Platform.UI;

namespace Dugout.Discovery.FilteredList;

/// <summary>
/// The filtered list tab: the app bar, then on a scrolling page the filter block (the search filter
/// and date buttons, the chips of the active criteria wrapping onto more rows, or the hint when there
/// are none) and the filter cards; the tab bar at the bottom, the calendar and the scrap-limit dialog over all.
/// </summary>
public static class FilteredListLayout
{
    const float W = Screen.CanvasWidth;
    const float M = Theme.Margin;
    public const float ChipHeight = 32f;
    /// <summary>
    /// Serves both as the space between chips in a row and as the space between rows.
    /// </summary>
    public const float ChipGap = 8f;
    const float ChipTextSize = 13f;
    const float ChipPadLeft = 12f;
    /// <summary>
    /// Used twice: as the room ChipWidth reserves after the text, and as the width of the close
    /// button itself.
    /// </summary>
    const float ChipCloseWidth = 28f;

    public static Template<Widget> EmptyCard() =>
        CardLayout.EmptyCard("조건에 맞는 매치가 없어요", "필터를 바꾸거나 다른 날짜를 골라 보세요");

    public static Widget Build(Shell shell)
    {
        var root = Kit.Page("Scene2");
        var nav = root.AddBehaviour(new SceneController());
        // Neither controller is attached yet; they exist this early so that the handlers below
        // have an instance to bind to.
        var manager = new SecondSceneManager();
        var calendar = new CalendarController_2ndTab();

        var scroll = Kit.ScrollPage(root, "_scroll", Theme.AppBarHeight, Screen.CanvasHeight - Theme.TabBarHeight, spacing: 0, paddingTop: 0, paddingBottom: 28);
        var content = scroll.Content;

        // the filter block: two buttons, then the chips (or the hint)
        var block = content.Add(new Panel("_filterBlock", new Rect(0, 0, W, 0), Theme.Page) { RaycastTarget = false });
        // With one row of chips the stack comes to 8 + 36 + 12 + 32 + 16 = 104; a second row adds
        // 40, a chip's height and the row gap.
        block.AddBehaviour(new VerticalLayout { Spacing = 12, PaddingTop = 8, PaddingBottom = 16 });
        var buttons = block.Add(new Widget("_filterButtons", new Rect(0, 0, W, 36)));
        // the filter and the date side by side from the margin
        var pills = new Rect(M, 0, W - 2 * M, 36).Row(8, 108, 132);
        var filter = buttons.Add(new Button("_pushSearchFilter", pills[0], Theme.Page) { Radius = 18, BorderColour = Theme.Divider, BorderWidth = 1.5f });
        filter.Add(new Image("_searchFilterIcon", new Rect(14, 10, 16, 16), Pictures.Filter) { PictureTint = Theme.TextGrey });
        Kit.Label(filter, "_searchFilterLabel", new Rect(36, 0, 66, 36), "검색 필터", Theme.SmallSize + 1, Theme.TextGrey, bold: true);
        filter.OnClick(manager._pushSearchFilter);

        var date = buttons.Add(new Button("_dateButton", pills[1], Theme.Page) { Radius = 18, BorderColour = Theme.Divider, BorderWidth = 1.5f });
        date.Add(new Image("_dateCalendarIcon", new Rect(14, 10, 16, 16), Pictures.Calendar) { PictureTint = Theme.TextGrey });
        var dateText = Kit.Label(date, "_filterDateText", new Rect(36, 0, 72, 36), SecondSceneManager.NoDateText, Theme.SmallSize + 1, Theme.TextGrey, bold: true);
        // The label ends at 108, where the chevron starts; the chevron ends at 122, leaving 10
        // inside the 132-wide button.
        var dateIcon = date.Add(new Image("_dateButtonIcon", new Rect(108, 11, 14, 14), Pictures.ChevronDown) { PictureTint = Theme.SecondaryGrey });
        // The calendar is handed this very label, the same one the manager receives further down
        // as _filterDateText.
        date.OnClick(() => calendar.ShowCalendar(dateText));

        var chips = block.Add(new Widget("_chips", new Rect(0, 0, W, ChipHeight)));
        // ChipRows rearranges on every update, so showing or hiding a child is enough to reflow
        // the rest. It sets the height too: 32 for one row, 72 for two, and 0 when no child is
        // active.
        var wrap = chips.AddBehaviour(new ChipRows { Left = M, Width = W - 2 * M, Gap = ChipGap, RowGap = ChipGap });
        // The hint is a child of the chip area, so ChipRows places it like a chip; being as wide
        // as a whole row, it cannot share one.
        var hint = Kit.Label(chips, "_defaultFilterText", new Rect(0, 0, W - 2 * M, ChipHeight), "필터를 설정하면 원하는 조건의 매치만 모아 볼 수 있어요",
            Theme.SmallSize + 1, Theme.SecondaryGrey);
        hint.SetActive(false);

        var address = new (Widget Chip, Text Text)[4];
        // The samples set the width each chip is built with, so a longer address needs a longer
        // sample or a later resize.
        string[] samples = ["경기도 가평군", "서울특별시 중구", "서울특별시 강남구", "서울특별시 동대문구"];
        // Names run from 6 to 9 to match the manager's fields. All four chips share one delete
        // handler, which takes no argument and so is not told which chip was pressed.
        for (int i = 0; i < 4; i++) address[i] = Chip(chips, "_chipSimpleAddressLetter" + (6 + i), samples[i], manager.pushDeleteChip_Address);
        // The age chips likewise share a handler, and so do the three position chips below.
        var ageNum = Chip(chips, "_chipAgeNum", "60대", manager.pushDeleteChip_Age);
        var ageText = Chip(chips, "_chipAgeText", "전 연령대", manager.pushDeleteChip_Age);
        var pos2 = Chip(chips, "_chipPositionLetter2", "투수", manager.pushDeleteChip_Position);
        var pos3Num = Chip(chips, "_chipPositionLetter3Num", "1루수", manager.pushDeleteChip_Position);
        var pos3 = Chip(chips, "_chipPositionLetter3", "유격수", manager.pushDeleteChip_Position);
        var manners = Chip(chips, "_chipManners", "최소 매너점수 : 5점", manager.pushDeleteChip_Manners);
        var skill = Chip(chips, "_chipSkill", "권장 실력점수 : 5점", manager.pushDeleteChip_Skill);

        // the list
        Kit.Spacer(content, 20);
        var head = content.Add(new Widget("_listHead", new Rect(0, 0, W, 30)));
        Kit.SectionHeader(head, "_listTitle", 2, "모집 중인 매치");
        // Starts blank and stays so while there is no session; FilterCountText writes the number
        // once there is one.
        var count = Kit.Label(head, "_filterMatchCountText", new Rect(W - M - 120, 2, 120, 24), "", Theme.SmallSize + 1, Theme.SecondaryGrey, align: TextAlign.Right);
        var column = Kit.Column(content, "_filterColumn", paddingTop: 6);

        var bar = Kit.AppBar(root, SceneIndex.Titles[SceneIndex.FilteredList], null);
        Kit.TabBar(root, SceneIndex.FilteredList, nav.goToTab);
        // over the page, under the calendar and the dialog: the list waits for its reads
        var cover = ListCover.Build(root, new Rect(0, Theme.AppBarHeight, W, Screen.CanvasHeight - Theme.TabBarHeight - Theme.AppBarHeight), ListCover.Needs.FilterPass);
        // The manager and the calendar hold the same cover. It spans only the stretch between the
        // app bar and the tab bar, so both bars stay uncovered.
        manager._loadCover = cover;
        calendar._loadCover = cover;

        var picker = CalendarLayout.Build(root, calendar);
        var scrapDialog = ScrapDialogManager.Build(root);

        // From here the manager receives the widgets it works on. Address chips go in by index, so
        // address[0] must stay the one named with 6.
        manager._appBar = bar;
        manager._scroll = scroll;
        manager._defaultFilterText = hint;
        (manager._chipSimpleAddressLetter6, manager._chipSimpleAddressLetter6Text) = address[0];
        (manager._chipSimpleAddressLetter7, manager._chipSimpleAddressLetter7Text) = address[1];
        (manager._chipSimpleAddressLetter8, manager._chipSimpleAddressLetter8Text) = address[2];
        (manager._chipSimpleAddressLetter9, manager._chipSimpleAddressLetter9Text) = address[3];
        (manager._chipAgeNum, manager._chipAgeNumText) = ageNum;
        (manager._chipAgeText, manager._chipAgeTextText) = ageText;
        (manager._chipPositionLetter2, manager._chipPositionLetter2Text) = pos2;
        (manager._chipPositionLetter3Num, manager._chipPositionLetter3NumText) = pos3Num;
        (manager._chipPositionLetter3, manager._chipPositionLetter3Text) = pos3;
        (manager._chipManners, manager._chipMannersText) = manners;
        (manager._chipSkill, manager._chipSkillText) = skill;
        manager._dialogLimitScrap = scrapDialog._dialogLimitScrap;
        manager._dialogDatePicker = picker;
        manager._filterDateText = dateText;
        manager._dateButton = date;
        manager._dateButtonIcon = dateIcon;
        // Attached only after every reference above is set, so their first callbacks cannot meet a
        // field this method has yet to fill.
        root.AddBehaviour(manager);
        root.AddBehaviour(calendar);
        // only the cards in view are built, however long the list
        root.AddBehaviour(new FilterCardGenerator { cardTemplate = CardLayout.FilterCard(), emptyTemplate = EmptyCard(), parentObject = column });
        root.AddBehaviour(new FilterCountText { _countText = count });
        root.AddBehaviour(new AppBarShadow { _bar = bar, _scroll = () => scroll, k0 = 690 });
        return root;
    }

    /// <summary>The width of a chip that holds <paramref name="text"/>: padding, the text, the close mark.</summary>
    public static float ChipWidth(string text) =>
        // the estimate errs wide on purpose; a chip keeps a little of that slack
        MathF.Ceiling(ChipPadLeft + FitTextWidth.EstimateEms(text) * 0.94f * ChipTextSize + ChipCloseWidth);

    /// <summary>A removable chip, hidden: a soft accent pill with its text and a close mark that deletes the criterion.</summary>
    static (Widget Chip, Text Text) Chip(Widget parent, string name, string widest, Action onDelete)
    {
        // An estimate of 5 ems, for example, gives 12 + 5 × 0.94 × 13 + 28 = 101.1, rounded up to
        // 102.
        float w = ChipWidth(widest);
        var chip = parent.Add(new Panel(name, new Rect(0, 0, w, ChipHeight), Theme.AccentSoft)
        {
            Radius = ChipHeight / 2, BorderColour = Theme.Accent.WithAlpha(0.35f), RaycastTarget = false,
        });
        // The text box ends at w - 24, which is 6 inside the close button but still 2 short of the
        // mark drawn in its middle.
        var text = Kit.Label(chip, name + "Text", new Rect(ChipPadLeft, 0, w - ChipPadLeft - ChipCloseWidth + 4, ChipHeight), widest, ChipTextSize, Theme.Accent, bold: true);
        // Inset by 2 from the top, right and bottom, the button is a 28 by 28 circle. The pill
        // itself ignores presses, so only this part of the chip reacts.
        var close = chip.Add(new Button(name + "Delete", new Rect(w - ChipCloseWidth - 2, 2, ChipCloseWidth, ChipHeight - 4), Colour.Clear) { Radius = (ChipHeight - 4) / 2 });
        close.Add(new Image(name + "DeleteIcon", new Rect((ChipCloseWidth - 12) / 2, (ChipHeight - 4 - 12) / 2, 12, 12), Pictures.Close) { PictureTint = Theme.Accent });
        close.OnClick(onDelete);
        // An inactive chip takes no room in ChipRows, so an unused criterion leaves no gap.
        chip.SetActive(false);
        return (chip, text);
    }
}
