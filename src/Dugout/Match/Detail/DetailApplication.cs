using Dugout.Core;
using Dugout.Discovery;
using Dugout.Platform;
using Dugout.Platform.Notifications;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Match.Detail;

/// <summary>
/// What the user does with the match on the detail screen: applying for a position (the check chain,
/// the confirmation and the claim), the reminder, the scrap bookmark and giving a position up, with
/// the dialogs that explain each answer.
/// </summary>
public sealed class DetailApplication(FifthSceneManager screen) : DetailPart(screen)
{
    public const string CancelledCaption = "확인";
    public const string ApplyCaption = "신청하기";
    public const string ApplyingCaption = "신청 중...";
    public const string ConfirmCaption = "신청하기";
    public const string ApplyFailedText = "신청을 저장하지 못했어요. 연결을 확인하고 다시 시도해 주세요.";
    public const string ScrapFailedText = "스크랩을 저장하지 못했어요. 연결을 확인하고 다시 시도해 주세요.";
    public const string ScrapRemoveFailedText = "스크랩을 해제하지 못했어요. 연결을 확인하고 다시 시도해 주세요.";
    public const string GiveUpCaption = "참가 취소";
    public const string GivingUpCaption = "취소하는 중...";
    public const string GiveUpText = "포지션을 비우면 다른 선수가 신청할 수 있어요.";
    public const string GiveUpToQueueText = "포지션을 비우면 대기 1번째 선수에게 먼저 자리가 넘어가요.";
    public const string GivenUpText = "비운 포지션은 호스트와 다른 선수들에게 빈자리로 보여요.";
    public const string GivenUpToQueueText = "비운 포지션은 대기 1번째 선수에게 먼저 넘어갔어요.";

    public Text? matchApplyButtonText;
    public Button? _applyButton;
    public Toggle? matchScrapToggle;
    public bool _alreadyScrap;
    /// <summary>The check codes: who holds each position by the newest participants read, empty until read.</summary>
    public string[] _checkPlayerCode = Enumerable.Repeat("", Positions.Count).ToArray();
    public volatile DataSnapshot? snapshot_checkPlayer;

    // ---- dialogs ----
    public Widget? _dialogLimitMatch;
    public Widget? _dialogProfileIsNull;
    public Widget? _dialogPositionUnselect;
    public Widget? _dialogLessManners;
    public Widget? _dialogAllReady;
    public Widget? _dialogFCFS;
    public Widget? _dialogDoubleCheck;
    /// <summary>The confirmation's line naming the side and position applied for.</summary>
    public Text? _dialogDoubleCheckText;
    public Widget? _dialogLimitScrap;
    /// <summary>A write that failed or could not be made: says why; the session is unchanged.</summary>
    public Widget? _dialogWriteFailed;
    public Text? _dialogWriteFailedText;
    /// <summary>The confirm button of the double-check dialog and its caption, held while the claim is written.</summary>
    public Button? _applyConfirmButton;
    public Text? _applyConfirmText;

    // ---- giving up ----
    public Button? _giveUpButton;
    public Text? _giveUpButtonText;
    /// <summary>The confirmation, the answer once done, and the reason after the cutoff.</summary>
    public Widget? _dialogGiveUp, _dialogGivenUp, _dialogGiveUpClosed;
    public Button? _giveUpConfirmButton;
    public Text? _giveUpConfirmText;
    /// <summary>The bodies of the confirmation and the answer: a freed position goes to the queue first when players wait.</summary>
    public Text? _giveUpBodyText, _givenUpBodyText;
    /// <summary>The slot the user holds and may give up; -1 for none (or the host).</summary>
    public int _giveUpSlot = -1;

    bool _applying;
    bool _scrapWriting;
    bool _givingUp;

    /// <summary>True while a confirmation or a scrap write is on its way; presses wait for it.</summary>
    public bool IsWriting => _applying || _scrapWriting;
    public bool IsGivingUp => _givingUp;
    public bool IsApplying => _applying;

    DetailInformation Information => Screen.information;
    DetailDiamond Diamond => Screen.diamond;

