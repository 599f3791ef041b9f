/*
 * Starts the server on a port that a listener in the test already holds and checks how it reports
 * the failure. The process must end by itself with exit code 2, and its error output must name the
 * port and not blame the storage. The listener stays open until the finally block, since releasing
 * it sooner would let the server start.
 */
using System.Diagnostics;
using System.Net.Sockets;

namespace Dugout.Tests.Server;

public class ServerStartTests
{
    [Fact]
    public async Task A_port_another_process_holds_is_named_as_the_port_not_the_storage()
    {
        var held = new TcpListener(System.Net.IPAddress.Loopback, 0);
        held.Start();
        var port = ((System.Net.IPEndPoint)held.LocalEndpoint).Port;
        var state = Directory.CreateTempSubdirectory("dugout-start-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Dugout.Server.dll"), "--port", port.ToString(), "--stateDir", state })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Reading stdout starts before stderr is awaited, so neither pipe can fill up and keep
            // the process from ending.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = await p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            await stdout;
            Assert.Equal(2, p.ExitCode);
            Assert.Contains("server: cannot listen: ", stderr);
            Assert.Contains(port.ToString(), stderr);
            Assert.DoesNotContain("cannot open the storage", stderr);
        }
        finally
        {
            held.Stop();
            Directory.Delete(state, true);
        }
    }
}
