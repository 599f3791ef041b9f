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

    protected override void MatchesRead(Func<DataSnapshot?, DataSnapshot> merge)
    {
        // the tab's own list, which a deleted chip filters again
        if (Widget.GetBehaviour<SecondSceneManager>() is { isSetMatchList: true, snapshot_matchList: { } held } tab) tab.snapshot_matchList = merge(held);
    }
}
