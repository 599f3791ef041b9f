using System.Globalization;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Evaluation.Tab;

/// <summary>
/// A finished match the user has already evaluated (or whose evaluation closed): park and time span
/// only, nothing to press. It reads its match once when it starts.
/// </summary>
public class EvaluationFinishCard : Behaviour
{
    public Text? matchParkText;
    public Text? matchDateTimeText;
    public string _matchCode = "";
    public string _matchPark = "";
    public string _matchStartTime = "";
    public string _matchFinishTime = "";
    public DatabaseReference? reference;
    public DataSnapshot? snapshot_matchInformation;
    public bool isSetMatchInformation;
    public bool isLoadMatchInformation_A;

    EvaluationCardMemory _memory = new();
    ViewState? _asBuilt;

    /// <summary>What the tab keeps of the match this card shows.</summary>
    public EvaluationCardMemory Memory => _memory;

    /// <summary>Start and finish as parsed by the load step.</summary>
    protected DateTime StartAt { get; private set; }
    protected DateTime FinishAt { get; private set; }

    /// <summary>The blanks between the date and the start time.</summary>
    protected virtual string DateGap => "   ";

    protected DateTime Now => Shell.Services.Clock.Now;

    public override void Start()
    {
        reference = Shell.Services.RootReference;
        WaitForDatabase();
    }

    void WaitForDatabase() => setReference_matchInformation();

    /// <summary>
    /// Makes this card show <paramref name="code"/>: a card that showed another match is first put back
    /// as it was built. The read is issued once per memory, so a match scrolled back in fills at once.
    /// </summary>
    public void Show(string code, EvaluationCardMemory memory)
    {
        if (_asBuilt == null) _asBuilt = ViewState.Capture(Widget);
        else if (!ReferenceEquals(memory, _memory))
        {
            _asBuilt.Restore();
            ResetFields();
        }
        _matchCode = code;
        _memory = memory;
        if (Started) setReference_matchInformation();
    }

    /// <summary>Forgets the match shown.</summary>
    protected virtual void ResetFields()
    {
        _matchPark = _matchStartTime = _matchFinishTime = "";
        snapshot_matchInformation = null;
        isSetMatchInformation = isLoadMatchInformation_A = false;
    }

    public void setReference_matchInformation()
    {
        // an empty code would read the whole match list
        if (string.IsNullOrEmpty(_matchCode) || reference == null) { Log.Debug("evaluation card without a match code"); return; }
        var memory = _memory;
        if (memory.Requested) return;
        memory.Requested = true;
        // under the tab's cover, a read that failed is told there and sent again
        var match = reference.Child(TreePaths.Match(_matchCode));
        LoadCover.Send(LoadCover.Over(Widget), LoadCover.MatchPart, () => Reads.Start(this, match, memory.Publish), match.Path);
    }

    public override void Update()
    {
        if (!isSetMatchInformation && _memory.IsSet)
        {
            snapshot_matchInformation = _memory.Snapshot;
            isSetMatchInformation = true;
        }
        var snap = snapshot_matchInformation;
        if (snap != null && snap.HasChildren && !isLoadMatchInformation_A) _loadMatchInformation(snap);
        AfterLoading();
    }

    protected virtual void AfterLoading() { }

    public void _loadMatchInformation(DataSnapshot snap)
    {
        foreach (var child in snap.Child(MatchPaths.MatchInformation).Children)
            switch (child.Key)
            {
                case MatchPaths.MatchPark:
                    _matchPark = child.ValueText;
                    if (matchParkText != null) matchParkText.Content = _matchPark;
                    break;
                case MatchPaths.MatchStartTime: _matchStartTime = child.ValueText; break;
                case MatchPaths.MatchFinishTime: _matchFinishTime = child.ValueText; break;
            }
        // a time that does not parse stops the step: the card keeps its template texts
        if (!MatchTime.TryParse(_matchStartTime, out var start) || !MatchTime.TryParse(_matchFinishTime, out var finish)) return;
        StartAt = start;
        FinishAt = finish;
        OnTimes(finish);
        if (matchDateTimeText != null) matchDateTimeText.Content = TimeSpanText(start, finish, DateGap);
        isLoadMatchInformation_A = true;
    }

    protected virtual void OnTimes(DateTime finish) { }

    /// <summary>"2021-06-05   오후 07:00 ~ 오후 09:30", with the given blanks after the date.</summary>
    public static string TimeSpanText(DateTime start, DateTime finish, string gap) =>
        start.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + gap + MatchTime.ShowTime(start) + " ~ " + MatchTime.ShowTime(finish);
}
