using Dugout.Platform.UI;

namespace Dugout.Desktop.Drawing;

/// <summary>
/// A fingerprint of everything a frame would draw: each shown widget's place, look and text, the
/// focused field's caret, selection and composition, and the caret's blink. Two equal fingerprints
/// draw the same frame, so the window need not draw again.
/// </summary>
public static class DrawnState
{
    public static long Of(Shell shell)
    {
        var h = new HashCode();
        Add(ref h, shell.Root, 0, 0);
        Add(ref h, shell.Persistent, 0, 0);
        if (shell.Focused is { } f)
        {
            h.Add(f.Caret); h.Add(f.SelectionAnchor); h.Add(f.Composition); h.Add(f.CompositionCursor);
            // the caret blinks: on for 0.6 of each second
            h.Add(f.IsComposing || (shell.Time % 1.0) < 0.6);
        }
        return h.ToHashCode();
    }

    static void Add(ref HashCode h, Widget w, float px, float py)
    {
        if (!w.ShownSelf) return;
        float x = px + w.Rect.X, y = py + w.Rect.Y;
        h.Add(x); h.Add(y); h.Add(w.Rect.W); h.Add(w.Rect.H); h.Add(w.Opacity); h.Add(w.Children.Count);
        switch (w)
        {
            case Text t:
                h.Add(t.Content); h.Add(t.Colour); h.Add(t.Size); h.Add(t.Bold); h.Add(t.Align); h.Add(t.VAlign); h.Add(t.Wrap);
                break;
            case Slider s:
                h.Add(s.NormalizedValue); h.Add(s.TrackColour); h.Add(s.Fill.Colour); h.Add(s.ShowHandle);
                break;
            case Panel p:
                h.Add(p.Colour); h.Add(p.Picture); h.Add(p.PictureTint); h.Add(p.Radius); h.Add(p.Shadow); h.Add(p.BorderColour); h.Add(p.BorderWidth);
                if (p is Button b) { h.Add(b.Pressed); h.Add(b.Interactable); }
                if (p is InputField f) h.Add(f.IsFocused);
                break;
        }
        foreach (var c in w.Children) Add(ref h, c, x, y);
    }
}
