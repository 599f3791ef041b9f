namespace Dugout.Platform.Notifications;

/// <summary>Chooses the reminder service.</summary>
public static class NotificationFactory
{
    /// <summary>
    /// In memory for the "memory" endpoint (tests, throw-away runs); otherwise a schedule file in the
    /// profile folder, whatever the database is, since reminders belong to this copy of the app.
    /// </summary>
    public static INotificationService Create(Settings settings, IClock clock) =>
        settings.Endpoint == "memory"
            ? new MemoryNotificationService { Clock = clock }
            : FileNotificationService.ForProfile(settings, clock);

    public static INotificationService Create(Settings settings) => Create(settings, new AppClock());
}
