using Dugout.Core;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Discovery.FilteredList;

/// <summary>
/// The filtered list tab: the chips of the active criteria (each with its delete button), the date
/// button of the calendar, the button to the search filter screen and the cards of the latest filter
/// pass. The tab filters nothing on entry; a deleted chip reruns the pass and rebuilds the tab.
/// </summary>
public sealed class SecondSceneManager : Behaviour
{
    /// <summary>The date button's label while no date is set; the calendar tells the states apart by it.</summary>
    public const string NoDateText = "날짜선택";

    public Panel? _appBar;
    public ScrollRect? _scroll;
    public Widget? _defaultFilterText;
    public Widget? _chipSimpleAddressLetter6, _chipSimpleAddressLetter7, _chipSimpleAddressLetter8, _chipSimpleAddressLetter9;
    public Text? _chipSimpleAddressLetter6Text, _chipSimpleAddressLetter7Text, _chipSimpleAddressLetter8Text, _chipSimpleAddressLetter9Text;
    public Widget? _chipAgeNum, _chipAgeText;
    public Text? _chipAgeNumText, _chipAgeTextText;
    public Widget? _chipPositionLetter2, _chipPositionLetter3Num, _chipPositionLetter3;
    public Text? _chipPositionLetter2Text, _chipPositionLetter3NumText, _chipPositionLetter3Text;
    public Widget? _chipManners, _chipSkill;
    public Text? _chipMannersText, _chipSkillText;
    public Widget? _dialogLimitScrap;
    public Widget? _dialogDatePicker;
    public Text? _filterDateText;
    public Button? _dateButton;
    /// <summary>The picture that marks the date button as a clear button.</summary>
    public string _closeButtonSprite = Pictures.Close;
    /// <summary>The date button's trailing picture (a chevron) that the clear picture replaces.</summary>
    public Image? _dateButtonIcon;
    public DatabaseReference? reference;
    public volatile DataSnapshot? snapshot_matchList;
    public volatile bool isSetMatchList;
    /// <summary>Over the page until the list and the match list have been read.</summary>
    public LoadCover? _loadCover;

    // opened before the start-up filter pass had run: the tab is built again once its list is there
    bool _waitingForFirstPass;

    public override void Start()
    {
        Shell.Dialogs.Register(this, [_dialogLimitScrap, _dialogDatePicker]);
        _activeChips();
        if (SingleTon.Instance is { } s)
        {
            s._previousSceneIndex = SceneIndex.FilteredList;
            _waitingForFirstPass = !s.isLoadFilterMatches && s._userID.Length > 0;
        }
        reference = Shell.Services.RootReference;
        setReference_matchList();
    }

    public void setReference_matchList() =>
        LoadCover.Send(_loadCover, LoadCover.MatchListPart, () => MatchListRead.Start(this, reference!, Shell.Services.Clock.Today, snap =>
        {
            snapshot_matchList = snap;
            isSetMatchList = true;
        }), "tab/matches");

    public override void Update()
    {
        if (_waitingForFirstPass && SingleTon.Instance is { isLoadFilterMatches: true })
        {
            _waitingForFirstPass = false;
            SceneController.Load(SceneIndex.FilteredList);
        }
        if (Shell.Input.BackPressed) SceneController.Load(SceneIndex.Home);
    }

    public void _pushSearchFilter() => SceneController.Load(SceneIndex.SearchFilter);

    public void _activeChips()
    {
        var s = SingleTon.Instance;
        if (s == null) return;
        _checkFilterIsNull(s);
        _checkAddressChip(s);
        _checkAgeChip(s);
        _checkPositionChip(s);
        _checkMannersChip(s);
        _checkSkillChip(s);
        _checkDate(s);
    }

    void _checkFilterIsNull(SingleTon s) =>
        _defaultFilterText?.SetActive(s._filterSimpleAddress == "" && s._filterRecommendAge == "" && s._filterPosition == ""
            && s._filterDemandManners == 1 && s._filterRecommendSkill == 1);

