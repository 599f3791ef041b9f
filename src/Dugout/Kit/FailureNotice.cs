using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout;

/// <summary>
/// Tells the user once, in a dialog above every screen, that the shared data could not be read or
/// written (a damaged, locked or unwritable database file), instead of showing an empty app silently.
/// </summary>
public sealed class FailureNotice : Behaviour
{
    public Panel? _dialog;
    public Text? _bodyText;
    public bool QuitOnConfirm;

    public bool IsShown => _dialog is { Active: true };

    /// <summary>Adds the notice to the shell's persistent layer and listens to the database's failures.</summary>
    public static FailureNotice Attach(Shell shell)
    {
        var holder = new Widget("_failureNotice", new Rect(0, 0, Screen.CanvasWidth, Screen.CanvasHeight));
        shell.Persistent.Add(holder);
        FailureNotice notice = null!;
        var dialog = Kit.Dialog(holder, "_dialogFailure", "데이터를 불러올 수 없습니다", "", "확인", () => notice.Confirm(), cardHeight: 300);
        var body = Kit.Label(dialog.Find("_dialogFailureCard")!, "_dialogFailureBody", new Rect(20, 64, Screen.CanvasWidth - 96, 160), "",
            Theme.BodySize, Theme.SecondaryGrey, align: TextAlign.Center, wrap: true);
        notice = holder.AddBehaviour(new FailureNotice { _dialog = dialog, _bodyText = body });
        if (shell.Services.Database is SqliteTreeDatabase sqlite)
            sqlite.Failed += e => shell.Post(() => notice.Show(e.Message));
        return notice;
    }

    public void Show(string message)
    {
        if (_dialog == null || _bodyText == null) return;
        _bodyText.Content = message;
        _dialog.SetActive(true);
    }

    void Confirm()
    {
        _dialog?.SetActive(false);
        if (QuitOnConfirm) Shell.Quit();
    }
}
