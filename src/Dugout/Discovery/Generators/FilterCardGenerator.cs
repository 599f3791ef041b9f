using Dugout.Core;
using Dugout.Discovery.FilteredList;
using Dugout.Platform.Store;

namespace Dugout.Discovery.Generators;

/// <summary>The filtered list's cards, from the filter pass result; a match posted while they are shown joins them when it passes.</summary>
public sealed class FilterCardGenerator : CardGenerator
{
    protected override CodeSlots Codes(SingleTon s) => s._filterMatchCodes;
    protected override int Count(SingleTon s) => s._filterMatchCount;

    protected override Func<DataSnapshot, List<string>> Walk(SingleTon s)
    {
        var criteria = FilterCriteria.Of(s);
        var now = Shell.Services.Clock.Now;
        return list => CodeLists.SelectFiltered(list, criteria, now);
    }

    protected override void KeepListed(SingleTon s, IReadOnlyList<string> codes) => CodeLists.ApplyFilter(s, codes);

    // the tab's own list, which a deleted chip filters again
    protected override DataSnapshot? HeldList() => Widget.GetBehaviour<SecondSceneManager>() is { isSetMatchList: true } tab ? tab.snapshot_matchList : null;

    protected override void KeepHeld(DataSnapshot before, DataSnapshot merged)
    {
        // a list read since is newer than both
        if (Widget.GetBehaviour<SecondSceneManager>() is { } tab && ReferenceEquals(tab.snapshot_matchList, before)) tab.snapshot_matchList = merged;
    }
}
