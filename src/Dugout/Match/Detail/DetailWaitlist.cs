using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Match.Detail;

/// <summary>
/// The queue of a full match on the detail screen: "대기 신청" in place of an apply that could only
/// be refused, the player's place in the queue with a way to leave it, and a freed position held
/// for them, ticked on the diamond, ready to confirm through the same claim as any position. The
/// state follows the told match and the clock; a hold that is over is passed on from here too.
/// </summary>
public sealed class DetailWaitlist(FifthSceneManager screen) : DetailPart(screen)
{
    const int Slots = Positions.Count;

    DetailInformation Information => Screen.information;
    DetailDiamond Diamond => Screen.diamond;
    DetailApplication App => Screen.application;
    public const string WaitCaption = "대기 신청";
    public const string WaitJoiningCaption = "신청 중...";
    public const string ConfirmOfferCaption = "확정하기";
    public const string ConfirmingOfferCaption = "확정하는 중...";
    public const string LeaveWaitCaption = "대기 취소";
    public const string WaitHint = "자리가 나면 바로 알려드려요";
    /// <summary>A free position's chip while it is held for a player from the queue.</summary>
    public const string HeldLabel = "대기자";
    public const string OfferTitle = "기다리던 자리가 났어요";
    public static string PlaceText(int place) => $"대기 {place}번째";
    public static string JoinedText(int place) => $"대기 {place}번째로 신청했어요";
    public const string LeftText = "대기를 취소했어요";
    public const string DeclinedText = "다음 대기자에게 자리를 넘겼어요";

    public static string OfferText(int slot, DateTime until)
    {
        var p = Positions.BySlot(slot);
        return $"{p.TeamLabel} {p.Label} 자리를 {MatchTime.ShowTime(until)}까지 잡아 두었어요";
    }

    /// <summary>What the queue means for the signed-in player on this screen.</summary>
    public enum WaitState { None, CanJoin, Waiting, Offered }
    public WaitState Wait { get; private set; } = WaitState.None;
    /// <summary>The position held for the player (-1 for none) and their place in the queue (0 for none).</summary>
    public int OfferSlot { get; private set; } = -1;
    public int WaitPlace { get; private set; }

    // ---- layout ----
    public Button? _applyButton;
    public Button? _waitButton;
    public Text? _waitButtonText;
    public Widget? _waitingRow;
    public Text? _waitingPlaceText;
    public Widget? _offerCard;
    public Text? _offerText;
    public Widget? _dialogLeaveWait, _dialogDecline, _dialogWaitNotice;
    public Text? _dialogWaitNoticeTitle, _dialogWaitNoticeBody;
    public Toast? _waitToast;

    DataSnapshot? _waitShown;
    float _sinceWaitCheck;
    bool _waitWriting;
    DateTime _lastPassOn = DateTime.MinValue;
    const float WaitCheckEvery = 1f;

    DateTime StoreNow => StoreTime.Now(Shell.Services.Database, Shell.Services.Clock);

    /// <summary>Once the screen has been filled: the queue's state again whenever the shown match changed, and about once a second for the clock.</summary>
    public void Step()
    {
        // an open confirmation keeps the position it names until its press is answered
        if (!Screen.isCheckDate || App._dialogDoubleCheck is { Active: true } || App.IsApplying) return;
        var match = Screen.snapshot_matchInformation;
        _sinceWaitCheck += Shell.DeltaTime;
        if (match == null || match == _waitShown && _sinceWaitCheck < WaitCheckEvery) return;
        _sinceWaitCheck = 0;
        _waitShown = match;
        var now = StoreNow;
        PassOnExpired(match, now);
        ShowWait(match, now);
    }

    /// <summary>A hold that is over moves to the next in line from whichever copy sees it first; this one tries every few seconds.</summary>
    void PassOnExpired(DataSnapshot match, DateTime now)
    {
        if (!Waitlist.Offers(match).Any(o => o.Expired(now)) || (now - _lastPassOn).TotalSeconds < 5) return;
        _lastPassOn = now;
        var (db, code) = (Shell.Services.Database, Screen._matchCode);
        Shell.Await(Screen, () => Writes.PassOnExpiredAsync(db, code, now), null, e => Log.Debug("holds not passed on: " + e.Message));
    }

