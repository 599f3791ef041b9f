namespace Dugout.Platform;

/// <summary>The keys the app reacts to; A, C and X matter only with Ctrl (select all, copy, cut); Ctrl+V reaches the app as a <see cref="Paste"/>.</summary>
public enum Key { Escape, KeypadEnter, Enter, Backspace, Delete, Tab, Left, Right, Home, End, Up, Down, A, C, X, V }

/// <summary>What the host (window or test) reports for one frame. Pointer positions are canvas units.</summary>
public abstract record InputEvent;
public sealed record PointerDown(float X, float Y) : InputEvent;
public sealed record PointerMove(float X, float Y) : InputEvent;
public sealed record PointerUp(float X, float Y) : InputEvent;
/// <summary>Wheel movement in canvas units; positive scrolls the content up (the user reads further down).</summary>
public sealed record Wheel(float X, float Y, float Delta) : InputEvent;
public sealed record KeyDown(Key Key, bool Shift = false, bool Ctrl = false) : InputEvent;
/// <summary>Typed text (one or more characters, Hangul included); from an input method, its committed text.</summary>
public sealed record TextTyped(string Text) : InputEvent;
/// <summary>
/// An input method's text being composed (the pre-edit), shown at the caret until it is committed
/// (a <see cref="TextTyped"/>) or cleared (empty); <paramref name="Cursor"/> is its own cursor, in UTF-16 units.
/// </summary>
public sealed record Composition(string Text, int Cursor) : InputEvent;
/// <summary>Ctrl+V: the clipboard text.</summary>
public sealed record Paste(string Text) : InputEvent;

/// <summary>Keys that went down this frame, for behaviours (the back key, the keypad Enter).</summary>
public sealed class InputState
{
    readonly HashSet<Key> _down = new();

    public bool GetKeyDown(Key key) => _down.Contains(key);
    public bool BackPressed => _down.Contains(Key.Escape);
    public bool KeypadEnterPressed => _down.Contains(Key.KeypadEnter);

    /// <summary>The back key went to a dialog: the screens do not see it this frame.</summary>
    internal void UseBack() => _down.Remove(Key.Escape);

    internal void BeginFrame(IEnumerable<InputEvent> events)
    {
        _down.Clear();
        foreach (var e in events)
            if (e is KeyDown k) _down.Add(k.Key);
    }
}
