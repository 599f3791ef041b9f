using System.Globalization;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Post.RegionPicker;
using Dugout.Platform.UI;
using UISlider = Dugout.Platform.UI.Slider;

namespace Dugout.Post.MakePost;

/// <summary>
/// The create-match form: checks the form in a fixed order, shows one dialog per problem, asks for a
/// confirmation and posts the match in one conditional write, so that a match code already taken
/// (the same host at the same start) is refused instead of overwritten. Only a write that succeeded
/// raises the session's lists and counters, schedules the reminder and opens the apply-complete screen.
/// </summary>
public sealed class MakePostSceneManager : Behaviour
{
    public const string AddressPlaceholder = "지역을 선택해주세요.";
    public const string ParkPlaceholder = "경기장을 선택해주세요.";
    public const string DatePlaceholder = "날짜";
    public const string TimePlaceholder = "시작시간";
    public const string AllAges = "전 연령";
    public const int LeadDays = 5;
    public const int MatchMinutes = 150;
    public const int MaxFee = InputRules.MaxFee;

    public const string FeeEmpty = InputRules.FeeEmpty;
    public const string FeeNotDigits = InputRules.FeeNotDigits;
    public const string FeeTooHigh = InputRules.FeeTooHigh;

    public Panel? _appBar;
    public ScrollRect? _scroll;
    public DatabaseReference? reference;
    public string matchCode = "";
    public Text? _matchSimpleAddress, _matchRegion, _matchCity, _matchPark, _matchDate, _matchStartTimeText, _matchFinishTimeText;
    public InputField? _matchFee;
    public Toggle? _teenager, _twenty, _thirty, _forty, _fifty, _sixty, _allAge;
    public UISlider? _matchRecommendSkill, _matchDemandManners;
    public Toggle? _noticeTypeA, _noticeTypeB, _noticeTypeC, _noticeTypeD, _noticeTypeE, _noticeTypeF, _noticeTypeG;
    public Toggle? _refereeExist, _refereeNull;
    public Toggle? _pitcher, _catcher, _firstBase, _secondBase, _thirdBase, _shortStop, _leftFielder, _centerFielder, _rightFielder;
    public Panel? _dialogLimitMatch, _dialogPlaceNull, _dialogDateNull, _dialogDateWrong, _dialogFeeNull, _dialogPositionNull, _dialogDoubleCheck, _dialogQuitMakePost;
    public Panel? _dialogPlacePicker, _datePicker, _timePicker;
    public List<Panel> _dialogParkPicker = new();
    public string _matchStartTime = "";
    public DateTime _matchFinishTime;

    /// <summary>A post refused because this host already has a match at that start.</summary>
    public Panel? _dialogMatchExists;
    /// <summary>A post whose write failed; the form keeps what was entered.</summary>
    public Panel? _dialogPostFailed;
    /// <summary>The fee dialog's line saying what is wrong with the fee.</summary>
    public Text? _feeProblemText;
    /// <summary>The confirmation's summary lines: place, date and time, fee, position.</summary>
    public Text? _checkPlaceText, _checkAddressText, _checkDateText, _checkTimeText, _checkFeeText, _checkPositionText;
    public Button? _confirmButton;

    /// <summary>The fee as it is stored: whole won, digits only, no leading zeros.</summary>
    public string _feeDigits = "";
    /// <summary>A post is on its way; the form waits for it.</summary>
    public bool _posting;

    Toggle?[] AgeToggles => [_teenager, _twenty, _thirty, _forty, _fifty, _sixty];
    Toggle?[] NoticeToggles => [_noticeTypeA, _noticeTypeB, _noticeTypeC, _noticeTypeD, _noticeTypeE, _noticeTypeF, _noticeTypeG];
    /// <summary>The host's position toggles in slot order (team A).</summary>
    Toggle?[] PositionToggles => [_pitcher, _catcher, _firstBase, _secondBase, _thirdBase, _shortStop, _leftFielder, _centerFielder, _rightFielder];

    static bool On(Toggle? t) => t is { IsOn: true };
    static string TextOf(Text? t) => t?.Content ?? "";

    public override void Start()
    {
        reference = Shell.Services.RootReference;
        // the first shown of these takes the back key; the quit confirmation's back key confirms it; while
        // the match is posted the back key does nothing
        foreach (var d in BackOrder())
            Shell.Dialogs.Register(this, d, () => { if (!_posting) d!.SetActive(false); });
        Shell.Dialogs.Register(this, _dialogQuitMakePost, () => { if (!_posting) SceneController.Load(SceneIndex.Home); });
    }

    public override void Update()
    {
        // no dialog is shown: leave an untouched form, else ask first
        if (Shell.Input.BackPressed && !_posting) _pushBackButton();
    }

    // ---- validation ----

