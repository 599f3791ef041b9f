using Dugout.Platform.Accounts;
using Dugout.Platform.Notifications;
using Dugout.Platform.Store;

namespace Dugout.Platform;

/// <summary>The platform services a running app reaches through its shell.</summary>
public sealed class Services : IDisposable
{
    public required Settings Settings { get; init; }
    public required IClock Clock { get; init; }
    public required ITreeDatabase Database { get; init; }
    public required IAuthService Auth { get; init; }
    public required IAccountProvider AccountProvider { get; init; }
    public required INotificationService Notifications { get; init; }
    public required IClipboard Clipboard { get; init; }
    /// <summary>Where due reminders also go outside the window; none in tests and window-less runs.</summary>
    public IDesktopNotifier? Desktop { get; init; }
    /// <summary>The download folder and the desktop's file handlers; a stand-in of its own unless the app sets the real one.</summary>
    public IDesktopFiles Files { get; init; } = new MemoryDesktopFiles();

    /// <summary>The player's calendar subscription address on the server; null on the embedded store, which serves no feed.</summary>
    public ICalendarFeed? CalendarFeed { get; init; }

    public DatabaseReference RootReference => new(Database);

    /// <summary>Lets the store finish the writes already sent and closes it.</summary>
    public void Dispose()
    {
        (CalendarFeed as IDisposable)?.Dispose();
        Database.Dispose();
    }
}

/// <summary>The system clipboard.</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>A clipboard kept in memory (tests, and a window-less run).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; private set; } = "";
    public void SetText(string text) => Text = text ?? "";
}
