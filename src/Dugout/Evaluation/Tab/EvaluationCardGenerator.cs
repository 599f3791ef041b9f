using Dugout.Core;
using Dugout.Discovery;
using Dugout.Platform.UI;

namespace Dugout.Evaluation.Tab;

/// <summary>
/// Builds the evaluation tab's list when the tab is entered: a card for each finished match still to
/// evaluate, then one for each evaluated match, or the empty view when there are none. Each kind
/// stands in a column that builds only the cards in view; each code keeps its read and its deadline
/// outcome, so a card scrolled back looks as it did.
/// </summary>
public sealed class EvaluationCardGenerator : Behaviour, ListCover.IShownCards
{
    public Template<Widget>? _evaluationMatchTemplate;
    public Template<Widget>? _evaluationMatchFinishTemplate;
    public Widget? _evaluationMatchEmpty;
    public Widget? parentObject;
    /// <summary>How many matches await the user's evaluation, over the list.</summary>
    public Text? _evaluationCountText;

    /// <summary>The columns of cards to evaluate and of evaluated ones (null when that part is empty).</summary>
    public VirtualColumn? OpenColumn { get; private set; }
    public VirtualColumn? FinishColumn { get; private set; }

    /// <summary>The codes listed, in order (taken from the session when the tab was entered).</summary>
    public IReadOnlyList<string> ListedCodes { get; private set; } = [];

    EvaluationCardMemory?[] _memories = [];
    int _open;
    // what each code read and decided, kept when the list is built again while shown
    readonly Dictionary<string, EvaluationCardMemory> _byCode = new(StringComparer.Ordinal);

    public override void Start()
    {
        Create();
        UserFollower.On(Widget).Changed += changes =>
        {
            if (Destroyed) return;
            bool evaluated = (changes & UserChanges.Evaluated) != 0 && ForgetEvaluatedElsewhere();
            if (evaluated || (changes & UserChanges.Finished) != 0) Rebuild();
        };
    }

    /// <summary>
    /// The matches awaiting evaluation another copy evaluated leave the session, as an evaluation
    /// here makes them; one whose card closed it here by its deadline stays as that card shows it.
    /// </summary>
    bool ForgetEvaluatedElsewhere()
    {
        if (SingleTon.Instance is not { } s) return false;
        var open = s._userFinishCodes.Take(Math.Clamp(s._finishSingularity, 0, s._userFinishCount)).ToList();
        bool any = false;
        foreach (var code in open)
        {
            if (!SessionLoader.StoredAsEvaluated(s, code) || _byCode.TryGetValue(code, out var m) && m.Closed == true) continue;
            CodeLists.ForgetEvaluated(s, code);
            any = true;
        }
        return any;
    }

    /// <summary>
    /// A finished match another copy added or evaluated: the list is built again in this frame from
    /// the session's, each code keeping its read and its deadline outcome, so no card reads or
    /// decides again (the empty view comes back when none is left).
    /// </summary>
    void Rebuild()
    {
        foreach (var c in new[] { OpenColumn, FinishColumn })
            if (c != null)
            {
                c.Widget.SetActive(false);
                Shell.Destroy(c.Widget);
            }
        OpenColumn = FinishColumn = null;
        parentObject?.SetActive(true);
        Create();
    }

    /// <summary>The count over the list leaves out the cards that found their evaluation closed.</summary>
    public override void Update()
    {
        if (_evaluationCountText == null || _open == 0) return;
        int closed = 0;
        for (int i = 0; i < _open; i++) if (_memories[i]?.Closed == true) closed++;
        _evaluationCountText.Content = CountText(_open - closed);
    }

    public void Create()
    {
        var s = SingleTon.Instance;
        int count = s == null ? 0 : Math.Min(s._userFinishCount, s._userFinishCodes.Capacity);
        if (count <= 0 || parentObject == null)
        {
            // the empty view stands in for the whole list
            _evaluationMatchEmpty?.SetActive(true);
            parentObject?.SetActive(false);
            return;
        }
        _evaluationMatchEmpty?.SetActive(false);
        // the boundary never reads past the list
        int open = Math.Clamp(s!._finishSingularity, 0, count);
        if (_evaluationCountText != null) _evaluationCountText.Content = CountText(open);
        var codes = s._userFinishCodes.Take(count).ToArray();
        ListedCodes = codes;
        var memories = _memories = new EvaluationCardMemory?[count];
        _open = open;
        float spacing = parentObject.GetBehaviour<VerticalLayout>()?.Spacing ?? 12f;
        if (open > 0 && _evaluationMatchTemplate != null)
            OpenColumn = Column(_evaluationMatchTemplate, "_evaluationCards", 0, open);
        if (count > open && _evaluationMatchFinishTemplate != null)
            FinishColumn = Column(_evaluationMatchFinishTemplate, "_evaluationFinishCards", open, count - open);

        VirtualColumn Column(Template<Widget> template, string name, int first, int n)
        {
            var column = VirtualColumn.Under(parentObject!, template, spacing, name);
            column.Bind = (view, i) => view.GetBehaviour<EvaluationFinishCard>()?.Show(codes[first + i], memories[first + i] ??= Remembered(codes[first + i]));
            column.SetCount(n);
            return column;
        }
    }

    EvaluationCardMemory Remembered(string code)
    {
        if (!_byCode.TryGetValue(code, out var m)) _byCode[code] = m = new EvaluationCardMemory();
        return m;
    }

    public static string CountText(int open) => open > 0 ? $"평가할 매치 {open}개" : "모든 매치를 평가했어요";

    public bool ShownCardsRead => Cards.All(c => !c.Widget.ActiveInHierarchy || c.Memory.IsSet);

    /// <summary>The cards built now, in list order.</summary>
    public List<EvaluationFinishCard> Cards
    {
        get
        {
            var list = new List<EvaluationFinishCard>();
            foreach (var c in new[] { OpenColumn, FinishColumn })
                if (c != null)
                    foreach (var v in c.Views.Values)
                        if (v.GetBehaviour<EvaluationFinishCard>() is { } card) list.Add(card);
            return list;
        }
    }
}
