namespace Dugout.Platform.UI;

/// <summary>
/// What a view shows, kept for every widget of its subtree: shown or hidden, texts, colours, toggle
/// and slider values, whether controls take input. A recycled view is put back to the state it was
/// built with before it shows its next item. Nothing is notified while restoring.
/// </summary>
public sealed class ViewState
{
    readonly Widget _root;
    readonly Entry[] _entries;

    readonly record struct Entry(Widget W, bool Active, string? Text, Colour Colour, bool On, float Value, bool Interactable);

    ViewState(Widget root, Entry[] entries) { _root = root; _entries = entries; }

    public static ViewState Capture(Widget root)
    {
        var list = new List<Entry>();
        foreach (var w in root.DescendantsAndSelf())
        {
            switch (w)
            {
                case Text t: list.Add(new Entry(w, w.Active, t.Content, t.Colour, false, 0, false)); break;
                case Toggle g: list.Add(new Entry(w, w.Active, null, g.Colour, g.IsOn, 0, g.Interactable)); break;
                case Button b: list.Add(new Entry(w, w.Active, null, b.Colour, false, 0, b.Interactable)); break;
                case Panel p: list.Add(new Entry(w, w.Active, null, p.Colour, false, 0, false)); break;
                case Slider s: list.Add(new Entry(w, w.Active, null, s.Fill.Colour, false, s.Value, s.Interactable)); break;
                default: list.Add(new Entry(w, w.Active, null, default, false, 0, false)); break;
            }
        }
        return new ViewState(root, list.ToArray());
    }

    /// <summary>Puts every widget of the captured subtree back as it was; the root's own shown state stays.</summary>
    public void Restore()
    {
        foreach (var e in _entries)
        {
            var w = e.W;
            if (w != _root) w.SetActive(e.Active);
            switch (w)
            {
                case Text t: t.Content = e.Text ?? ""; t.Colour = e.Colour; break;
                case Toggle g: g.SetIsOnWithoutNotify(e.On); g.Colour = e.Colour; g.Interactable = e.Interactable; break;
                case Button b: b.Colour = e.Colour; b.Interactable = e.Interactable; break;
                case Panel p: p.Colour = e.Colour; break;
                case Slider s: s.SetValueWithoutNotify(e.Value); s.Fill.Colour = e.Colour; s.Interactable = e.Interactable; break;
            }
        }
    }
}
