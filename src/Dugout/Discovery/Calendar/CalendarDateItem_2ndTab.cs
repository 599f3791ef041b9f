using Dugout.Platform.UI;

namespace Dugout.Discovery.Calendar;

/// <summary>A day cell of the match calendar: forwards its click with the cell's day number.</summary>
public sealed class CalendarDateItem_2ndTab : Behaviour
{
    public void OnDateItemClick()
    {
        var text = Widget.Label?.Content ?? "";
        CalendarController_2ndTab._calendarInstance?.OnDateItemClick(text);
    }
}
