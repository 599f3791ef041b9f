using Dugout.Core;
using Dugout.Discovery.Cards;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Discovery.Generators;

// matches posted while the column is shown: a list made by a walk over the upcoming matches (the
// filter pass, a search) takes in those that the same walk selects, at their place in the list
public abstract partial class CardGenerator
{
    /// <summary>
    /// The walk that made this column's list, as it stands now (its criteria, its text, the time):
    /// it selects the codes of the matches of a snapshot listing them. Null for a list that is not
    /// made by a walk over the matches (the player's own lists follow the player's node instead).
    /// </summary>
    protected virtual Func<DataSnapshot, List<string>>? Walk(SingleTon s) => null;

    /// <summary>Writes the column's codes back to the session's list, so the screen shows them again when it is entered.</summary>
    protected virtual void KeepListed(SingleTon s, IReadOnlyList<string> codes) { }

    /// <summary>What the screen holds of the match list, which the matches read for new ones join (a filter pass over it again keeps them); null for none.</summary>
    protected virtual DataSnapshot? HeldList() => null;

    /// <summary>The held list <paramref name="before"/> with the matches read merged into it.</summary>
    protected virtual void KeepHeld(DataSnapshot before, DataSnapshot merged) { }

    ShownChildren? _newMatches;
    bool _readingNew;
    // a read for new matches failed: the upcoming range is read again after a pause, or at the next change
    bool _missedNew;
    long _missedAt;
    const int RetryMilliseconds = 2000;

    void FollowNewMatches()
    {
        if (SingleTon.Instance is not { } s || Walk(s) == null) return;
        _newMatches = ShownChildren.Start(this, Shell.Services.Database, TreePaths.Matches);
    }

    /// <summary>
    /// What changed under the matches since the last look is read, one read at a time (changes told
    /// meanwhile wait for the next): the matches named that the column does not list, by code, or
    /// the upcoming range when the place is not known. The walk runs off the UI thread; the codes it
    /// selects that are not listed yet go in at their place, filled from what was read.
    /// </summary>
    void TakeNewMatches()
    {
        if (_newMatches == null || _readingNew || SingleTon.Instance is not { } s) return;
        var told = _newMatches.Take();
        bool retry = _missedNew && Environment.TickCount64 - _missedAt >= RetryMilliseconds;
        if ((told == null && !retry) || Walk(s) is not { } walk) return;
        var listed = new HashSet<string>(_codes, StringComparer.Ordinal);
        var keys = _missedNew ? null : told!.Keys;
        if (keys != null)
        {
            keys = keys.Where(k => !listed.Contains(k)).ToArray();
            if (keys.Count == 0) return;
        }
        var db = Shell.Services.Database;
        var index = TreeIndex.MatchStart;
        var today = MatchTime.DateText(Shell.Services.Clock.Today);
        _readingNew = true;
        _missedNew = false;
        Shell.Await(this, () => keys == null ? db.GetRangeAsync(index.Node, index.OrderBy, today) : db.GetChildrenAsync(index.Node, keys), read =>
        {
            var held = HeldList();
            // the walk and the merge run on a pool thread: the upcoming range may hold many thousands
            Shell.OffThread(this, () => (Codes: walk(read), Merged: held == null ? null : MatchListRead.Union(held.Key, [read, held])), found =>
            {
                _readingNew = false;
                if (found.Merged != null) KeepHeld(held!, found.Merged);
                var shown = new HashSet<string>(_codes, StringComparer.Ordinal);
                bool added = false;
                foreach (var code in found.Codes)
                    if (shown.Add(code))
                    {
                        InsertListed(code, read.Child(code));
                        added = true;
                    }
                if (added && SingleTon.Instance is { } now) KeepListed(now, _codes);
            }, Missed);
        }, Missed);
    }

    void Missed(Exception e)
    {
        _readingNew = false;
        _missedNew = true;
        _missedAt = Environment.TickCount64;
        Log.Debug("new matches could not be read: " + e.Message);
    }

    /// <summary>
    /// Puts <paramref name="code"/> in at its place in the list's key order, its card filled from
    /// <paramref name="match"/> (so it never shows its template's texts); the cards shown keep
    /// their views and what the player looks at stays where it was.
    /// </summary>
    void InsertListed(string code, DataSnapshot match)
    {
        if (parentObject == null || cardTemplate == null) return;
        int at = 0;
        while (at < _codes.Length && string.CompareOrdinal(_codes[at], code) < 0) at++;
        var memory = new CardMemory { Requested = true };
        memory.Publish(match);
        _codes = [.. _codes[..at], code, .. _codes[at..]];
        _memories = [.. _memories[..at], memory, .. _memories[at..]];
        if (Column != null)
        {
            Column.InsertAt(at);
            return;
        }
        if (_emptyCard != null)
        {
            _emptyCard.SetActive(false);
            Shell.Destroy(_emptyCard);
            _emptyCard = null;
        }
        OnCards();
        MakeColumn();
        Column!.SetCount(_codes.Length);
    }
}
