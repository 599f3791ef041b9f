namespace Dugout.Platform.Notifications;

/// <summary>A picture for a desktop notification: straight-alpha RGBA pixels, row by row.</summary>
public sealed record NotificationIcon(int Width, int Height, byte[] Rgba);

/// <summary>Shows a reminder on the desktop, outside the window. It never blocks and never throws.</summary>
public interface IDesktopNotifier
{
    void Show(string title, string message);
}
