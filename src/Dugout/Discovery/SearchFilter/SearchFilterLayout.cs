using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Platform.UI;
using Dugout.Post.RegionPicker;

namespace Dugout.Discovery.SearchFilter;

/// <summary>
/// The search filter screen: app bar with the close chevron, then on a scrolling page the region
/// (opens the region picker), the age chips, the manners and skill sliders with their values and the
/// position chips; reset and apply stay at the bottom. The load cover stands over both until the
/// match list has been read.
/// </summary>
public static class SearchFilterLayout
{
    const float W = Screen.CanvasWidth;
    const float M = Theme.Margin;
    public const float BottomBarHeight = 84f;
    public const int ScoreMin = 1;
    public const int ScoreMax = 5;
    static readonly string[] AgeLabels = ["10대", "20대", "30대", "40대", "50대", "60대", "전 연령"];
    static readonly string[] AgeNames = ["_teenager", "_twenty", "_thirty", "_forty", "_fifty", "_sixty", "_allAge"];
    static readonly string[] PositionNames =
        ["_pitcher", "_catcher", "_firstBase", "_secondBase", "_thirdBase", "_shortStop", "_leftFielder", "_centerFielder", "_rightFielder"];
    static readonly string[] MannersWords = ["", "누구나", "보통 이상", "좋음 이상", "매우 좋음", "최고"];

    public static Widget Build(Shell shell)
    {
        var root = Kit.Page("Scene7", Theme.Page);
        var manager = new SearchFilterSceneManager();
        var scroll = Kit.ScrollPage(root, "_scroll", Theme.AppBarHeight, Screen.CanvasHeight - BottomBarHeight, spacing: 0, paddingTop: 0, paddingBottom: 16);
        var content = scroll.Content;

        // region
        var region = Section(content, "_regionSection", "지역", "활동하는 지역의 매치만 보여드려요", 52 + 8);
        var regionButton = region.Add(new Button("_regionButton", new Rect(M, 62, W - 2 * M, 50), Theme.InputBackground) { Radius = Theme.InputRadius });
        regionButton.Add(new Image("_regionIcon", new Rect(14, 15, 20, 20), Pictures.Location) { PictureTint = Theme.Accent });
        var regionText = Kit.Label(regionButton, "_filterSimpleAddressText", new Rect(42, 0, regionButton.W - 80, 50),
            SearchFilterSceneManager.RegionPlaceholder, Theme.BodySize + 1, Theme.SecondaryGrey);
        regionButton.Add(new Image("_regionChevron", new Rect(regionButton.W - 34, 15, 20, 20), Pictures.ChevronDown) { PictureTint = Theme.SecondaryGrey });
        root.AddBehaviour(new PlaceholderColour { _label = regionText, Placeholder = SearchFilterSceneManager.RegionPlaceholder });
        Gap(content);

        // age: one at a time, or none
        var ages = ChipGrid(content, "_ageSection", "추천 연령", "매치에서 권장하는 연령대예요", AgeNames, AgeLabels, perRow: 4);
        Gap(content);

        var manners = ScoreSection(content, "_mannersSection", "최소 매너점수", "이 점수 이상을 요구하는 매치만 보여드려요",
            "_filterDemandMannersSlider", "_filterDemandMannersValue", MannersWords);
        Gap(content);
        var skill = ScoreSection(content, "_skillSection", "권장 실력점수", "이 실력 이상을 권장하는 매치만 보여드려요",
            "_filterRecommendSkillSlider", "_filterRecommendSkillValue", Account.SkillField.Words);
        Gap(content);

        var positions = ChipGrid(content, "_positionSection", "포지션", "이 포지션이 한 팀이라도 비어 있는 매치만 보여드려요",
            PositionNames, Positions.Labels.ToArray(), perRow: 3);

        // the bottom bar: reset and apply
        var bottom = root.Add(new Panel("_bottomBar", new Rect(0, Screen.CanvasHeight - BottomBarHeight, W, BottomBarHeight), Theme.Page)
        {
            Shadow = new Shadow(new Colour(0, 0, 0, 0.06f), 12f, 0f, -2f),
        });
        var buttons = bottom.Rect.Local().Inset(M, 16).Row(10, 108, Layout.Rest);
        var reset = bottom.Add(new Button("_resetFilter", buttons[0], Theme.ChipOff) { Radius = Theme.ButtonRadius });
        reset.Add(new Image("_resetIcon", new Rect(18, 17, 18, 18), Pictures.Refresh) { PictureTint = Theme.TextGrey });
        Kit.Label(reset, "_resetFilterLabel", reset.Rect.Local().Inset(40, 0, 12, 0), "초기화", Theme.BodySize + 1, Theme.TextGrey, bold: true);
        reset.OnClick(manager._resetFilter);
        Kit.PrimaryButton(bottom, "_applyFilter", buttons[1], "필터 적용하기", manager._applyFilter);

        var bar = Kit.AppBar(root, "검색 필터", manager._pushCloseButton);
        bar.Find("_backButton")!.Name = "_pushCloseButton";
        // over the form and its bar, under the picker: apply waits for the match list it filters; close stays in reach
        manager._loadCover = ListCover.Build(root, new Rect(0, Theme.AppBarHeight, W, Screen.CanvasHeight - Theme.AppBarHeight), ListCover.Needs.Nothing);

        // the picker covers the page, so it goes on last
        var picker = RegionPickerLayout.BuildWithoutPark(root, regionText, "_dialogPlacePicker");
        regionButton.OnClick(() => picker.SetActive(true));

        manager._appBar = bar;
        manager._scroll = scroll;
        manager._filterSimpleAddressText = regionText;
        manager._teenager = ages[0]; manager._twenty = ages[1]; manager._thirty = ages[2]; manager._forty = ages[3];
        manager._fifty = ages[4]; manager._sixty = ages[5]; manager._allAge = ages[6];
        manager._filterDemandMannersSlider = manners;
        manager._filterRecommendSkillSlider = skill;
        manager._pitcher = positions[0]; manager._catcher = positions[1]; manager._firstBase = positions[2];
        manager._secondBase = positions[3]; manager._thirdBase = positions[4]; manager._shortStop = positions[5];
        manager._leftFielder = positions[6]; manager._centerFielder = positions[7]; manager._rightFielder = positions[8];
        manager._dialogPlacePicker = picker;
        root.AddBehaviour(manager);
        root.AddBehaviour(new AppBarShadow { _bar = bar, _scroll = () => scroll, k0 = 690 });
        return root;
    }

