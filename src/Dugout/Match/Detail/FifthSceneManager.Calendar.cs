using Dugout.Behaviours;
using Dugout.Core;

namespace Dugout.Match.Detail;

/// <summary>The match detail screen's "캘린더에 추가": the match as read on entry, into a calendar file.</summary>
public sealed partial class FifthSceneManager
{
    /// <summary>The toast that tells how the calendar file went.</summary>
    public Toast? _calendarToast;

    public void _pushCalendarButton()
    {
        var match = snapshot_matchInformation;
        if (!isLoadMatchInformation_A || match == null) return;
        var (code, parks, me, now) = (_matchCode, snapshot_parkInformation, Session?._userID ?? "", Now);
        CalendarExport.Run(Shell, this, () => MatchCalendar.Read(code, match, parks, me, now), _calendarToast);
    }
}
