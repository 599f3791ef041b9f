/*
 * Drives text fields through a headless host with the events a window would send, and checks the
 * text kept, the text shown, the caret and the focus. The composition tests start from Scene,
 * which leaves one syllable still being composed, and each then sends one kind of interruption.
 * The editing tests start from Field, which opens a single focused field with optional text, and
 * press keys through script steps. Both helpers click the field before typing, because typed text
 * goes to the focused field. Each call opens its own host, so no text, focus or clipboard passes
 * between tests.
 */
using Dugout.Platform;
using Dugout.Platform.Headless;
using Dugout.Platform.UI;
using Dugout.Tests.Behaviours;

namespace Dugout.Tests.Platform.UI;

/// <summary>
/// An input method's composition in a field, entering where the window's composition enters: shown
/// at the caret, never part of the text until committed, and committed before anything else acts.
/// </summary>
public class CompositionTests
{
    /// <summary>
    /// Returns with 김철 in the text and 수 only composed. Clicked collects what the button's handler
    /// read from the field, and Committed collects what the shell reported as committed, so a test
    /// can check the order of commit and action as well as the result.
    /// </summary>
    static (HeadlessHost Host, InputField Field, InputField Second, List<string> Clicked, List<string> Committed) Scene()
    {
        // The fields are assigned inside the callback, so they may be used only after Open has
        // returned.
        InputField field = null!, second = null!;
        var clicked = new List<string>();
        var host = WidgetScene.Open(root =>
        {
            field = root.Add(new InputField("field", new Rect(20, 100, 320, 48)) { CharacterLimit = 12 });
            second = root.Add(new InputField("second", new Rect(20, 200, 320, 48)));
            var next = root.Add(new Button("next", new Rect(20, 400, 320, 48)));
            // The handler reads the text at the moment of the click, so a commit that came after
            // the click would be recorded as 김철.
            next.OnClick(() => clicked.Add(field.Text));
        });
        var committed = new List<string>();
        // Subscribed before 김철 is typed, yet the tests expect 수 alone in the list: plainly typed
        // text does not raise this event.
        host.Shell.CompositionCommitted += committed.Add;
        host.Click("field");
        // 김철 committed, 수 still being composed: what ibus-hangul leaves after r l a c j f t n
        host.Type("김철");
        host.Script("compose 수");
        return (host, field, second, clicked, committed);
    }

    [Fact]
    public void The_composition_shows_at_the_caret_underlined_but_is_not_yet_the_text()
    {
        var (host, f, _, _, _) = Scene();
        Assert.Equal("김철", f.Text);
        Assert.Equal("김철수", f.TextComponent.Content);
        // The composition starts at index 2, right behind the two committed syllables.
        Assert.Equal((2, 1, 1), f.ShownComposition);
        // the input method edits its composition alone: 수 → 숫 → 수, the text stays
        host.Enqueue(new Composition("숫", 1)); host.StepFrame();
        host.Enqueue(new Composition("수", 1)); host.StepFrame();
        Assert.Equal(("김철", "김철수"), (f.Text, f.TextComponent.Content));
        // its commit replaces the composition
        host.Type("수");
        // The text grows from two syllables to three and the shown content stays at three, so the
        // composed 수 is not left standing beside the committed one.
        Assert.Equal(("김철수", "김철수", false), (f.Text, f.TextComponent.Content, f.IsComposing));
        // a composition in the middle of the text shows where the caret is
        host.Key(Key.Home);
        // Home moved the caret to 0, so the composed letter is shown in front of 김 while the text
        // is unchanged.
        host.Script("compose ㅇ");
        Assert.Equal(("김철수", "ㅇ김철수"), (f.Text, f.TextComponent.Content));
        // A compose step without text ends the composition and commits nothing, so ㅇ disappears
        // from what is shown.
        host.Script("compose");
        Assert.Equal(("김철수", "김철수", false), (f.Text, f.TextComponent.Content, f.IsComposing));
    }

