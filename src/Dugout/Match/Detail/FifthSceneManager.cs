using System.Globalization;
using Dugout.Core;
using Dugout.Discovery;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Match.Detail;

/// <summary>
/// The match detail screen: one posted match in full, both teams' positions on the diamond, and
/// from here applying for a free position, the scrap bookmark, the arrival messages and the address
/// copy. Reads arrive on the store's threads and only publish a snapshot; the per-frame driver
/// fills the screen in stages, each once.
/// </summary>
public sealed partial class FifthSceneManager : Behaviour
{
    const int Slots = Positions.Count;
    public const int NoticeTypes = 7;
    public const string CancelledCaption = "확인";
    public const string ApplyCaption = "신청하기";
    public static readonly Colour CancelledFill = Colour.Rgb(254, 101, 101);

    static string[] Texts(int n) => Enumerable.Repeat("", n).ToArray();

    // ---- layout, match part ----
    public Panel? _appBar;
    public ScrollRect? _scroll;
    public Panel? matchOwnerProfileImage;
    public Text? matchParkText;
    public Text? matchOwnerNameText;
    public Toggle? matchScrapToggle;
    public Widget? matchOwnerIcon;
    public Text? matchDateText;
    public Text? matchTimeText;
    public Text? matchDemandMannersText;
    public Text? matchRecommendSkillText;
    public Text? matchFeeText;
    public Text? matchRecommendAgeText;
    public Text? matchAddressText;
    public Text? matchRefereeText;
    public Text? matchParticipantText;
    public Slider? matchParticipantSlider;
    public Widget?[] matchNoticeObject = new Widget?[NoticeTypes];
    public Widget? matchCancelArea;
    public Widget? matchCancelDivider;
    public Widget? matchInformationArea;
    public Widget? matchInformationDivider;
    public Widget? matchAddressArea;
    public Widget? matchAddressDivider;
    public Widget? matchNoticeArea;
    public Widget? matchRefereeArea;
    public Text? matchApplyButtonText;
    public Panel? _sliderFill;

    // ---- match values ----
    public string _matchCode = "";
    public string _matchOwnerCode = "";
    public string _matchOwnerName = "";
    public int _matchOwnerImage;
    public string _matchPark = "";
    public string _matchStartTime = "";
    public string _matchFinishTime = "";
    public int _matchDemandManners;
    public int _matchRecommendSkill;
    public int _matchFee;
    public string _matchRecommendAge = "";
    public string _matchRegion = "";
    public string _matchCity = "";
    public string _matchAddress = "";
    public string _matchReferee = "";
    public int _matchParticipantCount;
    public string[] _matchNotice = Texts(NoticeTypes);
    public bool _alreadyScrap;

    // ---- per slot, in slot order ----
    public string[] _playerCode = Texts(Slots);
    public string[] _playerName = Texts(Slots);
    public Text?[] playerNameText = new Text?[Slots];
    public float[] _playerAccumulateManners = new float[Slots];
    public float[] _playerEvaluateCount = new float[Slots];
    public Text?[] playerMannersText = new Text?[Slots];
    public int[] _playerSkill = new int[Slots];
    public Text?[] playerSkillText = new Text?[Slots];
    public int[] _playerAge = new int[Slots];
    public Text?[] playerAgeText = new Text?[Slots];
    public int[] _playerParticipant = new int[Slots];
    public Text?[] playerParticipantText = new Text?[Slots];
    public int[] _playerImage = new int[Slots];
    public Panel?[] playerDialogImage = new Panel?[Slots];
    public Button?[] playerButton = new Button?[Slots];
    public Toggle?[] playerToggle = new Toggle?[Slots];
    public Widget?[] _compareImage = new Widget?[Slots];
    public Widget?[] _dialogMessageButton = new Widget?[Slots];
    public Widget?[] _dialogMessageText = new Widget?[Slots];
    public Widget?[] _dialogProfile = new Widget?[Slots];
    public string[] _checkPlayerCode = Texts(Slots);
    /// <summary>The player's name in each slot's profile pop-up (the diamond's tag is <see cref="playerNameText"/>).</summary>
    public Text?[] _profileNameText = new Text?[Slots];

