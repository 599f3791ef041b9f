/*
 * Exercises what a user can do from an opened match: scrapping it, sending an arrival message and
 * copying the address, and then what the apply-complete screen shows. The tests press toggles and
 * dialog buttons directly, step frames so that the store work finishes, and compare three places:
 * the widgets, the session's lists and the tree. Scraps live in both the session and the tree, so
 * the refusal and failure cases check that neither gained an entry.
 */
using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Match.ApplyComplete;
using Dugout.Match.Detail;
using Dugout.Platform.Store;

namespace Dugout.Tests.Match;

public sealed class ScrapMessageTests
{
    /// <summary>
    /// Has no leading slash, which suits Read; the write below adds one.
    /// </summary>
    static string ScrapPath(string code) => "users/" + MatchFixture.Me + "/UserMatches/UserScrapMatches/" + code;

    [Theory]
    // scraps in the session, scraps stored (another copy of the app may have added some): the eleventh is refused by either
    [InlineData(10, 10)]
    [InlineData(9, 10)]
    public void An_eleventh_scrap_is_turned_back_with_the_limit_dialog(int inSession, int stored)
    {
        var f = new MatchFixture();
        var code = f.AddMatch();
        var codes = Enumerable.Range(1, stored).Select(i => "scrap-" + i).ToArray();
        // Scrap fills the session and the store together. The remaining codes go to the store
        // alone, so with 9 and 10 the session still sees room and only the stored list can refuse.
        f.Scrap(codes[..inSession]);
        foreach (var c in codes[inSession..]) f.Write(new() { ["/" + ScrapPath(c)] = "True" });
        var m = f.Open();
        m.application.matchScrapToggle!.PerformClick();
        f.App.Step(2);

        Assert.False(m.application.matchScrapToggle.IsOn);
        Assert.Equal(["_dialogLimitScrap"], f.OpenDialogs());
        Assert.False(f.Read(ScrapPath(code)).Exists);
        // The session keeps just what it had: in the second case it still holds nine, without
        // taking over the tenth from the store.
        Assert.Equal(codes[..inSession], f.Session._userScrapCodes.Take(f.Session._userScrapCount));
    }

    [Fact]
    public void Opening_one_of_ten_scraps_keeps_all_ten()
    {
        var f = new MatchFixture();
        var code = f.AddMatch();
        // The opened match is itself the tenth scrap. Showing its toggle as on must not be taken
        // for a new scrap, or the limit dialog would appear.
        f.Scrap([.. Enumerable.Range(1, 9).Select(i => "scrap-" + i), code]);
        var m = f.Open();
        f.App.Step(2);
        Assert.True(m.application.matchScrapToggle!.IsOn);
        Assert.Empty(f.OpenDialogs());
        Assert.Equal(10, f.Session._userScrapCount);
    }

    [Fact]
    public void Turning_a_scrap_off_removes_it_and_keeps_the_others_in_order()
    {
        var f = new MatchFixture();
        var code = f.AddMatch();
        f.Scrap("s1", "s2", code, "s4", "s5");
        var m = f.Open();
        f.App.Step(1);
        m.application.matchScrapToggle!.PerformClick();
        f.App.Step(2);

        Assert.False(f.Read(ScrapPath(code)).Exists);
        Assert.False(m.application._alreadyScrap);
        Assert.Equal(["s1", "s2", "s4", "s5"], f.Session._userScrapCodes.Take(f.Session._userScrapCount));
        // The array has a fixed place for each code, so after the later ones move up the old last
        // place is emptied: five codes become four and index 4 is cleared.
        Assert.Equal("", f.Session._userScrapCodes[4]);
    }

    [Fact]
    public void A_scrap_the_store_could_not_take_turns_the_toggle_back_and_says_why()
    {
        var f = new MatchFixture();
        var code = f.AddMatch();
        var m = f.Open();
        // Adding a scrap reads the store first, so a failing read is enough to stop it. It is
        // switched off again below because the last assertion reads the same store.
        f.Db.FailReads = "connection lost";
        m.application.matchScrapToggle!.PerformClick();
        f.App.Step(2);
        f.Db.FailReads = null;

        Assert.False(m.application.matchScrapToggle.IsOn);
        Assert.Equal(["_dialogWriteFailed"], f.OpenDialogs());
        Assert.Equal(DetailApplication.ScrapFailedText, m.application._dialogWriteFailedText!.Content);
        Assert.Equal(0, f.Session._userScrapCount);
        Assert.False(f.Read(ScrapPath(code)).Exists);
    }

