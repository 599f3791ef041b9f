using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Discovery.FilteredList;

/// <summary>The number of matches the latest filter pass left, beside the list's title.</summary>
public sealed class FilterCountText : Behaviour
{
    public Text? _countText;

    public override void Start()
    {
        var s = SingleTon.Instance;
        if (_countText != null) _countText.Content = s == null ? "" : s._filterMatchCount.ToString("#,##0", System.Globalization.CultureInfo.InvariantCulture) + "개";
    }
}
