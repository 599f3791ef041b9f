using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;

namespace Dugout.Server;

public enum TreeAccess { Write, Remove, Add }

/// <summary>
/// What the server lets a signed-in user do to the tree. Every written leaf, removed node and added
/// number of a request is matched against <see cref="Table"/>, first row first; a row either refuses
/// or allows, and may name conditions that must still hold when the write is applied (checked in the
/// same step as the write, so a race cannot slip between the check and the write). Nothing that no
/// row matches is allowed. Reading needs only a signed-in user.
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

    public sealed record Rule(string Pattern, TreeAccess[] Accesses, Func<Call, Task<Verdict>> Check);

    const string Info = "UserInformation";
    static readonly TreeAccess[] Any = [TreeAccess.Write, TreeAccess.Remove, TreeAccess.Add];
    static readonly TreeAccess[] Writes = [TreeAccess.Write];
    static readonly TreeAccess[] Removes = [TreeAccess.Remove];
    static readonly TreeAccess[] Adds = [TreeAccess.Add];

    /// <summary>The policy, first matching row first. {uid} is the caller's own id, {other} any other user id.</summary>
    public static readonly Rule[] Table =
    [
        // the park address book is maintained by the server's own import command only
        new("Park/**", Any, _ => Done(Verdict.No("the park address book is read-only"))),

        // a user's manners record is created once with the profile; after that only others raise it
        new("users/{uid}/UserInformation/UserAccumulateManners", Any, OnlyCreated),
        new("users/{uid}/UserInformation/UserEvaluateCount", Any, OnlyCreated),
        new("users/{uid}/UserInformation/UserManners", Any, OnlyCreated),
        // a finished match is marked "False" (to be evaluated) only once, so it cannot be evaluated twice
        new("users/{uid}/UserMatches/UserFinishedMatches/{code}", Writes, FinishedMark),
        new("users/{uid}/**", Any, _ => Done(Verdict.Yes)),

        // another player's manners: raised by 1..5 (and the count by 1) by a co-participant evaluating that finished match
        new("users/{other}/UserInformation/UserAccumulateManners", Adds, c => MannersRaise(c, 1, 5)),
        new("users/{other}/UserInformation/UserEvaluateCount", Adds, c => MannersRaise(c, 1, 1)),

        // a free position is taken with one's own id only; only its holder gives it up
        new("matches/{code}/MatchParticipants/{key}", Writes, ClaimFree),
        new("matches/{code}/MatchParticipants/{key}", Removes, c => Done(Verdict.YesIf(TreeCondition.EqualTo(Path(c), c.Uid)))),
        // a match's information is the host's: its code ends with the host's id
        new("matches/{code}/MatchInformation/**", [TreeAccess.Write, TreeAccess.Remove], HostOnly),
        // an arrival message only for the position one holds, a code 0..5
        new("matches/{code}/MatchMessage/{key}", Writes, MessageOfHolder),
    ];

    static Task<Verdict> Done(Verdict v) => Task.FromResult(v);
    static string Path(Call c) => "/" + string.Join('/', c.Keys);

    static Task<Verdict> OnlyCreated(Call c) => Done(c.Access == TreeAccess.Write
        ? Verdict.YesIf(TreeCondition.Absent(Path(c)))
        : Verdict.No("a player's manners record is raised only by the other players' evaluations"));

    static Task<Verdict> FinishedMark(Call c) => Done(TreeCommit.TextOf(c.Value) switch
    {
        "True" => Verdict.Yes,
        "False" => Verdict.YesIf(TreeCondition.Absent(Path(c))),
        _ => Verdict.No("a finished-match mark is \"True\" or \"False\""),
    });

    static Task<Verdict> ClaimFree(Call c)
    {
        if (TreeCommit.TextOf(c.Value) != c.Uid) return Done(Verdict.No("a position is taken only with one's own user id"));
        return Done(Verdict.YesIf(TreeCondition.Absent(Path(c))));
    }

    static Task<Verdict> HostOnly(Call c)
    {
        if (!c.Captures["code"].EndsWith(c.Uid, StringComparison.Ordinal) || c.Captures["code"].Length == c.Uid.Length)
            return Done(Verdict.No("only the host writes a match's information"));
        if (c.Keys.Length == 4 && c.Keys[3] == "matchOwner" && TreeCommit.TextOf(c.Value) != c.Uid)
            return Done(Verdict.No("the host of a match is the user who posts it"));
        return Done(Verdict.Yes);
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
        var participants = match.Child("MatchParticipants");
        var ids = participants.Children.Select(p => p.ValueText).ToList();
        if (participants.Children.Count != Positions.Count || !ids.Contains(c.Uid) || !ids.Contains(other))
            return Verdict.No("only a co-participant of a full finished match raises another player's manners");
        if (!MatchTime.TryParse(match.Child("MatchInformation/matchFinishTime").ValueText, out var finish) || finish > c.Now)
            return Verdict.No("manners are raised only after the match has finished");
        return Verdict.YesIf(TreeCondition.EqualTo(marks[0].Key, "False"));
    }

    /// <summary>
    /// Checks every part of a request; returns the refusal of the first part refused, or the
    /// conditions the write must carry.
    /// </summary>
    public static async Task<Verdict> CheckAsync(string uid, TreeCommit request, Func<string, Task<DataSnapshot>> read, DateTime now)
    {
        var conditions = new List<TreeCondition>(request.Conditions);
        async Task<Verdict?> One(TreeAccess access, string path, object? value, double delta)
        {
            var keys = TreePath.Split(path);
            foreach (var rule in Table)
            {
                if (!rule.Accesses.Contains(access)) continue;
                var captures = Match(rule.Pattern, keys, uid);
                if (captures == null) continue;
                var v = await rule.Check(new Call(uid, access, keys, value, delta, captures, request, read, now));
                if (!v.Allowed) return v;
                conditions.AddRange(v.Conditions);
                return null;
            }
            return Verdict.No($"writing \"{path}\" is not allowed");
        }
        foreach (var r in request.Removals ?? []) if (await One(TreeAccess.Remove, r, null, 0) is { } no) return no;
        foreach (var (p, v) in request.Updates) if (await One(TreeAccess.Write, p, v, 0) is { } no) return no;
        foreach (var (p, d) in request.Increments ?? new Dictionary<string, double>()) if (await One(TreeAccess.Add, p, null, d) is { } no) return no;
        return new Verdict(true, "", conditions);
    }

    /// <summary>The captured names of a pattern that fits the keys, or null.</summary>
    internal static Dictionary<string, string>? Match(string pattern, string[] keys, string uid)
    {
        var parts = pattern.Split('/');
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
