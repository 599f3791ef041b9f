using Dugout.Core;
using Dugout.Discovery.Cards;
using Dugout.Platform.UI;

namespace Dugout.Discovery.Generators;

/// <summary>
/// Builds a column of cards from one of the session's code lists when its screen starts: one card
/// per code in list order, or one empty-list card. Only the cards in view are built; a card that
/// scrolls out shows the next one that scrolls in, and each code keeps what its card read and
/// wrote, so it looks the same when it comes back.
/// </summary>
public abstract class CardGenerator : Behaviour
{
    public Template<Widget>? cardTemplate;
    public Template<Widget>? emptyTemplate;
    public Widget? parentObject;

    string[] _codes = [];
    CardMemory?[] _memories = [];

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

    public override void Start() => Create();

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
            emptyTemplate?.Instantiate(parentObject);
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
        float spacing = parentObject.GetBehaviour<VerticalLayout>()?.Spacing ?? 12f;
        Column = VirtualColumn.Under(parentObject, cardTemplate, spacing);
        Column.Bind = (view, i) => view.GetBehaviour<CardBase>()?.Show(_codes[i], _memories[i] ??= new CardMemory());
        Column.SetCount(count);
    }
}
