namespace Dugout.Platform.Notifications;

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
    void CancelAll();

    /// <summary>Cancels the scheduled reminders kept about <paramref name="about"/> (one match, in words); the others stay.</summary>
    void Cancel(string about);
}