    /// <summary>The dialogs the back key closes before the diamond's pop-ups, in its order.</summary>
    public IEnumerable<Widget?> FirstDialogs()
    {
        yield return _dialogWriteFailed;
        yield return _dialogLimitMatch;
        yield return _dialogProfileIsNull;
        yield return _dialogPositionUnselect;
        yield return _dialogLessManners;
        yield return _dialogAllReady;
        yield return _dialogFCFS;
        yield return _dialogDoubleCheck;
    }

    /// <summary>The dialogs the back key closes after the message dialog, in its order.</summary>
    public IEnumerable<Widget?> LastDialogs()
    {
        yield return _dialogLimitScrap;
        yield return _dialogGivenUp;
        yield return _dialogGiveUpClosed;
        yield return _dialogGiveUp;
    }

    /// <summary>A confirmation stays until its write has been answered.</summary>
    public bool HoldsOpen(Widget dialog) => (dialog == _dialogDoubleCheck && _applying) || (dialog == _dialogGiveUp && _givingUp);

    /// <summary>The entry's scrap tick: on when the session lists this match among the user's scraps.</summary>
    public void TickIfScrapped(SingleTon s)
    {
        if (matchScrapToggle == null) return;
        for (int i = 0; i < s._userScrapCount && i < s._userScrapCodes.Capacity; i++)
            if (s._userScrapCodes[i] == Screen._matchCode) matchScrapToggle.IsOn = true;
    }

    /// <summary>The apply button waits, greyed, until the screen has loaded.</summary>
    public void ShowReady(bool ready)
    {
        if (_applyButton == null) return;
        _applyButton.Interactable = ready;
        _applyButton.Colour = ready ? Theme.Accent : Theme.Accent.WithAlpha(0.35f);
    }

    /// <summary>Recruitment closed without a full match: the apply button becomes a way home.</summary>
    public void ShowClosed() => SetText(matchApplyButtonText, CancelledCaption);

    public void setReference_checkPlayer()
    {
        var reference = Screen.reference;
        var code = Screen._matchCode;
        if (reference == null || code == "") return;
        Reads.Start(Screen, reference.Child(TreePaths.Matches).Child(code).Child(MatchPaths.MatchParticipants), snap => snapshot_checkPlayer = snap);
    }

