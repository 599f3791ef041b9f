/*
 * Tests the match cards of the four lists (filter, search, scrap and joined matches) on a bare
 * page with one card generator, checking what they show and what they change. A test adds matches
 * to the fixture, puts their codes in the session, and only then loads the page, because the
 * generator builds its cards from the session's lists. Cards also act on that data: a tap or a
 * passed deadline edits the session arrays and the database, so the tests compare both. The arrays
 * keep the order of adding, whereas stored codes are compared in ordinal order.
 */
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Core;
using Dugout.Discovery;
using Dugout.Discovery.Cards;
using Dugout.Discovery.Generators;
using Dugout.Platform.UI;

namespace Dugout.Tests.Discovery;

public class CardTests
{
    /// <summary>
    /// 23 December 2026, 10:00; seven days on gives the 30 December date that the cards are
    /// expected to show.
    /// </summary>
    static readonly DateTime Now = TestApp.DefaultNow;
    const int ListScene = SceneIndex.FilteredList;

    /// <summary>A plain list screen with one generator of the given kind (the filtered list tab's own screen is not needed).</summary>
    static void RegisterList(DiscoveryFixture f, string kind)
    {
        // The function runs again on each load of the scene, so loading it a second time gives new
        // cards made from the session as it then stands.
        f.Host.Shell.RegisterScene(ListScene, _ =>
        {
            var root = Kit.Page("ListScene");
            var scroll = Kit.ScrollPage(root, "_scroll", 70, 760);
            var empty = CardLayout.EmptyCard("없음", "");
            root.AddBehaviour<CardGenerator>(kind switch
            {
                "filter" => new FilterCardGenerator { cardTemplate = CardLayout.FilterCard(), emptyTemplate = empty, parentObject = scroll.Content },
                "search" => new SearchCardGenerator { cardTemplate = CardLayout.SearchCard(), emptyTemplate = empty, parentObject = scroll.Content },
                "scrap" => new ScrapCardGenerator { cardTemplate = CardLayout.ScrapCard(), emptyTemplate = empty, parentObject = scroll.Content },
                _ => new MatchCardGenerator { cardTemplate = CardLayout.MatchCard(), emptyTemplate = empty, parentObject = scroll.Content },
            });
            // The scrap limit test looks for its dialog on this page, so the dialogs are built
            // along with the list.
            ScrapDialogManager.Build(root);
            return root;
        });
    }

    /// <summary>
    /// Appends the codes to the session list of the given kind, then registers and loads the page.
    /// With no codes, the list holds just what Join or Scrap put there before. A kind other than
    /// the three named ones means joined matches, here and in RegisterList.
    /// </summary>
    static void List(DiscoveryFixture f, string kind, params string[] codes)
    {
        var s = f.Session;
        switch (kind)
        {
            // Writes at the count and then raises it, so entries already present stay in front.
            // The codes must fit the fixed array.
            case "filter": foreach (var c in codes) s._filterMatchCodes[s._filterMatchCount++] = c; break;
            case "search": foreach (var c in codes) s._searchMatchCodes[s._searchMatchCount++] = c; break;
            case "scrap": foreach (var c in codes) s._userScrapCodes[s._userScrapCount++] = c; break;
            default: foreach (var c in codes) s._userMatchCodes[s._userMatchCount++] = c; break;
        }
        RegisterList(f, kind);
        f.Load(ListScene);
    }

    /// <summary>
    /// Fails unless exactly one card of the type, or of a type derived from it, is on the page.
    /// </summary>
    static T Only<T>(DiscoveryFixture f) where T : CardBase => Assert.Single(f.Cards<T>());

