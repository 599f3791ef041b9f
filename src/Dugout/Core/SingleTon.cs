using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Core;

/// <summary>
/// The session object: one instance for the whole run, surviving every scene load. It holds the
/// signed-in user's id and profile, the code lists (joined, scrapped, finished, filter and search
/// results), the filter criteria and the navigation context every screen shares.
/// </summary>
public sealed partial class SingleTon : Behaviour
{
    public const int MatchSlots = Writes.MatchLimit + 1;
    public const int ScrapSlots = Writes.ScrapLimit + 1;
    public const int FinishSlots = Writes.FinishLimit + 1;

    static SingleTon? _instance;

    public int _userMatchCount;
    public int _userScrapCount;
    public int _userFinishCount;
    public int _filterMatchCount;
    /// <summary>Counts filter passes, so a background pass overtaken by a later one applies nothing.</summary>
    internal int _filterPassNumber;
    public int _finishSingularity;
    public int _searchMatchCount;
    public CodeSlots _userMatchCodes = new(MatchSlots);
    public CodeSlots _userScrapCodes = new(ScrapSlots);
    public CodeSlots _userFinishCodes = new(FinishSlots);
    public CodeSlots _filterMatchCodes = new(64, growable: true);
    public CodeSlots _searchMatchCodes = new(64, growable: true);
    public string _userID = "";
    public string _userName = "";
    public int _userImage;
    public int _userAge;
    public string _userPitch = "";
    public string _userBeat = "";
    public string _userSimpleAddress = "";
    public float _userAccumulateManners;
    public float _userEvaluateCount;
    public float _userManners;
    public int _userSkill;
    public int _userParticipant;
    public int _userHost;
    public string _userPushNotification = "";
    public string _filterSimpleAddress = "";
    public string _filterRecommendAge = "전 연령";
    public int _filterDemandManners = 1;
    public int _filterRecommendSkill = 1;
    public string _filterPosition = "";
    public string _filterDate = "";
    public string _searchContents = "";
    public string _selectedMatchCode = "";
    /// <summary>The evaluation last left without saving, if any.</summary>
    public EvaluationDraft? _evaluationDraft;
    public int _positionIndex;
    public int _previousSceneIndex;
    public DatabaseReference? reference;
    public volatile DataSnapshot? snapshot_userInforamtion;
    public volatile DataSnapshot? snapshot_matchList;
    public volatile bool isSetUserInformation;
    public volatile bool isSetMatchList;
    public bool isLoadUserInforamtion;
    public bool isLoadUserMatches;
    public bool isLoadUserScrap;
    public bool isLoadUserFinished;
    public bool isLoadFilterMatches;

    /// <summary>The live session object; looks among the loaded objects when none is registered.</summary>
    public static SingleTon? Instance
    {
        get
        {
            if (_instance != null && !_instance.Destroyed) return _instance;
            var found = Platform.UI.Shell.Current?.FindBehaviours<SingleTon>().FirstOrDefault(s => !s.Destroyed);
            if (found != null) { _instance = found; return found; }
            Log.Debug("No Singleton Object");
            return null;
        }
    }

    /// <summary>The registered live instance, or null; unlike <see cref="Instance"/> it neither looks nor logs (background completions).</summary>
    internal static SingleTon? Registered => _instance is { Destroyed: false } live ? live : null;

    /// <summary>Forgets the registered instance (a new app run in the same process: tests, a new shell).</summary>
    public static void ResetForNewRun() => _instance = null;

    public override void Awake()
    {
        // one instance per run: a later one removes itself, the first keeps its data
        var shell = Platform.UI.Shell.Current;
        if (_instance == null || _instance.Destroyed) _instance = this;
        else if (_instance != this) { Enabled = false; shell?.Destroy(Widget); }
        shell?.DontDestroyOnLoad(Widget);
    }
}
