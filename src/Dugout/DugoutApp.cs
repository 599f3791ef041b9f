using Dugout.Layouts;
using Dugout.Platform;
using Dugout.Platform.UI;

namespace Dugout;

/// <summary>Puts the app on a shell: every scene registered, scene 0 (the entry screen) started.</summary>
public static class DugoutApp
{
    public static void Configure(Shell shell)
    {
        Core.SingleTon.ResetForNewRun();
        Account.Login.ResetForNewRun();
        SceneTable.RegisterAll(shell);
        shell.Start(Core.SceneIndex.Splash);
        Widgets.NotificationBanner.Attach(shell);
    }
}

/// <summary>Builds the platform services a desktop run uses, from the settings.</summary>
public static class AppServices
{
    public static Services Create(Settings settings, IClipboard? clipboard = null)
    {
        Directory.CreateDirectory(settings.StateDir);
        var clock = AppClock.FromSetting(settings.Clock);
        Core.MatchTime.UseCulture(settings.Culture);
        return new Services
        {
            Settings = settings,
            Clock = clock,
            Database = TreeDatabaseFactory.Open(settings),
            Auth = AuthFactory.Create(settings),
            AccountProvider = new NotConfiguredAccountProvider(),
            Notifications = NotificationFactory.Create(settings, clock),
            Clipboard = clipboard ?? new MemoryClipboard(),
        };
    }
}