    /// <summary>
    /// A match has 18 places, so 5 taken leaves 13. The bar takes the number of taken places, not
    /// the number left.
    /// </summary>
    [Theory]
    [InlineData("filter", 5, "13자리 남았습니다.")]
    [InlineData("search", 17, "1자리 남았습니다.")]
    [InlineData("scrap", 17, "1자리 남았습니다.")]
    [InlineData("match", 17, "1자리 남았습니다.")]
    [InlineData("match", 1, "17자리 남았습니다.")]
    public void Places_left_text_and_bar_follow_the_taken_positions(string kind, int taken, string text)
    {
        var f = new DiscoveryFixture();
        var code = f.AddMatch(Now.AddDays(7), taken);
        List(f, kind, code);
        var card = Only<CardBase>(f);
        Assert.Equal(text, card.matchParticipantText!.Content);
        Assert.Equal(taken, card.matchParticipantSlider!.Value);
        Assert.Equal(18 - taken, card._left);
        Assert.True(card.matchParticipantSliderContainer!.ActiveInHierarchy);
        Assert.Equal("2026-12-30   오전 10:00 ~ 오후 12:30", card.matchDateTimeText!.Content);
        Assert.Equal("대치유수지 야구장", card.matchParkText!.Content);
        Assert.Equal("서울특별시 강남구", card.matchSimpleAddressText!.Content);
    }

    [Theory]
    [InlineData("filter")]
    [InlineData("scrap")]
    public void A_full_open_match_shows_the_full_notice_instead_of_the_bar(string kind)
    {
        var f = new DiscoveryFixture();
        List(f, kind, f.AddMatch(Now.AddDays(7), 18));
        // The full notice is declared on ScrapToggleCard, which both kinds tested here derive
        // from; a joined match card shows a full match in another way, tested below.
        var card = (ScrapToggleCard)Only<CardBase>(f);
        Assert.False(card.matchParticipantSliderContainer!.ActiveInHierarchy);
        Assert.False(card.matchParticipantText!.ActiveInHierarchy);
        Assert.True(card._participantFullText!.ActiveInHierarchy);
        // The bar still gets its value while its container is hidden.
        Assert.Equal(18, card.matchParticipantSlider!.Value);
    }

    [Fact]
    public void A_full_joined_match_fills_the_bar_blue_and_is_ready_to_play()
    {
        var f = new DiscoveryFixture();
        var code = f.AddMatch(Now.AddDays(7), 18);
        f.Join(code);
        // "none" falls to the default branch and adds nothing; the one card comes from the code
        // that Join put in the session.
        List(f, "none");
        var card = Only<MatchCard>(f);
        Assert.Equal("즐길 준비 완료!", card.matchParticipantText!.Content);
        Assert.Equal(Colour.Rgb(47, 103, 224), card._fillSlider!.Colour);
        Assert.True(card.matchParticipantText.ActiveInHierarchy);
    }

    /// <summary>
    /// Whole amounts, as text or as a number, get separators and 원. Other text, such as "12.5", is
    /// shown unchanged and without the unit.
    /// </summary>
    [Theory]
    [InlineData("0", "0원")]
    [InlineData("1234567", "1,234,567원")]
    [InlineData(15000.0, "15,000원")]
    // the form accepts any fee text: it is shown as stored rather than breaking the card
    [InlineData("무료", "무료")]
    [InlineData("12.5", "12.5")]
    public void Fees_show_with_thousands_separators_and_won(object fee, string shown)
    {
        var f = new DiscoveryFixture();
        List(f, "filter", f.AddMatch(Now.AddDays(7), fee: fee));
        var card = Only<FilterCard>(f);
        Assert.Equal(shown, card.matchFeeText!.Content);
        Assert.Equal("3", card.matchDemandMannersText!.Content);
        Assert.Equal("2", card.matchRecommendSkillText!.Content);
        // Both loading flags must be set, which shows that an odd fee did not stop the rest of the
        // card from being filled.
        Assert.True(card.isLoadMatchInformation_A && card.isLoadMatchInformation_B);
    }

