/*
 * Feeds keys, pastes and pointer events to a headless host one frame at a time and checks what
 * fields, a scroll list, a slider and a fading panel do with them. Fields opens two input fields
 * and focuses the first; the pointer tests build their own widgets. Events only take effect when a
 * frame is stepped, so queued input is followed by StepFrame before anything is asserted. The
 * visibility test at the end checks that drawing, hit testing, focus and script clicks agree on
 * what is hidden, while behaviours keep updating.
 */
using Dugout.Platform;
using Dugout.Platform.Headless;
using Dugout.Platform.UI;
using Dugout.Tests.Behaviours;

namespace Dugout.Tests.Platform.UI;

/// <summary>Typing, editing keys, paste and drags, entering where the window's input enters.</summary>
public class InputTests
{
    /// <summary>
    /// The first field takes the type and limit under test and has the focus on return. The second
    /// is there to receive the focus from Tab.
    /// </summary>
    static (HeadlessHost Host, InputField Field, InputField Second) Fields(ContentType type = ContentType.Standard, int limit = 0)
    {
        InputField field = null!, second = null!;
        var host = WidgetScene.Open(root =>
        {
            field = root.Add(new InputField("field", new Rect(20, 100, 320, 48)) { ContentType = type, CharacterLimit = limit });
            second = root.Add(new InputField("second", new Rect(20, 200, 320, 48), ""));
        });
        host.Click("field");
        return (host, field, second);
    }

    static void Keys(HeadlessHost host, params Key[] keys) { foreach (var k in keys) host.Key(k); }

    [Fact]
    public void Editing_keys_move_the_caret_and_delete_on_either_side_of_it()
    {
        var (host, f, _) = Fields();
        host.Type("abcd");
        Keys(host, Key.Left, Key.Left);
        host.Type("X");
        // Two steps left take the caret from 4 to 2, and the inserted X moves it to 3.
        Assert.Equal(("abXcd", 3), (f.Text, f.Caret));
        host.Key(Key.Backspace);
        Assert.Equal(("abcd", 2), (f.Text, f.Caret));
        host.Key(Key.Delete);
        // Delete removes c behind the caret, so the caret stays at 2, whereas Backspace above
        // moved it.
        Assert.Equal(("abd", 2), (f.Text, f.Caret));
        host.Key(Key.Home);
        host.Key(Key.Backspace); // nothing before the caret
        host.Type("김");
        host.Key(Key.End);
        host.Key(Key.Delete);    // nothing after it
        host.Type("!");
        Assert.Equal(("김abd!", 5), (f.Text, f.Caret));
        Keys(host, Key.Right, Key.Right);
        // Right at the end of the text is held at the text's length.
        Assert.Equal(5, f.Caret);
    }

    [Theory]
    // field type, limit, pasted text, text after pasting at the end of "12"
    [InlineData(ContentType.Standard, 0, "강남\r\n구", "12강남구")]
    [InlineData(ContentType.IntegerNumber, 0, "3a4 5", "12345")]
    [InlineData(ContentType.EmailAddress, 0, " a@b.c ", "12a@b.c")]
    [InlineData(ContentType.Standard, 5, "abcdef", "12abc")]
    public void Paste_inserts_at_the_caret_what_the_field_accepts(ContentType type, int limit, string pasted, string expected)
    {
        var (host, f, _) = Fields(type, limit);
        host.Type("12");
        // The event carries its own text, so the clipboard plays no part here.
        host.Enqueue(new Paste(pasted));
        host.StepFrame();
        // What the field refuses is dropped character by character and the rest still goes in: 3a4
        // 5 becomes 345 in a number field. With limit 5 and two characters present, only abc of
        // abcdef fits.
        Assert.Equal(expected, f.Text);
        Assert.Equal(expected.Length, f.Caret);
    }

    [Fact]
    public void Enter_submits_and_tab_moves_the_focus_both_ways()
    {
        var (host, f, second) = Fields();
        string? submitted = null;
        f.Submit += t => submitted = t;
        host.Type("hello");
        host.Key(Key.Enter);
        Assert.Equal("hello", submitted);
        // Tab works straight after Enter because submitting leaves the field focused.
        host.Key(Key.Tab);
        Assert.Same(second, host.Shell.Focused);
        host.Type("x");
        Assert.Equal(("hello", "x"), (f.Text, second.Text));
        // Shift travels inside the key event, so this is queued directly and not sent through
        // host.Key.
        host.Enqueue(new KeyDown(Key.Tab, Shift: true));
        host.StepFrame();
        Assert.Same(f, host.Shell.Focused);
        f.SetActive(false);
        // The focus is dropped when the next frame runs, so the frame is needed before the check.
        host.StepFrame();
        Assert.Null(host.Shell.Focused); // a hidden field keeps no focus
    }

