using Dugout.Cli;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.Headless;
using Dugout.Platform.Store;
using Dugout.Platform.UI;
using Dugout.Tests.Platform.Store;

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

    /// <summary>
    /// The headless host, paced a little per frame: sign-in hashing and the embedded store answer on
    /// worker threads in real time, which frames that cost nothing would outrun.
    /// </summary>
    sealed class PacedHost(HeadlessHost inner) : IScriptHost
    {
        public Shell Shell => inner.Shell;
        public AppClock Clock => inner.Clock;
        public void Enqueue(InputEvent e) => inner.Enqueue(e);
        public void StepFrame() { Thread.Sleep(3); inner.StepFrame(); }
        public void Screenshot(string path) => inner.Screenshot(path);
    }

    [Fact]
    public void The_discovery_script_runs_headless_after_its_own_preparation()
    {
        var lines = File.ReadAllLines(ScriptPath());
        var preparations = ScriptRunner.Preparations(lines);
        Assert.Contains(preparations, p => p[0] == "seed-demo");

        using var temp = new TempFolder();
        var now = new DateTime(2026, 12, 23, 10, 20, 0);
        // the embedded store in a fresh state folder, as the window run has it
        var settings = new Settings { StateDir = temp.Path, Clock = now.ToString("yyyy-MM-dd'T'HH:mm") };
        foreach (var args in preparations)
            Assert.Equal(0, DataCommands.Run(args, settings, TextWriter.Null, TextWriter.Null));

        using var db = TreeDatabaseFactory.Open(settings);
        var host = new HeadlessHost(HeadlessHost.MemoryServices(now, db, AuthFactory.Create(settings)), DugoutApp.Configure);
        // a generous wait: a loaded machine hashes and reads slower than the frames go by
        var runner = new ScriptRunner(new PacedHost(host)) { BaseDirectory = Path.GetDirectoryName(ScriptPath())!, Timeout = 60 };
        runner.Run(lines);

        Assert.Equal(SceneIndex.MyPage, host.Shell.SceneIndex);
        Assert.Equal(lines.Count(l => l.TrimStart().StartsWith("shot ")), host.Screenshots.Count);
        Assert.Equal("demo-player-01", SingleTon.Instance!._userID);
    }
}
