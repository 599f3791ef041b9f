using Dugout.Platform.Store;

namespace Dugout.Core;

/// <summary>What became of a joined match whose end a card saw.</summary>
public enum EndedOutcome
{
    /// <summary>Not ended by the trusted clock (or not stored): nothing was written.</summary>
    NotEnded,
    /// <summary>Ended short of players: the joined row was removed.</summary>
    Cancelled,
    /// <summary>Played: the joined row became a finished entry awaiting evaluation.</summary>
    Finished,
    /// <summary>Played, and its finished entry was there already: only the joined row was removed.</summary>
    AlreadyFinished,
}

/// <summary>What the move did; <see cref="Dropped"/> is the finished entry removed to keep the limit, or empty.</summary>
public sealed record EndedResult(EndedOutcome Outcome, string Dropped = "");

// the end of a joined match, its evaluation, and the repair of entries moved too early
public static partial class Writes
{
    static DataSnapshot FinishedList(DataSnapshot user) => List(user, UserPaths.UserFinishedMatches);

    /// <summary>
    /// Settles a joined match once it has ended by <paramref name="now"/> (the trusted clock, see
    /// <see cref="StoreTime"/>): a full match leaves the joined list for the finished list as "False"
    /// (dropping the oldest entry past the limit unless it is marked evaluated), a match short of players
    /// only leaves the joined list.
    /// The match and the user's lists are read fresh and the commit holds only while they are as read.
    /// <paramref name="oldest"/> is the entry the session holds for the oldest, dropped when stored.
    /// </summary>
    public static Task<EndedResult> SettleEndedAsync(ITreeDatabase db, string userId, string matchCode, DateTime now, string oldest = "")
    {
        NeedUser(userId);
        var joinPath = UserPaths.JoinMatch(userId, matchCode);
        var finishedList = UserPaths.List(userId, UserPaths.UserFinishedMatches);
        var mark = UserPaths.FinishedMatch(userId, matchCode);
        return Decide(db, "the finished match could not be moved", async () =>
        {
            var matchRead = db.GetAsync(TreePaths.Match(matchCode));
            var userRead = db.GetAsync(TreePaths.User(userId) + "/" + UserPaths.UserMatches);
            var match = await matchRead.ConfigureAwait(false);
            var lists = await userRead.ConfigureAwait(false);
            var info = match.Child(MatchPaths.MatchInformation);
            if (!MatchTime.TryParse(info.Child(MatchPaths.MatchFinishTime).ValueText, out var finish) || now < finish)
                return Done(new EndedResult(EndedOutcome.NotEnded));
            var join = lists.Child(UserPaths.UserJoinMatches).Child(matchCode);
            var joinHeld = AsRead(joinPath, join);
            if (match.Child(MatchPaths.MatchParticipants).Children.Count < Positions.Count)
                return Commit(new EndedResult(EndedOutcome.Cancelled), new TreeCommit([joinHeld], Updates(), null, [joinPath]));

            var finished = lists.Child(UserPaths.UserFinishedMatches);
            if (finished.Child(matchCode).Exists)
                return Commit(new EndedResult(EndedOutcome.AlreadyFinished),
                    new TreeCommit([joinHeld, TreeCondition.HashEquals(finishedList, SnapshotHash.Of(finished))], Updates(), null, [joinPath]));
            var removals = new List<string> { joinPath };
            var dropped = "";
            if (finished.Children.Count >= FinishLimit)
            {
                // the session's oldest when it is stored, else the oldest match (codes begin with the date);
                // a match marked evaluated stays marked (it is never evaluated twice, and a server keeps it)
                var oldestStored = oldest.Length > 0 && finished.Child(oldest).Exists ? oldest
                    : finished.Children.Select(c => c.Key).Order(StringComparer.Ordinal).First();
                if (finished.Child(oldestStored).ValueText != "True")
                {
                    dropped = oldestStored;
                    removals.Add(UserPaths.FinishedMatch(userId, dropped));
                }
            }
            return Commit(new EndedResult(EndedOutcome.Finished, dropped), new TreeCommit(
                [joinHeld, TreeCondition.HashEquals(finishedList, SnapshotHash.Of(finished))],
                Updates((mark, "False")), null, removals));
        });
    }

