using System.Data.Common;
using Dugout.Data;
using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Dugout.Server;

/// <summary>The server: the tree and the accounts over HTTP on one storage.</summary>
public sealed class ServerApp : IAsyncDisposable
{
    readonly WebApplication _app;
    public ITreeDatabase Store { get; }
    public string Address { get; private set; } = "";
    /// <summary>The event streams open on this server.</summary>
    public TreeStreams Streams { get; private set; } = null!;
    /// <summary>The change notices between the servers on one PostgreSQL; null on SQLite storage.</summary>
    public PostgresChanges? Changes { get; private set; }
    /// <summary>The pass that hands expired holds on while the server runs.</summary>
    public HoldSweep Holds { get; private set; } = null!;

    ServerApp(WebApplication app, ITreeDatabase store)
    {
        _app = app;
        Store = store;
    }

    /// <summary>How many nodes the server keeps for the next read of them: every player's profile, the match list and more.</summary>
    public const int ReadCacheNodes = 1024;

    /// <summary>Opens the storage (seeding the park address book into an empty tree) and the account tables.</summary>
    /// <param name="serving">
    /// for the server itself: on SQLite its writes are then counted once, as only a server's are, so
    /// its streams can tell the writes of every other writer of the file by their second count
    /// </param>
    public static (ITreeDatabase Store, AccountStore Accounts) OpenStorage(ServerSettings s, bool serving = false)
    {
        ITreeDatabase store;
        Func<DbConnection> connect;
        bool postgres = s.IsPostgres;
        if (postgres)
        {
            var pg = PostgresTreeDatabase.Open(s.Storage, ordered: false);
            store = pg;
            connect = pg.Connect;
        }
        else
        {
            var file = Path.GetFullPath(s.SqliteFile);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var reads = SqliteTreeDatabase.Open(file, cacheCapacity: ReadCacheNodes);
            reads.KeptReadsInline = true;
            var writes = SqliteTreeDatabase.Open(file, groupCommit: true);
            writes.MarksForServer = !serving;
            // a node a batch of writes changed is brought up to date where the reads keep it, not read again
            writes.KeptUpToDate = reads;
            store = new ServerTreeStore(writes, reads);
            var cs = new SqliteConnectionStringBuilder { DataSource = file, DefaultTimeout = 30 }.ToString();
            connect = () =>
            {
                var c = new SqliteConnection(cs);
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA busy_timeout=30000;";
                cmd.ExecuteNonQuery();
                return c;
            };
        }
        // a first start: the shipped park address book (db import-parks replaces it)
        store.SeedIfEmptyAsync(ParkBook.Shipped.ToUpdate()).GetAwaiter().GetResult();
        var accounts = new AccountStore(connect, postgres, s.Iterations, TimeSpan.FromDays(s.RefreshDays));
        return (store, accounts);
    }

    /// <param name="now">the tokens' clock (UTC)</param>
    /// <param name="clock">the rules' clock (Korean time, as match times are)</param>
    public static async Task<ServerApp> StartAsync(ServerSettings s, Func<DateTime>? now = null, Func<DateTime>? clock = null)
    {
        // the stores block a pool thread per operation: have enough ready for the connections at once
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 128), Math.Max(io, 128));
        // the state folder holds the accounts and the signing key: its owner's only
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(s.StateDir);
        else Directory.CreateDirectory(s.StateDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var (store, accounts) = OpenStorage(s, serving: true);
        var tokens = new TokenService(TokenService.LoadOrCreateKey(s.SigningKeyFile), TimeSpan.FromMinutes(s.TokenMinutes), now);
        var tree = new TreeApi(store, tokens, s, clock ?? s.LocalClock());
        var external = s.OidcIssuer.Length > 0 && s.OidcAudience.Length > 0 ? new ExternalTokenValidator(s.OidcIssuer, s.OidcAudience) : null;
        var auth = new AuthApi(accounts, tokens, new SignInLimiter(signUpsPerHour: s.SignUpsPerHour), external);
        var calendar = new CalendarFeedApi(store, tokens, new CalendarFeeds(accounts.Connect, s.IsPostgres), clock ?? s.LocalClock());

        var app = Host(s);
        app.Run(async ctx =>
        {
            var path = ctx.Request.Path.Value ?? "";
            if (path.StartsWith("/auth/", StringComparison.Ordinal)) await auth.HandleAsync(ctx, path["/auth/".Length..]);
            else if (path.StartsWith(CalendarFeedApi.Prefix, StringComparison.Ordinal)) await calendar.HandleAsync(ctx);
            else await tree.HandleAsync(ctx);
        });
        await app.StartAsync();
        // open streams would hold a stopping server's requests until its timeout
        app.Lifetime.ApplicationStopping.Register(tree.Streams.Close);
        PostgresChanges? changes = null;
        if (s.IsPostgres)
        {
            changes = new PostgresChanges(PostgresTreeDatabase.ConnectionString(s.Storage).ConnectionString, tree.Streams.CommittedElsewhere);
            tree.Streams.Relay = changes.Committed;
        }
        // what the data commands and other processes write to the file reaches the streams too
        if (store is ServerTreeStore { Reads: SqliteTreeDatabase file })
            tree.Streams.FollowOthers(file.OthersChangeCounts, TimeSpan.FromMilliseconds(s.StreamOthersMilliseconds));
        var holds = new HoldSweep(store, tree.Streams.Committed, clock ?? s.LocalClock(), TimeSpan.FromSeconds(s.HoldSweepSeconds));
        var server = new ServerApp(app, store) { Streams = tree.Streams, Changes = changes, Holds = holds };
        var addresses = app.Services.GetService(typeof(Microsoft.AspNetCore.Hosting.Server.IServer)) is Microsoft.AspNetCore.Hosting.Server.IServer srv
            ? srv.Features.Get<IServerAddressesFeature>()?.Addresses : null;
        server.Address = addresses?.FirstOrDefault() ?? $"http://{s.Bind}:{s.Port}";
        return server;
    }

    /// <summary>The web host every server process runs on: its limits and address from the settings.</summary>
    static WebApplication Host(ServerSettings s)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // the host's own request log writes only below Warning, but while it is on every request carries an activity
        // and a log scope, a stream for as long as it is open: off (the host's errors still come by its other loggers)
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        builder.WebHost.UseKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = Math.Max(16L << 20, 4L * s.MaxBodyBytes);
            k.AddServerHeader = false;
        });
        builder.WebHost.UseUrls($"http://{(s.Bind.Contains(':') ? "[" + s.Bind + "]" : s.Bind)}:{s.Port}");
        return builder.Build();
    }

    /// <summary>
    /// The same host answering every request with one fixed body and nothing else: the benchmark's
    /// measure of what the host alone allows on this machine.
    /// </summary>
    public static async Task RunFixedAsync(ServerSettings s, byte[] body)
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 128), Math.Max(io, 128));
        await using var app = Host(s);
        app.Run(ctx =>
        {
            ctx.Response.ContentType = "application/json; charset=utf-8";
            ctx.Response.ContentLength = body.Length;
            return ctx.Response.Body.WriteAsync(body).AsTask();
        });
        await app.RunAsync();
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        Holds.Dispose();
        Streams.Close();
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (Changes != null) await Changes.DisposeAsync();
        Store.Dispose();
    }
}
