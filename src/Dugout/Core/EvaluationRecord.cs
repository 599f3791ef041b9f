using Dugout.Platform;
using Dugout.Platform.Store;

namespace Dugout.Core;

/// <summary>
/// One evaluator's scores for one finished match, as taken when the save is confirmed: the player at
/// each of the eighteen slots (empty where free) and the score each slider shows.
/// </summary>
public sealed class EvaluationRecord
{
    public string MatchCode { get; }
    public string EvaluatorId { get; }
    public IReadOnlyList<string> PlayerCodes { get; }
    public IReadOnlyList<int> Scores { get; }

    public EvaluationRecord(string matchCode, string evaluatorId, IReadOnlyList<string> playerCodes, IReadOnlyList<int> scores)
    {
        if (playerCodes.Count != Positions.Count || scores.Count != Positions.Count)
            throw new ArgumentException("an evaluation holds one player and one score per slot");
        MatchCode = matchCode;
        EvaluatorId = evaluatorId;
        PlayerCodes = playerCodes.ToArray();
        Scores = scores.ToArray();
    }

    /// <summary>Where a user's mark for a finished match lives: "False" awaits evaluation, "True" is done.</summary>
    public static string FinishedPath(string userId, string matchCode) => UserPaths.FinishedMatch(userId, matchCode);

    public static string AccumulatePath(string userId) => UserPaths.Information(userId, UserPaths.UserAccumulateManners);
    public static string CountPath(string userId) => UserPaths.Information(userId, UserPaths.UserEvaluateCount);

    /// <summary>The slots whose player receives a score: every occupied one except the evaluator's own.</summary>
    public IEnumerable<int> RatedSlots()
    {
        for (int i = 0; i < Positions.Count; i++)
            if (PlayerCodes[i].Length > 0 && PlayerCodes[i] != EvaluatorId) yield return i;
    }

    /// <summary>
    /// The whole evaluation as one conditional write: the evaluator's mark turns "True" and every rated
    /// player's sum and count grow by atomic additions, together, and only while the mark still reads
    /// "False". A second save of the same evaluation (another copy of the app, a retry after a crash)
    /// finds the mark set and writes nothing, so no player is counted twice.
    /// </summary>
    public TreeCommit ToCommit()
    {
        var mark = FinishedPath(EvaluatorId, MatchCode);
        var adds = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var i in RatedSlots())
        {
            var id = PlayerCodes[i];
            adds[AccumulatePath(id)] = adds.GetValueOrDefault(AccumulatePath(id)) + Scores[i];
            adds[CountPath(id)] = adds.GetValueOrDefault(CountPath(id)) + 1;
        }
        return new TreeCommit(
            [TreeCondition.EqualTo(mark, "False")],
            new Dictionary<string, object> { [mark] = "True" },
            adds);
    }
}
