/*
 * Opens a headless app on a page that the test fills itself: the scene is registered, loaded and
 * stepped once, so the host comes back already showing it.
 */
using Dugout.Layouts;
using Dugout.Platform.Headless;
using Dugout.Platform.UI;

namespace Dugout.Tests.Widgets;

/// <summary>A host showing one test page that <paramref name="build"/> fills.</summary>
static class WidgetScene
{
    public const int Index = 100;

    public static HeadlessHost Open(Action<Widget> build)
    {
        var host = TestApp.Start();
        host.Shell.RegisterScene(Index, _ =>
        {
            var root = Kit.Page("Test", Theme.Page);
            build(root);
            return root;
        });
        host.Shell.LoadScene(Index);
        host.Step();
        return host;
    }
}
