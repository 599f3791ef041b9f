using System.Globalization;
using Dugout.Account.Entry;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Account.Onboarding;

/// <summary>
/// Onboarding step 1 (scene 12): the name. It reads the member's node and the match list into the
/// session itself, then writes the profile's defaults; the counters are first set only for a new
/// member, which it can tell only once the member's node has been read.
/// </summary>
public sealed class NewMember_FirstSceneManager : Behaviour
{
    /// <summary>Seconds after which an unanswered read is issued again.</summary>
    public const double RetrySeconds = 3;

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

    public float _userAccumulateManners;
    public float _userEvaluateCount;
    public float _userManners;
    public int _userParticipant;
    public int _userHost;

    public InputField? _userNameInputField;
    public Panel? _InputField;
    public Widget? _warningText;
    public Button? _nextButton;

    string _userId = "";
    bool _loadAttempted;
    bool _pendingNext;
    string _pendingName = "";
    double _issuedAt;

    public override void Start()
    {
        reference = Shell.Services.RootReference;
        _userId = Login.user?.UserId ?? "";
        WaitForDatabase();
        var s = SingleTon.Instance;
        if (s != null) s._userID = _userId;
    }

    void WaitForDatabase()
    {
        setReference_userInformation();
        setReference_matchList();
        Log.Debug("Check Repeat");
    }

    void setReference_userInformation()
    {
        _issuedAt = Shell.Time;
        if (_userId.Length == 0) return;
        Reads.Start(this, reference!.Child(TreePaths.Users).Child(_userId), snap => { snapshot_userInforamtion = snap; isSetUserInformation = true; });
    }

    void setReference_matchList()
    {
        _issuedAt = Shell.Time;
        MatchListRead.Start(this, reference!, Shell.Services.Clock.Today, snap => { snapshot_matchList = snap; isSetMatchList = true; });
    }

    /// <summary>The member's node has been answered: loaded, absent, or present but not loadable.</summary>
    public bool IsUserRead
    {
        get
        {
            var snap = snapshot_userInforamtion;
            return isSetUserInformation && snap != null && (!snap.HasChildren || isLoadUserInforamtion || _loadAttempted);
        }
    }

    public override void Update()
    {
        // a failed or lost read must not keep the member waiting forever
        if ((!isSetUserInformation || !isSetMatchList) && Shell.Time - _issuedAt >= RetrySeconds)
        {
            if (!isSetUserInformation) setReference_userInformation();
            if (!isSetMatchList) setReference_matchList();
        }

        var user = snapshot_userInforamtion;
        if (user != null && user.HasChildren)
        {
            if (!isLoadUserInforamtion) _loadUserInformation(user);
            if (isLoadUserInforamtion && !isLoadUserMatches) _loadUserMatches(user);
            if (isLoadUserMatches && !isLoadUserScrap) _loadUserScrap(user);
            if (isLoadUserScrap && !isLoadUserFinished) _loadUserFinished(user);
            var matches = snapshot_matchList;
            if (isLoadUserFinished && !isLoadFilterMatches && matches != null && matches.HasChildren) _loadFilterMatches(matches);
        }

        if (_pendingNext && IsUserRead)
        {
            _pendingNext = false;
            SetWaiting(false);
            WriteProfile(_pendingName);
        }
    }

    void _loadUserInformation(DataSnapshot user)
    {
        _loadAttempted = true;
        var info = user.Child(UserPaths.UserInformation);
        _userEvaluateCount = Counter(info, UserPaths.UserEvaluateCount);
        _userAccumulateManners = Counter(info, UserPaths.UserAccumulateManners);
        _userParticipant = WholeCounter(info, UserPaths.UserParticipant);
        _userHost = WholeCounter(info, UserPaths.UserHost);
        var s = SingleTon.Instance!;
        if (!SessionLoader.LoadUserInformation(s, user)) return;
        _userManners = _userAccumulateManners / _userEvaluateCount;
        s._userManners = _userManners;
        isLoadUserInforamtion = true;
    }

