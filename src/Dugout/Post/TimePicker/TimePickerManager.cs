using Dugout.Platform.UI;

namespace Dugout.Post.TimePicker;

/// <summary>
/// The start-time picker of the create form: three spinners (meridiem, hour, minute) that hold their
/// value only as label text, and a confirm that writes "AM"/"PM" + " hh:mm" into the form's label.
/// A label text outside its cycle is left as it is by that spinner's steps.
/// </summary>
public sealed class TimePickerManager : Behaviour
{
    public static readonly IReadOnlyList<string> MeridiemCycle = ["AM", "PM"];
    public static readonly IReadOnlyList<string> HourCycle = ["01", "02", "03", "04", "05", "06", "07", "08", "09", "10", "11", "12"];
    public static readonly IReadOnlyList<string> MinuteCycle = ["00", "05", "10", "15", "20", "25", "30", "35", "40", "45", "50", "55"];

    public Text? _meridiemText;
    public Text? _hourText;
    public Text? _minuteText;
    public Text? _matchStartTimeText;

    public void _pushMeridiem() => Step(_meridiemText, MeridiemCycle, +1);
    public void _pushHourAdd() => Step(_hourText, HourCycle, +1);
    public void _pushHourSubtract() => Step(_hourText, HourCycle, -1);
    public void _pushMinuteAdd() => Step(_minuteText, MinuteCycle, +1);
    public void _pushMinuteSubtract() => Step(_minuteText, MinuteCycle, -1);

    /// <summary>The confirm button: meridiem, a blank, hour, ":", minute, in text grey.</summary>
    public void _inputResultText()
    {
        if (_matchStartTimeText == null) return;
        _matchStartTimeText.Content = (_meridiemText?.Content ?? "") + " " + (_hourText?.Content ?? "") + ":" + (_minuteText?.Content ?? "");
        _matchStartTimeText.Colour = Theme.TextGrey;
    }

    /// <summary>The neighbour of <paramref name="current"/> in its cycle, or <paramref name="current"/> itself when it is not in it.</summary>
    public static string Next(string current, IReadOnlyList<string> cycle, int direction)
    {
        int i = -1;
        for (int k = 0; k < cycle.Count; k++) if (cycle[k] == current) { i = k; break; }
        if (i < 0) return current;
        return cycle[((i + direction) % cycle.Count + cycle.Count) % cycle.Count];
    }

    static void Step(Text? label, IReadOnlyList<string> cycle, int direction)
    {
        if (label != null) label.Content = Next(label.Content, cycle, direction);
    }
}
