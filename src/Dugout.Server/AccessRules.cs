using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;
using Dugout.Post.MakePost;

namespace Dugout.Server;

public enum TreeAccess { Write, Remove, Add }

/// <summary>
/// What the server lets a signed-in user do to the tree. Every written leaf, removed node and added
/// number of a request is matched against <see cref="Table"/>, first row first; a row either refuses
/// or allows, and may name conditions that must still hold when the write is applied (checked in the
/// same step as the write, so a race cannot slip between the check and the write). Nothing that no
/// row matches is allowed. A write is also judged by what it does beyond its own path: removing a
/// node, or writing a leaf over it, removes every leaf beneath it, so the <see cref="Kept"/> leaves
/// beneath must allow that too; and nothing is written beneath a kept leaf. Reading needs only a
/// signed-in user.
/// </summary>
public static class AccessRules
{
    public sealed record Call(string Uid, TreeAccess Access, string[] Keys, object? Value, double Delta,
        IReadOnlyDictionary<string, string> Captures, TreeCommit Request, Func<string, Task<DataSnapshot>> Read, DateTime Now);

    public sealed record Verdict(bool Allowed, string Reason, IReadOnlyList<TreeCondition> Conditions)
    {
        public static readonly Verdict Yes = new(true, "", []);
        public static Verdict No(string reason) => new(false, reason, []);
        public static Verdict YesIf(params TreeCondition[] conditions) => new(true, "", conditions);
    }

    public sealed record Rule(string Pattern, TreeAccess[] Accesses, Func<Call, Task<Verdict>> Check)
    {
        /// <summary>The pattern's parts, split once: every write is matched against them.</summary>
        internal readonly string[] Parts = Pattern.Split('/');
    }

    static readonly TreeAccess[] Any = [TreeAccess.Write, TreeAccess.Remove, TreeAccess.Add];
    static readonly TreeAccess[] Writes = [TreeAccess.Write];
    static readonly TreeAccess[] Removes = [TreeAccess.Remove];
    static readonly TreeAccess[] Adds = [TreeAccess.Add];

    /// <summary>The manners record a profile starts with; it is created with exactly these, once.</summary>
    static readonly Dictionary<string, double> StartingManners = new()
    {
        [UserPaths.UserAccumulateManners] = 5,
        [UserPaths.UserEvaluateCount] = 1,
        [UserPaths.UserManners] = 5,
    };

