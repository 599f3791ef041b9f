using Dugout.Platform;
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

    public void setReference_userInformation()
    {
        var id = SignedInUser.Current?.UserId;
        if (string.IsNullOrEmpty(id) || reference == null) return;
        Reads.Start(reference.Child(TreePaths.Users).Child(id), snap =>
        {
            snapshot_userInforamtion = snap;
            isSetUserInformation = true;
        });
    }

    public void setReference_matchList()
    {
        if (reference == null) return;
        Reads.Start(reference.Child(TreePaths.Matches), snap =>
        {
            snapshot_matchList = snap;
            isSetMatchList = true;
        });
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

    public void _loadFilterMatches()
    {
        var list = snapshot_matchList;
        if (list == null) return;
        CodeLists.Filter(this, list, Shell.Services.Clock.Now);
        isLoadFilterMatches = true;
    }

    /// <summary>Reads the user node again so the profile step reruns on the new snapshot.</summary>
    public void _pushLogin()
    {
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