    [Theory]
    [InlineData("filter")]
    [InlineData("search")]
    public void The_host_sees_the_host_badge_and_no_scrap_icon(string kind)
    {
        var f = new DiscoveryFixture();
        var mine = f.AddMatch(Now.AddDays(7), owner: DiscoveryFixture.Me);
        var other = f.AddMatch(Now.AddDays(8));
        List(f, kind, mine, other);
        // Search cards are found here too, as they derive from FilterCard. The cards follow the
        // listed order, so index 0 is the user's own match.
        var cards = f.Cards<FilterCard>();
        Assert.Equal(2, cards.Count);
        Assert.True(cards[0].matchOwnerIcon!.ActiveInHierarchy);
        Assert.False(cards[0].matchScrapIcon!.ActiveInHierarchy);
        Assert.False(cards[1].matchOwnerIcon!.ActiveInHierarchy);
        Assert.True(cards[1].matchScrapIcon!.ActiveInHierarchy);
    }

    /// <summary>
    /// Starts from nine scraps, so the first tap reaches the limit of ten and the second would pass
    /// it. The refused tap must put its toggle back to off and leave the session and the database
    /// as they were.
    /// </summary>
    [Theory]
    [InlineData("filter")]
    [InlineData("search")]
    public void The_tenth_scrap_is_taken_and_the_eleventh_refused_with_the_limit_dialog(string kind)
    {
        var f = new DiscoveryFixture();
        var nine = Enumerable.Range(0, 9).Select(i => f.AddMatch(Now.AddDays(3).AddHours(i), owner: "h" + i)).ToArray();
        f.Scrap(nine);
        var tenth = f.AddMatch(Now.AddDays(8), owner: "h10");
        var eleventh = f.AddMatch(Now.AddDays(9), owner: "h11");
        // nine[4] is listed to show that a match scrapped earlier starts with its toggle on.
        List(f, kind, nine[4], tenth, eleventh);
        var cards = f.Cards<FilterCard>();
        Assert.Equal([true, false, false], cards.Select(c => c.matchScrapToggle!.IsOn));

        f.Tap(cards[1].matchScrapToggle!);
        Assert.True(cards[1].matchScrapToggle!.IsOn);
        Assert.False(f.Host.Find("_dialogLimitScrap")!.IsVisible);
        string[] ten = [.. nine, tenth];
        Assert.Equal(ten, f.Codes(f.Session._userScrapCodes, f.Session._userScrapCount));

        f.Tap(cards[2].matchScrapToggle!);
        Assert.False(cards[2].matchScrapToggle!.IsOn);
        Assert.True(f.Host.Find("_dialogLimitScrap")!.IsVisible);
        Assert.Equal(ten, f.Codes(f.Session._userScrapCodes, f.Session._userScrapCount));
        Assert.Equal(ten.OrderBy(c => c, StringComparer.Ordinal), f.Stored("UserScrapMatches"));
    }

    /// <summary>
    /// Removal closes the gap in the session array: taking out index 2 of five moves the entries at
    /// 3 and 4 down one place and blanks the last slot.
    /// </summary>
    [Fact]
    public void Turning_off_the_third_of_five_scraps_keeps_the_other_four_in_order()
    {
        var f = new DiscoveryFixture();
        var five = Enumerable.Range(0, 5).Select(i => f.AddMatch(Now.AddDays(3 + i), owner: "h" + i)).ToArray();
        f.Scrap(five);
        List(f, "scrap", []);
        var cards = f.Cards<ScrapCard>();
        Assert.All(cards, c => Assert.True(c.matchScrapToggle!.IsOn));

        f.Tap(cards[2].matchScrapToggle!);
        Assert.False(cards[2].matchScrapToggle!.IsOn);
        string[] left = [five[0], five[1], five[3], five[4]];
        Assert.Equal(left, f.Codes(f.Session._userScrapCodes, f.Session._userScrapCount));
        Assert.Equal("", f.Session._userScrapCodes[4]);
        Assert.Equal(left, f.Stored("UserScrapMatches"));

        // on again: re-added at the end, without the limit test
        f.Tap(cards[2].matchScrapToggle!);
        // The session order is now 0, 1, 3, 4, 2, while the store gives 0 to 4, since these codes
        // sort by date.
        Assert.Equal([.. left, five[2]], f.Codes(f.Session._userScrapCodes, f.Session._userScrapCount));
        Assert.Equal(five, f.Stored("UserScrapMatches"));
    }

