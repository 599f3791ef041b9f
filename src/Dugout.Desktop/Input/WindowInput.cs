using System.Runtime.InteropServices;
using System.Text;
using Dugout.Desktop.Window;
using Dugout.Platform;
using Dugout.Platform.UI;
using SDL;
using static SDL.SDL3;
using Key = Dugout.Platform.Key;
using Rect = Dugout.Platform.UI.Rect;

namespace Dugout.Desktop.Input;

/// <summary>
/// Turns the window's events into the shell's input events, in order and in canvas units: every
/// press and release as it came, the wheel, keys, typed and composed text. Text input runs while a
/// field has the focus, with the input method's candidate window at the caret; keys the input
/// method kept for itself never arrive here.
/// </summary>
public sealed unsafe class WindowInput
{
    public const float WheelUnitsPerNotch = 40f;

    readonly SDL_Window* _window;
    (float X, float Y) _pointer = (float.NaN, float.NaN);
    (float X, float Y) _reported = (float.NaN, float.NaN);
    bool _focused, _wasFocused, _minimised;

    // the composition the input method shows, as last reported
    string _composing = "";
    // the input method ended a composition with this commit and no key has come since: an Escape now is its own
    bool _justCommitted;
    // what the app committed itself, which the input method may still send when told to drop its composition
    string? _echo;

    InputField? _textField;
    Rect? _area;

    internal WindowInput(SDL_Window* window)
    {
        _window = window;
        _wakeType = SDL_RegisterEvents(1);
    }

    // an event of our own that ends the idle wait when work arrives from another thread
    readonly uint _wakeType;
    int _wakePending;

    /// <summary>Ends the current (or next) wait for events; safe from any thread, and one wake is queued however often it is asked for.</summary>
    public void Wake()
    {
        if (_wakeType == 0 || Interlocked.Exchange(ref _wakePending, 1) == 1) return;
        var e = new SDL_Event();
        e.user.type = _wakeType;
        if (!SDL_PushEvent(&e)) Volatile.Write(ref _wakePending, 0);
    }

    public bool CloseRequested { get; private set; }
    /// <summary>The window was resized, exposed or otherwise needs drawing again.</summary>
    public bool NeedsDrawing { get; set; } = true;

    static readonly (SDL_Keycode Sdl, Key Key)[] Keys =
    [
        (SDL_Keycode.SDLK_BACKSPACE, Key.Backspace),
        (SDL_Keycode.SDLK_DELETE, Key.Delete),
        (SDL_Keycode.SDLK_LEFT, Key.Left),
        (SDL_Keycode.SDLK_RIGHT, Key.Right),
        (SDL_Keycode.SDLK_UP, Key.Up),
        (SDL_Keycode.SDLK_DOWN, Key.Down),
        (SDL_Keycode.SDLK_HOME, Key.Home),
        (SDL_Keycode.SDLK_END, Key.End),
        (SDL_Keycode.SDLK_RETURN, Key.Enter),
        (SDL_Keycode.SDLK_KP_ENTER, Key.KeypadEnter),
        (SDL_Keycode.SDLK_ESCAPE, Key.Escape),
        (SDL_Keycode.SDLK_TAB, Key.Tab),
        (SDL_Keycode.SDLK_A, Key.A),
        (SDL_Keycode.SDLK_C, Key.C),
        (SDL_Keycode.SDLK_X, Key.X),
        (SDL_Keycode.SDLK_V, Key.V),
    ];

    static Key? Map(SDL_Keycode k)
    {
        foreach (var (s, key) in Keys) if (s == k) return key;
        return null;
    }

    /// <summary>Waits up to <paramref name="milliseconds"/> for the window's next event; true when one came.</summary>
    public bool Wait(int milliseconds) => SDL_WaitEventTimeout(null, Math.Max(0, milliseconds));