    /// <summary>
    /// Moves back to the joined list every finished entry still awaiting evaluation ("False") whose
    /// match finishes after <paramref name="now"/> (asked once the store has answered, so a server's
    /// clock is known): it was moved by a clock that ran ahead. Returns the codes moved back.
    /// </summary>
    public static Task<IReadOnlyList<string>> RestoreUnfinishedAsync(ITreeDatabase db, string userId, Func<DateTime> nowBy)
    {
        NeedUser(userId);
        return InOrder(db, () => RestoreUnfinished(db, userId, nowBy));
    }

    static async Task<IReadOnlyList<string>> RestoreUnfinished(ITreeDatabase db, string userId, Func<DateTime> nowBy)
    {
        var finished = await db.GetAsync(UserPaths.List(userId, UserPaths.UserFinishedMatches)).ConfigureAwait(false);
        var awaiting = finished.Children.Where(c => c.ValueText == "False").Select(c => c.Key).ToList();
        if (awaiting.Count == 0) return [];
        var finishes = await Task.WhenAll(awaiting.Select(code => db.GetAsync(MatchPaths.Information(code, MatchPaths.MatchFinishTime)))).ConfigureAwait(false);
        var now = nowBy();
        var restored = new List<string>();
        var updates = new Dictionary<string, object>(StringComparer.Ordinal);
        var removals = new List<string>();
        var conditions = new List<TreeCondition>();
        for (int i = 0; i < awaiting.Count; i++)
        {
            if (!MatchTime.TryParse(finishes[i].ValueText, out var finish) || finish <= now) continue;
            var mark = UserPaths.FinishedMatch(userId, awaiting[i]);
            conditions.Add(TreeCondition.EqualTo(mark, "False"));
            removals.Add(mark);
            updates[UserPaths.JoinMatch(userId, awaiting[i])] = "True";
            restored.Add(awaiting[i]);
        }
        if (restored.Count == 0) return [];
        // an entry evaluated meanwhile on another copy stays where it is: the whole repair waits for the next start
        return await db.CommitAsync(new TreeCommit(conditions, updates, null, removals)).ConfigureAwait(false) ? restored : [];
    }

    /// <summary>
    /// Marks a finished match evaluated ("True") once its evaluation deadline has passed by
    /// <paramref name="now"/>, only while it still awaits evaluation; true when it was marked.
    /// </summary>
    public static Task<bool> CloseEvaluationAsync(ITreeDatabase db, string userId, string matchCode, DateTime deadline, DateTime now)
    {
        NeedUser(userId);
        if (now < deadline) return Task.FromResult(false);
        var mark = UserPaths.FinishedMatch(userId, matchCode);
        return InOrder(db, () => db.CommitAsync(new TreeCommit([TreeCondition.EqualTo(mark, "False")], Updates((mark, "True")))));
    }

    /// <summary>
    /// Stores one evaluation as one conditional commit (<see cref="EvaluationRecord.ToCommit"/>): true
    /// when stored, false when it had been stored already.
    /// </summary>
    public static Task<bool> EvaluateAsync(ITreeDatabase db, EvaluationRecord record)
    {
        NeedUser(record.EvaluatorId);
        var commit = record.ToCommit();
        return InOrder(db, () => db.CommitAsync(commit));
    }

    /// <summary>
    /// Stores the arrival message <paramref name="message"/> (0..5) for the user's own position
    /// <paramref name="slot"/>, only while the user still holds it; true when stored.
    /// </summary>
    public static Task<bool> SendArrivalMessageAsync(ITreeDatabase db, string userId, string matchCode, int slot, int message)
    {
        NeedUser(userId);
        Positions.BySlot(slot);
        if (message < 0 || message > 5) throw new ArgumentOutOfRangeException(nameof(message), "an arrival message is a code 0..5");
        var key = Positions.Key(slot);
        var commit = new TreeCommit(
            [TreeCondition.EqualTo(MatchPaths.Participant(matchCode, key), userId)],
            Updates((MatchPaths.Message(matchCode, key), message)));
        return InOrder(db, () => db.CommitAsync(commit));
    }
}
