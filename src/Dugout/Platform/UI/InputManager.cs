namespace Dugout.Platform.UI;

/// <summary>
/// Hit testing and the click rule, in one place: the front-most shown widget under the pointer that
/// takes pointers receives it; a click is a press and a release on the same control. A drag past a
/// few units scrolls the scroll view under the press instead (or moves a pressed slider).
/// </summary>
public sealed class InputManager
{
    const float DragThreshold = 8f;

    readonly Shell _shell;
    Widget? _pressed;          // the control the press landed on
    ScrollRect? _dragScroll;   // the scroll view a drag moves
    Slider? _dragSlider;
    InputField? _selecting;    // the focused field a press started a selection in
    float _pressX, _pressY, _lastY;
    bool _dragging;

    public InputManager(Shell shell) => _shell = shell;

    /// <summary>Pointer position last reported (canvas units), for hover effects.</summary>
    public (float X, float Y) Pointer { get; private set; }

    internal void Reset()
    {
        if (_pressed is Button b) b.Pressed = false;
        _pressed = null; _dragScroll = null; _dragSlider = null; _dragging = false; _selecting = null;
    }

    internal void Process(IReadOnlyList<InputEvent> events)
    {
        foreach (var e in events)
        {
            switch (e)
            {
                case PointerDown d: Down(d.X, d.Y); break;
                case PointerMove m: Move(m.X, m.Y); break;
                case PointerUp u: Up(u.X, u.Y); break;
                case Wheel w: WheelAt(w.X, w.Y, w.Delta); break;
                case TextTyped t: _shell.Focused?.TypeText(t.Text); break;
                case Composition c: _shell.Focused?.SetComposition(c.Text, c.Cursor); break;
                case Paste p: _shell.CommitComposition(); _shell.Focused?.TypeText(p.Text); break;
                case KeyDown k: KeyAt(k); break;
            }
        }
    }

    void KeyAt(KeyDown k)
    {
        // a key that reached the app while a composition shows ends the composition first, so the key acts after it
        _shell.CommitComposition();
        var f = _shell.Focused;
        switch (k.Key)
        {
            case Key.Backspace: f?.Backspace(word: k.Ctrl); break;
            case Key.Delete: f?.DeleteForward(); break;
            case Key.Left: f?.Step(-1, k.Shift); break;
            case Key.Right: f?.Step(1, k.Shift); break;
            case Key.Home: f?.MoveCaret(0, k.Shift); break;
            case Key.End: f?.MoveCaret(f.Text.Length, k.Shift); break;
            case Key.A when k.Ctrl: f?.SelectAll(); break;
            case Key.C when k.Ctrl:
                if (f is { HasSelection: true, ContentType: not ContentType.Password }) _shell.Services.Clipboard.SetText(f.SelectedText);
                break;
            case Key.X when k.Ctrl:
                if (f?.CutSelection() is { Length: > 0 } cut) _shell.Services.Clipboard.SetText(cut);
                break;
            case Key.Enter:
            case Key.KeypadEnter:
                f?.RaiseSubmit();
                break;
            case Key.Tab: FocusNext(k.Shift); break;
        }
    }

    void FocusNext(bool backwards)
    {
        var fields = _shell.Root.DescendantsAndSelf().OfType<InputField>().Where(f => f.IsVisible && f.Interactable).ToList();
        if (fields.Count == 0) return;
        int i = _shell.Focused == null ? -1 : fields.IndexOf(_shell.Focused);
        int next = backwards ? (i <= 0 ? fields.Count - 1 : i - 1) : (i + 1) % fields.Count;
        _shell.Focus(fields[next]);
    }

    /// <summary>The front-most shown widget under a canvas point that stops pointers (overlay first).</summary>
    public Widget? HitTest(float x, float y)
    {
        return HitIn(_shell.Persistent, x, y, null) ?? HitIn(_shell.Root, x, y, null);
    }

