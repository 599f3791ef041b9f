using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Discovery.Cards;

/// <summary>
/// What every match card shares: the read of its match, the information and participants steps,
/// the date-and-time text, the places-left text and opening the match. The card kinds add the
/// full look, the scrap toggle and the date step.
/// </summary>
public abstract class CardBase : Behaviour
{
    /// <summary>Nine positions in each of two teams.</summary>
    public const int Capacity = 18;

    public string _matchCode = "";
    public string _matchPark = "";
    public string _matchStartTime = "";
    public string _matchFinishTime = "";
    public string _matchSimpleAddress = "";
    public int _matchParticipantCount;
    public int _left;

    public DatabaseReference? reference;
    public DataSnapshot? snapshot_matchInformation;
    public bool isSetMatchInformation;
    public bool isLoadMatchInformation_A;
    public bool isLoadMatchInformation_B;

    public Text? matchParkText;
    public Text? matchSimpleAddressText;
    public Text? matchDateTimeText;
    public Slider? matchParticipantSlider;
    /// <summary>The slider's container (hidden when the card shows a state instead).</summary>
    public Widget? matchParticipantSliderContainer;
    /// <summary>The places-left text's container.</summary>
    public Widget? matchParticipantTextContainer;
    public Text? matchParticipantText;

    /// <summary>Start and finish as parsed by the participants step; null when a text does not parse.</summary>
    protected DateTime? StartAt { get; private set; }
    protected DateTime? FinishAt { get; private set; }

    CardMemory _memory = new();
    ViewState? _asBuilt;
    // the match followed while this card shows it
    ShownWatch? _follow;

    /// <summary>What the list keeps of the match this card shows (its read, the steps that wrote).</summary>
    public CardMemory Memory => _memory;

    protected static SingleTon? Session => SingleTon.Instance;
    protected DateTime Now => Shell.Services.Clock.Now;

    public override void Start()
    {
        reference = Shell.Services.RootReference;
        WaitForDatabase();
        Follow();
    }

    void WaitForDatabase() => setReference_matchInformation();

    /// <summary>
    /// Makes this card show <paramref name="code"/>: a card that showed another match is first put
    /// back as it was built. Its read is issued once per memory, so a match that scrolls back in
    /// fills at once from the snapshot kept there.
    /// </summary>
    public void Show(string code, CardMemory memory)
    {
        if (_asBuilt == null) _asBuilt = ViewState.Capture(Widget);
        else if (!ReferenceEquals(memory, _memory))
        {
            _asBuilt.Restore();
            ResetFields();
        }
        bool same = code == _matchCode && _follow != null;
        _matchCode = code;
        _memory = memory;
        // a match read already fills the card now, so the frame that shows it never shows the template's texts
        if (memory.IsSet)
        {
            reference ??= Shell.Services.RootReference;
            Fill();
        }
        if (!Started) return;
        setReference_matchInformation();
        if (!same) Follow();
    }

    /// <summary>Stops following the match (the card scrolled out of view and waits to be reused).</summary>
    public void StopFollowing()
    {
        _follow?.Dispose();
        _follow = null;
    }

    void Follow()
    {
        StopFollowing();
        if (string.IsNullOrEmpty(_matchCode)) return;
        _follow = ShownWatch.Start(this, Shell.Services.Database, TreePaths.Match(_matchCode));
    }

    /// <summary>
    /// A told match that differs from the one shown replaces it: the card is put back as built and
    /// its steps run again over the new match in this frame, so no state between the two is drawn.
    /// Steps that write do not write again (the memory knows they ran). A match removed meanwhile
    /// stays as it was shown.
    /// </summary>
    void ApplyTold()
    {
        if (_follow?.Take() is not { } change) return;
        var next = change.Node;
        if (!next.HasChildren || !_memory.Replace(next)) return;
        ShowAgain();
    }

    /// <summary>
    /// Runs the steps again at once over what the memory holds (a newer match, or the same one after
    /// the session's lists changed), from the card as built, so the frame never shows the card between.
    /// </summary>
    public void ShowAgain()
    {
        if (snapshot_matchInformation == null) return; // not shown yet: the memory's snapshot loads as usual
        _asBuilt?.Restore();
        ResetFields();
        Fill();
    }

    /// <summary>Forgets the match shown (the fields as the card starts with them).</summary>
    protected virtual void ResetFields()
    {
        _matchPark = _matchStartTime = _matchFinishTime = _matchSimpleAddress = "";
        _matchParticipantCount = _left = 0;
        snapshot_matchInformation = null;
        isSetMatchInformation = isLoadMatchInformation_A = isLoadMatchInformation_B = false;
        StartAt = FinishAt = null;
    }