    [Theory]
    [InlineData("click the next button", "김철수", null)]
    [InlineData("click the other field", "김철수", "second")]
    [InlineData("press Enter", "김철수", "field")]
    [InlineData("press Tab", "김철수", "second")]
    [InlineData("press Left", "김철수", "field")]
    [InlineData("press Backspace", "김철", "field")]
    public void Whatever_comes_while_composing_acts_after_the_composition_is_committed_to_its_own_field(string action, string text, string? focused)
    {
        // Each row performs one action on the half-composed syllable and then runs the same
        // checks. An action string missing from the switch would do nothing and fail on
        // IsComposing.
        var (host, f, second, clicked, committed) = Scene();
        string? submitted = null;
        f.Submit += t => submitted = t;
        switch (action)
        {
            case "click the next button": host.Click("next"); break;
            case "click the other field": host.Click("second"); break;
            case "press Enter": host.Key(Key.Enter); break;
            case "press Tab": host.Key(Key.Tab); break;
            case "press Left": host.Key(Key.Left); break;
            // The commit first makes 김철수 and only then does the key delete 수, so the text ends as
            // 김철 although 수 is still reported as committed.
            case "press Backspace": host.Key(Key.Backspace); break;
        }
        Assert.Equal(text, f.Text);
        Assert.False(f.IsComposing);
        Assert.Equal(["수"], committed);
        // Null is the button row: clicking a button takes the focus from the field and gives it to
        // no other field.
        Assert.Equal(focused, host.Shell.Focused?.Name);
        Assert.Equal("", second.Text);
        if (action == "click the next button") Assert.Equal(["김철수"], clicked);
        if (action == "press Enter") Assert.Equal("김철수", submitted);
        // Left after the commit: the caret stands before 수, not inside what was composed
        if (action == "press Left") { host.Type("x"); Assert.Equal("김철x수", f.Text); }
    }

    [Fact]
    public void Escape_while_composing_ends_the_composition_and_is_not_the_back_key()
    {
        var (host, f, _, _, _) = Scene();
        // The key is queued and a single frame stepped, so BackPressed is read for exactly the
        // frame that handled it.
        host.Enqueue(new KeyDown(Key.Escape));
        host.StepFrame();
        Assert.False(host.Shell.Input.BackPressed);
        // Escape keeps the composed syllable: it is committed to the text, not thrown away.
        Assert.Equal(("김철수", false), (f.Text, f.IsComposing));
        // With no composition left to end, the same key now counts as the back key.
        host.Enqueue(new KeyDown(Key.Escape));
        host.StepFrame();
        Assert.True(host.Shell.Input.BackPressed);
    }

    [Fact]
    public void A_scene_change_while_composing_commits_before_the_field_is_left()
    {
        var (host, f, _, _, committed) = Scene();
        string? ended = null;
        f.EndEdit += t => ended = t;
        host.Shell.LoadScene(0);
        host.StepFrame();
        // EndEdit gets the text with 수 in it, so the commit ran before the field gave up its edit.
        Assert.Equal("김철수", ended);
        Assert.Equal(["수"], committed);
    }
}

/// <summary>Selection, clipboard keys, word deletion and limits counted in the characters a person sees.</summary>
public class EditingTests
{
    /// <summary>
    /// Text is typed after the click, so it passes the field's own type and limit and leaves the
    /// caret at its end. A limit of 0 means no limit.
    /// </summary>
    static (HeadlessHost Host, InputField Field) Field(ContentType type = ContentType.Standard, int limit = 0, string text = "")
    {
        InputField field = null!;
        var host = WidgetScene.Open(root => field = root.Add(new InputField("field", new Rect(20, 100, 320, 48)) { ContentType = type, CharacterLimit = limit }));
        host.Click("field");
        if (text.Length > 0) host.Type(text);
        return (host, field);
    }

    /// <summary>
    /// Goes through the script's key step, which accepts modifiers written as in SHIFT+LEFT.
    /// </summary>
    static void Press(HeadlessHost host, string key) => host.Script("key " + key);

    [Fact]
    public void Shift_arrows_Home_and_End_select_and_typing_or_deleting_replaces_the_selection()
    {
        var (host, f) = Field(text: "잠실 야구장");
        Press(host, "SHIFT+LEFT");
        Press(host, "SHIFT+LEFT");
        // The caret went from 6 back to 4, which selects the last two syllables.
        Assert.Equal("구장", f.SelectedText);
        host.Type("구");
        Assert.Equal("잠실 야구", f.Text);
        Press(host, "SHIFT+HOME");
        Assert.Equal("잠실 야구", f.SelectedText);
        Press(host, "LEFT"); // collapses to the selection's start
        Assert.Equal((0, false), (f.Caret, f.HasSelection));
        // The caret was left at 0 by the collapse, so this selects the whole text and Delete
        // empties the field.
        Press(host, "SHIFT+END");
        Press(host, "DELETE");
        Assert.Equal("", f.Text);
    }

