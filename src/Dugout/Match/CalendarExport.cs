using System.Text;
using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Match;

/// <summary>
/// "캘린더에 추가" of the match screens: the match's calendar file into the download folder, then
/// handed to the desktop's calendar; the toast says which of the two happened.
/// </summary>
public static class CalendarExport
{
    public const string ButtonText = "캘린더에 추가";
    public const string Saved = "캘린더 파일을 열었어요";
    public const string SavedNotOpened = "다운로드 폴더에 저장했어요";
    public const string NotSaved = "캘린더 파일을 저장하지 못했어요";

    /// <summary>Writes <paramref name="text"/> as <paramref name="fileName"/> in the download folder; returns its path.</summary>
    public static string Save(IDesktopFiles files, string fileName, string text)
    {
        var path = Path.Combine(files.DownloadFolder(), fileName);
        // written beside and moved over, so an open calendar never reads half a file
        var temp = path + ".part";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
        return path;
    }

    /// <summary>
    /// Off the UI thread: builds the match's event (<paramref name="build"/> may read; null is a match
    /// that cannot be put in a calendar), saves its file and opens it; then the outcome on <paramref name="toast"/>.
    /// </summary>
    public static void Run(Shell shell, Behaviour owner, Func<MatchEvent?> build, Toast? toast)
    {
        var files = shell.Services.Files;
        var stamp = shell.Services.Clock.Now;
        shell.OffThread(owner, () =>
        {
            string path;
            try
            {
                if (build() is not { } match) return NotSaved;
                path = Save(files, MatchCalendar.FileName(match), MatchCalendar.Write([match], stamp));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or TreeDatabaseException or OperationCanceledException)
            {
                Log.Error("calendar file: " + (StorageFailure.Describe(e) ?? e.Message));
                return NotSaved;
            }
            Log.Debug("calendar file written: " + Path.GetFileName(path));
            try { files.Open(path); return Saved; }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                Log.Debug("calendar file not opened: " + e.Message);
                return SavedNotOpened;
            }
        }, message => Show(toast, message));
    }

    /// <summary>A node read for the file, or null when it cannot be had soon: the file is then written without it.</summary>
    public static DataSnapshot? ReadOrNull(DatabaseReference node)
    {
        try { return node.GetValueAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult(); }
        catch (Exception e) when (e is TreeDatabaseException or TimeoutException or OperationCanceledException or IOException or HttpRequestException)
        {
            Log.Debug("calendar file without the address: " + e.Message);
            return null;
        }
    }

    static void Show(Toast? toast, string message)
    {
        if (toast == null) return;
        if (toast.Widget.Children.OfType<Text>().FirstOrDefault() is { } t) t.Content = message;
        toast.Show();
    }
}
