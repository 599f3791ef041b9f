using System.Globalization;
using Dugout.Core;
using Dugout.Discovery.FilteredList;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Discovery.Calendar;

/// <summary>
/// The match calendar of the filtered tab. The date button opens it while no date is set and clears
/// the date while one is; picking a day stores it as the date criterion. Either way the filter pass
/// runs against the start of today and the tab is loaded again. The calendar marks no matches.
/// </summary>
public sealed class CalendarController_2ndTab : Behaviour
{
    public const int _totalDateNum = MonthGrid.CellCount;

    public static CalendarController_2ndTab? _calendarInstance;

    public Widget? _calendarPanel;
    public Text? _yearNumText, _monthNumText;
    public Widget? _item;
    public List<Widget> _dateItems = new();
    public DateTime _dateTime;
    public DatabaseReference? reference;
    public volatile DataSnapshot? snapshot_matchList;
    public volatile bool isSetMatchList;
    public Text? _target;
    /// <summary>The grid the cells belong to (today's mark).</summary>
    public MonthGrid? _grid;
    /// <summary>The tab's cover, which also waits for this read of the match list.</summary>
    public LoadCover? _loadCover;

    // a pick or a clear made before the list arrived: the pass and the reload wait for it
    bool _passWaiting;

    public override void Start()
    {
        reference = Shell.Services.RootReference;
        var root = reference;
        LoadCover.Send(_loadCover, LoadCover.MatchListPart, () => MatchListRead.Start(this, root, Shell.Services.Clock.Today, snap =>
        {
            snapshot_matchList = snap;
            isSetMatchList = true;
        }), "calendar/matches");
        _calendarInstance = this;

        _dateItems.Clear();
        if (_grid != null)
        {
            _item ??= _grid.Cells[0];
            foreach (var cell in _grid.Cells) _dateItems.Add(cell);
        }
        else if (_item != null) _dateItems.Add(_item);

        _dateTime = Shell.Services.Clock.Now;
        DrawMonth();
        _calendarPanel?.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (_calendarInstance == this) _calendarInstance = null;
    }

    public override void Update()
    {
        if (_passWaiting && isSetMatchList) RunPassAndReload();
    }

    void DrawMonth()
    {
        var first = _dateTime.AddDays(1 - _dateTime.Day);
        // the weeks start on Sunday, so day 1 sits in the column of its weekday
        int offset = (int)first.DayOfWeek;
        int shown = 0;
        var today = Shell.Services.Clock.Today;
        int todayCell = -1;
        for (int b = 0; b < _dateItems.Count; b++)
        {
            var cell = _dateItems[b];
            cell.SetActive(false);
            if (b >= offset && first.AddDays(shown).Month == first.Month)
            {
                cell.SetActive(true);
                var date = first.Date.AddDays(shown);
                shown++;
                cell.Label!.Content = shown.ToString(CultureInfo.InvariantCulture);
                // days from today back cannot list a match any more; they stay tappable
                _grid?.Dim(b, date < today.AddDays(1));
                if (date == today) todayCell = b;
            }
        }
        _grid?.MarkToday(todayCell);
        if (_yearNumText != null) _yearNumText.Content = _dateTime.Year.ToString(CultureInfo.InvariantCulture);
        if (_monthNumText != null) _monthNumText.Content = _dateTime.Month.ToString("D2", CultureInfo.InvariantCulture);
    }

    public void YearPrev() { _dateTime = _dateTime.AddYears(-1); DrawMonth(); }
    public void YearNext() { _dateTime = _dateTime.AddYears(1); DrawMonth(); }
    public void MonthPrev() { _dateTime = _dateTime.AddMonths(-1); DrawMonth(); }
    public void MonthNext() { _dateTime = _dateTime.AddMonths(1); DrawMonth(); }

    /// <summary>The date button: clears a set date, otherwise opens the calendar.</summary>
    public void ShowCalendar(Text target)
    {
        if (target.Content != SecondSceneManager.NoDateText)
        {
            if (SingleTon.Instance is { } s) s._filterDate = "";
            RunPassAndReload();
            return;
        }
        _calendarPanel?.SetActive(true);
        _target = target;
    }

    public void OnDateItemClick(string day)
    {
        if (!int.TryParse(day, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)) return;
        var date = (_yearNumText?.Content ?? "") + "-" + (_monthNumText?.Content ?? "") + "-" + number.ToString("D2", CultureInfo.InvariantCulture);
        if (_target != null) _target.Content = date;
        if (SingleTon.Instance is { } s) s._filterDate = date;
        RunPassAndReload();
    }

    void RunPassAndReload()
    {
        var snap = snapshot_matchList;
        if (!isSetMatchList || snap == null)
        {
            _passWaiting = true;
            return;
        }
        _passWaiting = false;
        // the walk runs on a pool thread; the new list and the tab's rebuild land together in one frame
        _loadFilterMatchesInBackground(() => SceneController.Load(SceneIndex.FilteredList));
    }

    /// <summary>The calendar's filter pass, against the start of today.</summary>
    public void _loadFilterMatches()
    {
        var s = SingleTon.Instance;
        var snap = snapshot_matchList;
        if (s == null || snap == null) return;
        CodeLists.Filter(s, snap, Shell.Services.Clock.Today);
    }

    /// <summary>The same pass with the walk off the UI thread; <paramref name="then"/> runs in the frame its result lands in.</summary>
    void _loadFilterMatchesInBackground(Action then)
    {
        var s = SingleTon.Instance;
        var snap = snapshot_matchList;
        if (s == null || snap == null) return;
        CodeLists.FilterInBackground(s, snap, Shell.Services.Clock.Today, latest => { if (latest) then(); }, this);
    }

    /// <summary>Closes the calendar (its close button).</summary>
    public void HideCalendar() => _calendarPanel?.SetActive(false);
}