    /// <summary>The policy, first matching row first. {uid} is the caller's own id, {other} any other user id.</summary>
    public static readonly Rule[] Table =
    [
        // the park address book is maintained by the server's own import command only
        new("Park/**", Any, _ => Done(Verdict.No("the park address book is read-only"))),

        // a user's manners record is created once with the profile, at its starting values; after that only others raise it
        new("users/{uid}/UserInformation/UserAccumulateManners", Any, OnlyCreated),
        new("users/{uid}/UserInformation/UserEvaluateCount", Any, OnlyCreated),
        new("users/{uid}/UserInformation/UserManners", Any, OnlyCreated),
        // a finished match is marked "False" (to be evaluated) only where unmarked; "True" stays, so it cannot be evaluated twice
        new("users/{uid}/UserMatches/UserFinishedMatches/{code}", Writes, FinishedMark),
        new("users/{uid}/UserMatches/UserFinishedMatches/{code}", Removes, MarkRemoval),
        new("users/{uid}/**", Any, _ => Done(Verdict.Yes)),

        // another player's manners: raised by 1..5 (and the count by 1) by a co-participant evaluating that full finished match
        new("users/{other}/UserInformation/UserAccumulateManners", Adds, c => MannersRaise(c, 1, 5)),
        new("users/{other}/UserInformation/UserEvaluateCount", Adds, c => MannersRaise(c, 1, 1)),

        // a free position is taken with one's own id only, by a user in no other position of the match; only its holder gives it up
        // a position held for a player from the queue is claimed by that player only, taking the hold with it
        new("matches/{code}/MatchParticipants/{key}", Writes, ClaimFree),
        // a freed position goes to the first in line in the same request, so nobody can slip in between
        new("matches/{code}/MatchParticipants/{key}", Removes, GiveUp),
        // a full match's queue: one's own place only, numbered by the match's arrival count; another's
        // place goes only with the position offered to them
        new("matches/{code}/MatchWaitlist/{uid}", Writes, JoinQueue),
        new("matches/{code}/MatchWaitlist/{uid}", Removes, _ => Done(Verdict.Yes)),
        new("matches/{code}/MatchWaitlist/{other}", Removes, OfferedOut),
        new("matches/{code}/MatchWaitlistCount", Writes, CountWithPlace),
        // a hold is decided with the position it holds freed, or when the hold before it ends or is declined
        new("matches/{code}/MatchOffer/{key}", Writes, HoldForNext),
        new("matches/{code}/MatchOffer/{key}", Removes, HoldRemoved),
        new("matches/{code}/MatchOfferUntil/{key}", [TreeAccess.Write, TreeAccess.Remove], HoldEndWithHold),
        // a match's times are set once, when it is posted, by the posting rules
        new("matches/{code}/MatchInformation/matchStartTime", Writes, PostedTimes),
        new("matches/{code}/MatchInformation/matchFinishTime", Writes, PostedTimes),
        new("matches/{code}/MatchInformation/matchStartTime", Removes, _ => Done(Verdict.No("a match's times stay as posted"))),
        new("matches/{code}/MatchInformation/matchFinishTime", Removes, _ => Done(Verdict.No("a match's times stay as posted"))),
        // a match's information is the host's: its code ends with the host's id
        new("matches/{code}/MatchInformation/**", [TreeAccess.Write, TreeAccess.Remove], HostOnly),
        // an arrival message only for the position one holds, a code 0..5
        new("matches/{code}/MatchMessage/{key}", Writes, MessageOfHolder),
    ];

    /// <summary>How a kept leaf lets a node above it go.</summary>
    enum Keeping { Stays, UnlessEvaluated }

    /// <summary>
    /// The leaves a write may not take away by removing (or writing over) a node above them, and
    /// beneath which nothing is written: the manners record, the evaluated marks and a match's times.
    /// </summary>
    static readonly (string[] Parts, Keeping How)[] Kept =
    [
        ("users/{uid}/UserInformation/UserAccumulateManners".Split('/'), Keeping.Stays),
        ("users/{uid}/UserInformation/UserEvaluateCount".Split('/'), Keeping.Stays),
        ("users/{uid}/UserInformation/UserManners".Split('/'), Keeping.Stays),
        ("users/{uid}/UserMatches/UserFinishedMatches/{code}".Split('/'), Keeping.UnlessEvaluated),
        ("matches/{code}/MatchInformation/matchStartTime".Split('/'), Keeping.Stays),
        ("matches/{code}/MatchInformation/matchFinishTime".Split('/'), Keeping.Stays),
    ];

    static Task<Verdict> Done(Verdict v) => Task.FromResult(v);
    static string Path(Call c) => "/" + string.Join('/', c.Keys);

    static Task<Verdict> OnlyCreated(Call c)
    {
        if (c.Access != TreeAccess.Write) return Done(Verdict.No("a player's manners record is raised only by the other players' evaluations"));
        var start = StartingManners[c.Keys[^1]];
        if (c.Value is not double d || d != start)
            return Done(Verdict.No($"a player's manners record starts at its first values ({c.Keys[^1]} {start})"));
        return Done(Verdict.YesIf(TreeCondition.Absent(Path(c))));
    }

    static Task<Verdict> FinishedMark(Call c) => Done(TreeCommit.TextOf(c.Value) switch
    {
        "True" => Verdict.Yes,
        "False" => Verdict.YesIf(TreeCondition.Absent(Path(c))),
        _ => Verdict.No("a finished-match mark is \"True\" or \"False\""),
    });

    static async Task<Verdict> MarkRemoval(Call c)
    {
        var mark = await c.Read(Path(c));
        if (!mark.Exists) return Verdict.YesIf(TreeCondition.Absent(Path(c)));
        if (mark.LeafValue == null || mark.ValueText == "True") return Verdict.No("an evaluated match stays marked evaluated");
        return Verdict.YesIf(TreeCondition.EqualTo(Path(c), mark.LeafValue));
    }

