using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Evaluation.Tab;

/// <summary>
/// Builds the evaluation tab's column when the tab is entered: a card for each finished match still
/// to evaluate, then one for each evaluated match, or the empty view when there are none.
/// </summary>
public sealed class EvaluationCardGenerator : Behaviour
{
    public Template<Widget>? _evaluationMatchTemplate;
    public Template<Widget>? _evaluationMatchFinishTemplate;
    public Widget? _evaluationMatchEmpty;
    public Widget? parentObject;

    /// <summary>The cards placed, in order.</summary>
    public List<EvaluationFinishCard> Cards { get; } = new();

    public override void Start() => Create();

    public void Create()
    {
        var s = SingleTon.Instance;
        int count = s == null ? 0 : Math.Min(s._userFinishCount, s._userFinishCodes.Capacity);
        if (count <= 0 || parentObject == null)
        {
            _evaluationMatchEmpty?.SetActive(true);
            return;
        }
        _evaluationMatchEmpty?.SetActive(false);
        // the boundary never reads past the list
        int open = Math.Clamp(s!._finishSingularity, 0, count);
        for (int i = 0; i < count; i++)
        {
            var template = i < open ? _evaluationMatchTemplate : _evaluationMatchFinishTemplate;
            if (template == null) continue;
            var card = template.Instantiate(parentObject).GetBehaviour<EvaluationFinishCard>();
            if (card == null) continue;
            card._matchCode = s._userFinishCodes[i];
            Cards.Add(card);
        }
    }
}
