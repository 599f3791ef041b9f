/*
 * Plays changes made by other players, or by the same player on another copy of the app, against a
 * list screen that is already open. Each test seeds matches through a fixture, loads the scene,
 * writes to the fixture's store and steps frames, then compares cards, session lists and texts
 * with what was stored. Nothing reloads the scene between the write and the check, so the screen
 * has to pick the change up by itself. References to cards, widgets or their memory are taken
 * before the write, because several tests also require that what did not change is kept and not
 * built again.
 */
using Dugout.Account.MyPage;
using Dugout.Core;
using Dugout.Discovery.Cards;
using Dugout.Discovery.Generators;
using Dugout.Evaluation.Tab;
using Dugout.Platform.UI;
using Dugout.Tests.Evaluation;

namespace Dugout.Tests.Discovery;

/// <summary>The list screens follow what they show while shown: cards fill and close, new ones appear, counters move.</summary>
public sealed class LiveListTests
{
    /// <summary>
    /// Offsets from this moment decide a match's state: AddDays(3) is still to come, AddDays(-1) is
    /// over.
    /// </summary>
    static readonly DateTime Now = TestApp.DefaultNow;

    /// <summary>
    /// Fills positions from (inclusive) to (exclusive) with other players in one update, continuing
    /// after the ones AddMatch took: with taken: 3, Take(f, code, 3, 10) brings the match to 10
    /// players. A match has 18 positions, so the expected texts read 18 minus the players.
    /// </summary>
    static void Take(DiscoveryFixture f, string code, int from, int to)
    {
        var u = new Dictionary<string, object>();
        for (int i = from; i < to; i++) u[MatchPaths.Participant(code, Positions.Key(i))] = "other" + i;
        // Waits for the write to finish, so the next stepped frame comes after it.
        f.Store.UpdateAsync(u).Wait();
    }

    /// <summary>
    /// A text that is missing altogether compares as "(none)", so the assertion fails with a
    /// readable value and not with a null reference.
    /// </summary>
    static string T(Text? t) => t?.Content ?? "(none)";

    [Theory]
    [InlineData(SceneIndex.FilteredList)]
    [InlineData(SceneIndex.SearchResults)]
    public void An_open_card_fills_and_closes_in_place_as_others_take_positions(int scene)
    {
        var f = new DiscoveryFixture();
        var codes = Enumerable.Range(0, 6).Select(i => f.AddMatch(Now.AddDays(3 + i), taken: 3, owner: "h" + i)).ToArray();
        // Both code lists get the same matches, so one test body serves the filtered list and the
        // search results alike.
        CodeLists.ApplyFilter(f.Session, codes);
        CodeLists.ApplySearch(f.Session, codes);
        f.Session._searchContents = "강남";
        f.Load(scene);
        var card = f.Cards<ScrapToggleCard>().Single(c => c._matchCode == codes[1]);
        var view = card.Widget;
        var scroll = f.Host.Find<ScrollRect>("_scroll");
        // Moves the page off its starting place; a rebuild that reset the scroll would otherwise
        // go unnoticed by the last check on it.
        scroll.Content.Rect.Y = -60;
        Assert.Equal("15자리 남았습니다.", T(card.matchParticipantText));

        Take(f, codes[1], 3, 10);
        f.Host.Step(1);
        // 18 positions less the 10 now taken leaves 8, while the slider counts the taken ones.
        Assert.Equal("8자리 남았습니다.", T(card.matchParticipantText));
        Assert.Equal(10, card.matchParticipantSlider!.Value);

        Take(f, codes[1], 10, 18);
        f.Host.Step(1);
        // At 18 of 18 the slider gives way to the full text, so both are checked: one shown, the
        // other hidden.
        Assert.True(card._participantFullText!.Active);
        Assert.False(card.matchParticipantSliderContainer!.Active);
        // the same view in the same place: nothing was built again, the page did not move
        Assert.Same(view, f.Cards<ScrapToggleCard>().Single(c => c._matchCode == codes[1]).Widget);
        Assert.Equal(-60, scroll.Content.Rect.Y);
        // the other cards were not touched
        Assert.Equal("15자리 남았습니다.", T(f.Cards<ScrapToggleCard>().Single(c => c._matchCode == codes[0]).matchParticipantText));
    }

