using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Layouts;

/// <summary>Which layout builds each scene index.</summary>
public static class SceneTable
{
    public static void RegisterAll(Shell shell)
    {
        for (int i = 0; i < SceneIndex.Count; i++)
        {
            int index = i;
            shell.RegisterScene(index, s => StandInScene.Build(s, index));
        }
        // each area replaces the stand-ins of the screens it has built
        Account.AccountScenes.Register(shell);
        Discovery.DiscoveryScenes.Register(shell);
        Post.PostScenes.Register(shell);
    }
}