    /// <summary>
    /// The cutoff is one day before the start and counts as closed itself: 23 hours and exactly 24
    /// hours ahead are closed, 24 hours and 5 minutes is open.
    /// </summary>
    [Fact]
    public void A_scrap_past_its_cutoff_shows_the_closed_notice_and_is_gone_from_the_list_and_the_database()
    {
        var f = new DiscoveryFixture();
        var closing = f.AddMatch(Now.AddHours(23), owner: "h1");
        var exactly = f.AddMatch(Now.AddDays(1), owner: "h2");
        var open = f.AddMatch(Now.AddDays(1).AddMinutes(5), owner: "h3");
        f.Scrap(closing, exactly, open);
        List(f, "scrap", []);
        var cards = f.Cards<ScrapCard>();
        // Closed cards stay on the page with their notice although their codes have left the
        // session; the next load drops them.
        Assert.True(cards[0].dateFinishText!.ActiveInHierarchy);
        Assert.False(cards[0].matchParticipantText!.ActiveInHierarchy);
        Assert.True(cards[1].dateFinishText!.ActiveInHierarchy);
        Assert.False(cards[2].dateFinishText!.ActiveInHierarchy);
        Assert.True(cards[2].matchScrapToggle!.IsOn);
        Assert.Equal([open], f.Codes(f.Session._userScrapCodes, f.Session._userScrapCount));
        Assert.Equal([open], f.Stored("UserScrapMatches"));

        f.Load(ListScene);
        Assert.Equal(open, Assert.Single(f.Cards<ScrapCard>())._matchCode);
    }

    [Fact]
    public void Closed_scraps_removed_by_their_cards_stay_removed_on_the_embedded_store()
    {
        // Declared before the store so that it is disposed after it: the database closes before
        // its folder goes.
        using var temp = new Dugout.Tests.Platform.Store.TempFolder();
        using var store = SqliteTreeDatabase.Open(temp.File("dugout.db"));
        var f = new DiscoveryFixture(store: store);
        // eight scraps past their cutoff, two still open: each closed card turns its toggle on, then removes its scrap
        var closed = Enumerable.Range(0, 8).Select(i => f.AddMatch(Now.AddHours(2 + i), owner: "c" + i)).ToArray();
        var open = Enumerable.Range(0, 2).Select(i => f.AddMatch(Now.AddDays(3 + i), owner: "o" + i)).ToArray();
        f.Scrap([.. closed, .. open]);
        List(f, "scrap", []);
        // the embedded store answers on other threads: run frames, scrolling every card into view, until each has read its match
        var scroll = f.Host.Find<ScrollRect>("_scroll");
        // Ends once the two open scraps are left, or after 400 rounds of at least 5 ms each, so a
        // failure ends in the asserts below and not in an endless loop. Scrolling is needed
        // because cards outside the view are not built and so would not remove their scraps.
        for (int i = 0; i < 400 && f.Session._userScrapCount != 2; i++)
        {
            f.Host.StepFrame();
            scroll.ScrollY = Math.Min(scroll.MaxScroll, scroll.ScrollY + 30);
            Thread.Sleep(5);
        }
        // Further frames after the count is reached give a removed scrap the chance to come back,
        // which the asserts would then catch.
        f.Host.Step(6);
        Assert.Equal(open, f.Codes(f.Session._userScrapCodes, f.Session._userScrapCount));
        Assert.Equal(open.OrderBy(c => c, StringComparer.Ordinal), f.Stored("UserScrapMatches"));
    }

    /// <summary>
    /// The outcomes for a joined match: start passed with places free, start passed with all 18
    /// taken, less than a day to go with places free, and still open.
    /// </summary>
    public enum Ending { Cancelled, Played, CancelledBeforeStart, Open }

