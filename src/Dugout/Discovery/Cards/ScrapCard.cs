using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.UI;

namespace Dugout.Discovery.Cards;

/// <summary>
/// A card of the user's scraps. Its toggle starts on; once the match's recruitment has closed the
/// card shows the closed notice and the scrap is dropped.
/// </summary>
public sealed class ScrapCard : ScrapToggleCard
{
    public bool isCheckMatchDate;
    public bool isCheckMatchScrap;
    /// <summary>The closed notice.</summary>
    public Widget? dateFinishText;

    // a scrap card re-adds its own scrap without the limit test
    protected override bool ChecksScrapLimit => false;

    protected override void AfterLoadingSteps()
    {
        if (!isCheckMatchScrap) _checkMatchScrap();
        if (isLoadMatchInformation_B && !isCheckMatchDate) _checkMatchDate();
    }

    protected override void ResetFields()
    {
        base.ResetFields();
        isCheckMatchDate = isCheckMatchScrap = false;
    }

    public void _checkMatchScrap()
    {
        ShowExistingScrap(Memory.ScrapChecked);
        isCheckMatchScrap = true;
        Memory.ScrapChecked = true;
    }

    /// <summary>The closed match's scrap is removed from the store, then from the session's list.</summary>
    void DropClosedScrap(SingleTon s)
    {
        if (s._userID == "") return;
        var db = Shell.Services.Database;
        var userId = s._userID;
        var code = _matchCode;
        Shell.Await(s, () => Writes.ScrapOffAsync(db, userId, code), _ =>
        {
            if (Session is { } now && now._userID == userId) CodeLists.RemoveScrap(now, code);
        }, e => Log.Error("dropping the closed scrap " + code + " failed: " + e.Message));
    }

    public void _checkMatchDate()
    {
        var s = Session;
        if (s != null && reference != null && StartAt is DateTime start && Now >= MatchTime.Cutoff(start))
        {
            HideParticipants();
            _participantFullText?.SetActive(false);
            dateFinishText?.SetActive(true);
            // shown again after scrolling back: the scrap was dropped the first time
            if (!Memory.DateChecked) DropClosedScrap(s);
            _alreadyScrap = false;
            // the bookmark no longer stands for a stored scrap, and a closed match cannot be scrapped again
            if (matchScrapToggle != null)
            {
                matchScrapToggle.SetIsOnWithoutNotify(false);
                matchScrapToggle.Interactable = false;
            }
        }
        isCheckMatchDate = true;
        Memory.DateChecked = true;
    }
}
