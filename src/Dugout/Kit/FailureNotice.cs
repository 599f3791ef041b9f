using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout;

/// <summary>
/// Tells the user, in a dialog above every screen, that the shared data could not be read, saved or
/// removed (a damaged, locked, unwritable or full database file), each time a store operation fails,
/// instead of showing an empty app silently. What is on screen stays as it is behind it.
/// </summary>
public sealed class FailureNotice : Behaviour
{
    public const string LoadTitle = "데이터를 불러올 수 없습니다";
    public const string SaveTitle = "데이터를 저장하지 못했습니다";
    public const string RemoveTitle = "데이터를 삭제하지 못했습니다";

    public Panel? _dialog;
    public Text? _titleText;
    public Text? _bodyText;
    public bool QuitOnConfirm;

    public bool IsShown => _dialog is { Active: true };

    /// <summary>Adds the notice to the shell's persistent layer and listens to the database's failures.</summary>
    public static FailureNotice Attach(Shell shell)
    {
        var holder = new Widget("_failureNotice", new Rect(0, 0, Screen.CanvasWidth, Screen.CanvasHeight));
        shell.Persistent.Add(holder);
        FailureNotice notice = null!;
        var dialog = Kit.Dialog(holder, "_dialogFailure", LoadTitle, "", "확인", () => notice.Confirm(), cardHeight: 300);
        var body = Kit.Label(dialog.Find("_dialogFailureCard")!, "_dialogFailureBody", new Rect(20, 64, Screen.CanvasWidth - 96, 160), "",
            Theme.BodySize, Theme.SecondaryGrey, align: TextAlign.Center, wrap: true);
        var title = (Text)dialog.Find("_dialogFailureTitle")!;
        notice = holder.AddBehaviour(new FailureNotice { _dialog = dialog, _titleText = title, _bodyText = body });
        // over any screen's dialogs, the back key acknowledges the notice as its button does
        shell.Dialogs.Register(notice, dialog, notice.Confirm);
        // the store may fail on any thread; the notice changes on the UI thread
        Action<TreeFailure> listener = f => shell.Post(() => notice.Show(f));
        shell.Services.Database.Failed += listener;
        notice._unsubscribe = () => shell.Services.Database.Failed -= listener;
        return notice;
    }

    Action? _unsubscribe;

    public override void OnDestroy() => _unsubscribe?.Invoke();

    public static string TitleFor(TreeOperation operation) => operation switch
    {
        TreeOperation.Save => SaveTitle,
        TreeOperation.Remove => RemoveTitle,
        _ => LoadTitle,
    };

    public void Show(TreeFailure failure)
    {
        // a screen whose reads a cover stands for says itself what could not be loaded, and retries
        if (failure.Operation == TreeOperation.Load && Shell.FindBehaviours<LoadCover>().Any(c => c.TellsLoadFailures)) return;
        Show(failure.Message, TitleFor(failure.Operation));
    }

    public void Show(string message, string title = LoadTitle)
    {
        if (_dialog == null || _bodyText == null) return;
        if (_titleText != null) _titleText.Content = title;
        _bodyText.Content = message;
        _dialog.SetActive(true);
    }

    void Confirm()
    {
        _dialog?.SetActive(false);
        if (QuitOnConfirm) Shell.Quit();
    }
}
