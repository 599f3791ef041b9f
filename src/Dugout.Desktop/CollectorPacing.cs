namespace Dugout.Desktop;

/// <summary>
/// Collects the young generations at the start of a frame once about a megabyte has been allocated
/// since the last collection, so that a burst of long-lived allocation on another thread (the whole
/// read of 100,000 matches builds about 70 MB of snapshot in 2 s, nearly all of it kept) is
/// collected in small slices between frames.
/// </summary>
/// <remarks>
/// Every collection stops the UI thread too, and its pause grows with what survives: left to its own
/// budget the collector waits for about 15 MB, all of which survives the read, and stops a frame in
/// the middle for 10-35 ms. A slice of a megabyte costs 2-8 ms and lands before the frame's own
/// work. Frames that allocate little (the UI thread's own 10-20 KB a frame) collect every few
/// seconds at most, and those collections find almost nothing alive. While a background full
/// collection runs, no frame starts one: it would wait for that collection on the UI thread.
/// </remarks>
public sealed class CollectorPacing
{
    /// <summary>What may be allocated between two collections before a frame starts with one.</summary>
    public const long Slice = 1 << 20;

    int _collections = -1;
    long _allocatedThen;
    int _gen2Seen = -1, _collectionsWithGen2;
    // the oldest index a full collection still running can have; 0 while none is
    long _fullRunningFrom;

    /// <summary>How many collections this pacing started.</summary>
    public int Started { get; private set; }

    /// <summary>How many frames did not start one because a full collection was running beside them.</summary>
    public int Deferred { get; private set; }

    /// <summary>Off: the collector keeps to its own budget (bench-ui --no-pacing, to compare).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Call first thing in a frame, on the UI thread.</summary>
    public void AtFrameStart()
    {
        if (!Enabled) return;
        int collections = GC.CollectionCount(0);
        long allocated = GC.GetTotalAllocatedBytes(precise: false);
        int gen2 = GC.CollectionCount(2);
        if (gen2 != _gen2Seen)
        {
            // a full collection began since the last frame (the counts move when a collection
            // starts), so its index is past the count read with the last frame's
            if (_gen2Seen >= 0 && _fullRunningFrom == 0) _fullRunningFrom = _collectionsWithGen2 + 1;
            _gen2Seen = gen2;
        }
        _collectionsWithGen2 = collections;
        if (collections != _collections)
        {
            // the collector ran since the last frame: count from here
            _collections = collections;
            _allocatedThen = allocated;
            return;
        }
        if (allocated - _allocatedThen < Slice) return;
        if (FullCollectionRunning())
        {
            // one started now would wait for the background collection's next pause point, on the UI
            // thread (measured: 24-53 ms); the collector's own budget covers these few frames
            Deferred++;
            return;
        }
        // gen1 too: with gen0 alone the survivors pile up in gen1 until its own budget collects them all at once
        GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
        Started++;
        _collections = GC.CollectionCount(0);
        _allocatedThen = GC.GetTotalAllocatedBytes(precise: false);
    }

    /// <summary>Whether the full collection seen starting has not been reported finished yet.</summary>
    bool FullCollectionRunning()
    {
        if (_fullRunningFrom == 0) return false;
        long finished = Math.Max(GC.GetGCMemoryInfo(GCKind.Background).Index, GC.GetGCMemoryInfo(GCKind.FullBlocking).Index);
        if (finished >= _fullRunningFrom) _fullRunningFrom = 0;
        return _fullRunningFrom != 0;
    }
}
