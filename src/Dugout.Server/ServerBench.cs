using System.Diagnostics;
using System.Net.Sockets;
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;

namespace Dugout.Server;

/// <summary>
/// bench-server: a server in a process of its own, on loopback, and N clients for a fixed time, a
/// quarter of them sending multi-path writes and the rest reading nodes (another player's profile
/// or their own, so some answers are 304 and some whole); prints requests per second, latencies and the server's
/// resident memory. Bounded in clients and seconds.
/// </summary>
public static class ServerBench
{
    public static async Task<int> RunAsync(List<string> args)
    {
        int seconds = 30, clients = 64;
        var storages = new List<string> { "" };
        for (int i = 0; i < args.Count - 1; i++)
        {
            switch (args[i])
            {
                case "--seconds": seconds = Math.Clamp(int.Parse(args[++i]), 1, 300); break;
                case "--clients": clients = Math.Clamp(int.Parse(args[++i]), 1, 512); break;
                case "--postgres": storages.Add(args[++i]); break;
            }
        }
        Console.WriteLine($"bench-server: {clients} clients, {seconds} s per storage, on loopback; targets: >= 2,000 writes/s, >= 10,000 reads/s, p99 < 50 ms, server memory < 300 MB");
        foreach (var storage in storages) await RunOne(storage, seconds, clients);
        return 0;
    }

    static int FreePort()
    {
        var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    static async Task RunOne(string storage, int seconds, int clientCount)
    {
        var state = Path.Combine(Path.GetTempPath(), "dugout-bench-server-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(state);
        var port = FreePort();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { typeof(ServerBench).Assembly.Location, "--port", port.ToString(), "--stateDir", state, "--iterations", "1000", "--signUpsPerHour", "100000" }) psi.ArgumentList.Add(a);
        if (storage.Length > 0) { psi.ArgumentList.Add("--storage"); psi.ArgumentList.Add(storage); }
        using var server = Process.Start(psi)!;
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var address = $"http://127.0.0.1:{port}";
        try
        {
            using (var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(2) })
            {
                for (int i = 0; ; i++)
                {
                    try { (await probe.GetAsync(address + "/.json")).Dispose(); break; }
                    catch (Exception) when (i < 300) { await Task.Delay(100); }
                }
            }
            var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clientCount * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
            var users = new List<(HttpTreeDatabase Db, string Uid)>();
            for (int i = 0; i < clientCount; i++)
            {
                var auth = new HttpAuthService(address, Path.Combine(state, "client" + i), handler);
                var u = await auth.CreateUserWithEmailAndPasswordAsync($"bench{i}@bench.dugout", "bench-password");
                var db = new HttpTreeDatabase(address, auth, handler);
                await db.UpdateAsync(new Dictionary<string, object>
                {
                    [$"/users/{u.UserId}/UserInformation/UserName"] = "선수" + i,
                    [$"/users/{u.UserId}/UserInformation/UserSkill"] = 3,
                });
                users.Add((db, u.UserId));
            }

            var reads = new List<double>[clientCount];
            var writes = new List<double>[clientCount];
            var stop = DateTime.UtcNow.AddSeconds(seconds);
            long peakRss = 0;
            var sampler = Task.Run(async () =>
            {
                while (DateTime.UtcNow < stop) { peakRss = Math.Max(peakRss, Rss(server.Id)); await Task.Delay(250); }
            });
            var work = Enumerable.Range(0, clientCount).Select(c => Task.Run(async () =>
            {
                var (db, uid) = users[c];
                var other = users[(c + 1) % clientCount].Uid;
                var r = reads[c] = new List<double>(1 << 16);
                var w = writes[c] = new List<double>(1 << 14);
                var sw = new Stopwatch();
                // a quarter of the clients write, the rest read, so neither rate is held back by the other
                bool writer = c % 4 == 3;
                for (long n = 0; DateTime.UtcNow < stop; n++)
                {
                    sw.Restart();
                    if (writer)
                    {
                        await db.UpdateAsync(new Dictionary<string, object>
                        {
                            [$"/users/{uid}/UserInformation/UserSkill"] = n % 5 + 1,
                            [$"/users/{uid}/UserMatches/UserScrapMatches/m{n % 10}"] = "True",
                            [$"/users/{uid}/UserInformation/UserSimpleAddress"] = "서울특별시 강남구",
                        });
                        w.Add(sw.Elapsed.TotalMilliseconds);
                    }
                    else
                    {
                        await db.GetAsync(n % 2 == 0 ? $"users/{other}/UserInformation" : $"users/{uid}/UserInformation");
                        r.Add(sw.Elapsed.TotalMilliseconds);
                    }
                }
            })).ToArray();
            await Task.WhenAll(work);
            await sampler;
            var all = reads.SelectMany(x => x).Concat(writes.SelectMany(x => x)).OrderBy(x => x).ToArray();
            double readRate = reads.Sum(x => x.Count) / (double)seconds, writeRate = writes.Sum(x => x.Count) / (double)seconds;
            double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
            var name = storage.Length == 0 ? "SQLite" : "PostgreSQL";
            Console.WriteLine($"  {name,-10}: {readRate,8:F0} node reads/s, {writeRate,7:F0} multi-path writes/s, " +
                $"p50 {P(0.50):F2} ms, p99 {P(0.99):F2} ms, server memory peak {peakRss / (1024.0 * 1024):F0} MB");
            foreach (var (db, _) in users) db.Dispose();
        }
        finally
        {
            if (!server.HasExited) server.Kill(true);
            server.WaitForExit(10_000);
            try { Directory.Delete(state, true); } catch (IOException) { }
        }
    }

    static long Rss(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:")) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        }
        catch (IOException) { }
        return 0;
    }
}
