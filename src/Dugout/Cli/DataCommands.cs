/*
 * Runs one command line against the tree store and turns its outcome into a process exit code. Run
 * picks the command by its first words and argument count, WithStore opens the store around a
 * single command's work, and the command's own method prints the result. Input files go through
 * ReadText and then a parser (ReadPatch, ReadCommit or ParkBook.Parse) before the first write, so
 * a malformed file changes nothing. The methods here return 0 for done, 1 for a reported error, 2
 * for a command line not understood and 3 for a commit whose condition failed.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text;
using System.Text.Json.Nodes;
using Dugout.Core;
using Dugout.Data;
using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;

namespace Dugout.Cli;

/// <summary>The executable's data commands: db get/patch/export/import-parks/commit, seed-demo, calendar.</summary>
public static class DataCommands
{
    /// <summary>
    /// The first words that the switch in Run answers to; a new command needs both its case there
    /// and its word here.
    /// </summary>
    public static readonly string[] Verbs = ["db", "seed-demo", "calendar", WriteRace.Verb];

    public const string Usage = """
        usage:
          db get PATH             print the node at PATH as JSON (null when absent)
          db patch FILE.json...   apply a JSON object of absolute paths to text or number values as one update;
                                  several files are all checked first, then applied one by one in order
          db export FILE          write the whole tree as JSON to FILE ("-" for the standard output)
          db import-parks FILE    replace Park with a park book shaped like {province: {district: {park: address}}}
          db commit FILE.json     apply {"conditions": [{"kind": "equals"|"absent"|"noChildEquals", "path": P, "value": V}],
                                  "updates": {P: V}, "increments": {P: N}} in one step, only while every condition holds
          seed-demo [--password PW]
                                  add sample players and matches in every state, relative to now;
                                  with --password also sign-in accounts player01@demo.dugout .. player24@demo.dugout
          calendar USER_ID [FILE] write the user's upcoming joined matches as a calendar file (iCalendar) to FILE
                                  ("-" for the standard output), by default dugout-matches.ics in the download folder
        the store is chosen by the endpoint setting (--endpoint X, DUGOUT_ENDPOINT, settings file)
        """;

    /// <summary>
    /// CommitJson serializes with these options, and PrettyWriter borrows the encoder, so both ways
    /// of writing JSON escape text alike.
    /// </summary>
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
            // The guards check the argument count too, so "db get" without a path matches no case
            // and falls to the usage text with exit code 2, as does an empty command line.
            switch (args.Length == 0 ? "" : args[0])
            {
                case "db" when args.Length == 3 && args[1] == "get":
                    return WithStore(settings, db => Get(db, args[2], output), forReading: true);
                case "db" when args.Length >= 3 && args[1] == "patch":
                    return WithStore(settings, db => Patch(db, args[2..], output));
                case "db" when args.Length == 3 && args[1] == "export":
                    return WithStore(settings, db => Export(db, args[2], output), forReading: true);
                case "db" when args.Length == 3 && args[1] == "import-parks":
                    return WithStore(settings, db => ImportParks(db, args[2], output));
                case "db" when args.Length == 3 && args[1] == "commit":
                    return WithStore(settings, db => Commit(db, args[2], output));
                case "seed-demo" when args.Length == 1 || (args.Length == 3 && args[1] == "--password"):
                    return SeedDemo(settings, args.Length == 3 ? args[2] : null, output, error);
                case "calendar" when args.Length is 2 or 3:
                    return WithStore(settings, db => Calendar(db, settings, args[1], args.Length == 3 ? args[2] : null, output), forReading: true);
                // This command gets neither the settings nor a store from here, only the arguments
                // after its verb, and its return value becomes the exit code.
                case WriteRace.Verb:
                    return WriteRace.Run(args[1..], output);
                default:
                    error.WriteLine(args.Length == 0 ? "no command given" : $"unknown or incomplete command: {string.Join(' ', args)}");
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (Exception e) when (e is TreeDatabaseException or AuthException or FormatException or IOException or UnauthorizedAccessException or JsonException)
        {
            // Only the failures named in the filter end as one line and exit code 1; any other
            // exception leaves Run unhandled.
            error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Opens the store, runs the work and disposes the store when the work returns. The work must
    /// therefore finish before returning, which is why the commands block on their tasks with Wait.
    /// </summary>
    static int WithStore(Settings settings, Func<ITreeDatabase, int> work, bool forReading = false)
    {
        using var db = TreeDatabaseFactory.Open(settings, writeRetries: 0, forReading: forReading);
        return work(db);
    }

    static int SeedDemo(Settings settings, string? password, TextWriter output, TextWriter error)
    {
        // a bad password is refused before anything is written
        if (password != null) AuthRules.CheckSignUp(DemoSeed.Email(1), password);
        // Seeding comes first and accounts second, both inside one opening of the store.
        return WithStore(settings, db =>
        {
            DemoSeed.Run(db, AppClock.FromSetting(settings.Clock).Now, output);
            if (password == null)
            {
                output.WriteLine($"no sign-in accounts made; to sign in as the demo players run: seed-demo --password PW " +
                    $"(accounts {DemoSeed.Email(1)} .. {DemoSeed.Email(DemoSeed.PlayerCount)}, all with password PW)");
                return 0;
            }
            // The sample players and matches are already written at this point, so exit code 1
            // from here means that only the accounts were not made.
            if (AuthFactory.Create(settings) is not EmbeddedAuthService accounts)
            {
                error.WriteLine("error: sign-in accounts are kept only by the embedded store; this endpoint keeps none");
                return 1;
            }
            return DemoSeed.AddAccounts(accounts, password, output);
        });
    }

    /// <summary>The user's joined matches not yet over and not cancelled, as one calendar file.</summary>
    static int Calendar(ITreeDatabase db, Settings settings, string userId, string? file, TextWriter output)
    {
        // Read once, so that the query, the filter and the written calendar agree on the same
        // moment.
        var now = AppClock.FromSetting(settings.Clock).Now;
        // The comparison is strict: a match finishing exactly now counts as over. ToList runs the
        // filter once, since the events are both written and counted below.
        var events = Wait(MatchCalendar.ReadJoinedAsync(db, userId, now))
            .Where(e => e.Finish > now && e.Status != MatchEventStatus.Cancelled).ToList();
        var text = MatchCalendar.Write(events, now);
        if (file == "-")
        {
            output.Write(text);
            return 0;
        }
        // Without a FILE argument the calendar goes to the download folder, under a fixed name
        // that a later run overwrites.
        var path = file ?? Path.Combine(new XdgDesktopFiles().DownloadFolder(), "dugout-matches.ics");
        // GetFullPath comes first because a bare name such as "my.ics" has an empty directory
        // part, which CreateDirectory would refuse.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        // The false leaves out the byte order mark, so the file begins directly with the calendar
        // text.
        File.WriteAllText(path, text, new UTF8Encoding(false));
        output.WriteLine(events.Count == 0
            ? $"{path}: no upcoming joined matches of {userId} (an empty calendar)"
            : $"{path}: {events.Count} upcoming joined match{(events.Count == 1 ? "" : "es")} of {userId}");
        return 0;
    }

    /// <summary>
    /// GetResult rethrows the task's own exception, where Task.Wait would wrap it in an
    /// AggregateException that the catch filter in Run does not match.
    /// </summary>
    static T Wait<T>(Task<T> task) => task.GetAwaiter().GetResult();
    static void Wait(Task task) => task.GetAwaiter().GetResult();

    static int Get(ITreeDatabase db, string path, TextWriter output)
    {
        WriteJson(db, path, output);
        return 0;
    }

    /// <summary>
    /// Must stay below Pretty: static fields are initialized in textual order, and Pretty would
    /// still be null if this came first. SkipValidation turns off the writer's checks on structure,
    /// so the code that writes must itself produce well-formed JSON.
    /// </summary>
    static readonly JsonWriterOptions PrettyWriter = new() { Indented = true, Encoder = Pretty.Encoder, SkipValidation = true };

    public static string PrettyJson(DataSnapshot snap)
    {
        // The writer is disposed before the buffer is read, since disposing flushes its last
        // bytes. GetBuffer may return an array longer than the content, hence the explicit length.
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, PrettyWriter)) snap.WriteTo(writer);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// The node as indented JSON and a line end, written as the store reads it: to the process's own
    /// output stream when <paramref name="output"/> is the console, so a whole tree never stands as
    /// one text in memory.
    /// </summary>
    static void WriteJson(ITreeDatabase db, string path, TextWriter output)
    {
        // Run without streams passes Console.Out itself, so a reference comparison is enough to
        // recognise the console; any other writer takes the buffered path.
        if (!ReferenceEquals(output, Console.Out))
        {
            // A TextWriter takes characters, not bytes, so here the whole JSON is collected in
            // memory and decoded once.
            var buffer = new MemoryStream();
            WriteJson(db, path, buffer);
            output.WriteLine(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
            return;
        }
        // Text still held by the console writer must go out first, because the bytes below bypass
        // it and would otherwise overtake it.
        output.Flush();
        using var stdout = new BufferedStream(Console.OpenStandardOutput(), 1 << 16);
        WriteJson(db, path, stdout);
        stdout.Write("\n"u8);
    }

    static void WriteJson(ITreeDatabase db, string path, Stream stream)
    {
        // Disposing the writer at the end of the method flushes it but leaves the stream open, so
        // the callers can still add their line end or read the buffer.
        using var writer = new Utf8JsonWriter(stream, PrettyWriter);
        Wait(db.WriteJsonAsync(path, writer));
    }

    static int Patch(ITreeDatabase db, string[] files, TextWriter output)
    {
        // every file is refused before anything is written; each line says that its update is stored
        var updates = files.Select(f => ReadPatch(ReadText(f))).ToList();
        // Each file is an update of its own: if the second of three fails, the first stays applied
        // and the third is not tried.
        for (int i = 0; i < files.Length; i++)
        {
            Wait(db.UpdateAsync(updates[i]));
            output.WriteLine(files.Length == 1 ? $"updated {updates[i].Count} path(s)" : $"updated {updates[i].Count} path(s) from {files[i]}");
            // Flushed at once, so the lines already printed show which files were stored if a
            // later update throws.
            output.Flush();
        }
        return 0;
    }

    /// <summary>
    /// Throws on bad bytes, where Encoding.UTF8 would substitute a replacement character; ReadText
    /// relies on that exception to report the position.
    /// </summary>
    static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>A command's input file as text; bytes that are not UTF-8 are refused, never turned into U+FFFD.</summary>
    public static string ReadText(string file)
    {
        var bytes = File.ReadAllBytes(file);
        // A leading byte order mark takes three bytes in UTF-8 and would make the JSON parser
        // fail, so it is skipped. The error below adds the three back, to count from the start of
        // the file.
        int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        try { return StrictUtf8.GetString(bytes, start, bytes.Length - start); }
        catch (System.Text.DecoderFallbackException e)
        {
            throw new FormatException($"{file} is not UTF-8 text (byte {e.Index + start}); save it as UTF-8 and try again");
        }
    }

    /// <summary>Reads {"/abs/path": text or number, ...}; anything else is refused before writing.</summary>
    public static Dictionary<string, object> ReadPatch(string json, bool allowEmpty = false)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("a patch must be a JSON object of absolute paths to text or number values");
        var update = new Dictionary<string, object>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var path = Unescaped(() => p.Name, "a path");
            update[path] = LeafOf(path, p.Value);
        }
        if (update.Count == 0 && !allowEmpty) throw new FormatException("the patch holds no path");
        // Checks the paths as a set once all are collected; a failure here still comes before any
        // write.
        TreePath.ValidateUpdate(update);
        return update;
    }

    /// <summary>The largest whole number a double keeps exactly, and so the store.</summary>
    const double MaxExactWhole = 9007199254740992; // 2^53

    // "\ud800" alone is valid JSON but no character: reading it must end in a clear refusal
    static string Unescaped(Func<string> read, string what)
    {
        // The parser accepts such text and only decoding it throws, so the read is passed as a
        // delegate to happen inside this try. As a FormatException the failure is one that Run
        // reports.
        try { return read(); }
        catch (InvalidOperationException)
        {
            throw new FormatException($"{what} holds half of a surrogate pair (like \"\\ud800\" alone), which is no character");
        }
    }

    /// <summary>A number the store keeps exactly as written: whole numbers up to 2^53; larger ones belong in text.</summary>
    static double ExactNumber(string path, JsonElement v)
    {
        var raw = v.GetRawText();
        // A number such as 1e400 can read as infinity instead of failing, so both outcomes are
        // tested.
        if (!v.TryGetDouble(out var d) || !double.IsFinite(d))
            throw new FormatException($"the number {raw} at \"{path}\" is too large to keep");
        // Catches large whole numbers however they are written: 1e16 is refused, while 1.5 is not
        // whole and passes.
        bool beyond = d == Math.Floor(d) && Math.Abs(d) > MaxExactWhole;
        // 9007199254740993 reads as 2^53: only the text shows it was rounded
        if (!beyond && raw.IndexOfAny(['.', 'e', 'E']) < 0)
            beyond = !long.TryParse(raw, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n)
                || n > (long)MaxExactWhole || n < -(long)MaxExactWhole;
        if (beyond)
            throw new FormatException($"the number {raw} at \"{path}\" is beyond the whole numbers kept exactly (up to 9007199254740992); store it as text (\"{raw}\")");
        return d;
    }

    static int Export(ITreeDatabase db, string file, TextWriter output)
    {
        // The empty path stands for the root, so the whole tree is written; on standard output no
        // closing message is printed, which would spoil the JSON.
        if (file == "-") { WriteJson(db, "", output); return 0; }
        // a fresh file beside the target (made new, so never through a link), then moved in: a failed
        // export leaves no half file, and only a plain file is ever replaced
        var full = Path.GetFullPath(file);
        // Checked before the tree is read, so an unsuitable target fails early. An absent file is
        // fine: the move below creates it.
        var kind = PrivateFiles.KindOf(full);
        if (kind is not (PrivateFiles.EntryKind.Absent or PrivateFiles.EntryKind.PlainFile))
            throw new IOException($"{file} is {KindText(kind)}, not a plain file; the export replaces only a plain file. Give another file name.");
        // For "tree.json" this gives ".tree.json.", twelve hex digits and ".part". Being in the
        // same folder keeps the final move a rename within one file system.
        var temp = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..12] + ".part");
        try
        {
            // CreateNew fails if the name already exists. The braces matter: the stream has to be
            // closed before the file is moved.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                WriteJson(db, "", stream);
                stream.Write("\n"u8);
                // The true asks the system to write through to disk, so the old export is not
                // replaced by data that is still only cached.
                stream.Flush(true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary name is gone and nothing is deleted; the file
            // is found here only after a failure.
            if (File.Exists(temp)) File.Delete(temp);
        }
        output.WriteLine($"exported the tree to {file}");
        return 0;
    }

    /// <summary>
    /// Export lets absent and plain files through before calling this, so the last arm covers just
    /// the remaining kinds.
    /// </summary>
    static string KindText(PrivateFiles.EntryKind kind) => kind switch
    {
        PrivateFiles.EntryKind.Folder => "a folder",
        PrivateFiles.EntryKind.Link => "a link",
        _ => "a device, pipe or socket",
    };

    static int ImportParks(ITreeDatabase db, string file, TextWriter output)
    {
        var book = ParkBook.Parse(ReadText(file));
        var update = book.ToUpdate();
        // The book is parsed and turned into paths before this call, so a bad file ends the
        // command with the old Park untouched.
        Wait(db.ReplaceAsync(TreePaths.Park, update));
        output.WriteLine($"replaced Park: {book.DistrictCount} districts, {update.Count} parks");
        return 0;
    }

    /// <summary>Applies a conditional commit; says whether it was applied (exit code 0) or a condition failed (exit code 3).</summary>
    static int Commit(ITreeDatabase db, string file, TextWriter output)
    {
        var commit = ReadCommit(ReadText(file));
        // A condition that does not hold is an ordinary answer, not an exception, and gets its own
        // exit code so that a script can tell it from an error.
        if (Wait(db.CommitAsync(commit)))
        {
            output.WriteLine($"applied: {commit.Updates.Count} path(s) written, {commit.Increments?.Count ?? 0} number(s) added to");
            return 0;
        }
        output.WriteLine("not applied: a condition did not hold; nothing written");
        return 3;
    }

    /// <summary>
    /// The one table for both directions: CommitJson looks names up by kind and ReadCommit kinds by
    /// name. A kind missing here makes CommitJson throw and ReadCommit refuse it.
    /// </summary>
    static readonly (TreeConditionKind Kind, string Name)[] ConditionNames =
        [(TreeConditionKind.Absent, "absent"), (TreeConditionKind.Equals, "equals"), (TreeConditionKind.NoChildEquals, "noChildEquals"),
         (TreeConditionKind.ChildCountBelow, "childCountBelow")];

    /// <summary>The JSON form of a conditional commit that <c>db commit</c> reads.</summary>
    public static string CommitJson(TreeCommit commit)
    {
        var conditions = new JsonArray();
        foreach (var c in commit.Conditions)
        {
            var o = new JsonObject { ["kind"] = ConditionNames.First(n => n.Kind == c.Kind).Name, ["path"] = c.Path };
            // An absent condition compares with nothing, so its value is left out, and ReadCommit
            // does not ask for one.
            if (c.Kind != TreeConditionKind.Absent) o["value"] = JsonValue(c.Value);
            conditions.Add(o);
        }
        var updates = new JsonObject();
        foreach (var (p, v) in commit.Updates) updates[p] = JsonValue(v);
        var increments = new JsonObject();
        // Missing increments become an empty object, which ReadCommit reads back as no increments.
        foreach (var (p, d) in commit.Increments ?? new Dictionary<string, double>()) increments[p] = d;
        return new JsonObject { ["conditions"] = conditions, ["updates"] = updates, ["increments"] = increments }.ToJsonString(Pretty);
    }

    /// <summary>
    /// Mirrors LeafOf: text stays text and any other value becomes a double, so an int 5 is written
    /// as the number 5.
    /// </summary>
    static JsonNode? JsonValue(object? v) => v switch
    {
        null => null,
        string s => s,
        _ => Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>Reads the JSON form of a conditional commit; anything malformed is refused before writing.</summary>
    public static TreeCommit ReadCommit(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a commit must be a JSON object with conditions, updates and increments");
        var conditions = new List<TreeCondition>();
        // Without a "conditions" list the commit has none and nothing holds it back.
        if (root.TryGetProperty("conditions", out var cs))
            foreach (var c in cs.ValueKind == JsonValueKind.Array ? cs.EnumerateArray() : throw new FormatException("conditions must be a list"))
            {
                if (c.ValueKind != JsonValueKind.Object) throw new FormatException("a condition must be an object with kind, path and value");
                var kindName = c.TryGetProperty("kind", out var k) ? k.GetString() : null;
                var path = c.TryGetProperty("path", out var pth) && pth.ValueKind == JsonValueKind.String ? pth.GetString()! : throw new FormatException("a condition needs a path");
                // When no name matches, FirstOrDefault gives a default tuple whose Kind looks like
                // a real one; only the null Name shows the miss.
                var kind = ConditionNames.FirstOrDefault(n => n.Name == kindName);
                if (kind.Name == null) throw new FormatException($"unknown condition kind \"{kindName}\" (absent, equals, noChildEquals, childCountBelow)");
                object? value = null;
                // Values follow the same rules as patch values, so a JSON null is refused and a
                // null value here means an absent condition.
                if (kind.Kind != TreeConditionKind.Absent)
                    value = c.TryGetProperty("value", out var v) ? LeafOf(path, v) : throw new FormatException($"the condition on \"{path}\" needs a value");
                conditions.Add(new TreeCondition(kind.Kind, path, value));
            }
        // The raw text goes back through ReadPatch so that updates meet the same path and number
        // checks as a patch. Empty is allowed because a commit may consist of increments alone.
        var updates = root.TryGetProperty("updates", out var us) ? ReadPatch(us.GetRawText(), allowEmpty: true) : new Dictionary<string, object>();
        var increments = new Dictionary<string, double>();
        if (root.TryGetProperty("increments", out var inc))
            foreach (var p in inc.ValueKind == JsonValueKind.Object ? inc.EnumerateObject() : throw new FormatException("increments must be an object of paths to numbers"))
                increments[p.Name] = p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetDouble() : throw new FormatException($"the addition at \"{p.Name}\" must be a number");
        // Conditions alone are not enough: a commit must have at least one update or increment.
        if (updates.Count == 0 && increments.Count == 0) throw new FormatException("the commit writes nothing");
        return new TreeCommit(conditions, updates, increments);
    }

    /// <summary>
    /// The only leaves taken are text and numbers; true, false, null, lists and objects are refused
    /// with the path and the kind found.
    /// </summary>
    static object LeafOf(string path, JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => Unescaped(() => v.GetString()!, $"the text at \"{path}\""),
        JsonValueKind.Number => ExactNumber(path, v),
        _ => throw new FormatException($"the value at \"{path}\" must be text or a number, not {v.ValueKind.ToString().ToLowerInvariant()}"),
    };
}