    /// <summary>Everything the window received since the last call, as the shell's events.</summary>
    public List<InputEvent> Collect(CanvasView view)
    {
        var events = new List<InputEvent>();
        // a wake asked for from here on ends the next wait: this frame may already have missed its work
        Volatile.Write(ref _wakePending, 0);
        SDL_Event e;
        while (SDL_PollEvent(&e)) Translate(e, view, events);
        // one move for the pointer's last place, after the events that came at places of their own
        MoveTo(events, _pointer.X, _pointer.Y);
        return events;
    }

    void MoveTo(List<InputEvent> events, float x, float y)
    {
        if (float.IsNaN(x) || (x == _reported.X && y == _reported.Y)) return;
        events.Add(new PointerMove(x, y));
        _reported = (x, y);
    }

    void Translate(in SDL_Event e, CanvasView view, List<InputEvent> events)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                CloseRequested = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
            case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                NeedsDrawing = true;
                _minimised = false;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED: _minimised = true; break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED: _focused = _wasFocused = true; break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST: _focused = false; break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                _pointer = view.ToCanvas(e.motion.x, e.motion.y);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                {
                    bool down = e.Type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
                    var (x, y) = view.ToCanvas(e.button.x, e.button.y);
                    _pointer = (x, y);
                    MoveTo(events, x, y);
                    if (e.button.Button == SDLButton.SDL_BUTTON_LEFT) events.Add(down ? new PointerDown(x, y) : new PointerUp(x, y));
                    // the mouse's back button is the device back key
                    else if (down && e.button.Button == SDLButton.SDL_BUTTON_X1) events.Add(new KeyDown(Key.Escape));
                    break;
                }
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                {
                    float notches = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -e.wheel.y : e.wheel.y;
                    var (x, y) = view.ToCanvas(e.wheel.mouse_x, e.wheel.mouse_y);
                    if (notches != 0) events.Add(new Wheel(x, y, -notches * WheelUnitsPerNotch));
                    break;
                }
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
                OnKey(e.key, events);
                break;
            case SDL_EventType.SDL_EVENT_TEXT_EDITING:
                {
                    var text = e.edit.GetText() ?? "";
                    // a new composition: whatever the last one would still send has been sent
                    if (text.Length > 0) { _echo = null; _justCommitted = false; }
                    if (text == _composing) break;
                    _composing = text;
                    events.Add(new Composition(text, CursorOf(text, e.edit.start)));
                    break;
                }
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                {
                    var text = Printable(e.text.GetText() ?? "");
                    bool wasComposing = _composing.Length > 0;
                    _composing = "";
                    if (_echo != null && text == _echo) { _echo = null; break; }
                    _echo = null;
                    if (text.Length > 0) events.Add(new TextTyped(text));
                    _justCommitted = wasComposing;
                    break;
                }
        }
    }

    void OnKey(in SDL_KeyboardEvent k, List<InputEvent> events)
    {
        var mod = k.mod;
        bool ctrl = (mod & SDL_Keymod.SDL_KMOD_CTRL) != 0, shift = (mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0;
        bool afterCommit = _justCommitted;
        _justCommitted = false;
        _echo = null;
        if (Map(k.key) is not { } key) return;
        // held keys repeat where repeating means something
        if (k.repeat && key is not (Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down or Key.Tab)) return;
        // the input method ended its composition for this Escape: the key was its, not the back key
        if (key == Key.Escape && (afterCommit || _composing.Length > 0)) return;
        if (key is Key.A or Key.C or Key.X or Key.V && !ctrl) return;
        if (key == Key.V)
        {
            var text = SdlClipboard.GetText();
            if (text.Length > 0) events.Add(new Paste(text));
            return;
        }
        events.Add(new KeyDown(key, shift, ctrl));
    }

    /// <summary>
    /// The composition's cursor in UTF-16 units, from the input method's position in characters. At
    /// its start (where input methods that do not place it leave it) it shows after the text being composed.
    /// </summary>
    static int CursorOf(string text, int start)
    {
        if (start <= 0) return text.Length;
        int i = 0;
        for (int n = 0; n < start && i < text.Length; n++) i += char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? 2 : 1;
        return i;
    }

    static string Printable(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var r in s.EnumerateRunes()) if (r.Value >= 32 && r.Value != 127) sb.Append(r.ToString());
        return sb.ToString();
    }

    /// <summary>
    /// After each frame: text input runs while a field has the focus, its candidate window at the
    /// caret; when the app ended a composition itself, the input method is told to drop it.
    /// </summary>
    internal void FollowFocus(Shell shell, Rect? caret)
    {
        if (!ReferenceEquals(_subscribed, shell))
        {
            if (_subscribed != null) _subscribed.CompositionCommitted -= Committed;
            shell.CompositionCommitted += Committed;
            _subscribed = shell;
        }
        var field = shell.Focused is { Interactable: true } f && f.IsVisible ? f : null;
        if (field != null && !_textInput)
        {
            SDL_StartTextInput(_window);
            _textInput = true;
        }
        if (field == null && _composing.Length > 0)
        {
            // composed with no field to show it: ended at once, so the back key is the app's again
            _composing = "";
            Restart();
        }
        if (field != _textField) { _textField = field; _area = null; }
        if (field != null && caret is { } c && c != _area)
        {
            _area = c;
            var r = new SDL_Rect { x = (int)MathF.Round(c.X), y = (int)MathF.Round(c.Y), w = Math.Max(1, (int)MathF.Round(c.W)), h = Math.Max(1, (int)MathF.Round(c.H)) };
            SDL_SetTextInputArea(_window, &r, 0);
        }
    }

    // Text input starts with the first field that takes the focus and then stays on: with the
    // X input method protocol, the first key after text input is stopped and started again passes
    // the input method by (a Hangul key typed as a Latin letter). Where no field has the focus,
    // whatever is composed is ended at once and dropped.
    bool _textInput;

    /// <summary>Ends the input method's composition: it commits what it holds (which arrives as text) and starts afresh.</summary>
    void Restart()
    {
        SDL_StopTextInput(_window);
        SDL_StartTextInput(_window);
    }

    Shell? _subscribed;

    void Committed(string text)
    {
        // the field has the text now; whatever the input method still sends for it is the same text again
        _composing = "";
        _echo = text;
        // dropping the composition is not enough for every input method (its syllable would join the
        // next key's): it is made to commit, and that commit is the echo
        Restart();
    }

    /// <summary>
    /// Whether the app is in the background: minimised, or it lost the focus it had. A window that
    /// never had focus (a virtual screen without a window manager) is not paused.
    /// </summary>
    public bool? PauseChange(bool paused)
    {
        bool background = _minimised || (_wasFocused && !_focused);
        return background != paused ? background : null;
    }

    // ---- the script driver's text, entering where the window's own text enters ----

    readonly List<nint> _pushed = new();

    /// <summary>Queues a composition update as the input method would send it.</summary>
    public void PushComposition(string text) => Push(SDL_EventType.SDL_EVENT_TEXT_EDITING, text);

    /// <summary>Queues committed text as the input method would send it.</summary>
    public void PushCommit(string text) => Push(SDL_EventType.SDL_EVENT_TEXT_INPUT, text);

    void Push(SDL_EventType type, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text + "\0");
        var mem = Marshal.AllocHGlobal(bytes.Length);
        Marshal.Copy(bytes, 0, mem, bytes.Length);
        _pushed.Add(mem);
        SDL_Event e = default;
        e.type = (uint)type;
        if (type == SDL_EventType.SDL_EVENT_TEXT_EDITING)
        {
            e.edit.windowID = SDL_GetWindowID(_window);
            e.edit.text = (byte*)mem;
            e.edit.start = CharacterCount(text);
            e.edit.length = 0;
        }
        else
        {
            e.text.windowID = SDL_GetWindowID(_window);
            e.text.text = (byte*)mem;
        }
        SDL_PushEvent(&e);
    }

    static int CharacterCount(string s) { int n = 0; foreach (var _ in s.EnumerateRunes()) n++; return n; }

    /// <summary>Frees what pushed events pointed at, once they have been read.</summary>
    public void ReleasePushed()
    {
        foreach (var m in _pushed) Marshal.FreeHGlobal(m);
        _pushed.Clear();
    }
}
