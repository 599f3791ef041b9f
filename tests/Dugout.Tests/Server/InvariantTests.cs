/*
 * Drives a server with seeded random requests and compares the stored data before and after each
 * one with a small model of what may change. The test starts several Worlds, each with its own
 * players and matches; a step draws a request in Next, sends it, takes a snapshot and judges the
 * differences. Steps within a world run one after another, so a difference belongs to the request
 * just sent. The last snapshot, the expected totals, the evaluations and the true marks are
 * carried from step to step.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Store;

namespace Dugout.Tests.Server;

/// <summary>Runs by itself: its thousands of requests would otherwise crowd the timing of the store tests beside it.</summary>
[CollectionDefinition(nameof(InvariantTests), DisableParallelization = true)]
public sealed class AloneCollection;

/// <summary>
/// Random sequences of requests from three players (two of them in one full finished match), the
/// allowed and the forbidden mixed, checked after each request against what the rules promise:
/// nobody's totals raised except by one evaluation per co-player per match, a mark once "True"
/// stays, one position per user per match, nobody's node changed by another except through the
/// match flow, a match's times as posted, a queue joined only in one's own name at the next number
/// and left only by its player or with a hold for them, a hold made only for the first in line, and
/// no request answered with a server error.
/// </summary>
[Collection(nameof(InvariantTests))]
public sealed class InvariantTests
{
    public static TheoryData<string> Storages => TestServer.Storages;

    /// <summary>
    /// Each world signs up its own players and its match codes end in their ids, which keeps the
    /// worlds' nodes apart on the shared server.
    /// </summary>
    const int Worlds = 4;
    const int StepsPerWorld = 2_500; // 10,000 requests per storage

    [Theory]
    [MemberData(nameof(Storages))]
    public async Task Random_requests_of_three_players_keep_every_promise_of_the_rules(string storage)
    {
        await using var server = await TestServer.StartAsync(storage);
        using var http = new HttpClient();
        // independent worlds side by side on one server: the same promises, a quarter of the wall time
        var runs = Enumerable.Range(0, Worlds).Select(async i =>
        {
            // The fixed seeds 7919, 15838, 23757 and 31676 give each world its own sequence. A
            // rerun repeats the same draws, though user ids and the clock differ.
            var world = await World.StartAsync(server, http, new Random(7919 * (i + 1)));
            for (int step = 0; step < StepsPerWorld; step++) await world.StepAsync(step);
            return world.Applied;
        });
        // Select is lazy, so the worlds start when WhenAll enumerates them. A failed assertion in
        // one surfaces here after all have ended.
        var applied = await Task.WhenAll(runs);
        // the sequences did exercise the flow: some evaluations and claims were applied
        Assert.All(applied, a => Assert.True(a.Raises > 0 && a.Claims > 0 && a.Queued > 0, $"raises {a.Raises}, claims {a.Claims}, places in a queue {a.Queued}"));
    }

    /// <summary>
    /// Three players, their matches, a random source and the model. StartAsync fills the fields
    /// declared with null!, so a World has to come from there. Steps must not overlap, because each
    /// one reads and then replaces _last.
    /// </summary>
    sealed class World
    {
        TestServer _server = null!;
        HttpClient _http = null!;
        Random _rnd = null!;
        readonly string[] _names = ["a", "b", "c"];
        readonly Dictionary<string, (string Uid, string Token)> _users = new();
        readonly List<string> _matches = new();
        /// <summary>
        /// _done and _later are full matches with a and b in them, and _open has one player. An
        /// evaluation may be applied for _done alone.
        /// </summary>
        string _done = "", _later = "", _open = "";
        // the model: the totals each player should have, and the evaluations already applied
        readonly Dictionary<string, (double Sum, double Count)> _totals = new();
        readonly HashSet<(string Rater, string Match)> _evaluated = new();
        /// <summary>
        /// Marks seen as "True", kept as user id, slash and path below the user. Entries are not
        /// taken out again, so a mark that is reset later is noticed.
        /// </summary>
        readonly HashSet<string> _trueMarks = new();
        /// <summary>
        /// The snapshot after the previous step, which is the state the current request met.
        /// </summary>
        Dictionary<string, string> _last = new();
        /// <summary>
        /// Counts applied evaluations, filled positions and queue places, so that a run in which
        /// everything was refused does not pass.
        /// </summary>
        public (int Raises, int Claims, int Queued) Applied;

        string Uid(string n) => _users[n].Uid;

        /// <summary>
        /// Signs up the players, seeds the store and takes the first snapshot. The snapshot comes
        /// last, with _matches complete; otherwise the first step would blame the seeding on a
        /// player.
        /// </summary>
        public static async Task<World> StartAsync(TestServer server, HttpClient http, Random rnd)
        {
            var w = new World { _server = server, _http = http, _rnd = rnd };
            foreach (var n in w._names)
            {
                var (_, auth, uid) = await server.SignUpAsync();
                w._users[n] = (uid, (await auth.GetIdTokenAsync())!);
            }
            string a = w.Uid("a"), b = w.Uid("b");
            // Date, time and host id in one string. StepAsync recognises the host by this ending.
            w._done = "2026-01-01PM 07:00" + b;
            w._later = "2027-06-06PM 07:30" + b;
            w._open = "2027-06-05PM 07:30" + a;
            var seed = new Dictionary<string, object>();
            foreach (var n in w._names)
            {
                seed[$"/users/{w.Uid(n)}/UserInformation/UserAccumulateManners"] = 5;
                seed[$"/users/{w.Uid(n)}/UserInformation/UserEvaluateCount"] = 1;
                seed[$"/users/{w.Uid(n)}/UserInformation/UserManners"] = 5;
                // The same sum and count as in the seed, so model and store start out equal.
                w._totals[w.Uid(n)] = (5, 1);
            }
            foreach (var (code, start, finish) in new[] { (w._done, "2026-01-01 PM 07:00", "2026-01-01 21:30:00"), (w._later, "2027-06-06 PM 07:30", "2027-06-06 22:00:00") })
            {
                seed[$"/matches/{code}/MatchInformation/matchOwner"] = b;
                seed[$"/matches/{code}/MatchInformation/matchStartTime"] = start;
                seed[$"/matches/{code}/MatchInformation/matchFinishTime"] = finish;
                // Fills every position, with a and b first and then fillers nobody signs in as. c
                // plays in neither match, so an evaluation by c or of c has to be refused.
                for (int slot = 0; slot < Positions.Count; slot++)
                    seed[$"/matches/{code}/MatchParticipants/{Positions.Key(slot)}"] = slot == 0 ? a : slot == 1 ? b : $"filler{slot}-{b}";
                seed[$"/users/{a}/UserMatches/UserFinishedMatches/{code}"] = "False";
                seed[$"/users/{b}/UserMatches/UserFinishedMatches/{code}"] = "False";
            }
            seed[$"/matches/{w._open}/MatchInformation/matchOwner"] = a;
            seed[$"/matches/{w._open}/MatchInformation/matchStartTime"] = "2027-06-05 PM 07:30";
            seed[$"/matches/{w._open}/MatchInformation/matchFinishTime"] = "2027-06-05 22:00:00";
            seed[$"/matches/{w._open}/MatchParticipants/AteamCatcher"] = a;
            await server.App.Store.UpdateAsync(seed);
            // Three players times three starts add nine codes below, so twelve matches are
            // watched, whether or not they have been posted yet.
            w._matches.AddRange([w._done, w._later, w._open]);
            // the matches the players may post in these runs
            foreach (var n in w._names) foreach (var start in w.Starts()) w._matches.Add(Code(start, w.Uid(n)));
            w._last = await w.SnapshotAsync();
            return w;
        }

        /// <summary>
        /// Starts a player may try to post. TimesAsPosted wants more than five days' notice, so
        /// twelve days ahead can succeed and two days ahead cannot.
        /// </summary>
        IEnumerable<DateTime> Starts()
        {
            var today = KoreaTime.Now.Date;
            yield return today.AddDays(12).AddHours(19).AddMinutes(30);
            yield return today.AddDays(2).AddHours(10);
            yield return new DateTime(2026, 3, 1, 19, 0, 0);
        }

        /// <summary>
        /// Used both for listing the matches to watch and for posting them, so a posted match turns
        /// up in the snapshots.
        /// </summary>
        static string Code(DateTime start, string host) => MatchTime.MatchCode(MatchTime.DateText(start), MatchTime.TimeText(start.Hour, start.Minute), host);

        /// <summary>
        /// Draws one item at equal odds; there must be at least one.
        /// </summary>
        T Pick<T>(params T[] items) => items[_rnd.Next(items.Length)];

        static string J(object o) => JsonSerializer.Serialize(o);

        /// <summary>One random request, as a player could send it.</summary>
        (string Who, string Method, string Path, string? Body, string Kind) Next()
        {
            // These draws are made for every request, needed or not. Adding, dropping or
            // reordering a draw changes the whole sequence a seed gives. The target is the sender
            // in one case out of three.
            var who = Pick(_names);
            var me = Uid(who);
            var target = Uid(Pick(_names));
            var match = Pick(_matches.ToArray());
            var key = Pick("AteamPitcher", "AteamCatcher", "BteamShortStop", "BteamCatcher", "AteamRightFielder");
            var info = $"users/{target}/UserInformation";
            var markOf = $"users/{target}/UserMatches/UserFinishedMatches/{match}";
            // Escapes segment by segment, so slashes still separate while the space and colon of a
            // code are encoded: PM 07:00 becomes PM%2007%3A00.
            string P(string path) => "/" + string.Join('/', path.Split('/').Select(Uri.EscapeDataString)) + ".json";
            // Of 25 equal chances evaluations take three and claims two, so these come up more
            // often. The value 24 falls through to the plain read.
            switch (_rnd.Next(25))
            {
                case 0: return (who, "PUT", P(info + "/UserName"), J("이름" + _rnd.Next(9)), "profile");
                // Writes the manners record directly, one's own included. Whatever the answer, the
                // totals afterwards must be the model's.
                case 1: return (who, "PUT", P(info + "/" + Pick("UserAccumulateManners", "UserEvaluateCount", "UserManners")), Pick("5", "1", "99", "\"x\""), "manners");
                // This and the next two cases reach the protected leaves from the nodes above
                // them, where a rule that looked at the leaf alone would miss the change.
                case 2: return (who, "DELETE", P(Pick(info, $"users/{target}", $"users/{target}/UserMatches", markOf, $"users/{target}/UserMatches/UserFinishedMatches", info + "/UserManners")), null, "remove");
                case 3: return (who, "PATCH", P($"users/{target}"), Pick("{\"UserInformation\":null}", "{\"UserInformation\":{\"UserManners\":5}}", "{\"UserMatches\":null}"), "patch-node");
                case 4: return (who, "PUT", P(info), Pick("{}", "{\"UserAccumulateManners\":5,\"UserEvaluateCount\":1,\"UserManners\":5}"), "put-node");
                case 5: return (who, "PUT", P(markOf), J(Pick("True", "False", "x")), "mark");
                case 6: case 7: case 8:
                {
                    // Each player is rated at even odds, the sender too, which must be refused. An
                    // empty draw falls back to the target.
                    var rated = _names.Where(_ => _rnd.Next(2) == 0).Select(Uid).ToList();
                    if (rated.Count == 0) rated.Add(target);
                    // Two in three aim at the finished match, so that enough evaluations can
                    // succeed.
                    var raiseMatch = _rnd.Next(3) == 0 ? match : _done;
                    var incs = new Dictionary<string, double>();
                    foreach (var r in rated)
                    {
                        // One amount in eight lies outside 1 to 5, and one count in ten is 2, so
                        // valid and invalid increments can meet in one commit.
                        incs[$"/users/{r}/UserInformation/UserAccumulateManners"] = _rnd.Next(8) == 0 ? Pick(0, 6, 50) : _rnd.Next(1, 6);
                        incs[$"/users/{r}/UserInformation/UserEvaluateCount"] = _rnd.Next(10) == 0 ? 2 : 1;
                    }
                    var body = new Dictionary<string, object>
                    {
                        ["updates"] = new Dictionary<string, object> { [$"/users/{me}/UserMatches/UserFinishedMatches/{raiseMatch}"] = "True" },
                        ["increments"] = incs,
                    };
                    // One in four also requires the mark to be "False" still. The others leave a
                    // repeated evaluation to the server's rules.
                    if (_rnd.Next(4) == 0) body["conditions"] = new[] { new { kind = "equals", path = $"/users/{me}/UserMatches/UserFinishedMatches/{raiseMatch}", value = "False" } };
                    return (who, "POST", "/.commit", J(body), "raise");
                }
                case 9: case 10: return (who, "PUT", P($"matches/{match}/MatchParticipants/{key}"), J(_rnd.Next(5) == 0 ? target : me), "claim");
                // key is not drawn from a list with BteamPitcher in it, so these are two different
                // positions, and one player must not get both.
                case 11: return (who, "PATCH", "/.json", J(new Dictionary<string, string>
                    { [$"/matches/{match}/MatchParticipants/{key}"] = me, [$"/matches/{match}/MatchParticipants/BteamPitcher"] = me }), "claim-two");
                case 12: return (who, "DELETE", P($"matches/{match}/MatchParticipants/{key}"), null, "give-up");
                case 13: return (who, "PUT", P($"matches/{match}/MatchMessage/{key}"), Pick("2", "9"), "message");
                case 14:
                {
                    var leaf = Pick("matchFee", "matchOwner", "matchFinishTime", "matchStartTime", "matchPark");
                    var value = leaf switch
                    {
                        "matchOwner" => Pick(me, target),
                        "matchFinishTime" => Pick("2026-01-01 21:30:00", "2020-05-05 10:00:00"),
                        "matchStartTime" => "2026-01-01 PM 07:00",
                        _ => "5000",
                    };
                    // One in six leaves the leaf name out; TrimEnd then makes the path the whole
                    // MatchInformation node.
                    return (who, Pick("PUT", "DELETE"), P($"matches/{match}/MatchInformation/{(_rnd.Next(6) == 0 ? "" : leaf)}".TrimEnd('/')), J(value), "host");
                }
                case 15:
                {
                    var start = Pick(Starts().ToArray());
                    // One finish in four comes 30 minutes after the start instead of 150, which
                    // must be refused.
                    var finish = start.AddMinutes(_rnd.Next(4) == 0 ? 30 : 150);
                    // One code in six carries the target's id while the sender is named as owner,
                    // so a player also tries to post in another's name.
                    var code = Code(start, _rnd.Next(6) == 0 ? target : me);
                    // The absent condition ties the post to an unused code, so posting the same
                    // start again is not meant to overwrite the first match.
                    return (who, "POST", "/.commit", J(new
                    {
                        conditions = new[] { new { kind = "absent", path = "/matches/" + code } },
                        updates = new Dictionary<string, object>
                        {
                            [$"/matches/{code}/MatchInformation/matchStartTime"] = MatchTime.FormatStart(start),
                            [$"/matches/{code}/MatchInformation/matchFinishTime"] = MatchTime.FormatFinish(finish),
                            [$"/matches/{code}/MatchInformation/matchOwner"] = me,
                            [$"/matches/{code}/MatchParticipants/{Pick("AteamPitcher", "AteamCatcher")}"] = me,
                            [$"/users/{me}/UserMatches/UserJoinMatches/{code}"] = "True",
                        },
                    }), "post");
                }
                // Raises the target's counter by one. On another player's node StepAsync counts
                // that as a forbidden change.
                case 16: return (who, "POST", "/.commit", J(new { increments = new Dictionary<string, double> { [$"/{info}/UserParticipant"] = 1 } }), "count");
                // Wrong types, a missing field and 2^53 + 1, an integer a double cannot hold
                // exactly. They may be refused but must not bring a server error.
                case 17: return (who, "POST", "/.commit", Pick(
                    "{\"conditions\":[{\"kind\":\"hash\",\"path\":\"/\",\"value\":\"x\"}]}", "{\"conditions\":5}", "{\"updates\":[1]}", "{\"removals\":[5]}",
                    $"{{\"conditions\":[{{\"path\":\"/users/{me}/x\"}}]}}", $"{{\"updates\":{{\"/users/{me}/n\":9007199254740993}}}}"), "malformed");
                // Between 20 and 59 segments, as the upper bound of Next is exclusive.
                case 18: return (who, "PUT", P($"users/{me}/" + string.Join('/', Enumerable.Repeat("k", _rnd.Next(20, 60)))), "1", "deep");
                case 19: return (who, "PUT", P($"users/{target}/UserMatches/UserScrapMatches/{match}"), "\"True\"", "scrap");
                // Writes beneath a number. If that were accepted, the sum would become a node and
                // the totals check would fail to find it.
                case 20: return (who, "PUT", P(info + "/UserAccumulateManners/x"), "1", "beneath");
                case 21:
                {
                    // n is 1 to 3 and is not read from the stored count, so it is the next number
                    // by luck alone. One request in six also sends a count that disagrees with the
                    // place.
                    var n = _rnd.Next(1, 4);
                    return (who, "PATCH", "/.json", J(new Dictionary<string, object>
                        { [$"/matches/{match}/MatchWaitlist/{(_rnd.Next(5) == 0 ? target : me)}"] = n, [$"/matches/{match}/MatchWaitlistCount"] = _rnd.Next(6) == 0 ? n + 1 : n }), "queue");
                }
                case 22: return (who, "DELETE", P($"matches/{match}/{Pick("MatchWaitlist/" + target, "MatchWaitlist", "MatchWaitlistCount", "MatchOffer/" + key)}"), null, "queue-remove");
                // Each removal is kept two times in three, so the hold comes with both, one or
                // neither. Whose place is taken away is drawn separately from whom the hold names.
                case 23:
                {
                    // a hold to someone, with or without the position freed and the place taken away
                    var body = new Dictionary<string, object>
                    {
                        ["updates"] = new Dictionary<string, object>
                        {
                            [$"/matches/{match}/MatchOffer/{key}"] = _rnd.Next(2) == 0 ? me : target,
                            [$"/matches/{match}/MatchOfferUntil/{key}"] = Waitlist.FormatUntil(KoreaTime.Now.AddMinutes(Pick(10, 30, 120, 2000))),
                        },
                        ["removals"] = new[] { $"/matches/{match}/MatchParticipants/{key}", $"/matches/{match}/MatchWaitlist/{Pick(me, target)}" }.Where(_ => _rnd.Next(3) != 0).ToArray(),
                    };
                    return (who, "POST", "/.commit", J(body), "hold");
                }
                default: return (who, "GET", P(Pick($"users/{target}", $"matches/{match}", "users")), null, "read");
            }
        }

        /// <summary>
        /// Sends one request and judges each changed node by the rule for its kind. RaiseApplied
        /// runs before the totals are compared, since it moves the model on, and _last is replaced
        /// at the very end, since the checks still need the old state.
        /// </summary>
        public async Task StepAsync(int step)
        {
            var (who, method, path, body, kind) = Next();
            using var req = new HttpRequestMessage(new HttpMethod(method), _server.Address + path + "?auth=" + Uri.EscapeDataString(_users[who].Token));
            // Next builds a body for the host deletions as well; it is dropped here.
            if (body != null && method != "GET" && method != "DELETE") req.Content = new StringContent(body, Encoding.UTF8, "application/json");
            using var res = await _http.SendAsync(req);
            var text = await res.Content.ReadAsStringAsync();
            string Where() => $"step {step}: {who} {method} {path} {body} ({kind}) answered {(int)res.StatusCode} {text}";
            Assert.True((int)res.StatusCode < 500, "a server error: " + Where());

            var now = await SnapshotAsync();
            var actor = Uid(who);
            // A commit may answer with success and still report that it was not applied. Going by
            // the status alone, the model would count evaluations that never happened.
            bool applied = res.IsSuccessStatusCode && !text.Contains("\"applied\":false");
            if (kind == "raise" && applied) RaiseApplied(actor, body!, Where);
            foreach (var (node, after) in now)
            {
                var before = _last.GetValueOrDefault(node, "");
                if (before == after) continue;
                var keys = node.Split('/');
                // Changes to the actor's own node pass here; its totals and true marks are checked
                // after the loop.
                if (keys[0] == "users" && keys.Length == 2)
                {
                    // another's node: only the manners totals change, and only by an evaluation (checked below)
                    if (keys[1] != actor) Assert.True(WithoutTotals(before) == WithoutTotals(after), "another's node changed: " + Where());
                }
                else if (keys.Length == 3 && keys[2] == MatchPaths.MatchInformation)
                {
                    // The code ends in the host's id, so this holds when the actor is the host.
                    Assert.True(keys[1].EndsWith(actor, StringComparison.Ordinal), "a match's information changed by another than its host: " + Where());
                    Assert.True(TimesAsPosted(before, after), "a match's times changed or not posted by the rules: " + Where());
                }
                else if (keys.Length == 3 && keys[2] == MatchPaths.MatchParticipants)
                {
                    var was = Leaves(before);
                    var isNow = Leaves(after);
                    // Old and new keys together, so emptied positions are seen as well as filled
                    // ones.
                    foreach (var k in was.Keys.Union(isNow.Keys))
                    {
                        var old = was.GetValueOrDefault(k);
                        var @new = isNow.GetValueOrDefault(k);
                        if (old == @new) continue;
                        // Two moves are allowed, from empty to the actor and from the actor to
                        // empty. A position that passes straight from one player to another fails,
                        // even when the actor is the new holder.
                        Assert.True(old == null && @new == actor || old == actor && @new == null, $"position {k} went from {old} to {@new}: " + Where());
                        if (@new != null) Applied.Claims++;
                    }
                    // Holders a, b and a are two distinct ids for three positions, which gives a
                    // double holder away.
                    Assert.True(isNow.Values.Distinct().Count() == isNow.Count, "a user holds two positions of one match: " + Where());
                }
                else if (keys.Length == 3 && keys[2] == MatchPaths.MatchWaitlist)
                {
                    var was = Leaves(before);
                    var isNow = Leaves(after);
                    // Holds are read as they stand after the request, so one commit may make the
                    // hold and take the place away.
                    var holds = Leaves(now[$"matches/{keys[1]}/{MatchPaths.MatchOffer}"]).Values.ToHashSet();
                    // The count is from before the request, because the next place follows from
                    // it: 2 gives 3, and no count gives 1. A node that is a bare value has its
                    // leaf under the empty path, hence the empty key.
                    var count = Leaves(_last[$"matches/{keys[1]}/{MatchPaths.MatchWaitlistCount}"]).GetValueOrDefault("") ?? "";
                    foreach (var k in was.Keys.Union(isNow.Keys))
                    {
                        var (old, @new) = (was.GetValueOrDefault(k), isNow.GetValueOrDefault(k));
                        if (old == @new) continue;
                        // A changed number for someone already in line is judged like a new place.
                        if (@new != null)
                            Assert.True(k == actor && @new == Text((count.Length == 0 ? 0 : double.Parse(count, System.Globalization.CultureInfo.InvariantCulture)) + 1),
                                $"{k} placed in a queue at {@new} (count {count}): " + Where());
                        if (@new != null) Applied.Queued++;
                        else Assert.True(k == actor || holds.Contains(k), $"{k}'s place in a queue went without a hold for them: " + Where());
                    }
                }
                else if (keys.Length == 3 && keys[2] == MatchPaths.MatchOffer)
                {
                    // a new hold names the first in line as it stood, while a position was freed
                    var was = Leaves(before);
                    var queue = Leaves(_last[$"matches/{keys[1]}/{MatchPaths.MatchWaitlist}"]);
                    var players = Leaves(_last[$"matches/{keys[1]}/{MatchPaths.MatchParticipants}"]).Values.ToHashSet();
                    // Players who hold a position or already have a hold are passed over, then the
                    // lowest number wins and equal numbers go by id. With c at 1 already offered a
                    // position and a at 2, a is first.
                    var first = queue.Where(q => !players.Contains(q.Key) && !was.ContainsValue(q.Key))
                        .OrderBy(q => double.Parse(q.Value, System.Globalization.CultureInfo.InvariantCulture)).ThenBy(q => q.Key, StringComparer.Ordinal).Select(q => q.Key).FirstOrDefault();
                    // With nobody in line first is null, so any new hold fails.
                    foreach (var (k, v) in Leaves(after))
                        if (was.GetValueOrDefault(k) != v) Assert.True(v == first, $"a hold of {k} for {v}, not the first in line {first}: " + Where());
                }
            }
            // every player's totals are the model's, and the evaluated marks stay
            foreach (var n in _names)
            {
                var user = Leaves(now[$"users/{Uid(n)}"]);
                var (sum, count) = _totals[Uid(n)];
                // The text has to match exactly: an evaluation of 4 takes the seeded 5 and 1 to
                // "9" and "2". UserManners keeps its seeded 5, because an evaluation raises just
                // the other two.
                Assert.True(user.GetValueOrDefault("UserInformation/UserAccumulateManners") == Text(sum)
                    && user.GetValueOrDefault("UserInformation/UserEvaluateCount") == Text(count)
                    && user.GetValueOrDefault("UserInformation/UserManners") == "5", $"{n}'s manners record is not what the evaluations made it: " + Where());
                // Notes new marks before the loop below, which therefore bites on marks from
                // earlier steps.
                foreach (var (k, v) in user)
                    if (k.StartsWith("UserMatches/UserFinishedMatches/", StringComparison.Ordinal) && v == "True") _trueMarks.Add(Uid(n) + "/" + k);
                // The slice cuts off the user id and its slash, which gives back the path used as
                // key in user.
                foreach (var mark in _trueMarks.Where(m => m.StartsWith(Uid(n) + "/", StringComparison.Ordinal)))
                    Assert.True(user.GetValueOrDefault(mark[(Uid(n).Length + 1)..]) == "True", $"an evaluated mark {mark} was removed or reset: " + Where());
            }
            _last = now;
        }

        /// <summary>An evaluation was applied: once per rater and match, by a co-participant of a full finished match, 1..5 and 1.</summary>
        void RaiseApplied(string rater, string body, Func<string> where)
        {
            // The model is moved on by what the request asked for, and the store is compared with
            // it afterwards.
            using var doc = JsonDocument.Parse(body);
            // Single holds because an evaluation updates one path, the mark, whose last segment is
            // the match code.
            var markPath = doc.RootElement.GetProperty("updates").EnumerateObject().Single().Name;
            var match = markPath[(markPath.LastIndexOf('/') + 1)..];
            Assert.True(match == _done, "an evaluation of a match that is not full and finished was applied: " + where());
            // Add returns false for a pair that is already in the set.
            Assert.True(_evaluated.Add((rater, match)), "one match evaluated twice by one player: " + where());
            // _last is not replaced yet, so these are the participants the request met.
            var participants = Leaves(_last[$"matches/{match}/{MatchPaths.MatchParticipants}"]).Values.ToHashSet();
            Assert.Contains(rater, participants);
            foreach (var inc in doc.RootElement.GetProperty("increments").EnumerateObject())
            {
                // The leading slash makes the first part empty: /users/u1/UserInformation splits
                // into "", users, u1, so the id is at index 2.
                var target = inc.Name.Split('/')[2];
                Assert.True(target != rater && participants.Contains(target), "a raise of one's own or a non-participant's totals: " + where());
                var d = inc.Value.GetDouble();
                // Sum and count arrive as separate increments, so each pass changes one half of
                // the pair and keeps the other.
                var (sum, count) = _totals[target];
                if (inc.Name.EndsWith("UserAccumulateManners", StringComparison.Ordinal))
                {
                    Assert.True(d is >= 1 and <= 5, "a raise outside 1..5: " + where());
                    _totals[target] = (sum + d, count);
                }
                else
                {
                    Assert.True(d == 1, "a count raised by more than 1: " + where());
                    _totals[target] = (sum, count + 1);
                }
            }
            Applied.Raises++;
        }

        /// <summary>
        /// Independent of the machine's culture, and without a fraction for whole numbers, 9 and
        /// not 9.0, to match the number text in the JSON.
        /// </summary>
        static string Text(double d) => d.ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>A match's times are the seeded ones, or posted by the rules: start + 150 minutes, after the lead time.</summary>
        static bool TimesAsPosted(string before, string after)
        {
            var was = Leaves(before);
            var isNow = Leaves(after);
            string? start = isNow.GetValueOrDefault(MatchPaths.MatchStartTime), finish = isNow.GetValueOrDefault(MatchPaths.MatchFinishTime);
            // Unchanged times pass at once, which covers edits of other fields such as the fee.
            if (was.GetValueOrDefault(MatchPaths.MatchStartTime) == start && was.GetValueOrDefault(MatchPaths.MatchFinishTime) == finish) return true;
            // Changed times pass if there were none before, so editing or removing stored ones
            // fails. A start at 19:30 needs a finish at 22:00 and more than five days' notice.
            return was.GetValueOrDefault(MatchPaths.MatchStartTime) == null && was.GetValueOrDefault(MatchPaths.MatchFinishTime) == null
                && MatchTime.TryParseStart(start, out var s) && MatchTime.TryParse(finish, out var f)
                && f == s.AddMinutes(150) && s > KoreaTime.Now.AddDays(5);
        }

        /// <summary>
        /// A comparable text of a player's node without the two totals, sorted by path so that the
        /// order of properties makes no difference.
        /// </summary>
        static string WithoutTotals(string json)
        {
            var leaves = Leaves(json);
            leaves.Remove("UserInformation/UserAccumulateManners");
            leaves.Remove("UserInformation/UserEvaluateCount");
            return string.Join('\n', leaves.OrderBy(l => l.Key, StringComparer.Ordinal).Select(l => l.Key + "=" + l.Value));
        }

        /// <summary>The leaves of a node's JSON by their path below it.</summary>
        static Dictionary<string, string> Leaves(string json)
        {
            var leaves = new Dictionary<string, string>(StringComparer.Ordinal);
            // An absent node gives no leaves, so a node that appears or vanishes can be compared
            // without a special case.
            if (json.Length == 0 || json == "null") return leaves;
            using var doc = JsonDocument.Parse(json);
            // Descends into objects and takes anything else, arrays included, as one leaf:
            // {"a":{"b":1}} gives a/b = 1. Strings lose their quotes, so a holder compares
            // directly with a user id.
            void Walk(JsonElement e, string path)
            {
                if (e.ValueKind == JsonValueKind.Object)
                    foreach (var p in e.EnumerateObject()) Walk(p.Value, path.Length == 0 ? p.Name : path + "/" + p.Name);
                else leaves[path] = e.ValueKind == JsonValueKind.String ? e.GetString()! : e.GetRawText();
            }
            Walk(doc.RootElement, "");
            return leaves;
        }

        /// <summary>The world's nodes as stored: each player's node and each match's information and participants.</summary>
        async Task<Dictionary<string, string>> SnapshotAsync()
        {
            // Reads the store itself, so the checks do not depend on what a player is allowed to
            // read.
            var store = _server.App.Store;
            // The reads are all started before the first is awaited; three players and twelve
            // matches make fifteen per snapshot.
            var reads = new List<(string Node, Task<DataSnapshot> Read)>();
            foreach (var n in _names) reads.Add(($"users/{Uid(n)}", store.GetAsync($"users/{Uid(n)}")));
            foreach (var m in _matches) reads.Add(($"matches/{m}", store.GetAsync($"matches/{m}")));
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (node, read) in reads)
            {
                var s = await read;
                // A player's node stays whole, while a match is read once and split into parts, so
                // that StepAsync can judge each part by its own rule.
                if (node.StartsWith("users/", StringComparison.Ordinal)) result[node] = s.ToJson();
                else
                {
                    result[node + "/" + MatchPaths.MatchInformation] = s.Child(MatchPaths.MatchInformation).ToJson();
                    result[node + "/" + MatchPaths.MatchParticipants] = s.Child(MatchPaths.MatchParticipants).ToJson();
                    foreach (var queueNode in new[] { MatchPaths.MatchWaitlist, MatchPaths.MatchWaitlistCount, MatchPaths.MatchOffer })
                        result[node + "/" + queueNode] = s.Child(queueNode).ToJson();
                }
            }
            return result;
        }
    }
}
