/*
 * Verifies that an open detail screen picks up changes to its match without being reloaded. Each
 * test opens the screen, writes to the database as another player or device would, and steps a few
 * frames so the change can arrive before the widgets are read. The checks cover positions, the
 * free-place count, the selected team, a ticked position, fee and notices, and arrival messages.
 * Local state such as the chosen team must survive a refresh, while a choice that is no longer
 * valid must be dropped. After the scene is left, later writes must not touch the old screen.
 */
using Dugout.Core;
using Dugout.Match.Detail;
using Dugout.Platform.UI;

namespace Dugout.Tests.Match;

/// <summary>The detail screen follows its match while shown: other players' writes show without leaving it.</summary>
public sealed class LiveDetailTests
{
    /// <summary>
    /// A missing widget reads as "(none)", so the failure shows as a text mismatch instead of an
    /// exception.
    /// </summary>
    static string T(Text? t) => t?.Content ?? "(none)";

    /// <summary>
    /// The newcomer's profile is stored up front because the screen shows the name from it once
    /// that id takes a position. Three taken players leave slots 5 and 6 free.
    /// </summary>
    static MatchFixture Fixture()
    {
        var f = new MatchFixture();
        f.AddUser("newcomer", "신입", image: 3);
        f.AddMatch(hoursAhead: 72, taken: 3);
        return f;
    }

    [Fact]
    public async Task A_position_another_player_takes_shows_them_there_and_one_let_go_is_free_again()
    {
        var f = Fixture();
        var m = f.Open();
        Assert.True(m.diamond.playerToggle[5]!.Active);
        Assert.Equal("15자리 남았습니다.", T(m.information.matchParticipantText));

        f.Write(new() { [$"/matches/{f.Code}/MatchParticipants/{Positions.Key(5)}"] = "newcomer" });
        // One player joins and another leaves, so the count must still be 15 although both slots
        // change.
        await f.Db.RemoveAsync($"/matches/{f.Code}/MatchParticipants/{Positions.Key(2)}");
        f.App.Step(3);

        // The same screen object must still be shown; a scene reload would also display the new
        // data but fail here.
        Assert.Same(m, f.Screen);
        // A taken slot shows its playerButton and a free one its playerToggle, so each check looks
        // at both.
        Assert.True(m.diamond.playerButton[5]!.Active);
        Assert.False(m.diamond.playerToggle[5]!.Active);
        Assert.Equal("신입", T(m.diamond.playerNameText[5]));
        Assert.False(m.diamond.playerButton[2]!.Active);
        Assert.True(m.diamond.playerToggle[2]!.Active);
        Assert.Equal("15자리 남았습니다.", T(m.information.matchParticipantText));
        Assert.Equal(FifthSceneManager.ScreenState.Open, m.State);
    }

    [Fact]
    public async Task A_player_on_team_B_looking_at_team_A_stays_there_and_keeps_giving_up_offered()
    {
        var f = new MatchFixture();
        f.AddUser("newcomer", "신입");
        f.AddMatch(hoursAhead: 72, taken: 3, extra: new() { ["MatchParticipants/BteamCatcher"] = MatchFixture.Me });
        var m = f.Open();
        Assert.True(m.diamond._Bteam!.IsOn);
        // The screen opens on the viewer's own team, B. Switching to A by hand gives the refresh a
        // choice it must not undo.
        m.diamond._Ateam!.PerformClick();
        f.App.Step(1);

        f.Write(new() { [$"/matches/{f.Code}/MatchParticipants/{Positions.Key(4)}"] = "newcomer" });
        f.App.Step(3);
        Assert.True(m.diamond._Ateam.IsOn);
        Assert.True(m.diamond.playerButton[4]!.Active);
        // Slot 10 is BteamCatcher, the viewer's own position; it stays known while the other team
        // is displayed.
        Assert.Equal(10, m.application._giveUpSlot);
        Assert.True(m.application._giveUpButton!.Active);

        // given up on another copy: no longer offered here
        await f.Db.RemoveAsync($"/matches/{f.Code}/MatchParticipants/BteamCatcher");
        f.App.Step(3);
        // -1 means the viewer holds no position in this match.
        Assert.Equal(-1, m.application._giveUpSlot);
        Assert.False(m.application._giveUpButton.Active);
        Assert.False(m.diamond._compareImage[10]!.Active);
        Assert.True(m.diamond.playerToggle[10]!.Active);
    }