    [Theory]
    [InlineData(0, "도착 완료!")]
    [InlineData(1, "5분 이내 도착 예정입니다.")]
    [InlineData(5, "늦지 않게 도착하겠습니다.")]
    public void An_arrival_message_is_stored_for_the_own_position_and_shown_on_the_next_visit(int option, string text)
    {
        var f = new MatchFixture();
        // A full match inside the cutoff is needed for the message button to appear, and the user
        // must hold a slot; BteamCatcher is index 10.
        var code = f.AddMatch(hoursAhead: 20, taken: 18, extra: new() { ["MatchParticipants/BteamCatcher"] = MatchFixture.Me });
        var m = f.Open();
        Assert.Equal(10, f.Session._positionIndex);
        Assert.True(m.messages._dialogMessageButton[10]!.Active);
        var dialog = m.messages._messageDialog!;
        dialog._openDialog();
        // a first choice, then the one that counts: sending again overwrites
        dialog._messageToggle[(option + 3) % 6]!.PerformClick();
        dialog._pushInputMessage();
        dialog._messageToggle[option]!.PerformClick();
        dialog._pushInputMessage();
        Assert.Equal(text, dialog._myMessageText!.Content);
        // The option's index is stored rather than its text; the next visit turns it back into the
        // words.
        Assert.Equal(option.ToString(), f.Read("matches/" + code + "/MatchMessage/BteamCatcher").ValueText);

        m = f.Open();
        Assert.Equal(text, m.messages._dialogMessageText[10]!.Label!.Content);
        Assert.True(m.messages._dialogMessageText[10]!.Active);
        // a slot without a message keeps the layout text
        Assert.Equal("메시지 없음", m.messages._dialogMessageText[11]!.Label!.Content);
    }

    [Fact]
    public void The_copy_button_puts_the_address_on_the_clipboard_and_a_second_press_restarts_the_toast()
    {
        var f = new MatchFixture();
        f.AddMatch();
        var m = f.Open();
        var copier = f.App.Shell.FindBehaviours<copySimpleAddress>().Single();
        var toast = copier._toast!;
        copier.pushCopyButton();
        Assert.Equal(MatchFixture.Address, f.Clipboard.Text);
        f.App.RunSeconds(0.6);
        copier.pushCopyButton();
        // This is 1.2 seconds after the first press but 0.6 after the second. The toast must still
        // be up here and gone at 1.1 seconds after the second, so only a restarted one passes both
        // checks.
        f.App.RunSeconds(0.6);
        Assert.True(toast._isToasting);
        f.App.RunSeconds(0.5);
        Assert.False(toast._isToasting);
    }

    [Theory]
    [InlineData("BteamShortStop", "B팀", "유격수")]
    [InlineData("AteamCatcher", "A팀", "포수")]
    public void The_apply_complete_screen_shows_the_held_position_and_the_match(string key, string team, string label)
    {
        var f = new MatchFixture();
        var start = new DateTime(2021, 6, 5, 19, 30, 0);
        var code = "2021-06-05PM 07:30" + MatchFixture.Host;
        // Written by hand because the fixture's matches depend on its clock. The start text has a
        // space between date and marker that the code lacks. A second participant makes sure that
        // the screen picks out the user's own position.
        f.Write(new()
        {
            ["/matches/" + code + "/MatchInformation/matchStartTime"] = "2021-06-05 PM 07:30",
            ["/matches/" + code + "/MatchInformation/matchFinishTime"] = MatchTime.FormatFinish(start.AddMinutes(150)),
            ["/matches/" + code + "/MatchInformation/matchPark"] = MatchFixture.Park,
            ["/matches/" + code + "/MatchInformation/matchFee"] = 20000,
            ["/matches/" + code + "/MatchParticipants/" + key] = MatchFixture.Me,
            ["/matches/" + code + "/MatchParticipants/BteamPitcher"] = "player1",
        });
        f.Session._selectedMatchCode = code;
        f.App.Shell.LoadScene(SceneIndex.ApplyComplete);
        f.App.Step(3);
        var s = f.App.Shell.FindBehaviours<ApplyCompleteSceneManager>().Single();
        Assert.Equal((team, label, key), (s.matchTeamText!.Content, s.matchPositionText!.Content, s._matchPosition));
        Assert.Equal(("2021-06-05", "20,000원", MatchFixture.Park), (s.matchDateText!.Content, s.matchFeeText!.Content, s.matchParkText!.Content));
        Assert.StartsWith("오후 07:30 ~ ", s.matchTimeText!.Content);
        s._pushNavigationButton();
        f.App.Step(1);
        Assert.Equal(SceneIndex.Home, f.App.Shell.SceneIndex);
    }
}