    // ---- team tabs and picture sets (indexed by a user's picture index) ----
    public Toggle? _Ateam;
    public Toggle? _Bteam;
    public string[] _profileImage_38 = ProfilePictures();
    public string[] _profileImage_60 = ProfilePictures();
    public string[] _profileExistImage = ProfilePictures();

    static string[] ProfilePictures() => Enumerable.Range(0, Pictures.ProfileCount).Select(Pictures.Profile).ToArray();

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
    public MessageDialogManager? _messageDialog;

    // ---- database state ----
    public DatabaseReference? reference;
    public volatile DataSnapshot? snapshot_matchInformation;
    public volatile DataSnapshot? snapshot_parkInformation;
    public volatile DataSnapshot? snapshot_userInforamtion;
    public volatile DataSnapshot? snapshot_checkPlayer;
    public bool isLoadMatchInformation_A;
    public bool isLoadMatchInformation_B;
    public bool isCompareParticipant;
    public bool isLoadMatchInformation_C;
    public bool isLoadMatchInformation_D;
    public bool isLoadParkInforamtion;
    public bool isLoadUserInformation_A;
    public bool isLoadUserInformation_B;
    public bool isCheckDate;
    bool _userReadIssued;

    /// <summary>True while a confirmation or a scrap write is on its way; presses wait for it.</summary>
    public bool IsWriting => _applying || _scrapWriting;

    /// <summary>The screen state decided by <see cref="_checkDate"/>.</summary>
    public enum ScreenState { Loading, Open, ClosedFull, ClosedCancelled }
    public ScreenState State { get; private set; } = ScreenState.Loading;

    static SingleTon? Session => SingleTon.Instance;
    DateTime Now => Shell.Services.Clock.Now;

    public override void Start()
    {
        var s = Session;
        _matchCode = s?._selectedMatchCode ?? "";
        reference = Shell.Services.RootReference;
        WaitForDatabase();
        WatchMatch();
    }

    /// <summary>
    /// Issues the match and park reads. The players' profiles are read as soon as the match has
    /// arrived: just the host's and the participants' nodes, together, instead of every stored player.
    /// </summary>
    void WaitForDatabase()
    {
        if (_matchCode == "") return;
        setReference_matchInformation();
        setReference_parkInformation();
    }

    public void setReference_matchInformation() =>
        Reads.Start(this, reference!.Child(TreePaths.Matches).Child(_matchCode), snap => snapshot_matchInformation = snap);

    public void setReference_parkInformation() =>
        Reads.Start(this, reference!.Child(TreePaths.Park), snap => snapshot_parkInformation = snap);