    /// <summary>
    /// Both the time and the players count. Half a day ahead, 17 players means cancelled but 18
    /// means open; two days ahead, 17 is still open, as there is time to fill the last place.
    /// </summary>
    [Theory]
    [InlineData(-3.0, 17, Ending.Cancelled)]
    [InlineData(-2.5, 18, Ending.Played)]
    [InlineData(0.5, 17, Ending.CancelledBeforeStart)]
    [InlineData(0.5, 18, Ending.Open)]
    [InlineData(2.0, 17, Ending.Open)]
    public void A_joined_match_card_decides_its_state_once_against_the_clock(double daysToStart, int taken, Ending ending)
    {
        var f = new DiscoveryFixture();
        var code = f.AddMatch(Now.AddDays(daysToStart), taken);
        // A second match that stays open shows that only the decided one is taken out of the
        // lists.
        var other = f.AddMatch(Now.AddDays(5), owner: "h9");
        f.Join(code, other);
        List(f, "match", []);
        // Codes are listed in the order joined, so the first card belongs to the match under test.
        var card = f.Cards<MatchCard>()[0];
        Assert.True(card.isCheckMatchDate);
        bool closed = ending != Ending.Open;
        Assert.Equal(closed, !card.matchParticipantSliderContainer!.ActiveInHierarchy);
        Assert.Equal(ending is Ending.Cancelled or Ending.CancelledBeforeStart, card._cancelOverlay!.ActiveInHierarchy);
        Assert.Equal(ending == Ending.Played, card._finishOverlay!.ActiveInHierarchy);

        var s = f.Session;
        // a cancelled match keeps its code in the session until the lists are loaded again
        string[] joined = ending == Ending.Played ? [other] : [code, other];
        Assert.Equal(joined, f.Codes(s._userMatchCodes, s._userMatchCount));
        // The store differs from the session: a match cancelled after its start time is deleted
        // here, but one cancelled before it stays in both.
        string[] stored = ending is Ending.Cancelled or Ending.Played ? [other] : [code, other];
        Assert.Equal(stored.OrderBy(c => c, StringComparer.Ordinal), f.Stored("UserJoinMatches"));
        if (ending == Ending.Played)
        {
            Assert.Equal([code], f.Codes(s._userFinishCodes, s._userFinishCount));
            Assert.Equal(1, s._finishSingularity);
            // "False" marks a finished match as not yet evaluated; _finishSingularity counts the
            // entries in that state.
            Assert.Equal("False", f.Read("users/" + DiscoveryFixture.Me + "/UserMatches/UserFinishedMatches/" + code).ValueText);
        }
        else
        {
            Assert.Equal(0, s._userFinishCount);
            Assert.Empty(f.Stored("UserFinishedMatches"));
        }
    }

    /// <summary>
    /// Korean time is UTC plus nine hours. A card reading a UTC machine's local time would place
    /// the start of the played match 5 hours 40 minutes ahead (540 - 200 minutes) and show it as
    /// open.
    /// </summary>
    [Dugout.Tests.Core.ZoneTheory]
    [InlineData("UTC")]
    [InlineData("America/New_York")]
    public void Whatever_zone_the_machine_is_set_to_the_joined_cards_decide_by_Korean_time(string zone)
    {
        using var _ = Dugout.Tests.Core.MachineZone.Set(zone);
        // Built from UTC, so the expected times do not depend on the zone just set.
        var korea = DateTime.UtcNow.AddHours(9);
        // the system's own clock, not one fixed by the test
        var f = new DiscoveryFixture(korea, clock: new Dugout.Platform.AppClock());
        var played = f.AddMatch(korea.AddMinutes(-200), 18);            // finished 50 minutes ago in Korea
        var closing = f.AddMatch(korea.AddHours(20), 9, owner: "h2");   // starts within a day, short of players
        var open = f.AddMatch(korea.AddHours(30), 9, owner: "h3");
        f.Join(played, closing, open);
        List(f, "match", []);
        f.Host.Step(2);

        var cards = f.Cards<MatchCard>().ToDictionary(c => c._matchCode);
        Assert.Equal((true, false), (cards[played]._finishOverlay!.ActiveInHierarchy, cards[played]._cancelOverlay!.ActiveInHierarchy));
        Assert.Equal((false, true), (cards[closing]._finishOverlay!.ActiveInHierarchy, cards[closing]._cancelOverlay!.ActiveInHierarchy));
        Assert.Equal((false, false), (cards[open]._finishOverlay!.ActiveInHierarchy, cards[open]._cancelOverlay!.ActiveInHierarchy));
        Assert.Equal([played], f.Stored("UserFinishedMatches"));
        // The cancelled match is still in the session, as it has not started yet; only the played
        // one moved to the finished list.
        Assert.Equal([closing, open], f.Codes(f.Session._userMatchCodes, f.Session._userMatchCount));
    }

