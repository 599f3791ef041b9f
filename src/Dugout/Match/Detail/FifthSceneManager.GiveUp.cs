using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.UI;

namespace Dugout.Match.Detail;

/// <summary>
/// "참가 취소" on the match detail screen: a participant other than the host gives their position
/// back until the recruitment cutoff; after it, pressing says why it cannot be done.
/// </summary>
public sealed partial class FifthSceneManager
{
    public const string GiveUpCaption = "참가 취소";
    public const string GivingUpCaption = "취소하는 중...";

    public Button? _giveUpButton;
    public Text? _giveUpButtonText;
    /// <summary>The confirmation, the answer once done, and the reason after the cutoff.</summary>
    public Widget? _dialogGiveUp, _dialogGivenUp, _dialogGiveUpClosed;
    public Button? _giveUpConfirmButton;
    public Text? _giveUpConfirmText;

    /// <summary>The slot the user holds and may give up; -1 for none (or the host).</summary>
    public int _giveUpSlot = -1;
    bool _givingUp;
    public bool IsGivingUp => _givingUp;

    /// <summary>Called for the user's own slot: the button for anyone but the host, greyed once the cutoff has passed.</summary>
    void OfferGiveUp(int slot)
    {
        var me = Session?._userID ?? "";
        if (me == "" || _matchOwnerCode == me) return;
        _giveUpSlot = slot;
        _giveUpButton?.SetActive(true);
        if (IsPastCutoff() && _giveUpButtonText != null) _giveUpButtonText.Colour = Theme.SecondaryGrey;
    }

    public void _pushGiveUpButton()
    {
        if (_giveUpSlot < 0 || _givingUp || IsWriting) return;
        Show(IsPastCutoff() ? _dialogGiveUpClosed : _dialogGiveUp);
    }

    public void _giveUpConfirm()
    {
        var s = Session;
        if (_givingUp || _giveUpSlot < 0 || s == null || s._userID == "") return;
        SetGivingUp(true);
        var (userId, code, slot, start, park, shell) = (s._userID, _matchCode, _giveUpSlot, _matchStartTime, _matchPark, Shell);
        Writes.OnAnswer(shell, () => Writes.GiveUpAsync(shell.Services.Database, code, slot, userId, Now), t =>
        {
            var r = t.IsCompletedSuccessfully ? t.Result : null;
            if (r is { Outcome: GiveUpOutcome.GivenUp } && Session is { } now && now._userID == userId)
            {
                // the position is gone now, whether or not this screen is still shown
                now._userParticipant = r.Participant;
                CodeLists.RemoveJoined(now, code);
                if (MatchTime.TryParse(start, out var at)) MatchReminder.Cancel(shell.Services.Notifications, at, park);
            }
            if (Destroyed) return;
            SetGivingUp(false);
            _dialogGiveUp?.SetActive(false);
            if (r == null)
            {
                Log.Error("give up failed: " + Writes.FailureOf(t));
                ShowWriteFailed("참가를 취소하지 못했어요. 연결을 확인하고 다시 시도해 주세요.");
                return;
            }
            switch (r.Outcome)
            {
                case GiveUpOutcome.GivenUp: Show(_dialogGivenUp); break;
                case GiveUpOutcome.PastCutoff: Show(_dialogGiveUpClosed); break;
                // held no more (given up on another copy): the screen as stored now
                default: shell.LoadScene(SceneIndex.MatchDetail); break;
            }
        });
    }

    void SetGivingUp(bool on)
    {
        _givingUp = on;
        if (_giveUpConfirmButton != null) _giveUpConfirmButton.Interactable = !on;
        if (_giveUpConfirmText != null) _giveUpConfirmText.Content = on ? GivingUpCaption : GiveUpCaption;
    }
}
