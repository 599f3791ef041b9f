/*
 * Checks what the evaluation screen shows and stores when its commit fails, is held back, or finds
 * the match already evaluated. Opened prepares one finished match and a ControlledStore around the
 * fixture's own tree, and OpenThrough hands that store to the screen. Tests then set FailCommits
 * or Hold before saving, and read marks and totals through the fixture, which sees the same tree.
 * A held commit goes on once the test completes Hold, after which StepUntil runs frames until the
 * screen or session has reacted.
 */
using Dugout.Core;
using Dugout.Evaluation.Rating;
using Dugout.Platform.Store;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Evaluation;

/// <summary>Saving an evaluation when the store fails, is slow, or has already stored it.</summary>
public class EvaluationSaveTests
{
    static readonly DateTime Played = new(2026, 12, 20, 19, 0, 0);

    /// <summary>The in-memory tree whose conditional commits can be made to fail or to wait.</summary>
    sealed class ControlledStore(InMemoryTreeDatabase inner) : ForwardingTree(inner)
    {
        /// <summary>
        /// When not null, commits throw with this text; setting it back to null lets them through
        /// again.
        /// </summary>
        public string? FailCommits;
        public TaskCompletionSource? Hold;
        public override async Task<bool> CommitAsync(TreeCommit commit)
        {
            // The wait comes before the failure check, so FailCommits is read only after the hold
            // is released.
            if (Hold is { } hold) await hold.Task;
            if (FailCommits != null) throw new TreeDatabaseException(FailCommits);
            return await Inner.CommitAsync(commit);
        }
    }

    static (EvaluationFixture F, string Code, ControlledStore Store) Opened()
    {
        var f = new EvaluationFixture(TestApp.DefaultNow);
        var store = new ControlledStore(f.Db);
        var code = f.AddFinishedMatch(Played);
        // Only this match is awaiting, so the session's count goes from 1 to 0 when the match
        // leaves the list.
        f.Finished([code]);
        return (f, code, store);
    }

    /// <summary>Runs frames until the held commit's answer is in (it may come back on another thread), at most five seconds.</summary>
    static void StepUntil(EvaluationFixture f, Func<bool> done)
    {
        // Runs at least one frame, and returns quietly when time runs out, so the caller's
        // assertions have to catch a save that never finished.
        var until = DateTime.UtcNow.AddSeconds(5);
        do f.F.Host.StepFrame(); while (!done() && DateTime.UtcNow < until);
        f.F.Host.Step(1);
    }

    static EvaluationSceneManager OpenThrough(EvaluationFixture f, string code, ControlledStore store)
    {
        var m = f.Open(code);
        // Swapped in after the screen has opened; the opening reads use the fixture's store and
        // the later save goes through the controlled one.
        m.reference = new DatabaseReference(store);
        return m;
    }

    [Fact]
    public void A_failing_store_marks_nothing_says_so_and_a_second_save_stores_it_once()
    {
        var (f, code, store) = Opened();
        OpenThrough(f, code, store);
        f.Rate(0, 3);
        store.FailCommits = "연결이 끊어졌습니다";
        f.Save();

        Assert.True(f.Shown("_dialogSaveFailed"));
        Assert.False(f.Shown("_dialogThanks"));
        Assert.Equal("False", f.MarkOf(code));
        Assert.Equal(("5", "1"), f.Totals(EvaluationFixture.Player(0)));
        Assert.Equal(1, f.Session._userFinishCount);
        // the marks stay; the user saves again once the store is back
        f.Tap("_dialogSaveFailedPrimary");
        Assert.True(f.Shown("_isEvaluate0"));
        store.FailCommits = null;
        f.Save();
        Assert.True(f.Shown("_dialogThanks"));
        Assert.Equal("True", f.MarkOf(code));
        // 5 + 3 = 8 with count 2: the failed attempt added nothing.
        Assert.Equal(("8", "2"), f.Totals(EvaluationFixture.Player(0)));
        Assert.Equal(0, f.Session._userFinishCount);
    }

    [Fact]
    public void The_thanks_dialog_waits_until_the_evaluation_is_stored()
    {
        var (f, code, store) = Opened();
        var m = OpenThrough(f, code, store);
        f.Rate(7, 4);
        // Has to be set before Save, or the commit would go straight through.
        store.Hold = new TaskCompletionSource();
        f.Save();
        Assert.False(f.Shown("_dialogThanks"));
        Assert.True(m.isSaving);
        // a second press while the first save is on its way sends nothing more
        Assert.False(m._confirmSaveButton!.Interactable);
        // Calls the handler directly, past the disabled button.
        m._applyEvaluation();
        store.Hold.SetResult();
        StepUntil(f, () => !m.isSaving);
        Assert.True(f.Shown("_dialogThanks"));
        Assert.Equal(("9", "2"), f.Totals(EvaluationFixture.Player(7)));
    }

    [Fact]
    public async Task An_evaluation_stored_meanwhile_by_another_copy_is_not_counted_again()
    {
        var (f, code, store) = Opened();
        OpenThrough(f, code, store);
        f.Rate(2, 1);
        // the same user saved this match from a second window a moment ago
        var other = new EvaluationRecord(code, EvaluationFixture.Me,
            Enumerable.Range(0, Positions.Count).Select(i => i == 1 ? EvaluationFixture.Me : EvaluationFixture.Player(i)).ToArray(),
            Enumerable.Repeat(4, Positions.Count).ToArray());
        // Goes straight to the tree rather than through the screen, and succeeds because the mark
        // is still "False".
        Assert.True(await f.Db.CommitAsync(other.ToCommit()));
        f.Save();

        Assert.True(f.Shown("_dialogAlreadyEvaluated"));
        Assert.False(f.Shown("_dialogThanks"));
        // 5 + 4 = 9 comes from the other window; this screen's score of 1 is not added, which
        // would have made 10 with count 3.
        Assert.Equal(("9", "2"), f.Totals(EvaluationFixture.Player(2)));
        // The match leaves the session's list even though this save was not the one applied.
        Assert.Equal(0, f.Session._userFinishCount);
        f.Tap("_dialogAlreadyEvaluatedPrimary");
        f.F.Host.Step(1);
        Assert.Equal(SceneIndex.EvaluationTab, f.F.Host.Shell.SceneIndex);
    }

    [Fact]
    public void The_session_learns_of_a_save_that_completes_after_the_screen_was_left()
    {
        var (f, code, store) = Opened();
        OpenThrough(f, code, store);
        f.Rate(5, 2);
        store.Hold = new TaskCompletionSource();
        f.Save();
        // The presses come while the commit is still held, so the screen is gone before the answer
        // arrives.
        f.Back();
        f.Back();
        f.Back();
        f.F.Host.Step(2);
        Assert.Equal(SceneIndex.EvaluationTab, f.F.Host.Shell.SceneIndex);
        store.Hold.SetResult();
        // Waits on the session, since the screen that started the save has been left.
        StepUntil(f, () => f.Session._userFinishCount == 0);
        Assert.Equal("True", f.MarkOf(code));
        Assert.Equal(0, f.Session._userFinishCount);
    }
}
