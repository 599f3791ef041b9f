using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Discovery.FilteredList;

/// <summary>The number of matches the latest filter pass left, beside the list's title; it follows matches that join the list while shown.</summary>
public sealed class FilterCountText : Behaviour
{
    public Text? _countText;
    int _shown = -1;

    public override void Start() => Show();

    public override void Update() => Show();

    void Show()
    {
        var s = SingleTon.Instance;
        int count = s?._filterMatchCount ?? -1;
        if (count == _shown || _countText == null) return;
        _shown = count;
        _countText.Content = s == null ? "" : count.ToString("#,##0", System.Globalization.CultureInfo.InvariantCulture) + "개";
    }
}
