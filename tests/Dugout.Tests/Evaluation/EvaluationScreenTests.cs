/*
 * Walks the evaluation screen from opening a finished match to saving, cancelling or leaving it.
 * Opened builds a fixture with two awaiting matches and opens the first; tests then tap widgets
 * through the fixture or set the screen's fields directly. Results are read from three places: the
 * widgets, the tree (marks and totals) and the session, which holds the list of finished matches
 * and the draft of unsaved ratings. Saving is expected to reach the tree as one update, while
 * leaving keeps the ratings in the session only.
 */
using Dugout.Core;
using Dugout.Evaluation.Rating;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Tests.Evaluation;

public class EvaluationScreenTests
{
    static readonly DateTime Now = TestApp.DefaultNow;
    static readonly DateTime Played = new(2026, 12, 20, 19, 0, 0);
    /// <summary>
    /// A slot in team A that is not the host's, which is slot 0.
    /// </summary>
    const int MySlot = 1;

    static (EvaluationFixture F, string Code, EvaluationSceneManager M) Opened(int free = -1, ITreeDatabase? store = null)
    {
        var f = new EvaluationFixture(Now, store);
        var code = f.AddFinishedMatch(Played, MySlot, free);
        // The second match is a day older and has no free position. It keeps one match awaiting
        // after a save, and it gives the player missing from the first match a profile with totals
        // 5 and 1.
        f.Finished([code, f.AddFinishedMatch(Played.AddDays(-1))]);
        return (f, code, f.Open(code));
    }

    [Fact]
    public void The_screen_shows_the_match_the_host_and_every_player_with_the_own_slot_shut()
    {
        var (f, _, m) = Opened(free: 12);
        Assert.Equal("잠실 야구장", m._matchParkText!.Content);
        Assert.Equal("2026-12-20", m._matchDateText!.Content);
        // The fixture ends a match 150 minutes after its start, so 19:00 becomes 21:30.
        Assert.Equal("오후 07:00 ~ 오후 09:30", m._matchTimeText!.Content);
        Assert.Equal("선수0", m._matchOwnerText!.Content);
        Assert.Equal(Pictures.Profile(0), m._matchOwnerProfileImage!.Picture);
        for (int i = 0; i < Positions.Count; i++)
        {
            var code = i == 12 ? "" : i == MySlot ? EvaluationFixture.Me : EvaluationFixture.Player(i);
            // A free position keeps an empty player code, and its button is shut just as the
            // user's own is.
            Assert.Equal(code, m._playerCode[i]);
            Assert.Equal(i == MySlot, m._compareImage[i]!.Active);
            Assert.Equal(i != MySlot && i != 12, m._matchPlayerButton[i]!.Interactable);
            if (i != 12) Assert.Equal(i == MySlot ? "김민준" : "선수" + i, m._matchPlayerText_Dialog[i]!.Content);
            Assert.Equal(i == 12 ? "빈 자리" : i == MySlot ? "김민준" : "선수" + i, m._matchPlayerText[i]!.Content);
            // The same remainder that the fixture stored as the player's image number.
            if (i != 12) Assert.Equal(Pictures.Profile(i % Pictures.ProfileCount), m._matchPlayerButton[i]!.Picture);
        }
        // team B stands on the field once its tab is on
        Assert.False(f.Shown("_matchPlayerButton9"));
        // Slots from Positions.PerTeam on belong to team B, so slot 9 shows only after this tap
        // and slot 0 disappears.
        f.Tap("_Bteam");
        Assert.True(f.Shown("_matchPlayerButton9"));
        Assert.False(f.Shown("_matchPlayerButton0"));
    }

    [Fact]
    public void Players_that_could_not_be_read_are_said_instead_of_stand_ins_and_come_in_once_the_store_answers()
    {
        var store = new Dugout.Tests.Platform.Store.DownStore(new InMemoryTreeDatabase());
        // Only the users path is taken down, so the failure concerns the players and not the
        // match.
        store.Down.Add("users");
        var (f, _, m) = Opened(store: store);
        Assert.Equal(LoadCover.CoverState.Failed, m._loadCover!.State);
        Assert.Equal("선수 정보를 불러오지 못했어요", ((Text)f.Find("_loadCoverTitle")).Content);
        // saving waits for the screen
        m._pushEvaluationSave();
        // With nobody marked, a save would otherwise open this dialog; its absence shows that the
        // handler stopped earlier.
        Assert.False(f.Shown("_dialogPleaseEvaluate"));

        store.Down.Clear();
        // Nothing is tapped here: the screen has to read the players again by itself within this
        // time.
        f.F.Host.RunSeconds(2.5);
        Assert.False(f.Find("_loadCover").Active);
        Assert.Equal("선수0", m._matchOwnerText!.Content);
        Assert.Equal("선수2", m._matchPlayerText[2]!.Content);
    }