    static async Task<Verdict> ClaimFree(Call c)
    {
        if (TreeCommit.TextOf(c.Value) != c.Uid) return Verdict.No("a position is taken only with one's own user id");
        var code = c.Captures["code"];
        var key = c.Captures["key"];
        var conditions = new List<TreeCondition>
        {
            TreeCondition.Absent(Path(c)),
            TreeCondition.NoChildEquals($"/matches/{code}/{MatchPaths.MatchParticipants}", c.Uid),
        };
        var hold = Waitlist.OfferAt(await c.Read("matches/" + code), Positions.SlotOf(key));
        if (hold == null) conditions.Add(TreeCondition.Absent(MatchPaths.Offer(code, key)));
        else if (hold.UserId != c.Uid) return Verdict.No("the position is held for a player from the match's queue");
        else if (!Removed(c, MatchPaths.Offer(code, key))) return Verdict.No("a held position is taken together with its hold");
        else conditions.Add(TreeCondition.EqualTo(MatchPaths.Offer(code, key), c.Uid));
        return new Verdict(true, "", conditions);
    }

    /// <summary>How far a hold's end may stand from the server's own reckoning: the clocks of the copies that write it.</summary>
    static readonly TimeSpan HoldSlack = TimeSpan.FromMinutes(2);

    /// <summary>
    /// How early by the server's clock another copy may pass a hold on: a copy knows the server's time
    /// only to about a second.
    /// </summary>
    static readonly TimeSpan PassOnSlack = TimeSpan.FromSeconds(5);

    static string Normal(string path) => string.Join('/', TreePath.Split(path));

    /// <summary>The value the request writes at <paramref name="path"/>, if it writes one.</summary>
    static bool Written(Call c, string path, out object? value)
    {
        var want = Normal(path);
        foreach (var (p, v) in c.Request.Updates)
            if (Normal(p) == want) { value = v; return true; }
        value = null;
        return false;
    }

    static bool Removed(Call c, string path)
    {
        var want = Normal(path);
        return (c.Request.Removals ?? []).Any(p => Normal(p) == want);
    }

    static bool Begun(DataSnapshot match, DateTime now, out DateTime start) =>
        !MatchTime.TryParse(match.Child(MatchPaths.MatchInformation).Child(MatchPaths.MatchStartTime).ValueText, out start) || now >= start;

    static TreeCondition QueueAsRead(string code, DataSnapshot match) =>
        TreeCondition.HashEquals(MatchPaths.Node(code, MatchPaths.MatchWaitlist), SnapshotHash.Of(match.Child(MatchPaths.MatchWaitlist)));

    /// <summary>Only its holder gives a position up, and with players waiting the first of them is offered it in the same request.</summary>
    static async Task<Verdict> GiveUp(Call c)
    {
        var code = c.Captures["code"];
        var match = await c.Read("matches/" + code);
        var held = TreeCondition.EqualTo(Path(c), c.Uid);
        if (Begun(match, c.Now, out _)) return Verdict.YesIf(held);
        if (Waitlist.NextInLine(match) != null && !Written(c, MatchPaths.Offer(code, c.Captures["key"]), out _))
            return Verdict.No("a freed position is offered to the first in the match's queue in the same request");
        return Verdict.YesIf(held, QueueAsRead(code, match));
    }

    /// <summary>One's own place in a queue: the match's next arrival number, written with the count, while one holds no position and no hold.</summary>
    static async Task<Verdict> JoinQueue(Call c)
    {
        var code = c.Captures["code"];
        if (c.Value is not double n || n < 1 || n != Math.Floor(n) || n > int.MaxValue)
            return Verdict.No("a place in a queue is the match's next arrival number");
        var countPath = MatchPaths.Node(code, MatchPaths.MatchWaitlistCount);
        if (!Written(c, countPath, out var count) || count is not double cn || cn != n)
            return Verdict.No("a place in a queue is written with the match's arrival count raised to it");
        var start = await c.Read($"matches/{code}/{MatchPaths.MatchInformation}/{MatchPaths.MatchStartTime}");
        if (start.LeafValue == null) return Verdict.No("only a posted match has a queue");
        return Verdict.YesIf(
            n == 1 ? TreeCondition.Absent(countPath) : TreeCondition.EqualTo(countPath, n - 1),
            TreeCondition.EqualTo(MatchPaths.Information(code, MatchPaths.MatchStartTime), start.LeafValue),
            TreeCondition.NoChildEquals($"/matches/{code}/{MatchPaths.MatchParticipants}", c.Uid),
            TreeCondition.NoChildEquals(MatchPaths.Node(code, MatchPaths.MatchOffer), c.Uid));
    }

