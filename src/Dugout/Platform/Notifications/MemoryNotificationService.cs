namespace Dugout.Platform.Notifications;

/// <summary>Reminders kept in memory (tests); records what was scheduled.</summary>
public sealed class MemoryNotificationService : INotificationService
{
    public sealed record Scheduled(int Id, TimeSpan Delay, string Title, string Message, string SmallIconColour, string Icon, string About = "");
    public List<Scheduled> Pending { get; } = new();
    public int CancelAllCount { get; private set; }
    int _next = 1;

    public int Schedule(TimeSpan delay, string title, string message, string smallIconColour, string icon) =>
        Schedule(delay, title, message, smallIconColour, icon, "");

    public int Schedule(TimeSpan delay, string title, string message, string smallIconColour, string icon, string about)
    {
        var id = _next++;
        Pending.Add(new Scheduled(id, delay, title, message, smallIconColour, icon, about));
        return id;
    }

    public void CancelAll() { Pending.Clear(); CancelAllCount++; }

    public void Cancel(string about) => Pending.RemoveAll(p => p.About == about);
}
