using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dugout.Core;
using Dugout.Data;
using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;

namespace Dugout.Cli;

/// <summary>The executable's data commands: db get/patch/export/import-parks, seed-demo, bench-data.</summary>
public static class DataCommands
{
    public static readonly string[] Verbs = ["db", "seed-demo", "bench-data"];

    public const string Usage = """
        usage:
          db get PATH             print the node at PATH as JSON (null when absent)
          db patch FILE.json      apply a JSON object of absolute paths to text or number values as one update
          db export FILE          write the whole tree as JSON to FILE ("-" for the standard output)
          db import-parks FILE    replace Park with a park book shaped like {province: {district: {park: address}}}
          seed-demo [--password PW]
                                  add sample players and matches in every state, relative to now;
                                  with --password also sign-in accounts player01@demo.dugout .. player24@demo.dugout
          bench-data [SIZES]      time whole-node reads and the filter pass (SIZES like 1000,10000,100000)
        the store is chosen by the endpoint setting (--endpoint X, DUGOUT_ENDPOINT, settings file)
        """;

    static readonly JsonSerializerOptions Pretty = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, // Korean as itself, not \uXXXX
    };

    /// <summary>Runs a data command; returns the process exit code.</summary>
    public static int Run(string[] args, Settings settings) => Run(args, settings, Console.Out, Console.Error);

    /// <summary>Runs a data command writing to the given streams (tests read them).</summary>
    public static int Run(string[] args, Settings settings, TextWriter output, TextWriter error)
    {
        try
        {
            switch (args.Length == 0 ? "" : args[0])
            {
                case "db" when args.Length == 3 && args[1] == "get":
                    return WithStore(settings, db => Get(db, args[2], output));
                case "db" when args.Length == 3 && args[1] == "patch":
                    return WithStore(settings, db => Patch(db, args[2], output));
                case "db" when args.Length == 3 && args[1] == "export":
                    return WithStore(settings, db => Export(db, args[2], output));
                case "db" when args.Length == 3 && args[1] == "import-parks":
                    return WithStore(settings, db => ImportParks(db, args[2], output));
                case "seed-demo" when args.Length == 1 || (args.Length == 3 && args[1] == "--password"):
                    return SeedDemo(settings, args.Length == 3 ? args[2] : null, output, error);
                case "bench-data" when args.Length <= 2:
                    return DataBench.Run(args.Length == 2 ? ParseSizes(args[1]) : DataBench.DefaultSizes, output);
                default:
                    error.WriteLine(args.Length == 0 ? "no command given" : $"unknown or incomplete command: {string.Join(' ', args)}");
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (Exception e) when (e is TreeDatabaseException or AuthException or FormatException or IOException or UnauthorizedAccessException or JsonException)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    static int WithStore(Settings settings, Func<ITreeDatabase, int> work)
    {
        using var db = TreeDatabaseFactory.Open(settings, writeRetries: 0);
        return work(db);
    }

    static int SeedDemo(Settings settings, string? password, TextWriter output, TextWriter error)
    {
        // a bad password is refused before anything is written
        if (password != null) AuthRules.CheckSignUp(DemoSeed.Email(1), password);
        return WithStore(settings, db =>
        {
            DemoSeed.Run(db, AppClock.FromSetting(settings.Clock).Now, output);
            if (password == null)
            {
                output.WriteLine($"no sign-in accounts made; to sign in as the demo players run: seed-demo --password PW " +
                    $"(accounts {DemoSeed.Email(1)} .. {DemoSeed.Email(DemoSeed.PlayerCount)}, all with password PW)");
                return 0;
            }
            if (AuthFactory.Create(settings) is not EmbeddedAuthService accounts)
            {
                error.WriteLine("error: sign-in accounts are kept only by the embedded store; this endpoint keeps none");
                return 1;
            }
            return DemoSeed.AddAccounts(accounts, password, output);
        });
    }

    static T Wait<T>(Task<T> task) => task.GetAwaiter().GetResult();
    static void Wait(Task task) => task.GetAwaiter().GetResult();

    static int Get(ITreeDatabase db, string path, TextWriter output)
    {
        var snap = Wait(db.GetAsync(path));
        output.WriteLine(PrettyJson(snap));
        return 0;
    }

    public static string PrettyJson(DataSnapshot snap) =>
        snap.Exists ? JsonNode.Parse(snap.ToJson())!.ToJsonString(Pretty) : "null";

    static int Patch(ITreeDatabase db, string file, TextWriter output)
    {
        var update = ReadPatch(File.ReadAllText(file));
        Wait(db.UpdateAsync(update));
        output.WriteLine($"updated {update.Count} path(s)");
        return 0;
    }

    /// <summary>Reads {"/abs/path": text or number, ...}; anything else is refused before writing.</summary>
    public static Dictionary<string, object> ReadPatch(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("a patch must be a JSON object of absolute paths to text or number values");
        var update = new Dictionary<string, object>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            update[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString()!,
                JsonValueKind.Number => p.Value.GetDouble(),
                _ => throw new FormatException($"the value at \"{p.Name}\" must be text or a number, not {p.Value.ValueKind.ToString().ToLowerInvariant()}"),
            };
        }
        if (update.Count == 0) throw new FormatException("the patch holds no path");
        TreePath.ValidateUpdate(update);
        return update;
    }

    static int Export(ITreeDatabase db, string file, TextWriter output)
    {
        var json = PrettyJson(Wait(db.GetAsync("")));
        if (file == "-") { output.WriteLine(json); return 0; }
        // write beside the target and move it in, so a failed export never leaves half a file
        var full = Path.GetFullPath(file);
        var temp = full + ".part";
        File.WriteAllText(temp, json + "\n");
        File.Move(temp, full, overwrite: true);
        output.WriteLine($"exported the tree to {file}");
        return 0;
    }

    static int ImportParks(ITreeDatabase db, string file, TextWriter output)
    {
        var book = ParkBook.Parse(File.ReadAllText(file));
        var update = book.ToUpdate();
        Wait(db.ReplaceAsync(TreePaths.Park, update));
        output.WriteLine($"replaced Park: {book.DistrictCount} districts, {update.Count} parks");
        return 0;
    }

    static int[] ParseSizes(string text)
    {
        var sizes = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var result = new int[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
            if (!int.TryParse(sizes[i], out result[i]) || result[i] < 1 || result[i] > 1_000_000)
                throw new FormatException($"bench size \"{sizes[i]}\" must be a whole number from 1 to 1000000");
        return result.Length > 0 ? result : throw new FormatException("no bench size given");
    }
}
