/*
 * Checks three CodeLists operations on a bare SingleTon with no host running: the text search, the
 * scrap limit and the move of a match to the finished list. Each list is a buffer of codes with a
 * separate count, so the tests fill it through the count and read only that many entries back.
 */
using Dugout.Core;
using Dugout.Platform.Store;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Core;

public class CodeListsTests
{
    static readonly DateTime Now = new(2026, 12, 23, 10, 0, 0);

    [Theory]
    [InlineData(24 * 60, true)]      // exactly a day ahead is still offered
    [InlineData(24 * 60 - 1, false)] // a minute short of a day is not
    [InlineData(24 * 60 + 1, true)]
    public void Search_offers_a_match_from_exactly_one_day_before_its_start(int minutesAhead, bool listed)
    {
        var u = new Dictionary<string, object>();
        var code = TreeFixtures.AddMatch(u, Now.AddMinutes(minutesAhead));
        var s = new SingleTon();
        // The text is the same in each case and finds the match in two of them, so only the start
        // time decides.
        CodeLists.Search(s, TreeFixtures.Matches(u), "송파", Now);
        Assert.Equal(listed ? [code] : Array.Empty<string>(), s._searchMatchCodes.Take(s._searchMatchCount));
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void The_scrap_limit_is_ten(int scraps, bool full)
    {
        var s = new SingleTon();
        for (int i = 0; i < scraps; i++) s._userScrapCodes[s._userScrapCount++] = "m" + i;
        Assert.Equal(full, CodeLists.IsScrapFullFor(s, "new"));
        Assert.False(CodeLists.IsScrapFullFor(s, "m0")); // a listed match never counts as new
    }

    [Fact]
    public void Moving_to_finished_puts_the_match_first_leaves_the_joined_list_and_forgets_what_the_store_dropped()
    {
        var s = new SingleTon { _userID = "u1" };
        for (int i = 0; i < 20; i++) s._userFinishCodes[s._userFinishCount++] = "f" + i;
        s._finishSingularity = 20;
        s._userMatchCodes[s._userMatchCount++] = "played";

        CodeLists.MoveToFinished(s, "played", dropped: "f3");

        // Twenty codes plus "played" minus "f3" leaves twenty: played, f0, f1, f2, f4 and on to
        // f19, with the older order kept.
        Assert.Equal(["played", .. Enumerable.Range(0, 20).Where(i => i != 3).Select(i => "f" + i)], s._userFinishCodes.Take(s._userFinishCount));
        Assert.Equal(20, s._finishSingularity);
        Assert.Equal(0, s._userMatchCount);
        // moved again (its joined row outlived the first move): listed once
        CodeLists.MoveToFinished(s, "played");
        // This second call drops nothing, so a duplicate entry would show as a count of 21.
        Assert.Equal(20, s._userFinishCount);
    }
}
