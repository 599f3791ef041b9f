using Dugout.Platform.UI;
using Dugout.Behaviours;

namespace Dugout.Match.Detail;

/// <summary>The address copy button: the park's address onto the clipboard, and the toast for a second.</summary>
public sealed class copySimpleAddress : Behaviour
{
    public Text? _matchAddressText;
    /// <summary>The screen's toast; the one registered last when not set.</summary>
    public Toast? _toast;

    public void pushCopyButton()
    {
        Shell.Services.Clipboard.SetText(_matchAddressText?.Content ?? "");
        var toast = _toast ?? Toast.Instance;
        if (toast == null) return;
        toast._counter = 0f;
        toast._duration = 1f;
        toast._isToasting = true;
    }
}