    [Fact]
    public void A_ticked_position_taken_meanwhile_is_unticked_with_a_notice()
    {
        var f = Fixture();
        f.Open();
        f.Pick(6);
        var m = f.Screen;
        Assert.Equal(6, m.diamond.SelectedSlot());

        // The tick exists only on this screen, so the other player's write can take the position
        // first.
        f.Write(new() { [$"/matches/{f.Code}/MatchParticipants/{Positions.Key(6)}"] = "newcomer" });
        f.App.Step(3);

        Assert.Equal(-1, m.diamond.SelectedSlot());
        Assert.False(m.diamond.playerToggle[6]!.Active);
        Assert.True(m.diamond._takenToast!._isToasting);
        Assert.Equal(DetailDiamond.TakenNotice, m.diamond._takenToast.Widget.Children.OfType<Text>().First().Content);
    }

    [Fact]
    public void Changes_of_the_match_block_show_and_the_screen_left_stops_following()
    {
        var f = Fixture();
        var m = f.Open();
        // Both values go out in a single write, and the refresh has to show the two of them.
        f.Write(new()
        {
            [$"/matches/{f.Code}/MatchInformation/matchFee"] = "20000",
            [$"/matches/{f.Code}/MatchInformation/Notice/matchNoticeTypeB"] = "True",
        });
        f.App.Step(2);
        Assert.Equal("20,000원", T(m.information.matchFeeText));
        Assert.True(m.information.matchNoticeObject[1]!.Active);
        Assert.True(m.information.matchNoticeArea!.Active);

        f.App.Shell.LoadScene(SceneIndex.Home);
        f.App.Step(2);
        Assert.True(m.Destroyed);
        // a write after leaving reaches no destroyed screen
        f.Write(new() { [$"/matches/{f.Code}/MatchInformation/matchFee"] = "1000" });
        f.App.Step(2);
        // m is the destroyed screen, so its text must keep the last fee it showed and not turn
        // into 1,000원.
        Assert.Equal("20,000원", T(m.information.matchFeeText));
    }

    [Fact]
    public void Arrival_messages_sent_here_and_by_others_show_in_their_bubbles_without_leaving()
    {
        var f = new MatchFixture();
        // With all 18 places taken 20 hours ahead, the match is closed and full; the viewer is at
        // slot 10.
        var code = f.AddMatch(hoursAhead: 20, taken: 18, extra: new() { ["MatchParticipants/BteamCatcher"] = MatchFixture.Me });
        var m = f.Open();
        var dialog = m.messages._messageDialog!;
        dialog._openDialog();
        dialog._messageToggle[0]!.PerformClick();
        dialog._pushInputMessage();
        // Another player's message arrives as a stored "1", which shows as the five-minute text;
        // the viewer's own choice of toggle 0 shows as arrived.
        f.Write(new() { [$"/matches/{code}/MatchMessage/BteamPitcher"] = "1" });
        f.App.Step(2);

        Assert.Same(m, f.Screen);
        Assert.Equal("도착 완료!", m.messages._dialogMessageText[10]!.Label!.Content);
        Assert.Equal("5분 이내 도착 예정입니다.", m.messages._dialogMessageText[Positions.SlotOf("BteamPitcher")]!.Label!.Content);
        // A slot whose player has sent nothing keeps the placeholder text.
        Assert.Equal("메시지 없음", m.messages._dialogMessageText[11]!.Label!.Content);
        // the own slot keeps its marker and its message button
        Assert.True(m.messages._dialogMessageButton[10]!.Active);
        Assert.True(m.diamond._compareImage[10]!.Active);
        Assert.Equal(FifthSceneManager.ScreenState.ClosedFull, m.State);
    }
}