    void ShowWait(DataSnapshot match, DateTime now)
    {
        var me = Session?._userID ?? "";
        var participants = Writes.BySlot(match.Child(MatchPaths.MatchParticipants));
        var offers = Waitlist.Offers(match).Where(o => !o.Expired(now)).ToList();
        var mine = offers.FirstOrDefault(o => o.UserId == me);
        bool participant = me != "" && Array.IndexOf(participants, me) >= 0;
        bool begun = !MatchTime.TryParse(Information._matchStartTime, out var start) || now >= start;

        var state = WaitState.None;
        if (me == "" || participant || begun) state = WaitState.None;
        else if (mine != null && participants[mine.Slot] == "") state = WaitState.Offered;
        else if (match.Child(MatchPaths.MatchWaitlist).HasDirectChild(me)) state = WaitState.Waiting;
        else if (Screen.State == FifthSceneManager.ScreenState.Open && !Waitlist.HasRoom(match, now)) state = WaitState.CanJoin;

        // a position held for someone else cannot be ticked here; the one held for this player is ticked, on its team
        for (int i = 0; i < Slots; i++)
        {
            if (Diamond.playerToggle[i] is not { } t || participants[i] != "") continue;
            bool heldForOther = offers.Any(o => o.Slot == i && o.UserId != me);
            t.Interactable = !heldForOther && Screen.State != FifthSceneManager.ScreenState.ClosedCancelled;
            if (heldForOther && t.IsOn) t.SetIsOnWithoutNotify(false);
            // a held chip says whom it waits for, greyed, instead of a position that cannot be ticked
            t.Colour = heldForOther ? Theme.ChipOff : Colour.White;
            if (t.Label is { } label && !t.IsOn)
            {
                label.Content = heldForOther ? HeldLabel : Positions.BySlot(i).Label;
                label.Colour = heldForOther ? Theme.SecondaryGrey : Colour.Black;
            }
        }
        if (state == WaitState.Offered && (Wait != WaitState.Offered || OfferSlot != mine!.Slot))
        {
            var team = Positions.BySlot(mine!.Slot).IsTeamA ? Diamond._Ateam : Diamond._Bteam;
            if (team != null) team.IsOn = true;
            if (Diamond.playerToggle[mine.Slot] is { } t) { t.Interactable = true; t.IsOn = true; }
        }

        Wait = state;
        OfferSlot = state == WaitState.Offered ? mine!.Slot : -1;
        WaitPlace = state == WaitState.Waiting ? Waitlist.PlaceOf(match, me) : 0;
        _applyButton?.SetActive(state is WaitState.None);
        _waitButton?.SetActive(state is WaitState.CanJoin or WaitState.Offered);
        if (_waitButton != null) _waitButton.Interactable = !_waitWriting && !App.IsApplying;
        SetText(_waitButtonText, state == WaitState.Offered ? (App.IsApplying ? ConfirmingOfferCaption : ConfirmOfferCaption) : (_waitWriting ? WaitJoiningCaption : WaitCaption));
        _waitingRow?.SetActive(state == WaitState.Waiting);
        SetText(_waitingPlaceText, PlaceText(Math.Max(1, WaitPlace)));
        _offerCard?.SetActive(state == WaitState.Offered);
        // the card stands over the page's foot: the page scrolls that much further
        if (Screen._scroll?.Content.GetBehaviour<VerticalLayout>() is { } column) column.PaddingBottom = state == WaitState.Offered ? 24 + 94 : 24;
        if (state == WaitState.Offered) SetText(_offerText, OfferText(mine!.Slot, mine.Until));
    }

    /// <summary>Shows the state again at once (after a write answered, before the store tells the change).</summary>
    void RefreshWait()
    {
        _waitShown = null;
        _sinceWaitCheck = WaitCheckEvery;
    }

