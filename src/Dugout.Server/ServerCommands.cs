using Dugout.Data;
using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;

namespace Dugout.Server;

/// <summary>The server's data commands, run on its storage directly (not through the access rules).</summary>
public static class ServerCommands
{
    public static int Db(ServerSettings settings, List<string> args)
    {
        try
        {
            var (store, _) = ServerApp.OpenStorage(settings);
            using (store)
            {
                if (args.Count == 2 && args[0] == "import-parks")
                {
                    var book = ParkBook.Parse(File.ReadAllText(args[1]));
                    var update = book.ToUpdate();
                    store.CommitAsync(new TreeCommit([], update, null, ["/Park"])).GetAwaiter().GetResult();
                    Console.WriteLine($"replaced Park: {book.DistrictCount} districts, {update.Count} parks");
                    return 0;
                }
                if (args.Count == 2 && args[0] == "get")
                {
                    Console.WriteLine(Cli.DataCommands.PrettyJson(store.GetAsync(args[1]).GetAwaiter().GetResult()));
                    return 0;
                }
            }
            Console.Error.WriteLine("usage: server db import-parks FILE | server db get PATH");
            return 2;
        }
        catch (Exception e) when (e is TreeDatabaseException or IOException or FormatException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine("server: " + e.Message);
            return 1;
        }
    }
}
