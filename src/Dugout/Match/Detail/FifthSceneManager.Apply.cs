using Dugout.Core;
using Dugout.Discovery;
using Dugout.Platform;
using Dugout.Platform.Notifications;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Match.Detail;

// applying for a position, the reminder, and the scrap toggle
public sealed partial class FifthSceneManager
{
    public const string ApplyingCaption = "신청 중...";
    public const string ConfirmCaption = "신청하기";
    public const string ApplyFailedText = "신청을 저장하지 못했어요. 연결을 확인하고 다시 시도해 주세요.";
    public const string ScrapFailedText = "스크랩을 저장하지 못했어요. 연결을 확인하고 다시 시도해 주세요.";
    public const string ScrapRemoveFailedText = "스크랩을 해제하지 못했어요. 연결을 확인하고 다시 시도해 주세요.";

    bool _applying;
    bool _scrapWriting;

    /// <summary>The apply button: the check chain, in order; the first check that shows a dialog ends the press.</summary>
    public void _pushApplyMatch()
    {
        setReference_checkPlayer();
        if (matchApplyButtonText?.Content == CancelledCaption)
        {
            Shell.LoadScene(SceneIndex.Home);
            return;
        }
        var s = Session;
        if (s == null || _applying) return;
        if (s._userMatchCount >= Writes.MatchLimit) { Show(_dialogLimitMatch); return; }
        if (_Ateam is { IsOn: true } && ChosenSlot(0) < 0) { Show(_dialogPositionUnselect); return; }
        if (_Bteam is { IsOn: true } && ChosenSlot(Positions.PerTeam) < 0) { Show(_dialogPositionUnselect); return; }
        if (s._userName == "" || s._userAge == 0 || s._userSkill == 0) { Show(_dialogProfileIsNull); return; }
        if (s._userManners < (float)_matchDemandManners) { Show(_dialogLessManners); return; }
        if (Array.IndexOf(_playerCode, s._userID) >= 0) { Show(_dialogAllReady); return; }
        _checkPlayer();
        if (SelectedSlot() is int slot and >= 0 && _dialogDoubleCheckText != null)
        {
            var p = Positions.BySlot(slot);
            _dialogDoubleCheckText.Content = p.TeamLabel + " " + p.Label + " 포지션으로 신청합니다.\n신청하면 경기 하루 전에 알림을 보내드려요.";
        }
        Show(_dialogDoubleCheck);
    }

    static void Show(Widget? dialog) => dialog?.SetActive(true);

    /// <summary>The lowest ticked selector of a team (first slot 0 or 9), or -1.</summary>
    int ChosenSlot(int first)
    {
        for (int i = first; i < first + Positions.PerTeam; i++)
            if (playerToggle[i] is { IsOn: true, Active: true }) return i;
        return -1;
    }

    /// <summary>The slot an application is for: the ticked selector of the side whose tab is on, or -1.</summary>
    public int SelectedSlot() =>
        _Ateam is { IsOn: true } ? ChosenSlot(0) : _Bteam is { IsOn: true } ? ChosenSlot(Positions.PerTeam) : -1;

    /// <summary>The newest completed participants read into the check codes; slots it lacks keep theirs.</summary>
    public void _checkPlayer()
    {
        var snap = snapshot_checkPlayer;
        if (snap == null) return;
        foreach (var c in snap.Children)
        {
            var slot = Positions.SlotOf(c.Key);
            if (slot >= 0) _checkPlayerCode[slot] = c.ValueText;
        }
    }

    /// <summary>
    /// The confirm button: the claim is written in one conditional step that holds only while the
    /// position is free and the user is in no other position of the match. The session changes, the
    /// reminder and the apply-complete screen follow only once the store has answered yes.
    /// </summary>
    public void _applyDoubleCheck()
    {
        if (_applying) return;
        int slot = SelectedSlot();
        if (slot < 0) return;
        if (_checkPlayerCode[slot] != "")
        {
            _dialogDoubleCheck?.SetActive(false);
            Show(_dialogFCFS);
            return;
        }
        var s = Session;
        if (s == null || s._userID == "") return;
        SetApplying(true);
        var userId = s._userID;
        var code = _matchCode;
        Task<ClaimResult> claim;
        var db = Shell.Services.Database;
        try { claim = Writes.ClaimAsync(db, code, slot, userId, StoreTime.Now(db, Shell.Services.Clock)); }
        catch (Exception e) { claim = Task.FromException<ClaimResult>(e); }
        var shell = Shell;
        claim.ContinueWith(t => shell.Post(() => OnClaimAnswered(t, userId, code, shell)), TaskContinuationOptions.ExecuteSynchronously);
    }

