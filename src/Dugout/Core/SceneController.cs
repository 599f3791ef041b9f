using Dugout.Platform.UI;

namespace Dugout.Core;

/// <summary>The navigation buttons shared by the tab bar and the app bars.</summary>
public sealed class SceneController : Behaviour
{
    public void goToSplash()
    {
        var s = SingleTon.Instance;
        if (s != null) s._userID = "";
        Shell.LoadScene(SceneIndex.Splash);
    }

    public void goTo1stTab() => Shell.LoadScene(SceneIndex.Home);
    public void goTo2ndTab() => Shell.LoadScene(SceneIndex.FilteredList);
    public void goTo3rdTab() => Shell.LoadScene(SceneIndex.EvaluationTab);
    public void goTo4thTab() => Shell.LoadScene(SceneIndex.MyPage);
    public void goToMatchInfo() => Shell.LoadScene(SceneIndex.MatchDetail);
    public void goToMakePost() => Shell.LoadScene(SceneIndex.MakePost);
    public void openSearchFilter() => Shell.LoadScene(SceneIndex.SearchFilter);
    public void goToSettings() => Shell.LoadScene(SceneIndex.Settings);
    public void goToProfileSettings() => Shell.LoadScene(SceneIndex.ProfileSettings);
    public void goToEvaluation() => Shell.LoadScene(SceneIndex.Evaluation);
    public void goToNotice() => Shell.LoadScene(SceneIndex.Notice);
    public void goToTerms() => Shell.LoadScene(SceneIndex.Terms);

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
