/*
 * Passes text to and from the system clipboard through Raylib, turning null, or either of two
 * exceptions on reading, into empty text.
 */
using Dugout.Platform;
using Raylib_cs;

namespace Dugout.Desktop;

/// <summary>The system clipboard through the window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");

    public static string GetText()
    {
        try { return Raylib.GetClipboardText_() ?? ""; }
        catch (Exception e) when (e is NullReferenceException or ArgumentException) { return ""; }
    }
}
