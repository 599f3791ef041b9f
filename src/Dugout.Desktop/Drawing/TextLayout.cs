using System.Globalization;
using System.Text;

namespace Dugout.Desktop.Drawing;

/// <summary>One laid-out line: where it starts and ends in the text, and its width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>The width of one character as a person sees it (a grapheme cluster): <paramref name="length"/> UTF-16 units from <paramref name="start"/>.</summary>
public delegate float ClusterAdvance(string text, int start, int length);

/// <summary>
/// Breaks a text into lines that fit a width, one character as a person sees it at a time (an emoji
/// with its modifiers, a syllable of conjoining jamo never split): at spaces where it can (words stay whole), between
/// Hangul syllables when a word does not fit, at explicit newlines, and inside an over-long word as a
/// last resort.
/// Closing punctuation never starts a line and opening brackets never end one.
/// </summary>
public static class TextLayout
{
    const string NoLineStart = ".,!?;:)]}%'\"”’」』…·~、。";
    const string NoLineEnd = "([{“‘「『";

    public static bool IsWide(int cp) =>
        cp is >= 0xAC00 and <= 0xD7A3 or >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F
            or >= 0x4E00 and <= 0x9FFF or >= 0x3040 and <= 0x30FF or >= 0x3000 and <= 0x303F;

    static bool CanBreakBetween(int a, int b)
    {
        if (b == ' ' || a == '\n' || b == '\n') return false;
        if (NoLineStart.Contains((char)b) && b < 0x10000) return false;
        if (a < 0x10000 && NoLineEnd.Contains((char)a)) return false;
        if (a == ' ') return true;
        return IsWide(a) || IsWide(b);
    }

    /// <param name="advance">Width of one codepoint, in the same units as <paramref name="maxWidth"/>.</param>
    /// <param name="wrap">False: only explicit newlines break.</param>
    public static List<TextLine> Layout(string text, float maxWidth, Func<int, float> advance, bool wrap) =>
        Layout(text, maxWidth, Summed(advance), wrap);

    /// <summary>A cluster as wide as its codepoints together.</summary>
    public static ClusterAdvance Summed(Func<int, float> advance) => (text, start, length) =>
    {
        float w = 0;
        for (int i = start; i < start + length;)
        {
            var (cp, len) = At(text, i);
            w += advance(cp);
            i += len;
        }
        return w;
    };

    /// <param name="advance">Width of one cluster, in the same units as <paramref name="maxWidth"/>.</param>
    /// <param name="wrap">False: only explicit newlines break.</param>
    public static List<TextLine> Layout(string text, float maxWidth, ClusterAdvance advance, bool wrap)
    {
        var lines = new List<TextLine>();
        int i = 0, n = text.Length;
        while (true)
        {
            // one paragraph, up to the next newline
            int end = text.IndexOf('\n', i);
            if (end < 0) end = n;
            LayoutParagraph(text, i, end, maxWidth, advance, wrap, lines);
            if (end >= n) break;
            i = end + 1;
        }
        return lines;
    }

    static void LayoutParagraph(string text, int start, int end, float maxWidth, ClusterAdvance advance, bool wrap, List<TextLine> lines)
    {
        int lineStart = start;
        float width = 0;
        // where the next line may start: after spaces (preferred, keeps words whole), or between syllables
        int wordBreak = -1, syllableBreak = -1;
        float wordWidth = 0, syllableWidth = 0;
        int prev = -1;
        int i = start;
        while (i < end)
        {
            var (cp, len) = ClusterAt(text, i, end);
            if (prev >= 0 && CanBreakBetween(prev, cp))
            {
                float w0 = TrimmedWidth(text, lineStart, i, width, advance);
                if (prev == ' ') { wordBreak = i; wordWidth = w0; }
                else { syllableBreak = i; syllableWidth = w0; }
            }
            var w = advance(text, i, len);
            if (wrap && cp != ' ' && width + w > maxWidth && i > lineStart)
            {
                int at = wordBreak > lineStart ? wordBreak : syllableBreak > lineStart ? syllableBreak : i;
                float lineWidth = at == wordBreak ? wordWidth : at == syllableBreak ? syllableWidth : width;
                lines.Add(new TextLine(lineStart, TrimEnd(text, lineStart, at) - lineStart, lineWidth));
                lineStart = at;
                width = Measure(text, lineStart, i, advance);
                wordBreak = syllableBreak = -1;
                // syllable breaks already passed on the new line stay usable
                for (int j = lineStart, p = -1; j < i;)
                {
                    var (c2, l2) = ClusterAt(text, j, i);
                    if (p >= 0 && p != ' ' && CanBreakBetween(p, c2)) { syllableBreak = j; syllableWidth = Measure(text, lineStart, j, advance); }
                    p = c2;
                    j += l2;
                }
            }
            width += w;
            prev = cp;
            i += len;
        }
        int e = TrimEnd(text, lineStart, end);
        lines.Add(new TextLine(lineStart, e - lineStart, Measure(text, lineStart, e, advance)));
    }

    static int TrimEnd(string text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        return end;
    }

    static float TrimmedWidth(string text, int start, int end, float width, ClusterAdvance advance)
    {
        while (end > start && text[end - 1] == ' ') { width -= advance(text, end - 1, 1); end--; }
        return width;
    }

    /// <summary>The codepoint at a UTF-16 index; a broken surrogate reads as U+FFFD.</summary>
    public static (int Codepoint, int Length) At(string text, int i)
    {
        Rune.DecodeFromUtf16(text.AsSpan(i), out var r, out var consumed);
        return (r.Value, Math.Max(1, consumed));
    }

    /// <summary>The cluster at a UTF-16 index, never past <paramref name="end"/>: its first codepoint and its length.</summary>
    public static (int Codepoint, int Length) ClusterAt(string text, int i, int end)
    {
        var (cp, len) = At(text, i);
        int cluster = StringInfo.GetNextTextElementLength(text.AsSpan(i, end - i));
        return (cp, Math.Max(len, Math.Min(cluster, end - i)));
    }

    public static float Measure(string text, int start, int end, Func<int, float> advance) => Measure(text, start, end, Summed(advance));

    public const string EllipsisMark = "…";

    /// <summary>
    /// The text as one line no wider than <paramref name="maxWidth"/>: whole when it fits, otherwise
    /// cut between characters as a person sees them, with the trailing spaces dropped, and ended in "…".
    /// </summary>
    public static string Ellipsize(string text, float maxWidth, ClusterAdvance advance)
    {
        if (Measure(text, 0, text.Length, advance) <= maxWidth) return text;
        float room = maxWidth - Measure(EllipsisMark, 0, EllipsisMark.Length, advance);
        int end = 0;
        float width = 0;
        while (end < text.Length)
        {
            var (_, len) = ClusterAt(text, end, text.Length);
            float w = advance(text, end, len);
            if (width + w > room) break;
            width += w;
            end += len;
        }
        return text[..end].TrimEnd() + EllipsisMark;
    }

    public static float Measure(string text, int start, int end, ClusterAdvance advance)
    {
        float w = 0;
        for (int i = start; i < end;)
        {
            var (_, len) = ClusterAt(text, i, end);
            w += advance(text, i, len);
            i += len;
        }
        return w;
    }
}
