using Dugout.Account.Entry;
using Dugout.Behaviours;
using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.Notifications;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout;

/// <summary>Puts the app on a shell: every scene registered, scene 0 (the entry screen) started.</summary>
public static class DugoutApp
{
    public static void Configure(Shell shell)
    {
        Core.SingleTon.ResetForNewRun();
        Login.ResetForNewRun();
        SceneTable.RegisterAll(shell);
        shell.Start(Core.SceneIndex.Splash);
        var banner = NotificationBanner.Attach(shell);
        // a reminder missed while the app was closed is told on home, once home shows its data
        banner.AtHome = () => shell.SceneIndex == Core.SceneIndex.Home;
        banner.HomeLoaded = () => shell.FindBehaviours<Discovery.Home.FirstSceneManager>().Any(h => !h.Destroyed && h.isSetMatchList);
        // the signed-in player's alerts (joins, a full match, a cancellation) go through the banner too
        Alerts.AppAlerts.Attach(shell, banner);
        FailureNotice.Attach(shell);
    }

    /// <summary>The app when its data cannot be opened at all: one screen that says why, and quits on confirm.</summary>
    public static void ConfigureFailure(Shell shell, string message)
    {
        shell.RegisterScene(Core.SceneIndex.Splash, _ => Kit.Page("_failure", Theme.Accent));
        shell.Start(Core.SceneIndex.Splash);
        var notice = FailureNotice.Attach(shell);
        notice.QuitOnConfirm = true;
        notice.Show(message);
    }
}

/// <summary>Builds the platform services a desktop run uses, from the settings.</summary>
public static class AppServices
{
    /// <param name="icon">The app's icon for desktop notifications; without one they are not sent.</param>
    /// <param name="openInBackground">
    /// The window's run: the tree opens on a pool thread while the first frames are drawn (see
    /// <see cref="OpeningTreeDatabase"/>), and the embedded file is checked only after an unclean exit.
    /// </param>
    public static Services Create(Settings settings, IClipboard? clipboard = null, NotificationIcon? icon = null, bool openInBackground = false)
    {
        // a profile without its folder could keep neither its sign-in nor its reminders: the window says why
        try { PrivateFiles.CreateStateFolders(settings); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TreeDatabaseException(
                $"프로필 폴더 {settings.ProfileDir}을(를) 만들 수 없습니다.\n"
                + (StorageFailure.Describe(e) ?? e.Message + "\n쓸 수 있는 폴더를 stateDir 설정으로 지정해 주세요."), e);
        }
        var clock = AppClock.FromSetting(settings.Clock);
        Core.MatchTime.UseCulture(settings.Culture);
        var auth = AuthFactory.Create(settings);
        return new Services
        {
            Settings = settings,
            Clock = clock,
            Database = openInBackground
                ? new OpeningTreeDatabase(settings.Endpoint.Trim().Length == 0 ? settings.DatabaseFile : settings.Endpoint.Trim(),
                    () => TreeDatabaseFactory.Open(settings, auth: auth, checkAfterUncleanExit: true))
                : TreeDatabaseFactory.Open(settings, auth: auth),
            Auth = auth,
            AccountProvider = AuthFactory.CreateProvider(settings),
            Notifications = NotificationFactory.Create(settings, clock),
            Clipboard = clipboard ?? new MemoryClipboard(),
            Desktop = icon == null ? null : new DBusDesktopNotifier(Behaviours.NotificationBanner.AppName, icon),
            Files = new XdgDesktopFiles(settings.Opener),
            CalendarFeed = IsServer(settings.Endpoint) && auth is IIdTokenSource tokens ? new ServerCalendarFeed(settings.Endpoint, tokens) : null,
        };
    }

    static bool IsServer(string endpoint) =>
        endpoint.Trim().StartsWith("http://", StringComparison.OrdinalIgnoreCase) || endpoint.Trim().StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>Services over an empty in-memory tree, for the screen that says why the data could not be opened.</summary>
    public static Services CreateWithoutData(Settings settings, IClipboard? clipboard = null) => new()
    {
        Settings = settings,
        Clock = AppClock.FromSetting(settings.Clock),
        Database = new InMemoryTreeDatabase(),
        Auth = new InMemoryAuthService(),
        AccountProvider = new NotConfiguredAccountProvider(),
        Notifications = new MemoryNotificationService(),
        Clipboard = clipboard ?? new MemoryClipboard(),
    };
}
