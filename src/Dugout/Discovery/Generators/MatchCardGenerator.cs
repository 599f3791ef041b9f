using Dugout.Core;

namespace Dugout.Discovery.Generators;

/// <summary>The cards of the matches the user hosts or joined.</summary>
public sealed class MatchCardGenerator : CardGenerator
{
    protected override CodeSlots Codes(SingleTon s) => s._userMatchCodes;
    protected override UserChanges Follows => UserChanges.Joined;

    protected override int Count(SingleTon s) => s._userMatchCount;
}
