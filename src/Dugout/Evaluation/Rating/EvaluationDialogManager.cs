using Dugout.Platform.UI;

namespace Dugout.Evaluation.Rating;

/// <summary>One player's dialog: confirming marks the player as evaluated, cancelling puts the score back to 5.</summary>
public sealed class EvaluationDialogManager : Behaviour
{
    /// <summary>The score a cancelled dialog returns to.</summary>
    public const int ResetScore = 5;

    public Slider? _evaluationSlider;

    /// <summary>Confirm, first step: shows the player's evaluated mark.</summary>
    public void _inputDialog1(Widget mark) => mark.SetActive(true);

    /// <summary>Confirm, second step: closes the dialog.</summary>
    public void _inputDialog2(Widget dialog) => dialog.SetActive(false);

    /// <summary>Cancel: the slider goes back to 5 and the dialog closes; the mark stays as it was.</summary>
    public void _closeDialog(Widget dialog)
    {
        if (_evaluationSlider != null) _evaluationSlider.Value = ResetScore;
        dialog.SetActive(false);
    }
}
