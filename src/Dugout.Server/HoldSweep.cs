using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Store;

namespace Dugout.Server;

/// <summary>
/// While the server runs, a position held for a player whose hold is over is passed to the next in
/// line every so often, so the queue moves on with no copy of the app open. Each move is the same
/// conditional commit the copies make (the hold and the queue as read), so a copy passing the same
/// hold on at once moves it only once. Holds with nobody waiting after them, and matches that have
/// begun, are left as they are.
/// </summary>
public sealed class HoldSweep : IDisposable
{
    readonly ITreeDatabase _store;
    readonly Action<TreeCommit> _committed;
    readonly Func<DateTime> _clock;
    readonly Timer _timer;
    int _running;

    /// <param name="committed">told of every commit the sweep makes (the event streams)</param>
    /// <param name="clock">now in the players' time zone, as match times are written</param>
    public HoldSweep(ITreeDatabase store, Action<TreeCommit> committed, Func<DateTime> clock, TimeSpan every)
    {
        _store = store;
        _committed = committed;
        _clock = clock;
        _timer = new Timer(_ => _ = TickAsync(), null, every, every);
    }

    async Task TickAsync()
    {
        // a slow storage never stacks sweeps
        if (Interlocked.Exchange(ref _running, 1) == 1) return;
        try { await SweepAsync(); }
        catch (Exception e) { Log.Error("expired holds not passed on: " + e.Message); }
        finally { Volatile.Write(ref _running, 0); }
    }

    /// <summary>One pass over the matches from today on; answers how many holds it moved.</summary>
    public async Task<int> SweepAsync()
    {
        var now = _clock();
        var matches = await _store.GetRangeAsync(TreeIndex.MatchStart.Node, TreeIndex.MatchStart.OrderBy, MatchTime.DateText(now));
        int moved = 0;
        foreach (var listed in matches.Children)
        {
            var (key, match) = (listed.Key, listed);
            if (!match.Child(MatchPaths.MatchOffer).HasChildren) continue;
            for (int attempt = 0; attempt < 3; attempt++)
            {
                if (!MatchTime.TryParse(match.Child(MatchPaths.MatchInformation).Child(MatchPaths.MatchStartTime).ValueText, out var start) || now >= start) break;
                var commit = Writes.PassOnCommit(match, key, now, onlyToNext: true);
                if (commit == null) break;
                if (await _store.CommitAsync(commit))
                {
                    moved++;
                    _committed(commit);
                    attempt = -1;
                }
                // moved or changed meanwhile: decided again on what is stored now
                match = await _store.GetAsync(TreePaths.Match(key));
            }
        }
        return moved;
    }

    public void Dispose() => _timer.Dispose();
}
