using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Layouts;

/// <summary>A plain screen for a scene still to be built: its Korean title, its app bar or tab bar.</summary>
public static class StandInScene
{
    public static Widget Build(Shell shell, int index)
    {
        var root = Kit.Page("Scene" + index, Theme.Page);
        var nav = root.AddBehaviour(new SceneController());
        Kit.AppBar(root, SceneIndex.Titles[index], null);
        Kit.Label(root, "_standInText", new Rect(24, 300, Screen.CanvasWidth - 48, 60), SceneIndex.Titles[index],
            Theme.TitleSize, Theme.SecondaryGrey, align: TextAlign.Center);
        if (index is >= 1 and <= 4) Kit.TabBar(root, index, nav.goToTab);
        return root;
    }
}
