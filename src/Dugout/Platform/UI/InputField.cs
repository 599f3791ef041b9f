using System.Globalization;

namespace Dugout.Platform.UI;

public enum ContentType { Standard, IntegerNumber, EmailAddress, Password }

/// <summary>
/// A one-line text input. Its look is the panel; <see cref="TextComponent"/> shows the typed text
/// (dots for a password) with an input method's text being composed at the caret, and
/// <see cref="Placeholder"/> shows while both are empty. The caret and the selection always stand
/// between characters as a person sees them (an emoji, a syllable made of jamo), never inside one.
/// </summary>
public class InputField : Panel
{
    string _text = "";
    int _caret;

    public ContentType ContentType = ContentType.Standard;
    /// <summary>The most characters (as a person counts them) the field takes; 0 for no limit.</summary>
    public int CharacterLimit;
    public bool Interactable = true;
    public Text TextComponent { get; }
    public Text Placeholder { get; }
    public bool IsFocused { get; internal set; }

    /// <summary>Caret position in UTF-16 units of <see cref="Text"/>, always on a character boundary.</summary>
    public int Caret
    {
        get => _caret;
        set { _caret = Boundary(Math.Clamp(value, 0, _text.Length)); SelectionAnchor = -1; Refresh(); }
    }

    /// <summary>Where a selection started (it runs to the caret); -1 for none.</summary>
    public int SelectionAnchor { get; private set; } = -1;
    public bool HasSelection => SelectionAnchor >= 0 && SelectionAnchor != _caret;
    public int SelectionStart => HasSelection ? Math.Min(SelectionAnchor, _caret) : _caret;
    public int SelectionEnd => HasSelection ? Math.Max(SelectionAnchor, _caret) : _caret;
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>The input method's text being composed at the caret (not yet part of <see cref="Text"/>).</summary>
    public string Composition { get; private set; } = "";
    /// <summary>The composition's own cursor, in UTF-16 units of <see cref="Composition"/>.</summary>
    public int CompositionCursor { get; private set; }
    public bool IsComposing => Composition.Length > 0;

    /// <summary>
    /// Maps a canvas x to a caret position in <see cref="Text"/>; set by the renderer, which knows
    /// where each character is drawn. Without one a click puts the caret at the end.
    /// </summary>
    public Func<float, int>? CaretAt { get; set; }

    public event Action<string>? ValueChanged;
    /// <summary>Enter pressed while focused.</summary>
    public event Action<string>? Submit;
    public event Action<string>? EndEdit;

