namespace Dugout.Platform;

public enum Key { Escape, KeypadEnter, Enter, Backspace, Delete, Tab, Left, Right, Home, End, Up, Down }

/// <summary>What the host (window or test) reports for one frame. Pointer positions are canvas units.</summary>
public abstract record InputEvent;
public sealed record PointerDown(float X, float Y) : InputEvent;
public sealed record PointerMove(float X, float Y) : InputEvent;
public sealed record PointerUp(float X, float Y) : InputEvent;
/// <summary>Wheel movement in canvas units; positive scrolls the content up (the user reads further down).</summary>
public sealed record Wheel(float X, float Y, float Delta) : InputEvent;
public sealed record KeyDown(Key Key, bool Shift = false) : InputEvent;
/// <summary>Typed text (one or more characters, Hangul included).</summary>
public sealed record TextTyped(string Text) : InputEvent;
/// <summary>Ctrl+V: the clipboard text.</summary>
public sealed record Paste(string Text) : InputEvent;

/// <summary>Keys that went down this frame, for behaviours (the back key, the keypad Enter).</summary>
public sealed class InputState
{
    readonly HashSet<Key> _down = new();

    public bool GetKeyDown(Key key) => _down.Contains(key);
    public bool BackPressed => _down.Contains(Key.Escape);
    public bool KeypadEnterPressed => _down.Contains(Key.KeypadEnter);

    internal void BeginFrame(IEnumerable<InputEvent> events)
    {
        _down.Clear();
        foreach (var e in events)
            if (e is KeyDown k) _down.Add(k.Key);
    }
}