    /// <summary>
    /// Reads the user nodes of the host and of every participant of the match snapshot in one batch
    /// and publishes them as one "users" snapshot, children in key order, as a read of the whole
    /// subtree would show them. A failed read stores nothing and writes "Null" to the debug log.
    /// </summary>
    public void setReference_userInformation()
    {
        var match = snapshot_matchInformation;
        if (match == null || reference == null) return;
        var ids = new SortedSet<string>(StringComparer.Ordinal);
        var owner = match.Child(MatchPaths.MatchInformation).Child(MatchPaths.MatchOwner).ValueText;
        if (IsUserKey(owner)) ids.Add(owner);
        foreach (var p in match.Child(MatchPaths.MatchParticipants).Children)
            if (IsUserKey(p.ValueText)) ids.Add(p.ValueText);
        var users = reference.Child(TreePaths.Users);
        Task<DataSnapshot[]> batch;
        try { batch = Task.WhenAll(ids.Select(id => users.Child(id).GetValueAsync())); }
        catch (Exception) { Log.Debug("Null"); return; }
        batch.ContinueWith(t =>
        {
            if (t.IsFaulted || t.IsCanceled) { Log.Debug("Null"); return; }
            snapshot_userInforamtion = new DataSnapshot("users", null, t.Result.Where(u => u.Exists).ToList());
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>A user id that can be a key of the tree (one segment, none of / . # $ [ ]).</summary>
    static bool IsUserKey(string id) => id.Length > 0 && id.IndexOfAny(['/', '.', '#', '$', '[', ']']) < 0;

    public void setReference_checkPlayer()
    {
        if (reference == null || _matchCode == "") return;
        Reads.Start(this, reference.Child(TreePaths.Matches).Child(_matchCode).Child(MatchPaths.MatchParticipants), snap => snapshot_checkPlayer = snap);
    }

    public override void Update()
    {
        ApplyToldMatch();
        var match = snapshot_matchInformation;
        if (match != null && match.HasChildren)
        {
            if (!isLoadMatchInformation_A) _loadMatchInformation_A();
            if (!isLoadMatchInformation_B) _loadMatchInformation_B();
            if (!_userReadIssued) { _userReadIssued = true; setReference_userInformation(); }
        }
        if (isLoadMatchInformation_B && !isCompareParticipant) _compareParticipant();
        if (match != null && match.HasChildren)
        {
            if (!isLoadMatchInformation_C) _loadMatchInformation_C();
            if (!isLoadMatchInformation_D) _loadMatchInformation_D();
        }
        var park = snapshot_parkInformation;
        if (park != null && park.HasChildren && isLoadMatchInformation_A && !isLoadParkInforamtion) _loadParkInformation();
        var users = snapshot_userInforamtion;
        if (users != null && users.HasChildren)
        {
            if (isLoadMatchInformation_A && !isLoadUserInformation_A) _loadUserInformation_A();
            if (isLoadMatchInformation_B && !isLoadUserInformation_B) _loadUserInformation_B();
        }
        if (isLoadUserInformation_B && !isCheckDate) _checkDate();
        if (Shell.Input.BackPressed) _pushBackKey();
    }

    // ---- navigation ----

    /// <summary>The app bar's back button: always the home tab.</summary>
    public void _pushBackButton() => Shell.LoadScene(SceneIndex.Home);

    /// <summary>The device back key: closes the first open dialog in a fixed order, else returns to the tab that opened the screen.</summary>
    public void _pushBackKey()
    {
        foreach (var d in BackKeyOrder())
            if (d is { Active: true })
            {
                // the confirmation stays until its write has been answered
                if (d == _dialogDoubleCheck && _applying) return;
                if (d == _dialogGiveUp && _givingUp) return;
                d.SetActive(false);
                return;
            }
        var previous = Session?._previousSceneIndex ?? SceneIndex.Home;
        Shell.LoadScene(previous is >= SceneIndex.Home and <= SceneIndex.MyPage ? previous : SceneIndex.Home);
    }

    IEnumerable<Widget?> BackKeyOrder()
    {
        yield return _dialogWriteFailed;
        yield return _dialogLimitMatch;
        yield return _dialogProfileIsNull;
        yield return _dialogPositionUnselect;
        yield return _dialogLessManners;
        yield return _dialogAllReady;
        yield return _dialogFCFS;
        yield return _dialogDoubleCheck;
        for (int i = 0; i < Slots; i++) yield return _dialogProfile[i];
        yield return _messageDialog?._dialog;
        yield return _dialogLimitScrap;
        yield return _dialogGivenUp;
        yield return _dialogGiveUpClosed;
        yield return _dialogGiveUp;
    }

    // ---- staged loaders ----

    /// <summary>The match information.</summary>
    public void _loadMatchInformation_A()
    {
        var s = Session;
        foreach (var c in snapshot_matchInformation!.Child(MatchPaths.MatchInformation).Children)
        {
            var v = c.ValueText;
            switch (c.Key)
            {
                case MatchPaths.MatchOwner:
                    _matchOwnerCode = v;
                    if (s != null && v == s._userID)
                    {
                        matchScrapToggle?.SetActive(false);
                        matchOwnerIcon?.SetActive(true);
                    }
                    else if (s != null && matchScrapToggle != null && !_reloading)
                    {
                        for (int i = 0; i < s._userScrapCount && i < s._userScrapCodes.Capacity; i++)
                            if (s._userScrapCodes[i] == _matchCode) matchScrapToggle.IsOn = true;
                    }
                    break;
                case MatchPaths.MatchPark:
                    _matchPark = v;
                    SetText(matchParkText, v);
                    break;
                case MatchPaths.MatchStartTime:
                    _matchStartTime = v;
                    if (MatchTime.TryParse(v, out var start)) SetText(matchDateText, start.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
                    break;
                case MatchPaths.MatchFinishTime:
                    _matchFinishTime = v;
                    break;
                case MatchPaths.MatchDemandManners:
                    SetText(matchDemandMannersText, WholeText(v, out _matchDemandManners, "점 이상"));
                    break;
                case MatchPaths.MatchRecommendSkill:
                    SetText(matchRecommendSkillText, WholeText(v, out _matchRecommendSkill, "점"));
                    break;
                case MatchPaths.MatchFee:
                    SetText(matchFeeText, FeeText(v, out _matchFee));
                    break;
                case MatchPaths.MatchRecommendAge:
                    _matchRecommendAge = v;
                    SetText(matchRecommendAgeText, v + "대");
                    break;
                case MatchPaths.MatchRegion:
                    _matchRegion = v;
                    break;
                case MatchPaths.MatchCity:
                    _matchCity = v;
                    break;
                case MatchPaths.MatchReferee:
                    _matchReferee = v;
                    SetText(matchRefereeText, RefereeText(v));
                    break;
            }
        }
        if (MatchTime.TryParse(_matchStartTime, out var from) && MatchTime.TryParse(_matchFinishTime, out var to))
            SetText(matchTimeText, TimeText(from, to));
        isLoadMatchInformation_A = true;
    }

    /// <summary>The participants: the places bar and who holds each position.</summary>
    public void _loadMatchInformation_B()
    {
        foreach (var c in snapshot_matchInformation!.Child(MatchPaths.MatchParticipants).Children)
        {
            _matchParticipantCount++;
            matchParticipantSlider?.SetValueWithoutNotify(_matchParticipantCount);
            SetText(matchParticipantText, PlacesText(_matchParticipantCount));
            var slot = Positions.SlotOf(c.Key);
            if (slot >= 0) _playerCode[slot] = c.ValueText;
        }
        isLoadMatchInformation_B = true;
    }

    /// <summary>The signed-in user's own slot: its marker, and from the cutoff of a full match its message button.</summary>
    public void _compareParticipant()
    {
        var s = Session;
        if (s != null && s._userID != "")
        {
            bool closedFull = IsPastCutoff() && _matchParticipantCount == Slots;
            for (int i = 0; i < Slots; i++)
            {
                if (_playerCode[i] != s._userID) continue;
                s._positionIndex = i;
                _compareImage[i]?.SetActive(true);
                // the screen opens on the user's own team
                if (!Positions.BySlot(i).IsTeamA && _Bteam != null && !_reloading) _Bteam.IsOn = true;
                if (closedFull) _dialogMessageButton[i]?.SetActive(true);
                OfferGiveUp(i);
            }
        }
        isCompareParticipant = true;
    }

    /// <summary>The notices: one row per stored notice type; the section hides when there is none.</summary>
    public void _loadMatchInformation_C()
    {
        foreach (var c in snapshot_matchInformation!.Child(MatchPaths.MatchInformation).Child(MatchPaths.Notice).Children)
        {
            int i = NoticeIndex(c.Key);
            if (i < 0) continue;
            _matchNotice[i] = c.ValueText;
            matchNoticeObject[i]?.SetActive(true);
        }
        matchNoticeArea?.SetActive(_matchNotice.Any(n => n != ""));
        isLoadMatchInformation_C = true;
    }

    /// <summary>"matchNoticeTypeA" .. "matchNoticeTypeG" → 0..6; -1 for any other key.</summary>
    public static int NoticeIndex(string key)
    {
        for (int i = 0; i < MatchPaths.NoticeTypes.Count; i++) if (MatchPaths.NoticeTypes[i] == key) return i;
        return -1;
    }

    /// <summary>The arrival messages into each slot's bubble; the bubbles are shown by the cutoff step.</summary>
    public void _loadMatchInformation_D()
    {
        foreach (var c in snapshot_matchInformation!.Child(MatchPaths.MatchMessage).Children)
        {
            var slot = Positions.SlotOf(c.Key);
            if (slot < 0 || !int.TryParse(c.ValueText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code)) continue;
            if (MessageDialogManager.TextOf(code) is { } text && _dialogMessageText[slot]?.Label is { } label)
            {
                label.Content = text;
                label.Colour = Theme.TextGrey;
            }
        }
        isLoadMatchInformation_D = true;
    }

    /// <summary>The park's address from the park book: region, then district, then the park's name.</summary>
    public void _loadParkInformation()
    {
        var city = snapshot_parkInformation!.Child(_matchRegion).Child(_matchCity);
        if (_matchRegion != "" && _matchCity != "")
            foreach (var p in city.Children)
                if (p.Key == _matchPark)
                {
                    _matchAddress = p.ValueText;
                    SetText(matchAddressText, _matchAddress);
                }
        isLoadParkInforamtion = true;
    }

    /// <summary>The host's name and picture.</summary>
    public void _loadUserInformation_A()
    {
        foreach (var c in snapshot_userInforamtion!.Child(_matchOwnerCode).Child(UserPaths.UserInformation).Children)
        {
            switch (c.Key)
            {
                case UserPaths.UserName:
                    _matchOwnerName = c.ValueText;
                    SetText(matchOwnerNameText, _matchOwnerName);
                    break;
                case UserPaths.UserImage:
                    _matchOwnerImage = PictureIndex(c.ValueText);
                    if (matchOwnerProfileImage != null) matchOwnerProfileImage.Picture = _profileImage_38[_matchOwnerImage];
                    break;
            }
        }
        isLoadUserInformation_A = true;
    }

    /// <summary>
    /// Every taken position's player: name, manners, skill, age, participations and picture in the
    /// pop-up, the picture on the diamond. A taken position never stays selectable, even when its
    /// player has no profile any more (a withdrawn member): it shows a plain picture and "알 수 없음".
    /// </summary>
    public void _loadUserInformation_B()
    {
        var users = snapshot_userInforamtion!;
        for (int i = 0; i < Slots; i++)
        {
            if (_playerCode[i] == "") continue;
            bool pictured = false;
            foreach (var c in users.Child(_playerCode[i]).Child(UserPaths.UserInformation).Children)
            {
                var v = c.ValueText;
                switch (c.Key)
                {
                    case UserPaths.UserName:
                        _playerName[i] = v;
                        SetText(playerNameText[i], v);
                        SetText(_profileNameText[i], v);
                        break;
                    case UserPaths.UserAccumulateManners:
                        _playerAccumulateManners[i] = WholeOrZero(v);
                        break;
                    case UserPaths.UserEvaluateCount:
                        _playerEvaluateCount[i] = WholeOrZero(v);
                        SetText(playerMannersText[i], MannersText(_playerAccumulateManners[i], _playerEvaluateCount[i]));
                        break;
                    case UserPaths.UserSkill:
                        SetText(playerSkillText[i], WholeText(v, out _playerSkill[i], "점"));
                        break;
                    case UserPaths.UserAge:
                        SetText(playerAgeText[i], WholeText(v, out _playerAge[i], "세"));
                        break;
                    case UserPaths.UserParticipant:
                        SetText(playerParticipantText[i], WholeText(v, out _playerParticipant[i], ""));
                        break;
                    case UserPaths.UserImage:
                        ShowTaken(i, PictureIndex(v));
                        pictured = true;
                        break;
                }
            }
            if (!pictured)
            {
                if (_playerName[i] == "")
                {
                    SetText(playerNameText[i], UnknownPlayer);
                    SetText(_profileNameText[i], UnknownPlayer);
                }
                ShowTaken(i, 0);
            }
        }
        isLoadUserInformation_B = true;
    }

    public const string UnknownPlayer = "알 수 없음";

    void ShowTaken(int slot, int picture)
    {
        _playerImage[slot] = picture;
        if (playerDialogImage[slot] != null) playerDialogImage[slot]!.Picture = _profileImage_60[picture];
        if (playerButton[slot] != null)
        {
            playerButton[slot]!.Picture = _profileExistImage[picture];
            playerButton[slot]!.SetActive(true);
        }
        if (playerToggle[slot] != null)
        {
            // a ticked selector that turns out taken must not stay the choice
            playerToggle[slot]!.SetIsOnWithoutNotify(false);
            playerToggle[slot]!.SetActive(false);
        }
    }

    /// <summary>The recruitment cutoff (start minus one day) decides the screen's state, once.</summary>
    public void _checkDate()
    {
        bool past = IsPastCutoff();
        if (past && _matchParticipantCount != Slots)
        {
            matchCancelArea?.SetActive(true);
            matchCancelDivider?.SetActive(true);
            foreach (var w in new[] { matchInformationArea, matchInformationDivider, matchAddressArea, matchAddressDivider, matchNoticeArea, matchRefereeArea })
                w?.SetActive(false);
            if (_sliderFill != null) _sliderFill.Colour = CancelledFill;
            SetText(matchApplyButtonText, CancelledCaption);
            foreach (var t in playerToggle)
                if (t != null) { t.Interactable = false; t.SetIsOnWithoutNotify(false); }
            State = ScreenState.ClosedCancelled;
        }
        else if (past)
        {
            foreach (var b in _dialogMessageText) b?.SetActive(true);
            State = ScreenState.ClosedFull;
        }
        else State = ScreenState.Open;
        isCheckDate = true;
    }

    bool IsPastCutoff() => MatchTime.TryParse(_matchStartTime, out var start) && Now >= MatchTime.Cutoff(start);

    // ---- value forms ----

    static void SetText(Text? t, string value)
    {
        if (t != null) t.Content = value;
    }

    /// <summary>"{0:#,###0}원": 15,000원, 0원. A fee that is not a whole number is shown as stored.</summary>
    public static string FeeText(string stored, out int fee)
    {
        if (TryWhole(stored, out fee)) return string.Format(MatchTime.Display, "{0:#,###0}", fee) + "원";
        fee = 0;
        return stored;
    }

    /// <summary>The number followed by its unit; a value that is no whole number is shown as stored (and counts as 0).</summary>
    public static string WholeText(string stored, out int value, string unit)
    {
        if (TryWhole(stored, out value)) return value.ToString(CultureInfo.InvariantCulture) + unit;
        value = 0;
        return stored;
    }

    /// <summary>Whole numbers, also when stored as a decimal of one ("3.0").</summary>
    static bool TryWhole(string text, out int value)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d == Math.Floor(d) && Math.Abs(d) < int.MaxValue)
        {
            value = (int)d;
            return true;
        }
        value = 0;
        return false;
    }

    static float WholeOrZero(string text) => TryWhole(text, out var v) ? v : 0;

    /// <summary>A picture index inside the picture sets; anything else shows the first picture.</summary>
    static int PictureIndex(string text) => TryWhole(text, out var n) && n >= 0 && n < Pictures.ProfileCount ? n : 0;

    /// <summary>Accumulated manners over evaluations, one decimal ("4.5"); no evaluation yet shows the starting 5.0.</summary>
    public static string MannersText(float accumulated, float count) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0}", count > 0 ? accumulated / count : 5f);

    public static string RefereeText(string stored) => stored switch { "True" => "있음", "False" => "없음", _ => stored };

    public static string PlacesText(int count) => count >= Slots ? "즐길 준비 완료!" : (Slots - count).ToString(CultureInfo.InvariantCulture) + "자리 남았습니다.";

    public static string TimeText(DateTime start, DateTime finish) => MatchTime.ShowTime(start) + " ~ " + MatchTime.ShowTime(finish);
}
