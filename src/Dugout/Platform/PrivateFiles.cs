using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Dugout.Platform;

/// <summary>
/// Folders and files only their owner may read: the state folder, each profile folder (0700), the
/// database, its side files, the log and the session file (0600), whatever the umask.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates <paramref name="folder"/> owner-only when it is missing (missing parents as usual); an existing folder is left as it is.</summary>
    public static void CreateFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(folder); return; }
        var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(folder));
        if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
        try { Directory.CreateDirectory(folder, FolderMode); }
        catch (IOException) when (Directory.Exists(folder)) { return; } // made meanwhile by another copy
        // the mode given at creation is narrowed by the umask; set it exactly
        File.SetUnixFileMode(folder, FolderMode);
    }

    /// <summary>The state folder, its profiles folder and this profile's folder, each owner-only when made.</summary>
    public static void CreateStateFolders(Settings settings)
    {
        CreateFolder(settings.StateDir);
        CreateFolder(Path.GetDirectoryName(settings.ProfileDir)!);
        CreateFolder(settings.ProfileDir);
    }

    /// <summary>
    /// Opens a file for appending, made owner-only when it is created. An older file is narrowed to
    /// its owner only inside an owner-only folder (ours), so a device or a file put elsewhere on
    /// purpose keeps its mode.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        bool existed = File.Exists(path);
        var options = new FileStreamOptions { Mode = System.IO.FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        var fs = new FileStream(path, options);
        if (!existed || InPrivateFolder(path)) Narrow(fs.SafeFileHandle, fs.CanSeek);
        return fs;
    }

    static bool InPrivateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        try { return dir != null && File.ResolveLinkTarget(path, false) == null && File.GetUnixFileMode(dir) == FolderMode; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Creates an empty owner-only file when none is there; true when it made one.</summary>
    public static bool CreateEmpty(string path)
    {
        if (File.Exists(path)) return false;
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        try
        {
            using var fs = new FileStream(path, options);
            Narrow(fs.SafeFileHandle, true);
        }
        catch (IOException) when (File.Exists(path)) { return false; } // made meanwhile by another copy
        return true;
    }

    /// <summary>
    /// Narrows an existing file of ours (a database and its side files) to its owner; a link or
    /// another owner's file is left alone. Done by path, never by opening the file: closing a
    /// descriptor of our own would drop the locks this process's SQLite connections hold on it.
    /// </summary>
    public static void Narrow(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return;
        try
        {
            if (File.ResolveLinkTarget(path, false) != null) return;
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~FileMode) != 0 || (mode & FileMode) != FileMode) File.SetUnixFileMode(path, FileMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"could not make {path} private: {e.Message}");
        }
    }

    static void Narrow(SafeFileHandle handle, bool plainFile)
    {
        if (OperatingSystem.IsWindows() || !plainFile) return;
        try
        {
            if ((File.GetUnixFileMode(handle) & ~FileMode) != 0 || (File.GetUnixFileMode(handle) & FileMode) != FileMode)
                File.SetUnixFileMode(handle, FileMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Writes a file readable by its owner only, replacing any old one in one step.</summary>
    public static void WriteAtomically(string path, byte[] content)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        CreateFolder(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        try
        {
            using (var fs = new FileStream(tmp, options))
            {
                Narrow(fs.SafeFileHandle, true);
                fs.Write(content);
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    /// <summary>What stands at a path, without following a link.</summary>
    public enum EntryKind { Absent, PlainFile, Folder, Link, Other }

    /// <summary>What is at <paramref name="path"/>: a plain file, a folder, a link, or something else (a device, a pipe, a socket).</summary>
    public static EntryKind KindOf(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return EntryKind.Link;
        if (Directory.Exists(path)) return EntryKind.Folder;
        if (!info.Exists) return EntryKind.Absent;
        if (OperatingSystem.IsWindows()) return EntryKind.PlainFile;
        try
        {
            // the runtime's own lstat: its status record holds the file type in the mode's S_IFMT bits
            var status = new byte[512];
            if (LStat(path, status) != 0) return EntryKind.Other;
            int type = BitConverter.ToInt32(status, 4) & 0xF000;
            return type == 0x8000 ? EntryKind.PlainFile : EntryKind.Other;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return EntryKind.PlainFile;
        }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);
}
