using Dugout.Core;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Discovery.Generators;

/// <summary>
/// The search results' cards; an empty result also shows the no-result text and notice. A match
/// posted while they are shown joins them when the search finds it.
/// </summary>
public sealed class SearchCardGenerator : CardGenerator
{
    public const string NoResultText = "의 검색 결과가 없습니다";

    public Text? _resultText;
    public Widget? _wrongResult;

    protected override CodeSlots Codes(SingleTon s) => s._searchMatchCodes;
    protected override int Count(SingleTon s) => s._searchMatchCount;

    /// <summary>The result text over found cards.</summary>
    public const string ResultText = "의 검색 결과";

    protected override void OnEmpty()
    {
        if (_resultText != null) _resultText.Content = NoResultText;
        _wrongResult?.SetActive(true);
    }

    protected override void OnCards()
    {
        // a first match found after the page said there was none
        if (_resultText != null && _resultText.Content == NoResultText) _resultText.Content = ResultText;
        _wrongResult?.SetActive(false);
    }

    protected override Func<DataSnapshot, List<string>> Walk(SingleTon s)
    {
        var text = s._searchContents;
        var now = Shell.Services.Clock.Now;
        return list => CodeLists.SelectSearched(list, text, now);
    }

    protected override void KeepListed(SingleTon s, IReadOnlyList<string> codes) => CodeLists.ApplySearch(s, codes);
}