    void OnClaimAnswered(Task<ClaimResult> t, string userId, string code, Shell shell)
    {
        var s = Session;
        var r = t.IsCompletedSuccessfully ? t.Result : null;
        if (r is { Outcome: ClaimOutcome.Claimed } && s != null && s._userID == userId)
        {
            // the position is held now, whether or not this screen is still shown
            s._userParticipant = r.Participant;
            CodeLists.AddJoined(s, code);
            if (MatchTime.TryParse(_matchStartTime, out var start)) MatchReminder.Schedule(shell.Services.Notifications, start, shell.Services.Clock.Now, _matchPark);
        }
        if (Destroyed) return;
        SetApplying(false);
        _dialogDoubleCheck?.SetActive(false);
        if (r == null)
        {
            Log.Error("apply failed: " + (t.Exception?.InnerException?.Message ?? "cancelled"));
            ShowWriteFailed(ApplyFailedText);
            return;
        }
        for (int i = 0; i < Slots; i++) _checkPlayerCode[i] = r.Participants[i];
        switch (r.Outcome)
        {
            // a position held for a player from the queue is as good as taken for anyone else
            case ClaimOutcome.Taken or ClaimOutcome.Reserved: Show(_dialogFCFS); break;
            case ClaimOutcome.AlreadyIn: Show(_dialogAllReady); break;
            case ClaimOutcome.MatchLimit: Show(_dialogLimitMatch); break;
            case ClaimOutcome.NoProfile: Show(_dialogProfileIsNull); break;
            default: if (s != null) shell.LoadScene(SceneIndex.ApplyComplete); break;
        }
    }

    void SetApplying(bool on)
    {
        _applying = on;
        if (_applyConfirmButton != null) _applyConfirmButton.Interactable = !on;
        if (_applyConfirmText != null) _applyConfirmText.Content = on ? ApplyingCaption : ConfirmCaption;
    }

    void ShowWriteFailed(string text)
    {
        if (_dialogWriteFailedText != null) _dialogWriteFailedText.Content = text;
        Show(_dialogWriteFailed);
    }

    /// <summary>
    /// The reminder, due at the recruitment cutoff (start minus one day). A cutoff already passed
    /// gives a delay of zero or less, which the notification service shows at once.
    /// </summary>
    public void _inputNotification()
    {
        if (MatchTime.TryParse(_matchStartTime, out var start)) MatchReminder.Schedule(Shell.Services.Notifications, start, Now, _matchPark);
    }

    // ---- scrap ----

    /// <summary>
    /// The scrap toggle. Turning it on holds the limit against the stored scraps (the session's list
    /// may be stale when another copy of the app changed them) and keeps the toggle on only once the
    /// store has written the scrap; turning it off removes it the same way. A refused or failed write
    /// turns the toggle back and says why; the session list changes only with a stored change.
    /// </summary>
    public void _scrapChange(bool on)
    {
        var s = Session;
        if (s == null || reference == null || s._userID == "" || _matchCode == "") return;
        if (_scrapWriting)
        {
            // one write at a time: the toggle waits for the answer to the one on its way
            matchScrapToggle?.SetIsOnWithoutNotify(!on);
            return;
        }
        var userId = s._userID;
        var code = _matchCode;
        var db = Shell.Services.Database;
        var shell = Shell;
        _scrapWriting = true;
        // the stored scraps decide the limit, not the session's list
        if (on) Writes.OnAnswer(shell, () => Writes.ScrapOnAsync(db, userId, code), t => OnScrapOnAnswered(t, userId, code));
        else Writes.OnAnswer(shell, () => Writes.ScrapOffAsync(db, userId, code), t => OnScrapOffAnswered(t, userId, code));
    }

    void OnScrapOnAnswered(Task<ScrapOutcome> t, string userId, string code)
    {
        var s = Session;
        bool stored = t.IsCompletedSuccessfully && t.Result == ScrapOutcome.Stored;
        // a stored scrap enters the session's list even when the screen has been left meanwhile
        if (stored && s != null && s._userID == userId && CodeLists.AddScrap(s, code)) _alreadyScrap = true;
        if (Destroyed) return;
        _scrapWriting = false;
        if (stored) return;
        matchScrapToggle?.SetIsOnWithoutNotify(false);
        if (t.IsCompletedSuccessfully) ScrapDialogManager.Instance?._showDialogLimitScrap();
        else
        {
            Log.Error("scrap failed: " + (t.Exception?.InnerException?.Message ?? "cancelled"));
            ShowWriteFailed(ScrapFailedText);
        }
    }

    void OnScrapOffAnswered(Task<ScrapOutcome> t, string userId, string code)
    {
        var s = Session;
        if (t.IsCompletedSuccessfully && s != null && s._userID == userId) CodeLists.RemoveScrap(s, code);
        if (Destroyed) return;
        _scrapWriting = false;
        if (t.IsCompletedSuccessfully)
        {
            _alreadyScrap = false;
            return;
        }
        Log.Error("scrap removal failed: " + (t.Exception?.InnerException?.Message ?? "cancelled"));
        matchScrapToggle?.SetIsOnWithoutNotify(true);
        ShowWriteFailed(ScrapRemoveFailedText);
    }
}
