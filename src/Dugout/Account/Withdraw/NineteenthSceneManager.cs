using Dugout.Core;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Account.Withdraw;

/// <summary>
/// Withdrawal (scene 19): refused while the user has a joined or hosted match; otherwise, after the
/// confirmation, the profile and the match lists are removed, the manners record and the counters
/// stay (a new sign-up with the same account keeps them), the session is emptied and the entry
/// screen follows.
/// </summary>
public sealed class NineteenthSceneManager : Behaviour
{
    /// <summary>The profile entries a withdrawal removes, one removal each.</summary>
    public static readonly string[] RemovedProfileKeys =
        ["UserAge", "UserBeat", "UserImage", "UserName", "UserPitch", "UserPushNotification", "UserSimpleAddress", "UserSkill"];

    public Panel? _dialogWithdraw;
    public Panel? _dialogFailWithdraw;
    public DatabaseReference? reference;

    public override void Start() => reference = Shell.Services.RootReference;

    public override void Update()
    {
        if (!Shell.Input.BackPressed) return;
        if (_dialogWithdraw is { Active: true }) _dialogWithdraw.SetActive(false);
        else if (_dialogFailWithdraw is { Active: true }) _dialogFailWithdraw.SetActive(false);
        else _pushBackButton();
    }

    public void _pushWithdrawButton()
    {
        var s = SingleTon.Instance;
        if (s == null) return;
        if (s._userMatchCount != 0) _dialogFailWithdraw?.SetActive(true);
        else _dialogWithdraw?.SetActive(true);
    }

    public void _agreeWithdrawButton()
    {
        var s = SingleTon.Instance;
        if (s == null) return;
        // the confirmation is only reachable without a match, but a list changed since it opened must not be lost
        if (s._userMatchCount != 0) { _dialogWithdraw?.SetActive(false); _dialogFailWithdraw?.SetActive(true); return; }
        if (s._userID != "")
        {
            var user = reference!.Child(TreePaths.Users).Child(s._userID);
            foreach (var key in RemovedProfileKeys) Reads.Send(user.Child(UserPaths.UserInformation).Child(key).RemoveValueAsync());
            Reads.Send(user.Child(UserPaths.UserMatches).RemoveValueAsync());
        }
        s.ResetAfterWithdrawal();
        Shell.LoadScene(SceneIndex.Splash);
    }

    public void _pushBackButton() => Shell.LoadScene(SceneIndex.Settings);
}