    /// <summary>
    /// The finished list holds twenty codes, newest first. A newly played match goes in at the
    /// front, the others move back one place and the last drops out.
    /// </summary>
    [Theory]
    [InlineData(5)]
    // the oldest of twenty was itself still awaiting evaluation
    [InlineData(20)]
    public void A_played_match_with_twenty_finished_drops_the_oldest_and_goes_first(int awaiting)
    {
        var f = new DiscoveryFixture();
        var s = f.Session;
        var old = Enumerable.Range(0, 20).Select(i => "old" + i.ToString("00")).ToArray();
        foreach (var c in old)
        {
            s._userFinishCodes[s._userFinishCount++] = c;
            // The count has already gone up on the line above, so with 5 awaiting, old00 to old04
            // get "False" and the other fifteen "True".
            f.Write("/users/" + DiscoveryFixture.Me + "/UserMatches/UserFinishedMatches/" + c, s._userFinishCount <= awaiting ? "False" : "True");
        }
        s._finishSingularity = awaiting;
        var code = f.AddMatch(Now.AddDays(-1), 18);
        f.Join(code);
        List(f, "match", []);

        Assert.Equal(20, s._userFinishCount);
        Assert.Equal([code, .. old[..19]], f.Codes(s._userFinishCodes, 20));
        // The array has room beyond the limit of twenty; the slot after the last entry must be
        // blank.
        Assert.Equal("", s._userFinishCodes[20]);
        Assert.InRange(s._finishSingularity, 0, s._userFinishCount);
        // Five awaiting become six, because the dropped entry was already evaluated. With twenty,
        // the new one adds one and the dropped one takes one away, so it stays at twenty.
        Assert.Equal(Math.Min(awaiting + 1, 20), s._finishSingularity);
        var stored = f.Stored("UserFinishedMatches");
        Assert.Contains(code, stored);
        // the oldest goes from the store too, unless it is marked evaluated: such a mark stays
        bool evaluated = awaiting < 20;
        Assert.Equal(evaluated, stored.Contains(old[19]));
        // Twenty old entries and the new one make 21; when the dropped one was still awaiting, it
        // is deleted and 20 remain.
        Assert.Equal(evaluated ? 21 : 20, stored.Length);
        Assert.Equal(0, s._userMatchCount);
    }

    /// <summary>
    /// The empty card is not a CardBase, so it is looked for by widget name over the whole page.
    /// </summary>
    [Theory]
    [InlineData("filter")]
    [InlineData("search")]
    [InlineData("scrap")]
    [InlineData("match")]
    public void An_empty_list_builds_exactly_one_empty_card(string kind)
    {
        var f = new DiscoveryFixture();
        List(f, kind, []);
        Assert.Empty(f.Cards<CardBase>());
        Assert.Single(f.Host.Shell.Root.DescendantsAndSelf(), w => w.Name == "emptyCard");
    }

    [Fact]
    public void A_card_of_a_match_that_no_longer_exists_keeps_its_layout_and_still_opens_the_match()
    {
        var f = new DiscoveryFixture();
        // This code goes into the session without a match being added, so the card finds nothing
        // to read and keeps the text of its layout.
        List(f, "match", "2026-12-30AM 10:00gone");
        var card = Only<MatchCard>(f);
        Assert.Equal("경기장", card.matchParkText!.Content);
        // Without the match data the card makes no decision on its date, so the code stays listed
        // and can still be opened.
        Assert.False(card.isLoadMatchInformation_A || card.isCheckMatchDate);
        f.Tap(card.Widget);
        f.Host.Step(1);
        Assert.Equal(SceneIndex.MatchDetail, f.Host.Shell.SceneIndex);
        Assert.Equal("2026-12-30AM 10:00gone", f.Session._selectedMatchCode);
    }

