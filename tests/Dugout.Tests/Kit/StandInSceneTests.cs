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
        SingleTon session = null!;
        var services = HeadlessHost.MemoryServices(TestApp.DefaultNow);
        var host = new HeadlessHost(services, shell =>
        {
            SingleTon.ResetForNewRun();
            for (int i = 0; i < SceneIndex.Count; i++)
            {
                int index = i;
                shell.RegisterScene(index, s => StandInScene.Build(s, index));
            }
            shell.Start(first);
            var w = shell.Root.Add(new Widget("SingleTon"));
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
        session._previousSceneIndex = previous;
        Assert.Equal(SceneIndex.Titles[scene], host.Find<Text>("_standInText").Content);
        host.Key(Key.Escape);
        host.Step();
        Assert.Equal(expected < 0 ? scene : expected, host.Shell.SceneIndex);
    }

    [Fact]
    public void Every_navigation_button_and_back_chevron_leads_where_its_screen_does()
    {
        foreach (var (scene, links) in StandInScene.Links)
            foreach (var link in links)
            {
                var (host, _) = StandIns(scene);
                host.Click(link.Name);
                host.Step();
                Assert.True(link.Scene == host.Shell.SceneIndex, $"{link.Name} on scene {scene}");
            }
        foreach (var (scene, to) in StandInScene.BackButton)
        {
            var (host, _) = StandIns(scene);
            host.Click("_backButton");
            host.Step();
            Assert.Equal(to, host.Shell.SceneIndex);
        }
    }

    [Fact]
    public void Logout_empties_the_user_id_and_a_tab_records_itself_for_the_detail_screen()
    {
        var (host, session) = StandIns(SceneIndex.Home);
        host.Click("_tab4");
        host.Step();
        Assert.Equal(SceneIndex.MyPage, session._previousSceneIndex);
        host.Script("click goToMatchInfo", "expect-scene 5", "key ESCAPE", "expect-scene 4",
            "click _pushSettings", "expect-scene 8", "click _pushLogoutButton", "expect-scene 0");
        Assert.Equal("", session._userID);
    }
}
