using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;
using Dugout.Server;

namespace Dugout.Tests.Server;

/// <summary>A Dugout server on a free loopback port over a temp folder (SQLite) or the test PostgreSQL.</summary>
public sealed class TestServer : IAsyncDisposable
{
    readonly Dugout.Tests.Platform.Store.TempFolder _temp = new();
    readonly List<IDisposable> _clients = new();
    public ServerApp App { get; private set; } = null!;
    public ServerSettings Settings { get; private set; } = null!;
    public string Address => App.Address;

    /// <summary>The test PostgreSQL (postgres://...), when the test run started one.</summary>
    public static string? Postgres => Environment.GetEnvironmentVariable("DUGOUT_TEST_POSTGRES") is { Length: > 0 } p ? p : null;

    /// <summary>A CI run: what ./test.sh installs must be there, so a missing prerequisite fails rather than skips.</summary>
    public static bool InCi => Environment.GetEnvironmentVariable("CI") == "true";

    /// <summary>Whether the PostgreSQL cases run: with a test PostgreSQL, and always under CI (where its absence fails them).</summary>
    public static bool RunsPostgres => Postgres != null || InCi;

    public const string NoPostgres = "needs the test PostgreSQL (DUGOUT_TEST_POSTGRES; ./test.sh starts one where it may)";

    /// <summary>Both storages where the PostgreSQL cases run, else SQLite alone.</summary>
    public static TheoryData<string> Storages => RunsPostgres ? new TheoryData<string> { "sqlite", "postgres" } : new TheoryData<string> { "sqlite" };

    public static async Task<TestServer> StartAsync(string storage = "sqlite", string? stateDir = null, Func<DateTime>? now = null,
        string oidcIssuer = "", string oidcAudience = "", int signUpsPerHour = 100_000, Func<DateTime>? clock = null,
        Action<ServerSettings>? configure = null)
    {
        var t = new TestServer();
        t.Settings = new ServerSettings
        {
            Port = 0,
            StateDir = stateDir ?? t._temp.Path,
            Iterations = 1000,
            // the tests sign many players up from loopback
            SignUpsPerHour = signUpsPerHour,
            Storage = storage == "postgres" ? Postgres ?? throw new InvalidOperationException(NoPostgres) : "",
            OidcIssuer = oidcIssuer,
            OidcAudience = oidcAudience,
        };
        configure?.Invoke(t.Settings);
        t.App = await ServerApp.StartAsync(t.Settings, now, clock);
        return t;
    }

    /// <summary>A new account on this server and the app's HTTP store and accounts signed in as it.</summary>
    public async Task<(HttpTreeDatabase Db, HttpAuthService Auth, string Uid)> SignUpAsync(string? email = null)
    {
        var auth = new HttpAuthService(Address, _temp.File("profile-" + Guid.NewGuid().ToString("N")));
        var user = await auth.CreateUserWithEmailAndPasswordAsync(email ?? $"p{Guid.NewGuid():N}@test.dugout", "password-1");
        var db = new HttpTreeDatabase(Address, auth);
        _clients.Add(db);
        _clients.Add(auth);
        return (db, auth, user.UserId);
    }

    /// <summary>The app's HTTP accounts of a new profile on this server, nobody signed in yet.</summary>
    public HttpAuthService NewProfile()
    {
        var auth = new HttpAuthService(Address, _temp.File("profile-" + Guid.NewGuid().ToString("N")));
        _clients.Add(auth);
        return auth;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        await App.DisposeAsync();
        _temp.Dispose();
    }
}

/// <summary>A store whose paths all live under one prefix: the contract tests run in a user's own node of a server.</summary>
public sealed class PrefixedTree(ITreeDatabase inner, string prefix) : ITreeDatabase
{
    string P(string path)
    {
        var keys = TreePath.Split(path);
        return "/" + prefix + (keys.Length == 0 ? "" : "/" + string.Join('/', keys));
    }

    Dictionary<string, T> Map<T>(IReadOnlyDictionary<string, T> d) => d.ToDictionary(kv => kv.Key.StartsWith('/') ? P(kv.Key) : kv.Key, kv => kv.Value);

    public string Endpoint => inner.Endpoint;
    public async Task<DataSnapshot> GetAsync(string path)
    {
        var keys = TreePath.Split(path);
        var node = await inner.GetAsync(P(path));
        // the prefix's own key stands for the root
        return keys.Length == 0 ? new DataSnapshot("", node.LeafValue, node.Children) : node;
    }
    /// <summary>Orders are kept for the tree's own nodes only: under a prefix they are refused.</summary>
    public Task<DataSnapshot> GetRangeAsync(string path, string orderBy, string startAt, int? limit = null) => inner.GetRangeAsync(P(path), orderBy, startAt, limit);
    public Task UpdateAsync(IReadOnlyDictionary<string, object> updates) => inner.UpdateAsync(Map(updates));
    public Task RemoveAsync(string path) => inner.RemoveAsync(P(path));
    public Task<bool> ClaimAsync(string path, object value) => inner.ClaimAsync(P(path), value);
    public async Task<IReadOnlyDictionary<string, double>> IncrementAsync(IReadOnlyDictionary<string, double> deltas)
    {
        var r = await inner.IncrementAsync(deltas.ToDictionary(kv => P(kv.Key), kv => kv.Value));
        return deltas.Keys.ToDictionary(k => k, k => r[P(k)]);
    }
    public Task<bool> CommitAsync(TreeCommit commit) => inner.CommitAsync(Mapped(commit));
    public async Task<CommitAnswer> CommitForAnswerAsync(TreeCommit commit)
    {
        var a = await inner.CommitForAnswerAsync(Mapped(commit));
        return new CommitAnswer(a.Applied, (commit.Increments ?? new Dictionary<string, double>()).Keys
            .Where(k => a.Sums.ContainsKey(P(k))).ToDictionary(k => k, k => a.Sums[P(k)]));
    }
    TreeCommit Mapped(TreeCommit commit) => new(
        commit.Conditions.Select(c => c with { Path = P(c.Path) }).ToList(),
        Map(commit.Updates),
        commit.Increments == null ? null : Map(commit.Increments),
        commit.Removals?.Select(P).ToList()) { RequestId = commit.RequestId };
    public Task ReplaceAsync(string path, IReadOnlyDictionary<string, object> updates) =>
        TreePath.Split(path).Length == 0 ? Task.FromException(new TreeDatabaseException("cannot replace the root")) : inner.ReplaceAsync(P(path), Map(updates));
    /// <summary>Empty means: nothing under the prefix.</summary>
    public Task<bool> SeedIfEmptyAsync(IReadOnlyDictionary<string, object> updates) =>
        inner.CommitAsync(new TreeCommit([TreeCondition.Absent("/" + prefix)], Map(updates)));
    public event Action<TreeFailure>? Failed
    {
        add => inner.Failed += value;
        remove => inner.Failed -= value;
    }
    public DateTime? ClockUtc => inner.ClockUtc;
    public void Dispose() => inner.Dispose();
}
