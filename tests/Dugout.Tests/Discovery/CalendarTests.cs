/*
 * Drives the date picker of the filtered list through its buttons and checks the month grid, the
 * stored date and the matches that are then listed. Each test sets up a fixture with a fixed
 * clock, adds matches and session values first, then loads the scene, clicks and steps frames.
 * Results are read from the session, which outlives the scene: picking or clearing a date rebuilds
 * the screen, so a calendar object fetched before that is stale.
 */
using Dugout.Core;
using Dugout.Discovery.Calendar;
using Dugout.Platform.UI;

namespace Dugout.Tests.Discovery;

public class CalendarTests
{
    /// <summary>
    /// Skips destroyed instances, since a reload leaves a new calendar in place of the old one;
    /// fetch it again after such a step.
    /// </summary>
    static CalendarController_2ndTab Calendar(DiscoveryFixture f) =>
        f.Host.Shell.FindBehaviours<CalendarController_2ndTab>().Single(c => !c.Destroyed);

    /// <summary>The shown cells as "first..last" (cell indices 0..41) and the day numbers they hold.</summary>
    static (string Cells, string Days) Shown(DiscoveryFixture f)
    {
        // The widgets are named from Item1, while the indices in the result start at 0: Item1 is
        // cell 0 and Item42 is cell 41.
        var cells = Enumerable.Range(1, 42).Select(i => f.Host.Find("Item" + i)!).ToList();
        var shown = cells.Select((c, i) => (c, i)).Where(x => x.c.Active).ToList();
        return ($"{shown.First().i}..{shown.Last().i}", string.Join(",", shown.Select(x => x.c.Label!.Content)));
    }

    static string Days(int n) => string.Join(",", Enumerable.Range(1, n));

    /// <summary>
    /// The last cell is the first plus the days minus one: 6 + 31 - 1 = 36 for August 2026.
    /// Comparing the day numbers as well catches a hidden cell or a wrong label between the two
    /// ends.
    /// </summary>
    [Theory]
    // November 2026 starts on a Sunday: the first cell
    [InlineData("2026-12-23", "M-", "2026", "11", "0..29", 30)]
    // August 2026, 31 days from a Saturday: cells 6 .. 36, six rows
    [InlineData("2026-12-23", "M-,M-,M-,M-", "2026", "08", "6..36", 31)]
    // February of a leap year
    [InlineData("2026-12-23", "Y-,Y-,M-,M-,M-,M-,M-,M-,M-,M-,M-,M-", "2024", "02", "4..32", 29)]
    [InlineData("2026-12-23", "Y+,M+,M+", "2028", "02", "2..30", 29)]
    // back from January: December of the year before
    [InlineData("2027-01-15", "M-", "2026", "12", "2..32", 31)]
    [InlineData("2026-12-23", "", "2026", "12", "2..32", 31)]
    public void The_month_fills_the_cells_from_the_weekday_of_its_first_day(string today, string steps, string year, string month, string cells, int days)
    {
        var f = new DiscoveryFixture(DateTime.Parse(today).AddHours(10));
        f.Load(SceneIndex.FilteredList);
        f.Host.Click("_dateButton");
        var names = new Dictionary<string, string> { ["Y-"] = "_yearPrev", ["Y+"] = "_yearNext", ["M-"] = "_monthPrev", ["M+"] = "_monthNext" };
        foreach (var step in steps.Split(',', StringSplitOptions.RemoveEmptyEntries)) f.Host.Click(names[step]);

        Assert.Equal((year, month), (f.Host.Find<Text>("_yearNumText").Content, f.Host.Find<Text>("_monthNumText").Content));
        Assert.Equal((cells, Days(days)), Shown(f));
    }