    // absent counts as 0; a value that is not a number counts as a counter in use, so it is never reset
    static float Counter(DataSnapshot info, string key)
    {
        var v = info.Child(key);
        if (!v.Exists) return 0;
        return float.TryParse(v.ValueText, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : float.NaN;
    }

    // a cast would turn NaN into 0, so a counter that is not a number is kept as -1: in use
    static int WholeCounter(DataSnapshot info, string key)
    {
        var f = Counter(info, key);
        return float.IsNaN(f) ? -1 : (int)Math.Min(int.MaxValue, f);
    }

    // the shared loaders skip codes the session holds already and keep each list's spare slot free
    void _loadUserMatches(DataSnapshot user)
    {
        SessionLoader.LoadUserMatches(SingleTon.Instance!, user);
        isLoadUserMatches = true;
    }

    void _loadUserScrap(DataSnapshot user)
    {
        SessionLoader.LoadUserScrap(SingleTon.Instance!, user);
        isLoadUserScrap = true;
    }

    void _loadUserFinished(DataSnapshot user)
    {
        SessionLoader.LoadUserFinished(SingleTon.Instance!, user);
        isLoadUserFinished = true;
    }

    bool _filterPassRunning;

    // the walk runs on a pool thread; its result and the flag land together in one frame
    void _loadFilterMatches(DataSnapshot matches)
    {
        if (_filterPassRunning) return;
        _filterPassRunning = true;
        CodeLists.FilterInBackground(SingleTon.Instance!, matches, Shell.Services.Clock.Today, _ =>
        {
            _filterPassRunning = false;
            isLoadFilterMatches = true;
        }, this);
    }

    /// <summary>The next button.</summary>
    public void _inputUserInformation()
    {
        var refused = InputRules.CheckName(_userNameInputField?.Text, out var name);
        if (refused != null)
        {
            if (_warningText is Text line) line.Content = refused;
            Kit.ApplyWarning(_InputField!, null, _warningText);
            return;
        }
        if (_userId.Length == 0)
        {
            // nobody is signed in: the entry screen offers the sign-in
            Log.Debug("onboarding without a signed-in user");
            SceneController.Load(SceneIndex.Splash);
            return;
        }
        if (!IsUserRead)
        {
            // acted on as soon as the member's node is in, so an existing member's counters stay
            _pendingNext = true;
            _pendingName = name;
            SetWaiting(true);
            return;
        }
        WriteProfile(name);
    }

    void SetWaiting(bool waiting)
    {
        if (_nextButton == null) return;
        _nextButton.Interactable = !waiting;
        if (_nextButton.Label != null) _nextButton.Label.Content = waiting ? "프로필을 확인하는 중…" : "다음";
    }

    void WriteProfile(string name)
    {
        var s = SingleTon.Instance!;
        var update = new Dictionary<string, object>();
        if (_userEvaluateCount == 0 && _userAccumulateManners == 0 && _userParticipant == 0 && _userHost == 0)
        {
            update[UserPaths.Information(_userId, UserPaths.UserAccumulateManners)] = 5;
            update[UserPaths.Information(_userId, UserPaths.UserEvaluateCount)] = 1;
            update[UserPaths.Information(_userId, UserPaths.UserHost)] = 0;
            update[UserPaths.Information(_userId, UserPaths.UserManners)] = 5;
            update[UserPaths.Information(_userId, UserPaths.UserParticipant)] = 0;
            s._userAccumulateManners = 5;
            s._userEvaluateCount = 1;
            s._userHost = 0;
            s._userManners = 5;
            s._userParticipant = 0;
        }
        update[UserPaths.Information(_userId, UserPaths.UserAge)] = 0;
        update[UserPaths.Information(_userId, UserPaths.UserBeat)] = "우타";
        update[UserPaths.Information(_userId, UserPaths.UserImage)] = 0;
        update[UserPaths.Information(_userId, UserPaths.UserName)] = name;
        update[UserPaths.Information(_userId, UserPaths.UserPitch)] = "우투";
        update[UserPaths.Information(_userId, UserPaths.UserSkill)] = 1;
        update[UserPaths.Information(_userId, UserPaths.UserPushNotification)] = "True";
        s._userAge = 0;
        s._userBeat = "우타";
        s._userImage = 0;
        s._userName = name;
        s._userPitch = "우투";
        s._userSkill = 1;
        s._userPushNotification = "True";
        Shell.Await(SingleTon.Instance, () => Writes.SetProfileAsync(reference!.Database, _userId, update), null, Writes.LogFailure);
        SceneController.Load(SceneIndex.NewMember2);
    }
}
