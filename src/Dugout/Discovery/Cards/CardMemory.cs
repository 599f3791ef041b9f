using Dugout.Platform.Store;

namespace Dugout.Discovery.Cards;

/// <summary>
/// What a list keeps of one of its matches while no card shows it: the read of the match (issued
/// once) and which of the card's writing steps have already run, so a card that scrolls back shows
/// the same state without reading or writing again.
/// </summary>
public sealed class CardMemory
{
    readonly object _gate = new();
    volatile DataSnapshot? _snapshot;
    volatile bool _isSet;
    // a followed match was told: a read answered later holds an older match
    bool _told;

    /// <summary>The read of the match was issued.</summary>
    public bool Requested;
    /// <summary>The information step ran once (a scrap toggle shown on then was stored then).</summary>
    public bool InformationShown;
    /// <summary>The scrap-state step ran once (its toggle stored the scrap then).</summary>
    public bool ScrapChecked;
    /// <summary>The date step ran once (its removals and moves were sent then).</summary>
    public bool DateChecked;

    public DataSnapshot? Snapshot => _isSet ? _snapshot : null;
    public bool IsSet => _isSet;

    /// <summary>Called by the read's completion, on any thread: the snapshot, then the flag.</summary>
    public void Publish(DataSnapshot? snapshot)
    {
        lock (_gate)
        {
            if (_told) return;
            _snapshot = snapshot;
            _isSet = true;
        }
    }

    /// <summary>A newer match the card's watch told; false when it is what the memory holds already.</summary>
    public bool Replace(DataSnapshot snapshot)
    {
        lock (_gate)
        {
            _told = true;
            if (_isSet && _snapshot is { } held && (ReferenceEquals(held, snapshot) || SnapshotHash.Of(held) == SnapshotHash.Of(snapshot))) return false;
            _snapshot = snapshot;
            _isSet = true;
            return true;
        }
    }
}