    static Task<Verdict> CountWithPlace(Call c) => Done(
        Written(c, MatchPaths.WaitEntry(c.Captures["code"], c.Uid), out var place) && TreeCommit.TextOf(place) == TreeCommit.TextOf(c.Value)
            ? Verdict.Yes
            : Verdict.No("a queue's arrival count is raised only with one's own place in it"));

    static Task<Verdict> OfferedOut(Call c)
    {
        var prefix = Normal(MatchPaths.Node(c.Captures["code"], MatchPaths.MatchOffer)) + "/";
        bool offered = c.Request.Updates.Any(u => Normal(u.Key).StartsWith(prefix, StringComparison.Ordinal) && TreeCommit.TextOf(u.Value) == c.Captures["other"]);
        return Done(offered ? Verdict.Yes : Verdict.No("another player's place in a queue goes only with the position offered to them"));
    }

    /// <summary>
    /// A hold names the first in line (as the server reads the queue), who leaves the queue with it,
    /// for the hold time the start allows; it is made only with the position freed in the same
    /// request, or in place of a hold that is over or declined by its own player.
    /// </summary>
    static async Task<Verdict> HoldForNext(Call c)
    {
        var code = c.Captures["code"];
        var key = c.Captures["key"];
        var match = await c.Read("matches/" + code);
        if (Begun(match, c.Now, out var start)) return Verdict.No("a match that has begun holds no position");
        if (!Written(c, MatchPaths.OfferUntil(code, key), out var untilValue) || !Waitlist.TryParseUntil(TreeCommit.TextOf(untilValue), out var until))
            return Verdict.No("a hold is written with its end");
        var conditions = new List<TreeCondition>();
        var before = Waitlist.OfferAt(match, Positions.SlotOf(key));
        if (before == null)
        {
            if (!Removed(c, MatchPaths.Participant(code, key))) return Verdict.No("a position is held for the next in line only as it is freed");
            conditions.Add(TreeCondition.Absent(MatchPaths.Offer(code, key)));
        }
        else
        {
            if (before.UserId != c.Uid && !before.Expired(c.Now + PassOnSlack)) return Verdict.No("a hold passes on only once it is over or its player declines it");
            conditions.Add(TreeCondition.EqualTo(MatchPaths.Offer(code, key), before.UserId));
            var end = match.Child(MatchPaths.MatchOfferUntil).Child(key);
            conditions.Add(end.LeafValue is { } v ? TreeCondition.EqualTo(MatchPaths.OfferUntil(code, key), v) : TreeCondition.Absent(MatchPaths.OfferUntil(code, key)));
        }
        var next = Waitlist.NextInLine(match, before?.UserId);
        if (next == null || TreeCommit.TextOf(c.Value) != next) return Verdict.No("a freed position is held for the first in the match's queue");
        if (!Removed(c, MatchPaths.WaitEntry(code, next))) return Verdict.No("the player offered a position leaves the queue with it");
        var hold = Waitlist.HoldFor(c.Now, start);
        if (until < c.Now + hold - HoldSlack || until > c.Now + hold + HoldSlack)
            return Verdict.No($"a hold lasts {hold.TotalMinutes:0} minutes from now");
        conditions.Add(QueueAsRead(code, match));
        conditions.Add(TreeCondition.NoChildEquals($"/matches/{code}/{MatchPaths.MatchParticipants}", next));
        return new Verdict(true, "", conditions);
    }

