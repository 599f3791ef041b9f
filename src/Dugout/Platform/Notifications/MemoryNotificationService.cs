/*
 * Keeps reminders in a list for the life of the object; nothing here shows or removes one when it
 * falls due. The shorter Schedule overloads end in the longest, which adds to the list and, given
 * a clock, notes the due time by id. Kept joins the two afresh on each read.
 */
namespace Dugout.Platform.Notifications;

/// <summary>Reminders kept in memory (tests); records what was scheduled.</summary>
public sealed class MemoryNotificationService : INotificationService
{
    public sealed record Scheduled(int Id, TimeSpan Delay, string Title, string Message, string SmallIconColour, string Icon, string About = "", string Match = "");
    public List<Scheduled> Pending { get; } = new();
    public int CancelAllCount { get; private set; }
    int _next = 1;

    public int Schedule(TimeSpan delay, string title, string message, string smallIconColour, string icon) =>
        Schedule(delay, title, message, smallIconColour, icon, "");

    public int Schedule(TimeSpan delay, string title, string message, string smallIconColour, string icon, string about) =>
        Schedule(delay, title, message, smallIconColour, icon, about, "");

    public int Schedule(TimeSpan delay, string title, string message, string smallIconColour, string icon, string about, string match)
    {
        var id = _next++;
        Pending.Add(new Scheduled(id, delay, title, message, smallIconColour, icon, about, match));
        // Fixed at scheduling: a two-hour delay given at 10:00 stays due at 12:00, however the
        // clock moves later.
        if (Clock != null) _due[id] = Clock.Now + delay;
        return id;
    }

    /// <summary>The clock that tells when a reminder falls due (none: never, for what reads it).</summary>
    public IClock? Clock { get; init; }
    /// <summary>
    /// Cancelling leaves entries here; ids are not reused, so a stale one cannot attach to a later
    /// reminder.
    /// </summary>
    readonly Dictionary<int, DateTime> _due = new();

    public IReadOnlyList<MatchReminderEntry> Kept =>
        Pending.Select(p => new MatchReminderEntry(p.Id, _due.GetValueOrDefault(p.Id, DateTime.MaxValue), p.Match, p.About)).ToList();

    public IReadOnlyList<MatchReminderEntry> KeptForMatches => Kept.Where(r => r.Match.Length > 0).ToList();

    public void Cancel(int id) => Pending.RemoveAll(p => p.Id == id);

    /// <summary>
    /// The count rises on every call, even with nothing pending, and ids carry on from where they
    /// were.
    /// </summary>
    public void CancelAll() { Pending.Clear(); CancelAllCount++; }

    public void Cancel(string about) => Pending.RemoveAll(p => p.About == about);
}
