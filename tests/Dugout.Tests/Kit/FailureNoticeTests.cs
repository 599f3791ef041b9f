using Dugout.Platform;
using Dugout.Platform.Headless;
using Dugout.Platform.Store;

namespace Dugout.Tests;

public class FailureNoticeTests
{
    [Fact]
    public void A_store_failure_is_told_once_in_a_dialog_and_a_startup_failure_quits_on_confirm()
    {
        var dir = Directory.CreateTempSubdirectory("dugout-notice");
        var file = Path.Combine(dir.FullName, "bad.db");
        File.WriteAllText(file, "this is not a database, and it must stay as it is");
        var e = Assert.Throws<TreeDatabaseException>(() => TreeDatabaseFactory.Open(new Settings { Endpoint = file, StateDir = dir.FullName }));

        var services = HeadlessHost.MemoryServices(TestApp.DefaultNow);
        var host = new HeadlessHost(services, shell => DugoutApp.ConfigureFailure(shell, e.Message));
        host.Step(2);
        Assert.True(host.Find("_dialogFailure")!.IsVisible);
        Assert.Equal(e.Message, host.Find<Dugout.Platform.UI.Text>("_dialogFailureBody").Content);
        host.Click("_dialogFailurePrimary");
        Assert.True(host.Shell.QuitRequested);
        Assert.Equal("this is not a database, and it must stay as it is", File.ReadAllText(file));
    }
}