    /// <summary>A hold goes with its player's claim; otherwise only once over or declined, and only with nobody left in line.</summary>
    static async Task<Verdict> HoldRemoved(Call c)
    {
        var code = c.Captures["code"];
        var key = c.Captures["key"];
        var match = await c.Read("matches/" + code);
        var hold = Waitlist.OfferAt(match, Positions.SlotOf(key));
        if (hold == null) return Verdict.YesIf(TreeCondition.Absent(Path(c)));
        var asRead = TreeCondition.EqualTo(Path(c), hold.UserId);
        if (hold.UserId == c.Uid && Written(c, MatchPaths.Participant(code, key), out var claimed) && TreeCommit.TextOf(claimed) == c.Uid)
            return Verdict.YesIf(asRead);
        if (hold.UserId != c.Uid && !hold.Expired(c.Now + PassOnSlack)) return Verdict.No("a position held for another player stays held until the hold is over");
        if (!Begun(match, c.Now, out _) && Waitlist.NextInLine(match, hold.UserId) != null)
            return Verdict.No("a hold that ends passes to the next in the match's queue");
        return Verdict.YesIf(asRead, QueueAsRead(code, match));
    }

    static Task<Verdict> HoldEndWithHold(Call c)
    {
        var hold = MatchPaths.Offer(c.Captures["code"], c.Captures["key"]);
        bool with = c.Access == TreeAccess.Write ? Written(c, hold, out _) : Removed(c, hold) || Written(c, hold, out _);
        return Done(with ? Verdict.Yes : Verdict.No("a hold's end is written and removed only with the hold"));
    }

    static bool IsHost(Call c) => c.Captures["code"].EndsWith(c.Uid, StringComparison.Ordinal) && c.Captures["code"].Length > c.Uid.Length;

    static Task<Verdict> HostOnly(Call c)
    {
        if (!IsHost(c)) return Done(Verdict.No("only the host writes a match's information"));
        if (c.Keys.Length == 4 && c.Keys[3] == MatchPaths.MatchOwner && TreeCommit.TextOf(c.Value) != c.Uid)
            return Done(Verdict.No("the host of a match is the user who posts it"));
        return Done(Verdict.Yes);
    }

    /// <summary>
    /// The start and the finish come together with the post: the start is the code's date and time,
    /// at least the posting lead time after the server's clock, and the finish is the start plus the
    /// match's length.
    /// </summary>
    static Task<Verdict> PostedTimes(Call c)
    {
        if (!IsHost(c)) return Done(Verdict.No("only the host writes a match's information"));
        var code = c.Captures["code"];
        var startPath = $"/matches/{code}/{MatchPaths.MatchInformation}/{MatchPaths.MatchStartTime}";
        var finishPath = $"/matches/{code}/{MatchPaths.MatchInformation}/{MatchPaths.MatchFinishTime}";
        if (!c.Request.Updates.TryGetValue(startPath, out var startValue) || !c.Request.Updates.TryGetValue(finishPath, out var finishValue))
            return Done(Verdict.No("a match's start and finish are written together, when it is posted"));
        var startText = TreeCommit.TextOf(startValue);
        if (!MatchTime.TryParseStart(startText, out var start) || startText.Length < 11
            || code != MatchTime.MatchCode(startText[..10], startText[11..], c.Uid))
            return Done(Verdict.No("a match's start is the date and time of its code"));
        if (c.Now >= start.AddDays(-MakePostSceneManager.LeadDays))
            return Done(Verdict.No($"a match starts more than {MakePostSceneManager.LeadDays} days after it is posted"));
        if (!MatchTime.TryParse(TreeCommit.TextOf(finishValue), out var finish) || finish != start.AddMinutes(MakePostSceneManager.MatchMinutes))
            return Done(Verdict.No($"a match finishes {MakePostSceneManager.MatchMinutes} minutes after its start"));
        return Done(Verdict.YesIf(TreeCondition.Absent(Path(c))));
    }

    static Task<Verdict> MessageOfHolder(Call c)
    {
        var v = TreeCommit.TextOf(c.Value);
        if (v.Length != 1 || v[0] < '0' || v[0] > '5') return Done(Verdict.No("an arrival message is a code 0..5"));
        return Done(Verdict.YesIf(TreeCondition.EqualTo($"/matches/{c.Captures["code"]}/MatchParticipants/{c.Captures["key"]}", c.Uid)));
    }

