using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Match.Detail;

/// <summary>
/// The match detail screen: one posted match in full, both teams' positions on the diamond, and
/// from here applying for a free position, the scrap bookmark, the arrival messages and the address
/// copy. This controller issues the reads and fills its four parts from them (the match
/// information, the diamond, the application and the messages). Reads arrive on the store's
/// threads and only publish a snapshot; the per-frame driver fills the screen in stages, each once.
/// </summary>
public sealed partial class FifthSceneManager : Behaviour
{
    const int Slots = Positions.Count;

    public readonly DetailInformation information;
    public readonly DetailDiamond diamond;
    public readonly DetailApplication application;
    public readonly DetailMessages messages;
    public readonly DetailWaitlist waitlist;

    public FifthSceneManager()
    {
        information = new DetailInformation(this);
        diamond = new DetailDiamond(this);
        application = new DetailApplication(this);
        messages = new DetailMessages(this);
        waitlist = new DetailWaitlist(this);
    }

    /// <summary>The profile pictures in picture-index order, one set per size the screen shows.</summary>
    internal static string[] ProfilePictures() => Enumerable.Range(0, Pictures.ProfileCount).Select(Pictures.Profile).ToArray();

    // ---- layout ----
    public Panel? _appBar;
    public ScrollRect? _scroll;
    /// <summary>Over the content until the match, the park book and the players have answered.</summary>
    public LoadCover? _loadCover;

    // ---- database state ----
    public string _matchCode = "";
    public DatabaseReference? reference;
    public volatile DataSnapshot? snapshot_matchInformation;
    public volatile DataSnapshot? snapshot_parkInformation;
    public volatile DataSnapshot? snapshot_userInforamtion;
    public bool isLoadMatchInformation_A;
    public bool isLoadMatchInformation_B;
    public bool isCompareParticipant;
    public bool isLoadMatchInformation_C;
    public bool isLoadMatchInformation_D;
    public bool isLoadParkInforamtion;
    public bool isLoadUserInformation_A;
    public bool isLoadUserInformation_B;
    public bool isCheckDate;
    bool _userReadIssued;

    /// <summary>True once every read the screen shows has answered; the actions wait for it.</summary>
    public bool Loaded { get; private set; }

    public const string MatchPart = LoadCover.MatchPart;
    public const string ParkPart = "경기장 주소";
    public const string PlayersPart = LoadCover.PlayersPart;
    public const string MissingTitle = "매치를 찾을 수 없어요";
    public const string MissingBody = "삭제되었거나 더 이상 볼 수 없는 매치예요.";

    /// <summary>The screen state decided by <see cref="_checkDate"/>.</summary>
    public enum ScreenState { Loading, Open, ClosedFull, ClosedCancelled }
    public ScreenState State { get; private set; } = ScreenState.Loading;

    static SingleTon? Session => SingleTon.Instance;

    public override void Start()
    {
        var s = Session;
        _matchCode = s?._selectedMatchCode ?? "";
        reference = Shell.Services.RootReference;
        // the back key closes the first shown of these; a dialog whose write is under way stays
        foreach (var d in BackKeyOrder())
            Shell.Dialogs.Register(this, d, () => { if (!application.HoldsOpen(d!)) d!.SetActive(false); });
        WaitForDatabase();
        WatchMatch();
    }

    /// <summary>
    /// Issues the match and park reads. The players' profiles are read as soon as the match has
    /// arrived: just the host's and the participants' nodes, together, instead of every stored player.
    /// </summary>
    void WaitForDatabase()
    {
        if (_matchCode == "") return;
        setReference_matchInformation();
        setReference_parkInformation();
    }

    // each read goes through the cover, which tells a failed one and sends it again
    public void setReference_matchInformation() =>
        LoadCover.Send(_loadCover, MatchPart, () => Reads.Start(this, reference!.Child(TreePaths.Matches).Child(_matchCode), snap => snapshot_matchInformation = snap));

    public void setReference_parkInformation() =>
        LoadCover.Send(_loadCover, ParkPart, () => Reads.Start(this, reference!.Child(TreePaths.Park), snap => snapshot_parkInformation = snap));

    /// <summary>
    /// Reads the user nodes of the host and of every participant of the match snapshot in one batch
    /// and publishes them as one "users" snapshot, children in key order, as a read of the whole
    /// subtree would show them. A failed read stores nothing and writes "Null" to the debug log.
    /// </summary>
    public void setReference_userInformation() => LoadCover.Send(_loadCover, PlayersPart, ReadUsers);