    /// <summary>The apply button: the check chain, in order; the first check that shows a dialog ends the press.</summary>
    public void _pushApplyMatch()
    {
        // nothing is decided over a screen that has not loaded
        if (!Screen.Loaded) return;
        setReference_checkPlayer();
        if (matchApplyButtonText?.Content == CancelledCaption)
        {
            SceneController.Load(SceneIndex.Home);
            return;
        }
        var s = Session;
        if (s == null || _applying) return;
        var d = Diamond;
        if (s._userMatchCount >= Writes.MatchLimit) { Show(_dialogLimitMatch); return; }
        if (d._Ateam is { IsOn: true } && d.ChosenSlot(0) < 0) { Show(_dialogPositionUnselect); return; }
        if (d._Bteam is { IsOn: true } && d.ChosenSlot(Positions.PerTeam) < 0) { Show(_dialogPositionUnselect); return; }
        if (s._userName == "" || s._userAge == 0 || s._userSkill == 0) { Show(_dialogProfileIsNull); return; }
        if (s._userManners < (float)Information._matchDemandManners) { Show(_dialogLessManners); return; }
        if (Array.IndexOf(d._playerCode, s._userID) >= 0) { Show(_dialogAllReady); return; }
        _checkPlayer();
        if (d.SelectedSlot() is int slot and >= 0 && _dialogDoubleCheckText != null)
        {
            var p = Positions.BySlot(slot);
            _dialogDoubleCheckText.Content = p.TeamLabel + " " + p.Label + " 포지션으로 신청합니다.\n신청하면 경기 하루 전에 알림을 보내드려요.";
        }
        Show(_dialogDoubleCheck);
    }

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
        int slot = Diamond.SelectedSlot();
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
        var code = Screen._matchCode;
        var shell = Shell;
        var db = shell.Services.Database;
        // owned by the session: a claimed position reaches its lists even when the screen has gone
        shell.Await(s, () => Writes.ClaimAsync(db, code, slot, userId, StoreTime.Now(db, shell.Services.Clock)), r => OnClaimAnswered(r, null, userId, code, shell),
            e => OnClaimAnswered(null, e, userId, code, shell));
    }

    internal void OnClaimAnswered(ClaimResult? r, Exception? error, string userId, string code, Shell shell)
    {
        var s = Session;
        if (r is { Outcome: ClaimOutcome.Claimed } && s != null && s._userID == userId)
        {
            // the position is held now, whether or not this screen is still shown
            s._userParticipant = r.Participant;
            CodeLists.AddJoined(s, code);
            if (MatchTime.TryParse(Information._matchStartTime, out var start)) MatchReminder.Schedule(shell.Services.Notifications, start, shell.Services.Clock.Now, Information._matchPark, code);
        }
        if (Screen.Destroyed) return;
        SetApplying(false);
        _dialogDoubleCheck?.SetActive(false);
        if (r == null)
        {
            Log.Error("apply failed: " + error?.Message);
            ShowWriteFailed(ApplyFailedText);
            return;
        }
        for (int i = 0; i < Positions.Count; i++) _checkPlayerCode[i] = r.Participants[i];
        switch (r.Outcome)
        {
            // a position held for a player from the queue is as good as taken for anyone else
            case ClaimOutcome.Taken or ClaimOutcome.Reserved: Show(_dialogFCFS); break;
            case ClaimOutcome.AlreadyIn: Show(_dialogAllReady); break;
            case ClaimOutcome.MatchLimit: Show(_dialogLimitMatch); break;
            case ClaimOutcome.NoProfile: Show(_dialogProfileIsNull); break;
            default: if (s != null) SceneController.Load(SceneIndex.ApplyComplete); break;
        }
    }

    internal void SetApplying(bool on)
    {
        _applying = on;
        if (_applyConfirmButton != null) _applyConfirmButton.Interactable = !on;
        if (_applyConfirmText != null) _applyConfirmText.Content = on ? ApplyingCaption : ConfirmCaption;
    }

    internal void ShowWriteFailed(string text)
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
        if (MatchTime.TryParse(Information._matchStartTime, out var start)) MatchReminder.Schedule(Shell.Services.Notifications, start, Now, Information._matchPark, Screen._matchCode);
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
        var code = Screen._matchCode;
        if (s == null || Screen.reference == null || s._userID == "" || code == "") return;
        if (_scrapWriting)
        {
            // one write at a time: the toggle waits for the answer to the one on its way
            matchScrapToggle?.SetIsOnWithoutNotify(!on);
            return;
        }
        var userId = s._userID;
        var db = Shell.Services.Database;
        var shell = Shell;
        _scrapWriting = true;
        // the stored scraps decide the limit, not the session's list
        // owned by the session, which learns the answer even when the screen has gone
        if (on) shell.Await(s, () => Writes.ScrapOnAsync(db, userId, code), r => OnScrapOnAnswered(r, null, userId, code), e => OnScrapOnAnswered(default, e, userId, code));
        else shell.Await(s, () => Writes.ScrapOffAsync(db, userId, code), _ => OnScrapOffAnswered(null, userId, code), e => OnScrapOffAnswered(e, userId, code));
    }

    void OnScrapOnAnswered(ScrapOutcome outcome, Exception? error, string userId, string code)
    {
        var s = Session;
        bool stored = error == null && outcome == ScrapOutcome.Stored;
        // a stored scrap enters the session's list even when the screen has been left meanwhile
        if (stored && s != null && s._userID == userId && CodeLists.AddScrap(s, code)) _alreadyScrap = true;
        if (Screen.Destroyed) return;
        _scrapWriting = false;
        if (stored) return;
        matchScrapToggle?.SetIsOnWithoutNotify(false);
        if (error == null) ScrapDialogManager.Instance?._showDialogLimitScrap();
        else
        {
            Log.Error("scrap failed: " + error.Message);
            ShowWriteFailed(ScrapFailedText);
        }
    }

    void OnScrapOffAnswered(Exception? error, string userId, string code)
    {
        var s = Session;
        if (error == null && s != null && s._userID == userId) CodeLists.RemoveScrap(s, code);
        if (Screen.Destroyed) return;
        _scrapWriting = false;
        if (error == null)
        {
            _alreadyScrap = false;
            return;
        }
        Log.Error("scrap removal failed: " + error.Message);
        matchScrapToggle?.SetIsOnWithoutNotify(true);
        ShowWriteFailed(ScrapRemoveFailedText);
    }

    // ---- giving up ----
    // "참가 취소": a participant other than the host gives their position back until the recruitment
    // cutoff; after it, pressing says why it cannot be done.

    /// <summary>Called for the user's own slot: the button for anyone but the host, greyed once the cutoff has passed.</summary>
    public void OfferGiveUp(int slot)
    {
        var me = Session?._userID ?? "";
        if (me == "" || Information._matchOwnerCode == me) return;
        _giveUpSlot = slot;
        _giveUpButton?.SetActive(true);
        if (Information.IsPastCutoff() && _giveUpButtonText != null) _giveUpButtonText.Colour = Theme.SecondaryGrey;
    }

    /// <summary>Before the steps run again over a told match: the own position's steps offer giving it up again, if still held.</summary>
    public void ClearGiveUp()
    {
        _giveUpSlot = -1;
        _giveUpButton?.SetActive(false);
    }

    public void _pushGiveUpButton()
    {
        if (_giveUpSlot < 0 || _givingUp || IsWriting) return;
        if (Information.IsPastCutoff()) { Show(_dialogGiveUpClosed); return; }
        // the shown match is the live one: whoever waits now is offered the position first
        bool queued = Screen.snapshot_matchInformation is { } match && Waitlist.NextInLine(match) != null;
        if (_giveUpBodyText != null) _giveUpBodyText.Content = queued ? GiveUpToQueueText : GiveUpText;
        Show(_dialogGiveUp);
    }

    public void _giveUpConfirm()
    {
        var s = Session;
        if (_givingUp || _giveUpSlot < 0 || s == null || s._userID == "") return;
        SetGivingUp(true);
        var (userId, code, slot, start, park, shell) = (s._userID, Screen._matchCode, _giveUpSlot, Information._matchStartTime, Information._matchPark, Shell);
        // owned by the session: a position given up leaves its lists even when the screen has gone
        shell.Await(s, () => Writes.GiveUpAsync(shell.Services.Database, code, slot, userId, Now), r => GaveUp(r, null), e => GaveUp(null, e));

        void GaveUp(GiveUpResult? r, Exception? error)
        {
            if (r is { Outcome: GiveUpOutcome.GivenUp } && Session is { } now && now._userID == userId)
            {
                // the position is gone now, whether or not this screen is still shown
                now._userParticipant = r.Participant;
                CodeLists.RemoveJoined(now, code);
                if (MatchTime.TryParse(start, out var at)) MatchReminder.Cancel(shell.Services.Notifications, at, park);
            }
            if (Screen.Destroyed) return;
            SetGivingUp(false);
            _dialogGiveUp?.SetActive(false);
            if (r == null)
            {
                Log.Error("give up failed: " + error?.Message);
                ShowWriteFailed("참가를 취소하지 못했어요. 연결을 확인하고 다시 시도해 주세요.");
                return;
            }
            switch (r.Outcome)
            {
                case GiveUpOutcome.GivenUp:
                    if (_givenUpBodyText != null) _givenUpBodyText.Content = r.OfferedTo != null ? GivenUpToQueueText : GivenUpText;
                    Show(_dialogGivenUp);
                    break;
                case GiveUpOutcome.PastCutoff: Show(_dialogGiveUpClosed); break;
                // held no more (given up on another copy): the screen as stored now
                default: SceneController.Load(SceneIndex.MatchDetail); break;
            }
        }
    }

    void SetGivingUp(bool on)
    {
        _givingUp = on;
        if (_giveUpConfirmButton != null) _giveUpConfirmButton.Interactable = !on;
        if (_giveUpConfirmText != null) _giveUpConfirmText.Content = on ? GivingUpCaption : GiveUpCaption;
    }
}
