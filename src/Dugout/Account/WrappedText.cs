using Dugout.Behaviours;
using Dugout.Platform.UI;

namespace Dugout.Account;

/// <summary>
/// Wrapped paragraphs for pages of running text. Each starts as tall as an estimate without font
/// metrics (widths from the kind of each character, erring wide) and then fits its height to the
/// lines the renderer lays out, so the columns around it restack.
/// </summary>
public static class WrappedText
{
    /// <summary>Lines the text takes in <paramref name="width"/> units at <paramref name="size"/>: breaks at blanks, explicit newlines kept.</summary>
    public static int Lines(string text, float width, float size)
    {
        int lines = 0;
        float limit = width / size;
        foreach (var paragraph in text.Split('\n'))
        {
            lines++;
            float used = 0;
            foreach (var word in paragraph.Split(' '))
            {
                float ems = FitTextWidth.EstimateEms(word);
                float needed = used == 0 ? ems : used + 0.3f + ems;
                if (needed <= limit) { used = needed; continue; }
                // a word longer than a line breaks between its syllables
                if (used > 0) lines++;
                while (ems > limit) { lines++; ems -= limit; }
                used = ems;
            }
        }
        return lines;
    }

    public static float Height(string text, float width, float size, float lineSpacing = 1.35f) =>
        MathF.Ceiling(Lines(text, width, size) * size * lineSpacing);

    /// <summary>Adds a top-aligned wrapped label that fits its height to its text; returns it.</summary>
    public static Text Add(Widget parent, string name, float x, float y, float width, string text, float size, Colour colour, bool bold = false)
    {
        var label = Kit.Label(parent, name, new Rect(x, y, width, Height(text, width, size)), text, size, colour, bold: bold, wrap: true);
        label.VAlign = TextVAlign.Top;
        label.FitHeight = true;
        return label;
    }
}
