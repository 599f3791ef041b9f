/*
 * Builds the start-time dialog on a picker sheet and wires it to a TimePickerManager. Each spinner
 * button calls a manager step, which rewrites the value label between the buttons. Those labels
 * are the picker's only state, so the manager must receive all three before any button is pressed.
 * Confirm lets the manager write the target label, then hides the dialog; closing the sheet only
 * hides it.
 */
using Dugout.Platform.UI;

namespace Dugout.Post.TimePicker;

/// <summary>
/// The start-time picker: three spinners side by side (오전/오후, hour, minute), each with an up and a
/// down button around its value, and the confirm button, which writes the time and closes the picker.
/// Widgets: _meridiemText/_hourText/_minuteText, _pushMeridiemUp/Down, _pushHourAdd/_pushHourSubtract,
/// _pushMinuteAdd/_pushMinuteSubtract, _inputResultText.
/// </summary>
public static class TimePickerLayout
{
    /// <summary>
    /// Each start value must be spelled exactly as in the manager's cycles, such as "07" and not
    /// "7"; a text outside its cycle is returned unchanged, so that spinner would never move.
    /// </summary>
    public const string StartMeridiem = "PM", StartHour = "07", StartMinute = "00";
    const float H = 360;

    public static (Panel Dialog, TimePickerManager Manager) Build(Widget parent, Text target, string name = "_timePicker")
    {
        // Declared before the sheet exists because the close callback captures the variable; it is
        // read on the click, after the next statement has set it.
        Panel? dialog = null;
        var (d, card) = PickerSheet.Build(parent, name, "시작 시간", H, () => dialog!.SetActive(false));
        dialog = d;
        float w = PickerSheet.Width, pad = PickerSheet.Pad;
        Kit.Label(card, name + "Hint", new Rect(pad, 50, w - 2 * pad, 20), "5분 단위로 고를 수 있어요. 경기는 2시간 30분 동안 진행돼요.", Theme.SmallSize, Theme.SecondaryGrey);

        var manager = new TimePickerManager { _matchStartTimeText = target };
        float colW = 72, gap = 18, top = 88;
        var columns = new Grid(0, top, w, 3, colW, 18, gap);
        Text Column(int i, string label, string value, string up, string down, Action onUp, Action onDown)
        {
            // caption, up, the value, down
            var column = new Stack(columns.CentredCell(i, 3).X, top, colW);
            Kit.Label(card, name + label + "Caption", column.Next(18, 6), label, Theme.SmallSize, Theme.SecondaryGrey, align: TextAlign.Center);
            PickerSheet.IconButton(card, up, column.Next(36, 6).Align(44, 36), Pictures.ChevronUp, onUp);
            var box = card.Add(new Panel(name + label + "Box", column.Next(56, 6), Theme.AccentSoft) { Radius = Theme.InputRadius, RaycastTarget = false });
            var t = Kit.Label(box, name + label + "Value", box.Rect.Local(), value, 26, Theme.Accent, bold: true, align: TextAlign.Center);
            PickerSheet.IconButton(card, down, column.Next(36).Align(44, 36), Pictures.ChevronDown, onDown);
            return t;
        }
        // Both meridiem buttons share one step, since in a cycle of two either direction reaches
        // the other value.
        var meridiem = Column(0, "오전/오후", StartMeridiem, "_pushMeridiemUp", "_pushMeridiemDown", manager._pushMeridiem, manager._pushMeridiem);
        var hour = Column(1, "시", StartHour, "_pushHourAdd", "_pushHourSubtract", manager._pushHourAdd, manager._pushHourSubtract);
        var minute = Column(2, "분", StartMinute, "_pushMinuteAdd", "_pushMinuteSubtract", manager._pushMinuteAdd, manager._pushMinuteSubtract);
        meridiem.Name = "_meridiemText";
        hour.Name = "_hourText";
        minute.Name = "_minuteText";
        // The offset 66 is the column's height above the value box: caption 18 + 6, up button 36 +
        // 6. The colon therefore lines up with the 56-high boxes.
        Kit.Label(card, name + "Colon", new Rect(columns.CentredCell(1, 3).Right + 2, top + 66, gap - 4, 56), ":", 24, Theme.Accent, bold: true, align: TextAlign.Center);
        manager._meridiemText = meridiem;
        manager._hourText = hour;
        manager._minuteText = minute;

        Kit.PrimaryButton(card, "_inputResultText", new Rect(pad, H - 68, w - 2 * pad, 48), "확인", () =>
        {
            manager._inputResultText();
            dialog.SetActive(false);
        });
        dialog.AddBehaviour(manager);
        return (dialog, manager);
    }
}
