/*
 * Passes text to and from the system clipboard through SDL, turning null into empty text both
 * ways.
 */
using Dugout.Platform;
using static SDL.SDL3;

namespace Dugout.Desktop.Window;

/// <summary>The system clipboard through the window.</summary>
public sealed class SdlClipboard : IClipboard
{
    public void SetText(string text) => SDL_SetClipboardText(text ?? "");

    public static string GetText() => SDL_HasClipboardText() ? SDL_GetClipboardText() ?? "" : "";
}
