namespace Dugout.Platform;

/// <summary>
/// The plain debug log (stderr and a file in the state folder). Never give it a password,
/// an ID token or a session token. The log never stops the app: a line it cannot write (a full
/// disk, a file it may not open) is dropped, and stderr is told once until the file works again.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static TextWriter? _file;
    static string? _path;
    static DateTime _retryAt;
    static bool _failing;

    /// <summary>How long the log waits before it tries a file that failed again.</summary>
    public static TimeSpan RetryAfter { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Every line also goes here when set (tests read what was logged).</summary>
    public static List<string>? Capture { get; set; }
    public static bool ToStderr { get; set; } = true;

    /// <summary>Writes the log to <paramref name="path"/> from now on (its folder made owner-only, the file 0600).</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            DropFile();
            _path = path;
            _failing = false;
            TryOpen();
        }
    }

    /// <summary>Stops writing the log file (tests).</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            DropFile();
            _path = null;
        }
    }

    public static void Debug(string line) => Write("", line);
    public static void Error(string line) => Write("error: ", line);

    static void Write(string prefix, string line)
    {
        lock (Gate)
        {
            Capture?.Add(prefix + line);
            if (ToStderr) ToConsole(prefix + line);
            if (_file == null && _path != null && DateTime.UtcNow >= _retryAt) TryOpen();
            if (_file == null) return;
            try
            {
                _file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {prefix}{line}");
                _failing = false;
            }
            catch (Exception e) // a full disk, a file too large (EFBIG), a file gone: never the app's end
            {
                Failed(e);
            }
        }
    }

    static void TryOpen()
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(_path!));
            if (!string.IsNullOrEmpty(dir)) PrivateFiles.CreateFolder(dir);
            _file = new StreamWriter(PrivateFiles.OpenAppend(_path!)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Failed(e);
        }
    }

    static void Failed(Exception e)
    {
        DropFile();
        _retryAt = DateTime.UtcNow + RetryAfter;
        if (_failing) return;
        _failing = true;
        var line = $"log: cannot write {_path}, its lines are dropped: {e.Message}";
        Capture?.Add(line);
        ToConsole(line);
    }

    static void DropFile()
    {
        // what the writer still holds cannot be written either
        try { _file?.Dispose(); }
        catch (Exception) { }
        _file = null;
    }

    static void ToConsole(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (Exception) { } // no stderr to tell
    }
}