    void _checkAddressChip(SingleTon s)
    {
        var address = s._filterSimpleAddress;
        var (chip, text) = address.Length switch
        {
            7 => (_chipSimpleAddressLetter6, _chipSimpleAddressLetter6Text),
            8 => (_chipSimpleAddressLetter7, _chipSimpleAddressLetter7Text),
            9 => (_chipSimpleAddressLetter8, _chipSimpleAddressLetter8Text),
            10 => (_chipSimpleAddressLetter9, _chipSimpleAddressLetter9Text),
            _ => (null, null),
        };
        Show(chip, text, address);
    }

    void _checkAgeChip(SingleTon s)
    {
        var age = s._filterRecommendAge;
        if (age.Length == 2) Show(_chipAgeNum, _chipAgeNumText, age + "대");
        else if (age == "전 연령") Show(_chipAgeText, _chipAgeTextText, "전 연령" + "대");
    }

    void _checkPositionChip(SingleTon s)
    {
        int index = -1;
        for (int i = 0; i < Positions.Names.Count; i++)
            if (Positions.Names[i] == s._filterPosition) index = i;
        if (index < 0) return;
        var label = Positions.Labels[index];
        // two-letter labels, the base labels with their digit, the other three-letter labels
        if (label.Length == 2) Show(_chipPositionLetter2, _chipPositionLetter2Text, label);
        else if (char.IsAsciiDigit(label[0])) Show(_chipPositionLetter3Num, _chipPositionLetter3NumText, label);
        else Show(_chipPositionLetter3, _chipPositionLetter3Text, label);
    }

    void _checkMannersChip(SingleTon s)
    {
        if (s._filterDemandManners != 1) Show(_chipManners, _chipMannersText, "최소 매너점수 : " + s._filterDemandManners + "점");
    }

    void _checkSkillChip(SingleTon s)
    {
        if (s._filterRecommendSkill != 1) Show(_chipSkill, _chipSkillText, "권장 실력점수 : " + s._filterRecommendSkill + "점");
    }

    void _checkDate(SingleTon s)
    {
        if (s._filterDate == "") return;
        if (_filterDateText != null) _filterDateText.Content = s._filterDate;
        if (_dateButtonIcon != null)
        {
            _dateButtonIcon.Picture = _closeButtonSprite;
            _dateButtonIcon.PictureTint = Theme.Accent;
        }
        // a set date reads as an active criterion, like the chips
        if (_dateButton != null)
        {
            _dateButton.Colour = Theme.AccentSoft;
            _dateButton.BorderColour = Theme.Accent;
        }
        if (_filterDateText != null) _filterDateText.Colour = Theme.Accent;
    }

    static void Show(Widget? chip, Text? text, string value)
    {
        if (chip == null) return;
        if (text != null) text.Content = value;
        chip.SetActive(true);
    }

    public void pushDeleteChip_Address() => Delete(s => s._filterSimpleAddress = "");
    public void pushDeleteChip_Age() => Delete(s => s._filterRecommendAge = "");
    public void pushDeleteChip_Position() => Delete(s => s._filterPosition = "");
    public void pushDeleteChip_Manners() => Delete(s => s._filterDemandManners = 1);
    public void pushDeleteChip_Skill() => Delete(s => s._filterRecommendSkill = 1);

    void Delete(Action<SingleTon> reset)
    {
        var s = SingleTon.Instance;
        if (s == null) return;
        reset(s);
        var snap = snapshot_matchList;
        // without the list the criterion is still cleared; the next pass uses it
        if (!isSetMatchList || snap == null || !snap.HasChildren) return;
        // the walk runs on a pool thread; the new list and the tab's rebuild land together in one frame
        _loadFilterMatchesInBackground(() => SceneController.Load(SceneIndex.FilteredList));
    }

    /// <summary>The filter pass of this tab, against the current time.</summary>
    public void _loadFilterMatches() => ScreenFilterPass.Run(this, snapshot_matchList);

    /// <summary>The same pass with the walk off the UI thread; <paramref name="then"/> runs in the frame its result lands in.</summary>
    void _loadFilterMatchesInBackground(Action then) => ScreenFilterPass.OffThread(this, snapshot_matchList, then);
}
