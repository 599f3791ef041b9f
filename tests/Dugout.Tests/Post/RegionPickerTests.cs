using Dugout.Behaviours;
using Dugout.Platform.Headless;
using Dugout.Platform.UI;
using Dugout.Post.RegionPicker;

namespace Dugout.Tests.Post;

public class RegionPickerTests
{
    const int TestScene = 100;
    const string Placeholder = "지역을 선택해주세요.";

    /// <summary>A page with one address label and a region picker without park, picker open.</summary>
    static (HeadlessHost Host, Text Label, Panel Dialog) OpenWithoutPark()
    {
        var host = TestApp.Start();
        Text? label = null;
        Panel? dialog = null;
        host.Shell.RegisterScene(TestScene, _ =>
        {
            var root = Kit.Page("Test", Theme.Page);
            label = Kit.Label(root, "_placeText", new Rect(16, 100, 300, 30), Placeholder, colour: Theme.SecondaryGrey);
            dialog = RegionPickerLayout.BuildWithoutPark(root, label);
            return root;
        });
        host.Shell.LoadScene(TestScene);
        host.Step();
        dialog!.SetActive(true);
        host.Step();
        return (host, label!, dialog);
    }

    [Fact]
    public void The_table_has_every_district_once_with_a_toggle_field_for_each()
    {
        var all = RegionTable.AllDistricts.ToList();
        Assert.Equal(66, all.Count);
        Assert.Equal(51, all.Count(x => x.District.HasParkList));
        Assert.Equal([25, 31, 10], RegionTable.Provinces.Select(p => p.Districts.Count));
        Assert.Equal([17, 27, 7], RegionTable.Provinces.Select(p => p.Districts.Count(d => d.HasParkList)));
        var names = RegionTable.Provinces.Select(p => p.ToggleName).Concat(all.Select(x => x.District.ToggleName)).ToList();
        Assert.Equal(69, names.Distinct().Count());
        var picker = new PlacePickerDialogManager_withoutPark();
        foreach (var n in names) Assert.Null(picker.ToggleNamed(n));
        Assert.Equal(("경기도", "가평군"), RegionTable.Find("경기도 가평군") is { } f ? (f.Province.Text, f.District.Text) : default);
        Assert.Null(RegionTable.Find(Placeholder));
    }

    [Theory]
    // tab, district tapped -> label
    [InlineData("_placeListSeoul", "_seoulGangnam", "서울특별시 강남구")]
    [InlineData("_placeListGyeonggi", "_gyeonggiGwangju", "경기도 광주시")]
    [InlineData("_placeListIncheon", "_incheonGanghwa", "인천광역시 강화군")]
    [InlineData("_placeListIncheon", "_incheonJung", "인천광역시 중구")]
    public void Confirming_writes_province_and_district_and_closes(string tab, string district, string expected)
    {
        var (host, label, dialog) = OpenWithoutPark();
        host.Click(tab);
        host.Click(district);
        host.Click("enterPlace");
        Assert.Equal(expected, label.Content);
        Assert.False(dialog.Active);
        Assert.Equal(Theme.SecondaryGrey, label.Colour); // the picker without park changes no colour
    }

    [Fact]
    public void The_tab_that_is_on_decides_even_when_another_province_still_has_a_district_on()
    {
        var (host, label, dialog) = OpenWithoutPark();
        host.Click("_seoulMapo");
        host.Click("_placeListGyeonggi");
        host.Click("enterPlace");
        // no Gyeonggi district on: nothing is written, the Seoul one is ignored
        Assert.Equal(Placeholder, label.Content);
        Assert.False(dialog.Active);

        dialog.SetActive(true);
        host.Step();
        Assert.True(host.Find<Toggle>("_seoulMapo").IsOn);
        host.Click("_gyeonggiSuwon");
        host.Click("enterPlace");
        Assert.Equal("경기도 수원시", label.Content);
    }

    [Fact]
    public void Confirming_with_no_district_on_leaves_the_label_and_close_writes_nothing()
    {
        var (host, label, dialog) = OpenWithoutPark();
        host.Click("enterPlace");
        Assert.Equal(Placeholder, label.Content);
        Assert.False(dialog.Active);

        dialog.SetActive(true);
        host.Step();
        host.Click("_seoulJongno");
        host.Click("closeDialog");
        Assert.Equal(Placeholder, label.Content);
        Assert.False(dialog.Active);
    }

