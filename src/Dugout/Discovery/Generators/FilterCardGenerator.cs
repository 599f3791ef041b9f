using Dugout.Core;

namespace Dugout.Discovery.Generators;

/// <summary>The filtered list's cards, from the filter pass result.</summary>
public sealed class FilterCardGenerator : CardGenerator
{
    protected override CodeSlots Codes(SingleTon s) => s._filterMatchCodes;
    protected override int Count(SingleTon s) => s._filterMatchCount;
}
