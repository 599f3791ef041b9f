/*
 * Runs Dugout.Server.dll as a child process, so that tests can kill a real server and start
 * another over the same state. StartAsync launches it, polls it over HTTP and hands out an
 * instance only once a response has come, so no caller holds a server that has yet to answer.
 * Dispose goes through Kill; Kill may come before Dispose but not after it, because it reads the
 * process object that Dispose releases.
 */
using System.Diagnostics;
using System.Net.Sockets;

namespace Dugout.Tests.Server;

/// <summary>A Dugout server in a process of its own, on a free loopback port.</summary>
public sealed class ServerProcess : IDisposable
{
    readonly Process _process;
    public string Address { get; }
    public int Port => new Uri(Address).Port;

    ServerProcess(Process p, string address)
    {
        _process = p;
        Address = address;
    }

    static int FreePort()
    {
        // Port 0 lets the system pick a number; the listener is stopped before returning so that
        // the server can bind it.
        var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Starts the server over <paramref name="stateDir"/> (and <paramref name="storage"/>) and waits until it answers.</summary>
    public static async Task<ServerProcess> StartAsync(string stateDir, string storage = "", int port = 0)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Dugout.Server.dll");
        if (port == 0) port = FreePort();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--port", port.ToString(), "--stateDir", stateDir, "--iterations", "1000", "--signUpsPerHour", "100000" }) psi.ArgumentList.Add(a);
        if (storage.Length > 0) { psi.ArgumentList.Add("--storage"); psi.ArgumentList.Add(storage); }
        var p = Process.Start(psi)!;
        // Output is read and thrown away: both streams are redirected, and a full pipe would block
        // the server's next write.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var address = $"http://127.0.0.1:{port}";
        // A try that times out after these 2 s is repeated at once, while a failed connection
        // first waits 100 ms.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            if (p.HasExited) throw new InvalidOperationException("the server process ended at start");
            try
            {
                // Any response counts, whatever its status: GetAsync throws only when none
                // arrives.
                using var res = await http.GetAsync(address + "/.json");
                return new ServerProcess(p, address);
            }
            catch (HttpRequestException) { await Task.Delay(100); }
            catch (TaskCanceledException) { }
        }
        p.Kill(true);
        throw new TimeoutException("the server process did not answer within 30 s");
    }

    /// <summary>Ends the process at once, as a crash or a power cut would.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
