using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout;

/// <summary>
/// A stand-in screen's controller: the tabs record themselves as the screen to return to, the
/// navigation buttons load their scenes through the shared <see cref="SceneController"/>, and the
/// back key does what the real screen does when no dialog is open.
/// </summary>
public sealed class StandInSceneManager : Behaviour
{
    public int sceneIndex;
    public SceneController? _nav;

    /// <summary>Where the back key leads from each screen; null: nothing.</summary>
    public static int? BackKeyTarget(int scene, int previousSceneIndex) => scene switch
    {
        SceneIndex.FilteredList or SceneIndex.EvaluationTab or SceneIndex.MyPage or SceneIndex.SearchResults => SceneIndex.Home,
        SceneIndex.MatchDetail => previousSceneIndex is >= SceneIndex.Home and <= SceneIndex.MyPage ? previousSceneIndex : SceneIndex.Home,
        SceneIndex.MakePost => SceneIndex.Home,
        SceneIndex.SearchFilter => SceneIndex.FilteredList,
        SceneIndex.Settings or SceneIndex.ProfileSettings => SceneIndex.MyPage,
        SceneIndex.Evaluation => SceneIndex.EvaluationTab,
        SceneIndex.Notice or SceneIndex.Terms or SceneIndex.Withdraw => SceneIndex.Settings,
        // 0, 11, 12 to 16 have no back key; the home tab's quit dialog belongs to the real home screen
        _ => null,
    };

    public override void Start()
    {
        if (sceneIndex is >= SceneIndex.Home and <= SceneIndex.MyPage && SingleTon.Instance is { } s)
            s._previousSceneIndex = sceneIndex;
    }

    public override void Update()
    {
        if (!Shell.Input.BackPressed) return;
        var previous = SingleTon.Instance?._previousSceneIndex ?? 0;
        if (BackKeyTarget(sceneIndex, previous) is int to) load(to);
    }

    /// <summary>Signs the player out of this profile (its session file goes), forgets the session's data and returns to the entry screen.</summary>
    public void logout()
    {
        Shell.Services.Auth.SignOut();
        SingleTon.Instance?.ResetForAnotherPlayer();
        load(SceneIndex.Splash);
    }

    /// <summary>Loads a scene, through the shared navigation handler where there is one.</summary>
    public void load(int scene)
    {
        var nav = _nav;
        switch (scene)
        {
            case SceneIndex.Splash when nav != null: nav.goToSplash(); break;
            case SceneIndex.Home when nav != null: nav.goTo1stTab(); break;
            case SceneIndex.FilteredList when nav != null: nav.goTo2ndTab(); break;
            case SceneIndex.EvaluationTab when nav != null: nav.goTo3rdTab(); break;
            case SceneIndex.MyPage when nav != null: nav.goTo4thTab(); break;
            case SceneIndex.MatchDetail when nav != null: nav.goToMatchInfo(); break;
            case SceneIndex.MakePost when nav != null: nav.goToMakePost(); break;
            case SceneIndex.SearchFilter when nav != null: nav.openSearchFilter(); break;
            case SceneIndex.Settings when nav != null: nav.goToSettings(); break;
            case SceneIndex.ProfileSettings when nav != null: nav.goToProfileSettings(); break;
            case SceneIndex.Evaluation when nav != null: nav.goToEvaluation(); break;
            case SceneIndex.Notice when nav != null: nav.goToNotice(); break;
            case SceneIndex.Terms when nav != null: nav.goToTerms(); break;
            default: Shell.LoadScene(scene); break;
        }
    }
}
