/*
 * Compares what a client receives at its start from two SQLite-backed servers, one of them filled
 * with extra played matches. RunAsync parses the arguments, calls Measure once per server in a
 * subfolder of its own, and prints both results with their byte ratio. Measure fills the database,
 * starts a server on it, signs up a player, writes that player's lists and then times the start
 * reads. CountingHandler sits under the HTTP store and has to be reset between that set-up and the
 * timed reads, or the set-up's bytes would count too.
 */
using System.Diagnostics;
using System.Globalization;
using Dugout.Cli;
using Dugout.Core;
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;
using Dugout.Server;
using Microsoft.Data.Sqlite;

namespace Dugout.Bench;

/// <summary>
/// What the app downloads at its start over HTTP: a server on years of stored matches against one
/// holding only the upcoming ones, in one run. The player's start reads (their node, then the
/// match list: the upcoming matches, the earliest one and their own by code) through the app's
/// own HTTP store, every response body counted.
/// </summary>
public static class ServerStartBench
{
    public const string Verb = "bench-start";
    /// <summary>
    /// Largest growth in bytes that meets the target: 500 KB from the small server allows up to 600
    /// KB from the large one. It decides only the printed verdict; the exit code is 0 either way.
    /// </summary>
    const double Ratio = 1.2;

    public static async Task<int> RunAsync(List<string> args)
    {
        int total = 1_000_000, upcoming = 10_000;
        for (int i = 0; i < args.Count; i++)
        {
            // The value must split into exactly two integers with 1 <= upcoming < total <=
            // 1000000, which leaves at least one played match. The closing i++ steps over that
            // value: `--history 500000,2000` gives 498000 played and 2000 upcoming.
            if (args[i] == "--history" && i + 1 < args.Count && args[i + 1].Split(',') is [var t, var u]
                && int.TryParse(t, out total) && int.TryParse(u, out upcoming) && upcoming >= 1 && total > upcoming && total <= 1_000_000) i++;
            else { Console.Error.WriteLine("bench-start: usage: bench-start [--history TOTAL,UPCOMING] (at most 1000000)"); return 2; }
        }
        var folder = Directory.CreateTempSubdirectory("dugout-bench-start-");
        try
        {
            Console.WriteLine($"bench-start: the app's start over HTTP, {total:#,###} stored matches of which {upcoming:#,###} upcoming against only those {upcoming:#,###}, in one run");
            var small = await Measure(Path.Combine(folder.FullName, "upcoming"), upcoming, 0);
            var large = await Measure(Path.Combine(folder.FullName, "history"), upcoming, total - upcoming);
            bool met = large.Bytes <= Ratio * small.Bytes;
            Console.WriteLine($"  bytes received at start        {large.Bytes / 1024.0,10:#,##0.0} KB against {small.Bytes / 1024.0:#,##0.0} KB: {(double)large.Bytes / small.Bytes:0.00}x   (target: within {Ratio:0.0}x; {(met ? "met" : "NOT met")})");
            Console.WriteLine($"  start reads answered           {large.Ms,10:0} ms against {small.Ms:0} ms; {large.Matches:#,##0} and {small.Matches:#,##0} matches listed");
            return 0;
        }
        finally
        {
            // Pooled connections can keep the database files open after their users have closed
            // them, which can block the delete; a folder that still cannot be removed is left
            // behind.
            SqliteConnection.ClearAllPools();
            try { folder.Delete(recursive: true); } catch (IOException) { }
        }
    }

    sealed record Figures(long Bytes, double Ms, long Matches);

    static async Task<Figures> Measure(string state, int upcoming, int history)
    {
        Directory.CreateDirectory(state);
        var file = Path.Combine(state, "server.db");
        var now = DateTime.Now;
        var made = Stopwatch.StartNew();
        using (var db = SqliteTreeDatabase.Open(file)) DemoSeed.Run(db, now, TextWriter.Null);
        if (history > 0) HistoryMatches.Fill(file, history, now.Date);
        using (var db = SqliteTreeDatabase.Open(file)) GeneratedMatches.Fill(db, upcoming, now);
        SqliteConnection.ClearAllPools();
        Console.WriteLine($"  {upcoming:#,###} upcoming{(history > 0 ? $" and {history:#,###} played" : "")} matches made in {made.Elapsed.TotalSeconds:0.0} s");

        await using var server = await ServerApp.StartAsync(new ServerSettings { Port = 0, StateDir = state, Storage = file, Iterations = 1000 });
        using var auth = new HttpAuthService(server.Address, Path.Combine(state, "profile"));
        var me = await auth.CreateUserWithEmailAndPasswordAsync("bench@start.dugout", "bench-pass-1");
        var counting = new CountingHandler();
        using var db2 = new HttpTreeDatabase(server.Address, auth, counting);
        // the player's own lists: a played match, an upcoming one, a code no longer stored
        var ix = TreeIndex.MatchStart;
        // Both lookups ask for one match and take Children[0], so an empty range would throw here.
        // The second range starts at today's date.
        var first = (await db2.GetRangeAsync(ix.Node, ix.OrderBy, "", 1)).Children[0].Key;
        var next = (await db2.GetRangeAsync(ix.Node, ix.OrderBy, MatchTime.DateText(now.Date), 1)).Children[0].Key;
        await db2.UpdateAsync(new Dictionary<string, object>
        {
            [UserPaths.Information(me.UserId, UserPaths.UserName)] = "벤치",
            [UserPaths.FinishedMatch(me.UserId, first)] = "True",
            [UserPaths.JoinMatch(me.UserId, next)] = "True",
            [UserPaths.ScrapMatch(me.UserId, "2020-01-01AM 09:00gone")] = "True",
        });

        counting.Reset();
        var sw = Stopwatch.StartNew();
        // Not awaited yet, so the match list read gets the running task and the two can overlap.
        // The await further down brings out a failure and makes sure this read's bytes and time
        // are in the figures.
        var user = db2.GetAsync(TreePaths.User(me.UserId));
        var matches = await MatchListRead.ReadAsync(db2, now.Date, user).WaitAsync(TimeSpan.FromMinutes(2));
        await user;
        return new Figures(counting.Bytes, sw.Elapsed.TotalMilliseconds, matches.ChildrenCount);
    }

    /// <summary>Counts the bytes of every response body as the client reads it.</summary>
    sealed class CountingHandler() : DelegatingHandler(new HttpClientHandler())
    {
        long _bytes;
        public long Bytes => Interlocked.Read(ref _bytes);
        public void Reset() => Interlocked.Exchange(ref _bytes, 0);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var res = await base.SendAsync(request, cancellationToken);
            // Reads the body whole to count it, then hands on a copy with the same bytes and
            // content headers. The inner handler does not decompress by default, so a compressed
            // body would count at its compressed size.
            var body = await res.Content.ReadAsByteArrayAsync(cancellationToken);
            Interlocked.Add(ref _bytes, body.Length);
            var copy = new ByteArrayContent(body);
            foreach (var h in res.Content.Headers) copy.Headers.TryAddWithoutValidation(h.Key, h.Value);
            res.Content = copy;
            return res;
        }
    }
}