    [Fact]
    public void Saving_with_nobody_marked_asks_for_an_evaluation_and_stores_nothing()
    {
        var (f, code, _) = Opened();
        // Taken after the fixture's own writes, so only what the save adds is compared.
        int writes = f.Db.Updates.Count;
        f.Tap("_pushEvaluationSave");
        Assert.True(f.Shown("_dialogPleaseEvaluate"));
        Assert.False(f.Shown("_dialogDoubleCheck"));
        Assert.Equal(writes, f.Db.Updates.Count);
        Assert.Equal("False", f.MarkOf(code));
        Assert.Equal(("5", "1"), f.Totals(EvaluationFixture.Player(0)));
    }

    // a player whose totals were 20 / 4 (5.0) given 3 ends at 23 / 5 (4.6)
    [Theory]
    [InlineData(3, 20.0, 4, "23", "5", "4.6")]
    [InlineData(1, 5.0, 1, "6", "2", "3.0")]
    [InlineData(5, 8.5, 2, "13.5", "3", "4.5")]
    public void A_saved_evaluation_raises_every_other_player_and_marks_the_match_together(int score, double sum, int count,
        string newSum, string newCount, string manners)
    {
        var (f, code, m) = Opened(free: 16);
        var rated = EvaluationFixture.Player(4);
        // Written after the screen has opened, so the expected totals come out only if the save
        // adds to what the tree holds at that moment: 20 + 3 = 23 and 4 + 1 = 5.
        f.F.Write("/users/" + rated + "/UserInformation/UserAccumulateManners", sum);
        f.F.Write("/users/" + rated + "/UserInformation/UserEvaluateCount", count);
        var myTotals = f.Totals(EvaluationFixture.Me);

        f.Rate(4, score);
        Assert.True(f.Shown("_isEvaluate4"));
        f.Rate(13, 2);
        // Counts the confirmed players, 4 and 13, not the others whose sliders merely stand at
        // their starting value.
        Assert.Equal("평가 저장하기 (2명)", m._saveButtonText!.Content);
        int writes = f.Db.Updates.Count;
        f.Save();

        Assert.True(f.Shown("_dialogThanks"));
        Assert.Equal("True", f.MarkOf(code));
        Assert.Equal((newSum, newCount), f.Totals(rated));
        // Works on the row's own numbers: 13.5 / 3 gives 4.5.
        Assert.Equal(manners, (double.Parse(newSum, System.Globalization.CultureInfo.InvariantCulture) / int.Parse(newCount)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(("7", "2"), f.Totals(EvaluationFixture.Player(13)));
        // a player left unconfirmed still receives the slider's value; the evaluator receives nothing
        Assert.Equal(("10", "2"), f.Totals(EvaluationFixture.Player(0)));
        Assert.Equal(myTotals, f.Totals(EvaluationFixture.Me));
        // nobody is read or written for the free position (its usual player, away this time, keeps their totals)
        Assert.Equal(("5", "1"), f.Totals(EvaluationFixture.Player(16)));
        // A raise written for the empty player code would show up as a child with an empty key.
        Assert.DoesNotContain(f.F.Read("users").Children, c => c.Key.Length == 0);
        // the mark and every raise went as one write
        Assert.Equal(writes + 1, f.Db.Updates.Count);
        // the session lists the match no more; the other awaiting one stays first
        Assert.Equal(1, f.Session._userFinishCount);
        // This number marks where the awaiting matches end in the list, so it has to fall from 2
        // to 1 together with the count.
        Assert.Equal(1, f.Session._finishSingularity);
        Assert.NotEqual(code, f.Session._userFinishCodes[0]);

        f.Tap("_dialogThanksPrimary");
        f.F.Host.Step(3);
        Assert.Equal(SceneIndex.EvaluationTab, f.F.Host.Shell.SceneIndex);
        // The one match left is still awaiting, and its card is of this type.
        Assert.IsType<Dugout.Evaluation.Tab.EvaluationCard>(Assert.Single(f.TabCards()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancelling_a_dialog_puts_its_slider_back_to_5_and_leaves_the_mark(bool markedBefore)
    {
        var (f, _, m) = Opened();
        if (markedBefore) f.Rate(2, 3);
        f.Tap("_matchPlayerButton2");
        m._matchPlayerSlider[2]!.Value = 1;
        Assert.Equal("1", f.F.Host.Shell.Root.Find<Text>("_scoreValue2")!.Content);
        f.Tap("_dialogEvaluation2Secondary");
        Assert.False(f.Shown("_dialogEvaluation2"));
        // Cancelling goes back to 5 even when a score of 3 had been confirmed before, while the
        // mark of that confirmation stays on.
        Assert.Equal(5, m._matchPlayerSlider[2]!.Value);
        Assert.Equal("5", f.F.Host.Shell.Root.Find<Text>("_scoreValue2")!.Content);
        Assert.Equal(markedBefore, m._isEvaluate[2]!.Active);
    }

    // what is open when the back key goes down, and what it leaves
    [Theory]
    [InlineData("player", "", SceneIndex.Evaluation)]
    [InlineData("", "_dialogQuitEvaluation", SceneIndex.Evaluation)]
    [InlineData("_dialogQuitEvaluation", "", SceneIndex.EvaluationTab)]
    [InlineData("_dialogPleaseEvaluate", "", SceneIndex.Evaluation)]
    [InlineData("_dialogDoubleCheck", "", SceneIndex.Evaluation)]
    [InlineData("_dialogThanks", "_dialogThanks", SceneIndex.EvaluationTab)]
    public void The_back_key_closes_the_open_dialog_else_asks_to_quit_else_leaves(string open, string shownAfter, int scene)
    {
        var (f, _, m) = Opened();
        if (open == "player")
        {
            f.Tap("_matchPlayerButton5");
            m._matchPlayerSlider[5]!.Value = 2;
        }
        else if (open.Length > 0) f.Find(open).SetActive(true);
        // Unlike a dialog's cancel button, the back key does not reset the slider, so the 2 set
        // above must survive.
        f.Back();
        f.F.Host.Step(1);
        Assert.Equal(scene, f.F.Host.Shell.SceneIndex);
        // Once the screen has been left its dialogs are not looked up, so shownAfter matters only
        // in rows that stay on it.
        if (scene != SceneIndex.Evaluation) return;
        foreach (var name in new[] { "_dialogQuitEvaluation", "_dialogPleaseEvaluate", "_dialogDoubleCheck", "_dialogEvaluation5" })
            Assert.Equal(name == shownAfter, f.Shown(name));
        // the back key leaves a player's slider as it was
        if (open == "player") Assert.Equal(2, m._matchPlayerSlider[5]!.Value);
    }

    [Fact]
    public void Leaving_by_a_second_back_key_stores_nothing_and_keeps_the_ratings_for_the_next_visit_until_saved()
    {
        var (f, code, _) = Opened();
        f.Rate(3, 1);
        f.Rate(5, 4);
        f.Back();
        Assert.True(f.Shown("_dialogQuitEvaluation"));
        // The second press, with the quit dialog open, leaves the screen instead of only closing
        // the dialog.
        f.Back();
        f.F.Host.Step(1);
        Assert.Equal(SceneIndex.EvaluationTab, f.F.Host.Shell.SceneIndex);
        Assert.Equal("False", f.MarkOf(code));

        var m = f.Open(code);
        // The reopened screen takes these values from the draft in the session; the tree still
        // says "False" and knows nothing of them.
        Assert.Equal((1f, 4f), (m._matchPlayerSlider[3]!.Value, m._matchPlayerSlider[5]!.Value));
        Assert.True(m._isEvaluate[3]!.Active && m._isEvaluate[5]!.Active);
        // A player who was not rated comes back unmarked.
        Assert.False(m._isEvaluate[4]!.Active);

        // a saved evaluation leaves no draft behind
        f.Save();
        Assert.Null(f.Session._evaluationDraft);
        // 5 + 1 = 6 with count 2. Nobody was rated during this second visit, so the restored marks
        // alone are enough to allow the save.
        Assert.Equal(("6", "2"), f.Totals(EvaluationFixture.Player(3)));
    }

    [Fact]
    public void The_app_bar_back_button_asks_first_and_quitting_stores_nothing()
    {
        var (f, code, _) = Opened();
        f.Rate(3, 1);
        f.Tap("_backButton");
        Assert.True(f.Shown("_dialogQuitEvaluation"));
        // The primary button confirms quitting; the rating of slot 3 never reaches the tree, so
        // the totals stay at 5 and 1.
        f.Tap("_dialogQuitEvaluationPrimary");
        f.F.Host.Step(1);
        Assert.Equal(SceneIndex.EvaluationTab, f.F.Host.Shell.SceneIndex);
        Assert.Equal("False", f.MarkOf(code));
        Assert.Equal(("5", "1"), f.Totals(EvaluationFixture.Player(3)));
    }
}
