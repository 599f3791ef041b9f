using System.Diagnostics;
using System.Net.Sockets;

namespace Dugout.Tests.Platform.Accounts;

/// <summary>
/// The test run's OpenID Connect provider (tests/oidc, a real provider from the npm registry) on a
/// free loopback port, with the native client "dugout-test" and the user named by any login.
/// </summary>
/// <summary>A test that needs the test provider; skipped, saying so, where node or its packages are missing (and failed under CI).</summary>
public sealed class NeedsProviderFactAttribute : FactAttribute
{
    public NeedsProviderFactAttribute()
    {
        if (!OidcProvider.Available && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "needs the OpenID Connect test provider (node and tests/oidc's packages; ./test.sh installs them where it may)";
    }
}

public sealed class OidcProvider : IDisposable
{
    readonly Process _process;
    public string Issuer { get; }
    public const string ClientId = "dugout-test";
    public const string OtherClientId = "another-app";

    public static string Folder
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Dugout.sln"))) dir = dir.Parent;
            return Path.Combine(dir?.FullName ?? ".", "tests", "oidc");
        }
    }

    /// <summary>Whether node and the provider's packages are here (test.sh installs them).</summary>
    public static bool Available =>
        Directory.Exists(Path.Combine(Folder, "node_modules", "oidc-provider")) && Which("node");

    static bool Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, name)));

    OidcProvider(Process p, string issuer)
    {
        _process = p;
        Issuer = issuer;
    }

    public static OidcProvider Start(int idTokenSeconds = 300)
    {
        var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var psi = new ProcessStartInfo("node") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(Folder, "provider.mjs"), port.ToString(), idTokenSeconds.ToString() }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var ready = new TaskCompletionSource();
        p.OutputDataReceived += (_, e) => { if (e.Data?.Contains("oidc test provider on") == true) ready.TrySetResult(); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!ready.Task.Wait(TimeSpan.FromSeconds(20))) { p.Kill(true); throw new TimeoutException("the test provider did not start"); }
        return new OidcProvider(p, $"http://127.0.0.1:{port}");
    }

    /// <summary>The browser stand-in that signs in as <c>$DUGOUT_TEST_OIDC_LOGIN</c> (default "tester").</summary>
    public static string BrowserCommand => Path.Combine(Folder, "browser");

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(true);
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}