    /// <summary>
    /// Follows recycled card views down the list and back. The filter list has 30 matches with one
    /// scrapped; the scrap list has ten, all scrapped. Both start three days ahead, so no card
    /// closes during the test.
    /// </summary>
    [Theory]
    [InlineData("filter")]
    [InlineData("scrap")]
    public void A_long_list_builds_only_the_cards_in_view_and_a_card_scrolled_back_shows_what_it_showed(string kind)
    {
        var f = new DiscoveryFixture();
        // the first match is full, so a recycled view must not keep its full notice
        var codes = Enumerable.Range(0, 30)
            .Select(i => f.AddMatch(Now.AddDays(3).AddMinutes(5 * i), taken: i == 0 ? 18 : 1 + i % 17, owner: "h" + i, park: "구장 " + i))
            .ToArray();
        if (kind == "scrap") { f.Scrap(codes[..10]); List(f, kind); }
        else { f.Scrap(codes[1]); List(f, kind, codes); }
        // Stays fixed during the test: a scrap that is turned off keeps its card in the list until
        // the next load.
        var listed = kind == "scrap" ? codes[..10] : codes;
        var generator = f.Host.Shell.FindBehaviours<CardGenerator>().Single();
        var scroll = f.Host.Find<ScrollRect>("_scroll");
        Assert.Equal(listed, generator.ListedCodes);

        // Finds the first shown card's place in the list and expects the others to follow without
        // a gap, from top to bottom. Text, full notice and toggle are compared with the match at
        // that place, so anything left over from a view's earlier match fails.
        void AssertShown()
        {
            var cards = generator.Cards.Cast<ScrapToggleCard>().ToList();
            Assert.InRange(cards.Count, 1, 6);
            int first = Array.IndexOf(listed, cards[0]._matchCode);
            for (int k = 0; k < cards.Count; k++)
            {
                var c = cards[k];
                int i = first + k;
                Assert.Equal(listed[i], c._matchCode);
                Assert.Equal("구장 " + i, c.matchParkText!.Content);
                Assert.Equal(i == 0, c._participantFullText!.ActiveInHierarchy);
                Assert.Equal(f.Session._userScrapCodes.Contains(listed[i], f.Session._userScrapCount), c.matchScrapToggle!.IsOn);
                if (k > 0) Assert.True(c.Widget.WorldRect.Y > cards[k - 1].Widget.WorldRect.Y);
            }
        }

        AssertShown();
        var top = generator.Cards.Cast<ScrapToggleCard>().ToList();
        // scrap the third, drop the second's scrap
        f.Tap(top[2].matchScrapToggle!);
        f.Tap(top[1].matchScrapToggle!);
        bool thirdOn = kind == "filter";
        Assert.Equal(thirdOn, f.Session._userScrapCodes.Contains(listed[2], f.Session._userScrapCount));

        scroll.ScrollY = scroll.MaxScroll;
        // The views take on their new matches while frames run, so the check has to come after
        // these steps.
        f.Host.Step(2);
        AssertShown();
        Assert.Contains(listed[^1], generator.Cards.Select(c => c._matchCode));
        scroll.ScrollY = 0;
        f.Host.Step(2);
        AssertShown();

        // Fetched again, because the views in the earlier list may by now belong to other matches.
        var again = generator.Cards.Cast<ScrapToggleCard>().ToList();
        Assert.False(again[1].matchScrapToggle!.IsOn);
        Assert.Equal(thirdOn, again[2].matchScrapToggle!.IsOn);
        // the stored scraps changed only by the taps: nothing re-sent or dropped by scrolling
        var stored = f.Session._userScrapCodes.Take(f.Session._userScrapCount).OrderBy(c => c, StringComparer.Ordinal);
        Assert.Equal(stored, f.Stored("UserScrapMatches"));
        // views are recycled, not built per match
        Assert.InRange(f.Cards<ScrapToggleCard>().Count, 1, 8);
    }
}
