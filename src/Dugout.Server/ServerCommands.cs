using Dugout.Data;
using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;

namespace Dugout.Server;

/// <summary>The server's data commands, run on its storage directly (not through the access rules): get, import-parks, seed-demo.</summary>
public static class ServerCommands
{
    /// <summary>
    /// Servers running on the same PostgreSQL hear that the storage changed, so their streams show
    /// what the command wrote (on SQLite they see it by the file's change counts).
    /// </summary>
    static void TellServers(ServerSettings settings, TextWriter error)
    {
        if (!settings.IsPostgres) return;
        try { PostgresChanges.NotifyEverythingAsync(PostgresTreeDatabase.ConnectionString(settings.Storage).ConnectionString).GetAwaiter().GetResult(); }
        catch (Exception e) when (e is Npgsql.NpgsqlException or IOException or TimeoutException)
        {
            // what was written is written; the streams see it at their next change
            error.WriteLine("server: running servers were not told of the change: " + e.Message);
        }
    }

    sealed record Seed(string? Password, DateTime? Now);

    /// <summary>
    /// seed-demo's options: the demo players' password, and the moment the demo data is laid out
    /// around (as the app's own clock setting reads it), so scripts see the same matches at any hour.
    /// </summary>
    static Seed SeedOptions(List<string> args)
    {
        string? password = null;
        DateTime? now = null;
        for (int i = 1; i < args.Count; i += 2)
        {
            if (i + 1 >= args.Count) throw new FormatException($"seed-demo: {args[i]} needs a value");
            switch (args[i])
            {
                case "--password": password = args[i + 1]; break;
                case "--clock": now = AppClock.ParseMoment(args[i + 1]); break;
                default: throw new FormatException($"seed-demo: unknown option {args[i]}");
            }
        }
        return new Seed(password, now);
    }

    public static int Db(ServerSettings settings, List<string> args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        try
        {
            // a bad password or moment is refused before anything is written
            var seed = args.Count > 0 && args[0] == "seed-demo" ? SeedOptions(args) : null;
            string? password = seed?.Password;
            if (password != null) AuthRules.CheckSignUp(Cli.DemoSeed.Email(1), password);
            var (store, accounts) = ServerApp.OpenStorage(settings);
            using (store)
            {
                if (seed != null)
                {
                    Cli.DemoSeed.Run(store, seed.Now ?? DateTime.Now, output);
                    TellServers(settings, error);
                    if (password == null)
                    {
                        output.WriteLine("no sign-in accounts made; to sign in as the demo players run: server db seed-demo --password PW " +
                            $"(accounts {Cli.DemoSeed.Email(1)} .. {Cli.DemoSeed.Email(Cli.DemoSeed.PlayerCount)}, all with password PW)");
                        return 0;
                    }
                    return Cli.DemoSeed.AddAccounts((id, email) => Task.Run(() => accounts.CreateWithUserId(id, email, password)), output);
                }
                if (args.Count == 2 && args[0] == "import-parks")
                {
                    var book = ParkBook.Parse(File.ReadAllText(args[1]));
                    var update = book.ToUpdate();
                    store.CommitAsync(new TreeCommit([], update, null, ["/Park"])).GetAwaiter().GetResult();
                    TellServers(settings, error);
                    output.WriteLine($"replaced Park: {book.DistrictCount} districts, {update.Count} parks");
                    return 0;
                }
                if (args.Count == 2 && args[0] == "get")
                {
                    output.WriteLine(Cli.DataCommands.PrettyJson(store.GetAsync(args[1]).GetAwaiter().GetResult()));
                    return 0;
                }
            }
            error.WriteLine("usage: server db import-parks FILE | server db get PATH | server db seed-demo [--password PW] [--clock 2026-12-30T10:00]");
            return 2;
        }
        catch (Exception e) when (e is TreeDatabaseException or IOException or FormatException or System.Text.Json.JsonException or AuthException)
        {
            error.WriteLine("server: " + e.Message);
            return 1;
        }
    }
}
