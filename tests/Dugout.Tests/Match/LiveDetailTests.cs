using Dugout.Core;
using Dugout.Match.Detail;
using Dugout.Platform.UI;

namespace Dugout.Tests.Match;

/// <summary>The detail screen follows its match while shown: other players' writes show without leaving it.</summary>
public sealed class LiveDetailTests
{
    static string T(Text? t) => t?.Content ?? "(none)";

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
        Assert.True(m.playerToggle[5]!.Active);
        Assert.Equal("15자리 남았습니다.", T(m.matchParticipantText));

        f.Write(new() { [$"/matches/{f.Code}/MatchParticipants/{Positions.Key(5)}"] = "newcomer" });
        await f.Db.RemoveAsync($"/matches/{f.Code}/MatchParticipants/{Positions.Key(2)}");
        f.App.Step(3);

        Assert.Same(m, f.Screen);
        Assert.True(m.playerButton[5]!.Active);
        Assert.False(m.playerToggle[5]!.Active);
        Assert.Equal("신입", T(m.playerNameText[5]));
        Assert.False(m.playerButton[2]!.Active);
        Assert.True(m.playerToggle[2]!.Active);
        Assert.Equal("15자리 남았습니다.", T(m.matchParticipantText));
        Assert.Equal(FifthSceneManager.ScreenState.Open, m.State);
    }

    [Fact]
    public async Task A_player_on_team_B_looking_at_team_A_stays_there_and_keeps_giving_up_offered()
    {
        var f = new MatchFixture();
        f.AddUser("newcomer", "신입");
        f.AddMatch(hoursAhead: 72, taken: 3, extra: new() { ["MatchParticipants/BteamCatcher"] = MatchFixture.Me });
        var m = f.Open();
        Assert.True(m._Bteam!.IsOn);
        m._Ateam!.PerformClick();
        f.App.Step(1);

        f.Write(new() { [$"/matches/{f.Code}/MatchParticipants/{Positions.Key(4)}"] = "newcomer" });
        f.App.Step(3);
        Assert.True(m._Ateam.IsOn);
        Assert.True(m.playerButton[4]!.Active);
        Assert.Equal(10, m._giveUpSlot);
        Assert.True(m._giveUpButton!.Active);

        // given up on another copy: no longer offered here
        await f.Db.RemoveAsync($"/matches/{f.Code}/MatchParticipants/BteamCatcher");
        f.App.Step(3);
        Assert.Equal(-1, m._giveUpSlot);
        Assert.False(m._giveUpButton.Active);
        Assert.False(m._compareImage[10]!.Active);
        Assert.True(m.playerToggle[10]!.Active);
    }

    [Fact]
    public void A_ticked_position_taken_meanwhile_is_unticked_with_a_notice()
    {
        var f = Fixture();
        f.Open();
        f.Pick(6);
        var m = f.Screen;
        Assert.Equal(6, m.SelectedSlot());

        f.Write(new() { [$"/matches/{f.Code}/MatchParticipants/{Positions.Key(6)}"] = "newcomer" });
        f.App.Step(3);

        Assert.Equal(-1, m.SelectedSlot());
        Assert.False(m.playerToggle[6]!.Active);
        Assert.True(m._takenToast!._isToasting);
        Assert.Equal(FifthSceneManager.TakenNotice, m._takenToast.Widget.Children.OfType<Text>().First().Content);
    }

    [Fact]
    public void Changes_of_the_match_block_show_and_the_screen_left_stops_following()
    {
        var f = Fixture();
        var m = f.Open();
        f.Write(new()
        {
            [$"/matches/{f.Code}/MatchInformation/matchFee"] = "20000",
            [$"/matches/{f.Code}/MatchInformation/Notice/matchNoticeTypeB"] = "True",
        });
        f.App.Step(2);
        Assert.Equal("20,000원", T(m.matchFeeText));
        Assert.True(m.matchNoticeObject[1]!.Active);
        Assert.True(m.matchNoticeArea!.Active);

        f.App.Shell.LoadScene(SceneIndex.Home);
        f.App.Step(2);
        Assert.True(m.Destroyed);
        // a write after leaving reaches no destroyed screen
        f.Write(new() { [$"/matches/{f.Code}/MatchInformation/matchFee"] = "1000" });
        f.App.Step(2);
        Assert.Equal("20,000원", T(m.matchFeeText));
    }

    [Fact]
    public void Arrival_messages_sent_here_and_by_others_show_in_their_bubbles_without_leaving()
    {
        var f = new MatchFixture();
        var code = f.AddMatch(hoursAhead: 20, taken: 18, extra: new() { ["MatchParticipants/BteamCatcher"] = MatchFixture.Me });
        var m = f.Open();
        var dialog = m._messageDialog!;
        dialog._openDialog();
        dialog._messageToggle[0]!.PerformClick();
        dialog._pushInputMessage();
        f.Write(new() { [$"/matches/{code}/MatchMessage/BteamPitcher"] = "1" });
        f.App.Step(2);

        Assert.Same(m, f.Screen);
        Assert.Equal("도착 완료!", m._dialogMessageText[10]!.Label!.Content);
        Assert.Equal("5분 이내 도착 예정입니다.", m._dialogMessageText[Positions.SlotOf("BteamPitcher")]!.Label!.Content);
        Assert.Equal("메시지 없음", m._dialogMessageText[11]!.Label!.Content);
        // the own slot keeps its marker and its message button
        Assert.True(m._dialogMessageButton[10]!.Active);
        Assert.True(m._compareImage[10]!.Active);
        Assert.Equal(FifthSceneManager.ScreenState.ClosedFull, m.State);
    }
}
