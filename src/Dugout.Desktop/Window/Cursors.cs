/*
 * Sets the system cursor from the control under the pointer, creating each shape on first need and
 * keeping it until Dispose destroys them.
 */
using Dugout.Platform.UI;
using SDL;
using static SDL.SDL3;

namespace Dugout.Desktop.Window;

/// <summary>The pointer's shape follows what is under it: a hand over what takes a click, a text beam over a field.</summary>
public sealed unsafe class Cursors : IDisposable
{
    /// <summary>
    /// Pointers are kept as nint because a pointer type cannot be a generic argument; 0 marks a
    /// failed creation, which is not retried.
    /// </summary>
    readonly Dictionary<SDL_SystemCursor, nint> _made = new();
    SDL_SystemCursor _shown = SDL_SystemCursor.SDL_SYSTEM_CURSOR_DEFAULT;

    public void Follow(Shell shell)
    {
        var (x, y) = shell.InputManager.Pointer;
        var shape = InputManager.ControlFor(shell.InputManager.HitTest(x, y)) switch
        {
            InputField => SDL_SystemCursor.SDL_SYSTEM_CURSOR_TEXT,
            null => SDL_SystemCursor.SDL_SYSTEM_CURSOR_DEFAULT,
            _ => SDL_SystemCursor.SDL_SYSTEM_CURSOR_POINTER,
        };
        if (shape == _shown) return;
        if (!_made.TryGetValue(shape, out var cursor))
        {
            cursor = (nint)SDL_CreateSystemCursor(shape);
            _made[shape] = cursor;
        }
        // _shown changes only once SDL accepts the cursor, so a refused one is set again on the
        // next call.
        if (cursor != 0 && SDL_SetCursor((SDL_Cursor*)cursor)) _shown = shape;
    }

    public void Dispose()
    {
        foreach (var c in _made.Values) if (c != 0) SDL_DestroyCursor((SDL_Cursor*)c);
        _made.Clear();
    }
}
