using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;
using Dugout.Server;
using Npgsql;

namespace Dugout.Bench;

/// <summary>
/// bench-server: the server in a process of its own on loopback, driven by N connections for a fixed
/// time per load (node reads alone, multi-path writes alone, and mixed: a quarter of the connections
/// writing), on SQLite and on PostgreSQL. Each figure is printed beside the ceiling it is held
/// against, measured in the same run just before the load: a trivial endpoint in a process of the
/// same kind, sqlite3's own durable commit rate on the same disk, and pgbench on the same cluster.
/// Bounded in connections and seconds.
/// </summary>
public static class ServerBench
{
    public const string Verb = "bench-server";
    /// <summary>The fixed-answer host the framework ceiling is measured on.</summary>
    public const string CeilingVerb = "bench-ceiling";

    const double ReadShare = 0.5, SqliteWriteShare = 2.0, PostgresWriteShare = 0.5, P99Limit = 50, MemoryLimitMb = 300;

    sealed record Options(int Seconds, int Clients, List<string> Storages, string Sqlite3, string Pgbench, HashSet<string> Loads);

    public static async Task<int> RunAsync(List<string> args)
    {
        int seconds = 10, clients = 64;
        string sqlite3 = "sqlite3", pgbench = "pgbench";
        var chosen = new HashSet<string> { "reads", "writes", "mixed", "idle-streams", "streams" };
        var storages = new List<string> { "" };
        HashSet<string>? only = null;
        for (int i = 0; i < args.Count - 1; i++)
        {
            switch (args[i])
            {
                case "--seconds": seconds = Math.Clamp(int.Parse(args[++i], CultureInfo.InvariantCulture), 1, 120); break;
                case "--clients": clients = Math.Clamp(int.Parse(args[++i], CultureInfo.InvariantCulture), 1, 512); break;
                case "--postgres": storages.Add(args[++i]); break;
                case "--sqlite3": sqlite3 = args[++i]; break;
                case "--pgbench": pgbench = args[++i]; break;
                case "--loads": chosen = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(); break;
                case "--storages": only = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(); break;
            }
        }
        // one storage alone, to measure a change to it sooner
        if (only != null) storages.RemoveAll(s => !only.Contains(s.Length > 0 ? "postgres" : "sqlite"));
        var o = new Options(seconds, clients, storages, sqlite3, pgbench, chosen);
        Console.WriteLine($"bench-server: {clients} connections, {seconds} s per load, on loopback; each figure beside its ceilings, measured in turns of {SliceSeconds} s with the load");
        Console.WriteLine($"  targets: reads >= {ReadShare}x the framework's ceiling; SQLite writes >= {SqliteWriteShare}x sqlite3's durable commit rate; " +
            $"PostgreSQL writes >= {PostgresWriteShare}x pgbench simple-update; p99 < {P99Limit} ms for every load; server memory <= {MemoryLimitMb} MB");

        var state = Path.Combine(Path.GetTempPath(), "dugout-bench-server-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(state);
        var verdicts = new List<bool>();
        try
        {
            await using var framework = await FixedAnswer.StartAsync(o);
            // sqlite3's rate is measured only when SQLite storage is run
            var sqliteRates = storages.Contains("") ? SqliteCeiling(o, state) : (Full: 0.0, Normal: 0.0);
            if (storages.Contains("") && sqliteRates.Full <= 0) Console.WriteLine("  sqlite3: not measured (no sqlite3 command; sudo apt-get install sqlite3): the SQLite write target is not judged");
            foreach (var storage in storages)
            {
                bool postgres = storage.Length > 0;
                Console.WriteLine(postgres ? "PostgreSQL storage:" : "SQLite storage:");
                var pgbenchReady = postgres && PgbenchInit(o, storage);
                if (postgres && !pgbenchReady) Console.WriteLine("  pgbench: not measured (no pgbench command or it failed): the PostgreSQL write target is not judged");
                double writeShare = postgres ? PostgresWriteShare : SqliteWriteShare;
                async Task<string> Ceilings(int server, bool writes, Func<Options, Task<Result>> load, bool mixed)
                {
                    bool pgCeiling = writes && postgres && pgbenchReady, sqliteCeiling = writes && !postgres && sqliteRates.Full > 0;
                    string writeName = pgCeiling ? "pgbench simple-update" : sqliteCeiling ? "sqlite3 FULL" : "";
                    // the mixed load's own connection counts: its readers beside the host driven with as many, its writers beside as many
                    // pgbench clients (sqlite3's ceiling is one connection whatever the load)
                    int writers = Enumerable.Range(0, o.Clients).Count(IsMixedWriter), readers = o.Clients - writers;
                    // the machine's load moves from one second to the next: the ceilings and the load take turns in short
                    // slices, so each figure and the ceilings it is held against saw the same stretch of time
                    int slices = Math.Max(1, o.Seconds / SliceSeconds);
                    var slice = o with { Seconds = Math.Max(1, o.Seconds / slices) };
                    double fixedRate = 0, writeCeiling = 0, fixedLike = 0, writeLike = 0, fixedCpu = 0, serverCpu = 0;
                    var parts = new List<Result>();
                    for (int i = 0; i < slices; i++)
                    {
                        var cpu = CpuSeconds(framework.Pid);
                        var f = await framework.MeasureAsync(slice, o.Clients);
                        fixedCpu += CpuSeconds(framework.Pid) - cpu;
                        fixedRate += f.Reads / slices;
                        if (pgCeiling) writeCeiling += PgbenchRun(slice, storage, o.Clients) / slices;
                        if (sqliteCeiling) writeCeiling += SqliteCeiling(slice, state).Full / slices;
                        if (mixed && readers > 0) fixedLike += (await framework.MeasureAsync(slice, readers)).Reads / slices;
                        if (mixed && writers > 0 && pgCeiling) writeLike += PgbenchRun(slice, storage, writers) / slices;
                        cpu = CpuSeconds(server);
                        parts.Add(await load(slice));
                        serverCpu += CpuSeconds(server) - cpu;
                    }
                    var r = Result.Of(parts);
                    var line = new StringBuilder();
                    if (r.Reads > 0)
                    {
                        var ratio = r.Reads / fixedRate;
                        line.Append($" reads {r.Reads,7:F0}/s = {ratio:F2}x framework ({fixedRate:F0}/s) {Verdict(ratio >= ReadShare, verdicts)};");
                    }
                    if (r.Writes > 0)
                    {
                        if (writeCeiling > 0)
                        {
                            var ratio = r.Writes / writeCeiling;
                            line.Append($" writes {r.Writes,6:F0}/s = {ratio:F2}x {writeName} ({writeCeiling:F0}/s) {Verdict(ratio >= writeShare, verdicts)};");
                        }
                        else line.Append($" writes {r.Writes,6:F0}/s (no ceiling: not judged);");
                    }
                    line.Append($" p50 {r.P50:F2} ms, p99 {r.P99:F2} ms {Verdict(r.P99 < P99Limit, verdicts)}");
                    if (r.Errors > 0) line.Append($"; {r.Errors} failed requests");
                    // not judged: what each request cost the server's process, beside a fixed answer's cost to its host
                    double PerRequest(double seconds, double rate) => seconds * 1e6 / Math.Max(1, rate * slice.Seconds * slices);
                    line.Append($"; server CPU {PerRequest(serverCpu, r.Reads + r.Writes):F0} µs a request (the fixed answer's {PerRequest(fixedCpu, fixedRate):F0} µs)");
                    if (mixed && (fixedLike > 0 || writeLike > 0))
                    {
                        // beside, not instead: the same shares against ceilings driven with the mixed load's own connection counts
                        var like = new List<string>();
                        if (fixedLike > 0) like.Add($"reads = {r.Reads / fixedLike:F2}x framework at {readers} connections ({fixedLike:F0}/s) {(r.Reads / fixedLike >= ReadShare ? "met" : "NOT met")}");
                        if (writeLike > 0) like.Add($"writes = {r.Writes / writeLike:F2}x {writeName} at {writers} clients ({writeLike:F0}/s) {(r.Writes / writeLike >= writeShare ? "met" : "NOT met")}");
                        line.Append("\n         like-for-like, not counted: " + string.Join("; ", like));
                    }
                    return line.ToString();
                }
                var (loadsMb, peakMb) = await RunStorage(o, state, storage, Ceilings, verdicts);
                // the limit is for the loads above; the streams' loads hold thousands of streams and print their own memory
                Console.WriteLine($"  server memory peak over reads, writes and mixed {loadsMb:F0} MB (limit {MemoryLimitMb}) {Verdict(loadsMb <= MemoryLimitMb, verdicts)}" +
                    (peakMb > loadsMb ? $"; {peakMb:F0} MB with the streams' loads" : ""));
                if (pgbenchReady) PgbenchDrop(o, storage);
            }
        }
        finally
        {
            try { Directory.Delete(state, true); } catch (IOException) { }
        }
        Console.WriteLine($"bench-server: {verdicts.Count(v => v)} of {verdicts.Count} targets met");
        Console.WriteLine($"  ceilings: framework = a fixed 200-byte JSON from a process of the same kind, {clients} connections; sqlite3 FULL = sqlite3's own WAL commits, " +
            $"one row a transaction, synchronous=FULL, on the same disk; pgbench simple-update = {clients} connections on the same cluster");
        return 0;
    }

    /// <summary>Idle streams held open beside the mixed load, and the share of its rates they must leave it.</summary>
    const int IdleStreams = 2000;
    const double IdleShare = 0.9;
    /// <summary>How often each of those streams' nodes is written while the load runs (screens open on matches that change now and then).</summary>
    const double IdleChangeSeconds = 5;
    /// <summary>The pause after the streams are opened or closed, before the load is measured again.</summary>
    const int QuietMs = 1000;

    /// <summary>Longest p99 from a write to its event at a following stream.</summary>
    const double StreamP99Limit = 1000;

    static string Verdict(bool met, List<bool> all)
    {
        all.Add(met);
        return met ? "met" : "NOT met";
    }

    // ---- ceilings ----

    /// <summary>The same process kind (this server's host, its settings) answering one fixed body: what the framework alone allows.</summary>
    sealed class FixedAnswer(Process process, HttpClient http, Uri url) : IAsyncDisposable
    {
        public static async Task<FixedAnswer> StartAsync(Options o)
        {
            var port = FreePort();
            var p = StartProcess(Ceiling(), CeilingVerb, "--port", port.ToString(CultureInfo.InvariantCulture));
            var address = $"http://127.0.0.1:{port}";
            await WaitUp(address + "/");
            var answer = new FixedAnswer(p, Client(o.Clients), new Uri(address + "/fixed.json"));
            // a second of load first, so the first figure held against it is not its warm-up
            await Drive(o with { Seconds = 1 }, answer.Http, o.Clients, (c, n) => new HttpRequestMessage(HttpMethod.Get, answer.Url), _ => false, null);
            return answer;
        }

        HttpClient Http => http;
        public int Pid => process.Id;
        Uri Url => url;

        public Task<Result> MeasureAsync(Options slice, int connections) => Drive(slice, http, connections, (c, n) => new HttpRequestMessage(HttpMethod.Get, url), _ => false, null);

        public ValueTask DisposeAsync()
        {
            http.Dispose();
            Stop(process);
            process.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>A fixed 200-byte JSON body: the framework ceiling's answer.</summary>
    public static readonly byte[] FixedBody = Encoding.UTF8.GetBytes(
        "{\"UserName\":\"선수\",\"UserSkill\":3,\"UserSimpleAddress\":\"서울특별시 강남구\",\"UserParticipant\":12,\"UserPosition\":\"ShortStop\",\"note\":\"" + new string('x', 59) + "\"}");

    /// <summary>sqlite3's own rate of durable one-row transactions (synchronous=FULL) in a WAL file on the same disk.</summary>
    static (double Full, double Normal) SqliteCeiling(Options o, string state)
    {
        double Rate(string sync, int rows)
        {
            var file = Path.Combine(state, $"ceiling-{sync}-{rows}.db");
            var script = new StringBuilder($"PRAGMA journal_mode=WAL;\nPRAGMA synchronous={sync};\nCREATE TABLE t (k INTEGER PRIMARY KEY, v TEXT);\n");
            for (int i = 0; i < rows; i++) script.Append("INSERT INTO t (v) VALUES ('users/u/UserInformation/UserSkill');\n");
            var psi = new ProcessStartInfo(o.Sqlite3) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(file);
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            p.StandardInput.Write(script.ToString());
            p.StandardInput.Close();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(60_000)) { p.Kill(true); return 0; }
            var elapsed = sw.Elapsed.TotalSeconds;
            foreach (var f in Directory.GetFiles(state, Path.GetFileName(file) + "*")) File.Delete(f);
            return p.ExitCode == 0 ? rows / elapsed : 0;
        }
        try
        {
            // a short pass sizes a run of about the slice's seconds
            var guess = Rate("FULL", 200);
            if (guess <= 0) return (0, 0);
            return (Rate("FULL", (int)Math.Clamp(guess * Math.Min(o.Seconds, 3), 500, 50_000)), 0);
        }
        catch (System.ComponentModel.Win32Exception) { return (0, 0); }
    }

    const string PgbenchDatabase = "dugout_pgbench";

    static List<string> PgbenchConnection(string url)
    {
        var b = PostgresTreeDatabase.ConnectionString(url);
        return ["-h", b.Host!, "-p", b.Port.ToString(CultureInfo.InvariantCulture), "-U", b.Username ?? Environment.UserName];
    }

    static string? PgbenchPassword(string url) => PostgresTreeDatabase.ConnectionString(url).Password is { Length: > 0 } pw ? pw : null;

    /// <summary>A database of pgbench's own in the same cluster, filled for its simple-update.</summary>
    static bool PgbenchInit(Options o, string url)
    {
        try
        {
            PgbenchDrop(o, url);
            using (var c = new NpgsqlConnection(PostgresTreeDatabase.ConnectionString(url).ConnectionString))
            {
                c.Open();
                using var create = new NpgsqlCommand($"CREATE DATABASE {PgbenchDatabase}", c);
                create.ExecuteNonQuery();
            }
            return Pgbench(o, [.. PgbenchConnection(url), "-i", "-q", "-s", "10", PgbenchDatabase], PgbenchPassword(url), 120).Code == 0;
        }
        catch (Exception e) when (e is NpgsqlException or System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("  pgbench: " + e.Message);
            return false;
        }
    }

    /// <summary>pgbench's simple-update (one account updated, read and logged per transaction) for the load's time: transactions per second.</summary>
    static double PgbenchRun(Options o, string url, int clients)
    {
        var (code, output) = Pgbench(o, [.. PgbenchConnection(url), "-b", "simple-update", "-c", clients.ToString(CultureInfo.InvariantCulture),
            "-j", Math.Min(clients, Environment.ProcessorCount).ToString(CultureInfo.InvariantCulture), "-T", o.Seconds.ToString(CultureInfo.InvariantCulture), PgbenchDatabase],
            PgbenchPassword(url), o.Seconds + 60);
        if (code != 0) return 0;
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("tps = ", StringComparison.Ordinal))
                return double.Parse(line[6..].Split(' ')[0], CultureInfo.InvariantCulture);
        return 0;
    }

    static void PgbenchDrop(Options o, string url)
    {
        try
        {
            using var c = new NpgsqlConnection(PostgresTreeDatabase.ConnectionString(url).ConnectionString);
            c.Open();
            using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {PgbenchDatabase}", c);
            drop.ExecuteNonQuery();
        }
        catch (NpgsqlException e) { Console.WriteLine("  pgbench: " + e.Message); }
    }

    static (int Code, string Output) Pgbench(Options o, List<string> args, string? password, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo(o.Pgbench) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (password != null) psi.Environment["PGPASSWORD"] = password;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(timeoutSeconds * 1000)) { p.Kill(true); return (-1, ""); }
        if (p.ExitCode != 0) Console.WriteLine("  pgbench: " + err.Result.Trim().Split('\n')[^1]);
        return (p.ExitCode, output + err.Result);
    }

