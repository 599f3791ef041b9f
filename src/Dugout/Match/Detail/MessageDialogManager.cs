using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Match.Detail;

/// <summary>
/// The arrival message dialog of the match detail screen: a participant of a full match picks one
/// of six messages from the recruitment cutoff on; the option's index is stored under the match
/// for the user's own position and shown in their bubble on every detail screen opened afterwards.
/// </summary>
public sealed class MessageDialogManager : Behaviour
{
    /// <summary>The six messages in code order: the index of an option is the code it stores.</summary>
    public static readonly IReadOnlyList<string> Messages =
    [
        "도착 완료!",
        "5분 이내 도착 예정입니다.",
        "10분 이내 도착 예정입니다.",
        "15분 이내 도착 예정입니다.",
        "30분 이내 도착 예정입니다.",
        "늦지 않게 도착하겠습니다.",
    ];

    public const string SendFailedText = "메시지를 보내지 못했어요. 다시 시도해 주세요.";

    public Text? _myMessageText;
    public Toggle?[] _messageToggle = new Toggle?[Messages.Count];
    public Text?[] _messageText = new Text?[Messages.Count];
    public DatabaseReference? reference;
    /// <summary>The dialog itself (shown by the user's message button, hidden by its close button or the back key).</summary>
    public Widget? _dialog;

    /// <summary>The text of an arrival message code, or null for a code outside 0..5.</summary>
    public static string? TextOf(int code) => code >= 0 && code < Messages.Count ? Messages[code] : null;

    public override void Start() => reference = Shell.Services.RootReference;

    public void _openDialog() => _dialog?.SetActive(true);

    public void _closeDialog() => _dialog?.SetActive(false);

    /// <summary>The send button: stores the ticked option's code for the user's own position.</summary>
    public void _pushInputMessage()
    {
        var s = SingleTon.Instance;
        if (s == null || reference == null) return;
        for (int i = 0; i < Messages.Count; i++)
        {
            if (_messageToggle[i] is not { IsOn: true }) continue;
            if (s._positionIndex >= 0 && s._positionIndex < Positions.Count)
            {
                var text = _messageText[i]?.Content ?? Messages[i];
                var my = _myMessageText;
                var db = reference.Database;
                var (userId, code, slot, message) = (s._userID, s._selectedMatchCode, s._positionIndex, i);
                // the dialog shows the choice at once; a message the store did not take says so instead
                void NotStored(string why)
                {
                    Log.Error("arrival message not stored: " + why);
                    if (my != null && my.Content == text) my.Content = SendFailedText;
                }
                Shell.Await(this, () => Writes.SendArrivalMessageAsync(db, userId, code, slot, message),
                    stored => { if (!stored) NotStored("the position is no longer the user's"); }, e => NotStored(e.Message));
            }
            if (_myMessageText != null) _myMessageText.Content = _messageText[i]?.Content ?? Messages[i];
        }
    }
}
