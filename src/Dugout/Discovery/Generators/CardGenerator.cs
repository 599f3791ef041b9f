using Dugout.Core;
using Dugout.Discovery.Cards;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Discovery.Generators;

/// <summary>
/// Builds a column of cards from one of the session's code lists when its screen starts: one card
/// per code in list order, or one empty-list card. Only the cards in view are built; a card that
/// scrolls out shows the next one that scrolls in, and each code keeps what its card read and
/// wrote, so it looks the same when it comes back.
/// </summary>
public abstract partial class CardGenerator : Behaviour
{
    public Template<Widget>? cardTemplate;
    public Template<Widget>? emptyTemplate;
    public Widget? parentObject;

    string[] _codes = [];
    CardMemory?[] _memories = [];
    Widget? _emptyCard;

    /// <summary>The codes the column lists, in order (taken from the session when the screen started).</summary>
    public IReadOnlyList<string> ListedCodes => _codes;

    /// <summary>The column of cards (null for an empty list).</summary>
    public VirtualColumn? Column { get; private set; }

    /// <summary>The cards built now, in list order.</summary>
    public List<CardBase> Cards
    {
        get
        {
            var list = new List<CardBase>();
            if (Column == null) return list;
            foreach (var v in Column.Views.Values)
                if (v.GetBehaviour<CardBase>() is CardBase c) list.Add(c);
            return list;
        }
    }

    public override void Start()
    {
        // followed before the list is built: a match posted while it is read is told after
        FollowNewMatches();
        Create();
        if (Follows != UserChanges.None) UserFollower.On(Widget).Changed += OnUserChanged;
    }

    /// <summary>Which of the player's lists this column shows, followed while shown (none: the list as built).</summary>
    protected virtual UserChanges Follows => UserChanges.None;

    void OnUserChanged(UserChanges changes)
    {
        if (Destroyed || (changes & Follows) == 0 || SingleTon.Instance is not { } s) return;
        if ((changes & (UserChanges.Left | UserChanges.Evaluated) & Follows) != 0) _leaving = true;
        Grow(s);
        // a scrap dropped or added elsewhere: the cards show their toggles again
        if ((changes & UserChanges.Scraps) != 0)
            foreach (var c in Cards) c.ShowAgain();
    }

    // matches added to the session's list, read before their cards are shown (so none shows empty)
    readonly List<(string Code, CardMemory Memory)> _arriving = new();

    /// <summary>
    /// The matches the session lists now and the column does not are read, then added at its end
    /// once read: the cards shown keep their place, their views and what they read, so nothing above
    /// moves and no card shows its template's texts.
    /// </summary>
    void Grow(SingleTon s)
    {
        var codes = Codes(s);
        if (codes == null || parentObject == null || cardTemplate == null) return;
        var listed = new HashSet<string>(_codes, StringComparer.Ordinal);
        foreach (var a in _arriving) listed.Add(a.Code);
        foreach (var code in codes.Take(Math.Min(Count(s), codes.Capacity)))
        {
            if (code.Length == 0 || !listed.Add(code)) continue;
            var memory = new CardMemory();
            _arriving.Add((code, memory));
            Read(code, memory);
        }
    }

    // the stored joined list lost matches: each listed one is decided once its match is read
    bool _leaving;

    /// <summary>
    /// Drops the cards of the matches no longer stored as joined (given up on another copy), and
    /// of ended ones evaluated elsewhere: the cards below move up with their views and nothing is
    /// read or bound again. An ended match not evaluated stays as its card shows it (played or
    /// cancelled), as it does when this copy settles it. A match still being read is decided
    /// once it is read.
    /// </summary>
    void Leave(SingleTon s)
    {
        bool waiting = false;
        for (int i = _codes.Length - 1; i >= 0; i--)
        {
            var code = _codes[i];
            if (SessionLoader.StoredAsJoined(s, code)) continue;
            var memory = _memories[i] ??= new CardMemory();
            if (!memory.IsSet)
            {
                // never bound (out of view): read it as its card would
                if (!memory.Requested) Read(code, memory);
                waiting = true;
                continue;
            }
            if (Ended(memory.Snapshot) && !SessionLoader.StoredAsEvaluated(s, code)) continue;
            CodeLists.RemoveJoined(s, code);
            RemoveAt(i);
        }
        for (int i = _arriving.Count - 1; i >= 0; i--)
        {
            var (code, memory) = _arriving[i];
            if (SessionLoader.StoredAsJoined(s, code)) continue;
            if (!memory.IsSet) { waiting = true; continue; }
            if (Ended(memory.Snapshot) && !SessionLoader.StoredAsEvaluated(s, code)) continue;
            CodeLists.RemoveJoined(s, code);
            _arriving.RemoveAt(i);
        }
        _leaving = waiting;
    }

