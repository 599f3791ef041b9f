namespace Dugout.Server;

/// <summary>
/// Holds password guessing down without letting it lock a player out. Every attempt is counted
/// before its password is hashed, so guesses sent at once are held to the limit as well as guesses
/// sent one by one. Wrong passwords count against the account and address together: a stranger's
/// guesses throttle the stranger's own address for that account, not the player's. Above that, an
/// account has a ceiling over all addresses and an address one over all accounts, both high, and an
/// address the account has signed in from before is exempt from both. A sign-in that ends other
/// than in a wrong password gives its count back. Sign-ups are counted per address.
/// </summary>
public sealed class SignInLimiter(int perPair = 10, int perAccount = 200, int perAddress = 100, int signUpsPerHour = 20,
    TimeSpan? window = null, Func<DateTime>? now = null)
{
    readonly TimeSpan _window = window ?? TimeSpan.FromMinutes(15);
    static readonly TimeSpan SignUpWindow = TimeSpan.FromHours(1);
    static readonly TimeSpan Remembered = TimeSpan.FromDays(30);
    const int Tidy = 10_000;

    readonly Func<DateTime> _now = now ?? (() => DateTime.UtcNow);
    readonly object _gate = new();
    readonly Dictionary<string, List<DateTime>> _counts = new(StringComparer.Ordinal);
    readonly Dictionary<string, DateTime> _known = new(StringComparer.Ordinal);
    int _sinceTidy;

    /// <summary>One counted sign-in attempt, settled by <see cref="Succeeded"/> or <see cref="Abandoned"/>; a wrong password leaves it counted.</summary>
    public sealed record Attempt(string Account, string Address, DateTime At);

    static string Pair(string account, string address) => "p:" + account + "\n" + address;

    /// <summary>Counts an attempt, or null when it is over a limit; <paramref name="retryAfter"/> then says for how long.</summary>
    public Attempt? TryBegin(string account, string address, out TimeSpan retryAfter)
    {
        lock (_gate)
        {
            var now = _now();
            TidyUp(now);
            retryAfter = TimeSpan.Zero;
            var pair = Pair(account, address);
            bool known = _known.TryGetValue(pair, out var until) && until > now;
            if (Over(pair, perPair, _window, now, ref retryAfter)
                || !known && (Over("a:" + account, perAccount, _window, now, ref retryAfter) || Over("i:" + address, perAddress, _window, now, ref retryAfter)))
                return null;
            foreach (var key in new[] { pair, "a:" + account, "i:" + address }) List(key).Add(now);
            return new Attempt(account, address, now);
        }
    }

    /// <summary>The password was right: the attempt is given back, the pair's wrong tries forgotten and its address remembered.</summary>
    public void Succeeded(Attempt a)
    {
        lock (_gate)
        {
            var pair = Pair(a.Account, a.Address);
            _counts.Remove(pair);
            GiveBack("a:" + a.Account, a.At);
            GiveBack("i:" + a.Address, a.At);
            _known[pair] = _now() + Remembered;
        }
    }

    /// <summary>The attempt ended without a password check (a bad e-mail, the storage away): its count is given back.</summary>
    public void Abandoned(Attempt a)
    {
        lock (_gate)
        {
            GiveBack(Pair(a.Account, a.Address), a.At);
            GiveBack("a:" + a.Account, a.At);
            GiveBack("i:" + a.Address, a.At);
        }
    }

    /// <summary>Counts a sign-up from <paramref name="address"/>; false when the address has made its share this hour.</summary>
    public bool TrySignUp(string address, out TimeSpan retryAfter)
    {
        lock (_gate)
        {
            var now = _now();
            TidyUp(now);
            retryAfter = TimeSpan.Zero;
            var key = "s:" + address;
            if (Over(key, signUpsPerHour, SignUpWindow, now, ref retryAfter)) return false;
            List(key).Add(now);
            return true;
        }
    }

    bool Over(string key, int limit, TimeSpan window, DateTime now, ref TimeSpan retryAfter)
    {
        if (!_counts.TryGetValue(key, out var list)) return false;
        list.RemoveAll(t => t <= now - window);
        if (list.Count < limit) return false;
        retryAfter = list[0] + window - now;
        return true;
    }

    List<DateTime> List(string key)
    {
        if (!_counts.TryGetValue(key, out var list)) _counts[key] = list = new List<DateTime>();
        return list;
    }

    void GiveBack(string key, DateTime at)
    {
        if (_counts.TryGetValue(key, out var list) && list.Remove(at) && list.Count == 0) _counts.Remove(key);
    }

    // forgets what has left every window, now and then, so guesses at many names cannot grow the tables for ever
    void TidyUp(DateTime now)
    {
        if (++_sinceTidy < Tidy) return;
        _sinceTidy = 0;
        var oldest = now - (_window > SignUpWindow ? _window : SignUpWindow);
        foreach (var key in _counts.Keys.ToList())
        {
            var list = _counts[key];
            list.RemoveAll(t => t <= oldest);
            if (list.Count == 0) _counts.Remove(key);
        }
        foreach (var key in _known.Where(k => k.Value <= now).Select(k => k.Key).ToList()) _known.Remove(key);
    }
}
