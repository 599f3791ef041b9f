namespace Dugout.Platform.UI;

/// <summary>
/// A node of the retained widget tree: a name, a rectangle relative to its parent (canvas units),
/// shown or hidden, children drawn in order (later ones on top), and behaviours attached to it.
/// </summary>
public class Widget
{
    readonly List<Widget> _children = new();
    readonly List<Behaviour> _behaviours = new();

    public string Name { get; set; }
    public Rect Rect;
    /// <summary>Shown or hidden (SetActive). A hidden widget's subtree is neither updated, drawn nor hit.</summary>
    public bool Active { get; private set; } = true;
    public Widget? Parent { get; private set; }
    public IReadOnlyList<Widget> Children => _children;
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;
    /// <summary>Whether a pointer over this widget stops at it (an opaque panel does; a label does not).</summary>
    public bool RaycastTarget { get; set; }
    /// <summary>Children outside this widget's rectangle are cut off (scroll viewports).</summary>
    public bool ClipChildren { get; set; }
    /// <summary>Multiplies the alpha of this widget and its subtree when drawn.</summary>
    public float Opacity { get; set; } = 1f;
    /// <summary>Free-form tag (e.g. a layout role) for tests and the renderer.</summary>
    public object? Tag { get; set; }
    public bool Destroyed { get; private set; }
    /// <summary>Marked to survive scene loads; the shell keeps it among its persistent objects.</summary>
    public bool KeepOnLoad { get; set; }

    public Widget(string name = "", Rect rect = default)
    {
        Name = name;
        Rect = rect;
    }

    public float X { get => Rect.X; set => Rect.X = value; }
    public float Y { get => Rect.Y; set => Rect.Y = value; }
    public float W { get => Rect.W; set => Rect.W = value; }
    public float H { get => Rect.H; set => Rect.H = value; }

    public void SetActive(bool active)
    {
        if (Active == active) return;
        Active = active;
        OnActiveChanged();
    }

    protected virtual void OnActiveChanged() { }

    public bool ActiveInHierarchy
    {
        get
        {
            for (var w = this; w != null; w = w.Parent)
                if (!w.Active || w.Destroyed) return false;
            return true;
        }
    }

    /// <summary>
    /// This widget alone is shown: active, not destroyed, not fully transparent. Drawing and hit
    /// testing walk the tree pruning by it; <see cref="IsVisible"/> asks it of every ancestor.
    /// </summary>
    public bool ShownSelf => Active && !Destroyed && Opacity > 0f;

    /// <summary>
    /// Shown in the hierarchy, not fully transparent and of non-zero size: drawn, hit-testable and
    /// able to keep the focus. Behaviours run on <see cref="ActiveInHierarchy"/> instead, so a fade
    /// from zero opacity and a holder widget without a size still get their frames.
    /// </summary>
    public bool IsVisible
    {
        get
        {
            if (Rect.W <= 0 || Rect.H <= 0) return false;
            for (var w = this; w != null; w = w.Parent)
                if (!w.ShownSelf) return false;
            return true;
        }
    }

    /// <summary>This widget's rectangle in canvas coordinates.</summary>
    public Rect WorldRect
    {
        get
        {
            float x = Rect.X, y = Rect.Y;
            for (var p = Parent; p != null; p = p.Parent) { x += p.Rect.X; y += p.Rect.Y; }
            return new Rect(x, y, Rect.W, Rect.H);
        }
    }

    public T Add<T>(T child) where T : Widget
    {
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Add(child);
        return child;
    }

    public void Insert(int index, Widget child)
    {
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Insert(index, child);
    }

    public void RemoveChild(Widget child)
    {
        if (_children.Remove(child)) child.Parent = null;
    }

    public void ClearChildren()
    {
        foreach (var c in _children) c.Parent = null;
        _children.Clear();
    }

    /// <summary>Attaches a behaviour; its fields should be set before (object initialiser), as an inspector would.</summary>
    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        behaviour.Attach(this);
        _behaviours.Add(behaviour);
        behaviour.Awake();
        return behaviour;
    }

    public T? GetBehaviour<T>() where T : class => _behaviours.OfType<T>().FirstOrDefault();
    public T? GetBehaviourInChildren<T>() where T : class =>
        DescendantsAndSelf().SelectMany(w => w._behaviours).OfType<T>().FirstOrDefault();

    /// <summary>Pre-order: this widget, then each child's subtree in order.</summary>
    public IEnumerable<Widget> DescendantsAndSelf()
    {
        var stack = new Stack<Widget>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var w = stack.Pop();
            yield return w;
            for (int i = w._children.Count - 1; i >= 0; i--) stack.Push(w._children[i]);
        }
    }

    /// <summary>The first widget named <paramref name="name"/> in this subtree (pre-order), or null.</summary>
    public Widget? Find(string name) => DescendantsAndSelf().FirstOrDefault(w => w.Name == name);
    public T? Find<T>(string name) where T : Widget => DescendantsAndSelf().OfType<T>().FirstOrDefault(w => w.Name == name);
    public T? FindChild<T>() where T : Widget => _children.OfType<T>().FirstOrDefault();

    /// <summary>The first text label among the children (a toggle's or button's label).</summary>
    public Text? Label => DescendantsAndSelf().Skip(1).OfType<Text>().FirstOrDefault();

    internal void MarkDestroyed()
    {
        foreach (var w in DescendantsAndSelf()) w.Destroyed = true;
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