    [Fact]
    public void Ctrl_A_C_X_V_go_through_the_clipboard_and_a_password_gives_nothing_away()
    {
        var (host, f) = Field(text: "잠실");
        var clipboard = (MemoryClipboard)host.Services.Clipboard;
        Press(host, "CTRL+A");
        Press(host, "CTRL+C");
        Assert.Equal(("잠실", "잠실"), (clipboard.Text, f.Text));
        Press(host, "CTRL+X");
        Assert.Equal(("잠실", ""), (clipboard.Text, f.Text));
        Press(host, "CTRL+V");
        // The second paste lands behind the first, so a paste moves the caret past what it
        // inserted and leaves the clipboard filled.
        Press(host, "CTRL+V");
        Assert.Equal("잠실잠실", f.Text);

        var (host2, p) = Field(ContentType.Password, text: "secret");
        var clipboard2 = (MemoryClipboard)host2.Services.Clipboard;
        Press(host2, "CTRL+A");
        Press(host2, "CTRL+C");
        // On a password, cut must not delete either, or the text would be lost without having
        // reached the clipboard.
        Press(host2, "CTRL+X");
        Assert.Equal(("", "secret"), (clipboard2.Text, p.Text));
    }

    [Fact]
    public void Ctrl_Backspace_deletes_the_word_before_the_caret()
    {
        var (host, f) = Field(text: "서울 잠실 야구장");
        Press(host, "CTRL+BACKSPACE");
        Assert.Equal("서울 잠실 ", f.Text);
        // The caret stands behind a space here, and the space goes together with the word 잠실
        // before it.
        Press(host, "CTRL+BACKSPACE");
        Assert.Equal("서울 ", f.Text);
    }

    // 👍🏽 is a thumb and a skin tone, 👨‍👩‍👧 three people joined, 각 below is three conjoining jamo: each one character
    [Theory]
    [InlineData("김철수김철수김철수김철수👍🏽", 12, "김철수김철수김철수김철수")]
    [InlineData("김철수김철수김철수김철👍🏽", 12, "김철수김철수김철수김철👍🏽")]
    [InlineData("가나👨‍👩‍👧다", 3, "가나👨‍👩‍👧")]
    [InlineData("가나\u1100\u1161\u11A8라", 3, "가나\u1100\u1161\u11A8")]
    public void Limits_count_the_characters_a_person_sees_and_never_cut_one(string typed, int limit, string kept)
    {
        var (host, f) = Field(limit: limit);
        host.Type(typed);
        Assert.Equal(kept, f.Text);
        // The limit counts visible characters but the caret counts UTF-16 units: eleven syllables
        // and the four-unit thumb are 12 characters with the caret at 15.
        Assert.Equal(kept.Length, f.Caret);
    }

    [Theory]
    [InlineData("가👍🏽", "가")]
    [InlineData("가👨‍👩‍👧", "가")]
    [InlineData("가\u1100\u1161\u11A8", "가")]
    public void Backspace_and_the_arrows_take_a_whole_character(string typed, string afterBackspace)
    {
        var (host, f) = Field(text: typed);
        Press(host, "LEFT");
        // One step left crosses the whole last character, whether it is four, eight or three
        // UTF-16 units long, and stops behind 가.
        Assert.Equal(1, f.Caret);
        // Back to the end, so that Backspace has the complete character before it.
        Press(host, "RIGHT");
        Press(host, "BACKSPACE");
        Assert.Equal(afterBackspace, f.Text);
    }

    [Fact]
    public void A_press_in_the_focused_field_places_the_caret_and_a_drag_selects()
    {
        var (host, f) = Field(text: "서울 잠실 야구장");
        // what the renderer tells the field: ten units a character from x = 32
        f.CaretAt = x => Math.Clamp((int)MathF.Round((x - 32) / 10), 0, f.Text.Length);
        // (62 - 32) / 10 puts the caret at 3, before 잠. The move to 82 reaches 5, so the drag
        // selects indices 3 to 5.
        host.Enqueue(new PointerDown(62, 124)); host.StepFrame();
        Assert.Equal((3, false), (f.Caret, f.HasSelection));
        host.Enqueue(new PointerMove(82, 124)); host.StepFrame();
        host.Enqueue(new PointerUp(82, 124)); host.StepFrame();
        Assert.Equal("잠실", f.SelectedText);
        Assert.Same(f, host.Shell.Focused);
        host.Type("강남");
        Assert.Equal("서울 강남 야구장", f.Text);
    }

    [Fact]
    public void A_password_shows_one_dot_for_each_character()
    {
        var (host, f) = Field(ContentType.Password, text: "ab👍🏽");
        Assert.Equal("•••", f.TextComponent.Content);
        // The caret is at 6 in the text, two letters and a four-unit emoji, and maps to 3 among
        // the dots.
        Assert.Equal(3, f.ShownIndex(f.Caret));
    }
}