    static async Task<Verdict> MannersRaise(Call c, double min, double max)
    {
        if (c.Delta < min || c.Delta > max || c.Delta != Math.Floor(c.Delta))
            return Verdict.No($"manners are raised by {min}..{max} at a time");
        var other = c.Captures["other"];
        // the same request marks the evaluated match "True" for the evaluator, once
        var prefix = $"/users/{c.Uid}/UserMatches/UserFinishedMatches/";
        var marks = c.Request.Updates.Where(u => u.Key.StartsWith(prefix, StringComparison.Ordinal) && TreeCommit.TextOf(u.Value) == "True").ToList();
        if (marks.Count != 1) return Verdict.No("manners are raised only together with marking one finished match evaluated");
        var code = marks[0].Key[prefix.Length..];
        if (code.Contains('/')) return Verdict.No("manners are raised only together with marking one finished match evaluated");
        var match = await c.Read("matches/" + code);
        var participants = match.Child(MatchPaths.MatchParticipants);
        var ids = participants.Children.Where(p => Positions.ByKey(p.Key) != null).Select(p => p.ValueText).ToList();
        if (ids.Count != Positions.Count || ids.Distinct(StringComparer.Ordinal).Count() != Positions.Count || !ids.Contains(c.Uid) || !ids.Contains(other))
            return Verdict.No("only a co-participant of a full finished match raises another player's manners");
        if (!MatchTime.TryParse(match.Child($"{MatchPaths.MatchInformation}/{MatchPaths.MatchFinishTime}").ValueText, out var finish) || finish > c.Now)
            return Verdict.No("manners are raised only after the match has finished");
        // the match as judged: its players unchanged when the raise is applied
        return Verdict.YesIf(TreeCondition.EqualTo(marks[0].Key, "False"),
            TreeCondition.HashEquals($"/matches/{code}/{MatchPaths.MatchParticipants}", SnapshotHash.Of(participants)));
    }

    /// <summary>
    /// What removing the node at <paramref name="keys"/> (or writing a leaf over it) does to the
    /// kept leaves beneath it: refused where one would go, else the conditions that keep it so.
    /// </summary>
    static async Task<Verdict> Beneath(string uid, string[] keys, Func<string, Task<DataSnapshot>> read)
    {
        var conditions = new List<TreeCondition>();
        foreach (var (parts, how) in Kept)
        {
            if (parts.Length <= keys.Length || !Fits(parts.AsSpan(0, keys.Length), keys, uid)) continue;
            // the kept leaf's path below the node, as far as it is fixed
            var rest = parts[keys.Length..];
            int fixedParts = rest.TakeWhile(p => !p.StartsWith('{')).Count();
            var node = "/" + string.Join('/', keys.Concat(rest[..fixedParts]));
            if (how == Keeping.Stays && fixedParts == rest.Length)
            {
                if ((await read(node)).Exists) return Verdict.No($"this would remove {string.Join('/', rest)}, which stays as it is");
                conditions.Add(TreeCondition.Absent(node));
            }
            else if (how == Keeping.UnlessEvaluated && fixedParts == rest.Length - 1)
            {
                var marks = await read(node);
                if (marks.Children.Any(m => m.ValueText == "True" || m.LeafValue == null))
                    return Verdict.No("this would remove a match marked evaluated, which stays marked");
                conditions.Add(TreeCondition.NoChildEquals(node, "True"));
            }
            else if (how == Keeping.Stays)
            {
                // a match's times under a node above the match: removed with every match in it
                return Verdict.No($"this would remove {string.Join('/', rest)} of a match, which stays as posted");
            }
        }
        return new Verdict(true, "", conditions);
    }

    /// <summary>The kept leaf a path lies strictly beneath, if any.</summary>
    static string? UnderKept(string uid, string[] keys)
    {
        foreach (var (parts, _) in Kept)
        {
            var n = parts.Length;
            if (keys.Length > n && Fits(parts, keys.AsSpan(0, n), uid)) return string.Join('/', keys, 0, n);
        }
        return null;
    }

