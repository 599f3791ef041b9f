/*
 * Exercises the pickers that fill the create form: the time spinners, the calendar, the region
 * dialog and the park lists. Each test opens a picker from its button, makes a choice and reads
 * what was written to the form's labels, since those texts are how a choice reaches the form's
 * checks. The region comes before the park, because the address label decides which park list
 * opens. The last test compares the offered parks with the seeded tree.
 */
using Dugout.Platform;
using Dugout.Platform.Notifications;
using Dugout.Platform.Store;
using Dugout.Platform.UI;
using Dugout.Post.MakePost;
using Dugout.Post.ParkPicker;
using Dugout.Post.RegionPicker;

namespace Dugout.Tests.Post;

public sealed class PostPickerTests
{
    /// <summary>
    /// Minutes step by five and hours run from 01 to 12, both wrapping at the ends without carrying
    /// into a neighbour: 55 minutes goes to 00 and the hour stays. A text outside the cycle, such
    /// as "7" without its zero, is not corrected.
    /// </summary>
    [Theory]
    // spinner button, the label's text before -> after
    [InlineData("_pushMinuteAdd", "_minuteText", "55", "00")]
    [InlineData("_pushMinuteAdd", "_minuteText", "25", "30")]
    [InlineData("_pushMinuteSubtract", "_minuteText", "00", "55")]
    [InlineData("_pushHourAdd", "_hourText", "11", "12")]
    [InlineData("_pushHourAdd", "_hourText", "12", "01")]
    [InlineData("_pushHourSubtract", "_hourText", "12", "11")]
    [InlineData("_pushHourSubtract", "_hourText", "01", "12")]
    [InlineData("_pushMeridiemUp", "_meridiemText", "AM", "PM")]
    [InlineData("_pushMeridiemDown", "_meridiemText", "PM", "AM")]
    [InlineData("_pushHourAdd", "_hourText", "7", "7")]      // not in its cycle: left as it is
    [InlineData("_pushMinuteAdd", "_minuteText", "07", "07")]
    public void Each_spinner_steps_through_its_cycle_and_no_step_touches_another(string button, string label, string before, string after)
    {
        var f = new PostFixture();
        f.Click("_pushTimePicker");
        // Remembers the two labels that are not under test, so the last assertion can show that
        // the step left them alone.
        var others = new[] { "_meridiemText", "_hourText", "_minuteText" }.Where(n => n != label).ToDictionary(n => n, n => f.Label(n).Content);
        // The spinner steps from the text its label shows, so writing the label is enough to set
        // the starting point.
        f.Label(label).Content = before;
        f.Click(button);
        Assert.Equal(after, f.Label(label).Content);
        Assert.Equal(others, others.Keys.ToDictionary(n => n, n => f.Label(n).Content));
    }

    [Fact]
    public void Confirming_AM_12_00_writes_it_in_text_grey_and_the_form_reads_it_as_midnight()
    {
        var f = new PostFixture();
        // Fills the rest of the form so that the create button passes its checks; the 10:00 start
        // is replaced by the picker below.
        f.FillValid(new DateTime(2027, 1, 9, 10, 0, 0));
        f.Click("_pushTimePicker");
        f.Label("_meridiemText").Content = "AM";
        f.Label("_hourText").Content = "12";
        f.Label("_minuteText").Content = "00";
        f.Click("_inputResultText");
        f.Click("_pushTimePicker");
        f.Click("_inputResultText"); // twice: the same text, the last confirmed stays
        Assert.Equal("AM 12:00", f.Label("_matchStartTimeText").Content);
        Assert.Equal(Theme.TextGrey, f.Label("_matchStartTimeText").Colour);
        Assert.False(f.Find<Panel>("_timePicker").Active);
        f.Click("pushCreateMatchButton");
        // Midnight plus 150 minutes is 02:30 on the same day. Reading AM 12 as noon would have
        // given 14:30.
        Assert.Equal("2027-01-09 02:30:00", f.Label("_matchFinishTimeText").Content);
    }

