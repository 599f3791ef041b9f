namespace Dugout.Platform.UI;

public enum ContentType { Standard, IntegerNumber, EmailAddress, Password }

/// <summary>
/// A one-line text input. Its look is the panel; <see cref="TextComponent"/> shows the typed text
/// (dots for a password) and <see cref="Placeholder"/> shows while it is empty.
/// </summary>
public class InputField : Panel
{
    string _text = "";

    public ContentType ContentType = ContentType.Standard;
    public int CharacterLimit;
    public bool Interactable = true;
    public Text TextComponent { get; }
    public Text Placeholder { get; }
    public bool IsFocused { get; internal set; }
    /// <summary>Caret position in characters (text elements).</summary>
    public int Caret { get; set; }

    public event Action<string>? ValueChanged;
    /// <summary>Enter pressed while focused.</summary>
    public event Action<string>? Submit;
    public event Action<string>? EndEdit;

    public InputField(string name = "", Rect rect = default, string placeholder = "") : base(name, rect)
    {
        TextComponent = new Text(name + "Text", new Rect(12, 0, Math.Max(0, rect.W - 24), rect.H), "", 14f) { RaycastTarget = false };
        Placeholder = new Text(name + "Placeholder", new Rect(12, 0, Math.Max(0, rect.W - 24), rect.H), placeholder, 14f,
            Colour.Rgb(146, 146, 146)) { RaycastTarget = false };
        Add(Placeholder);
        Add(TextComponent);
    }

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    void SetText(string value, bool notify)
    {
        value = Filter(value);
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) { Refresh(); return; }
        _text = value;
        Caret = Math.Min(Caret, _text.Length);
        Refresh();
        if (notify) ValueChanged?.Invoke(_text);
    }

    string Filter(string v) => ContentType switch
    {
        ContentType.IntegerNumber => new string(v.Where((c, i) => char.IsAsciiDigit(c) || (c == '-' && i == 0)).ToArray()),
        ContentType.EmailAddress => new string(v.Where(c => !char.IsWhiteSpace(c)).ToArray()),
        _ => v.Replace("\r", "").Replace("\n", ""),
    };

    void Refresh()
    {
        TextComponent.Content = ContentType == ContentType.Password ? new string('•', _text.Length) : _text;
        Placeholder.SetActive(_text.Length == 0);
    }

    /// <summary>Gives keyboard focus to this field.</summary>
    public void ActivateInputField() => Shell.Current?.Focus(this);
    public void Select() => ActivateInputField();
    public void DeactivateInputField() { if (IsFocused) Shell.Current?.Focus(null); }

    public void TypeText(string s)
    {
        if (!Interactable || s.Length == 0) return;
        var caret = Math.Clamp(Caret, 0, _text.Length);
        var next = _text[..caret] + s + _text[caret..];
        var before = _text.Length;
        SetText(next, true);
        Caret = Math.Min(_text.Length, caret + (_text.Length - before));
    }

    public void Backspace()
    {
        if (!Interactable || Caret <= 0 || _text.Length == 0) return;
        var caret = Math.Min(Caret, _text.Length);
        // remove one whole character (surrogate pairs stay whole)
        int len = caret >= 2 && char.IsLowSurrogate(_text[caret - 1]) && char.IsHighSurrogate(_text[caret - 2]) ? 2 : 1;
        var next = _text[..(caret - len)] + _text[caret..];
        SetText(next, true);
        Caret = caret - len;
    }

    public void DeleteForward()
    {
        if (!Interactable || Caret >= _text.Length) return;
        SetText(_text[..Caret] + _text[(Caret + 1)..], true);
    }

    internal void RaiseSubmit() { Submit?.Invoke(_text); }
    internal void RaiseEndEdit() { EndEdit?.Invoke(_text); }
}
