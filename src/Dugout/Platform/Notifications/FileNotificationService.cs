using System.Text.Json;
using System.Text.Json.Serialization;

namespace Dugout.Platform.Notifications;

/// <summary>
/// A scheduled reminder: when it is due (local time of the app's clock), what it says, and what it is
/// about in words (empty in a schedule written before reminders kept it) and the code of that match
/// (empty when written before reminders kept it, or for a reminder not about one match).
/// </summary>
public sealed record Reminder(int Id, DateTime Due, string Title, string Message, string SmallIconColour, string Icon, string About = "", string Match = "");

/// <summary>A reminder service whose due reminders the app shows itself (the in-window banner).</summary>
public interface IDueReminders
{
    /// <summary>
    /// Removes and returns the earliest reminder due at <paramref name="now"/>, or null; with
    /// <paramref name="notBefore"/>, only one that fell due at or after it.
    /// </summary>
    Reminder? TakeNextDue(DateTime now, DateTime? notBefore = null);
}

/// <summary>
/// Reminders kept in a small JSON file of the profile folder, so they survive a restart. The due time
/// is absolute (the clock's now plus the delay). Every change rewrites the file (owner-only) through a
/// temporary file and a rename, so a crash leaves the old schedule or the new one, never half of one.
/// </summary>
public sealed class FileNotificationService : INotificationService, IDueReminders
{
    sealed class Schedule_
    {
        public int NextId { get; set; } = 1;
        public List<Reminder> Reminders { get; set; } = new();
    }

    static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    readonly object _gate = new();
    readonly IClock _clock;

    public string Path { get; }

    public FileNotificationService(string path, IClock clock)
    {
        Path = path;
        _clock = clock;
        // a schedule written by an older version was readable by everyone
        PrivateFiles.Narrow(path);
    }

    /// <summary>The schedule of a profile: &lt;profile folder&gt;/reminders.json.</summary>
    public static FileNotificationService ForProfile(Settings settings, IClock clock) =>
        new(System.IO.Path.Combine(settings.ProfileDir, "reminders.json"), clock);

    /// <summary>What is scheduled now, earliest first.</summary>
    public IReadOnlyList<Reminder> Pending
    {
        get { lock (_gate) return Read().Reminders.OrderBy(r => r.Due).ThenBy(r => r.Id).ToList(); }
    }

    public int Schedule(TimeSpan delay, string title, string message, string smallIconColour, string icon) =>
        Schedule(delay, title, message, smallIconColour, icon, "");

    public int Schedule(TimeSpan delay, string title, string message, string smallIconColour, string icon, string about) =>
        Schedule(delay, title, message, smallIconColour, icon, about, "");

    public int Schedule(TimeSpan delay, string title, string message, string smallIconColour, string icon, string about, string match)
    {
        lock (_gate)
        {
            var s = Read();
            var r = new Reminder(s.NextId++, _clock.Now + delay, title ?? "", message ?? "", smallIconColour ?? "", icon ?? "", about ?? "", match ?? "");
            s.Reminders.Add(r);
            Write(s);
            return r.Id;
        }
    }

    public void CancelAll()
    {
        lock (_gate)
        {
            var s = Read();
            if (s.Reminders.Count == 0 && File.Exists(Path)) return;
            s.Reminders.Clear();
            Write(s);
        }
    }

    public IReadOnlyList<MatchReminderEntry> Kept
    {
        get { lock (_gate) return Read().Reminders.Select(r => new MatchReminderEntry(r.Id, r.Due, r.Match, r.About)).ToList(); }
    }

    public IReadOnlyList<MatchReminderEntry> KeptForMatches => Kept.Where(r => r.Match.Length > 0).ToList();

    public void Cancel(int id)
    {
        lock (_gate)
        {
            var s = Read();
            if (s.Reminders.RemoveAll(r => r.Id == id) > 0) Write(s);
        }
    }

    public void Cancel(string about)
    {
        lock (_gate)
        {
            var s = Read();
            if (s.Reminders.RemoveAll(r => r.About == about) > 0) Write(s);
        }
    }

    public Reminder? TakeNextDue(DateTime now, DateTime? notBefore = null)
    {
        lock (_gate)
        {
            var s = Read();
            var due = s.Reminders.Where(r => r.Due <= now && (notBefore == null || r.Due >= notBefore)).OrderBy(r => r.Due).ThenBy(r => r.Id).FirstOrDefault();
            if (due == null) return null;
            s.Reminders.Remove(due);
            Write(s);
            return due;
        }
    }

    // read on every use: another copy of the app with the same profile may have changed it
    Schedule_ Read()
    {
        if (!File.Exists(Path)) return new Schedule_();
        try
        {
            return JsonSerializer.Deserialize<Schedule_>(File.ReadAllText(Path), Json) ?? new Schedule_();
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            // keep the unreadable file for a look, and start a fresh schedule
            var bad = Path + ".bad";
            Log.Error($"reminders file unreadable ({e.Message}); kept as {System.IO.Path.GetFileName(bad)}");
            try { File.Move(Path, bad, overwrite: true); PrivateFiles.Narrow(bad); } catch (IOException) { }
            return new Schedule_();
        }
    }

    // owner-only like every other file of the profile: the schedule names the player's matches
    void Write(Schedule_ s) => PrivateFiles.WriteAtomically(Path, JsonSerializer.SerializeToUtf8Bytes(s, Json));
}
