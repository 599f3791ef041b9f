namespace Dugout.Core;

/// <summary>
/// The scores and marks of an evaluation left without saving, kept by the session so that the same
/// match's evaluation opens with them again; a saved evaluation or another player drops it.
/// </summary>
public sealed record EvaluationDraft(string MatchCode, string UserId, IReadOnlyList<string> PlayerCodes, IReadOnlyList<int> Scores, IReadOnlyList<bool> Marked);