    // ---- the server's loads ----

    /// <summary>The server on one storage under each load, each printed with the ceilings measured beside it; the server's peak memory over those loads and over all.</summary>
    static async Task<(double Loads, double All)> RunStorage(Options o, string state, string storage, Func<int, bool, Func<Options, Task<Result>>, bool, Task<string>> measure, List<bool> verdicts)
    {
        var folder = Path.Combine(state, "server-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var port = FreePort();
        var args = new List<string> { "--port", port.ToString(CultureInfo.InvariantCulture), "--stateDir", folder, "--iterations", "1000", "--signUpsPerHour", "100000" };
        if (storage.Length > 0) args.AddRange(["--storage", storage]);
        using var server = StartProcess(Server(), [.. args]);
        long peak = 0, loadsPeak = 0;
        using var sampling = new CancellationTokenSource();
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
            var users = new List<(string Token, string Uid)>();
            // a cluster may keep the accounts of an earlier run
            var run = Guid.NewGuid().ToString("N")[..8];
            for (int i = 0; i < o.Clients; i++)
            {
                using var auth = new HttpAuthService(address, Path.Combine(folder, "client" + i));
                var u = await auth.CreateUserWithEmailAndPasswordAsync($"bench{i}-{run}@bench.dugout", "bench-password");
                using var db = new HttpTreeDatabase(address, auth);
                await db.UpdateAsync(new Dictionary<string, object>
                {
                    [$"/users/{u.UserId}/UserInformation/UserName"] = "선수" + i,
                    [$"/users/{u.UserId}/UserInformation/UserSkill"] = 3,
                    [$"/users/{u.UserId}/UserInformation/UserSimpleAddress"] = "서울특별시 강남구",
                });
                users.Add(((await auth.GetIdTokenAsync())!, u.UserId));
            }
            var tags = new string?[o.Clients];
            var root = new Uri(address + "/.json");
            // each connection's addresses and sign-in made once, as the ceiling's one address is: the client's own work per request stays alike
            var others = users.Select((_, c) => new Uri($"{address}/users/{users[(c + 1) % users.Count].Uid}/UserInformation.json")).ToArray();
            var owns = users.Select(u => new Uri($"{address}/users/{u.Uid}/UserInformation.json")).ToArray();
            var bearers = users.Select(u => new AuthenticationHeaderValue("Bearer", u.Token)).ToArray();
            HttpRequestMessage Make(int c, long n, bool writer)
            {
                var uid = users[c].Uid;
                HttpRequestMessage r;
                if (writer)
                {
                    var body = $"{{\"/users/{uid}/UserInformation/UserSkill\":{n % 5 + 1},\"/users/{uid}/UserMatches/UserScrapMatches/m{n % 10}\":\"True\",\"/users/{uid}/UserInformation/UserSimpleAddress\":\"서울특별시 강남구\"}}";
                    r = new HttpRequestMessage(HttpMethod.Patch, root) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
                }
                else if (n % 2 == 0)
                {
                    // another player's profile, as a client that has not read it yet: the whole answer
                    r = new HttpRequestMessage(HttpMethod.Get, others[c]);
                }
                else
                {
                    // one's own, as the app reads it again: 304 while unchanged
                    r = new HttpRequestMessage(HttpMethod.Get, owns[c]);
                    if (tags[c] is { } tag) r.Headers.TryAddWithoutValidation("If-None-Match", tag);
                }
                r.Headers.Authorization = bearers[c];
                return r;
            }
            void Seen(int c, long n, HttpResponseMessage res)
            {
                // the tag as sent, without parsing it
                if (n % 2 == 1 && res.Headers.NonValidated.TryGetValues("ETag", out var e)) tags[c] = e.ToString();
            }
            if (o.Loads.Contains("reads"))
                Console.WriteLine("  reads  " + await measure(server.Id, false, so => Drive(so, http, o.Clients, (c, n) => Make(c, n, false), _ => false, Seen), false));
            if (o.Loads.Contains("writes"))
                Console.WriteLine("  writes " + await measure(server.Id, true, so => Drive(so, http, o.Clients, (c, n) => Make(c, n, true), _ => true, Seen), false));
            // a quarter of the connections write, the rest read, so neither rate is held back by the other
            if (o.Loads.Contains("mixed"))
                Console.WriteLine("  mixed  " + await measure(server.Id, true, so => Drive(so, http, o.Clients, (c, n) => Make(c, n, IsMixedWriter(c)), IsMixedWriter, Seen), true));
            loadsPeak = Math.Max(peak, Rss(server.Id));
            if (o.Loads.Contains("idle-streams"))
            {
                // the mixed load beside thousands of streams, held against the same load without them: the two take
                // turns in slices (the streams opened for each slice beside them and closed after), so both saw the
                // same stretch of a busy machine and the same server, warm or not. Each stream
                // follows a node of its own that the load's writers write about every IdleChangeSeconds (a write
                // carries one of them, with a number that grows per writer), so every stream should be told each
                // of its changes, in order, once.
                var writers = Enumerable.Range(0, o.Clients).Where(c => c % 4 == 3).ToList();
                int perWriter = writers.Count == 0 ? 0 : (IdleStreams + writers.Count - 1) / writers.Count;
                var slot = new int[o.Clients];
                for (int w = 0; w < writers.Count; w++) slot[writers[w]] = w;
                var seq = new long[o.Clients];
                var sent = new long[o.Clients];
                var lastLive = new double[o.Clients];
                var liveClock = Stopwatch.StartNew();
                double liveEvery = perWriter == 0 ? 0 : IdleChangeSeconds * 1000 / perWriter;
                var written = Enumerable.Range(0, IdleStreams).Select(_ => new List<long>()).ToArray();
                var recording = false;
                string Followed(int i) => writers.Count == 0 ? $"users/{users[i % users.Count].Uid}/idle{i}"
                    : $"users/{users[writers[i % writers.Count]].Uid}/live/s{i / writers.Count}";
                HttpRequestMessage MakeLive(int c, long n, bool writer)
                {
                    var r = Make(c, n, writer);
                    sent[c] = 0;
                    if (!writer || perWriter == 0) return r;
                    var now = liveClock.Elapsed.TotalMilliseconds;
                    if (now - lastLive[c] < liveEvery) return r;
                    lastLive[c] = now;
                    var v = sent[c] = ++seq[c];
                    var body = $"{{\"/users/{users[c].Uid}/UserInformation/UserSkill\":{n % 5 + 1},\"/users/{users[c].Uid}/UserMatches/UserScrapMatches/m{n % 10}\":\"True\"," +
                        $"\"/users/{users[c].Uid}/UserInformation/UserSimpleAddress\":\"서울특별시 강남구\",\"/users/{users[c].Uid}/live/s{v % perWriter}\":{v}}}";
                    r.Content?.Dispose();
                    r.Content = new StringContent(body, Encoding.UTF8, "application/json");
                    return r;
                }
                void SeenLive(int c, long n, HttpResponseMessage res)
                {
                    Seen(c, n, res);
                    var v = sent[c];
                    if (!recording || v == 0) return;
                    var stream = (int)(v % perWriter) * writers.Count + slot[c];
                    if (stream < IdleStreams) written[stream].Add(v);
                }
                int rounds = Math.Max(1, o.Seconds / SliceSeconds);
                var slice = o with { Seconds = Math.Max(1, o.Seconds / rounds) };
                Task<Result> Mixed() => Drive(slice, http, o.Clients, (c, n) => MakeLive(c, n, c % 4 == 3), c => c % 4 == 3, SeenLive);
                // each turn of the load beside the streams is held against the slices of the load alone just before and
                // just after it. The same turns with no streams opened (waiting as long as opening, settling and closing them
                // took) are held against their slices in the same way: what that ratio moves from 1 is what the measurement
                // itself moves on this machine now, printed beside the figure as its noise floor
                var plain = new List<Turn>();
                var beside = new List<Turn>();
                var shams = new List<Turn>();
                var deliveries = new List<ServerStreamBench.Delivery>();
                long rssBefore = 0, held = 0, heldPeak = 0;
                int open = IdleStreams, ended = 0;
                double openMs = 1000, settleMs = 100, closeMs = 100;
                async Task<Turn> Measured()
                {
                    var cpu = CpuSeconds(server.Id);
                    var r = await Mixed();
                    return new Turn(r, CpuSeconds(server.Id) - cpu);
                }
                async Task<Turn> Beside(bool first)
                {
                    if (first) rssBefore = Rss(server.Id);
                    // the server's peak while the streams are open the first time, before any were opened again
                    using var firstOpen = new CancellationTokenSource();
                    var firstPeak = !first ? Task.FromResult(0L) : Task.Run(async () =>
                    {
                        long most = 0;
                        while (!firstOpen.IsCancellationRequested)
                        {
                            most = Math.Max(most, Rss(server.Id));
                            try { await Task.Delay(100, firstOpen.Token); } catch (TaskCanceledException) { }
                        }
                        return most;
                    });
                    var phase = Stopwatch.StartNew();
                    var idle = await ServerStreamBench.Idle.OpenAsync(address, users, IdleStreams, Followed);
                    openMs = phase.Elapsed.TotalMilliseconds;
                    Turn turn;
                    try
                    {
                        if (first) held = Rss(server.Id);
                        // opening thousands of streams and closing them are bursts of their own, not what idle streams cost: a pause after each
                        await Task.Delay(QuietMs);
                        written = Enumerable.Range(0, IdleStreams).Select(_ => new List<long>()).ToArray();
                        recording = true;
                        turn = await Measured();
                        recording = false;
                        // what was written last reaches its stream within a few seconds, or is missing
                        phase.Restart();
                        ServerStreamBench.Delivery delivery;
                        do
                        {
                            await Task.Delay(100);
                            delivery = ServerStreamBench.Delivery.Of(written, Snapshot(idle.Told));
                        }
                        while (delivery.Arrived < delivery.Written && phase.Elapsed < TimeSpan.FromSeconds(5));
                        settleMs = phase.Elapsed.TotalMilliseconds;
                        deliveries.Add(delivery);
                        open = Math.Min(open, idle.Open);
                        ended += idle.Ended;
                    }
                    finally
                    {
                        phase.Restart();
                        await idle.DisposeAsync();
                        closeMs = phase.Elapsed.TotalMilliseconds;
                    }
                    firstOpen.Cancel();
                    if (first) heldPeak = await firstPeak;
                    // longer after closing: letting go of thousands of connections and their state goes on after they are closed
                    await Task.Delay(3 * QuietMs);
                    return turn;
                }
                async Task<Turn> Sham()
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(openMs + QuietMs));
                    var turn = await Measured();
                    await Task.Delay(TimeSpan.FromMilliseconds(settleMs + closeMs + 3 * QuietMs));
                    return turn;
                }
                // a slice and a turn beside the streams not counted first, so neither the first slice alone nor the first
                // beside them is the server's warm-up (the streams' own code is first run in that turn; what it delivers
                // and holds is counted); then the load alone between every two turns: alone, beside the streams, alone,
                // the sham turn, alone, and so on
                await Mixed();
                await Beside(first: true);
                plain.Add(await Measured());
                for (int round = 0; round < rounds; round++)
                {
                    beside.Add(await Beside(first: false));
                    plain.Add(await Measured());
                    shams.Add(await Sham());
                    plain.Add(await Measured());
                }
                // turn i of a kind lies between the slices alone 2i + offset and the one after
                double[] Ratios(List<Turn> turns, int offset, Func<Result, double> rate) => turns.Select((t, i) =>
                    rate(t.Load) / Math.Max(1e-9, (rate(plain[2 * i + offset].Load) + rate(plain[2 * i + offset + 1].Load)) / 2)).ToArray();
                var figure = new Share(Ratios(beside, 0, r => r.Reads), Ratios(beside, 0, r => r.Writes));
                var floor = new Share(Ratios(shams, 1, r => r.Reads), Ratios(shams, 1, r => r.Writes));
                var with = Result.Of(beside.Select(t => t.Load).ToList());
                var without = Result.Of(plain.Select(t => t.Load).ToList());
                // how far a median of this many turns moves by the machine alone: from the spread of every turn's ratio
                // about its kind's median, and what the turns without streams actually came to
                var error = Share.MedianError(figure, floor);
                var noise = Math.Max(floor.Noise, error);
                Console.WriteLine($"  mixed beside {open} streams: {figure} the same load without them, +/-{100 * error:F0} % " +
                    $"(median of {rounds} turns of {slice.Seconds} s, each against the slices just before and after it; at least {IdleShare}x) " +
                    $"{Verdict(figure.Least >= IdleShare && open == IdleStreams, verdicts)}; " +
                    $"reads {with.Reads:F0}/s, writes {with.Writes:F0}/s beside them, {without.Reads:F0}/s and {without.Writes:F0}/s without; p99 {with.P99:F2} ms (without {without.P99:F2} ms)");
                Console.WriteLine($"  noise floor (A/A): the same turns with no streams opened, held against their slices alike: {floor}; " +
                    (noise < 1 - IdleShare
                        ? $"the measurement alone moves {100 * noise:F0} % here now, less than the {100 * (1 - IdleShare):F0} % allowed"
                        : $"the measurement alone moves {100 * noise:F0} % here now, NOT less than the {100 * (1 - IdleShare):F0} % allowed: the verdict above is within the noise " +
                          "(more turns: a longer --seconds, a turn of each kind for every 2 s)"));
                if (perWriter > 0)
                {
                    var d = ServerStreamBench.Delivery.Sum(deliveries);
                    Console.WriteLine($"  delivery to the {open} streams: {d.Arrived} of the {d.Written} changes written to their nodes arrived ({100.0 * d.Arrived / Math.Max(1, d.Written):F2} %), " +
                        $"{d.OutOfOrder} out of order, {d.Repeats} told twice, {d.Unwritten} never written, {d.Incomplete} streams without their last change, {ended} streams let go " +
                        $"(every change, in order, once) {Verdict(d.Whole && ended == 0, verdicts)}");
                }
                // the server's own CPU for each request: what the streams cost it, less moved by the rest of the machine than the rates
                double PerThousand(List<Turn> turns) => turns.Sum(t => t.Cpu) * 1_000_000 / Math.Max(1, turns.Sum(t => (t.Load.Reads + t.Load.Writes) * slice.Seconds));
                Console.WriteLine($"  server CPU per 1,000 requests: {PerThousand(beside):F0} ms beside the streams, {PerThousand(shams):F0} ms in the same turns without them, " +
                    $"{PerThousand(plain):F0} ms in the slices between");
                Console.WriteLine($"  server memory {rssBefore / 1048576.0:F0} MB before the streams, {held / 1048576.0:F0} MB with {open} open " +
                    $"({(held - rssBefore) / 1024.0 / Math.Max(1, open):F0} KB a stream), {heldPeak / 1048576.0:F0} MB at most with them open and the load beside them the first time");
            }
            if (o.Loads.Contains("streams"))
            {
                // a player sees what another did within a second: the write's own answer is the floor beside it
                var f = await ServerStreamBench.MeasureAsync(address, users, rounds: 40);
                Console.WriteLine($"  streams {f.Streams} followers: write to event p50 {f.P50:F2} ms, p99 {f.P99:F2} ms (limit {StreamP99Limit} ms; " +
                    $"the write's own answer p50 {f.WriteP50:F2} ms){(f.Missed > 0 ? $", {f.Missed} events never arrived" : "")} {Verdict(f.P99 < StreamP99Limit && f.Missed == 0, verdicts)}");
            }
            return (loadsPeak / (1024.0 * 1024), peak / (1024.0 * 1024));
        }
        finally
        {
            sampling.Cancel();
            await sampler;
            Stop(server);
        }
    }

    /// <summary>The connections of the mixed load that write: a quarter of them.</summary>
    static bool IsMixedWriter(int c) => c % 4 == 3;

    /// <summary>How long each turn of a load and of its ceilings lasts.</summary>
    const int SliceSeconds = 2;

    sealed record Result(double Reads, double Writes, double P50, double P99, long Errors)
    {
        /// <summary>Every latency, in order.</summary>
        public double[] Latencies { get; init; } = [];

        /// <summary>Slices of equal length as one: their mean rates, the percentiles of all their latencies.</summary>
        public static Result Of(List<Result> parts)
        {
            var all = parts.SelectMany(p => p.Latencies).ToArray();
            Array.Sort(all);
            return new Result(parts.Average(p => p.Reads), parts.Average(p => p.Writes), Percentile(all, 0.50), Percentile(all, 0.99), parts.Sum(p => p.Errors)) { Latencies = all };
        }
    }

    /// <summary>One turn of a load: its figures and the server's CPU seconds over it.</summary>
    sealed record Turn(Result Load, double Cpu);

    /// <summary>
    /// Per-turn ratios of a load's rates to the load's own beside them: their medians (a turn hit by the rest of
    /// the machine moves the figure little), the lesser of the two, and how far the farther is from 1.
    /// </summary>
    internal sealed record Share(double[] Reads, double[] Writes)
    {
        public double ReadMedian => Median(Reads);
        public double WriteMedian => Median(Writes);
        public bool HasWrites => Writes.Any(w => w > 0);
        public double Least => HasWrites ? Math.Min(ReadMedian, WriteMedian) : ReadMedian;
        public double Noise => Math.Max(Math.Abs(1 - ReadMedian), HasWrites ? Math.Abs(1 - WriteMedian) : 0);

        /// <summary>
        /// The standard error of a median of turns like these: the turns' spread about their own medians (a robust
        /// deviation, of reads and of writes, whichever is wider) times 1.25 over the root of their number.
        /// </summary>
        public static double MedianError(Share a, Share b)
        {
            double Of(double[] x, double[] y)
            {
                if (x.Length == 0 || y.Length == 0) return 0;
                var mx = Median(x);
                var my = Median(y);
                var sigma = 1.4826 * Median([.. x.Select(v => Math.Abs(v - mx)), .. y.Select(v => Math.Abs(v - my))]);
                return 1.2533 * sigma / Math.Sqrt(x.Length);
            }
            return Math.Max(Of(a.Reads, b.Reads), a.HasWrites ? Of(a.Writes, b.Writes) : 0);
        }

        public static double Median(double[] xs)
        {
            if (xs.Length == 0) return double.NaN;
            var a = xs.Order().ToArray();
            return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
        }

        public override string ToString() =>
            $"reads {ReadMedian:F2}x" + (HasWrites ? $", writes {WriteMedian:F2}x" : "") +
            $" (turns {Range(Reads)}" + (HasWrites ? $" and {Range(Writes)}" : "") + ")";

        static string Range(double[] xs) => xs.Length == 0 ? "none" : $"{xs.Min():F2}-{xs.Max():F2}x";
    }

    static double Percentile(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    static List<long>[] Snapshot(List<long>[] told) => told.Select(t => { lock (t) return t.ToList(); }).ToArray();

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
            for (long n = 0; DateTime.UtcNow < stop; n++)
            {
                sw.Restart();
                try
                {
                    using var req = make(c, n);
                    using var res = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
                    await using (var body = await res.Content.ReadAsStreamAsync())
                        while (await body.ReadAsync(buffer) > 0) { }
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
        return new Result(reads / (double)o.Seconds, writes / (double)o.Seconds, Percentile(all, 0.50), Percentile(all, 0.99), errors) { Latencies = all };
    }

    static HttpClient Client(int clients) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = clients,
        PooledConnectionLifetime = TimeSpan.FromMinutes(10),
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
    })
    { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>The server's own executable, beside this one.</summary>
    static ProcessStartInfo Server()
    {
        var psi = new ProcessStartInfo("dotnet");
        psi.ArgumentList.Add(typeof(ServerApp).Assembly.Location);
        return psi;
    }

    /// <summary>
    /// This executable as the ceiling's host: the server's host code, run with the server's own
    /// runtime configuration (its collector and thread pool settings; the benchmarks' own keeps the app's).
    /// </summary>
    static ProcessStartInfo Ceiling()
    {
        var psi = new ProcessStartInfo("dotnet");
        var config = Path.ChangeExtension(typeof(ServerApp).Assembly.Location, ".runtimeconfig.json");
        if (File.Exists(config))
            foreach (var a in (string[])["exec", "--runtimeconfig", config]) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(typeof(ServerBench).Assembly.Location);
        return psi;
    }

    static Process StartProcess(ProcessStartInfo psi, params string[] args)
    {
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Console.Error.WriteLine("  server: " + line); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    static void Stop(Process p)
    {
        if (!p.HasExited) p.Kill(true);
        p.WaitForExit(10_000);
    }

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
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>The CPU time a process has used, user and system (Linux; 0 elsewhere).</summary>
    static double CpuSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime, the 14th and 15th fields, in clock ticks of 1/100 s
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException) { return 0; }
    }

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
