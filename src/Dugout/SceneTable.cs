/*
 * Pairs scene indices with the functions that build their widget trees, and hands the pairs to the
 * shell. The entries are method references, so creating the table builds no screen; a layout runs
 * only when its function is called with a shell. A scene missing from the list is not registered
 * by RegisterAll, so a new screen needs its line here as well as its index.
 */
using Dugout.Account.Entry;
using Dugout.Account.MyPage;
using Dugout.Account.Notice;
using Dugout.Account.Onboarding;
using Dugout.Account.ProfileSetting;
using Dugout.Account.SettingsMenu;
using Dugout.Account.Terms;
using Dugout.Account.Withdraw;
using Dugout.Core;
using Dugout.Discovery.FilteredList;
using Dugout.Discovery.Home;
using Dugout.Discovery.SearchFilter;
using Dugout.Discovery.SearchResults;
using Dugout.Evaluation.Rating;
using Dugout.Evaluation.Tab;
using Dugout.Post.MakePost;
using Dugout.Platform.UI;

namespace Dugout;

/// <summary>
/// Which layout builds each scene index. A layout builds the widget tree and attaches the scene's
/// controller, which sits beside it in the screen's folder. Every index has its screen.
/// </summary>
public static class SceneTable
{
    /// <summary>One line per built screen, in index order.</summary>
    public static readonly IReadOnlyList<(int Index, Func<Shell, Widget> Build)> Scenes =
    [
        (SceneIndex.Splash, EntrySceneLayout.Build),
        (SceneIndex.Home, HomeLayout.Build),
        (SceneIndex.FilteredList, FilteredListLayout.Build),
        (SceneIndex.EvaluationTab, EvaluationTabLayout.Build),
        (SceneIndex.MyPage, MyPageLayout.Build),
        (SceneIndex.MatchDetail, Match.Detail.FifthSceneLayout.Build),
        (SceneIndex.MakePost, MakePostLayout.Build),
        (SceneIndex.SearchFilter, SearchFilterLayout.Build),
        (SceneIndex.Settings, SettingsLayout.Build),
        (SceneIndex.ProfileSettings, ProfileSettingLayout.Build),
        (SceneIndex.Evaluation, EvaluationLayout.Build),
        (SceneIndex.ApplyComplete, Match.ApplyComplete.ApplyCompleteLayout.Build),
        (SceneIndex.NewMember1, NewMemberLayouts.BuildFirst),
        (SceneIndex.NewMember2, NewMemberLayouts.BuildSecond),
        (SceneIndex.NewMember3, NewMemberLayouts.BuildThird),
        (SceneIndex.NewMember4, NewMemberLayouts.BuildFourth),
        (SceneIndex.NewMember5, NewMemberLayouts.BuildFifth),
        (SceneIndex.Notice, NoticeLayout.Build),
        (SceneIndex.Terms, TermsLayout.Build),
        (SceneIndex.Withdraw, WithdrawLayout.Build),
        (SceneIndex.SearchResults, SearchResultsLayout.Build),
    ];

    /// <summary>
    /// Registers the scenes in list order, from the splash to the search results. Only the build
    /// functions are passed on, with each one still unrun, so this needs nothing from the layouts
    /// beyond the signature they share: a Shell in, the root Widget out. The five new-member steps
    /// come from one layout class but are registered as five separate scenes.
    /// </summary>
    public static void RegisterAll(Shell shell)
    {
        foreach (var (index, build) in Scenes) shell.RegisterScene(index, build);
    }
}
