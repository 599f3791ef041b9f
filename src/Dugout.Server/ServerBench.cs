/*
 * Measures what the server delivers under load and judges each figure against a ceiling taken in
 * the same run. RunAsync reads the options, takes the ceilings, then has RunStorage put three
 * loads on a fresh server process for each storage and prints one line per load. Drive generates
 * the load for the framework ceiling and for the server alike, so their rates and latencies
 * compare directly. Child servers start on a free port, are polled until they answer and are
 * stopped in a finally block. A write ceiling of 0 means it was not measured, and the writes held
 * against it are then printed but not judged.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;
using Npgsql;

namespace Dugout.Server;

/// <summary>
/// bench-server: the server in a process of its own on loopback, driven by N connections for a fixed
/// time per load (node reads alone, multi-path writes alone, and mixed: a quarter of the connections
/// writing), on SQLite and on PostgreSQL. Each figure is printed beside the ceiling it is held
/// against, measured in the same run: a trivial endpoint in a process of the same kind, sqlite3's
/// own durable commit rate on the same disk, and pgbench on the same cluster. Bounded in connections
/// and seconds.
/// </summary>
public static class ServerBench
{
    /// <summary>
    /// The shares are ratios to a ceiling, P99Limit is in milliseconds. The SQLite share can lie
    /// above 1 because the server opens its writing store with group commit, so writes of several
    /// connections can share one durable commit, while the sqlite3 ceiling pays for a commit on
    /// every row.
    /// </summary>
    const double ReadShare = 0.5, SqliteWriteShare = 2.0, PostgresWriteShare = 0.5, P99Limit = 50, MemoryLimitMb = 300;

    /// <summary>
    /// In Storages an empty text stands for SQLite and any other text is the PostgreSQL URL handed
    /// to the server as its storage.
    /// </summary>
    sealed record Options(int Seconds, int Clients, List<string> Storages, string Sqlite3, string Pgbench);

    /// <summary>
    /// The result is 0 whether or not the targets are met, so a missed target shows only in the
    /// printed verdicts and not in the exit code.
    /// </summary>
    public static async Task<int> RunAsync(List<string> args)
    {
        int seconds = 10, clients = 64;
        string sqlite3 = "sqlite3", pgbench = "pgbench";
        // SQLite is always measured, and first; each --postgres adds one more storage after it.
        var storages = new List<string> { "" };
        // The loop stops one short of the end because every option takes a value: an option name
        // in last place has none and is passed over, as is any word not listed here. The ++i
        // inside a case consumes the value, so it is not read as an option in turn.
        for (int i = 0; i < args.Count - 1; i++)
        {
            switch (args[i])
            {
                case "--seconds": seconds = Math.Clamp(int.Parse(args[++i], CultureInfo.InvariantCulture), 1, 120); break;
                case "--clients": clients = Math.Clamp(int.Parse(args[++i], CultureInfo.InvariantCulture), 1, 512); break;
                case "--postgres": storages.Add(args[++i]); break;
                case "--sqlite3": sqlite3 = args[++i]; break;
                case "--pgbench": pgbench = args[++i]; break;
            }
        }
        var o = new Options(seconds, clients, storages, sqlite3, pgbench);
        Console.WriteLine($"bench-server: {clients} connections, {seconds} s per load, on loopback; each figure beside its ceiling measured in this run");
        Console.WriteLine($"  targets: reads >= {ReadShare}x the framework's ceiling; SQLite writes >= {SqliteWriteShare}x sqlite3's durable commit rate; " +
            $"PostgreSQL writes >= {PostgresWriteShare}x pgbench simple-update; p99 < {P99Limit} ms for every load; server memory <= {MemoryLimitMb} MB");

        // The folder holds the sqlite3 ceiling's files as well as the server's state, which puts
        // both on the same disk. The random suffix keeps two runs at once apart.
        var state = Path.Combine(Path.GetTempPath(), "dugout-bench-server-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(state);
        var verdicts = new List<bool>();
        try
        {
            Console.WriteLine("ceilings:");
            var framework = await FrameworkCeiling(o, state);
            Console.WriteLine($"  framework (a fixed 200-byte JSON from a process of the same kind): {framework.Reads,8:F0} req/s, p99 {framework.P99:F2} ms");
            var (full, normal) = SqliteCeiling(o, state);
            Console.WriteLine(full > 0
                ? $"  sqlite3, WAL, one row a transaction, synchronous=FULL: {full,8:F0} commits/s (NORMAL: {normal:F0}/s), same disk"
                : "  sqlite3: not measured (no sqlite3 command; sudo apt-get install sqlite3): the SQLite write target is not judged");
            // Stays 0 when no PostgreSQL storage is given or pgbench gives no rate. It is measured
            // once, on the first PostgreSQL storage, and every PostgreSQL storage is held against
            // that figure.
            double pg = 0;
            if (storages.Count > 1)
            {
                pg = PgbenchCeiling(o, storages[1]);
                Console.WriteLine(pg > 0
                    ? $"  pgbench simple-update, {clients} connections, same cluster: {pg,8:F0} tps"
                    : "  pgbench: not measured (no pgbench command): the PostgreSQL write target is not judged");
            }
            foreach (var storage in storages)
            {
                bool postgres = storage.Length > 0;
                Console.WriteLine(postgres ? "PostgreSQL storage:" : "SQLite storage:");
                var (loads, peakMb) = await RunStorage(o, state, storage);
                double writeCeiling = postgres ? pg : full, writeShare = postgres ? PostgresWriteShare : SqliteWriteShare;
                string writeName = postgres ? "pgbench" : "sqlite3 FULL";
                foreach (var (name, r) in loads)
                {
                    var line = new StringBuilder($"  {name,-7}");
                    // A load that only writes has no read rate and one that only reads has no
                    // write rate; the guards leave out the part that does not apply, so it adds no
                    // verdict to the count.
                    if (r.Reads > 0)
                    {
                        var ratio = r.Reads / framework.Reads;
                        line.Append($" reads {r.Reads,7:F0}/s = {ratio:F2}x framework {Verdict(ratio >= ReadShare, verdicts)};");
                    }
                    if (r.Writes > 0)
                    {
                        if (writeCeiling > 0)
                        {
                            var ratio = r.Writes / writeCeiling;
                            line.Append($" writes {r.Writes,6:F0}/s = {ratio:F2}x {writeName} {Verdict(ratio >= writeShare, verdicts)};");
                        }
                        else line.Append($" writes {r.Writes,6:F0}/s (no ceiling: not judged);");
                    }
                    line.Append($" p50 {r.P50:F2} ms, p99 {r.P99:F2} ms {Verdict(r.P99 < P99Limit, verdicts)}");
                    if (r.Errors > 0) line.Append($"; {r.Errors} failed requests");
                    Console.WriteLine(line);
                }
                Console.WriteLine($"  server memory peak {peakMb:F0} MB (limit {MemoryLimitMb}) {Verdict(peakMb <= MemoryLimitMb, verdicts)}");
            }
        }
        finally
        {
            // The child servers have been stopped by now, so their files can be deleted. A folder
            // that still cannot be removed must not hide the results, or an exception already on
            // its way out.
            try { Directory.Delete(state, true); } catch (IOException) { }
        }
        Console.WriteLine($"bench-server: {verdicts.Count(v => v)} of {verdicts.Count} targets met");
        return 0;
    }

    /// <summary>
    /// Records the outcome as well as wording it, so each call made while a line is built adds
    /// exactly one target to the closing count.
    /// </summary>
    static string Verdict(bool met, List<bool> all)
    {
        all.Add(met);
        return met ? "met" : "NOT met";
    }

    // ---- ceilings ----

    /// <summary>The same process kind (this server's host, its settings) answering one fixed body: what the framework alone allows.</summary>
    static async Task<Result> FrameworkCeiling(Options o, string state)
    {
        var port = FreePort();
        using var server = StartProcess("bench-ceiling", "--port", port.ToString(CultureInfo.InvariantCulture));
        try
        {
            var address = $"http://127.0.0.1:{port}";
            // Waiting first keeps the start-up of the process out of the measured time.
            await WaitUp(address + "/");
            using var http = Client(o.Clients);
            var url = new Uri(address + "/fixed.json");
            // Every connection counts as a reader and nothing looks at the answers, so the result
            // holds a read rate only.
            return await Drive(o, http, o.Clients, (c, n) => new HttpRequestMessage(HttpMethod.Get, url), _ => false, null);
        }
        finally { Stop(server); }
    }

    /// <summary>A fixed 200-byte JSON body: the framework ceiling's answer.</summary>
    public static readonly byte[] FixedBody = Encoding.UTF8.GetBytes(
        "{\"UserName\":\"선수\",\"UserSkill\":3,\"UserSimpleAddress\":\"서울특별시 강남구\",\"UserParticipant\":12,\"UserPosition\":\"ShortStop\",\"note\":\"" + new string('x', 59) + "\"}");

    /// <summary>sqlite3's own rate of durable one-row transactions in a WAL file on the same disk (FULL, then NORMAL).</summary>
    static (double Full, double Normal) SqliteCeiling(Options o, string state)
    {
        // Gives committed rows per second, or 0 if sqlite3 fails or overruns its minute. The
        // script opens no transaction, so each INSERT commits by itself. The time includes
        // starting the process and feeding it the script, which weighs less the more rows there
        // are.
        double Rate(string sync, int rows)
        {
            // The name carries the mode and the row count, so each pass starts on a new, empty
            // database.
            var file = Path.Combine(state, $"ceiling-{sync}-{rows}.db");
            var script = new StringBuilder($"PRAGMA journal_mode=WAL;\nPRAGMA synchronous={sync};\nCREATE TABLE t (k INTEGER PRIMARY KEY, v TEXT);\n");
            for (int i = 0; i < rows; i++) script.Append("INSERT INTO t (v) VALUES ('users/u/UserInformation/UserSkill');\n");
            var psi = new ProcessStartInfo(o.Sqlite3) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(file);
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            p.StandardInput.Write(script.ToString());
            p.StandardInput.Close();
            // Returns once sqlite3 closes its output, which is when the script has run to its end.
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(60_000)) { p.Kill(true); return 0; }
            var elapsed = sw.Elapsed.TotalSeconds;
            // The pattern also takes the -wal and -shm files that WAL mode puts beside the
            // database.
            foreach (var f in Directory.GetFiles(state, Path.GetFileName(file) + "*")) File.Delete(f);
            return p.ExitCode == 0 ? rows / elapsed : 0;
        }
        try
        {
            // a short pass sizes a run of about three seconds
            var guess = Rate("FULL", 200);
            if (guess <= 0) return (0, 0);
            // For example, 200 rows in 0.1 s give a guess of 2000 a second and so a run of 6000
            // rows. The lower bound keeps a slow disk from being judged on very few rows, the
            // upper one keeps a fast disk from a very long script.
            var full = Rate("FULL", (int)Math.Clamp(guess * 3, 500, 50_000));
            // In WAL mode NORMAL does not sync the log at every commit, so this figure is not a
            // durable rate; it is printed for comparison and never judged against.
            var normal = Rate("NORMAL", 20_000);
            return (full, normal);
        }
        catch (System.ComponentModel.Win32Exception) { return (0, 0); }
    }

    /// <summary>pgbench's simple-update (one account updated, read and logged per transaction) on a database of its own in the same cluster.</summary>
    static double PgbenchCeiling(Options o, string url)
    {
        var b = PostgresTreeDatabase.ConnectionString(url);
        const string database = "dugout_pgbench";
        try
        {
            using (var c = new NpgsqlConnection(b.ConnectionString))
            {
                c.Open();
                // A run that was cut short may have left the database behind, and CREATE DATABASE
                // fails on a name that exists.
                using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database}", c);
                drop.ExecuteNonQuery();
                using var create = new NpgsqlCommand($"CREATE DATABASE {database}", c);
                create.ExecuteNonQuery();
            }
            var common = new List<string> { "-h", b.Host!, "-p", b.Port.ToString(CultureInfo.InvariantCulture), "-U", b.Username ?? Environment.UserName };
            // An empty password is treated as none, so pgbench then falls back on its own ways of
            // finding one.
            var env = b.Password is { Length: > 0 } pw ? pw : null;
            // Fills the tables at scale 10, which is a million accounts, before the timed run;
            // without them simple-update has nothing to work on.
            if (Pgbench(o, [.. common, "-i", "-q", "-s", "10", database], env, 120).Code != 0) return 0;
            // As many clients and seconds as the server's loads get, so the two rates compare. The
            // worker threads are capped at the processor count, since pgbench accepts no more
            // threads than clients and more than the processors would gain nothing.
            var (code, output) = Pgbench(o, [.. common, "-b", "simple-update", "-c", o.Clients.ToString(CultureInfo.InvariantCulture),
                "-j", Math.Min(o.Clients, Environment.ProcessorCount).ToString(CultureInfo.InvariantCulture), "-T", o.Seconds.ToString(CultureInfo.InvariantCulture), database], env, o.Seconds + 60);
            if (code != 0) return 0;
            // The rate follows the six characters of the prefix: "tps = 1234.5 (...)" is cut to
            // "1234.5 (...)", and its first word parses to 1234.5. Output without such a line
            // counts as not measured.
            foreach (var line in output.Split('\n'))
                if (line.StartsWith("tps = ", StringComparison.Ordinal))
                    return double.Parse(line[6..].Split(' ')[0], CultureInfo.InvariantCulture);
            return 0;
        }
        catch (Exception e) when (e is NpgsqlException or System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("  pgbench: " + e.Message);
            return 0;
        }
        finally
        {
            try
            {
                using var c = new NpgsqlConnection(b.ConnectionString);
                c.Open();
                using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database}", c);
                drop.ExecuteNonQuery();
            }
            catch (NpgsqlException) { }
        }
    }

    /// <summary>
    /// Runs pgbench once and returns its exit code with both outputs joined; a run that had to be
    /// killed returns -1 and no text, which callers treat like any other failure.
    /// </summary>
    static (int Code, string Output) Pgbench(Options o, List<string> args, string? password, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo(o.Pgbench) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Passed through the environment, so the password does not appear among the process's
        // arguments.
        if (password != null) psi.Environment["PGPASSWORD"] = password;
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is read here; reading one
        // after the other could leave pgbench stuck on a full pipe.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(timeoutSeconds * 1000)) { p.Kill(true); return (-1, ""); }
        if (p.ExitCode != 0) Console.WriteLine("  pgbench: " + err.Result.Trim().Split('\n')[^1]);
        return (p.ExitCode, output + err.Result);
    }

    // ---- the server's loads ----

    static async Task<(List<(string Name, Result R)> Loads, double PeakMb)> RunStorage(Options o, string state, string storage)
    {
        var folder = Path.Combine(state, "server-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var port = FreePort();
        // The loop below signs up as many as 512 accounts in quick succession from one address, so
        // the hourly sign-up limit is raised far above that.
        var args = new List<string> { "--port", port.ToString(CultureInfo.InvariantCulture), "--stateDir", folder, "--iterations", "1000", "--signUpsPerHour", "100000" };
        // Without this argument the server is left on the storage its own settings give. With it,
        // the bench accounts and their nodes are written into the database the URL names, not into
        // the temporary folder.
        if (storage.Length > 0) args.AddRange(["--storage", storage]);
        using var server = StartProcess([.. args]);
        long peak = 0;
        using var sampling = new CancellationTokenSource();
        // Samples the resident memory five times a second from start-up to the end of the loads,
        // so the peak covers the sign-ups too; a spike between two samples goes unseen.
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peak = Math.Max(peak, Rss(server.Id));
                try { await Task.Delay(200, sampling.Token); } catch (TaskCanceledException) { }
            }
        });
        var address = $"http://127.0.0.1:{port}";
        try
        {
            await WaitUp(address + "/.json");
            using var http = Client(o.Clients);
            // One account per connection, indexed by connection number. The token is fetched once
            // here and reused in all three loads, so signing in is no part of the measured work.
            var users = new List<(string Token, string Uid)>();
            for (int i = 0; i < o.Clients; i++)
            {
                using var auth = new HttpAuthService(address, Path.Combine(folder, "client" + i));
                var u = await auth.CreateUserWithEmailAndPasswordAsync($"bench{i}@bench.dugout", "bench-password");
                using var db = new HttpTreeDatabase(address, auth);
                await db.UpdateAsync(new Dictionary<string, object>
                {
                    [$"/users/{u.UserId}/UserInformation/UserName"] = "선수" + i,
                    [$"/users/{u.UserId}/UserInformation/UserSkill"] = 3,
                    [$"/users/{u.UserId}/UserInformation/UserSimpleAddress"] = "서울특별시 강남구",
                });
                users.Add(((await auth.GetIdTokenAsync())!, u.UserId));
            }
            // The last ETag each connection saw for its own profile. Only connection c touches
            // slot c, one request at a time, so no lock is needed.
            var tags = new string?[o.Clients];
            var root = new Uri(address + "/.json");
            HttpRequestMessage Make(int c, long n, bool writer)
            {
                var (token, uid) = users[c];
                HttpRequestMessage r;
                if (writer)
                {
                    // Three paths in one update, all below the connection's own user, so
                    // connections do not write over each other. The values cycle to keep the tree
                    // from growing: n = 7 writes skill 3 and match m7, and n = 17 writes m7 again.
                    var body = $"{{\"/users/{uid}/UserInformation/UserSkill\":{n % 5 + 1},\"/users/{uid}/UserMatches/UserScrapMatches/m{n % 10}\":\"True\",\"/users/{uid}/UserInformation/UserSimpleAddress\":\"서울특별시 강남구\"}}";
                    r = new HttpRequestMessage(HttpMethod.Patch, root) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
                }
                else if (n % 2 == 0)
                {
                    // another player's profile, as a client that has not read it yet: the whole answer
                    r = new HttpRequestMessage(HttpMethod.Get, $"{address}/users/{users[(c + 1) % users.Count].Uid}/UserInformation.json");
                }
                else
                {
                    // one's own, as the app reads it again: 304 while unchanged
                    r = new HttpRequestMessage(HttpMethod.Get, $"{address}/users/{uid}/UserInformation.json");
                    if (tags[c] is { } tag) r.Headers.TryAddWithoutValidation("If-None-Match", tag);
                }
                r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                return r;
            }
            void Seen(int c, long n, HttpResponseMessage res)
            {
                // Only odd requests read the connection's own profile. The tag of an even one
                // belongs to the neighbour's profile and would never fit the next conditional
                // read.
                if (n % 2 == 1 && res.Headers.ETag is { } e) tags[c] = e.Tag;
            }
            var loads = new List<(string, Result)>();
            // The loads run one after another on the same client and the same server, so later
            // ones find connections open and the data of earlier ones in place.
            loads.Add(("reads", await Drive(o, http, o.Clients, (c, n) => Make(c, n, false), _ => false, Seen)));
            loads.Add(("writes", await Drive(o, http, o.Clients, (c, n) => Make(c, n, true), _ => true, Seen)));
            // a quarter of the connections write, the rest read, so neither rate is held back by the other
            loads.Add(("mixed", await Drive(o, http, o.Clients, (c, n) => Make(c, n, c % 4 == 3), c => c % 4 == 3, Seen)));
            return (loads, peak / (1024.0 * 1024));
        }
        finally
        {
            // The sampler is ended and awaited before the server is stopped, so it never looks up
            // a process that is already gone.
            sampling.Cancel();
            await sampler;
            Stop(server);
        }
    }

    /// <summary>
    /// Reads and Writes are answered requests per second, P50 and P99 are milliseconds over reads
    /// and writes together, and Errors is a plain count that enters none of the others.
    /// </summary>
    sealed record Result(double Reads, double Writes, double P50, double P99, long Errors);

    /// <summary>N connections, each sending its next request as soon as the last is answered, for the set time.</summary>
    static async Task<Result> Drive(Options o, HttpClient http, int clients, Func<int, long, HttpRequestMessage> make, Func<int, bool> writer,
        Action<int, long, HttpResponseMessage>? seen)
    {
        var latencies = new List<double>[clients];
        long reads = 0, writes = 0, errors = 0;
        var stop = DateTime.UtcNow.AddSeconds(o.Seconds);
        var work = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var l = latencies[c] = new List<double>(1 << 16);
            var buffer = new byte[16 * 1024];
            bool writes1 = writer(c);
            var sw = new Stopwatch();
            // The deadline is checked only before a request is sent, so the last one may end a
            // little after it and still counts.
            for (long n = 0; DateTime.UtcNow < stop; n++)
            {
                sw.Restart();
                try
                {
                    using var req = make(c, n);
                    using var res = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
                    // The body is read to its end so that the time covers the whole answer and the
                    // connection can be used again for the next request.
                    await using (var body = await res.Content.ReadAsStreamAsync())
                        while (await body.ReadAsync(buffer) > 0) { }
                    // Any other status is counted as an error and leaves no latency, so quick
                    // refusals cannot make the server look fast. A 304 is a proper answer to a
                    // conditional read.
                    if (res.StatusCode is not (HttpStatusCode.OK or HttpStatusCode.NotModified)) { Interlocked.Increment(ref errors); continue; }
                    seen?.Invoke(c, n, res);
                }
                catch (HttpRequestException) { Interlocked.Increment(ref errors); continue; }
                l.Add(sw.Elapsed.TotalMilliseconds);
                if (writes1) Interlocked.Increment(ref writes); else Interlocked.Increment(ref reads);
            }
        })).ToArray();
        await Task.WhenAll(work);
        var all = latencies.SelectMany(x => x).ToArray();
        Array.Sort(all);
        // Takes the value at position q in the sorted latencies: of 1000, P(0.50) is the one at
        // index 500. Gives 0 when no request succeeded.
        double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        return new Result(reads / (double)o.Seconds, writes / (double)o.Seconds, P(0.50), P(0.99), errors);
    }

    /// <summary>
    /// One connection is allowed per driving loop, and each loop has one request open at a time, so
    /// no request waits in the client for a free connection.
    /// </summary>
    static HttpClient Client(int clients) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = clients,
        PooledConnectionLifetime = TimeSpan.FromMinutes(10),
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
    })
    { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Starts this same assembly under dotnet. The caller must end it with Stop, since disposing a
    /// Process does not end the process itself.
    /// </summary>
    static Process StartProcess(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(ServerBench).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // The output is read and dropped: the pipe is redirected, and a child writing to one that
        // nobody empties would block in the end.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Console.Error.WriteLine("  server: " + line); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Kills the process with its children and then waits, so that its files are closed before the
    /// state folder is deleted. A process that has already exited is only waited for.
    /// </summary>
    static void Stop(Process p)
    {
        if (!p.HasExited) p.Kill(true);
        p.WaitForExit(10_000);
    }

    /// <summary>
    /// Any HTTP answer, an error status included, shows that the server is listening. A failed try
    /// is repeated after 100 ms; after 300 repeats the next failure goes to the caller.
    /// </summary>
    static async Task WaitUp(string url)
    {
        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (int i = 0; ; i++)
        {
            try { (await probe.GetAsync(url)).Dispose(); return; }
            catch (Exception) when (i < 300) { await Task.Delay(100); }
        }
    }

    static int FreePort()
    {
        // Port 0 lets the system pick a free port; the listener is closed again so that the child
        // can bind it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Resident memory in bytes, from the kB figure in Linux's process status: 51200 kB gives
    /// 52428800, which is 50 MB. When the file cannot be read it returns 0, which leaves the
    /// sampled peak as it was.
    /// </summary>
    static long Rss(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return 0;
    }
}
