using Dugout.Platform.Headless;
using Dugout.Platform.UI;

namespace Dugout.Tests.Behaviours;

/// <summary>A host showing one test page that <paramref name="build"/> fills.</summary>
static class WidgetScene
{
    public const int Index = 100;

    /// <summary>
    /// Starts on the test page itself rather than the entry screen, so the page's own session
    /// object (if it makes one) is the run's only one.
    /// </summary>
    public static HeadlessHost Open(Action<Widget> build)
    {
        var services = HeadlessHost.MemoryServices(TestApp.DefaultNow);
        var host = new HeadlessHost(services, shell =>
        {
            Dugout.Core.SingleTon.ResetForNewRun();
            Dugout.Account.Entry.Login.ResetForNewRun();
            SceneTable.RegisterAll(shell);
            shell.RegisterScene(Index, _ =>
            {
                var root = Kit.Page("Test", Theme.Page);
                build(root);
                return root;
            });
            shell.Start(Index);
        });
        host.Step();
        return host;
    }
}
