namespace Dugout.Platform.Notifications;

/// <summary>
/// A scheduled reminder: its id, when it falls due, the code of the match it is about (empty when
/// written before reminders kept it, or for one not about a match) and that match in words.
/// </summary>
public sealed record MatchReminderEntry(int Id, DateTime Due, string Match, string About = "");

/// <summary>Local reminder notifications.</summary>
public interface INotificationService
{
    /// <summary>Schedules a notification after <paramref name="delay"/>; returns its id.</summary>
    int Schedule(TimeSpan delay, string title, string message, string smallIconColour, string icon);

    /// <summary>
    /// As <see cref="Schedule(TimeSpan, string, string, string, string)"/>, remembering what it is
    /// about (a match, in words) for a reminder that is shown late, after it fell due while the app was closed.
    /// </summary>
    int Schedule(TimeSpan delay, string title, string message, string smallIconColour, string icon, string about) =>
        Schedule(delay, title, message, smallIconColour, icon);
    /// <summary>As above, also keeping the code of the match it is about, so it can be cancelled when the player is no longer on it.</summary>
    int Schedule(TimeSpan delay, string title, string message, string smallIconColour, string icon, string about, string match) =>
        Schedule(delay, title, message, smallIconColour, icon, about);

    /// <summary>Every scheduled reminder, with its match's code where one was kept.</summary>
    IReadOnlyList<MatchReminderEntry> Kept => [];

    /// <summary>The scheduled reminders kept with a match's code.</summary>
    IReadOnlyList<MatchReminderEntry> KeptForMatches => Kept.Where(r => r.Match.Length > 0).ToList();

    /// <summary>Cancels one scheduled reminder by its id.</summary>
    void Cancel(int id) { }

    void CancelAll();

    /// <summary>Cancels the scheduled reminders kept about <paramref name="about"/> (one match, in words); the others stay.</summary>
    void Cancel(string about);
}
