using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Discovery.Home;

/// <summary>
/// The home tab: the text search over all open matches, the buttons to the create-match form and
/// my page, and the quit confirmation on the back key.
/// </summary>
public sealed class FirstSceneManager : Behaviour
{
    public DatabaseReference? reference;
    public volatile DataSnapshot? snapshot_matchList;
    public volatile bool isSetMatchList;
    public Widget? _quitDialog;
    public Widget? _searchDialog;
    public InputField? _searchText;
    /// <summary>The greeting over the search bar.</summary>
    public Text? greetingText;
    /// <summary>Shown while a search pressed before the match list arrived waits for it.</summary>
    public Widget? _searchLoading;
    /// <summary>Over the page until the lists and the match list have been read.</summary>
    public LoadCover? _loadCover;

    public override void Start()
    {
        var s = SingleTon.Instance;
        if (s != null)
        {
            s._previousSceneIndex = SceneIndex.Home;
            if (greetingText != null && s._userName != "") greetingText.Content = "안녕하세요, " + s._userName + "님";
        }
        reference = Shell.Services.RootReference;
        // the back key closes either, the search notice first
        Shell.Dialogs.Register(this, [_searchDialog, _quitDialog]);
        WaitForDatabase();
    }

    void WaitForDatabase() => setReference_matchList();

    public void setReference_matchList() =>
        LoadCover.Send(_loadCover, LoadCover.MatchListPart, () => MatchListRead.Start(this, reference!, Shell.Services.Clock.Today, snap =>
        {
            snapshot_matchList = snap;
            isSetMatchList = true;
        }), "home/matches");

    public override void Update()
    {
        var input = Shell.Input;
        // a shown dialog took the back key already
        if (input.BackPressed) _quitDialog?.SetActive(true);
        if (input.KeypadEnterPressed) _pushSearchButton();
        RunPendingSearch();
    }

    /// <summary>Enter in the search field; the keypad Enter is already handled every frame.</summary>
    public void _submitSearch(string _)
    {
        if (!Shell.Input.KeypadEnterPressed) _pushSearchButton();
    }

    // a search pressed before the match list arrived runs once it is there; one search runs at a time
    string? _pendingSearch;
    bool _searching;

    public void _pushSearchButton()
    {
        // a stray blank typed before or after the words would otherwise find nothing
        var text = (_searchText?.Text ?? "").Trim();
        if (text.Length <= 1)
        {
            _searchDialog?.SetActive(true);
            return;
        }
        if (SingleTon.Instance == null || _searching) return;
        if (!isSetMatchList || snapshot_matchList == null)
        {
            _pendingSearch = text;
            _searchLoading?.SetActive(true);
            return;
        }
        StartSearch(text);
    }

    void RunPendingSearch()
    {
        if (_pendingSearch == null || !isSetMatchList || snapshot_matchList == null) return;
        var text = _pendingSearch;
        _pendingSearch = null;
        _searchLoading?.SetActive(false);
        StartSearch(text);
    }

    /// <summary>
    /// The walk over the match list runs on a pool thread; the searched text, the result and the
    /// scene change land together in one frame, as when the search ran in the button's frame.
    /// </summary>
    void StartSearch(string text)
    {
        var snap = snapshot_matchList!;
        var now = Shell.Services.Clock.Now;
        _searching = true;
        Shell.OffThread(this, () => CodeLists.SelectSearched(snap, text, now), codes =>
        {
            _searching = false;
            var s = SingleTon.Instance;
            if (s == null) return;
            s._searchContents = text;
            CodeLists.ApplySearch(s, codes);
            SceneController.Load(SceneIndex.SearchResults);
        }, e =>
        {
            // a walk that failed must not hold back the next search
            _searching = false;
            Log.Error("background work failed: " + e.Message);
        });
    }

    /// <summary>Replaces the session's search result with the open matches whose region or park contains the text.</summary>
    public void _loadSearchMatches()
    {
        var s = SingleTon.Instance;
        var snap = snapshot_matchList;
        if (s == null || snap == null) return;
        CodeLists.Search(s, snap, s._searchContents, Shell.Services.Clock.Now);
    }

    public void _pushMakePost() => SceneController.Load(SceneIndex.MakePost);

    public void _pushViewMore() => SceneController.Load(SceneIndex.MyPage);

    public void _pushQuit()
    {
        var s = SingleTon.Instance;
        if (s != null && s._userPushNotification == "False") Shell.Services.Notifications.CancelAll();
        Shell.Quit();
    }
}
