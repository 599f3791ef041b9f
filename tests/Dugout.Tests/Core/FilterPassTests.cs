/*
 * Runs CodeLists.Filter over small match trees built in memory and compares the codes it leaves in
 * the session with the expected ones. One table of cases drives both the direct pass and the
 * background pass, so the two are held to the same results. The other tests cover the lead time,
 * unreadable data, clearing of old results and a background pass overtaken by a later one. A pass
 * reads its criteria from the session's filter fields and writes its result to the code buffer and
 * count of that same session.
 */
using Dugout.Core;
using Dugout.Platform.Store;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Core;

public sealed class FilterPassTests
{
    /// <summary>
    /// Ten in the morning matters to the hour-based cases: 14 hours ahead is exactly midnight, and
    /// 13 hours ahead is still the same day.
    /// </summary>
    static readonly DateTime Now = new(2026, 12, 23, 10, 0, 0);

    /// <summary>
    /// The defaults for position, address, date, manners and skill leave those criteria open. The
    /// default age does not: it lists only matches stored with that same text, and an empty age is
    /// what lets every age through.
    /// </summary>
    static SingleTon Session(string position = "", string age = "전 연령", int manners = 1, int skill = 1,
        string address = "", string date = "") => new()
    {
        _filterPosition = position, _filterRecommendAge = age, _filterDemandManners = manners,
        _filterRecommendSkill = skill, _filterSimpleAddress = address, _filterDate = date,
    };

