/*
 * Measures how long a written value takes to come back over event streams. MeasureAsync opens one
 * stream per user, waits until each has reported or ended, then PUTs the round number to all the
 * nodes at once, round after round. Readers and writers share two tables indexed by user and round
 * and one stopwatch, and the differences become percentiles. Idle keeps further streams open on
 * nodes of their own: OpenAsync starts them, and disposing cancels the readers before it drops the
 * client they use.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Dugout.Server;

/// <summary>
/// How long a write takes to reach the streams that follow its node: each player follows a node of
/// their own, every round writes each node once, and each event's arrival is timed from its write's send.
/// </summary>
public static class ServerStreamBench
{
    /// <summary>
    /// Times are in milliseconds. P50 and P99 cover only events that arrived; Missed counts the
    /// user and round pairs that got none, so it can reach Streams times rounds.
    /// </summary>
    public sealed record Figures(double P50, double P99, double WriteP50, int Missed, int Streams);

    public static async Task<Figures> MeasureAsync(string address, IReadOnlyList<(string Token, string Uid)> users, int rounds)
    {
        // At most 64 users take part. With none, the loops have nothing to do and the percentiles
        // come out as NaN.
        var n = Math.Min(users.Count, 64);
        // A stream can hold its connection for as long as it is open, so the limit lies above n,
        // and writes use a client of their own.
        using var streams = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = n + 8 }) { Timeout = Timeout.InfiniteTimeSpan };
        using var writes = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = n + 8 });
        using var stop = new CancellationTokenSource();
        var clock = Stopwatch.StartNew();
        // Rounds count from 1, so column 0 stays unused, and a 0 in arrived means that no event
        // has come yet.
        var sent = new double[n, rounds + 1];
        var arrived = new double[n, rounds + 1];
        var opened = new TaskCompletionSource[n];
        var readers = new Task[n];
        for (int c = 0; c < n; c++)
        {
            // The lambda needs its own copy: c is one variable shared by all turns of the loop and
            // would have moved on by the time the task runs.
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
                        // A payload that is not a number counts as the opening event and releases
                        // the wait before the first round; a number names the round that wrote it.
                        if (data.ValueKind != JsonValueKind.Number) { opened[me].TrySetResult(); continue; }
                        var round = data.GetInt32();
                        // Pairs with the Volatile.Read in the round loop, which polls this cell
                        // from another thread.
                        if (round >= 1 && round <= rounds) Volatile.Write(ref arrived[me, round], clock.Elapsed.TotalMilliseconds);
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or IOException or HttpRequestException) { }
                // Also reached when the stream ended or could not be opened, so the start does not
                // wait for it; its rounds then count as missed.
                opened[me].TrySetResult();
            });
        }
        // A stream still silent after 30 seconds ends the run here with a TimeoutException,
        // without figures.
        await Task.WhenAll(opened.Select(t => t.Task)).WaitAsync(TimeSpan.FromSeconds(30));
        var answers = new List<double>();
        for (int round = 1; round <= rounds; round++)
        {
            // ToArray runs the lazy Select, so every write of the round is started before the
            // first is awaited.
            var puts = Enumerable.Range(0, n).Select(async c =>
            {
                var req = new HttpRequestMessage(HttpMethod.Put, $"{address}/users/{users[c].Uid}/live.json")
                {
                    Content = new StringContent(round.ToString(CultureInfo.InvariantCulture), Encoding.UTF8, "application/json"),
                };
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", users[c].Token);
                var at = clock.Elapsed.TotalMilliseconds;
                // Stored before the send, so the time is in place before the event it belongs to
                // can arrive.
                sent[c, round] = at;
                using var res = await writes.SendAsync(req);
                return clock.Elapsed.TotalMilliseconds - at;
            }).ToArray();
            answers.AddRange(await Task.WhenAll(puts));
            // the next round once this one has arrived everywhere (or after a second)
            var until = clock.Elapsed.TotalMilliseconds + 1000;
            while (clock.Elapsed.TotalMilliseconds < until && Enumerable.Range(0, n).Any(c => Volatile.Read(ref arrived[c, round]) == 0)) await Task.Delay(1);
        }
        await Task.Delay(200);
        stop.Cancel();
        // The tables are read without Volatile below, so the readers are given up to 10 seconds to
        // finish first.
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
        // Picks from a sorted list by rank: with 10 values, 0.5 takes index 5 and 0.99 takes index
        // 9 (9.9 cut down). Math.Min keeps a q of 1 inside the list.
        static double At(List<double> xs, double q) => xs.Count == 0 ? double.NaN : xs[Math.Min(xs.Count - 1, (int)(q * xs.Count))];
        return new Figures(At(latencies, 0.5), At(latencies, 0.99), At(answers, 0.5), missed, n);
    }

    /// <summary>Streams that follow nodes nobody writes, spread over the players; disposing closes them.</summary>
    public sealed class Idle : IAsyncDisposable
    {
        readonly HttpClient _http;
        readonly CancellationTokenSource _stop = new();
        readonly List<Task> _readers = new();
        /// <summary>
        /// Raised by the readers and never lowered, so a stream that ends later stays counted.
        /// </summary>
        int _open;
        public int Open => Volatile.Read(ref _open);

        Idle(int count) => _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = count + 16 }) { Timeout = Timeout.InfiniteTimeSpan };

        public static async Task<Idle> OpenAsync(string address, IReadOnlyList<(string Token, string Uid)> users, int count)
        {
            var idle = new Idle(count);
            var first = new List<Task>();
            for (int i = 0; i < count; i++)
            {
                // Deals the streams out in turn: with 3 users, stream 4 goes to user 1 and follows
                // idle4. The list must not be empty when count is above 0.
                var (token, uid) = users[i % users.Count];
                var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                first.Add(started.Task);
                var path = $"{address}/users/{uid}/idle{i}.json";
                idle._readers.Add(Task.Run(async () =>
                {
                    try
                    {
                        var req = new HttpRequestMessage(HttpMethod.Get, path);
                        req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
                        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                        using var res = await idle._http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, idle._stop.Token);
                        using var body = new StreamReader(await res.Content.ReadAsStreamAsync(idle._stop.Token));
                        // Reading goes on after the first event to keep the stream open;
                        // TrySetResult succeeds only once, so each stream is counted at most once.
                        while (await body.ReadLineAsync(idle._stop.Token) is { } line)
                            if (line.StartsWith("data: {", StringComparison.Ordinal) && started.TrySetResult()) Interlocked.Increment(ref idle._open);
                    }
                    catch (Exception e) when (e is OperationCanceledException or IOException or HttpRequestException) { }
                    started.TrySetResult();
                }));
            }
            // After a minute the object is returned as it is; Open then tells how many streams
            // have had an event.
            try { await Task.WhenAll(first).WaitAsync(TimeSpan.FromSeconds(60)); }
            catch (TimeoutException) { }
            return idle;
        }

        public async ValueTask DisposeAsync()
        {
            _stop.Cancel();
            try { await Task.WhenAll(_readers).WaitAsync(TimeSpan.FromSeconds(30)); }
            catch (TimeoutException) { }
            _http.Dispose();
        }
    }
}
