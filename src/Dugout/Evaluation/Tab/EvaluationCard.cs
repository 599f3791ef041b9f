using System.Globalization;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Evaluation.Tab;

/// <summary>
/// A finished match that awaits the user's evaluation: park, time span and the deadline line; a tap
/// opens the evaluation screen until the deadline (the finish plus fourteen days). A card that finds
/// the deadline passed closes the evaluation itself and marks the match as evaluated.
/// </summary>
public sealed class EvaluationCard : EvaluationFinishCard
{
    public static readonly TimeSpan EvaluationPeriod = TimeSpan.FromDays(14);
    public const string ClosedText = "평가가 종료되었습니다.";
    public static readonly Colour ClosedColour = Colour.Rgb(238, 238, 238);

    public Button? _matchCard;
    public Text? evaluationDeadlineText;
    /// <summary>The strip behind the deadline line; it turns grey once the evaluation has closed.</summary>
    public Panel? _deadlineStrip;
    /// <summary>The "평가하기" hint of an open card, hidden once it has closed.</summary>
    public Widget? _openHint;
    public string _evaluationDeadlineDate = "";
    public bool isCheckDate;

    DateTime? _deadline;

    protected override string DateGap => "  ";

    protected override void ResetFields()
    {
        base.ResetFields();
        _evaluationDeadlineDate = "";
        _deadline = null;
        isCheckDate = false;
    }

    protected override void OnTimes(DateTime finish)
    {
        var deadline = finish + EvaluationPeriod;
        _deadline = deadline;
        _evaluationDeadlineDate = MatchTime.FormatFinish(deadline);
        if (evaluationDeadlineText != null) evaluationDeadlineText.Content = DeadlineText(deadline);
    }

    /// <summary>"2021-06-19   오후 09:30까지 평가해주세요."</summary>
    public static string DeadlineText(DateTime deadline) =>
        deadline.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + "   " + MatchTime.ShowTime(deadline) + "까지 평가해주세요.";

    protected override void AfterLoading()
    {
        if (isLoadMatchInformation_A && !isCheckDate) _checkDate();
    }

    /// <summary>
    /// Closes a card whose deadline has passed: the closed notice, no button, and the match marked as
    /// evaluated. Decided once per entry of the tab; a card scrolled back in shows the same outcome.
    /// </summary>
    public void _checkDate()
    {
        bool decided = Memory.Closed.HasValue;
        bool closed = Memory.Closed ??= _deadline is DateTime deadline && Now >= deadline;
        if (closed)
        {
            if (evaluationDeadlineText != null)
            {
                evaluationDeadlineText.Content = ClosedText;
                evaluationDeadlineText.Colour = ClosedColour;
            }
            if (_deadlineStrip != null) _deadlineStrip.Colour = EvaluationTabLayout.ClosedStrip;
            _openHint?.SetActive(false);
            if (_matchCard != null) _matchCard.Interactable = false;
            var s = SingleTon.Instance;
            if (!decided && s != null && s._userID.Length > 0 && reference != null && _deadline is DateTime due)
            {
                // the store marks it on the clock it trusts, so a clock run ahead closes nothing for good
                var db = reference.Database;
                Shell.Await(SingleTon.Instance, () => Writes.CloseEvaluationAsync(db, s._userID, _matchCode, due, StoreTime.Now(db, Shell.Services.Clock)), null, Writes.LogFailure);
            }
        }
        isCheckDate = true;
    }

    /// <summary>Opens the evaluation while the deadline has not passed; a card not yet loaded does nothing.</summary>
    public void _pushCard()
    {
        if (_deadline is not DateTime deadline || Now >= deadline) return;
        var s = SingleTon.Instance;
        if (s == null) return;
        s._selectedMatchCode = _matchCode;
        SceneController.Load(SceneIndex.Evaluation);
    }
}
