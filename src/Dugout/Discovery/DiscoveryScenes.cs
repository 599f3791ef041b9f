/*
 * Binds each match-listing scene index to the method that builds its page, handing the builders
 * over as uncalled method groups, so this code constructs no widgets while registering.
 */
using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Discovery;

/// <summary>The scenes that list matches.</summary>
public static class DiscoveryScenes
{
    public static void Register(Shell shell)
    {
        shell.RegisterScene(SceneIndex.Home, HomeLayout.Build);
        shell.RegisterScene(SceneIndex.MyPage, Account.MyPageLayout.Build);
        shell.RegisterScene(SceneIndex.SearchResults, SearchResultsLayout.Build);
        shell.RegisterScene(SceneIndex.SearchFilter, SearchFilterLayout.Build);
        shell.RegisterScene(SceneIndex.FilteredList, FilteredListLayout.Build);
    }
}
