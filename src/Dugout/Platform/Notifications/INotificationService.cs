namespace Dugout.Platform.Notifications;

/// <summary>Local reminder notifications.</summary>
public interface INotificationService
{
    /// <summary>Schedules a notification after <paramref name="delay"/>; returns its id.</summary>
    int Schedule(TimeSpan delay, string title, string message, string smallIconColour, string icon);
    void CancelAll();
}