    [Fact]
    public void The_home_tab_shows_a_match_joined_elsewhere_and_its_cards_follow_their_matches()
    {
        var f = new DiscoveryFixture();
        var joined = f.AddMatch(Now.AddDays(3), taken: 17);
        f.Join(joined);
        // Not joined yet, so the home tab starts with a single card, which Single below relies on.
        var other = f.AddMatch(Now.AddDays(4), taken: 5, owner: "h2");
        f.Load(SceneIndex.Home);
        var first = f.Cards<MatchCard>().Single();
        Assert.Equal("1자리 남았습니다.", T(first.matchParticipantText));

        // another player fills the match; this player joins another one on another copy
        Take(f, joined, 17, 18);
        // The position is written before the joined row, so a card that appears because of the row
        // finds this player already counted in its match.
        f.Write(MatchPaths.Participant(other, "BteamCatcher"), DiscoveryFixture.Me);
        f.Write(UserPaths.JoinMatch(DiscoveryFixture.Me, other), "True");
        // Steps frame by frame, since a card showing its template for only one frame would be
        // missed by a check at the end.
        for (int i = 0; i < 3; i++)
        {
            f.Host.Step(1);
            // a card added is shown once its match is read, never with its template's texts
            Assert.DoesNotContain(f.Cards<MatchCard>(), c => c.Widget.IsVisible && T(c.matchParkText) == "경기장");
        }

        Assert.Equal("즐길 준비 완료!", T(first.matchParticipantText));
        // The card that was there keeps its instance; only the newly joined match gets a new one.
        Assert.Same(first, f.Cards<MatchCard>().Single(c => c._matchCode == joined));
        Assert.Equal([joined, other], f.Codes(f.Session._userMatchCodes, f.Session._userMatchCount));
        var added = f.Cards<MatchCard>().Single(c => c._matchCode == other);
        Assert.True(added.Widget.IsVisible);
        // Five others plus this player make six, and 18 - 6 = 12.
        Assert.Equal("12자리 남았습니다.", T(added.matchParticipantText));
    }

    [Fact]
    public async Task A_scrap_added_elsewhere_replaces_the_empty_card_and_one_dropped_elsewhere_unticks()
    {
        var f = new DiscoveryFixture();
        var a = f.AddMatch(Now.AddDays(3), taken: 2);
        f.Write("/users/" + DiscoveryFixture.Me + "/UserInformation/UserName", "김민준");
        f.Load(SceneIndex.Home);
        // The name alone does not tell which list an empty card belongs to, so the parent column
        // is part of the search.
        var empty = f.Host.Shell.Root.DescendantsAndSelf().Single(w => w.Name == "emptyCard" && w.Parent?.Name == "_scrapColumn");
        Assert.True(empty.IsVisible);

        f.Write(UserPaths.ScrapMatch(DiscoveryFixture.Me, a), "True");
        f.Host.Step(3);
        Assert.False(empty.IsVisible);
        var card = f.Cards<ScrapCard>().Single();
        Assert.Equal(a, card._matchCode);
        Assert.True(card.matchScrapToggle!.IsOn);
        Assert.True(f.Host.Find("_viewmoreButton")!.IsVisible);

        await f.Store.RemoveAsync(UserPaths.ScrapMatch(DiscoveryFixture.Me, a));
        f.Host.Step(2);
        // Dropping a scrap empties the session's list but leaves the card on screen with its
        // toggle off, unlike a joined match given up, whose card goes.
        Assert.Same(card, f.Cards<ScrapCard>().Single());
        Assert.False(card.matchScrapToggle.IsOn);
        Assert.Equal(0, f.Session._userScrapCount);
    }

