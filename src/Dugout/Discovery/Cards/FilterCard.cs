using Dugout.Platform.UI;

namespace Dugout.Discovery.Cards;

/// <summary>A card of the filtered list: the host sees the host badge instead of the scrap toggle.</summary>
public class FilterCard : ScrapToggleCard
{
    public string _matchOwner = "";
    public Widget? matchScrapIcon;
    public Widget? matchOwnerIcon;

    protected override void OnOwner(string owner)
    {
        _matchOwner = owner;
        var s = Session;
        if (s == null) return;
        if (owner == s._userID)
        {
            matchScrapIcon?.SetActive(false);
            matchOwnerIcon?.SetActive(true);
        }
        else ShowExistingScrap(Memory.InformationShown);
    }

    protected override void ResetFields()
    {
        base.ResetFields();
        _matchOwner = "";
    }
}
