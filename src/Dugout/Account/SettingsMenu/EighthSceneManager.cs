using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Account.SettingsMenu;

/// <summary>
/// Settings (scene 8): the reminder switch, the calendar subscription page, the notice and terms pages, withdrawal, and logout with
/// its confirmation. Logging out signs the account out of this copy of the app, so the entry screen
/// offers the sign-in form again.
/// </summary>
public sealed class EighthSceneManager : Behaviour
{
    public Panel? _dialogLogout;
    /// <summary>The switch; its animated behaviour carries the on/off state.</summary>
    public Widget? _pushNotificationToggle;
    public DatabaseReference? reference;
    public CalendarFeedPage? _calendarFeed;

    ToggleController? Switch => _pushNotificationToggle?.GetBehaviour<ToggleController>();

    public override void Start()
    {
        Shell.Dialogs.Register(this, _dialogLogout);
        reference = Shell.Services.RootReference;
        var s = SingleTon.Instance;
        var sw = Switch;
        if (s == null || sw == null) return;
        if (s._userPushNotification == "True") sw.isOn = true;
        else if (s._userPushNotification == "False") sw.isOn = false;
    }

    public override void Update()
    {
        // the calendar page and the shown dialogs took the back key already
        if (Shell.Input.BackPressed) _pushBackButton();
    }

    public void _pushCalendarFeed() => _calendarFeed?.Open();
    public void _pushNoticeButton() => SceneController.Load(SceneIndex.Notice);
    public void _pushTermButton() => SceneController.Load(SceneIndex.Terms);
    public void _pushWithdrawButton() => SceneController.Load(SceneIndex.Withdraw);
    public void _pushLogoutButton() => _dialogLogout?.SetActive(true);
    public void _pushBackButton() => SceneController.Load(SceneIndex.MyPage);

    /// <summary>
    /// The switch was tapped: its state flips only when its animation ends, so it still holds the
    /// state before the tap, and the new value is the opposite (a second tap while it animates stores
    /// the same value again).
    /// </summary>
    public void _pushNotificationCheck()
    {
        var sw = Switch;
        var s = SingleTon.Instance;
        if (sw == null || s == null) return;
        var value = sw.isOn ? "False" : "True";
        s._userPushNotification = value;
        if (s._userID == "") return;
        Shell.Await(SingleTon.Instance, () => Writes.SetProfileAsync(reference!.Database, s._userID, new Dictionary<string, object>
        {
            [UserPaths.Information(s._userID, UserPaths.UserPushNotification)] = value,
        }), null, Writes.LogFailure);
    }

    /// <summary>
    /// Logout: the account is signed out of this copy of the app (its session file goes), the
    /// reminders scheduled for it are dropped, the session forgets the user id and the entry screen
    /// shows the sign-in form.
    /// </summary>
    public void _agreeLogout()
    {
        var services = Shell.Services;
        services.Notifications.CancelAll();
        services.Auth.SignOut();
        SceneController.ToSplash();
    }
}