    /// <summary>A tree whose reads of single matches wait until the test lets each of them answer.</summary>
    sealed class HeldMatchReads() : Dugout.Tests.Platform.Store.ForwardingTree(new Dugout.Platform.Store.InMemoryTreeDatabase()), Dugout.Platform.Store.ITreeDatabase
    {
        /// <summary>
        /// One gate per match code, created by whichever comes first, the read or its answer, so an
        /// Answer given ahead of the read is not lost.
        /// </summary>
        readonly System.Collections.Concurrent.ConcurrentDictionary<string, TaskCompletionSource> _gates = new();
        /// <summary>
        /// Continuations run asynchronously so that Answer returns to the test without running the
        /// waiting read inside its own call.
        /// </summary>
        TaskCompletionSource Gate(string code) => _gates.GetOrAdd(code, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        /// <summary>
        /// Answering twice does no harm, and an opened gate stays open: later reads of that match
        /// go straight through.
        /// </summary>
        public void Answer(string code) => Gate(code).TrySetResult();
        // the in-memory tree's own watch, so the screen follows the player's node at once
        public IDisposable Watch(string path, Action<Dugout.Platform.Store.TreeChange> changed) => Inner.Watch(path, changed);
        public override async Task<Dugout.Platform.Store.DataSnapshot> GetAsync(string path)
        {
            var keys = path.Trim('/').Split('/');
            // Only a path of exactly two parts, the matches node and a code, waits. The whole
            // match list, a player's node and anything deeper are read at once.
            if (keys is [TreePaths.Matches, var code]) await Gate(code).Task;
            // Read after the gate has opened, so the answer holds what the tree contains then and
            // not what it held when the read was asked for.
            return await Inner.GetAsync(path);
        }
    }

    [Theory]
    [InlineData(SceneIndex.Home)]
    [InlineData(SceneIndex.MyPage)]
    public void Scrap_cards_stand_in_list_order_whichever_read_answers_first(int scene)
    {
        var store = new HeldMatchReads();
        var f = new DiscoveryFixture(store: store);
        string Add(int day, string park) => f.AddMatch(Now.AddDays(day), taken: 2, owner: "h" + day, park: park);
        var a = Add(3, "A 야구장");
        var b = Add(4, "B 야구장");
        var c = Add(5, "C 야구장");
        // scrapped in this order, which is not the codes' order
        f.Scrap(c, a, b);
        // The match reads are still held here, so the cards are laid out before any of them has
        // its match.
        f.Load(scene, frames: 2);
        // the scraps in view: the home tab's section below the player's matches, my page's scrap tab
        ScrollRect scroll;
        if (scene == SceneIndex.Home)
        {
            scroll = f.Host.Find<ScrollRect>("_scroll");
            // Shifts the content up by the distance between the scrap column and the top of the
            // viewport, which brings the column's first card to the top edge.
            scroll.Content.Rect.Y = -(f.Host.Find("_scrapColumn")!.WorldRect.Y - scroll.WorldRect.Y);
        }
        else
        {
            f.Host.Find<Toggle>("_scrapToggle").IsOn = true;
            scroll = f.Host.Find<ScrollRect>("_scrapScroll");
        }
        f.Host.Step(1);

        // the reads answer last first, a frame apart
        foreach (var code in new[] { b, a, c })
        {
            store.Answer(code);
            f.Host.Step(2);
        }
        // Sorts by position on screen, not by the order the cards are found in, and pairs each
        // code with its park name, so a card filled with another match's data fails too.
        string[] Shown() => f.Cards<ScrapCard>().Where(k => k.Widget.IsVisible).OrderBy(k => k.Widget.WorldRect.Y)
            .Select(k => k._matchCode + " " + T(k.matchParkText)).ToArray();
        Assert.Equal([c + " C 야구장", a + " A 야구장", b + " B 야구장"], Shown());

        // two scrapped elsewhere come after them in the stored order, the later one's read answering first
        var d = Add(6, "D 야구장");
        var e = Add(7, "E 야구장");
        // E is written before D and also answers first, yet D is expected ahead of it: the place
        // comes from the stored order, not from arrival.
        f.Write(UserPaths.ScrapMatch(DiscoveryFixture.Me, e), "True");
        f.Write(UserPaths.ScrapMatch(DiscoveryFixture.Me, d), "True");
        f.Host.Step(2);
        store.Answer(e);
        f.Host.Step(2);
        store.Answer(d);
        f.Host.Step(3);
        Assert.Equal([c, a, b, d, e], f.Codes(f.Session._userScrapCodes, f.Session._userScrapCount));
        // Scrolls three card heights further, past the cards of C, A and B, to bring the two new
        // ones into view.
        scroll.Content.Rect.Y -= 3 * f.Cards<ScrapCard>()[0].Widget.Rect.H;
        f.Host.Step(2);
        var shown = Shown();
        // Only the last two are compared, as earlier cards may still be partly in view.
        Assert.Equal([d + " D 야구장", e + " E 야구장"], shown[^2..]);
    }

