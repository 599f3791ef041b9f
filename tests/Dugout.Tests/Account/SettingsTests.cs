/*
 * Checks the settings screen: the notification switch, the pages it opens, the back key and
 * logging out. Most tests reach it through Settings(), which clicks there from the home tab, while
 * the switch test sets the session first and loads the scene directly. Login.user and
 * ToggleController.t are static, so they outlive a single screen and have to be considered when
 * tests are added. The logout test ends by signing in again through SignIn, which waits for a
 * worker thread in real time.
 */
using Dugout.Account.Entry;
using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.UI;

namespace Dugout.Tests.Account;

public class SettingsTests
{
    static AccountFixture Settings(params (string Email, string Name)[] players)
    {
        var f = new AccountFixture(players);
        Assert.Equal(SceneIndex.Home, f.Scene);
        f.Host.Click("_tab4");
        f.Host.Click("_pushSettings");
        Assert.Equal(SceneIndex.Settings, f.Scene);
        return f;
    }

    static ToggleController Switch(AccountFixture f) => f.Find<Button>("_pushNotificationToggle").GetBehaviour<ToggleController>()!;

    [Theory]
    // the stored setting, the switch's state when the screen opens, what a tap stores
    [InlineData("", false, "True")]
    [InlineData("True", true, "False")]
    [InlineData("False", false, "True")]
    public void The_switch_starts_from_the_setting_a_tap_stores_the_opposite_of_its_state_before_and_off_cancels_reminders_in_the_background(string stored, bool on, string afterTap)
    {
        using var f = new AccountFixture();
        // Set before the scene is loaded, because the switch takes its state from the session as
        // the screen opens. An empty setting counts as off.
        f.Session._userPushNotification = stored;
        f.Load(SceneIndex.Settings);
        var sw = Switch(f);
        Assert.Equal(on, sw.isOn);

        // A static field, so a value left by an earlier tap would otherwise carry over into this
        // one.
        ToggleController.t = 0;
        f.Host.Click("_pushNotificationToggle");
        Assert.Equal(afterTap, f.Session._userPushNotification);
        Assert.Equal(afterTap, f.Value("users/" + f.Me + "/UserInformation/UserPushNotification"));
        // The new setting is stored at once, but the switch's own state is checked only after a
        // second of frames has let it move across.
        f.Host.RunSeconds(1);
        Assert.Equal(!on, sw.isOn);

        // switched off, the scheduled reminders go when the app is sent to the background; on, they stay
        f.Reminders.Schedule(TimeSpan.FromDays(1), "내일 매치가 있어요", "대치유수지 야구장", "#2F67E0", "icon");
        f.Host.Shell.SetPaused(true);
        // Example: stored "True" opens as on, the tap stores "False", and pausing the app leaves 0
        // reminders; the other two rows store "True" and keep the 1 scheduled above.
        Assert.Equal(afterTap == "False" ? 0 : 1, f.Reminders.Pending.Count);
    }

    [Theory]
    [InlineData("_pushNoticeButton", SceneIndex.Notice)]
    [InlineData("_pushTermButton", SceneIndex.Terms)]
    [InlineData("_pushWithdrawButton", SceneIndex.Withdraw)]
    public void Each_page_of_the_settings_returns_to_them_by_its_back_button_and_the_back_key(string button, int scene)
    {
        using var f = Settings();
        f.Host.Click(button);
        Assert.Equal(scene, f.Scene);
        f.Host.Click("_backButton");
        Assert.Equal(SceneIndex.Settings, f.Scene);
        // Opened a second time, because the back button has already returned to the settings and
        // the back key needs a page to leave.
        f.Host.Click(button);
        f.Host.Key(Key.Escape);
        f.Host.Step(1);
        Assert.Equal(SceneIndex.Settings, f.Scene);
    }

    [Fact]
    public void The_back_key_closes_the_logout_dialog_first_then_leads_to_my_page()
    {
        using var f = Settings();
        f.Host.Click("_pushLogoutButton");
        Assert.True(f.Shown("_dialogLogout"));
        f.Host.Key(Key.Escape);
        f.Host.Step(1);
        Assert.False(f.Shown("_dialogLogout"));
        Assert.Equal(SceneIndex.Settings, f.Scene);
        f.Host.Key(Key.Escape);
        f.Host.Step(1);
        Assert.Equal(SceneIndex.MyPage, f.Scene);
    }

    static void SignIn(AccountFixture f, string email)
    {
        f.Find<InputField>("inputTextEmail").Text = email;
        f.Find<InputField>("inputTextPassword").Text = AccountFixture.Password;
        f.Host.Click("loginButton");
        // the sign-in completes on a worker thread; its result reaches the screen in a frame after that
        var until = DateTime.UtcNow.AddSeconds(10);
        // The sleep gives the worker real time and the step delivers its result. After ten seconds
        // the loop gives up, and the assertion below fails instead of the test hanging.
        while (Login.user?.Email != email && DateTime.UtcNow < until) { Thread.Sleep(5); f.Host.Step(1); }
        Assert.Equal(email, Login.user?.Email);
        f.Host.Click("_accountLoginButton");
        // The splash has to play out before the next scene loads; the half second is a margin.
        f.Host.RunSeconds(SplashSceneManager.SplashSeconds + 0.5);
    }

    [Fact]
    public void Logout_signs_the_account_out_of_this_copy_and_the_entry_screen_offers_the_form_again()
    {
        using var f = Settings();
        f.Reminders.Schedule(TimeSpan.FromDays(1), "내일 매치가 있어요", "대치유수지 야구장", "#2F67E0", "icon");
        // Confirms there is a session file to delete, without which the check after logout would
        // prove nothing.
        Assert.True(File.Exists(f.SessionFile));
        f.Host.Click("_pushLogoutButton");
        f.Host.Click("_dialogLogoutPrimary");
        f.Host.RunSeconds(SplashSceneManager.SplashSeconds + 0.5);

        Assert.Equal(SceneIndex.Splash, f.Scene);
        Assert.Null(f.Auth.CurrentUser);
        Assert.Null(Login.user);
        Assert.False(File.Exists(f.SessionFile));
        Assert.Equal("", f.Session._userID);
        Assert.Empty(f.Reminders.Pending);
        Assert.True(f.Shown("inputTextEmail"));
        Assert.True(f.Shown("_accountLoginButton"));

        // the same player again: the profile was kept, so the start button goes straight to the home tab
        SignIn(f, "me@example.com");
        Assert.Equal(SceneIndex.Home, f.Scene);
        Assert.Equal(f.Me, f.Session._userID);
        Assert.Equal("김민준", f.Session._userName);
    }
}
