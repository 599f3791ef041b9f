namespace Dugout.Platform;

/// <summary>
/// The plain debug log (stderr and a file in the state folder). Never give it a password,
/// an ID token or a session token.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static TextWriter? _file;

    /// <summary>Every line also goes here when set (tests read what was logged).</summary>
    public static List<string>? Capture { get; set; }
    public static bool ToStderr { get; set; } = true;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void Debug(string line) => Write("", line);
    public static void Error(string line) => Write("error: ", line);

    static void Write(string prefix, string line)
    {
        lock (Gate)
        {
            Capture?.Add(prefix + line);
            if (ToStderr) Console.Error.WriteLine(prefix + line);
            _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {prefix}{line}");
        }
    }
}
