namespace Dugout.Platform.UI;

/// <summary>
/// A column of equal-height items over a long list that builds only the views that can be seen
/// (plus one on each side) and hands a view that scrolled out to the next item that scrolls in.
/// The column's widget is as tall as the whole list, so the page around it scrolls and stacks as if
/// every item were there.
/// </summary>
/// <remarks>
/// A list of match codes with a card template:
/// <code>
/// var codes = s._filterMatchCodes.Take(s._filterMatchCount).ToArray();
/// var column = VirtualColumn.Under(listParent, CardLayout.FilterCard(), spacing: 12f);
/// column.Bind = (view, i) => view.GetBehaviour&lt;CardBase&gt;()!.Show(codes[i], memories[i] ??= new CardMemory());
/// column.SetCount(codes.Length);
/// </code>
/// <see cref="Bind"/> runs whenever a view starts showing item i, a fresh view or a recycled one; it
/// must make the view show exactly item i (whatever the view showed before), so keep per-item state
/// outside the view (the cards keep theirs in a <c>CardMemory</c> per code) and restore it there.
/// <see cref="Unbind"/> runs when a view stops showing an item. The column finds the scroll
/// viewport it stands in by itself; with none, the canvas is the viewport. <see cref="Views"/>
/// lists the views in use by item index.
/// </remarks>
public sealed class VirtualColumn : Behaviour
{
    readonly List<Widget> _free = new();
    readonly SortedDictionary<int, Widget> _inUse = new();
    float _itemHeight = -1f;
    ScrollRect? _scroll;

    public Template<Widget>? Template;
    public float Spacing = 12f;
    public float PaddingTop;
    public float PaddingBottom;
    /// <summary>Items built beyond each edge of the viewport, so a slow scroll never shows a gap.</summary>
    public int Overscan = 1;
    public Action<Widget, int>? Bind;
    public Action<Widget, int>? Unbind;

    public int Count { get; private set; }

    /// <summary>The views in use, by item index in ascending order.</summary>
    public IReadOnlyDictionary<int, Widget> Views => _inUse;

    /// <summary>A column widget as the last child of <paramref name="parent"/>, as wide as it.</summary>
    public static VirtualColumn Under(Widget parent, Template<Widget> template, float spacing = 12f, string name = "")
    {
        var w = parent.Add(new Widget(name == "" ? parent.Name + "Items" : name, new Rect(0, 0, parent.Rect.W, 0)));
        return w.AddBehaviour(new VirtualColumn { Template = template, Spacing = spacing });
    }

    /// <summary>Shows <paramref name="count"/> items from the first; every view is bound again.</summary>
    public void SetCount(int count)
    {
        foreach (var (i, v) in _inUse) Release(i, v);
        _inUse.Clear();
        Count = Math.Max(0, count);
        Size();
    }

    /// <summary>
    /// Shows <paramref name="count"/> items where fewer were shown: the items added come after the
    /// others, whose views stay as they are (nothing is bound again).
    /// </summary>
    public void GrowTo(int count)
    {
        if (count <= Count) return;
        Count = count;
        Size();
    }

    /// <summary>
    /// Drops item <paramref name="index"/>: the items after it move up one place with their views
    /// (nothing is bound again) and the column gets shorter, so the page closes up where it was.
    /// </summary>
    public void RemoveAt(int index)
    {
        if (index < 0 || index >= Count) return;
        if (_inUse.Remove(index, out var gone)) Release(index, gone);
        var after = _inUse.Where(kv => kv.Key > index).ToList();
        foreach (var (i, _) in after) _inUse.Remove(i);
        foreach (var (i, v) in after)
        {
            _inUse[i - 1] = v;
            v.Rect.Y = TopOf(i - 1);
        }
        Count--;
        Size();
    }

    /// <summary>
    /// Puts a new item in at <paramref name="index"/>: the items from there move down one place with
    /// their views (nothing is bound again) and the column grows. When the place is above the top of
    /// the viewport, the page scrolls by as much as the item adds, so what the player looks at stays
    /// where it was; a place in view shows the new item there.
    /// </summary>
    public void InsertAt(int index)
    {
        index = Math.Clamp(index, 0, Count);
        if (_itemHeight < 0) _itemHeight = Measure();
        var after = _inUse.Where(kv => kv.Key >= index).ToList();
        foreach (var (i, _) in after) _inUse.Remove(i);
        foreach (var (i, v) in after)
        {
            _inUse[i + 1] = v;
            v.Rect.Y = TopOf(i + 1);
        }
        _scroll ??= FindScroll();
        bool above = _scroll != null && Widget.WorldRect.Y + TopOf(index) < _scroll.WorldRect.Y;
        Count++;
        float before = Widget.Rect.H;
        Resize();
        if (above)
        {
            // the page's layout grows the content in its phase; it must be tall enough for the move now
            float grown = Widget.Rect.H - before;
            _scroll!.Content.Rect.H += grown;
            _scroll.ScrollBy(grown);
        }
        Refresh();
    }

    void Size()
    {
        Resize();
        Refresh();
    }

    void Resize()
    {
        if (Count > 0 && _itemHeight < 0) _itemHeight = Measure();
        Widget.Rect.H = Count == 0 ? 0 : PaddingTop + Count * _itemHeight + (Count - 1) * Spacing + PaddingBottom;
    }

    /// <summary>Where item <paramref name="index"/> stands inside the column.</summary>
    public float TopOf(int index) => PaddingTop + index * (Math.Max(0f, _itemHeight) + Spacing);

    public override void Update() => Refresh();

    /// <summary>Builds or recycles views so that exactly the items in (or next to) the viewport have one.</summary>
    public void Refresh()
    {
        if (Count == 0 || Template == null) return;
        var (first, last) = VisibleRange();
        List<int>? gone = null;
        foreach (var i in _inUse.Keys)
            if (i < first || i > last) (gone ??= new()).Add(i);
        if (gone != null)
            foreach (var i in gone) { Release(i, _inUse[i]); _inUse.Remove(i); }
        for (int i = first; i <= last; i++)
        {
            if (_inUse.ContainsKey(i)) continue;
            var v = Take();
            v.Rect.Y = TopOf(i);
            _inUse[i] = v;
            Bind?.Invoke(v, i);
        }
    }

    (int First, int Last) VisibleRange()
    {
        _scroll ??= FindScroll();
        var view = _scroll != null ? _scroll.WorldRect : new Rect(0, 0, Screen.CanvasWidth, Screen.CanvasHeight);
        float top = Widget.WorldRect.Y + PaddingTop;
        float step = Math.Max(1f, _itemHeight + Spacing);
        int first = (int)MathF.Floor((view.Y - top) / step) - Overscan;
        int last = (int)MathF.Floor((view.Y + view.H - top) / step) + Overscan;
        return (Math.Max(0, first), Math.Min(Count - 1, last));
    }

    ScrollRect? FindScroll()
    {
        for (var p = Widget.Parent; p != null; p = p.Parent)
            if (p is ScrollRect s) return s;
        return null;
    }

    float Measure()
    {
        var v = Take();
        _free.Add(v);
        v.SetActive(false);
        return v.Rect.H;
    }

    Widget Take()
    {
        Widget v;
        if (_free.Count > 0)
        {
            v = _free[^1];
            _free.RemoveAt(_free.Count - 1);
        }
        else v = Template!.Instantiate(Widget);
        v.SetActive(true);
        return v;
    }

    void Release(int index, Widget v)
    {
        Unbind?.Invoke(v, index);
        v.SetActive(false);
        _free.Add(v);
    }
}
