using Dugout.Core;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Discovery.Cards;

/// <summary>
/// A card of a match the user hosts or joined. Once the match has ended it shows whether it was
/// played or cancelled, and a played match moves into the finished list that feeds the evaluation tab.
/// </summary>
public sealed class MatchCard : CardBase
{
    public const int FinishLimit = 20;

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
            if (!full)
            {
                _cancelOverlay?.SetActive(true);
                if (writes) RemoveJoinEntry(s);
                return;
            }
            _finishOverlay?.SetActive(true);
            if (writes) MoveToFinished(s, reference, _matchCode);
            return;
        }
        if (StartAt is DateTime start && now >= MatchTime.Cutoff(start) && !full)
        {
            HideParticipants();
            _cancelOverlay?.SetActive(true);
        }
    }

    void RemoveJoinEntry(SingleTon s) =>
        Reads.Send(reference!.Child("users/" + s._userID + "/UserMatches/UserJoinMatches/" + _matchCode).RemoveValueAsync());

    /// <summary>
    /// A played match becomes the newest finished one awaiting evaluation and leaves the joined list.
    /// A full finished list drops its oldest entry first; the awaiting-evaluation boundary never
    /// passes the list's count.
    /// </summary>
    public static void MoveToFinished(SingleTon s, DatabaseReference root, string code)
    {
        var finishedPath = "users/" + s._userID + "/UserMatches/UserFinishedMatches/";
        // already moved (its join entry outlived an earlier move): a second entry would be evaluated twice
        bool added = !s._userFinishCodes.Contains(code, s._userFinishCount);
        if (added)
        {
            while (s._userFinishCount >= FinishLimit)
            {
                int oldest = s._userFinishCount - 1;
                Reads.Send(root.Child(finishedPath + s._userFinishCodes[oldest]).RemoveValueAsync());
                s._userFinishCodes[oldest] = "";
                s._userFinishCount--;
            }
            // the dropped entry may itself have been awaiting evaluation
            s._finishSingularity = Math.Clamp(s._finishSingularity, 0, s._userFinishCount);
            for (int k = s._userFinishCount - 1; k >= 0; k--) s._userFinishCodes[k + 1] = s._userFinishCodes[k];
            s._userFinishCodes[0] = code;
            s._userFinishCount++;
            s._finishSingularity++;
        }
        s._userMatchCount = s._userMatchCodes.Remove(code, s._userMatchCount);
        Reads.Send(root.Child("users/" + s._userID + "/UserMatches/UserJoinMatches/" + code).RemoveValueAsync());
        // an entry already there keeps its value ("True" once evaluated)
        if (added) Reads.Send(root.UpdateChildrenAsync(new Dictionary<string, object> { ["/" + finishedPath + code] = "False" }));
    }
}