    public void pushCreateMatchButton()
    {
        if (_posting) return;
        checkAgeToggle();
        var s = SingleTon.Instance;
        if (s == null) return;
        if (s._userMatchCount >= Writes.MatchLimit) { Show(_dialogLimitMatch); return; }

        var park = TextOf(_matchPark);
        // "경기장" is what the region picker leaves until a park is chosen: no park yet
        if (TextOf(_matchSimpleAddress) == AddressPlaceholder || park == ParkPlaceholder || park == PlacePickerDialogManager.ParkReset)
        {
            Show(_dialogPlaceNull);
            return;
        }
        var date = TextOf(_matchDate);
        var time = TextOf(_matchStartTimeText);
        if (date == DatePlaceholder || time == TimePlaceholder || !MatchTime.TryParseStart(MatchTime.StartText(date, time), out var start))
        {
            Show(_dialogDateNull);
            return;
        }
        if (Shell.Services.Clock.Now >= start.AddDays(-LeadDays)) { Show(_dialogDateWrong); return; }

        // the field takes text as typed: what is not a whole number is refused here, not dropped as typed
        if (InputRules.CheckFee(_matchFee?.Text, out var fee) is { } problem)
        {
            if (_feeProblemText != null) _feeProblemText.Content = problem;
            Show(_dialogFeeNull);
            return;
        }
        if (HostSlot() < 0) { Show(_dialogPositionNull); return; }

        _feeDigits = fee;
        _matchStartTime = MatchTime.StartText(date, time);
        _matchFinishTime = start.AddMinutes(MatchMinutes);
        if (_matchFinishTimeText != null) _matchFinishTimeText.Content = MatchTime.FormatFinish(_matchFinishTime);
        FillSummary(start);
        Show(_dialogDoubleCheck);
    }

    /// <summary>With no age toggle on, the match is for all ages.</summary>
    public void checkAgeToggle()
    {
        if (!AgeToggles.Any(On) && _allAge != null) _allAge.IsOn = true;
    }

    /// <summary>The slot (0..8) of the first position toggle that is on, or -1.</summary>
    public int HostSlot() => Array.FindIndex(PositionToggles, On);

    /// <summary>The stored recommended age: 10..60 for the lowest age toggle that is on, else "전 연령".</summary>
    public object RecommendAge()
    {
        int i = Array.FindIndex(AgeToggles, On);
        return i >= 0 ? (i + 1) * 10 : AllAges;
    }

    void FillSummary(DateTime start)
    {
        if (_checkPlaceText != null) _checkPlaceText.Content = TextOf(_matchPark);
        if (_checkAddressText != null) _checkAddressText.Content = TextOf(_matchSimpleAddress);
        if (_checkDateText != null) _checkDateText.Content = start.ToString("yyyy년 M월 d일 (ddd)", MatchTime.Display);
        if (_checkTimeText != null)
        {
            var next = _matchFinishTime.Date > start.Date ? "다음 날 " : "";
            _checkTimeText.Content = $"{MatchTime.ShowTime(start)} ~ {next}{MatchTime.ShowTime(_matchFinishTime)}";
        }
        if (_checkFeeText != null)
            _checkFeeText.Content = _feeDigits == "0" ? "무료" : string.Format(CultureInfo.InvariantCulture, "{0:#,###0}", long.Parse(_feeDigits, CultureInfo.InvariantCulture)) + "원";
        if (_checkPositionText != null && HostSlot() is var slot and >= 0)
        {
            var p = Positions.BySlot(slot);
            _checkPositionText.Content = p.TeamLabel + " " + p.Label;
        }
    }

    // ---- post ----

    /// <summary>
    /// The match's own entries, in order: the match information, the notices ticked and the referee
    /// when chosen. Integers are numbers, the slider values numbers, everything else text. The host's
    /// position, the owner, the joined row and the counters are added by the post itself.
    /// </summary>
    public Dictionary<string, object> BuildInformation()
    {
        var c = matchCode;
        var u = new Dictionary<string, object>
        {
            [MatchPaths.Information(c, MatchPaths.MatchSimpleAddress)] = TextOf(_matchSimpleAddress),
            [MatchPaths.Information(c, MatchPaths.MatchRegion)] = TextOf(_matchRegion),
            [MatchPaths.Information(c, MatchPaths.MatchCity)] = TextOf(_matchCity),
            [MatchPaths.Information(c, MatchPaths.MatchPark)] = TextOf(_matchPark),
            [MatchPaths.Information(c, MatchPaths.MatchStartTime)] = _matchStartTime,
            [MatchPaths.Information(c, MatchPaths.MatchFinishTime)] = TextOf(_matchFinishTimeText),
            [MatchPaths.Information(c, MatchPaths.MatchFee)] = _feeDigits,
            [MatchPaths.Information(c, MatchPaths.MatchRecommendAge)] = RecommendAge(),
            [MatchPaths.Information(c, MatchPaths.MatchDemandManners)] = (double)(_matchDemandManners?.Value ?? 1f),
            [MatchPaths.Information(c, MatchPaths.MatchRecommendSkill)] = (double)(_matchRecommendSkill?.Value ?? 1f),
        };
        var notices = NoticeToggles;
        for (int i = 0; i < notices.Length; i++)
            if (On(notices[i])) u[MatchPaths.NoticeFlag(c, MatchPaths.NoticeTypes[i])] = "True";
        if (On(_refereeExist)) u[MatchPaths.Information(c, MatchPaths.MatchReferee)] = "True";
        else if (On(_refereeNull)) u[MatchPaths.Information(c, MatchPaths.MatchReferee)] = "False";
        return u;
    }

