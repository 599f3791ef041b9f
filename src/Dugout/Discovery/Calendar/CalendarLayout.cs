using Dugout.Platform.UI;

namespace Dugout.Discovery.Calendar;

/// <summary>
/// The match calendar as a dialog over the filtered tab, in the pickers' frame (<see cref="PickerSheet"/>):
/// the year and month with their arrows (double arrows for the year), the month grid and a short
/// note at the card's foot. Hidden until the date button opens it.
/// </summary>
public static class CalendarLayout
{
    const float CardH = 448;
    const float Cell = 40;

    /// <summary>Adds the hidden calendar dialog to <paramref name="root"/> and wires it into <paramref name="c"/>; returns the dialog.</summary>
    public static Panel Build(Widget root, CalendarController_2ndTab c)
    {
        // the same frame as the create form's pickers: the dimmed page, the card, its title and close button
        var (dim, card) = PickerSheet.Build(root, "_dialogDatePicker", "날짜 선택", CardH, c.HideCalendar, cardName: "_calendarCard", closeName: "_calendarClose");

        // year and month between their arrows
        var inner = card.Rect.Local().Inset(PickerSheet.Pad);
        float navY = 62, cx = card.W / 2;
        var arrows = new Rect(inner.X, navY, inner.W, 36).Row(4, 36, 36, Layout.Rest, 36, 36);
        Arrow(card, "_yearPrev", arrows[0], Pictures.ChevronLeft, true, c.YearPrev);
        Arrow(card, "_monthPrev", arrows[1], Pictures.ChevronLeft, false, c.MonthPrev);
        Arrow(card, "_monthNext", arrows[3], Pictures.ChevronRight, false, c.MonthNext);
        Arrow(card, "_yearNext", arrows[4], Pictures.ChevronRight, true, c.YearNext);
        var year = Kit.Label(card, "_yearNumText", new Rect(cx - 84, navY, 50, 36), "", Theme.TitleSize, Theme.TextGrey, bold: true, align: TextAlign.Right);
        Kit.Label(card, "_yearUnit", new Rect(cx - 33, navY, 20, 36), "년", Theme.TitleSize, Theme.TextGrey, bold: true);
        var month = Kit.Label(card, "_monthNumText", new Rect(cx - 10, navY, 28, 36), "", Theme.TitleSize, Theme.TextGrey, bold: true, align: TextAlign.Right);
        Kit.Label(card, "_monthUnit", new Rect(cx + 19, navY, 20, 36), "월", Theme.TitleSize, Theme.TextGrey, bold: true);

        var grid = MonthGrid.Spaced(card, "_calendarGrid", (card.W - 7 * Cell) / 2, 112, Cell, i => "Item" + (i + 1));
        foreach (var cell in grid.Cells)
        {
            var item = cell.AddBehaviour(new CalendarDateItem_2ndTab());
            cell.OnClick(item.OnDateItemClick);
        }
        Kit.Label(card, "_calendarNote", inner.Align(inner.W, 32, down: Anchor.End), "고른 날짜에 열리는 모집 중인 매치만 보여드려요",
            Theme.SmallSize, Theme.SecondaryGrey, align: TextAlign.Center);

        c._calendarPanel = dim;
        c._yearNumText = year;
        c._monthNumText = month;
        c._grid = grid;
        c._item = grid.Cells[0];
        return dim;
    }

    /// <summary>A round arrow button; a double arrow (two chevrons) steps the year.</summary>
    static void Arrow(Widget card, string name, Rect rect, string picture, bool twice, Action onClick)
    {
        var b = card.Add(new Button(name, rect, Theme.ChipOff) { Radius = 18 });
        if (twice)
        {
            b.Add(new Image(name + "Icon", new Rect(5, 9, 18, 18), picture) { PictureTint = Theme.TextGrey });
            b.Add(new Image(name + "Icon2", new Rect(13, 9, 18, 18), picture) { PictureTint = Theme.TextGrey });
        }
        else b.Add(new Image(name + "Icon", new Rect(9, 9, 18, 18), picture) { PictureTint = Theme.TextGrey });
        b.OnClick(onClick);
    }
}
