/*
 * Times and checks event streams that follow nodes over HTTP. MeasureAsync opens one stream per
 * player, writes in rounds and pairs each arrival with its write by the value, which is the round
 * number; both ends share one stopwatch and the sent and arrived tables. Idle keeps a set of
 * streams open from OpenAsync until disposal and gathers their numbers in Told. Delivery.Of
 * compares such lists with the written values by position, so both arguments must name the streams
 * in the same order, and no reader may still be adding.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Dugout.Bench;

/// <summary>
/// How long a write takes to reach the streams that follow its node: each player follows a node of
/// their own, every round writes each node once, and each event's arrival is timed from its write's send.
/// </summary>
public static class ServerStreamBench
{
    /// <summary>
    /// P50 and P99 are milliseconds from a write's send to its event's arrival, with missed events
    /// left out; WriteP50 runs from the send to the write's own answer.
    /// </summary>
    public sealed record Figures(double P50, double P99, double WriteP50, int Missed, int Streams);

    public static async Task<Figures> MeasureAsync(string address, IReadOnlyList<(string Token, string Uid)> users, int rounds)
    {
        var n = Math.Min(users.Count, 64);
        using var streams = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = n + 8 }) { Timeout = Timeout.InfiniteTimeSpan };
        using var writes = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = n + 8 });
        using var stop = new CancellationTokenSource();
        var clock = Stopwatch.StartNew();
        // The second index is the round, from 1 to rounds, so column 0 stays unused. A zero in
        // arrived means the event has not come.
        var sent = new double[n, rounds + 1];
        var arrived = new double[n, rounds + 1];
        var opened = new TaskCompletionSource[n];
        var readers = new Task[n];
        for (int c = 0; c < n; c++)
        {
            int me = c;
            opened[c] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            readers[c] = Task.Run(async () =>
            {
                try
                {
                    var req = new HttpRequestMessage(HttpMethod.Get, $"{address}/users/{users[me].Uid}/live.json");
                    req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
                    req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", users[me].Token);
                    using var res = await streams.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, stop.Token);
                    using var body = new StreamReader(await res.Content.ReadAsStreamAsync(stop.Token));
                    while (await body.ReadLineAsync(stop.Token) is { } line)
                    {
                        if (!line.StartsWith("data: {", StringComparison.Ordinal)) continue;
                        using var doc = JsonDocument.Parse(line[6..]);
                        var data = doc.RootElement.GetProperty("data");
                        // The first event without a number marks the stream as open, so the node
                        // must hold no number beforehand: opened would stay unset and the wait for
                        // the streams would time out.
                        if (data.ValueKind != JsonValueKind.Number) { opened[me].TrySetResult(); continue; }
                        var round = data.GetInt32();
                        // The value picks the cell, so an event that comes during a later round is
                        // still timed against its own write. The range test keeps other numbers
                        // out of the table.
                        if (round >= 1 && round <= rounds) Volatile.Write(ref arrived[me, round], clock.Elapsed.TotalMilliseconds);
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or IOException or HttpRequestException) { }
                // Also reached when the request fails or the stream ends early, so a broken stream
                // does not hold up the start; its remaining rounds count as missed.
                opened[me].TrySetResult();
            });
        }
        await Task.WhenAll(opened.Select(t => t.Task)).WaitAsync(TimeSpan.FromSeconds(30));
        var answers = new List<double>();
        for (int round = 1; round <= rounds; round++)
        {
            // ToArray starts the n writes together. Each send time is stored before its request
            // goes out, because the event can arrive before the answer does.
            var puts = Enumerable.Range(0, n).Select(async c =>
            {
                var req = new HttpRequestMessage(HttpMethod.Put, $"{address}/users/{users[c].Uid}/live.json")
                {
                    Content = new StringContent(round.ToString(CultureInfo.InvariantCulture), Encoding.UTF8, "application/json"),
                };
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", users[c].Token);
                var at = clock.Elapsed.TotalMilliseconds;
                sent[c, round] = at;
                using var res = await writes.SendAsync(req);
                return clock.Elapsed.TotalMilliseconds - at;
            }).ToArray();
            // The answers are awaited before the events, so a missed event costs its round up to a
            // further second but does not stop the run.
            answers.AddRange(await Task.WhenAll(puts));
            // the next round once this one has arrived everywhere (or after a second)
            var until = clock.Elapsed.TotalMilliseconds + 1000;
            while (clock.Elapsed.TotalMilliseconds < until && Enumerable.Range(0, n).Any(c => Volatile.Read(ref arrived[c, round]) == 0)) await Task.Delay(1);
        }
        await Task.Delay(200);
        stop.Cancel();
        try { await Task.WhenAll(readers).WaitAsync(TimeSpan.FromSeconds(10)); } catch (TimeoutException) { }
        var latencies = new List<double>();
        int missed = 0;
        for (int c = 0; c < n; c++)
            for (int round = 1; round <= rounds; round++)
            {
                // an event may be told together with a later one: it then arrived with that one
                var got = arrived[c, round];
                if (got == 0) { missed++; continue; }
                latencies.Add(got - sent[c, round]);
            }
        latencies.Sort();
        answers.Sort();
        // Needs a sorted list. The index is q times the count, cut to a whole number: 4 values at
        // 0.5 give index 2, the upper of the middle two, and 50 values at 0.99 give index 49, the
        // largest.
        static double At(List<double> xs, double q) => xs.Count == 0 ? double.NaN : xs[Math.Min(xs.Count - 1, (int)(q * xs.Count))];
        return new Figures(At(latencies, 0.5), At(latencies, 0.99), At(answers, 0.5), missed, n);
    }

    /// <summary>
    /// Streams held open beside a load, each following a node of its own (spread over the players)
    /// and keeping every number it is told after the first event, in the order it came; disposing closes them.
    /// </summary>
    public sealed class Idle : IAsyncDisposable
    {
        readonly HttpClient _http;
        readonly CancellationTokenSource _stop = new();
        readonly List<Task> _readers = new();
        /// <summary>
        /// _open goes up at a stream's first event and never down, so it counts streams that have
        /// opened, not those still alive. _ended goes up when a body reaches its end before
        /// disposal has begun.
        /// </summary>
        int _open, _ended;
        public int Open => Volatile.Read(ref _open);
        /// <summary>Streams that ended before they were closed (the server let them go).</summary>
        public int Ended => Volatile.Read(ref _ended);
        /// <summary>What each stream was told after its first event (numbers only), in order.</summary>
        public List<long>[] Told { get; }

        Idle(int count)
        {
            _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = count + 16 }) { Timeout = Timeout.InfiniteTimeSpan };
            Told = Enumerable.Range(0, count).Select(_ => new List<long>()).ToArray();
        }

        /// <param name="pathOf">the node stream i follows, below the server's address ("users/ID/x")</param>
        public static async Task<Idle> OpenAsync(string address, IReadOnlyList<(string Token, string Uid)> users, int count, Func<int, string> pathOf)
        {
            var idle = new Idle(count);
            var first = new List<Task>();
            for (int i = 0; i < count; i++)
            {
                // Streams take the players in turn: with 3 users, stream 7 uses users[1]. An empty
                // users list would divide by zero here once count is above zero.
                var (token, _) = users[i % users.Count];
                var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                first.Add(started.Task);
                var path = $"{address}/{pathOf(i)}.json";
                var told = idle.Told[i];
                idle._readers.Add(Task.Run(async () =>
                {
                    try
                    {
                        var req = new HttpRequestMessage(HttpMethod.Get, path);
                        req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
                        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                        using var res = await idle._http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, idle._stop.Token);
                        using var body = new StreamReader(await res.Content.ReadAsStreamAsync(idle._stop.Token));
                        while (await body.ReadLineAsync(idle._stop.Token) is { } line)
                        {
                            if (!line.StartsWith("data: {", StringComparison.Ordinal)) continue;
                            // TrySetResult succeeds only once, so the first event opens the stream
                            // and is skipped unparsed; numbers go into Told from the second event
                            // on.
                            if (started.TrySetResult())
                            {
                                Interlocked.Increment(ref idle._open);
                                continue;
                            }
                            using var doc = JsonDocument.Parse(line.AsMemory(6));
                            var data = doc.RootElement.GetProperty("data");
                            // The list serves as its own lock, so code that reads it while the
                            // stream is open must lock the same list.
                            if (data.ValueKind == JsonValueKind.Number) lock (told) told.Add(data.GetInt64());
                        }
                        if (!idle._stop.IsCancellationRequested) Interlocked.Increment(ref idle._ended);
                    }
                    catch (Exception e) when (e is OperationCanceledException or IOException or HttpRequestException or JsonException) { }
                    started.TrySetResult();
                }));
            }
            // Failed streams complete their task too, and a timeout is swallowed, so the result
            // may hold fewer open streams than asked for; Open tells how many.
            try { await Task.WhenAll(first).WaitAsync(TimeSpan.FromSeconds(60)); }
            catch (TimeoutException) { }
            return idle;
        }

        public async ValueTask DisposeAsync()
        {
            // Cancelling ends the pending reads, and the client is disposed last because the
            // readers use it until they finish.
            _stop.Cancel();
            try { await Task.WhenAll(_readers).WaitAsync(TimeSpan.FromSeconds(30)); }
            catch (TimeoutException) { }
            _http.Dispose();
        }
    }

    /// <summary>How the changes written to each stream's node reached it.</summary>
    public sealed record Delivery(long Written, long Arrived, int OutOfOrder, int Repeats, int Unwritten, int Incomplete)
    {
        /// <summary>
        /// Incomplete needs no test here: no stream's Arrived can exceed its Written, so equal sums
        /// mean that each stream got its last value too. A run without writes is not whole.
        /// </summary>
        public bool Whole => Written > 0 && Arrived == Written && OutOfOrder == 0 && Repeats == 0 && Unwritten == 0;

        /// <summary>Several sets of streams' deliveries as one.</summary>
        public static Delivery Sum(IReadOnlyCollection<Delivery> all) => new(all.Sum(d => d.Written), all.Sum(d => d.Arrived), all.Sum(d => d.OutOfOrder),
            all.Sum(d => d.Repeats), all.Sum(d => d.Unwritten), all.Sum(d => d.Incomplete));

        /// <summary>
        /// Holds what each stream was told against what was written to its node (in the order written):
        /// every value arrived, none out of order, none twice, none that was never written.
        /// </summary>
        public static Delivery Of(IReadOnlyList<IReadOnlyList<long>> written, IReadOnlyList<IReadOnlyList<long>> told)
        {
            long all = 0, arrived = 0;
            int outOfOrder = 0, repeats = 0, unwritten = 0, incomplete = 0;
            for (int i = 0; i < written.Count; i++)
            {
                var w = written[i];
                var t = told[i];
                all += w.Count;
                var order = new Dictionary<long, int>(w.Count);
                // Values must differ within a stream: a repeated one keeps only its last position
                // but counts twice in Written, so Arrived could never catch up.
                for (int k = 0; k < w.Count; k++) order[w[k]] = k;
                // Written 10, 11, 12 and told 9, 10, 12, 11, 11, 15 gives three arrived, one out
                // of order (11), one repeat (the second 11) and one unwritten (15). The 9 is
                // ignored because it is not above the first written value, so values must grow
                // from one write to the next.
                var seen = new HashSet<long>();
                int last = -1;
                foreach (var v in t)
                {
                    if (!seen.Add(v)) { repeats++; continue; }
                    // values from before the measured writes are ignored
                    if (!order.TryGetValue(v, out var at)) { if (w.Count > 0 && v > w[0]) unwritten++; continue; }
                    arrived++;
                    if (at < last) outOfOrder++;
                    // Keeping the highest position counts each value that comes after a later one:
                    // 1, 2, 3, 4 told as 1, 4, 2, 3 gives two out of order.
                    last = Math.Max(last, at);
                }
                // Looks only at the last written value: a stream that lost a middle value but got
                // the last one is not incomplete, though its Arrived falls short.
                if (w.Count > 0 && !seen.Contains(w[^1])) incomplete++;
            }
            return new Delivery(all, arrived, outOfOrder, repeats, unwritten, incomplete);
        }
    }
}
