using Dugout.Platform.UI;

namespace Dugout.Post.DatePicker;

/// <summary>
/// The date picker: the month with previous and next buttons, the weekday row and six weeks of days;
/// a tapped day is written and the picker closes. Widgets: _monthTitle, _pushPreviousMonth,
/// _pushNextMonth, the days _dateDay1.. of the shown month.
/// </summary>
public static class DatePickerLayout
{
    const float H = 470;

    public static (Panel Dialog, DatePickerManager Manager) Build(Widget parent, Text target, string name = "_datePicker")
    {
        var manager = new DatePickerManager { _matchDate = target };
        var (dialog, card) = PickerSheet.Build(parent, name, "경기 날짜", H, manager.closeDialog);
        float w = PickerSheet.Width, pad = PickerSheet.Pad;
        // the month between its arrows
        var nav = new Rect(pad, 62, w - 2 * pad, 36).Row(8, 36, Layout.Rest, 36);
        manager._pushPreviousMonth = PickerSheet.IconButton(card, "_pushPreviousMonth", nav[0], Pictures.ChevronLeft, manager._pushPrevious);
        manager._monthTitle = Kit.Label(card, "_monthTitle", nav[1], "", Theme.HeadingSize + 1, Theme.TextGrey, bold: true, align: TextAlign.Center);
        manager._pushNextMonth = PickerSheet.IconButton(card, "_pushNextMonth", nav[2], Pictures.ChevronRight, manager._pushNext);
        manager._grid = MonthGrid.Build(card, "_date", new Rect(pad - 6, 108, w - 2 * pad + 12, 298), manager._pushDay);
        var hint = card.Add(new Panel(name + "HintBox", new Rect(pad, H - 50, w - 2 * pad, 32), Theme.InputBackground) { Radius = Theme.InputRadius, RaycastTarget = false });
        Kit.Label(hint, name + "Hint", new Rect(0, 0, w - 2 * pad, 32), $"오늘로부터 {DatePickerManager.LeadDays}일 뒤의 경기부터 만들 수 있어요.", Theme.SmallSize, Theme.SecondaryGrey, align: TextAlign.Center);
        manager._dialog = dialog;
        dialog.AddBehaviour(manager);
        return (dialog, manager);
    }
}