    /// <summary>
    /// Checks every part of a request; returns the refusal of the first part refused, or the
    /// conditions the write must carry.
    /// </summary>
    public static async Task<Verdict> CheckAsync(string uid, TreeCommit request, Func<string, Task<DataSnapshot>> read, DateTime now)
    {
        var conditions = new List<TreeCondition>(request.Conditions);
        // one read of a node per request, however many parts need it
        var seen = new Dictionary<string, Task<DataSnapshot>>(StringComparer.Ordinal);
        Task<DataSnapshot> Read(string path)
        {
            var key = string.Join('/', TreePath.Split(path));
            if (!seen.TryGetValue(key, out var t)) seen[key] = t = read(key);
            return t;
        }
        async Task<Verdict?> One(TreeAccess access, string path, object? value, double delta)
        {
            var keys = TreePath.Split(path);
            if (access != TreeAccess.Remove && UnderKept(uid, keys) is { } kept)
                return Verdict.No($"\"{kept}\" holds one value: nothing is written beneath it");
            foreach (var rule in Table)
            {
                if (!rule.Accesses.Contains(access)) continue;
                if (!Fits(rule.Parts, keys, uid)) continue;
                var captures = Match(rule.Parts, keys, uid)!;
                var v = await rule.Check(new Call(uid, access, keys, value, delta, captures, request, Read, now));
                if (!v.Allowed) return v;
                conditions.AddRange(v.Conditions);
                // a removal, or a leaf written over a node, takes away everything beneath it
                if (access != TreeAccess.Add)
                {
                    var beneath = await Beneath(uid, keys, Read);
                    if (!beneath.Allowed) return beneath;
                    conditions.AddRange(beneath.Conditions);
                }
                return null;
            }
            return Verdict.No($"writing \"{path}\" is not allowed");
        }
        foreach (var r in request.Removals ?? []) if (await One(TreeAccess.Remove, r, null, 0) is { } no) return no;
        foreach (var (p, v) in request.Updates) if (await One(TreeAccess.Write, p, v, 0) is { } no) return no;
        foreach (var (p, d) in request.Increments ?? new Dictionary<string, double>()) if (await One(TreeAccess.Add, p, null, d) is { } no) return no;

        // one position per user in a match, within the request as well as against what is stored
        var claimed = request.Updates.Keys.Select(p => TreePath.Split(p))
            .Where(k => k.Length == 4 && k[0] == TreePaths.Matches && k[2] == MatchPaths.MatchParticipants)
            .GroupBy(k => k[1]);
        if (claimed.Any(g => g.Count() > 1)) return Verdict.No("a player holds one position in a match");
        return new Verdict(true, "", conditions);
    }

    /// <summary>Whether a pattern's parts fit the keys, as <see cref="Match"/> decides, without capturing anything.</summary>
    static bool Fits(ReadOnlySpan<string> parts, ReadOnlySpan<string> keys, string uid)
    {
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part == "**") return true;
            if (i >= keys.Length) return false;
            var key = keys[i];
            bool fits = part switch
            {
                "{uid}" => key == uid,
                "{other}" => key != uid,
                "{key}" => Positions.ByKey(key) != null,
                "{code}" => true,
                _ => key == part,
            };
            if (!fits) return false;
        }
        return keys.Length == parts.Length;
    }

    /// <summary>The captured names of a pattern that fits the keys, or null.</summary>
    internal static Dictionary<string, string>? Match(string[] parts, string[] keys, string uid)
    {
        var captures = new Dictionary<string, string>();
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part == "**") return captures; // the node itself and everything under it
            if (i >= keys.Length) return null;
            var key = keys[i];
            switch (part)
            {
                case "{uid}": if (key != uid) return null; break;
                case "{other}": if (key == uid) return null; captures["other"] = key; break;
                case "{key}": if (Positions.ByKey(key) == null) return null; captures["key"] = key; break;
                case "{code}": captures["code"] = key; break;
                default: if (key != part) return null; break;
            }
        }
        return keys.Length == parts.Length ? captures : null;
    }
}
