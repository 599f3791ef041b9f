using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.UI;

namespace Dugout.Discovery.Cards;

/// <summary>
/// A card of a match the user hosts or joined. Once the match has ended it shows whether it was
/// played or cancelled, and a played match moves into the finished list that feeds the evaluation tab.
/// </summary>
public sealed class MatchCard : CardBase
{
    public string _matchOwner = "";
    public bool isCheckMatchDate;

    public Widget? matchOwnerIcon;
    /// <summary>The slider's fill image.</summary>
    public Panel? _fillSlider;
    public Widget? _cancelOverlay;
    public Widget? _finishOverlay;

    public static readonly Colour FullColour = Colour.Rgb(47, 103, 224);

    protected override void OnOwner(string owner)
    {
        _matchOwner = owner;
        var s = Session;
        if (s != null && owner == s._userID) matchOwnerIcon?.SetActive(true);
    }

    protected override void OnFull()
    {
        if (_fillSlider != null) _fillSlider.Colour = FullColour;
        if (matchParticipantText != null) matchParticipantText.Content = "즐길 준비 완료!";
    }

    protected override void AfterLoadingSteps()
    {
        if (isLoadMatchInformation_A && isLoadMatchInformation_B && !isCheckMatchDate) _checkMatchDate();
    }

    protected override void ResetFields()
    {
        base.ResetFields();
        _matchOwner = "";
        isCheckMatchDate = false;
    }

    /// <summary>
    /// The store moves the match out of the joined list, deciding again on a fresh read by the
    /// clock it trusts (a server's over this machine's); the session follows once it has answered.
    /// A cancelled match stays listed in the session until the next load, as the card shows it.
    /// </summary>
    void SettleEnded(SingleTon s)
    {
        var db = Shell.Services.Database;
        var userId = s._userID;
        var code = _matchCode;
        var now = StoreTime.Now(db, Shell.Services.Clock);
        // the finished list is newest first: its last entry is the oldest
        var oldest = s._userFinishCount >= Writes.FinishLimit ? s._userFinishCodes[s._userFinishCount - 1] : "";
        // the session's list follows even when the card has gone
        Shell.Await(s, () => Writes.SettleEndedAsync(db, userId, code, now, oldest), ended =>
        {
            var session = Session;
            if (session == null || session._userID != userId) return;
            if (ended.Outcome is EndedOutcome.Finished or EndedOutcome.AlreadyFinished) CodeLists.MoveToFinished(session, code, ended.Dropped);
        }, e => Log.Error("moving the ended match " + code + " failed: " + e.Message));
    }

    public void _checkMatchDate()
    {
        isCheckMatchDate = true;
        var s = Session;
        if (s == null || reference == null) return;
        // shown again after scrolling back: what the match's end wrote was sent the first time
        bool writes = !Memory.DateChecked;
        Memory.DateChecked = true;
        var now = Now;
        bool full = _matchParticipantCount >= Capacity;
        if (FinishAt is DateTime finish && now >= finish)
        {
            HideParticipants();
            if (!full) _cancelOverlay?.SetActive(true);
            else _finishOverlay?.SetActive(true);
            if (writes) SettleEnded(s);
            return;
        }
        if (StartAt is DateTime start && now >= MatchTime.Cutoff(start) && !full)
        {
            HideParticipants();
            _cancelOverlay?.SetActive(true);
        }
    }
}