    [Fact]
    public void Tabs_switch_the_district_panel_and_with_no_tab_on_the_panels_stay()
    {
        var (host, _, _) = OpenWithoutPark();
        var panels = new[] { "_cityInSeoul", "_cityInGyeonggi", "_cityInIncheon" }.Select(n => host.Find<ScrollRect>(n)).ToArray();
        Assert.Equal([true, false, false], panels.Select(p => p.Active));
        host.Click("_placeListIncheon");
        host.Step();
        Assert.Equal([false, false, true], panels.Select(p => p.Active));

        foreach (var n in new[] { "_placeListSeoul", "_placeListGyeonggi", "_placeListIncheon" })
            host.Find<Toggle>(n).SetIsOnWithoutNotify(false);
        panels[0].SetActive(true); // two shown at once: nothing puts it right while no tab is on
        host.Step(3);
        Assert.Equal([true, false, true], panels.Select(p => p.Active));
    }

    [Fact]
    public void District_chips_mark_the_one_that_is_on_in_accent_and_the_rest_in_grey()
    {
        var (host, _, _) = OpenWithoutPark();
        host.Click("_seoulGangdong");
        host.Click("_seoulGuro");
        var on = host.Find<Toggle>("_seoulGuro");
        var off = host.Find<Toggle>("_seoulGangdong");
        Assert.Equal(PlaceToggleLabelColor.On, on.Label!.Colour);
        Assert.True(host.Find<Panel>("_seoulGuroSelect").Active);
        Assert.False(off.IsOn);
        Assert.Equal(PlaceToggleLabelColor.Off, off.Label!.Colour);
        Assert.False(host.Find<Panel>("_seoulGangdongSelect").Active);
        // the province tabs are chips: white label on the accent pill
        Assert.Equal(Colour.White, host.Find<Toggle>("_placeListSeoul").Label!.Colour);
    }

    [Fact]
    public void The_long_Gyeonggi_list_scrolls_to_its_last_row()
    {
        var (host, label, _) = OpenWithoutPark();
        host.Click("_placeListGyeonggi");
        host.Step();
        var panel = host.Find<ScrollRect>("_cityInGyeonggi");
        Assert.True(panel.MaxScroll > 0);
        panel.ScrollY = panel.MaxScroll;
        host.Click("_gyeonggiHwaseong");
        host.Click("enterPlace");
        Assert.Equal("경기도 화성시", label.Content);
    }

    [Theory]
    [InlineData("_seoulGangnam", "서울특별시 강남구", "서울특별시", "강남구")]
    [InlineData(null, "지역을 선택해주세요.", "", "")]
    public void The_create_form_picker_writes_three_labels_and_always_resets_the_park(string? district, string address, string region, string city)
    {
        var host = TestApp.Start();
        Text a = null!, r = null!, c = null!, p = null!;
        Panel dialog = null!;
        host.Shell.RegisterScene(TestScene, _ =>
        {
            var root = Kit.Page("Test", Theme.Page);
            a = Kit.Label(root, "_matchSimpleAddressText", new Rect(16, 100, 300, 30), Placeholder, colour: Theme.SecondaryGrey);
            r = Kit.Label(root, "_matchRegionText", new Rect(16, 130, 300, 30), "");
            c = Kit.Label(root, "_matchCityText", new Rect(16, 160, 300, 30), "");
            p = Kit.Label(root, "_matchParkText", new Rect(16, 190, 300, 30), "한강공원 야구장");
            dialog = RegionPickerLayout.Build(root, a, r, c, p);
            return root;
        });
        host.Shell.LoadScene(TestScene);
        host.Step();
        dialog.SetActive(true);
        host.Step();
        if (district != null) host.Click(district);
        host.Click("enterPlace");
        Assert.Equal((address, region, city), (a.Content, r.Content, c.Content));
        Assert.Equal(PlacePickerDialogManager.ParkReset, p.Content);
        Assert.Equal(Theme.TextGrey, a.Colour);
        Assert.False(dialog.Active);
    }
}
