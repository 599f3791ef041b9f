using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Discovery.Generators;

/// <summary>The cards of the user's scraps; a non-empty list shows the view-more button.</summary>
public sealed class ScrapCardGenerator : CardGenerator
{
    public Widget? _viewmoreButton;

    protected override CodeSlots Codes(SingleTon s) => s._userScrapCodes;
    protected override UserChanges Follows => UserChanges.Scraps;

    protected override int Count(SingleTon s) => s._userScrapCount;

    protected override void OnCards() => _viewmoreButton?.SetActive(true);
}