    [Fact]
    public void A_drag_scrolls_the_list_and_is_no_click_while_a_short_press_still_clicks()
    {
        int clicks = 0;
        ScrollRect scroll = null!;
        var host = WidgetScene.Open(root =>
        {
            scroll = root.Add(new ScrollRect("list", new Rect(0, 100, 360, 400)));
            // Content of 1000 in a view of 400 leaves 600 as the furthest scroll position, which
            // the drag past the end relies on.
            scroll.Content.Rect.H = 1000;
            var b = scroll.Content.Add(new Button("row", new Rect(0, 0, 360, 300)));
            b.OnClick(() => clicks++);
        });
        // Presses, moves in steps of at most 20 units with a frame for each, and releases. The
        // loop stops within 0.01 of the target, and the extra move afterwards lands exactly on it,
        // so the scrolled distance can be compared with the drag's length.
        void Drag(float fromY, float toY)
        {
            host.Enqueue(new PointerDown(100, fromY)); host.StepFrame();
            for (float y = fromY; Math.Abs(y - toY) > 0.01f; y += Math.Sign(toY - fromY) * Math.Min(20, Math.Abs(toY - y)))
            {
                host.Enqueue(new PointerMove(100, y)); host.StepFrame();
            }
            host.Enqueue(new PointerMove(100, toY)); host.StepFrame();
            host.Enqueue(new PointerUp(100, toY)); host.StepFrame();
        }

        Drag(400, 250);
        // The full 150 units count, including the part that was needed to recognise the drag.
        Assert.Equal(150f, scroll.ScrollY, 3);
        Assert.Equal(0, clicks);
        Drag(200, 1000); // past the top: held at the start
        Assert.Equal(0f, scroll.ScrollY, 3);
        Drag(450, -900); // past the end: held at the end
        Assert.Equal(600f, scroll.ScrollY, 3);

        Drag(300, 305); // under the threshold: a click, no scroll
        Assert.Equal(600f, scroll.ScrollY, 3);
        Assert.Equal(0, clicks); // the row is scrolled out of sight
        Drag(500, 100);
        // Back at the start, the row covers y 100 to 400 on screen, so the short press at 200
        // lands on it and its 4 units of movement still make a click.
        scroll.ScrollY = 0;
        host.StepFrame();
        Drag(200, 204);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_slider_follows_the_pointer_from_the_press_and_whole_numbers_round()
    {
        Slider slider = null!;
        var values = new List<float>();
        var host = WidgetScene.Open(root =>
        {
            slider = root.Add(new Slider("s", new Rect(40, 300, 200, 30)) { MinValue = 1, MaxValue = 5, WholeNumbers = true });
            slider.OnValueChanged(values.Add);
        });
        // The track runs from x 40 to 240 over values 1 to 5, so its middle gives 1 + 0.5 * 4 = 3
        // on the press alone.
        host.Enqueue(new PointerDown(40 + 200 * 0.5f, 315)); host.StepFrame();
        Assert.Equal(3f, slider.Value);
        host.Enqueue(new PointerMove(40 + 200 * 0.8f, 340)); host.StepFrame(); // off the track vertically: still dragging
        // 0.8 of the track is 4.2, which rounds to 4.
        Assert.Equal(4f, slider.Value);
        host.Enqueue(new PointerMove(400, 340)); host.StepFrame();
        // Positions beyond the track are held at its ends: 400 gives the maximum and 0 below gives
        // the minimum.
        Assert.Equal(5f, slider.Value);
        host.Enqueue(new PointerMove(0, 340)); host.StepFrame();
        Assert.Equal(1f, slider.Value);
        host.Enqueue(new PointerUp(0, 340)); host.StepFrame();
        // At x 240 the value would be 5 if the slider were still following the pointer.
        host.Enqueue(new PointerMove(240, 315)); host.StepFrame(); // released: moves no more
        Assert.Equal(1f, slider.Value);
        // One notification for each change of value; the release and the move after it add none.
        Assert.Equal([3f, 4f, 5f, 1f], values);
    }
}

/// <summary>
/// Checks that a widget hidden by its own state or by its parent's is hidden for drawing, clicks,
/// focus and scripts alike.
/// </summary>
public class VisibilityTests
{
    /// <summary>
    /// Counts its updates, which shows whether a behaviour still runs on a widget that is not
    /// drawn.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public int Frames;
        public override void Update() => Frames++;
    }

    [Fact]
    public void One_rule_decides_what_is_shown_clicked_and_focused_while_behaviours_still_run_beneath_it()
    {
        Panel panel = null!;
        Button button = null!;
        InputField field = null!;
        Counter counter = null!;
        int clicks = 0;
        var host = WidgetScene.Open(root =>
        {
            panel = root.Add(new Panel("panel", new Rect(0, 100, 360, 300), Colour.White));
            button = panel.Add(new Button("button", new Rect(20, 20, 200, 50)));
            button.OnClick(() => clicks++);
            field = panel.Add(new InputField("field", new Rect(20, 100, 200, 50)));
            // Attached to the panel itself, the widget whose opacity goes to zero, and not to one
            // of its children.
            counter = panel.AddBehaviour(new Counter());
        });
        host.Click("field");
        Assert.Same(field, host.Shell.Focused);

        panel.Opacity = 0; // fully transparent: neither shown, nor clicked, nor focused
        host.StepFrame();
        // Only the panel's opacity was changed; the button is hidden through its parent.
        Assert.False(button.IsVisible);
        Assert.Null(host.Shell.Focused);
        var c = button.WorldRect;
        Assert.Null(InputManager.ControlFor(host.Shell.InputManager.HitTest(c.CenterX, c.CenterY)));
        // The runner waits for a widget to become clickable before it fails, so a short timeout
        // keeps the test quick.
        var e = Assert.Throws<ScriptFailure>(() => new ScriptRunner(host) { Timeout = 0.1 }.Run(["click button"]));
        Assert.Contains("hidden", e.Message);
        // Read after the script run, which steps frames of its own, so that the difference below
        // is exactly the three frames.
        int frames = counter.Frames;
        host.Step(3);
        Assert.Equal(frames + 3, counter.Frames); // a fade from zero still gets its frames

        panel.Opacity = 0.5f;
        button.Rect.W = 0; // no size: not shown either
        host.StepFrame();
        Assert.False(button.IsVisible);
        Assert.True(field.IsVisible);
        // With its width restored the button takes clicks again, although the panel is still half
        // transparent.
        button.Rect.W = 200;
        host.Click("button");
        Assert.Equal(1, clicks);
    }
}