    public void setReference_matchInformation()
    {
        // an empty code would read the whole match list
        if (string.IsNullOrEmpty(_matchCode) || reference == null) { Log.Debug("card without a match code"); return; }
        var memory = _memory;
        if (memory.Requested) return;
        memory.Requested = true;
        // under a list's cover, a read that failed is told there and sent again
        var match = reference.Child(TreePaths.Matches).Child(_matchCode);
        LoadCover.Send(LoadCover.Over(Widget), LoadCover.MatchPart, () => Reads.Start(this, match, memory.Publish), match.Path);
    }

    public override void Update()
    {
        ApplyTold();
        Fill();
    }

    /// <summary>The per-frame check: each loading step whose snapshot is there and whose flag is still down.</summary>
    void Fill()
    {
        if (!isSetMatchInformation && _memory.IsSet)
        {
            snapshot_matchInformation = _memory.Snapshot;
            isSetMatchInformation = true;
        }
        var snap = snapshot_matchInformation;
        if (snap != null && snap.HasChildren)
        {
            if (!isLoadMatchInformation_A) _loadMatchInformation_A(snap);
            if (isLoadMatchInformation_A && !isLoadMatchInformation_B) _loadMatchInformation_B(snap);
        }
        AfterLoadingSteps();
    }

    /// <summary>The scrap-state and date steps of the kinds that have them.</summary>
    protected virtual void AfterLoadingSteps() { }

    public void _loadMatchInformation_A(DataSnapshot snap)
    {
        foreach (var child in snap.Child(MatchPaths.MatchInformation).Children)
        {
            var value = child.ValueText;
            switch (child.Key)
            {
                case MatchPaths.MatchOwner: OnOwner(value); break;
                case MatchPaths.MatchPark:
                    _matchPark = value;
                    if (matchParkText != null) matchParkText.Content = value;
                    break;
                case MatchPaths.MatchStartTime: _matchStartTime = value; break;
                case MatchPaths.MatchFinishTime: _matchFinishTime = value; break;
                case MatchPaths.MatchSimpleAddress:
                    _matchSimpleAddress = value;
                    if (matchSimpleAddressText != null) matchSimpleAddressText.Content = value;
                    break;
                default: OnInformation(child.Key, value); break;
            }
        }
        isLoadMatchInformation_A = true;
        _memory.InformationShown = true;
    }

    protected virtual void OnOwner(string owner) { }
    protected virtual void OnInformation(string key, string value) { }

    public void _loadMatchInformation_B(DataSnapshot snap)
    {
        StartAt = MatchTime.TryParse(_matchStartTime, out var start) ? start : null;
        FinishAt = MatchTime.TryParse(_matchFinishTime, out var finish) ? finish : null;
        if (matchDateTimeText != null) matchDateTimeText.Content = DateTimeText(_matchStartTime, StartAt, FinishAt);

        foreach (var _ in snap.Child(MatchPaths.MatchParticipants).Children)
        {
            _matchParticipantCount++;
            if (matchParticipantSlider != null) matchParticipantSlider.Value = _matchParticipantCount;
        }
        if (_matchParticipantCount >= Capacity) OnFull();
        else if (_matchParticipantCount > 0)
        {
            _left = Capacity - _matchParticipantCount;
            if (matchParticipantText != null) matchParticipantText.Content = PlacesLeftText(_left);
        }
        isLoadMatchInformation_B = true;
    }

    protected abstract void OnFull();

    public static string PlacesLeftText(int left) => left + "자리 남았습니다.";

    /// <summary>"2026-12-30   오후 07:30 ~ 오후 10:00"; a start that does not parse is shown as stored.</summary>
    public static string DateTimeText(string storedStart, DateTime? start, DateTime? finish)
    {
        if (start is not DateTime s) return storedStart;
        var text = s.ToString("yyyy-MM-dd   ", System.Globalization.CultureInfo.InvariantCulture) + MatchTime.ShowTime(s);
        return finish is DateTime f ? text + " ~ " + MatchTime.ShowTime(f) : text;
    }

    /// <summary>Hides the slider and the places-left text (the card shows a state instead).</summary>
    protected void HideParticipants()
    {
        matchParticipantSliderContainer?.SetActive(false);
        matchParticipantTextContainer?.SetActive(false);
        matchParticipantText?.SetActive(false);
    }

    public void _pushCard()
    {
        var s = Session;
        if (s != null) s._selectedMatchCode = _matchCode;
        SceneController.Load(SceneIndex.MatchDetail);
    }
}
