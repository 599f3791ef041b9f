using Dugout.Core;

namespace Dugout.Tests.Discovery;

public class DiscoveryScriptTests
{
    static string ScriptPath()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "tests", "scripts", "discovery.script");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("tests/scripts/discovery.script");
    }

    [Fact]
    public void The_discovery_script_runs_headless_over_a_small_seeded_tree()
    {
        var f = new DiscoveryFixture();
        var now = f.Now;
        var a = f.AddMatch(now.AddDays(3), 5, owner: "h1", address: "서울특별시 강남구", park: "대치유수지 야구장");
        var b = f.AddMatch(now.AddDays(4), 18, owner: "h2", address: "서울특별시 송파구", park: "잠실 야구장");
        var c = f.AddMatch(now.AddDays(6), 12, owner: "h3", address: "경기도 수원시", park: "수원 야구장");
        f.Join(a, b);
        f.Scrap(c);
        f.Session._userManners = 4.5f;
        f.Load(SceneIndex.Home);

        var lines = File.ReadAllLines(ScriptPath());
        new Dugout.Platform.Headless.ScriptRunner(f.Host) { Timeout = 2 }.Run(lines);
        Assert.Equal(SceneIndex.MyPage, f.Host.Shell.SceneIndex);
        Assert.Equal(6, f.Host.Screenshots.Count);
    }
}