    /// <summary>
    /// The confirmation's button: posts the match through <see cref="Writes.PostAsync"/>, which holds
    /// the code's absence and the match limit against what is stored, then waits for the answer; the
    /// rest happens in <see cref="Posted"/> on the UI thread.
    /// </summary>
    public void makePost()
    {
        var s = SingleTon.Instance;
        if (_posting || s == null || s._userID == "" || HostSlot() < 0) return;
        matchCode = MatchTime.MatchCode(TextOf(_matchDate), TextOf(_matchStartTimeText), s._userID);
        var userId = s._userID;
        SetPosting(true);
        var db = (reference ?? Shell.Services.RootReference).Database;
        // owned by the session: a posted match reaches its lists even when the form has gone
        Shell.Await(s, () => Writes.PostAsync(db, userId, matchCode, BuildInformation(), HostSlot()), r => Posted(r, userId), e => PostFailed(e.Message));
    }

    void PostFailed(string reason)
    {
        SetPosting(false);
        _dialogDoubleCheck?.SetActive(false);
        Log.Error("posting " + matchCode + " failed: " + reason);
        Show(_dialogPostFailed);
    }

    /// <summary>The answer of the post, on the UI thread.</summary>
    public void Posted(PostResult r, string userId)
    {
        if (r.Outcome == PostOutcome.NoProfile) { PostFailed("no stored profile"); return; }
        SetPosting(false);
        _dialogDoubleCheck?.SetActive(false);
        if (r.Outcome == PostOutcome.Exists) { Show(_dialogMatchExists); return; }
        if (r.Outcome == PostOutcome.MatchLimit) { Show(_dialogLimitMatch); return; }
        var s = SingleTon.Instance;
        if (s != null && s._userID == userId)
        {
            if (!s._userMatchCodes.Contains(matchCode, s._userMatchCount) && s._userMatchCount < s._userMatchCodes.Capacity)
            {
                s._userMatchCodes[s._userMatchCount] = matchCode;
                s._userMatchCount++;
            }
            s._userHost = r.Host;
            s._userParticipant = r.Participant;
            s._selectedMatchCode = matchCode;
        }
        _inputNotification(matchCode);
        if (!Destroyed) SceneController.Load(SceneIndex.ApplyComplete);
    }

    /// <summary>The reminder one day before the start.</summary>
    public void _inputNotification(string matchCode = "")
    {
        if (!MatchTime.TryParseStart(MatchTime.StartText(TextOf(_matchDate), TextOf(_matchStartTimeText)), out var start)) return;
        MatchReminder.Schedule(Shell.Services.Notifications, start, Shell.Services.Clock.Now, TextOf(_matchPark), matchCode);
    }

    void SetPosting(bool posting)
    {
        _posting = posting;
        if (_confirmButton == null) return;
        _confirmButton.Interactable = !posting;
        if (_confirmButton.Label is { } l) l.Content = posting ? "만드는 중…" : "만들기";
    }

    // ---- leaving ----

    /// <summary>The dialogs and pickers the back key closes, first shown first.</summary>
    IEnumerable<Panel?> BackOrder()
    {
        yield return _dialogLimitMatch;
        yield return _dialogPlaceNull;
        yield return _dialogDateNull;
        yield return _dialogDateWrong;
        yield return _dialogFeeNull;
        yield return _dialogPositionNull;
        yield return _dialogDoubleCheck;
        yield return _dialogMatchExists;
        yield return _dialogPostFailed;
        yield return _dialogPlacePicker;
        yield return _datePicker;
        yield return _timePicker;
        foreach (var d in _dialogParkPicker) yield return d;
    }

    /// <summary>The app bar's back button: leaves an untouched form at once, else asks first.</summary>
    public void _pushBackButton()
    {
        if (IsUntouched()) SceneController.Load(SceneIndex.Home);
        else Show(_dialogQuitMakePost);
    }

    public void _quitMakePost() => SceneController.Load(SceneIndex.Home);

    /// <summary>The form as it was entered; whether a referee is present is not part of it.</summary>
    public bool IsUntouched() =>
        TextOf(_matchSimpleAddress) == AddressPlaceholder
        && TextOf(_matchPark) == ParkPlaceholder
        && TextOf(_matchDate) == DatePlaceholder
        && TextOf(_matchStartTimeText) == TimePlaceholder
        && (_matchRecommendSkill?.Value ?? 1f) == 1f
        && (_matchDemandManners?.Value ?? 1f) == 1f
        && (_matchFee?.Text ?? "") == ""
        && !AgeToggles.Any(On) && !On(_allAge)
        && !On(_refereeNull)
        && !NoticeToggles.Any(On)
        && !PositionToggles.Any(On);

    static void Show(Widget? dialog) => dialog?.SetActive(true);
}