    Task? ReadUsers()
    {
        var match = snapshot_matchInformation;
        if (match == null || reference == null) return null;
        var ids = new SortedSet<string>(StringComparer.Ordinal);
        var owner = match.Child(MatchPaths.MatchInformation).Child(MatchPaths.MatchOwner).ValueText;
        if (IsUserKey(owner)) ids.Add(owner);
        foreach (var p in match.Child(MatchPaths.MatchParticipants).Children)
            if (IsUserKey(p.ValueText)) ids.Add(p.ValueText);
        var users = reference.Child(TreePaths.Users);
        // one read made of the players' nodes: it ends as every read does
        return Reads.Start(this, async () =>
        {
            var found = await Task.WhenAll(ids.Select(id => users.Child(id).GetValueAsync())).ConfigureAwait(false);
            return new DataSnapshot("users", null, found.Where(u => u.Exists).ToList());
        }, snap => snapshot_userInforamtion = snap);
    }

    /// <summary>A user id that can be a key of the tree (one segment, none of / . # $ [ ]).</summary>
    static bool IsUserKey(string id) => id.Length > 0 && id.IndexOfAny(['/', '.', '#', '$', '[', ']']) < 0;

    public override void Update()
    {
        ApplyToldMatch();
        var match = snapshot_matchInformation;
        if (match != null && match.HasChildren)
        {
            if (!isLoadMatchInformation_A) { information._loadMatchInformation_A(match); isLoadMatchInformation_A = true; }
            if (!isLoadMatchInformation_B) { diamond._loadMatchInformation_B(match); isLoadMatchInformation_B = true; }
            if (!_userReadIssued) { _userReadIssued = true; setReference_userInformation(); }
        }
        if (isLoadMatchInformation_B && !isCompareParticipant) { diamond._compareParticipant(); isCompareParticipant = true; }
        if (match != null && match.HasChildren)
        {
            if (!isLoadMatchInformation_C) { information._loadMatchInformation_C(match); isLoadMatchInformation_C = true; }
            if (!isLoadMatchInformation_D) { messages._loadMatchInformation_D(match); isLoadMatchInformation_D = true; }
        }
        var park = snapshot_parkInformation;
        if (park != null && park.HasChildren && isLoadMatchInformation_A && !isLoadParkInforamtion) { information._loadParkInformation(park); isLoadParkInforamtion = true; }
        var users = snapshot_userInforamtion;
        if (users != null && users.HasChildren)
        {
            if (isLoadMatchInformation_A && !isLoadUserInformation_A) { information._loadUserInformation_A(users); isLoadUserInformation_A = true; }
            if (isLoadMatchInformation_B && !isLoadUserInformation_B) { diamond._loadUserInformation_B(users); isLoadUserInformation_B = true; }
        }
        if (isLoadUserInformation_B && !isCheckDate) _checkDate();
        // a read sent once loaded that failed (the players read again) brings the cover back, and the actions wait again
        if (Loaded && _loadCover is { State: LoadCover.CoverState.Failed })
        {
            Loaded = false;
            application.ShowReady(false);
        }
        if (!Loaded) FollowReads();
        waitlist.Step();
        // a shown dialog took the back key already
        if (Shell.Input.BackPressed) _pushBackKey();
    }

    // ---- until everything has answered ----

    /// <summary>
    /// Lifts the cover once the match, the park book and the players' profiles have answered, or says
    /// that the match is not stored. The cover itself tells a read that failed.
    /// </summary>
    void FollowReads()
    {
        var cover = _loadCover;
        var match = snapshot_matchInformation;
        if (_matchCode == "" || match is { HasChildren: false })
        {
            if (cover is { State: not LoadCover.CoverState.Missing }) cover.Missing(MissingTitle, MissingBody);
            return;
        }
        if (match != null && snapshot_parkInformation != null && snapshot_userInforamtion != null)
        {
            Loaded = true;
            cover?.Loaded();
            application.ShowReady(true);
        }
    }

    // ---- navigation ----

    /// <summary>The app bar's back button: always the home tab.</summary>
    public void _pushBackButton() => SceneController.Load(SceneIndex.Home);

    /// <summary>The device back key with no dialog shown: back to the tab that opened the screen.</summary>
    public void _pushBackKey() => SceneController.ToPreviousTab();

    IEnumerable<Widget?> BackKeyOrder()
    {
        foreach (var d in application.FirstDialogs()) yield return d;
        foreach (var d in waitlist.Dialogs()) yield return d;
        foreach (var d in diamond._dialogProfile) yield return d;
        yield return messages._messageDialog?._dialog;
        foreach (var d in application.LastDialogs()) yield return d;
    }

    // ---- the screen state ----

    /// <summary>The recruitment cutoff (start minus one day) decides the screen's state, once.</summary>
    public void _checkDate()
    {
        bool past = information.IsPastCutoff();
        if (past && information._matchParticipantCount != Slots)
        {
            information.ShowCancelled();
            application.ShowClosed();
            diamond.Lock();
            State = ScreenState.ClosedCancelled;
        }
        else if (past)
        {
            messages.ShowBubbles();
            State = ScreenState.ClosedFull;
        }
        else State = ScreenState.Open;
        isCheckDate = true;
    }
}
