using System.Text.Json;
using System.Threading.Channels;
using Npgsql;

namespace Dugout.Server;

/// <summary>
/// The places each server process commits, carried to every other process on the same PostgreSQL
/// (NOTIFY after the commit, LISTEN on a connection of its own), so a stream on one server follows
/// writes made through another. A notice is sent after its write is answered, in commit order, off
/// the write's path; a listener that lost its connection looks again at every stream once it is back.
/// </summary>
public sealed class PostgresChanges : IAsyncDisposable
{
    public const string ChannelName = "dugout_tree_changes";
    // a notice's payload must stay under PostgreSQL's 8000 bytes; more places are sent as "everything"
    const int MaxPayload = 7000;

    readonly string _connection;
    readonly string _origin = Guid.NewGuid().ToString("N")[..16];
    readonly Action<IReadOnlyList<string>?> _touched;
    readonly Channel<IReadOnlyCollection<string>> _outgoing = Channel.CreateBounded<IReadOnlyCollection<string>>(new BoundedChannelOptions(10_000) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
    readonly CancellationTokenSource _stop = new();
    readonly Task _sending, _listening;
    readonly TaskCompletionSource _listeningReady = new(TaskCreationOptions.RunContinuationsAsynchronously);
    volatile bool _overflowed;

    /// <param name="touched">told the places another process committed; null when they are not known (look again everywhere)</param>
    public PostgresChanges(string connection, Action<IReadOnlyList<string>?> touched)
    {
        _connection = connection;
        _touched = touched;
        _sending = Task.Run(SendAsync);
        _listening = Task.Run(ListenAsync);
    }

    /// <summary>Done once this process listens (tests wait for it before writing elsewhere).</summary>
    public Task Listening => _listeningReady.Task;

    /// <summary>Places this process committed (absolute or relative paths): queued for the other processes.</summary>
    public void Committed(IReadOnlyCollection<string> paths)
    {
        if (!_outgoing.Writer.TryWrite(paths)) _overflowed = true;
    }

    /// <summary>The writes queued since the last notice, as one payload: their places, or "everything" when too many.</summary>
    string NextPayload()
    {
        var paths = new List<string>();
        int size = 0;
        bool all = _overflowed;
        _overflowed = false;
        while (!all && size < MaxPayload && _outgoing.Reader.TryRead(out var more))
            foreach (var p in more)
            {
                paths.Add(p);
                size += p.Length * 3 + 4;
            }
        if (size >= MaxPayload) all = true;
        if (all) while (_outgoing.Reader.TryRead(out _)) { } // covered by "everything"
        return JsonSerializer.Serialize(new { o = _origin, p = all ? null : paths });
    }

    async Task SendAsync()
    {
        NpgsqlConnection? c = null;
        string? payload = null;
        try
        {
            while (payload != null || await _outgoing.Reader.WaitToReadAsync(_stop.Token))
            {
                payload ??= NextPayload();
                try
                {
                    if (c == null)
                    {
                        c = new NpgsqlConnection(_connection);
                        await c.OpenAsync(_stop.Token);
                    }
                    await using var cmd = new NpgsqlCommand("SELECT pg_notify($1, $2)", c);
                    cmd.Parameters.Add(new NpgsqlParameter { Value = ChannelName });
                    cmd.Parameters.Add(new NpgsqlParameter { Value = payload });
                    await cmd.ExecuteNonQueryAsync(_stop.Token);
                    payload = null;
                }
                catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException)
                {
                    Console.Error.WriteLine($"server: change notices are not reaching the other servers: {e.Message}");
                    if (c != null) await c.DisposeAsync();
                    c = null;
                    await Task.Delay(1000, _stop.Token);
                }
            }
        }
        catch (OperationCanceledException) { }
        finally { if (c != null) await c.DisposeAsync(); }
    }

    async Task ListenAsync()
    {
        bool missed = false;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await using var c = new NpgsqlConnection(_connection);
                await c.OpenAsync(_stop.Token);
                c.Notification += (_, e) => Heard(e.Payload);
                await using (var cmd = new NpgsqlCommand("LISTEN " + ChannelName, c)) await cmd.ExecuteNonQueryAsync(_stop.Token);
                _listeningReady.TrySetResult();
                // what was committed while this process was not listening
                if (missed) _touched(null);
                missed = false;
                while (true) await c.WaitAsync(_stop.Token);
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested) { return; }
            catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException or OperationCanceledException)
            {
                missed = true;
                Console.Error.WriteLine($"server: not hearing the other servers' changes: {e.Message}");
                try { await Task.Delay(1000, _stop.Token); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    void Heard(string payload)
    {
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            if (root.GetProperty("o").GetString() == _origin) return;
            var p = root.GetProperty("p");
            _touched(p.ValueKind == JsonValueKind.Array ? p.EnumerateArray().Select(x => x.GetString() ?? "").ToList() : null);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            _touched(null);
        }
    }

    /// <summary>
    /// Tells every server on the storage that something changed in places not told (a data command
    /// wrote the storage directly): their streams read their nodes again.
    /// </summary>
    public static async Task NotifyEverythingAsync(string connection)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT pg_notify($1, $2)", c);
        cmd.Parameters.Add(new NpgsqlParameter { Value = ChannelName });
        cmd.Parameters.Add(new NpgsqlParameter { Value = JsonSerializer.Serialize(new { o = "command", p = (string[]?)null }) });
        await cmd.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _outgoing.Writer.TryComplete();
        try { await Task.WhenAll(_sending, _listening); }
        catch (OperationCanceledException) { }
    }
}
