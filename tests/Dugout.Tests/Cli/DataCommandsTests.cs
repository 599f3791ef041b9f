/*
 * Checks the data commands (db, seed-demo and calendar) by calling DataCommands.Run in-process
 * with string writers in place of the console. State passes from one command to the next only
 * through the store file cli.db in the test's temporary folder, so a test can patch, run a command
 * and then read back what was kept. Some tests go beneath the command line: they open the same
 * store directly, run DemoSeed with a fixed time, or print an in-memory tree. Exit codes matter as
 * much as the text: 0 is done, 1 failed, 2 not understood, 3 a commit whose condition did not
 * hold.
 */
using Dugout.Cli;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;
using Dugout.Tests.Core;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Cli;

public sealed class DataCommandsTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so each one starts with its own
    /// folder and an empty store.
    /// </summary>
    readonly TempFolder _temp = new();
    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Each read builds a new Settings object on the same file. Successive runs therefore see each
    /// other's writes, while a test that changes its own copy, such as its Clock, leaves the other
    /// runs untouched.
    /// </summary>
    Settings Store => new() { Endpoint = _temp.File("cli.db"), StateDir = _temp.Path };

    (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = DataCommands.Run(args, Store, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Returns the full path so that the call can stand as a command's argument. An existing file
    /// of that name is overwritten.
    /// </summary>
    string Write(string name, string text) { var f = _temp.File(name); File.WriteAllText(f, text); return f; }

    [Fact]
    public void Patch_get_export_and_import_parks_round_trip_through_the_file()
    {
        // A patch is one flat object whose keys are full paths; db get gives the same values back
        // nested under the node asked for.
        var patch = Write("p.json", "{\"/users/u1/UserInformation/UserName\": \"김타자\", \"/users/u1/UserInformation/UserAge\": 27}");
        Assert.Equal(0, Run("db", "patch", patch).Code);

        var got = Run("db", "get", "users/u1/UserInformation");
        Assert.Equal(0, got.Code);
        Assert.Contains("\"UserName\": \"김타자\"", got.Out);
        Assert.Contains("\"UserAge\": 27", got.Out);
        // A path that holds nothing is no error: it prints the JSON null.
        Assert.Equal("null", Run("db", "get", "users/nobody").Out.Trim());

        var parks = Write("parks.json", "{\"경기도\": {\"수원시\": {\"새 야구장\": \"경기도 수원시 새길 1\"}}}");
        Assert.Equal(0, Run("db", "import-parks", parks).Code);
        var park = Run("db", "get", "Park").Out;
        Assert.Contains("새 야구장", park);
        Assert.DoesNotContain("서울특별시", park); // replaced, not merged

        var export = _temp.File("all.json");
        Assert.Equal(0, Run("db", "export", export).Code);
        var all = File.ReadAllText(export);
        Assert.Contains("\"users\"", all);
        Assert.Contains("새 야구장", all);
    }

    [Fact]
    public async Task The_streamed_json_is_the_pretty_form_of_the_node()
    {
        var db = new InMemoryTreeDatabase();
        // The values cover what a hand-written JSON writer can get wrong: quotes, a backslash,
        // markup, text beyond ASCII, whole numbers held as doubles, a fraction, a negative and an
        // empty text.
        await db.UpdateAsync(new Dictionary<string, object>
        {
            ["/m/a/text"] = "김 \"타자\" \\ </script> 🙂",
            ["/m/a/n/whole"] = 3.0,
            ["/m/a/n/half"] = 12.5,
            ["/m/a/n/negative"] = -1.0,
            ["/m/a/n/big"] = 600000.0,
            ["/m/b"] = "",
        });
        var snap = await db.GetAsync("m");
        var options = new System.Text.Json.JsonSerializerOptions
        {
            WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        // The expected text comes from a second route: the snapshot's own JSON is parsed and
        // written again by System.Text.Json, so the streamed form must agree with it character for
        // character.
        Assert.Equal(System.Text.Json.Nodes.JsonNode.Parse(snap.ToJson())!.ToJsonString(options), DataCommands.PrettyJson(snap));
        Assert.Equal("null", DataCommands.PrettyJson(DataSnapshot.Absent("x")));
        // An empty text is a stored value and prints as two quotes, unlike the absent node above.
        Assert.Equal("\"\"", DataCommands.PrettyJson(snap.Child("b")));
    }

    static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Each row is a patch and a part of the message it must raise; the empty message for broken
    /// JSON accepts any wording. Rows are bytes, not strings, because 0xC3 followed by 0x28 is
    /// invalid UTF-8 and no encoded string would yield it. 9007199254740993 is 2^53 + 1, which a
    /// double would round to 9007199254740992, hence "kept exactly". The key limit counts bytes:
    /// 257 Korean letters of three bytes each make 771, over 768.
    /// </summary>
    public static TheoryData<byte[], string> BadPatches => new()
    {
        { Utf8("{\"/a\": true}"), "text or a number" },
        { Utf8("{\"/a\": {\"b\": 1}}"), "text or a number" },
        { Utf8("[1, 2]"), "JSON object" },
        { Utf8("{\"/a.b\": 1}"), ". # $ [ ]" },
        { Utf8("{\"/a\": 1, \"/a/b\": 2}"), "overlap" },
        { Utf8("{}"), "no path" },
        { Utf8("{nope"), "" },
        { Utf8("{\"/a\": \"\\ud800\"}"), "surrogate" },
        { Utf8("{\"/a\\udc00\": \"x\"}"), "surrogate" },
        { [.. Utf8("{\"/a\": \"caf"), 0xC3, 0x28, .. Utf8("\"}")], "not UTF-8" },
        { Utf8("{\"/a\": 12345678901234567890}"), "kept exactly" },
        { Utf8("{\"/a\": 9007199254740993}"), "kept exactly" },
        { Utf8("{\"/a\": -1e300}"), "kept exactly" },
        { Utf8("{\"/a\": 1e400}"), "too large" },
        { Utf8("{\"/a/" + new string('k', 100_000) + "\": 1}"), "at most 768" },
        { Utf8("{\"/a/" + new string('가', 257) + "\": 1}"), "at most 768" }, // 771 bytes
        { Utf8("{\"/ \": \"x\"}"), "only blanks" },
        { Utf8("{\"/a/\\t /b\": 1}"), "control character" },
    };

    [Theory]
    [MemberData(nameof(BadPatches))]
    public void A_bad_patch_is_refused_and_writes_nothing(byte[] json, string says)
    {
        // A good value goes in first, so the export at the end can show that the refused patch
        // neither added to the store nor emptied it.
        Assert.Equal(0, Run("db", "patch", Write("ok.json", "{\"/keep\": \"x\"}")).Code);
        var bad = _temp.File("bad.json");
        File.WriteAllBytes(bad, json);
        var (code, _, err) = Run("db", "patch", bad);
        Assert.Equal(1, code);
        Assert.Contains(says, err);
        // One mistake gives exactly one error line, however many lines the message has.
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("error:"));
        // A dash in place of the file name sends the export to standard output.
        var all = Run("db", "export", "-").Out;
        Assert.Contains("\"keep\": \"x\"", all);
        // In the overlap row "/a" alone would be acceptable, so its absence shows that a patch is
        // applied whole or not at all.
        Assert.DoesNotContain("\"a\"", all);
    }

    /// <summary>
    /// Code 2 means the command line itself was not understood and usage is shown; code 1 means a
    /// well-formed command failed on its path or file.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 2, "no command")]
    [InlineData(new[] { "db" }, 2, "usage")]
    [InlineData(new[] { "db", "get" }, 2, "usage")]
    [InlineData(new[] { "db", "drop", "x" }, 2, "usage")]
    [InlineData(new[] { "db", "get", "a.b" }, 1, "error:")]
    [InlineData(new[] { "db", "patch", "/no/such/file.json" }, 1, "error:")]
    public void Bad_arguments_get_usage_or_an_error_and_a_non_zero_exit(string[] args, int code, string says)
    {
        var r = Run(args);
        Assert.Equal(code, r.Code);
        Assert.Contains(says, r.Err);
    }

    /// <summary>
    /// Only a plain file at the target may be replaced. A link, a folder or a pipe there is refused
    /// with code 1 and a message naming what was found, while a link that merely sits at FILE.part
    /// does not stop the export.
    /// </summary>
    [Theory]
    [InlineData("an old export", 0, "")]
    [InlineData("a link at FILE.part", 0, "")]
    [InlineData("a link at FILE", 1, "a link")]
    [InlineData("a dangling link at FILE", 1, "a link")]
    [InlineData("a folder at FILE", 1, "a folder")]
    [InlineData("a pipe at FILE", 1, "pipe")]
    public void An_export_writes_a_fresh_file_and_replaces_only_a_plain_file(string there, int code, string says)
    {
        // Links and mkfifo are not to be counted on under Windows, so there the cases pass without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(0, Run("db", "patch", Write("p.json", "{\"/users/u1/UserInformation/UserName\": \"김타자\"}")).Code);
        var target = _temp.File("export.json");
        // The links point at this file, so its unchanged text proves that the export never wrote
        // through one of them.
        var victim = Write("victim.txt", "someone else's file");
        switch (there)
        {
            case "an old export": File.WriteAllText(target, "{}"); break;
            case "a link at FILE.part": File.CreateSymbolicLink(target + ".part", victim); break;
            case "a link at FILE": File.CreateSymbolicLink(target, victim); break;
            case "a dangling link at FILE": File.CreateSymbolicLink(target, _temp.File("nowhere")); break;
            case "a folder at FILE": Directory.CreateDirectory(target); break;
            case "a pipe at FILE":
                using (var mk = System.Diagnostics.Process.Start("mkfifo", target)!)
                    Assert.True(mk.WaitForExit(10_000) && mk.ExitCode == 0);
                break;
        }
        // Taken before the run, so that a refused export can be shown to leave the same kind of
        // entry in place.
        var kindBefore = PrivateFiles.KindOf(target);

        var (got, _, err) = Run("db", "export", target);
        Assert.Equal(code, got);
        Assert.Contains(says, err);
        Assert.Equal("someone else's file", File.ReadAllText(victim));
        if (code == 0) Assert.Contains("김타자", File.ReadAllText(target));
        else Assert.Equal(kindBefore, PrivateFiles.KindOf(target)); // left as it was
        // FILE.part is neither used nor cleaned up: a link already there stays a link, and in the
        // other cases nothing appears under that name.
        Assert.Equal(PrivateFiles.KindOf(target + ".part"), there == "a link at FILE.part" ? PrivateFiles.EntryKind.Link : PrivateFiles.EntryKind.Absent);
        // No hidden working file named after the target may remain, whether the export succeeded
        // or was refused.
        Assert.Empty(Directory.GetFiles(_temp.Path, ".export.json.*"));
    }

    [Fact]
    public void A_corrupt_store_is_reported_not_replaced()
    {
        // These bytes are no database. The command must name the file and leave it byte for byte,
        // since starting afresh over it would destroy whatever could still be recovered.
        File.WriteAllText(_temp.File("cli.db"), new string('x', 5000));
        var r = Run("db", "get", "Park");
        Assert.Equal(1, r.Code);
        Assert.Contains(_temp.File("cli.db"), r.Err);
        Assert.Equal(new string('x', 5000), File.ReadAllText(_temp.File("cli.db")));
    }

    [Fact]
    public async Task Seed_demo_makes_matches_in_every_state_once()
    {
        // The plans are laid out around this moment, so the same value must go to DemoSeed.Run,
        // Plans and the filter; otherwise start times and states would not line up.
        var now = new DateTime(2026, 12, 23, 10, 20, 0);
        using var db = TreeDatabaseFactory.Open(Store);
        var o = new StringWriter();
        Assert.Equal(0, DemoSeed.Run(db, now, o));
        Assert.Contains("nearly full", o.ToString());
        var second = new StringWriter();
        // The second run finds the data and writes nothing; the match count checked below would
        // reveal duplicates.
        Assert.Equal(0, DemoSeed.Run(db, now, second));
        Assert.Contains("nothing written", second.ToString());

        var matches = await db.GetAsync("matches");
        var users = await db.GetAsync("users");
        Assert.Equal(DemoSeed.Plans(now).Count, matches.ChildrenCount);
        foreach (var plan in DemoSeed.Plans(now))
        {
            // Matches are found by their formatted start, and Single throws unless exactly one
            // fits, so two plans must not share a start time.
            var m = matches.Children.Single(c => c.Child("MatchInformation/matchStartTime").ValueText
                == MatchTime.FormatStart(plan.Start));
            Assert.Equal(plan.Players, m.Child("MatchParticipants").ChildrenCount);
            // every participant's lists reference the match the way the screens expect
            foreach (var p in m.Child("MatchParticipants").Children)
            {
                // A participant entry has the position as its key and the user's id as its value,
                // and that id leads to the user's own match lists.
                var lists = users.Child(p.ValueText + "/UserMatches");
                bool upcoming = plan.Start > now;
                // the first player has not looked since a match it joined ended: it is still listed as joined
                bool unmoved = p.ValueText == DemoSeed.FirstPlayer && plan.First == DemoSeed.Role.Join;
                Assert.Equal(upcoming || unmoved, lists.Child("UserJoinMatches/" + m.Key).Exists);
                // A past match moves to the finished list only if it had the full 18 players. One
                // that ended with fewer is on neither list, unless it is still unmoved on the
                // first player's joined list.
                Assert.Equal(!upcoming && !unmoved && plan.Players == 18, lists.Child("UserFinishedMatches/" + m.Key).Exists);
            }
            // the first player meets every card state: hosts, joins and scraps by the plan's role
            var first = users.Child(DemoSeed.FirstPlayer + "/UserMatches");
            Assert.Equal(plan.First == DemoSeed.Role.Host, m.Child("MatchInformation/matchOwner").ValueText == DemoSeed.FirstPlayer);
            // A host also takes part, so a hosted match is on the joined list just like one the
            // player joined; a scrapped match is only bookmarked and is checked separately.
            Assert.Equal(plan.First is DemoSeed.Role.Host or DemoSeed.Role.Join, first.Child("UserJoinMatches/" + m.Key).Exists);
            Assert.Equal(plan.First == DemoSeed.Role.Scrap, first.Child("UserScrapMatches/" + m.Key).Exists);
            // the evaluation tab's states: to evaluate (even past the period, for the card to close) or evaluated
            if (plan.First is DemoSeed.Role.Played or DemoSeed.Role.Evaluated)
                Assert.Equal(plan.First == DemoSeed.Role.Played ? "False" : "True", first.Child("UserFinishedMatches/" + m.Key).ValueText);
        }
        // The seed keeps to at most five joined matches for each user, counting those not yet
        // moved to the finished list.
        Assert.All(users.Children, u => Assert.InRange(u.Child("UserMatches/UserJoinMatches").ChildrenCount, 0, 5));

        // the filter pass with the default criteria lists the open all-ages matches only
        var s = new SingleTon();
        // A new session carries the default criteria, and the filter leaves its count in that same
        // object.
        CodeLists.Filter(s, matches, now);
        Assert.Equal(5, s._filterMatchCount);
    }

    [Fact]
    public async Task Seed_demo_makes_sign_in_accounts_only_with_a_password_and_only_once()
    {
        // Without a password the command still succeeds, and its output names the option that
        // makes the accounts.
        var without = Run("seed-demo");
        Assert.Equal(0, without.Code);
        Assert.Contains("seed-demo --password", without.Out);

        // Three characters are too few: the message asks for six.
        var shortPass = Run("seed-demo", "--password", "abc");
        Assert.Equal(1, shortPass.Code);
        Assert.Contains("6자", shortPass.Err);

        // The same command runs twice. The first round makes the 24 accounts and the second finds
        // and keeps them, with the same listing both times.
        foreach (var round in new[] { "made", "kept" })
        {
            var r = Run("seed-demo", "--password", "demo-pass-1");
            Assert.Equal(0, r.Code);
            Assert.Contains(round == "made" ? "24 made" : "24 kept", r.Out);
            Assert.Contains("player01@demo.dugout  demo-player-01", r.Out);
            Assert.Contains("player24@demo.dugout  demo-player-24", r.Out);
            // The password must not be echoed, since output often ends up in logs.
            Assert.DoesNotContain("demo-pass-1", r.Out);
        }

        // Signing in through the same store proves that the accounts were really saved, and under
        // the user ids the listing shows.
        var auth = AuthFactory.Create(Store);
        Assert.Equal("demo-player-01", (await auth.SignInWithEmailAndPasswordAsync("player01@demo.dugout", "demo-pass-1")).UserId);
        Assert.Equal("demo-player-24", (await auth.SignInWithEmailAndPasswordAsync("player24@demo.dugout", "demo-pass-1")).UserId);
        await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync("player02@demo.dugout", "wrong-pass"));
    }

    /// <summary>
    /// Each case gives a commit, its exit code and the two values afterwards. In the first the mark
    /// is "False" as required, so it turns "True" and the increment of 2 counts from nothing to
    /// "2". The second asks for "True" and stops with 3. The others are malformed (an unknown kind,
    /// a list as a value, an increment given as text) and stop with 1, even where their condition
    /// holds.
    /// </summary>
    [Theory]
    [InlineData("""{"conditions": [{"kind": "equals", "path": "/u/mark", "value": "False"}], "updates": {"/u/mark": "True"}, "increments": {"/u/n": 2}}""", 0, "True", "2")]
    [InlineData("""{"conditions": [{"kind": "equals", "path": "/u/mark", "value": "True"}], "updates": {"/u/mark": "True"}, "increments": {"/u/n": 2}}""", 3, "False", "")]
    [InlineData("""{"conditions": [{"kind": "same", "path": "/u/mark", "value": "False"}], "updates": {"/u/mark": "True"}}""", 1, "False", "")]
    [InlineData("""{"conditions": [{"kind": "absent", "path": "/u/other"}], "updates": {"/u/mark": ["True"]}}""", 1, "False", "")]
    [InlineData("""{"conditions": [], "increments": {"/u/n": "2"}}""", 1, "False", "")]
    public async Task Db_commit_applies_a_conditional_commit_only_while_it_holds_and_refuses_a_malformed_one(string json, int code, string mark, string n)
    {
        // The braceless using closes the store here, before the command opens the same file for
        // itself.
        using (var db = TreeDatabaseFactory.Open(Store)) await db.UpdateAsync(new Dictionary<string, object> { ["/u/mark"] = "False" });
        var file = _temp.File("commit.json");
        File.WriteAllText(file, json);
        Assert.Equal(code, Run("db", "commit", file).Code);
        using var after = TreeDatabaseFactory.Open(Store);
        Assert.Equal(mark, (await after.GetAsync("u/mark")).ValueText);
        // Nothing was stored at this path before, so an empty text means the increment was not
        // applied.
        Assert.Equal(n, (await after.GetAsync("u/n")).ValueText);
    }

    [NeedsICalendarFact]
    public void Calendar_writes_the_users_upcoming_joined_matches_that_are_held_and_not_cancelled()
    {
        var now = new DateTime(2026, 12, 23, 10, 0, 0);
        var settings = Store;
        // The same moment as now, so the hour offsets given to Add are measured from what the
        // command takes as the present.
        settings.Clock = "2026-12-23T10:00!";
        // Stores one match starting the given number of hours from now and returns its code. The
        // db parameter is the path of the patch file it writes, not of the store.
        string Add(string db, double hours, string holder, int taken = 1)
        {
            var start = now.AddHours(hours);
            var code = MatchTime.MatchCode(MatchTime.DateText(start), MatchTime.TimeText(start.Hour, start.Minute), "host" + hours);
            var m = "/matches/" + code;
            // The match goes on u1's joined list whoever holds a position, which is how a place
            // that was given up can still be listed.
            var u = new Dictionary<string, object>
            {
                [m + "/MatchInformation/matchStartTime"] = MatchTime.FormatStart(start),
                [m + "/MatchInformation/matchFinishTime"] = MatchTime.FormatFinish(start.AddMinutes(150)),
                [m + "/MatchInformation/matchPark"] = "목동 야구장",
                [UserPaths.JoinMatch("u1", code)] = "True",
            };
            // The first position goes to holder and the rest to p1, p2 and so on, so taken: 18
            // with u1 gives u1 and p1 to p17.
            for (int i = 0; i < taken; i++) u[m + "/MatchParticipants/" + Positions.Key(i)] = i == 0 ? holder : "p" + i;
            File.WriteAllText(db, System.Text.Json.JsonSerializer.Serialize(u));
            Assert.Equal(0, Run("db", "patch", db).Code);
            return code;
        }
        // At 72 hours ahead a single participant is enough for the match to be written.
        var upcoming = Add(_temp.File("a.json"), 72, "u1");
        Add(_temp.File("b.json"), 96, "someone else");   // given up: still listed, no longer held
        Add(_temp.File("c.json"), -30, "u1");            // played
        Add(_temp.File("d.json"), 20, "u1", taken: 9);   // closed short of 18
        var full = Add(_temp.File("e.json"), 20, "u1", taken: 18);

        var o = new StringWriter();
        Assert.Equal(0, DataCommands.Run(["calendar", "u1", "-"], settings, o, new StringWriter()));
        var read = ICalendarReader.Read(o.ToString());
        // Events come in order of start, not of entry: the match 20 hours ahead was added last but
        // is read first.
        Assert.Equal([MatchCalendar.Uid(full), MatchCalendar.Uid(upcoming)], read.Events.Select(e => e.Uid));
        // The "s" format has no zone, so this compares local time: 10:00 plus 20 hours is
        // 2026-12-24T06:00:00.
        Assert.Equal(now.AddHours(20).ToString("s"), read.Events[0].Start.Local);

        // With a file name instead of a dash the calendar goes to that file, and standard output
        // carries a summary with the count.
        var file = _temp.File("out/mine.ics");
        o = new StringWriter();
        Assert.Equal(0, DataCommands.Run(["calendar", "u1", file], settings, o, new StringWriter()));
        Assert.Contains("2 upcoming joined matches of u1", o.ToString());
        Assert.Equal(2, ICalendarReader.ReadFile(file).Events.Length);

        var err = new StringWriter();
        // A slash would make the id reach deeper into the tree than a user, so it is refused
        // before a calendar is written.
        Assert.Equal(1, DataCommands.Run(["calendar", "u1/UserInformation", "-"], settings, new StringWriter(), err));
        Assert.Contains("is not a user id", err.ToString());
    }
}
