using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Core;

// start-up reads, the load chain and the background rules of the session object
public sealed partial class SingleTon
{
    public override void Start()
    {
        reference = Shell.Services.RootReference;
        var user = SignedInUser.Current;
        if (user == null) return; // nobody signed in: nothing to read, the entry screen offers sign-in
        WaitForDatabase();
        _userID = user.UserId ?? "";
    }

    public void WaitForDatabase()
    {
        setReference_userInformation();
        setReference_matchList();
        Log.Debug("Check Repeat");
    }

    // the player whose profile, lists and snapshots the session holds, and the count of resets:
    // a read sent before the last reset answers for an earlier player and is dropped
    string _heldFor = "";
    int _readGeneration;

    /// <summary>The last reason the profile step refused its snapshot; it retries every frame but says so once.</summary>
    internal string? _loadRefusal;

    public void setReference_userInformation()
    {
        var id = SignedInUser.Current?.UserId;
        if (string.IsNullOrEmpty(id) || reference == null) return;
        _heldFor = id;
        int generation = _readGeneration;
        var user = reference.Child(TreePaths.Users).Child(id);
        var repair = RestoreFinishedMovedEarly(id);
        _userNodeRead = Reads.Start(this, async () =>
        {
            await repair.ConfigureAwait(false);
            return await user.GetValueAsync().ConfigureAwait(false);
        }, snap =>
        {
            if (_readGeneration != generation) return;
            snapshot_userInforamtion = snap;
            isSetUserInformation = true;
        });
    }

    /// <summary>
    /// Before the user's lists are read: matches a clock run ahead moved to the finished list while
    /// they had not finished go back to the joined list, so one start with a wrong clock loses nothing.
    /// The returned task ends once that is done, whatever its outcome (a failure is only logged).
    /// </summary>
    Task RestoreFinishedMovedEarly(string userId)
    {
        var db = reference!.Database;
        var clock = Shell.Services.Clock;
        return Restore();

        async Task Restore()
        {
            try
            {
                var moved = await Writes.RestoreUnfinishedAsync(db, userId, () => StoreTime.Now(db, clock)).ConfigureAwait(false);
                if (moved.Count > 0) Log.Debug("moved back to the joined list: " + string.Join(", ", moved));
            }
            catch (OperationCanceledException) { }
            catch (Exception e) { Log.Error("moving back early finished matches failed: " + e.Message); }
        }
    }

    // the day the match list was read from, and the count of its reads (a list read again drops the earlier answer)
    DateTime _matchListDay;
    int _matchListNumber;

    // the user node's read under way, whose lists name the player's own codes for the match list
    Task<DataSnapshot>? _userNodeRead;
    // the match list's read under way (or answered)
    Task<DataSnapshot>? _matchListRead;

    /// <summary>
    /// The player's node as the session reads it, for a screen's load cover: the read under way or
    /// answered, or a new one when the last failed (null with nobody signed in).
    /// </summary>
    public Task<DataSnapshot>? ReadUserNode()
    {
        if (_userNodeRead is null or { IsFaulted: true } or { IsCanceled: true }) setReference_userInformation();
        return _userNodeRead;
    }

    /// <summary>The session's match list the same way: the read under way or answered, or a new one when the last failed.</summary>
    public Task<DataSnapshot>? ReadMatchList()
    {
        if (_matchListRead is null or { IsFaulted: true } or { IsCanceled: true }) setReference_matchList();
        return _matchListRead;
    }

    /// <summary>The match list the screens list (see <see cref="MatchListRead"/>), not every match ever stored.</summary>
    public void setReference_matchList()
    {
        if (reference == null) return;
        int generation = _readGeneration;
        int number = ++_matchListNumber;
        _matchListDay = Shell.Services.Clock.Today;
        _matchListRead = MatchListRead.Start(this, reference, _matchListDay, snap =>
        {
            if (_readGeneration != generation || _matchListNumber != number) return;
            snapshot_matchList = snap;
            isSetMatchList = true;
        }, _userNodeRead);
    }

    /// <summary>
    /// The one account-switch rule: the session holds one player's data, and when the player signed in
    /// now (<paramref name="userId"/>, "" for nobody) is another, all of it is forgotten. The player
    /// held is the one the caller knew as signed in (<paramref name="held"/>: the sign-in listener's
    /// last user), else the one whose reads the session issued.
    /// </summary>
    public void SwitchAccount(string userId, string? held = null)
    {
        held ??= _heldFor;
        if (held.Length > 0 && userId != held) ResetForAnotherPlayer();
    }

