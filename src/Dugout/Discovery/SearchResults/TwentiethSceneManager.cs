/*
 * Shows the session's searched text once at Start, then sends both the app bar's back button and
 * the back key to the home scene.
 */
using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Discovery.SearchResults;

/// <summary>The search results page: the searched text above the result cards.</summary>
public sealed class TwentiethSceneManager : Behaviour
{
    public Panel? _appBar;
    public ScrollRect? _scroll;
    public Text? _searchContentText;

    public override void Start()
    {
        var s = SingleTon.Instance;
        // Copied once; without a session the label stays empty.
        if (s != null && _searchContentText != null) _searchContentText.Content = s._searchContents;
    }

    public override void Update()
    {
        if (Shell.Input.BackPressed) _pushBackButton();
    }

    public void _pushBackButton() => SceneController.Load(SceneIndex.Home);
}
