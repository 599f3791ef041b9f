using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Discovery.SearchFilter;

/// <summary>
/// The search filter screen: shows the session's criteria on entry, edits region, age, manners, skill
/// and position, and on apply stores them, reruns the filter pass and returns to the filtered tab.
/// Reset clears the form only; close and the back key return without storing. Apply waits under the
/// load cover until the match list has been read; a failed read is said there and sent again.
/// </summary>
public sealed class SearchFilterSceneManager : Behaviour
{
    public const string RegionPlaceholder = "지역을 선택해주세요.";
    public const string AllAges = "전 연령";
    /// <summary>The age criterion of each age toggle, in the order apply reads them.</summary>
    public static readonly string[] AgeValues = ["10", "20", "30", "40", "50", "60", AllAges];

    public Panel? _appBar;
    public ScrollRect? _scroll;
    public Text? _filterSimpleAddressText;
    public Toggle? _teenager, _twenty, _thirty, _forty, _fifty, _sixty, _allAge;
    public Slider? _filterDemandMannersSlider, _filterRecommendSkillSlider;
    public Toggle? _pitcher, _catcher, _firstBase, _secondBase, _thirdBase, _shortStop, _leftFielder, _centerFielder, _rightFielder;
    public Widget? _dialogPlacePicker;
    public DatabaseReference? reference;
    public volatile DataSnapshot? snapshot_matchList;
    public volatile bool isSetMatchList;
    /// <summary>Stands over the form until the match list is read: apply has nothing to filter before it.</summary>
    public LoadCover? _loadCover;

    Toggle?[] AgeToggles => [_teenager, _twenty, _thirty, _forty, _fifty, _sixty, _allAge];
    /// <summary>The position toggles in the order of the position table's names.</summary>
    Toggle?[] PositionToggles => [_pitcher, _catcher, _firstBase, _secondBase, _thirdBase, _shortStop, _leftFielder, _centerFielder, _rightFielder];

    public override void Start()
    {
        Shell.Dialogs.Register(this, _dialogPlacePicker);
        reference = Shell.Services.RootReference;
        _openFilter();
        setReference_matchList();
    }

    public void setReference_matchList() =>
        LoadCover.Send(_loadCover, LoadCover.MatchListPart, () => MatchListRead.Start(this, reference!, Shell.Services.Clock.Today, snap =>
        {
            snapshot_matchList = snap;
            isSetMatchList = true;
        }), "filter/matches");

    public void _openFilter()
    {
        var s = SingleTon.Instance;
        if (s == null) return;
        var ages = AgeToggles;
        for (int i = 0; i < ages.Length; i++)
            if (AgeValues[i] == s._filterRecommendAge && ages[i] != null) ages[i]!.IsOn = true;
        if (s._filterSimpleAddress != "" && _filterSimpleAddressText != null) _filterSimpleAddressText.Content = s._filterSimpleAddress;
        if (_filterDemandMannersSlider != null) _filterDemandMannersSlider.Value = s._filterDemandManners;
        if (_filterRecommendSkillSlider != null) _filterRecommendSkillSlider.Value = s._filterRecommendSkill;
        var positions = PositionToggles;
        for (int i = 0; i < positions.Length; i++)
            if (Positions.Names[i] == s._filterPosition && positions[i] != null) positions[i]!.IsOn = true;
    }

    public override void Update()
    {
        if (Shell.Input.BackPressed) SceneController.Load(SceneIndex.FilteredList);
    }

    public void _applyFilter()
    {
        var s = SingleTon.Instance;
        if (s == null) return;
        var region = _filterSimpleAddressText?.Content ?? RegionPlaceholder;
        s._filterSimpleAddress = region != RegionPlaceholder ? region : "";
        s._filterRecommendAge = FirstOn(AgeToggles, i => AgeValues[i]);
        s._filterDemandManners = Whole(_filterDemandMannersSlider, s._filterDemandManners);
        s._filterRecommendSkill = Whole(_filterRecommendSkillSlider, s._filterRecommendSkill);
        s._filterPosition = FirstOn(PositionToggles, i => Positions.Names[i]);

        var snap = snapshot_matchList;
        // without the list the criteria are stored already; the screen stays
        if (!isSetMatchList || snap == null || !snap.HasChildren) return;
        // the walk runs on a pool thread; the new list and the tab's rebuild land together in one frame
        _loadFilterMatchesInBackground(() => SceneController.Load(SceneIndex.FilteredList));
    }

    static string FirstOn(Toggle?[] toggles, Func<int, string> value)
    {
        for (int i = 0; i < toggles.Length; i++)
            if (toggles[i] is { IsOn: true }) return value(i);
        return "";
    }

    /// <summary>The slider's value as a whole number; the criterion stays as it was without a slider.</summary>
    static int Whole(Slider? slider, int current) =>
        slider == null ? current : int.Parse(SliderValueLabel.Format(slider.Value), System.Globalization.CultureInfo.InvariantCulture);

    public void _resetFilter()
    {
        if (_filterSimpleAddressText != null) _filterSimpleAddressText.Content = RegionPlaceholder;
        foreach (var t in AgeToggles) if (t != null) t.IsOn = false;
        if (_filterDemandMannersSlider != null) _filterDemandMannersSlider.Value = 1;
        if (_filterRecommendSkillSlider != null) _filterRecommendSkillSlider.Value = 1;
        foreach (var t in PositionToggles) if (t != null) t.IsOn = false;
    }

    public void _pushCloseButton() => SceneController.Load(SceneIndex.FilteredList);

    /// <summary>The filter pass of this screen, against the current time.</summary>
    public void _loadFilterMatches() => ScreenFilterPass.Run(this, snapshot_matchList);

    /// <summary>The same pass with the walk off the UI thread; <paramref name="then"/> runs in the frame its result lands in.</summary>
    void _loadFilterMatchesInBackground(Action then) => ScreenFilterPass.OffThread(this, snapshot_matchList, then);
}
