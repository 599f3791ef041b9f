namespace Dugout.Discovery.Cards;

/// <summary>A card of the search results; it behaves exactly like a filter card.</summary>
public sealed class SearchCard : FilterCard
{
}
