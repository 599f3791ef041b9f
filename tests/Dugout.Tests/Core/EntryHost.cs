using Dugout.Account.Entry;
using Dugout.Core;
using Dugout.Platform.Accounts;
using Dugout.Platform.Headless;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Tests.Core;

/// <summary>
/// An entry screen with just what start-up needs (session object, routing, sign-in button), so these
/// tests do not hang on the account screens' layout.
/// </summary>
public static class EntryHost
{
    public static HeadlessHost Start(ITreeDatabase db, string? userId, DateTime? now = null)
    {
        Login.user = userId == null ? null : new AuthUser(userId, "", userId + "@example.com");
        var services = HeadlessHost.MemoryServices(now ?? TestApp.DefaultNow, db);
        return new HeadlessHost(services, shell =>
        {
            SingleTon.ResetForNewRun();
            SceneTable.RegisterAll(shell);
            shell.RegisterScene(SceneIndex.Splash, Build);
            shell.Start(SceneIndex.Splash);
        });
    }

    static Widget Build(Shell shell)
    {
        var root = new Panel("EntryRoot", new Rect(0, 0, Screen.CanvasWidth, Screen.CanvasHeight));
        var button = root.Add(new Button("_accountLoginButton", new Rect(40, 600, 280, 50)));
        // the session object sits on a widget of its own: that widget survives scene loads
        root.Add(new Widget("SingleTon")).AddBehaviour(new SingleTon());
        root.AddBehaviour(new SplashSceneManager { _accountLoginButton = button });
        return root;
    }

    public static SingleTon Session => SingleTon.Instance ?? throw new InvalidOperationException("no session object");
}
