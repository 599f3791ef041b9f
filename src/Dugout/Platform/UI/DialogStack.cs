namespace Dugout.Platform.UI;

/// <summary>
/// The dialogs of the scene and of the surviving objects, held by the shell: the back key goes to
/// a shown dialog before any screen sees it. Each owner registers its dialogs once, in the order its
/// back key takes them (the first shown of an owner's list is the one answered); between owners the
/// one whose dialog was opened last goes first. A dialog's back action is to hide it unless its
/// owner gives another (leave the screen, nothing while a write runs).
/// </summary>
public sealed class DialogStack
{
    sealed class Entry(Behaviour owner, Widget dialog, Action back, int order)
    {
        public Behaviour Owner { get; } = owner;
        public Widget Dialog { get; } = dialog;
        public Action Back { get; } = back;
        public int Order { get; } = order;
        public long OpenedAt;
        public bool Shown => Dialog.Active && !Dialog.Destroyed;
    }

    readonly List<Entry> _entries = new();
    long _opened;
    int _order;

    /// <summary>Adds <paramref name="dialog"/> to <paramref name="owner"/>'s list, after those it registered before.</summary>
    public void Register(Behaviour owner, Widget? dialog, Action? back = null)
    {
        if (dialog == null) return;
        _entries.RemoveAll(e => e.Dialog == dialog);
        _entries.Add(new Entry(owner, dialog, back ?? (() => dialog.SetActive(false)), _order++));
    }

    /// <summary>The same for several dialogs, in their back-key order.</summary>
    public void Register(Behaviour owner, IEnumerable<Widget?> dialogs)
    {
        foreach (var d in dialogs) Register(owner, d);
    }

    /// <summary>Notes which dialogs were opened or closed since the last look (the shell looks every frame).</summary>
    internal void Track()
    {
        _entries.RemoveAll(e => e.Owner.Destroyed || e.Dialog.Destroyed);
        // shown in the same frame: the earlier in an owner's order counts as the later opened, so it goes first
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (!e.Shown) e.OpenedAt = 0;
            else if (e.OpenedAt == 0) e.OpenedAt = ++_opened;
        }
    }

    /// <summary>The dialog the back key would answer now, or null when none is shown.</summary>
    public Widget? Top { get { Track(); return TopEntry()?.Dialog; } }

    Entry? TopEntry()
    {
        Entry? newest = null;
        foreach (var e in _entries)
            if (e.OpenedAt > 0 && (newest == null || e.OpenedAt > newest.OpenedAt)) newest = e;
        if (newest == null) return null;
        // within the owner opened last, its own order decides
        return _entries.Where(e => e.Owner == newest.Owner && e.OpenedAt > 0).MinBy(e => e.Order);
    }

    /// <summary>Gives the back key to the top dialog; false when no dialog is shown (the screen has it then).</summary>
    internal bool Back()
    {
        Track();
        var top = TopEntry();
        if (top == null) return false;
        top.Back();
        return true;
    }
}
