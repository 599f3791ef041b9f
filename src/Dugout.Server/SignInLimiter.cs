using System.Collections.Concurrent;

namespace Dugout.Server;

/// <summary>
/// Failed sign-ins counted per account and per address over a sliding window; past the limit a
/// sign-in is refused before its password is checked.
/// </summary>
public sealed class SignInLimiter(int perAccount = 10, int perAddress = 100, TimeSpan? window = null, Func<DateTime>? now = null)
{
    readonly TimeSpan _window = window ?? TimeSpan.FromMinutes(15);
    readonly Func<DateTime> _now = now ?? (() => DateTime.UtcNow);
    readonly ConcurrentDictionary<string, Queue<DateTime>> _failures = new();

    public bool Allowed(string account, string address) =>
        Count("a:" + account) < perAccount && Count("i:" + address) < perAddress;

    public void Failed(string account, string address)
    {
        Add("a:" + account);
        Add("i:" + address);
    }

    public void Succeeded(string account) => _failures.TryRemove("a:" + account, out _);

    int Count(string key)
    {
        if (!_failures.TryGetValue(key, out var q)) return 0;
        lock (q)
        {
            var since = _now() - _window;
            while (q.Count > 0 && q.Peek() < since) q.Dequeue();
            return q.Count;
        }
    }

    void Add(string key)
    {
        var q = _failures.GetOrAdd(key, _ => new Queue<DateTime>());
        lock (q) q.Enqueue(_now());
    }
}
