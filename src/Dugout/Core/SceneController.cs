using Dugout.Platform.UI;

namespace Dugout.Core;

/// <summary>
/// Every move to another screen goes through here: the navigation buttons shared by the tab bar and
/// the app bars (the handlers), and the screens' own moves (<see cref="Load"/> and the moves with a
/// rule of their own). A load takes effect at the end of the frame, as the shell does it.
/// </summary>
public sealed class SceneController : Behaviour
{
    static Shell CurrentShell => Shell.Current ?? throw new InvalidOperationException("no shell is running");

    /// <summary>Loads the screen of <paramref name="scene"/> at the end of this frame.</summary>
    public static void Load(int scene) => CurrentShell.LoadScene(scene);

    /// <summary>The entry screen, with the session no longer naming a user.</summary>
    public static void ToSplash()
    {
        var s = SingleTon.Instance;
        if (s != null) s._userID = "";
        Load(SceneIndex.Splash);
    }

    /// <summary>The tab the user last entered (the match detail screen's back key); the home tab when that is no tab.</summary>
    public static void ToPreviousTab()
    {
        var previous = SingleTon.Instance?._previousSceneIndex ?? SceneIndex.Home;
        Load(previous is >= SceneIndex.Home and <= SceneIndex.MyPage ? previous : SceneIndex.Home);
    }

    /// <summary>
    /// Where a signed-in player goes from the entry screen: home with a profile, else the first
    /// onboarding step. A player whose node has not been read yet (the store is down or slow) goes
    /// home, whose cover waits for it and sends a player without a profile on from there.
    /// </summary>
    public static void ToStart(SingleTon s) =>
        Load(s._userName != "" || s.snapshot_userInforamtion == null ? SceneIndex.Home : SceneIndex.NewMember1);

    public void goToSplash() => ToSplash();
    public void goTo1stTab() => Load(SceneIndex.Home);
    public void goTo2ndTab() => Load(SceneIndex.FilteredList);
    public void goTo3rdTab() => Load(SceneIndex.EvaluationTab);
    public void goTo4thTab() => Load(SceneIndex.MyPage);
    public void goToMatchInfo() => Load(SceneIndex.MatchDetail);
    public void goToMakePost() => Load(SceneIndex.MakePost);
    public void openSearchFilter() => Load(SceneIndex.SearchFilter);
    public void goToSettings() => Load(SceneIndex.Settings);
    public void goToProfileSettings() => Load(SceneIndex.ProfileSettings);
    public void goToEvaluation() => Load(SceneIndex.Evaluation);
    public void goToNotice() => Load(SceneIndex.Notice);
    public void goToTerms() => Load(SceneIndex.Terms);

    /// <summary>The tab bar's handler for tab 1..4.</summary>
    public void goToTab(int tab)
    {
        switch (tab)
        {
            case 1: goTo1stTab(); break;
            case 2: goTo2ndTab(); break;
            case 3: goTo3rdTab(); break;
            case 4: goTo4thTab(); break;
        }
    }
}
