using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Headless;
using Dugout.Platform.UI;

namespace Dugout.Tests;

public class StandInSceneTests
{
    /// <summary>Every scene as its stand-in, with a session object carrying a signed-in user.</summary>
    static (HeadlessHost Host, SingleTon Session) StandIns(int first)
    {
        // Filled inside the configuration callback below, so it must not be read before the host
        // has run that callback.
        SingleTon session = null!;
        var services = HeadlessHost.MemoryServices(TestApp.DefaultNow);
        var host = new HeadlessHost(services, shell =>
        {
            // The session is reachable through a static instance, so the reset keeps one test's
            // session from carrying over into the next.
            SingleTon.ResetForNewRun();
            for (int i = 0; i < SceneIndex.Count; i++)
            {
                // The builder runs later, when its scene is loaded. A for loop shares one variable
                // among its lambdas, so without this copy they would all see the final value,
                // SceneIndex.Count.
                int index = i;
                shell.RegisterScene(index, s => StandInScene.Build(s, index));
            }
            shell.Start(first);
            var w = shell.Root.Add(new Widget("SingleTon"));
            // The user id is set so that the logout test has something to see emptied.
            session = w.AddBehaviour(new SingleTon { _userID = "u1" });
        });
        host.Step();
        return (host, session);
    }

    [Theory]
    // scene, previous tab, scene after the back key (-1: stays)
    [InlineData(0, 1, -1)]
    [InlineData(1, 1, -1)]
    [InlineData(2, 2, 1)]
    [InlineData(3, 3, 1)]
    [InlineData(4, 4, 1)]
    [InlineData(5, 2, 2)]
    [InlineData(5, 4, 4)]
    [InlineData(5, 0, 1)]
    [InlineData(6, 1, 1)]
    [InlineData(7, 2, 2)]
    [InlineData(8, 4, 4)]
    [InlineData(9, 4, 4)]
    [InlineData(10, 3, 3)]
    [InlineData(11, 1, -1)]
    [InlineData(12, 1, -1)]
    [InlineData(13, 1, -1)]
    [InlineData(14, 1, -1)]
    [InlineData(15, 1, -1)]
    [InlineData(16, 1, -1)]
    [InlineData(17, 4, 8)]
    [InlineData(18, 4, 8)]
    [InlineData(19, 4, 8)]
    [InlineData(20, 1, 1)]
    public void The_back_key_of_every_scene(int scene, int previous, int expected)
    {
        var (host, session) = StandIns(scene);
        // Set after the start, because loading a tab records that tab and would overwrite it.
        // Scene 5 shows its effect: 2 leads back to 2 and 4 to 4, while 0 falls back to 1.
        session._previousSceneIndex = previous;
        Assert.Equal(SceneIndex.Titles[scene], host.Find<Text>("_standInText").Content);
        host.Key(Key.Escape);
        host.Step();
        // An expected value of -1 means the key has no effect, so the starting scene itself is
        // compared.
        Assert.Equal(expected < 0 ? scene : expected, host.Shell.SceneIndex);
    }

    [Theory]
    // scene, button, its label, the scene it loads
    [InlineData(0, "goTo1stTab", "시작하기", 1)]
    [InlineData(1, "_pushSearchButton", "검색 결과", 20)]
    [InlineData(1, "_pushMakePost", "매치 만들기", 6)]
    [InlineData(1, "_pushViewMore", "마이페이지", 4)]
    [InlineData(2, "openSearchFilter", "검색 필터", 7)]
    [InlineData(2, "goToMatchInfo", "매치 정보", 5)]
    [InlineData(3, "goToEvaluation", "매너 평가하기", 10)]
    [InlineData(4, "_pushSettings", "설정", 8)]
    [InlineData(4, "_pushProfileSetting", "프로필 수정", 9)]
    [InlineData(4, "goToMatchInfo", "매치 정보", 5)]
    [InlineData(5, "_pushApplyMatch", "신청하기", 11)]
    [InlineData(6, "makePost", "매치 올리기", 11)]
    [InlineData(7, "_applyFilter", "필터 적용", 2)]
    [InlineData(7, "_pushCloseButton", "닫기", 2)]
    [InlineData(8, "_pushNoticeButton", "공지사항", 17)]
    [InlineData(8, "_pushTermButton", "이용약관", 18)]
    [InlineData(8, "_pushWithdrawButton", "회원 탈퇴", 19)]
    [InlineData(8, "_pushLogoutButton", "로그아웃", 0)]
    [InlineData(10, "_pushThanks", "평가 완료", 3)]
    [InlineData(11, "_pushNavigationButton", "홈으로", 1)]
    [InlineData(12, "_inputUserInformation", "다음", 13)]
    [InlineData(13, "_inputUserInformation", "다음", 14)]
    [InlineData(13, "_nextTime", "다음에 하기", 1)]
    [InlineData(14, "_inputUserInformation", "다음", 15)]
    [InlineData(14, "_nextTime", "다음에 하기", 1)]
    [InlineData(15, "_inputUserInformation", "다음", 16)]
    [InlineData(15, "_nextTime", "다음에 하기", 1)]
    [InlineData(16, "_pushStart", "시작하기", 1)]
    [InlineData(20, "goToMatchInfo", "매치 정보", 5)]
    public void Every_navigation_button_leads_where_its_screen_does(int scene, string button, string label, int expected)
    {
        var (host, _) = StandIns(scene);
        // The label is compared before the click, while the starting scene with its button is
        // still there.
        Assert.Equal(label, host.Find<Button>(button).Label!.Content);
        host.Click(button);
        host.Step();
        Assert.Equal(expected, host.Shell.SceneIndex);
    }

    [Theory]
    // scene, where its back chevron leads (-1: it has none)
    [InlineData(5, 1)]
    [InlineData(6, 1)]
    [InlineData(7, 2)]
    [InlineData(8, 4)]
    [InlineData(9, 4)]
    [InlineData(10, 3)]
    [InlineData(17, 8)]
    [InlineData(18, 8)]
    [InlineData(19, 8)]
    [InlineData(20, 1)]
    [InlineData(0, -1)]
    [InlineData(1, -1)]
    [InlineData(2, -1)]
    [InlineData(3, -1)]
    [InlineData(4, -1)]
    [InlineData(11, -1)]
    [InlineData(12, -1)]
    [InlineData(16, -1)]
    public void The_back_chevron_of_every_inner_screen(int scene, int expected)
    {
        var (host, _) = StandIns(scene);
        if (expected < 0)
        {
            // Scenes without a chevron end here, as there is nothing to click. The check requires
            // that the widget is missing altogether, not just hidden.
            Assert.Null(host.Shell.FindWidget("_backButton"));
            return;
        }
        host.Click("_backButton");
        host.Step();
        Assert.Equal(expected, host.Shell.SceneIndex);
    }

    [Fact]
    public void Logout_empties_the_user_id_and_a_tab_records_itself_for_the_detail_screen()
    {
        var (host, session) = StandIns(SceneIndex.Home);
        // The tab is reached by its button, not set directly, so the recorded previous scene comes
        // from the app itself.
        host.Click("_tab4");
        host.Step();
        Assert.Equal(SceneIndex.MyPage, session._previousSceneIndex);
        // The detail screen returns to 4 only because that tab was recorded. The script checks the
        // scene after each move, so a wrong turn is caught where it happens.
        host.Script("click goToMatchInfo", "expect-scene 5", "key ESCAPE", "expect-scene 4",
            "click _pushSettings", "expect-scene 8", "click _pushLogoutButton", "expect-scene 0");
        Assert.Equal("", session._userID);
    }
}
