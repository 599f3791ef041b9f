using Dugout.Platform.UI;

namespace Dugout.Behaviours;

/// <summary>
/// Keeps a one-line label inside its width: when its text would run past the edge, the font shrinks
/// (down to <see cref="MinSize"/>) instead. Widths are estimated from the kind of each character,
/// erring wide, since the layout has no font metrics; used where the text comes from the user.
/// </summary>
public sealed class FitTextWidth : Behaviour
{
    public Text? _label;
    public float MaxSize = 20f;
    public float MinSize = 12f;
    /// <summary>Lines a wrapping label may fill; the text shrinks once it would need more (with room for uneven breaks).</summary>
    public int Lines = 1;
    /// <summary>A one-line text that does not fit even at <see cref="MinSize"/> is cut and ends in "…" (names on small tags).</summary>
    public bool Ellipsis;
    string? _fitted;

    /// <summary>The estimated width in ems of a line of text.</summary>
    public static float EstimateEms(string text)
    {
        float ems = 0;
        foreach (var c in text)
            ems += c switch
            {
                ' ' => 0.3f,
                >= '\uAC00' and <= '\uD7A3' or >= '\u3130' and <= '\u318F' or >= '\u4E00' and <= '\u9FFF' => 0.85f,
                >= 'A' and <= 'Z' or 'm' or 'w' => 0.75f,
                '“' or '”' => 0.5f,
                _ => 0.6f,
            };
        return ems;
    }

    /// <summary>The font size at which <paramref name="text"/> fits <paramref name="width"/> units.</summary>
    public static float SizeFor(string text, float width, float maxSize, float minSize)
    {
        var ems = EstimateEms(text);
        if (ems * maxSize <= width) return maxSize;
        return Math.Max(minSize, MathF.Floor(width / ems * 2f) / 2f);
    }

    public override void Update()
    {
        if (_label == null || _label.Content == _fitted) return;
        _fitted = _label.Content;
        float width = Lines <= 1 ? _label.Rect.W : _label.Rect.W * Lines * 0.85f;
        _label.Size = SizeFor(_fitted, width, MaxSize, MinSize);
        if (Ellipsis && Lines <= 1 && EstimateEms(_fitted) * _label.Size > width)
        {
            var cut = _fitted;
            while (cut.Length > 1 && EstimateEms(cut + "…") * _label.Size > width) cut = cut[..^1];
            _label.Content = _fitted = cut + "…";
        }
    }
}
