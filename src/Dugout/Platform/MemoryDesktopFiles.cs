namespace Dugout.Platform;

/// <summary>A stand-in for the desktop: a download folder of its own (a fresh temporary one by default) and a record of what was opened.</summary>
public sealed class MemoryDesktopFiles(string? folder = null) : IDesktopFiles
{
    readonly Lazy<string> _folder = new(() => folder ?? Directory.CreateTempSubdirectory("dugout-downloads-").FullName);

    public List<string> Opened { get; } = new();
    /// <summary>Set to make <see cref="Open"/> fail as a desktop without a handler would.</summary>
    public bool FailOpen { get; set; }

    public string DownloadFolder()
    {
        Directory.CreateDirectory(_folder.Value);
        return _folder.Value;
    }

    public void Open(string path)
    {
        if (FailOpen) throw new InvalidOperationException("no handler for " + Path.GetExtension(path));
        Opened.Add(path);
    }
}