    [Fact]
    public async Task My_page_counters_follow_the_stored_profile_and_the_screen_left_follows_nothing()
    {
        var f = new DiscoveryFixture();
        var info = "/users/" + DiscoveryFixture.Me + "/UserInformation/";
        await f.Store.UpdateAsync(new Dictionary<string, object>
        {
            [info + "UserName"] = "김민준", [info + "UserImage"] = 1, [info + "UserAge"] = 27, [info + "UserSkill"] = 3,
            [info + "UserAccumulateManners"] = 9, [info + "UserEvaluateCount"] = 2, [info + "UserParticipant"] = 2, [info + "UserHost"] = 1,
        });
        f.Load(SceneIndex.MyPage);
        var m = f.Host.Shell.FindBehaviours<FourthSceneManager>().Single();
        Assert.Equal("2", T(m.userParticipantText));

        // a match joined and one evaluated on another copy
        await f.Store.UpdateAsync(new Dictionary<string, object>
        {
            [info + "UserParticipant"] = 3, [info + "UserAccumulateManners"] = 14, [info + "UserEvaluateCount"] = 3,
        });
        f.Host.Step(1);
        Assert.Equal("3", T(m.userParticipantText));
        // The average is the accumulated manners over the evaluations, to one decimal: 14 / 3 =
        // 4.67 shows as 4.7.
        Assert.Equal("4.7", T(m.userMannersText));
        Assert.Equal(3, f.Session._userParticipant);
        // Watched paths are listed without a leading slash, unlike the paths written above.
        var mine = "users/" + DiscoveryFixture.Me;
        Assert.Contains(mine, f.Db.WatchedPaths);

        f.Load(SceneIndex.Settings);
        Assert.DoesNotContain(mine, f.Db.WatchedPaths);
        f.Write(info + "UserParticipant", 9);
        f.Host.Step(2);
        // The manager of the screen that was left is still referenced here; its text staying at 3
        // after 9 was stored shows that it no longer follows the player's node.
        Assert.Equal("3", T(m.userParticipantText));
    }