    public InputField(string name = "", Rect rect = default, string placeholder = "") : base(name, rect)
    {
        TextComponent = new Text(name + "Text", new Rect(12, 0, Math.Max(0, rect.W - 24), rect.H), "", 14f) { RaycastTarget = false };
        Placeholder = new Text(name + "Placeholder", new Rect(12, 0, Math.Max(0, rect.W - 24), rect.H), placeholder, 14f,
            Colour.Rgb(146, 146, 146)) { RaycastTarget = false };
        // the text scrolls inside the field; nothing is drawn past its edges
        ClipChildren = true;
        Add(Placeholder);
        Add(TextComponent);
    }

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    /// <summary>How many characters a person sees in <paramref name="s"/> (grapheme clusters).</summary>
    public static int CharacterCount(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i += StringInfo.GetNextTextElementLength(s, i)) n++;
        return n;
    }

    /// <summary>The first <paramref name="count"/> characters of <paramref name="s"/>, none cut in half.</summary>
    public static string FirstCharacters(string s, int count)
    {
        int i = 0;
        for (int n = 0; n < count && i < s.Length; n++) i += StringInfo.GetNextTextElementLength(s, i);
        return s[..i];
    }

    void SetText(string value, bool notify)
    {
        value = Filter(value);
        if (CharacterLimit > 0) value = FirstCharacters(value, CharacterLimit);
        if (value == _text) { Refresh(); return; }
        _text = value;
        _caret = Boundary(Math.Min(_caret, _text.Length));
        if (SelectionAnchor > _text.Length) SelectionAnchor = -1;
        Refresh();
        if (notify) ValueChanged?.Invoke(_text);
    }

    string Filter(string v) => ContentType switch
    {
        ContentType.IntegerNumber => new string(v.Where((c, i) => char.IsAsciiDigit(c) || (c == '-' && i == 0)).ToArray()),
        ContentType.EmailAddress => new string(v.Where(c => !char.IsWhiteSpace(c)).ToArray()),
        _ => v.Replace("\r", "").Replace("\n", ""),
    };

    /// <summary>Character boundaries of the text, from 0 to its length.</summary>
    List<int> Boundaries()
    {
        var list = new List<int> { 0 };
        for (int i = 0; i < _text.Length;)
        {
            i += StringInfo.GetNextTextElementLength(_text, i);
            list.Add(i);
        }
        return list;
    }

    /// <summary>The boundary at or before <paramref name="i"/>.</summary>
    int Boundary(int i)
    {
        int b = 0;
        foreach (var x in Boundaries()) { if (x > i) break; b = x; }
        return b;
    }

    int PreviousBoundary(int i) { int b = 0; foreach (var x in Boundaries()) { if (x >= i) break; b = x; } return b; }
    int NextBoundary(int i) { foreach (var x in Boundaries()) if (x > i) return x; return _text.Length; }

    /// <summary>Where the word before <paramref name="i"/> starts (spaces before it included).</summary>
    int WordStartBefore(int i)
    {
        int j = i;
        while (j > 0 && char.IsWhiteSpace(_text[j - 1])) j--;
        while (j > 0 && !char.IsWhiteSpace(_text[j - 1])) j--;
        return Boundary(j);
    }

    /// <summary>What the text component shows: the text (or one dot per character of a password) with the composition at the caret.</summary>
    void Refresh()
    {
        TextComponent.Content = Shown(_text[.._caret]) + Shown(Composition) + Shown(_text[_caret..]);
        Placeholder.SetActive(_text.Length == 0 && Composition.Length == 0);
    }

    string Shown(string s) => ContentType == ContentType.Password ? new string('•', CharacterCount(s)) : s;

    /// <summary>Where a position of <see cref="Text"/> stands in what <see cref="TextComponent"/> shows (the composition left out).</summary>
    public int ShownIndex(int textIndex)
    {
        textIndex = Math.Clamp(textIndex, 0, _text.Length);
        int i = Shown(_text[..textIndex]).Length;
        return textIndex > _caret ? i + Shown(Composition).Length : i;
    }

    /// <summary>Where the composition stands in what <see cref="TextComponent"/> shows, and its cursor there.</summary>
    public (int Start, int Length, int Cursor) ShownComposition
    {
        get
        {
            int start = Shown(_text[.._caret]).Length;
            var shown = Shown(Composition);
            int cursor = Shown(Composition[..Math.Clamp(CompositionCursor, 0, Composition.Length)]).Length;
            return (start, shown.Length, cursor);
        }
    }

    /// <summary>Gives keyboard focus to this field.</summary>
    public void ActivateInputField() => Shell.Current?.Focus(this);
    public void Select() => ActivateInputField();
    public void DeactivateInputField() { if (IsFocused) Shell.Current?.Focus(null); }

    /// <summary>Shows an input method's text being composed at the caret (empty clears it); a selection gives way to it.</summary>
    public void SetComposition(string text, int cursor)
    {
        if (!Interactable) return;
        text ??= "";
        if (text.Length > 0 && HasSelection) DeleteSelection();
        Composition = text;
        CompositionCursor = Math.Clamp(cursor, 0, text.Length);
        Refresh();
    }

    /// <summary>Makes the composition part of the text, as if typed; returns what it added ("" when there was none).</summary>
    public string CommitComposition()
    {
        if (Composition.Length == 0) return "";
        var text = Composition;
        Composition = "";
        CompositionCursor = 0;
        TypeText(text);
        return text;
    }

    /// <summary>Types text at the caret, over the selection; an input method's commit replaces its composition.</summary>
    public void TypeText(string s)
    {
        if (Composition.Length > 0) { Composition = ""; CompositionCursor = 0; }
        if (!Interactable || s.Length == 0) { Refresh(); return; }
        if (HasSelection) DeleteSelection();
        var caret = Math.Clamp(_caret, 0, _text.Length);
        var after = _text[caret..];
        SetText(_text[..caret] + s + after, true);
        // the caret stands after what was inserted, whatever the filter and the limit let in
        _caret = Boundary(Math.Max(0, _text.EndsWith(after, StringComparison.Ordinal) ? _text.Length - after.Length : _text.Length));
        Refresh();
    }

    void DeleteRange(int start, int end)
    {
        var text = _text[..start] + _text[end..];
        _caret = start;
        SelectionAnchor = -1;
        SetText(text, true);
        Refresh();
    }

    void DeleteSelection() { if (HasSelection) DeleteRange(SelectionStart, SelectionEnd); }

    public void Backspace(bool word = false)
    {
        if (!Interactable) return;
        if (HasSelection) { DeleteSelection(); return; }
        if (_caret <= 0 || _text.Length == 0) return;
        DeleteRange(word ? WordStartBefore(_caret) : PreviousBoundary(_caret), _caret);
    }

    public void DeleteForward()
    {
        if (!Interactable) return;
        if (HasSelection) { DeleteSelection(); return; }
        if (_caret >= _text.Length) return;
        DeleteRange(_caret, NextBoundary(_caret));
    }

    /// <summary>Moves the caret to a position; with <paramref name="extend"/> the selection grows or shrinks with it.</summary>
    public void MoveCaret(int to, bool extend)
    {
        to = Boundary(Math.Clamp(to, 0, _text.Length));
        if (extend) { if (SelectionAnchor < 0) SelectionAnchor = _caret; }
        else SelectionAnchor = -1;
        _caret = to;
        Refresh();
    }

    /// <summary>Left or right by one character; without shift a selection collapses to its edge.</summary>
    public void Step(int direction, bool extend)
    {
        if (!extend && HasSelection) { MoveCaret(direction < 0 ? SelectionStart : SelectionEnd, false); return; }
        MoveCaret(direction < 0 ? PreviousBoundary(_caret) : NextBoundary(_caret), extend);
    }

    public void SelectAll()
    {
        SelectionAnchor = 0;
        _caret = _text.Length;
        Refresh();
    }

    /// <summary>Removes the selection and returns it (Ctrl+X); a password gives nothing away.</summary>
    public string CutSelection()
    {
        if (!HasSelection || ContentType == ContentType.Password) return "";
        var s = SelectedText;
        DeleteSelection();
        return s;
    }

    internal void RaiseSubmit() { Submit?.Invoke(_text); }
    internal void RaiseEndEdit() { EndEdit?.Invoke(_text); }
}
