using System.Globalization;
using Dugout.Core;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Match.Detail;

/// <summary>
/// The arrival messages on the detail screen: each player's bubble on the diamond, shown from the
/// cutoff of a full match, and the user's own message button that opens the message dialog.
/// </summary>
public sealed class DetailMessages(FifthSceneManager screen) : DetailPart(screen)
{
    public Widget?[] _dialogMessageButton = new Widget?[Positions.Count];
    public Widget?[] _dialogMessageText = new Widget?[Positions.Count];
    public MessageDialogManager? _messageDialog;

    /// <summary>The arrival messages into each slot's bubble; the bubbles are shown by the cutoff step.</summary>
    public void _loadMatchInformation_D(DataSnapshot match)
    {
        foreach (var c in match.Child(MatchPaths.MatchMessage).Children)
        {
            var slot = Positions.SlotOf(c.Key);
            if (slot < 0 || !int.TryParse(c.ValueText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code)) continue;
            if (MessageDialogManager.TextOf(code) is { } text && _dialogMessageText[slot]?.Label is { } label)
            {
                label.Content = text;
                label.Colour = Theme.TextGrey;
            }
        }
    }

    /// <summary>The user's own slot of a full match past the cutoff: its message button.</summary>
    public void OfferMessage(int slot) => _dialogMessageButton[slot]?.SetActive(true);

    /// <summary>A full match past the cutoff: every bubble.</summary>
    public void ShowBubbles()
    {
        foreach (var b in _dialogMessageText) b?.SetActive(true);
    }

    /// <summary>Before the steps run again over a told match: the own slot's button comes back only if still held.</summary>
    public void Clear()
    {
        foreach (var b in _dialogMessageButton) b?.SetActive(false);
    }
}