    /// <summary>
    /// Each case holds functions instead of finished objects, so every run builds its own session
    /// and tree and no result carries over between the two theories. For manners, a match passes
    /// when its demand is at least the filter's value: against 3, a demand of 3 or 5 is listed and
    /// 2 is not. A picked date does not lift the lead-time rule: 24 December at 09:00 is only 23
    /// hours after Now, so it stays out even when that date is picked.
    /// </summary>
    public static TheoryData<string, Func<SingleTon>, Action<Dictionary<string, object>>, bool> Cases => new()
    {
        { "all ages listed by the default criterion", () => Session(), u => TreeFixtures.AddMatch(u, Now.AddDays(2)), true },
        { "twenties not listed by the default criterion", () => Session(), u => TreeFixtures.AddMatch(u, Now.AddDays(2), age: 20), false },
        { "twenties stored as a number match the text 20", () => Session(age: "20"), u => TreeFixtures.AddMatch(u, Now.AddDays(2), age: 20), true },
        { "all ages not listed for 20", () => Session(age: "20"), u => TreeFixtures.AddMatch(u, Now.AddDays(2)), false },
        { "cleared age lists every age", () => Session(age: ""), u => TreeFixtures.AddMatch(u, Now.AddDays(2), age: 40), true },
        { "catcher free in team B", () => Session(position: "Catcher"), u => TreeFixtures.AddMatch(u, Now.AddDays(2), taken: ["AteamCatcher"]), true },
        { "catcher taken in both teams", () => Session(position: "Catcher"), u => TreeFixtures.AddMatch(u, Now.AddDays(2), taken: ["AteamCatcher", "BteamCatcher"]), false },
        { "manners 3 demanded 3", () => Session(manners: 3), u => TreeFixtures.AddMatch(u, Now.AddDays(2), manners: 3), true },
        { "manners 3 demanded 5 as text", () => Session(manners: 3), u => TreeFixtures.AddMatch(u, Now.AddDays(2), manners: "5"), true },
        { "manners 3 demanded 2", () => Session(manners: 3), u => TreeFixtures.AddMatch(u, Now.AddDays(2), manners: 2), false },
        { "skill 3 recommended 3", () => Session(skill: 3), u => TreeFixtures.AddMatch(u, Now.AddDays(2), skill: 3.0), true },
        { "skill 3 recommended 2", () => Session(skill: 3), u => TreeFixtures.AddMatch(u, Now.AddDays(2), skill: 2), false },
        { "region equal", () => Session(address: "서울특별시 송파구"), u => TreeFixtures.AddMatch(u, Now.AddDays(2)), true },
        { "region differs", () => Session(address: "서울특별시 강남구"), u => TreeFixtures.AddMatch(u, Now.AddDays(2)), false },
        { "exactly one day ahead", () => Session(), u => TreeFixtures.AddMatch(u, Now.AddDays(1)), true },
        { "five minutes short of a day", () => Session(), u => TreeFixtures.AddMatch(u, Now.AddDays(1).AddMinutes(-5)), false },
        { "date picked, the match on it", () => Session(date: "2026-12-26"), u => TreeFixtures.AddMatch(u, new DateTime(2026, 12, 26, 19, 0, 0)), true },
        { "date picked, the match the day after", () => Session(date: "2026-12-26"), u => TreeFixtures.AddMatch(u, new DateTime(2026, 12, 27, 9, 0, 0)), false },
        { "date picked within the next day", () => Session(date: "2026-12-24"), u => TreeFixtures.AddMatch(u, new DateTime(2026, 12, 24, 9, 0, 0)), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void One_match_against_the_criteria(string name, Func<SingleTon> session, Action<Dictionary<string, object>> build, bool listed)
    {
        var u = new Dictionary<string, object>();
        build(u);
        var s = session();
        CodeLists.Filter(s, TreeFixtures.Matches(u), Now);
        // The tree holds one match, so the count is 0 or 1; the case name is the failure message.
        Assert.True((s._filterMatchCount == 1) == listed, name);
    }

    [Theory]
    [InlineData(20, false, false)] // 20 hours ahead, the current time: too soon
    [InlineData(20, true, true)]   // the start of today: only today and earlier are out
    [InlineData(14, true, true)]   // midnight tomorrow exactly one day after 00:00
    [InlineData(13, true, false)]  // 23:00 today
    public void The_lead_time_rule_for_both_reference_times(int hoursAhead, bool fromToday, bool listed)
    {
        var u = new Dictionary<string, object>();
        TreeFixtures.AddMatch(u, Now.AddHours(hoursAhead));
        var s = Session();
        // Only the reference time differs between the first two cases. The match starts at 06:00
        // on the 24th, which is 20 hours after Now but 30 hours after the start of the 23rd, so it
        // is listed only from the latter.
        CodeLists.Filter(s, TreeFixtures.Matches(u), fromToday ? Now.Date : Now);
        Assert.Equal(listed ? 1 : 0, s._filterMatchCount);
    }

    [Fact]
    public void Unreadable_matches_are_skipped_and_the_rest_still_filtered_in_snapshot_order()
    {
        var u = new Dictionary<string, object>();
        var a = TreeFixtures.AddMatch(u, Now.AddDays(2), host: "a");
        // Each of the next four matches has one unreadable value: a start that is free text,
        // manners of "3.5", a skill of 2.5 and empty manners. Whole numbers are required, though a
        // skill stored as 3.0 is accepted in the cases above.
        TreeFixtures.AddMatch(u, Now.AddDays(2), host: "b", startText: "내일 저녁");
        TreeFixtures.AddMatch(u, Now.AddDays(2), host: "c", manners: "3.5");
        TreeFixtures.AddMatch(u, Now.AddDays(2), host: "d", skill: 2.5);
        TreeFixtures.AddMatch(u, Now.AddDays(2), host: "e", manners: "");
        var f = TreeFixtures.AddMatch(u, Now.AddDays(3), host: "f");
        // This match has a participant but no information at all; it must be passed over without
        // stopping the pass.
        u["/matches/no-information/MatchParticipants/AteamPitcher"] = "x";
        var s = Session();
        CodeLists.Filter(s, TreeFixtures.Matches(u), Now);
        Assert.Equal([a, f], s._filterMatchCodes.Take(s._filterMatchCount));
    }

    [Fact]
    public void A_shorter_second_pass_leaves_no_code_of_the_first_and_a_repeat_gives_the_same_list()
    {
        var u = new Dictionary<string, object>();
        // Starts five minutes apart give 100 different codes for the one host. Manners run 1 to 5
        // in turn, so each value occurs 20 times.
        var codes = Enumerable.Range(0, 100).Select(i => TreeFixtures.AddMatch(u, Now.AddDays(2).AddMinutes(5 * i), host: "h", manners: i % 5 + 1)).ToList();
        var matches = TreeFixtures.Matches(u);
        var s = Session();
        CodeLists.Filter(s, matches, Now);
        Assert.Equal(100, s._filterMatchCount);
        var first = s._filterMatchCodes.Take(100).ToList();
        CodeLists.Filter(s, matches, Now);
        Assert.Equal(first, s._filterMatchCodes.Take(s._filterMatchCount));

        s._filterDemandManners = 5;
        CodeLists.Filter(s, matches, Now);
        // Only the 20 matches that demand 5 remain.
        Assert.Equal(20, s._filterMatchCount);
        // Range takes a start and a length, so this covers indexes 20 to 99, the entries the first
        // pass filled and the second no longer needs.
        Assert.All(Enumerable.Range(20, 80), i => Assert.Equal("", s._filterMatchCodes[i]));

        // An absent matches node counts as an empty list and still clears the previous result.
        CodeLists.Filter(s, DataSnapshot.Absent("matches"), Now);
        Assert.Equal(0, s._filterMatchCount);
        Assert.Equal("", s._filterMatchCodes[0]);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_pass_off_the_ui_thread_gives_the_codes_the_ui_thread_pass_gave(string name, Func<SingleTon> session, Action<Dictionary<string, object>> build, bool listed)
    {
        var u = new Dictionary<string, object>();
        build(u);
        // the case's match among one that always passes and one that never does
        TreeFixtures.AddMatch(u, Now.AddDays(3).AddMinutes(5), host: "always", age: "전 연령", manners: 5, skill: 5);
        // Two hours ahead breaks the one-day rule whatever the other criteria are.
        TreeFixtures.AddMatch(u, Now.AddHours(2), host: "never");
        var matches = TreeFixtures.Matches(u);
        var onUi = session();
        // The direct pass on a separate session supplies the expected codes.
        CodeLists.Filter(onUi, matches, Now);

        // The background result is delivered during a host step, so a host has to be running
        // before the pass starts.
        var host = TestApp.Start(Now);
        var s = session();
        // Four old codes are more than the three matches in the tree can replace, so at least one
        // leftover entry must be blanked.
        for (int i = 0; i < 4; i++) s._filterMatchCodes[s._filterMatchCount++] = "earlier" + i;
        bool? done = null;
        CodeLists.FilterInBackground(s, matches, Now, latest => done = latest);
        // nothing changes until the result lands, and then all of it in one frame
        Assert.Equal(4, s._filterMatchCount);
        host.Step();
        // True tells the caller that no later pass replaced this one and its result was stored.
        Assert.True(done, name);
        Assert.Equal(onUi._filterMatchCodes.Take(onUi._filterMatchCount), s._filterMatchCodes.Take(s._filterMatchCount));
        Assert.All(Enumerable.Range(s._filterMatchCount, 4 - s._filterMatchCount), i => Assert.Equal("", s._filterMatchCodes[i]));
        // A match code ends with its host, so excluding the two added hosts leaves the case's own
        // match; Single fails if there is not exactly one.
        var caseCode = matches.Children.Select(m => m.Key).Single(k => !k.EndsWith("always", StringComparison.Ordinal) && !k.EndsWith("never", StringComparison.Ordinal));
        Assert.Equal(listed, s._filterMatchCodes.Contains(caseCode, s._filterMatchCount));
    }

    [Fact]
    public void A_background_pass_overtaken_by_a_later_pass_is_dropped()
    {
        var u = new Dictionary<string, object>();
        var low = TreeFixtures.AddMatch(u, Now.AddDays(2), host: "low", manners: 1);
        var high = TreeFixtures.AddMatch(u, Now.AddDays(2), host: "high", manners: 5);
        var matches = TreeFixtures.Matches(u);
        var host = TestApp.Start(Now);
        var s = Session();
        bool? done = null;
        // Under the criteria at this point both matches would be listed, as the manners filter is
        // still 1.
        CodeLists.FilterInBackground(s, matches, Now, latest => done = latest);
        s._filterDemandManners = 5;
        // This direct pass finishes before the host steps, so the background result arrives second
        // and must not overwrite it.
        CodeLists.Filter(s, matches, Now);
        host.Step();
        // The callback still runs for an overtaken pass, with false; had it not been called, the
        // value would be null and this would fail.
        Assert.False(done);
        Assert.Equal([high], s._filterMatchCodes.Take(s._filterMatchCount));
        // Looking past the count of 1 also catches a late write that left the stale code in the
        // buffer without raising the count.
        Assert.DoesNotContain(low, s._filterMatchCodes.Take(3));
    }
}
