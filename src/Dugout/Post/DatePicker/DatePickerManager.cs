using System.Globalization;
using Dugout.Platform.UI;

namespace Dugout.Post.DatePicker;

/// <summary>
/// The create form's date picker: a month calendar that opens on the month of the earliest day a match
/// can still be held, marks today, greys the days before that earliest day, and on a tap writes
/// "yyyy-MM-dd" into the form's date label in text grey and hides itself.
/// </summary>
public sealed class DatePickerManager : Behaviour
{
    /// <summary>A match must start more than this many days after it is posted.</summary>
    public const int LeadDays = 5;

    public Panel? _dialog;
    public Text? _matchDate;
    public Text? _monthTitle;
    public Button? _pushPreviousMonth, _pushNextMonth;
    public MonthGrid? _grid;

    public int _year, _month;

    DateTime Today => Shell.Services.Clock.Today;

    /// <summary>Days before this one cannot hold a match posted now.</summary>
    public DateTime EarliestDay => Shell.Services.Clock.Now.AddDays(LeadDays).Date;

    /// <summary>Shows the picker on the month of the chosen date, else of the earliest possible day.</summary>
    public void Open()
    {
        var shown = DateTime.TryParseExact(_matchDate?.Content, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var chosen)
            ? chosen : EarliestDay;
        _year = shown.Year;
        _month = shown.Month;
        Refresh();
        _dialog?.SetActive(true);
    }

    public void _pushPrevious()
    {
        var m = new DateTime(_year, _month, 1).AddMonths(-1);
        if (m < new DateTime(Today.Year, Today.Month, 1)) return;
        (_year, _month) = (m.Year, m.Month);
        Refresh();
    }

    public void _pushNext()
    {
        var m = new DateTime(_year, _month, 1).AddMonths(1);
        (_year, _month) = (m.Year, m.Month);
        Refresh();
    }

    /// <summary>A tapped day of the shown month.</summary>
    public void _pushDay(int day)
    {
        var date = new DateTime(_year, _month, day);
        if (date < EarliestDay) return;
        if (_matchDate != null)
        {
            _matchDate.Content = date.ToString("yyyy", CultureInfo.InvariantCulture) + "-" + _month.ToString("00", CultureInfo.InvariantCulture)
                + "-" + day.ToString("00", CultureInfo.InvariantCulture);
            _matchDate.Colour = Theme.TextGrey;
        }
        _dialog?.SetActive(false);
    }

    public void closeDialog() => _dialog?.SetActive(false);

    void Refresh()
    {
        if (_monthTitle != null) _monthTitle.Content = $"{_year}년 {_month}월";
        var today = Today;
        var earliest = EarliestDay;
        _grid?.Show(_year, _month, d => new DayLook(d >= earliest, d == today));
        if (_pushPreviousMonth != null)
        {
            bool can = new DateTime(_year, _month, 1) > new DateTime(today.Year, today.Month, 1);
            _pushPreviousMonth.Interactable = can;
            _pushPreviousMonth.Opacity = can ? 1f : 0.3f;
        }
    }
}
