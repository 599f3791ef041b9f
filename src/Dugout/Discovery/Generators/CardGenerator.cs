using Dugout.Core;
using Dugout.Discovery.Cards;
using Dugout.Platform.UI;

namespace Dugout.Discovery.Generators;

/// <summary>
/// Builds a column of cards from one of the session's code lists when its screen starts: one card
/// per code in list order, or one empty-list card. The column's layout places them.
/// </summary>
public abstract class CardGenerator : Behaviour
{
    public Template<Widget>? cardTemplate;
    public Template<Widget>? emptyTemplate;
    public Widget? parentObject;

    /// <summary>The cards this generator placed, in order.</summary>
    public List<CardBase> Cards { get; } = new();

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
        var codes = Codes(s!)!;
        // the count may never read past the list's slots
        count = Math.Min(count, codes.Capacity);
        for (int i = 0; i < count; i++)
        {
            if (cardTemplate == null) break;
            var w = cardTemplate.Instantiate(parentObject);
            var card = w.GetBehaviour<CardBase>();
            if (card == null) continue;
            card._matchCode = codes[i];
            Cards.Add(card);
        }
    }
}