    bool Ended(DataSnapshot? match) =>
        match != null && match.HasChildren
        && MatchTime.TryParse(match.Child(MatchPaths.MatchInformation).Child(MatchPaths.MatchFinishTime).ValueText, out var finish)
        && Shell.Services.Clock.Now >= finish;

    void RemoveAt(int index)
    {
        _codes = [.. _codes[..index], .. _codes[(index + 1)..]];
        _memories = [.. _memories[..index], .. _memories[(index + 1)..]];
        if (Column == null) return;
        if (_codes.Length > 0)
        {
            Column.RemoveAt(index);
            return;
        }
        // the last card went: the empty-list card stands in again
        Column.Widget.SetActive(false);
        Shell.Destroy(Column.Widget);
        Column = null;
        OnEmpty();
        if (parentObject != null) _emptyCard = emptyTemplate?.Instantiate(parentObject);
    }

    void Read(string code, CardMemory memory)
    {
        memory.Requested = true;
        var match = Shell.Services.RootReference.Child(TreePaths.Matches).Child(code);
        // under the screen's cover a failed read is told there and sent again; without one it shows its
        // card as a failed read on entry would, and holds up none after it
        var cover = LoadCover.Over(Widget);
        LoadCover.Send(cover, LoadCover.MatchPart, () => Reads.Start(this, match, memory.Publish, cover == null ? () => memory.Publish(null) : null), match.Path);
    }

    public override void Update()
    {
        TakeNewMatches();
        if (_leaving && SingleTon.Instance is { } s) Leave(s);
        // in list order: a match read sooner waits for those listed before it
        int ready = 0;
        while (ready < _arriving.Count && _arriving[ready].Memory.IsSet) ready++;
        if (ready == 0) return;
        var added = _arriving.Take(ready).ToList();
        _arriving.RemoveRange(0, ready);
        int from = _codes.Length;
        _codes = [.. _codes, .. added.Select(a => a.Code)];
        Array.Resize(ref _memories, _codes.Length);
        for (int i = 0; i < added.Count; i++) _memories[from + i] = added[i].Memory;
        if (Column == null)
        {
            if (_emptyCard != null)
            {
                _emptyCard.SetActive(false);
                Shell.Destroy(_emptyCard);
                _emptyCard = null;
            }
            OnCards();
            MakeColumn();
        }
        Column!.GrowTo(_codes.Length);
    }

    protected abstract CodeSlots? Codes(SingleTon s);
    protected abstract int Count(SingleTon s);
    protected virtual void OnEmpty() { }
    protected virtual void OnCards() { }

    public void Create()
    {
        if (parentObject == null) return;
        var s = SingleTon.Instance;
        int count = s == null ? 0 : Count(s);
        if (count == 0)
        {
            OnEmpty();
            _emptyCard = emptyTemplate?.Instantiate(parentObject);
            return;
        }
        OnCards();
        if (cardTemplate == null) return;
        var codes = Codes(s!)!;
        // the count may never read past the list's slots
        count = Math.Min(count, codes.Capacity);
        // the cards keep the codes they were built with, while cards change the session's lists
        _codes = new string[count];
        for (int i = 0; i < count; i++) _codes[i] = codes[i];
        _memories = new CardMemory?[count];
        MakeColumn();
        Column!.SetCount(count);
    }

    void MakeColumn()
    {
        float spacing = parentObject!.GetBehaviour<VerticalLayout>()?.Spacing ?? 12f;
        Column = VirtualColumn.Under(parentObject, cardTemplate!, spacing);
        Column.Bind = (view, i) => view.GetBehaviour<CardBase>()?.Show(_codes[i], _memories[i] ??= new CardMemory());
        // a card out of view follows nothing; it follows its next match once it shows one
        Column.Unbind = (view, _) => view.GetBehaviour<CardBase>()?.StopFollowing();
    }
}
