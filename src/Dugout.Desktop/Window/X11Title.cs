using System.Runtime.InteropServices;
using System.Text;
using SDL;
using static SDL.SDL3;

namespace Dugout.Desktop.Window;

/// <summary>
/// Writes the window's old-style title property as UTF-8. Without a UTF-8 locale the window
/// library stores the Korean title there as Latin-1, and tools that read that property (window
/// lists, automation) see it garbled; the modern property is already right.
/// </summary>
static unsafe partial class X11Title
{
    const long WmName = 39; // the predefined atom of WM_NAME
    const int PropModeReplace = 0;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XChangeProperty(nint display, nint window, nint property, nint type, int format, int mode, byte* data, int count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    static nint _done;

    /// <summary>Sets the title on the window's current X window, once for each.</summary>
    public static void Set(SDL_Window* window, string title)
    {
        if (!OperatingSystem.IsLinux()) return;
        var props = SDL_GetWindowProperties(window);
        var display = SDL_GetPointerProperty(props, SDL_PROP_WINDOW_X11_DISPLAY_POINTER, 0);
        var xid = (nint)SDL_GetNumberProperty(props, SDL_PROP_WINDOW_X11_WINDOW_NUMBER, 0);
        // the window library may put a new X window behind the same window (when it first shows pixels)
        if (display == 0 || xid == 0 || xid == _done) return;
        _done = xid;
        try
        {
            var utf8 = XInternAtom(display, "UTF8_STRING", 0);
            var bytes = Encoding.UTF8.GetBytes(title);
            fixed (byte* b = bytes) XChangeProperty(display, xid, (nint)WmName, utf8, 8, PropModeReplace, b, bytes.Length);
            XFlush(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Dugout.Platform.Log.Debug("window title: " + e.Message);
        }
    }
}