    /// <summary>The bottom button: joins the queue, or confirms the position held for this player.</summary>
    public void _pushWaitButton()
    {
        if (Wait == WaitState.Offered) { ConfirmOffer(); return; }
        if (Wait != WaitState.CanJoin || _waitWriting || App.IsWriting) return;
        var s = Session;
        if (s == null || s._userID == "") return;
        // the checks an application would meet, before the player waits for nothing
        if (s._userMatchCount >= Writes.MatchLimit) { Show(App._dialogLimitMatch); return; }
        if (s._userName == "" || s._userAge == 0 || s._userSkill == 0) { Show(App._dialogProfileIsNull); return; }
        if (s._userManners < (float)Information._matchDemandManners) { Show(App._dialogLessManners); return; }
        _waitWriting = true;
        RefreshWait();
        var (db, code, userId, now, shell) = (Shell.Services.Database, Screen._matchCode, s._userID, StoreNow, Shell);
        shell.Await(Screen, () => Writes.JoinWaitlistAsync(db, code, userId, now), r =>
        {
            _waitWriting = false;
            RefreshWait();
            switch (r.Outcome)
            {
                case WaitOutcome.Joined or WaitOutcome.AlreadyWaiting:
                    Wait = WaitState.Waiting;
                    ShowWaitToast(JoinedText(r.Place));
                    break;
                case WaitOutcome.Participant: Show(App._dialogAllReady); break;
                case WaitOutcome.NoProfile: Show(App._dialogProfileIsNull); break;
                case WaitOutcome.HasRoom: ShowWaitNotice("빈자리가 생겼어요", "포지션을 골라 바로 신청해 주세요."); break;
                case WaitOutcome.Closed: ShowWaitNotice("대기 신청이 마감되었어요", "모집이 끝난 매치는 대기할 수 없어요."); break;
            }
        }, e =>
        {
            _waitWriting = false;
            RefreshWait();
            Log.Error("joining the queue failed: " + e.Message);
            App.ShowWriteFailed("대기 신청을 저장하지 못했어요. 연결을 확인하고 다시 시도해 주세요.");
        });
    }

    /// <summary>The held position, through the claim any application makes: on success the apply-complete screen.</summary>
    void ConfirmOffer()
    {
        var s = Session;
        if (s == null || s._userID == "" || OfferSlot < 0 || App.IsApplying || _waitWriting) return;
        if (s._userMatchCount >= Writes.MatchLimit) { Show(App._dialogLimitMatch); return; }
        int slot = OfferSlot;
        App.SetApplying(true);
        RefreshWait();
        var (db, code, userId, now, shell) = (Shell.Services.Database, Screen._matchCode, s._userID, StoreNow, Shell);
        // owned by the session, as every claim is: a claimed position reaches its lists even when the screen has gone
        shell.Await(s, () => Writes.ClaimAsync(db, code, slot, userId, now), r =>
        {
            if (r.Outcome == ClaimOutcome.Reserved)
            {
                // the hold ended before the confirmation landed: it went to the next in line
                if (Screen.Destroyed) return;
                App.SetApplying(false);
                RefreshWait();
                ShowWaitNotice("잡아 둔 시간이 지났어요", "자리가 다음 대기자에게 넘어갔어요.");
                return;
            }
            App.OnClaimAnswered(r, null, userId, code, shell);
            if (!Screen.Destroyed) RefreshWait();
        }, e =>
        {
            App.OnClaimAnswered(null, e, userId, code, shell);
            if (!Screen.Destroyed) RefreshWait();
        });
    }

    public void _pushLeaveWait() { if (!_waitWriting) Show(_dialogLeaveWait); }

    public void _pushDeclineOffer() { if (!_waitWriting && !App.IsApplying) Show(_dialogDecline); }

    /// <summary>Leaves the queue, or passes the held position to the next in line; the dialog that asked closes once answered.</summary>
    public void _leaveWaitConfirm()
    {
        var s = Session;
        if (s == null || s._userID == "" || _waitWriting) return;
        _waitWriting = true;
        var (db, code, userId, now, shell) = (Shell.Services.Database, Screen._matchCode, s._userID, StoreNow, Shell);
        void Answered()
        {
            _waitWriting = false;
            _dialogLeaveWait?.SetActive(false);
            _dialogDecline?.SetActive(false);
            RefreshWait();
        }
        shell.Await(Screen, () => Writes.LeaveWaitlistAsync(db, code, userId, now), outcome =>
        {
            Answered();
            Wait = WaitState.None;
            ShowWaitToast(outcome == LeaveOutcome.Declined ? DeclinedText : LeftText);
        }, e =>
        {
            Answered();
            Log.Error("leaving the queue failed: " + e.Message);
            App.ShowWriteFailed("대기를 취소하지 못했어요. 연결을 확인하고 다시 시도해 주세요.");
        });
    }

    void ShowWaitNotice(string title, string body)
    {
        SetText(_dialogWaitNoticeTitle, title);
        SetText(_dialogWaitNoticeBody, body);
        Show(_dialogWaitNotice);
    }

    void ShowWaitToast(string text)
    {
        if (_waitToast == null) return;
        if (_waitToast.Widget.Children.OfType<Text>().FirstOrDefault() is { } label) label.Content = text;
        _waitToast.Show();
    }

    /// <summary>The queue's dialogs, for the back key (a write already sent is answered all the same).</summary>
    public IEnumerable<Widget?> Dialogs()
    {
        yield return _dialogWaitNotice;
        yield return _dialogLeaveWait;
        yield return _dialogDecline;
    }
}