    [Fact]
    public void A_match_finished_elsewhere_appears_on_the_evaluation_tab_and_the_others_keep_their_reads()
    {
        var e = new EvaluationFixture(Now);
        var f = e.F;
        var older = e.AddFinishedMatch(Now.AddDays(-3), park: "잠실 야구장");
        f.Write(UserPaths.List(DiscoveryFixture.Me, UserPaths.UserFinishedMatches) + "/" + older, "False");
        // Fills the session from the stored node before the scene loads. The second match below is
        // only written to the store, so the open tab has to find it.
        SessionLoader.LoadUserFinished(f.Session, f.Read("users/" + DiscoveryFixture.Me));
        f.Load(SceneIndex.EvaluationTab);
        var gen = f.Host.Shell.FindBehaviours<EvaluationCardGenerator>().Single();
        var kept = f.Cards<EvaluationCard>().Single();
        // The object a card keeps for its match, held here to prove later that the older match was
        // carried over and not started afresh.
        var memory = kept.Memory;

        var newer = e.AddFinishedMatch(Now.AddDays(-1), park: "목동 야구장");
        f.Write(UserPaths.List(DiscoveryFixture.Me, UserPaths.UserFinishedMatches) + "/" + newer, "False");
        f.Host.Step(3);

        // The most recently finished match comes first, so the new one is inserted above the card
        // already there.
        Assert.Equal([newer, older], gen.ListedCodes);
        var cards = f.Cards<EvaluationCard>().Where(c => c.Widget.ActiveInHierarchy).ToList();
        Assert.Equal(["목동 야구장", "잠실 야구장"], cards.Select(c => T(c.matchParkText)));
        Assert.Same(memory, cards.Single(c => c._matchCode == older).Memory);
        Assert.Equal(EvaluationCardGenerator.CountText(2), T(gen._evaluationCountText));
    }
    /// <summary>
    /// Nearest scroll view around a widget. Going up from the widget keeps the test free of the
    /// scroll's name, which differs between home and my page.
    /// </summary>
    static ScrollRect Scroller(Widget w)
    {
        for (var p = w.Parent; p != null; p = p.Parent)
            if (p is ScrollRect s) return s;
        throw new InvalidOperationException("no scroll around " + w.Name);
    }

    /// <summary>
    /// Looks only at the direct children of the generator's parent object, so another list's empty
    /// card on the same screen does not count.
    /// </summary>
    static bool ShowsEmptyCard(CardGenerator gen) =>
        gen.parentObject!.Children.Any(w => w.Name == "emptyCard" && w.IsVisible);

    [Theory]
    [InlineData(SceneIndex.Home)]
    [InlineData(SceneIndex.MyPage)]
    public async Task A_match_given_up_elsewhere_leaves_the_list_which_closes_up_and_an_ended_one_stays(int scene)
    {
        var f = new DiscoveryFixture();
        var a = f.AddMatch(Now.AddDays(3), taken: 4);
        var b = f.AddMatch(Now.AddDays(4), taken: 5, owner: "h2");
        var c = f.AddMatch(Now.AddDays(5), taken: 6, owner: "h3");
        // ended unfilled: this copy settles it as cancelled, which removes its stored join, and it stays shown so
        var ended = f.AddMatch(Now.AddDays(-1), taken: 3, owner: "h4");
        f.Join(a, b, c, ended);
        f.Write("/users/" + DiscoveryFixture.Me + "/UserInformation/UserName", "김민준");
        // This player also takes a position in b, so that giving the match up removes both the
        // position and the joined row.
        f.Write(MatchPaths.Participant(b, "BteamCatcher"), DiscoveryFixture.Me);
        f.Load(scene);
        var gen = f.Host.Shell.FindBehaviours<MatchCardGenerator>().Single();
        Assert.Equal(4, gen.Cards.Count);
        MatchCard Card(string code) => f.Cards<MatchCard>().Single(x => x.Widget.ActiveInHierarchy && x._matchCode == code);
        var cView = Card(c).Widget;
        // Taken before the removal, as the card of c is expected to end up at exactly this height.
        float bTop = Card(b).Widget.Rect.Y;
        var scroll = Scroller(gen.Column!.Widget);
        scroll.Content.Rect.Y = -20;
        // Only the first three are compared; the ended match comes after them and is settled
        // separately.
        Assert.Equal([a, b, c], f.Codes(f.Session._userMatchCodes, f.Session._userMatchCount).Take(3));

        // given up on another copy: the position and the joined row go
        await f.Store.RemoveAsync(MatchPaths.Participant(b, "BteamCatcher"));
        await f.Store.RemoveAsync(UserPaths.JoinMatch(DiscoveryFixture.Me, b));
        // Both removals are complete before a frame runs, so the list is checked against the
        // finished change.
        f.Host.Step(2);
        Assert.Equal([a, c, ended], gen.ListedCodes);
        Assert.DoesNotContain(b, f.Codes(f.Session._userMatchCodes, f.Session._userMatchCount));
        // the card below moved up into its place with its own view, still filled
        Assert.Same(cView, Card(c).Widget);
        Assert.Equal(bTop, cView.Rect.Y);
        // c keeps its six players, 18 - 6 = 12, so the text proves the moved card still shows its
        // own match.
        Assert.Equal("12자리 남았습니다.", T(Card(c).matchParticipantText));
        Assert.True(Card(ended)._cancelOverlay!.Active);
        Assert.False(ShowsEmptyCard(gen));
        Assert.Equal(-20, scroll.Content.Rect.Y);

        await f.Store.RemoveAsync(UserPaths.JoinMatch(DiscoveryFixture.Me, a));
        await f.Store.RemoveAsync(UserPaths.JoinMatch(DiscoveryFixture.Me, c));
        f.Host.Step(2);
        // The ended match no longer has a stored join, so a list that merely mirrored the stored
        // joins would be empty here.
        Assert.Equal([ended], gen.ListedCodes);
        Assert.False(ShowsEmptyCard(gen));

        // the ended one evaluated on another copy goes too, and the empty card comes back
        f.Write(UserPaths.List(DiscoveryFixture.Me, UserPaths.UserFinishedMatches) + "/" + ended, "True");
        // "True" under the finished matches means evaluated, "False" still to be evaluated; only
        // the former takes the ended card away.
        f.Host.Step(2);
        Assert.Empty(gen.ListedCodes);
        // The column goes with its last card, so code using it has to allow for null while the
        // empty card is shown.
        Assert.Null(gen.Column);
        Assert.True(ShowsEmptyCard(gen));

        // joined again elsewhere: the card comes back in place of the empty one
        f.Write(UserPaths.JoinMatch(DiscoveryFixture.Me, a), "True");
        f.Host.Step(3);
        Assert.Equal([a], gen.ListedCodes);
        Assert.False(ShowsEmptyCard(gen));
        // Giving the match up removed only the joined row of a, so its four players are still
        // there: 18 - 4 = 14.
        Assert.Equal("14자리 남았습니다.", T(Card(a).matchParticipantText));
    }

