using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Discovery.Generators;

/// <summary>The search results' cards; an empty result also shows the no-result text and notice.</summary>
public sealed class SearchCardGenerator : CardGenerator
{
    public const string NoResultText = "의 검색 결과가 없습니다";

    public Text? _resultText;
    public Widget? _wrongResult;

    protected override CodeSlots Codes(SingleTon s) => s._searchMatchCodes;
    protected override int Count(SingleTon s) => s._searchMatchCount;

    protected override void OnEmpty()
    {
        if (_resultText != null) _resultText.Content = NoResultText;
        _wrongResult?.SetActive(true);
    }
}