    /// <summary>
    /// Forgets everything of the player the session held: profile, code lists, filter and search
    /// state, snapshots and the load flags, so the next reads and the load chain start afresh.
    /// </summary>
    void ResetForAnotherPlayer()
    {
        _readGeneration++;
        _heldFor = "";
        snapshot_userInforamtion = null;
        snapshot_matchList = null;
        isSetUserInformation = isSetMatchList = false;
        isLoadUserInforamtion = isLoadUserMatches = isLoadUserScrap = isLoadUserFinished = isLoadFilterMatches = false;
        _userMatchCount = _userScrapCount = _userFinishCount = _filterMatchCount = _searchMatchCount = _finishSingularity = 0;
        _userMatchCodes = new CodeSlots(MatchSlots);
        _userScrapCodes = new CodeSlots(ScrapSlots);
        _userFinishCodes = new CodeSlots(FinishSlots);
        _filterMatchCodes = new CodeSlots(64, growable: true);
        _searchMatchCodes = new CodeSlots(64, growable: true);
        _userID = _userName = _userPitch = _userBeat = _userSimpleAddress = _userPushNotification = "";
        _userImage = _userAge = _userSkill = _userParticipant = _userHost = 0;
        _userAccumulateManners = _userEvaluateCount = _userManners = 0;
        _filterSimpleAddress = _filterPosition = _filterDate = _searchContents = _selectedMatchCode = "";
        _filterRecommendAge = "전 연령";
        _filterDemandManners = _filterRecommendSkill = 1;
        _positionIndex = _previousSceneIndex = 0;
        _loadRefusal = null;
        _evaluationDraft = null;
    }

    public override void Update()
    {
        var user = snapshot_userInforamtion;
        if (user == null || !user.HasChildren) return;
        if (!isLoadUserInforamtion) _loadUserInformation();
        if (isLoadUserInforamtion && !isLoadUserMatches) _loadUserMatches();
        if (isLoadUserMatches && !isLoadUserScrap) _loadUserScrap();
        if (isLoadUserScrap && !isLoadUserFinished) _loadUserFinished();
        if (isLoadUserFinished && !isLoadFilterMatches && snapshot_matchList != null) _loadFilterMatches();
    }

    public void _loadUserInformation()
    {
        var user = snapshot_userInforamtion;
        if (user == null) return;
        // an unconvertible value leaves the flag down: the step runs again next frame
        if (SessionLoader.LoadUserInformation(this, user)) isLoadUserInforamtion = true;
    }

    public void _loadUserMatches()
    {
        SessionLoader.LoadUserMatches(this, snapshot_userInforamtion!);
        isLoadUserMatches = true;
    }

    public void _loadUserScrap()
    {
        SessionLoader.LoadUserScrap(this, snapshot_userInforamtion!);
        isLoadUserScrap = true;
    }

    public void _loadUserFinished()
    {
        SessionLoader.LoadUserFinished(this, snapshot_userInforamtion!);
        isLoadUserFinished = true;
    }

    bool _filterPassRunning;

    /// <summary>
    /// The last step: the filter pass walks the match list on a pool thread; its result and the
    /// step's flag land together in one frame.
    /// </summary>
    public void _loadFilterMatches()
    {
        var list = snapshot_matchList;
        if (list == null || _filterPassRunning) return;
        // the clock was set back past the day the list starts at: it lacks matches the pass must see
        if (_matchListDay > Shell.Services.Clock.Today)
        {
            snapshot_matchList = null;
            isSetMatchList = false;
            setReference_matchList();
            return;
        }
        _filterPassRunning = true;
        CodeLists.FilterInBackground(this, list, Shell.Services.Clock.Now, _ =>
        {
            _filterPassRunning = false;
            isLoadFilterMatches = true;
        });
    }

    /// <summary>Reads the user node again so the profile step reruns on the new snapshot.</summary>
    public void _pushLogin()
    {
        // another player than the one whose data the session holds: nothing of the earlier one stays
        SwitchAccount(SignedInUser.Current?.UserId ?? "");
        setReference_userInformation();
        // nobody was signed in at start, so the match list was never read: without it the filter
        // step could not run and the filtered list would stay empty for the whole run
        if (snapshot_matchList == null) setReference_matchList();
        isLoadUserInforamtion = false;
    }

    public override void OnApplicationPause(bool paused)
    {
        if (paused) CancelRemindersIfOff();
    }

    public override void OnApplicationQuit() => CancelRemindersIfOff();

    void CancelRemindersIfOff()
    {
        if (_userPushNotification == "False") Shell.Services.Notifications.CancelAll();
    }
}
