using System.Diagnostics;

namespace Dugout.Platform;

/// <summary>
/// The freedesktop conventions: the download folder of the user's user-dirs.dirs ($XDG_DOWNLOAD_DIR,
/// as xdg-user-dir reads it), else ~/Downloads; files opened by a command (xdg-open by default) that
/// gets the path as its one argument, never through a shell.
/// </summary>
/// <param name="environment">The environment's variables (the process's own by default).</param>
/// <param name="home">The user's home folder (the process's own by default).</param>
public sealed class XdgDesktopFiles(string openCommand = "xdg-open", Func<string, string?>? environment = null, string? home = null) : IDesktopFiles
{
    readonly Func<string, string?> _env = environment ?? Environment.GetEnvironmentVariable;
    readonly string _home = home ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    public string DownloadFolder()
    {
        var dir = Absolute(_env("XDG_DOWNLOAD_DIR"), _home) ?? FromUserDirs(_home) ?? Path.Combine(_home, "Downloads");
        Directory.CreateDirectory(dir);
        return dir;
    }

    string? FromUserDirs(string home)
    {
        var config = _env("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config)) config = Path.Combine(home, ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        string[] lines;
        try { lines = File.ReadAllLines(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_DOWNLOAD_DIR=", StringComparison.Ordinal)) continue;
            return Absolute(UserDirValue(line["XDG_DOWNLOAD_DIR=".Length..]), home);
        }
        return null;
    }

    /// <summary>A user-dirs.dirs value: "$HOME/..." or an absolute path, in double quotes.</summary>
    internal static string? UserDirValue(string value)
    {
        var v = value.Trim();
        if (v.Length >= 2 && v[0] == '"' && v[^1] == '"') v = v[1..^1];
        return v.Replace("\\\"", "\"").Replace("\\\\", "\\");
    }

    // the file's own rule: a folder equal to home means the user has none of that kind
    static string? Absolute(string? value, string home)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var v = value;
        if (v == "$HOME") return null;
        if (v.StartsWith("$HOME/", StringComparison.Ordinal)) v = Path.Combine(home, v["$HOME/".Length..]);
        if (!Path.IsPathRooted(v)) return null;
        var full = Path.GetFullPath(v);
        return full.TrimEnd('/') == home.TrimEnd('/') ? null : full;
    }

    public void Open(string path)
    {
        var psi = new ProcessStartInfo(openCommand) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // an absolute path starts with '/', so no handler takes it for an option
        psi.ArgumentList.Add(Path.GetFullPath(path));
        using var p = Process.Start(psi) ?? throw new InvalidOperationException(openCommand + " did not start");
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        // xdg-open hands the file over and ends at once; no handler for the type shows in its exit code
        if (p.WaitForExit(3000) && p.ExitCode != 0) throw new InvalidOperationException($"{openCommand} ended with {p.ExitCode}");
    }
}