    static Widget? HitIn(Widget w, float x, float y, Rect? clip)
    {
        if (!w.ShownSelf) return null;
        var r = w.WorldRect;
        var nextClip = clip;
        if (w.ClipChildren)
        {
            var c = clip.HasValue ? clip.Value.Intersect(r) : r;
            if (!c.Contains(x, y)) return null;
            nextClip = c;
        }
        for (int i = w.Children.Count - 1; i >= 0; i--)
        {
            var hit = HitIn(w.Children[i], x, y, nextClip);
            if (hit != null) return hit;
        }
        if (w.RaycastTarget && r.W > 0 && r.H > 0 && r.Contains(x, y) && (!clip.HasValue || clip.Value.Contains(x, y)))
            return w;
        return null;
    }

    /// <summary>The control that would take a click landing on <paramref name="hit"/>: itself or its nearest control ancestor.</summary>
    public static Widget? ControlFor(Widget? hit)
    {
        for (var w = hit; w != null; w = w.Parent)
        {
            switch (w)
            {
                case Button b: return b.Interactable ? b : null;
                case Toggle t: return t.Interactable ? t : null;
                case InputField f: return f.Interactable ? f : null;
                case Slider s: return s.Interactable ? s : null;
            }
        }
        return null;
    }

    static ScrollRect? ScrollFor(Widget? hit)
    {
        for (var w = hit; w != null; w = w.Parent)
            if (w is ScrollRect s && s.Vertical) return s;
        return null;
    }

    void Down(float x, float y)
    {
        Pointer = (x, y);
        // a press anywhere ends a composition first: what was composed stays where it was typed
        _shell.CommitComposition();
        var hit = HitTest(x, y);
        _pressed = ControlFor(hit);
        _dragScroll = ScrollFor(hit);
        _dragSlider = _pressed as Slider;
        _pressX = x; _pressY = y; _lastY = y;
        _dragging = false;
        _selecting = null;
        if (_pressed is Button b) b.Pressed = true;
        if (_dragSlider != null) _dragSlider.SetFromPointer(x);
        if (_pressed is InputField { IsFocused: true } f)
        {
            // in the focused field a press places the caret and a drag selects from there
            if (f.CaretAt is { } at) f.MoveCaret(at(x), extend: false);
            _selecting = f;
            _dragScroll = null;
        }
        if (_pressed is not InputField && _shell.Focused != null && hit != null) _shell.Focus(null);
    }

    void Move(float x, float y)
    {
        Pointer = (x, y);
        if (_selecting != null)
        {
            if (_selecting.CaretAt is { } at && !_selecting.Destroyed) _selecting.MoveCaret(at(x), extend: true);
            return;
        }
        if (_pressed == null && _dragScroll == null) return;
        if (_dragSlider != null) { _dragSlider.SetFromPointer(x); return; }
        if (!_dragging && (Math.Abs(y - _pressY) > DragThreshold || Math.Abs(x - _pressX) > DragThreshold))
        {
            _dragging = true;
            if (_pressed is Button b) b.Pressed = false;
            if (_dragScroll != null) _pressed = null; // a drag over a scroll view is a scroll, not a click
        }
        if (_dragging && _dragScroll != null)
        {
            _dragScroll.ScrollBy(_lastY - y);
            _lastY = y;
        }
    }

    void Up(float x, float y)
    {
        Pointer = (x, y);
        var pressed = _pressed;
        if (pressed is Button pb) pb.Pressed = false;
        _pressed = null; _dragScroll = null;
        if (_selecting != null) { _selecting = null; return; }
        if (_dragSlider != null) { _dragSlider = null; return; }
        if (pressed == null || pressed.Destroyed || !pressed.IsVisible) return;
        // the release must land on the same control
        if (ControlFor(HitTest(x, y)) != pressed) return;
        switch (pressed)
        {
            case Button b: b.PerformClick(); break;
            case Toggle t: t.PerformClick(); break;
            case InputField f:
                _shell.Focus(f);
                if (f.CaretAt is { } at) f.MoveCaret(at(x), extend: false);
                break;
        }
    }

    void WheelAt(float x, float y, float delta)
    {
        var s = ScrollFor(HitTest(x, y));
        s?.ScrollBy(delta);
    }
}
