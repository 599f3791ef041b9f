using Dugout.Platform.Store;

namespace Dugout.Evaluation.Tab;

/// <summary>
/// What the tab keeps of one finished match while no card shows it: its read (issued once) and the
/// outcome of the deadline test (run once per entry of the tab, its "True" write sent once).
/// </summary>
public sealed class EvaluationCardMemory
{
    volatile DataSnapshot? _snapshot;
    volatile bool _isSet;

    /// <summary>The read of the match was issued.</summary>
    public bool Requested;
    /// <summary>The deadline test's outcome once it has run: true when the evaluation had closed.</summary>
    public bool? Closed;

    public DataSnapshot? Snapshot => _isSet ? _snapshot : null;
    public bool IsSet => _isSet;

    /// <summary>Called by the read's completion, on any thread: the snapshot, then the flag.</summary>
    public void Publish(DataSnapshot? snapshot)
    {
        _snapshot = snapshot;
        _isSet = true;
    }
}