    [Fact]
    public void A_match_evaluated_elsewhere_leaves_the_evaluation_tab_and_the_last_brings_the_empty_view()
    {
        var e = new EvaluationFixture(Now);
        var f = e.F;
        var older = e.AddFinishedMatch(Now.AddDays(-3), park: "잠실 야구장");
        var newer = e.AddFinishedMatch(Now.AddDays(-1), park: "목동 야구장");
        e.Finished([newer, older]);
        f.Load(SceneIndex.EvaluationTab);
        var gen = f.Host.Shell.FindBehaviours<EvaluationCardGenerator>().Single();
        // Filters on active cards, since a card that has left the list may still be found among
        // the behaviours.
        var kept = f.Cards<EvaluationCard>().Single(c => c.Widget.ActiveInHierarchy && c._matchCode == older).Memory;

        e.Mark(newer, "True");
        f.Host.Step(2);
        Assert.Equal([older], gen.ListedCodes);
        // The tab's own list and the session's have to shrink together, as both hold the codes
        // still to be evaluated.
        Assert.Equal([older], f.Codes(f.Session._userFinishCodes, f.Session._userFinishCount));
        Assert.Equal(1, f.Session._finishSingularity);
        Assert.Same(kept, f.Cards<EvaluationCard>().Single(c => c.Widget.ActiveInHierarchy).Memory);
        Assert.Equal(EvaluationCardGenerator.CountText(1), T(gen._evaluationCountText));

        e.Mark(older, "True");
        f.Host.Step(2);
        Assert.Equal(0, f.Session._userFinishCount);
        Assert.True(gen._evaluationMatchEmpty!.ActiveInHierarchy);
        // Asks only that no evaluation card is active any more, not that its widget has been
        // destroyed.
        Assert.DoesNotContain(f.Cards<EvaluationCard>(), c => c.Widget.ActiveInHierarchy);
    }
}
