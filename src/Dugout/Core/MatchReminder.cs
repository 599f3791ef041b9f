using Dugout.Platform.Notifications;

namespace Dugout.Core;

/// <summary>
/// The reminder a player gets when a match they posted or joined closes its recruitment: one day
/// before the start, with the star icon in the reminder blue.
/// </summary>
public static class MatchReminder
{
    public const string Title = "경기 모집이 종료되었습니다.";
    public const string Message = "지금 접속해서 신청한 경기를 확인해주세요.";
    /// <summary>RGB (55, 118, 255).</summary>
    public const string SmallIconColour = "#3776FF";
    /// <summary>The star of the icon set (bell 0, clock 1, event 2, heart 3, message 4, star 5).</summary>
    public const string Icon = "5";

    /// <summary>
    /// Schedules the reminder for the match starting at <paramref name="start"/> at <paramref name="park"/>; returns its id.
    /// The match in words is kept with it, for when it is shown after falling due while the app was closed,
    /// and its code, so a copy that finds the player no longer on it can cancel it. A match this copy
    /// already keeps a reminder of gets no second one: the id of the kept one is returned.
    /// </summary>
    public static int Schedule(INotificationService notifications, DateTime start, DateTime now, string park = "", string match = "")
    {
        var about = About(start, park);
        if (match.Length > 0 && KeptFor(notifications, match, about) is { } kept) return kept.Id;
        return notifications.Schedule(MatchTime.Cutoff(start) - now, Title, Message, SmallIconColour, Icon, about, match);
    }

    /// <summary>
    /// The reminder this copy keeps of a match: by its code, or, for one written before reminders kept
    /// the code, by the match in words; null when there is none.
    /// </summary>
    public static MatchReminderEntry? KeptFor(INotificationService notifications, string match, string about) =>
        notifications.Kept.FirstOrDefault(r => r.Match == match || (r.Match.Length == 0 && about.Length > 0 && r.About == about));

    /// <summary>Cancels the reminder of the match starting at <paramref name="start"/> at <paramref name="park"/> (a position given up).</summary>
    public static void Cancel(INotificationService notifications, DateTime start, string park = "") =>
        notifications.Cancel(About(start, park));

    /// <summary>The match in words: "12월 30일 오후 07:00 · 잠실야구장".</summary>
    public static string About(DateTime start, string park)
    {
        var when = $"{start.Month}월 {start.Day}일 {MatchTime.ShowTime(start)}";
        return string.IsNullOrWhiteSpace(park) ? when : when + " · " + park.Trim();
    }
}