    /// <summary>
    /// The clock stands at 21:00 on 2 May 2021. The match at 23:00 that evening is still ahead but
    /// is not listed, while the one at 00:00, three hours away, is.
    /// </summary>
    [Theory]
    // from the start of today: the whole of tomorrow counts, even its first minutes
    [InlineData(3, "2021-05-03", new[] { "early", "morning" })]
    [InlineData(2, "2021-05-02", new string[0])]
    [InlineData(1, "2021-05-01", new string[0])]
    public void A_picked_day_is_stored_and_lists_only_that_days_matches_from_tomorrow_on(int day, string date, string[] expected)
    {
        var now = new DateTime(2021, 5, 2, 21, 0, 0);
        var f = new DiscoveryFixture(now);
        var codes = new Dictionary<string, string>
        {
            ["early"] = f.AddMatch(new DateTime(2021, 5, 3, 0, 0, 0), owner: "h1", age: "전 연령"),
            ["morning"] = f.AddMatch(new DateTime(2021, 5, 3, 9, 0, 0), owner: "h2", age: "전 연령"),
            ["other day"] = f.AddMatch(new DateTime(2021, 5, 4, 9, 0, 0), owner: "h3", age: "전 연령"),
            ["today"] = f.AddMatch(new DateTime(2021, 5, 2, 23, 0, 0), owner: "h4", age: "전 연령"),
            ["yesterday"] = f.AddMatch(new DateTime(2021, 5, 1, 9, 0, 0), owner: "h5", age: "전 연령"),
        };
        f.Load(SceneIndex.FilteredList);
        f.Host.Click("_dateButton");
        Assert.True(f.Host.Find("_dialogDatePicker")!.IsVisible);
        // May 2021 starts on a Saturday, in cell 6
        f.Host.Click("Item" + (6 + day));
        f.Host.Step(3);

        var s = f.Session;
        Assert.Equal(date, s._filterDate);
        Assert.Equal(expected.Select(k => codes[k]).Order(StringComparer.Ordinal), f.Codes(s._filterMatchCodes, s._filterMatchCount));
        Assert.Equal(date, f.Host.Find<Text>("_filterDateText").Content);
        Assert.False(f.Host.Find("_dialogDatePicker")!.Active);
    }

    [Fact]
    public void With_a_date_set_the_date_button_clears_it_without_opening_the_calendar()
    {
        var f = new DiscoveryFixture();
        var code = f.AddMatch(f.Now.AddDays(5), age: "전 연령");
        // Set before the load, so that the scene starts with a date already chosen and the button
        // takes its clearing path.
        f.Session._filterDate = "2026-12-25";
        f.Load(SceneIndex.FilteredList);
        var before = Calendar(f);

        f.Host.Click("_dateButton");
        f.Host.Step(3);

        // A different calendar object shows that clearing the date rebuilt the screen, which is
        // how the unfiltered list comes back.
        Assert.NotSame(before, Calendar(f));
        Assert.Equal("", f.Session._filterDate);
        Assert.Equal([code], f.Codes(f.Session._filterMatchCodes, f.Session._filterMatchCount));
        Assert.Equal("날짜선택", f.Host.Find<Text>("_filterDateText").Content);
        Assert.False(f.Host.Find("_dialogDatePicker")!.Active);
    }

    /// <summary>
    /// The date is stored at once, but the filtering and the reload wait until the match list is
    /// there.
    /// </summary>
    [Fact]
    public void A_pick_before_the_list_has_arrived_waits_for_it()
    {
        var f = new DiscoveryFixture();
        var code = f.AddMatch(new DateTime(2026, 12, 28, 10, 0, 0), age: "전 연령");
        f.Load(SceneIndex.FilteredList);
        var c = Calendar(f);
        // The load has already brought the list in, so it is put aside and the calendar's two
        // fields are set back to their state before arrival.
        var snap = c.snapshot_matchList;
        c.isSetMatchList = false;
        c.snapshot_matchList = null;
        f.Host.Click("_dateButton");
        // December 2026 starts on a Tuesday, in cell 2
        f.Host.Click("Item" + (2 + 28));
        f.Host.Step(3);
        Assert.Equal("2026-12-28", f.Session._filterDate);
        // The same calendar and a count of zero show that no reload or filtering has happened yet.
        Assert.Same(c, Calendar(f));
        Assert.Equal(0, f.Session._filterMatchCount);

        // Both fields go back before the next step, so the waiting pick finds the flag and the
        // list together.
        c.snapshot_matchList = snap;
        c.isSetMatchList = true;
        f.Host.Step(3);
        Assert.NotSame(c, Calendar(f));
        Assert.Equal([code], f.Codes(f.Session._filterMatchCodes, f.Session._filterMatchCount));
    }
}