    /// <summary>A white section with its title and a hint under it; the body starts at y 62.</summary>
    static Widget Section(Widget content, string name, string title, string hint, float bodyHeight)
    {
        var s = content.Add(new Panel(name, new Rect(0, 0, W, 62 + bodyHeight + 12), Theme.Page) { RaycastTarget = false });
        Kit.SectionHeader(s, name + "Title", 16, title);
        Kit.Label(s, name + "Hint", new Rect(M, 40, W - 2 * M, 18), hint, Theme.SmallSize, Theme.SecondaryGrey);
        return s;
    }

    static void Gap(Widget content) => content.Add(new Panel("_sectionGap", new Rect(0, 0, W, 8), Theme.Background) { RaycastTarget = false });

    /// <summary>A section of chip toggles in rows of <paramref name="perRow"/>; at most one is on, none is allowed.</summary>
    static Toggle[] ChipGrid(Widget content, string name, string title, string hint, string[] names, string[] labels, int perRow)
    {
        var grid = Grid.Fill(M, 62, W - 2 * M, perRow, 40, 8, 8);
        var s = Section(content, name, title, hint, grid.HeightFor(names.Length));
        var group = new ToggleGroup(allowSwitchOff: true);
        var toggles = new Toggle[names.Length];
        for (int i = 0; i < names.Length; i++) toggles[i] = Kit.Chip(s, names[i], grid.Cell(i), labels[i], group);
        return toggles;
    }

    /// <summary>A score from 1 to 5 on a slider, its value and word beside the title, the ends under the track.</summary>
    static Slider ScoreSection(Widget content, string name, string title, string hint, string sliderName, string valueName, string[] words)
    {
        var s = Section(content, name, title, hint, 54);
        var number = Kit.Label(s, valueName, new Rect(W - M - 160, 16, 160, 24), "1", Theme.BodySize + 1, Theme.Accent, bold: true, align: TextAlign.Right);
        var slider = s.Add(new Slider(sliderName, new Rect(M, 66, W - 2 * M, 28)) { MinValue = ScoreMin, MaxValue = ScoreMax, WholeNumbers = true });
        Kit.Label(s, name + "Min", new Rect(M, 98, 100, 16), ScoreMin + "점", Theme.TinySize, Theme.SecondaryGrey);
        Kit.Label(s, name + "Max", new Rect(W - M - 100, 98, 100, 16), ScoreMax + "점", Theme.TinySize, Theme.SecondaryGrey, align: TextAlign.Right);
        var label = number.AddBehaviour(new SliderValueLabel { valueText = number });
        void Show(float v)
        {
            // the whole number, then its unit and word
            label.valueUpdate(v);
            number.Content += "점 · " + words[Math.Clamp((int)MathF.Round(v), ScoreMin, ScoreMax)];
        }
        slider.SetValueWithoutNotify(ScoreMin);
        Show(ScoreMin);
        slider.OnValueChanged(Show);
        return slider;
    }
}
