using Tmds.DBus.Protocol;

namespace Dugout.Platform.Notifications;

/// <summary>
/// Desktop notifications through the freedesktop notification service on the session bus: the app's
/// name, its icon as raw pixels, the title and the message. Each one is sent on a worker, bounded in
/// time. Without a session bus or a notification service the window's banner alone shows reminders;
/// the first failure writes one line to the log, later ones stay quiet, and every reminder tries
/// again (a service started later is used).
/// </summary>
public sealed class DBusDesktopNotifier : IDesktopNotifier, IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(5);

    readonly string _appName;
    readonly NotificationIcon? _icon;
    readonly string? _address;
    readonly SemaphoreSlim _gate = new(1, 1);
    DBusConnection? _connection;
    int _reported;

    /// <param name="address">The bus address; null: the session bus of the environment.</param>
    public DBusDesktopNotifier(string appName, NotificationIcon? icon = null, string? address = null)
    {
        _appName = appName;
        _icon = icon;
        _address = address ?? DBusAddress.Session;
    }

    /// <summary>The last send: its task, for tests; completes true when the service took the notification.</summary>
    public Task<bool> LastSend { get; private set; } = Task.FromResult(false);

    public void Show(string title, string message) => LastSend = Task.Run(() => SendAsync(title, message));

    public async Task<bool> SendAsync(string title, string message)
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (string.IsNullOrEmpty(_address)) { Report("there is no session bus"); return false; }
            var connection = _connection ??= new DBusConnection(_address);
            await connection.ConnectAsync().AsTask().WaitAsync(Bound).ConfigureAwait(false);
            await connection.CallMethodAsync(Notify(connection, title, message),
                (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).WaitAsync(Bound).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is DBusExceptionBase or TimeoutException
                                      or IOException or ObjectDisposedException or System.Net.Sockets.SocketException
                                      or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            // a broken connection is made afresh next time
            _connection?.Dispose();
            _connection = null;
            Report(e.Message);
            return false;
        }
        finally { _gate.Release(); }
    }

    MessageBuffer Notify(DBusConnection connection, string title, string message)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, signature: "susssasa{sv}i", member: "Notify");
        writer.WriteString(_appName);
        writer.WriteUInt32(0);          // replaces no earlier notification
        writer.WriteString("");         // the icon goes as pixels below
        writer.WriteString(title);
        writer.WriteString(message);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(1);
        if (_icon is { } icon)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString("image-data");
            writer.WriteSignature("(iiibiiay)");
            writer.WriteStructureStart();
            writer.WriteInt32(icon.Width);
            writer.WriteInt32(icon.Height);
            writer.WriteInt32(icon.Width * 4);
            writer.WriteBool(true);
            writer.WriteInt32(8);
            writer.WriteInt32(4);
            writer.WriteArray(icon.Rgba);
        }
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);          // the service's own display time
        return writer.CreateMessage();
    }

    void Report(string why)
    {
        if (Interlocked.Exchange(ref _reported, 1) == 0)
            Log.Debug("desktop notifications unavailable (" + why + "); reminders show in the window only");
    }

    public void Dispose()
    {
        _connection?.Dispose();
        _connection = null;
    }
}
