/*
 * Takes write access to a folder away for the length of a test and gives it back on disposal. `Of`
 * picks the means: nothing on Windows, a mode change on the folder itself for an ordinary user, a
 * bind mount at a sibling path for root. Callers must reach files through `Path`, which differs
 * from the folder only when mounted, and `Dispose` undoes whichever was done, steered by
 * `_mounted`.
 */
using System.Diagnostics;

namespace Dugout.Tests.Platform.Store;

/// <summary>
/// A folder the app may read but not write: its mode for an ordinary user; for root, whom modes do
/// not stop, a read-only bind mount of it. Null where neither can be had.
/// </summary>
public sealed class ReadOnlyView : IDisposable
{
    readonly string _folder;
    readonly bool _mounted;
    public string Path { get; }

    ReadOnlyView(string folder, string path, bool mounted) { _folder = folder; Path = path; _mounted = mounted; }

    public static ReadOnlyView? Of(string folder)
    {
        if (OperatingSystem.IsWindows()) return null;
        if (Environment.UserName != "root")
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return new ReadOnlyView(folder, folder, mounted: false);
        }
        var view = folder + "-ro";
        Directory.CreateDirectory(view);
        // A bind mount takes its read-only flag from a second remount, so both commands must
        // succeed; otherwise the view is unmounted, deleted and null returned.
        if (Run("mount", "--bind", folder, view) && Run("mount", "-o", "remount,ro,bind", view)) return new ReadOnlyView(folder, view, mounted: true);
        Run("umount", view);
        Directory.Delete(view);
        return null;
    }

    static bool Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            if (!p.WaitForExit(10_000)) { p.Kill(); return false; }
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public void Dispose()
    {
        // Pooled connections keep files open under the mount, which would make the unmount fail as
        // busy.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (_mounted)
        {
            Run("umount", Path);
            try { Directory.Delete(Path); } catch (IOException) { }
        }
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
