using Dugout.Server;

// Dugout.Server --version
// Dugout.Server [--port N] [--bind ADDR] [--storage FILE|postgres://...] [--keyFile PEM] [--stateDir DIR]
//   db import-parks FILE    replaces the park address book of the storage
var list = args.ToList();
if (list.Contains("--version")) { Console.WriteLine("dugout-server " + Dugout.Platform.AppVersion.Text); return 0; }
ServerSettings settings;
try { settings = ServerSettings.Load(list); }
catch (FormatException e) { Console.Error.WriteLine("server: " + e.Message); return 2; }

if (list.Count >= 1 && list[0] == "db")
    return ServerCommands.Db(settings, list.Skip(1).ToList());
if (list.Count > 0) { Console.Error.WriteLine($"server: unknown argument \"{list[0]}\" (see the README)"); return 2; }

ServerApp server;
try { server = await ServerApp.StartAsync(settings); }
catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
{
    // the port, not the storage: say so, as the package check and an operator read it
    Console.Error.WriteLine("server: cannot listen: " + e.Message);
    return 2;
}
catch (Exception e) when (e is FormatException || StorageFault.Of(e) != null || e is Dugout.Platform.Store.TreeDatabaseException)
{
    // one line, not a stack trace: the storage cannot be opened as set
    Console.Error.WriteLine("server: cannot open the storage: " + (StorageFault.Of(e)?.Detail ?? e.Message));
    return 2;
}
await using var running = server;
Console.WriteLine($"server: serving the tree on {server.Address} ({(settings.IsPostgres ? "PostgreSQL" : "SQLite " + Path.GetFullPath(settings.SqliteFile))})");
await server.WaitForShutdownAsync();
return 0;