    [Fact]
    public void The_calendar_opens_on_the_earliest_month_greys_the_days_before_it_and_writes_a_tapped_day()
    {
        // 2026-12-28 10:00: the earliest day is 2027-01-02
        var f = new PostFixture(new DateTime(2026, 12, 28, 10, 0, 0));
        f.Click("_pushDatePicker");
        // Opens on January although today is in December, because no December day is far enough
        // ahead to be chosen.
        Assert.Equal("2027년 1월", f.Label("_monthTitle").Content);
        Assert.Equal(["일", "월", "화", "수", "목", "금", "토"], Enumerable.Range(0, 7).Select(i => f.Label("_dateWeekday" + i).Content));
        // January 2027 starts on a Friday: day 1 sits in the sixth column, day 3 opens the second row
        var (d1, d2, d3) = (f.Find<Button>("_dateDay1").WorldRect, f.Find<Button>("_dateDay2").WorldRect, f.Find<Button>("_dateDay3").WorldRect);
        // The distance from day 1 to day 2 is one column. Day 1 is in column 5 counted from zero
        // and day 3, a Sunday, in column 0, so they lie five columns apart.
        Assert.Equal(5 * (d2.X - d1.X), d1.X - d3.X, 0.01f);
        Assert.True(d3.Y > d1.Y);
        // Day 1 is before the earliest day and greyed; day 2 is the earliest day itself and can be
        // chosen.
        Assert.False(f.Find<Button>("_dateDay1").Interactable);
        Assert.True(f.Find<Button>("_dateDay2").Interactable);

        f.Click("_pushPreviousMonth");
        Assert.Equal("2026년 12월", f.Label("_monthTitle").Content);
        // Index 29 comes from the two empty cells before a Tuesday plus the 27 days before the
        // 28th, with cells counted from zero.
        Assert.True(f.Find<Panel>("_dateToday" + (1 + 27 + 1)).Active); // 12-28 is the 29th cell (December starts on a Tuesday)
        // Even December 31 comes before the earliest day, January 2, so the entire month is
        // greyed.
        Assert.All(Enumerable.Range(1, 31), d => Assert.False(f.Find<Button>("_dateDay" + d).Interactable));
        Assert.False(f.Find<Button>("_pushPreviousMonth").Interactable); // nothing before this month
        // Sends raw pointer events, since a click step may refuse a disabled button and the point
        // is what the press itself does.
        f.Tap("_dateDay31");
        Assert.Equal(MakePostSceneManager.DatePlaceholder, f.Label("_matchDate").Content);   // a grey day writes nothing
        Assert.True(f.Find<Panel>("_datePicker").Active);

        // Two presses, from December past January to February.
        f.Click("_pushNextMonth");
        f.Click("_pushNextMonth");
        Assert.Equal("2027년 2월", f.Label("_monthTitle").Content);
        // Tapping a day is the whole choice: it writes the date and closes the calendar, with no
        // confirm button.
        f.Click("_dateDay3");
        Assert.Equal("2027-02-03", f.Label("_matchDate").Content);
        Assert.Equal(Theme.TextGrey, f.Label("_matchDate").Colour);
        Assert.False(f.Find<Panel>("_datePicker").Active);
        f.Click("_pushDatePicker");
        Assert.Equal("2027년 2월", f.Label("_monthTitle").Content); // opens again on the chosen date
    }

