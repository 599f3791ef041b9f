/*
 * Drives the evaluation tab through a headless app and checks the match cards it lists. Each test
 * stores finished matches in an EvaluationFixture, assigns them to the user with Finished, then
 * loads the tab and reads the cards back from TabCards. That order matters, because the cards are
 * filled during the load. The recurring rule is the deadline fourteen days after a match's finish,
 * which decides a card's text, its button and the mark written to the store. Tests of that rule
 * work by placing or moving the fixture's clock.
 */
using Dugout.Core;
using Dugout.Evaluation.Tab;
using Dugout.Platform.UI;

namespace Dugout.Tests.Evaluation;

public class EvaluationTabTests
{
    static readonly DateTime Now = TestApp.DefaultNow;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 2)]
    [InlineData(0, 2)]
    public void The_tab_lists_the_matches_to_evaluate_first_then_the_evaluated_ones(int awaiting, int evaluated)
    {
        // The cases cover an empty list, both kinds together, and evaluated matches alone.
        var f = new EvaluationFixture(Now);
        // Open matches lie one to three days back, well inside the fourteen days, so none of them
        // closes during the load. Evaluated ones start six days back, and their park names differ
        // so that a card filled from the wrong match shows up.
        var open = Enumerable.Range(0, awaiting).Select(i => f.AddFinishedMatch(Now.AddDays(-1 - i), park: "경기장" + i)).ToArray();
        var done = Enumerable.Range(0, evaluated).Select(i => f.AddFinishedMatch(Now.AddDays(-6 - i), park: "지난 경기장" + i)).ToArray();
        f.Finished(open, done);
        f.F.Load(SceneIndex.EvaluationTab);

        var cards = f.TabCards();
        Assert.Equal(open.Concat(done), cards.Select(c => c._matchCode));
        // The two kinds differ by type: a match still to evaluate gets an EvaluationCard, an
        // evaluated one gets a card that is not one. With 3 and 2 the expected sequence is three
        // times true, then twice false.
        Assert.Equal(Enumerable.Repeat(true, awaiting).Concat(Enumerable.Repeat(false, evaluated)), cards.Select(c => c is EvaluationCard));
        // The empty notice is expected only in the 0 and 0 case; evaluated matches alone are
        // enough to hide it.
        Assert.Equal(awaiting + evaluated == 0, f.Shown("_evaluationMatchEmpty"));
        // the cards stand in list order, each filled from its own match
        Assert.Equal(Enumerable.Range(0, awaiting).Select(i => "경기장" + i).Concat(Enumerable.Range(0, evaluated).Select(i => "지난 경기장" + i)),
            cards.OrderBy(c => c.Widget.WorldRect.Y).Select(c => c.matchParkText!.Content));
        // Loading the tab records it as the previous scene.
        Assert.Equal(SceneIndex.EvaluationTab, f.Session._previousSceneIndex);
    }

    // a finish at 2021-06-05 21:30 closes at 2021-06-19 21:30; the card is checked at that moment plus
    // the offset in ticks: exactly then, ten hours later, one tick before (the tap a few frames later
    // comes too late and opens nothing), an hour before
    [Theory]
    [InlineData(0L, true, false)]
    [InlineData(360_000_000_000L, true, false)]
    [InlineData(-1L, false, false)]
    [InlineData(-36_000_000_000L, false, true)]
    public void The_card_closes_the_evaluation_once_fourteen_days_have_passed(long ticks, bool closed, bool opens)
    {
        // A tick is 100 nanoseconds, so 360,000,000,000 ticks are 36,000 seconds, or ten hours.
        // The limit is inclusive: offset 0 already counts as closed, and -1 is the last open
        // moment.
        var f = new EvaluationFixture(Now);
        var code = f.AddFinishedMatch(new DateTime(2021, 6, 5, 19, 0, 0));
        f.Finished([code]);
        // The clock has to be set before the load, since the cards compare it with their deadline
        // while the scene comes up.
        StandAt(f, new DateTime(2021, 6, 19, 21, 30, 0).AddTicks(ticks));
        f.F.Load(SceneIndex.EvaluationTab);

        var card = Assert.IsType<EvaluationCard>(Assert.Single(f.TabCards()));
        Assert.Equal("2021-06-05  오후 07:00 ~ 오후 09:30", card.matchDateTimeText!.Content);
        Assert.Equal(closed ? "평가가 종료되었습니다." : "2021-06-19   오후 09:30까지 평가해주세요.", card.evaluationDeadlineText!.Content);
        // The pale grey must appear when the card is closed and must be absent when it is open, so
        // the comparison tests both directions.
        Assert.Equal(closed, card.evaluationDeadlineText.Colour == Colour.Rgb(238, 238, 238));
        Assert.Equal(!closed, card._matchCard!.Interactable);
        // Closing is also stored: the match's mark turns from "False" to "True" during the load,
        // without a tap.
        Assert.Equal(closed ? "True" : "False", f.MarkOf(code));
        // the session keeps the match until its next load
        Assert.Equal(1, f.Session._userFinishCount);

        // The tap is made in all four cases. Closed cards ignore it because their button is not
        // interactable. At -1 tick the button still looks usable, but the clock has passed the
        // deadline by the time the tap is handled, so the scene stays and no match is selected.
        f.F.Tap(card._matchCard);
        f.F.Host.Step(1);
        Assert.Equal(opens ? SceneIndex.Evaluation : SceneIndex.EvaluationTab, f.F.Host.Shell.SceneIndex);
        Assert.Equal(opens ? code : "", f.Session._selectedMatchCode);
    }

    /// <summary>Freezes the clock so that the cards' deadline test runs at exactly <paramref name="moment"/>.</summary>
    static void StandAt(EvaluationFixture f, DateTime moment)
    {
        // The frame length is measured as the difference the clock itself shows, so any rounding
        // to whole ticks is included. Being off by a single tick would spoil the -1 case. With a
        // frame of f, freezing at moment - 2f puts the first frame at moment - f and the second
        // exactly at moment.
        var clock = f.F.Host.Clock;
        var before = clock.Now;
        clock.Advance(TimeSpan.FromSeconds(Dugout.Platform.Headless.HeadlessHost.FrameSeconds));
        var frame = clock.Now - before;
        // the tab is built on the first frame of a load and its cards test on the second
        clock.Freeze(moment - 2 * frame);
    }

    [Fact]
    public void A_deadline_passing_while_the_tab_is_open_is_caught_by_the_tap()
    {
        // The match ran from 19:00 to 21:30 on 5 June, so it closes at 21:30 on 19 June. The tab
        // opens half an hour before that, and the hour added below moves the clock to 22:00.
        var f = new EvaluationFixture(new DateTime(2021, 6, 19, 21, 0, 0));
        var code = f.AddFinishedMatch(new DateTime(2021, 6, 5, 19, 0, 0));
        f.Finished([code]);
        f.F.Load(SceneIndex.EvaluationTab);
        f.F.Host.Clock.Advance(TimeSpan.FromHours(1));
        var card = (EvaluationCard)f.TabCards().Single();
        f.F.Tap(card._matchCard!);
        f.F.Host.Step(1);
        Assert.Equal(SceneIndex.EvaluationTab, f.F.Host.Shell.SceneIndex);
        // The refused tap leaves the stored mark at "False"; here only the navigation is stopped.
        Assert.Equal("False", f.MarkOf(code));
    }

    [Fact]
    public void A_closed_card_scrolled_out_and_back_looks_the_same_and_is_marked_once()
    {
        // Twelve cards make the list longer than its view, so scrolling to the end takes the first
        // card out of it.
        var f = new EvaluationFixture(Now);
        // the first is past its deadline, the other eleven are recent
        var codes = new[] { f.AddFinishedMatch(Now.AddDays(-15), park: "닫힌 경기장") }
            .Concat(Enumerable.Range(1, 11).Select(i => f.AddFinishedMatch(Now.AddDays(-1).AddHours(-i)))).ToArray();
        f.Finished(codes);
        f.F.Load(SceneIndex.EvaluationTab);
        var scroll = (ScrollRect)f.Find("_scroll");
        var markPath = EvaluationRecord.FinishedPath(EvaluationFixture.Me, codes[0]);
        // Counts the recorded updates that set the first match's mark to "True". Reading the
        // stored value would not do, since a second identical write leaves it unchanged.
        int Marks() => f.Db.Updates.Count(u => u.TryGetValue(markPath, out var v) && (string)v == "True");
        Assert.Equal(1, Marks());

        scroll.ScrollY = scroll.MaxScroll;
        f.F.Host.Step(3);
        // The card of the first match is gone from the list while out of view, so scrolling back
        // has to fill a card again. That is the moment at which a second mark could be written.
        Assert.DoesNotContain(f.TabCards(), c => c._matchCode == codes[0]);
        scroll.ScrollY = 0;
        f.F.Host.Step(3);
        var card = (EvaluationCard)f.TabCards().First();
        // The refilled card must carry the closed text and the disabled button again, not the
        // state of an open match shown in between.
        Assert.Equal(codes[0], card._matchCode);
        Assert.Equal("닫힌 경기장", card.matchParkText!.Content);
        Assert.Equal(EvaluationCard.ClosedText, card.evaluationDeadlineText!.Content);
        Assert.False(card._matchCard!.Interactable);
        Assert.Equal(1, Marks());
        // the other cards are open
        Assert.All(f.TabCards().Skip(1).Cast<EvaluationCard>(), c => Assert.True(c._matchCard!.Interactable));
    }

    [Fact]
    public void An_evaluated_card_shows_the_match_with_three_blanks_and_has_nothing_to_press()
    {
        var f = new EvaluationFixture(Now);
        var code = f.AddFinishedMatch(new DateTime(2026, 12, 20, 9, 0, 0));
        // The first list holds matches to evaluate, the second the evaluated ones; here only the
        // second is filled.
        f.Finished([], [code]);
        f.F.Load(SceneIndex.EvaluationTab);
        var card = Assert.Single(f.TabCards());
        // Three blanks follow the date here, against two on a card still to evaluate. A match
        // starting at 09:00 ends at 11:30, as the fixture's matches last two and a half hours.
        Assert.Equal("2026-12-20   오전 09:00 ~ 오전 11:30", card.matchDateTimeText!.Content);
        // The search covers the card's widget and its whole subtree, so a button nested deep
        // inside would also fail the test.
        Assert.Empty(card.Widget.DescendantsAndSelf().OfType<Button>());
    }

    [Fact]
    public void A_match_whose_times_do_not_read_keeps_the_template_and_writes_nothing()
    {
        var f = new EvaluationFixture(Now);
        // Twenty days back is past the deadline, so with a readable finish time this card would
        // close and write its mark. That makes the unchanged update count below meaningful.
        var code = f.AddFinishedMatch(Now.AddDays(-20));
        f.F.Write("/matches/" + code + "/MatchInformation/matchFinishTime", "언젠가");
        f.Finished([code]);
        // Taken after the set-up and before the load, so that only writes made by the tab could
        // change it.
        int writes = f.Db.Updates.Count;
        f.F.Load(SceneIndex.EvaluationTab);
        var card = (EvaluationCard)f.TabCards().Single();
        // This is the text the card has before it is filled, and it stays because no deadline can
        // be worked out from the stored finish time.
        Assert.Equal("평가 기한", card.evaluationDeadlineText!.Content);
        Assert.False(card.isLoadMatchInformation_A);
        Assert.Equal(writes, f.Db.Updates.Count);
        f.F.Tap(card._matchCard!);
        Assert.Equal(SceneIndex.EvaluationTab, f.F.Host.Shell.SceneIndex);
    }

    [Fact]
    public void The_back_key_on_the_tab_goes_home()
    {
        var f = new EvaluationFixture(Now);
        f.F.Load(SceneIndex.EvaluationTab);
        // No match is stored, so the back key is tested on an empty tab.
        f.Back();
        f.F.Host.Step(1);
        Assert.Equal(SceneIndex.Home, f.F.Host.Shell.SceneIndex);
    }
}
