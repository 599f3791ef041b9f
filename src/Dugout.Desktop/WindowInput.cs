using Dugout.Platform;
using Raylib_cs;
using Key = Dugout.Platform.Key;

namespace Dugout.Desktop;

/// <summary>Turns the window's mouse and keyboard into the shell's input events, in canvas units.</summary>
public sealed class WindowInput
{
    public const float WheelUnitsPerNotch = 40f;

    // the window library's button numbers
    const int LeftButton = 0, SideButton = 3, BackButton = 6;

    (float X, float Y) _last = (float.NaN, float.NaN);
    bool _wasFocused;
    bool _triedButtonEvents;

    void MoveTo(List<InputEvent> events, float x, float y)
    {
        if (x == _last.X && y == _last.Y) return;
        if (!float.IsNaN(_last.X)) events.Add(new PointerMove(x, y));
        _last = (x, y);
    }

    static readonly (KeyboardKey Raylib, Key Key, bool Repeats)[] Keys =
    [
        (KeyboardKey.Backspace, Key.Backspace, true),
        (KeyboardKey.Delete, Key.Delete, true),
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Up, Key.Up, true),
        (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.Home, Key.Home, false),
        (KeyboardKey.End, Key.End, false),
        (KeyboardKey.Enter, Key.Enter, false),
        (KeyboardKey.KpEnter, Key.KeypadEnter, false),
        (KeyboardKey.Escape, Key.Escape, false),
    ];

    static Key? Map(KeyboardKey rk)
    {
        foreach (var (r, key, _) in Keys) if (r == rk) return key;
        return null;
    }

    /// <summary>This frame's events. Call once per frame, after the previous frame's EndDrawing polled the window.</summary>
    public List<InputEvent> Collect(CanvasView view)
    {
        var events = new List<InputEvent>();
        if (!_triedButtonEvents)
        {
            _triedButtonEvents = true;
            if (MouseButtonEvents.Install() is { } why) Log.Debug("mouse buttons read once per frame: " + why);
        }
        if (MouseButtonEvents.Active)
        {
            // each press and release as it came, at the place it came
            foreach (var b in MouseButtonEvents.Drain())
            {
                var (bx, by) = view.ToCanvas(b.X, b.Y);
                MoveTo(events, bx, by);
                if (b.Button == LeftButton) events.Add(b.Pressed ? new PointerDown(bx, by) : new PointerUp(bx, by));
                // the mouse's back button is the device back key
                else if (b.Pressed && b.Button is SideButton or BackButton) events.Add(new KeyDown(Key.Escape));
            }
        }
        var m = Raylib.GetMousePosition();
        var (cx, cy) = view.ToCanvas(m.X, m.Y);
        MoveTo(events, cx, cy);
        if (!MouseButtonEvents.Active)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) events.Add(new PointerDown(cx, cy));
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) events.Add(new PointerUp(cx, cy));
            if (Raylib.IsMouseButtonPressed(MouseButton.Side) || Raylib.IsMouseButtonPressed(MouseButton.Back))
                events.Add(new KeyDown(Key.Escape));
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) events.Add(new Wheel(cx, cy, -wheel * WheelUnitsPerNotch));

        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

        // key presses come from the window's queue, so a press and release within one frame still count
        var pressed = new List<KeyboardKey>();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) pressed.Add((KeyboardKey)k);
        bool ctrlTyped = ctrl || pressed.Contains(KeyboardKey.LeftControl) || pressed.Contains(KeyboardKey.RightControl);

        var typed = new System.Text.StringBuilder();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127 && !ctrlTyped && System.Text.Rune.IsValid(c)) typed.Append(char.ConvertFromUtf32(c));
        if (typed.Length > 0) events.Add(new TextTyped(typed.ToString()));

        foreach (var rk in pressed)
        {
            // a modifier pressed earlier in this frame holds for the keys after it
            if (rk is KeyboardKey.LeftControl or KeyboardKey.RightControl) ctrl = true;
            else if (rk is KeyboardKey.LeftShift or KeyboardKey.RightShift) shift = true;
            else if (rk == KeyboardKey.Tab) events.Add(new KeyDown(Key.Tab, shift));
            else if (rk == KeyboardKey.V && ctrl)
            {
                var text = RaylibClipboard.GetText();
                if (text.Length > 0) events.Add(new Paste(text));
            }
            else if (Map(rk) is { } key) events.Add(new KeyDown(key, shift));
        }
        // held keys repeat (Backspace, Delete, arrows, Tab)
        foreach (var (rk, key, repeats) in Keys)
            if (repeats && Raylib.IsKeyPressedRepeat(rk)) events.Add(new KeyDown(key, shift));
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Tab)) events.Add(new KeyDown(Key.Tab, shift));
        return events;
    }

    /// <summary>
    /// Whether the app is in the background: minimised, or it lost the focus it had. A window that
    /// never had focus (a virtual screen without a window manager) is not paused.
    /// </summary>
    public bool? PauseChange(bool paused)
    {
        bool focused = Raylib.IsWindowFocused();
        bool minimised = Raylib.IsWindowMinimized();
        if (focused) _wasFocused = true;
        bool background = minimised || (_wasFocused && !focused);
        return background != paused ? background : null;
    }
}