    [Theory]
    // district chosen -> the park list the park button opens (none for a district without parks)
    [InlineData("_placeListSeoul", "_seoulGangnam", "서울특별시 강남구", null)]
    [InlineData("_placeListGyeonggi", "_gyeonggiGwangju", "경기도 광주시", "_gyeonggiGwangjuParks")]
    [InlineData("_placeListIncheon", "_incheonJung", "인천광역시 중구", "_incheonJungParks")]
    [InlineData("_placeListIncheon", "_incheonOngjin", "인천광역시 옹진군", null)]
    public void The_park_button_opens_the_list_of_the_district_the_address_names(string tab, string district, string address, string? list)
    {
        var f = new PostFixture();
        f.Click("openParkPicker"); // no region yet: nothing opens
        Assert.Empty(f.ShownDialogs());
        f.Click("_pushPlacePicker");
        f.Click(tab);
        f.Click(district);
        f.Click("enterPlace");
        // Entering a region also resets the park label, so a park from a district chosen earlier
        // cannot stay. The reset text keeps the secondary grey of an unfilled field, while the
        // address takes the grey of a chosen value.
        Assert.Equal((address, PlacePickerDialogManager.ParkReset), (f.Label("_matchSimpleAddress").Content, f.Label("_matchPark").Content));
        Assert.Equal((Theme.TextGrey, Theme.SecondaryGrey), (f.Label("_matchSimpleAddress").Colour, f.Label("_matchPark").Colour));
        f.Click("openParkPicker");
        // A district without parks opens no list at all, not an empty one.
        Assert.Equal(list == null ? [] : [list], f.ShownDialogs());
    }

    [Fact]
    public void Choosing_a_park_writes_its_name_and_confirming_with_none_keeps_the_label()
    {
        var f = new PostFixture();
        f.Label("_matchSimpleAddress").Content = "서울특별시 송파구";
        f.Label("_matchPark").Content = PlacePickerDialogManager.ParkReset;
        f.Click("openParkPicker");
        // Confirming with no park on closes the list and leaves the label's text as it was.
        f.Click("_seoulSongpaParksEnter");
        Assert.Equal(PlacePickerDialogManager.ParkReset, f.Label("_matchPark").Content);
        Assert.Empty(f.ShownDialogs());

        f.Click("openParkPicker");
        f.Click("_seoulSongpaPark0");
        f.Click("_seoulSongpaPark2"); // one at a time: the later tap wins
        f.Click("_seoulSongpaParksEnter");
        Assert.Equal(("잠실한강공원 야구장", Theme.TextGrey), (f.Label("_matchPark").Content, f.Label("_matchPark").Colour));

        // with several on (the group let go) the last one wins
        var manager = f.Find<Panel>("_seoulSongpaParks").GetBehaviour<ParkPickerDialogManager>()!;
        // Outside their group the toggles can all be on together. enterPark is then called
        // directly, because the confirm above has closed the list.
        foreach (var t in manager._parkListToggle) { t.Group = null; t.IsOn = true; }
        manager.enterPark();
        Assert.Equal("잠실한강공원 야구장", f.Label("_matchPark").Content);
        // With index 2 off, the last toggle still on is index 1, so its park is written.
        manager._parkListToggle[2].IsOn = false;
        manager.enterPark();
        Assert.Equal("탄천 야구장", f.Label("_matchPark").Content);
    }

    [Fact]
    public async Task The_51_park_lists_offer_exactly_the_parks_the_seeded_tree_has_an_address_for()
    {
        // A tree of its own, opened with the seeded parks; the fixture's form runs on a separate
        // in-memory tree.
        using var db = TreeDatabaseFactory.Open(new Settings { Endpoint = "memory" });
        var f = new PostFixture();
        Assert.Equal(51, f.Form._dialogParkPicker.Count);
        foreach (var (province, district) in RegionTable.AllDistricts.Where(x => x.District.HasParkList))
        {
            // Each list panel is named after its district's toggle with "Parks" added, which is
            // how the table leads to the panel.
            var manager = f.Find<Panel>(district.ToggleName + "Parks").GetBehaviour<ParkPickerDialogManager>()!;
            var offered = manager._parkListText.Select(t => t.Content).ToList();
            var stored = (await db.GetAsync($"Park/{province.Text}/{district.Text}")).Children.Select(c => c.Key).ToList();
            // SetEquals ignores order and repeats, and two empty sets would count as equal, so the
            // list must also hold at least one park.
            Assert.True(offered.Count > 0 && stored.ToHashSet().SetEquals(offered), $"{province.Text} {district.Text}: {string.Join(",", offered)} / {string.Join(",", stored)}");
        }
    }
}
