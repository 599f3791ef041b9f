/*
 * Hides the concrete reminder service behind its interface.
 */
namespace Dugout.Platform;

/// <summary>Chooses the reminder service.</summary>
public static class NotificationFactory
{
    /// <summary>
    /// Each call builds a new instance; none is cached.
    /// </summary>
    public static INotificationService Create(Settings settings) => new MemoryNotificationService();
}
