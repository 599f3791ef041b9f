namespace Dugout.Platform;

/// <summary>A stand-in for the desktop: a download folder of its own (a fresh temporary one unless set) and a record of what was opened.</summary>
public sealed class MemoryDesktopFiles : IDesktopFiles
{
    string? _folder;

    public string Folder
    {
        get => _folder ??= Directory.CreateTempSubdirectory("dugout-downloads-").FullName;
        set => _folder = value;
    }

    public List<string> Opened { get; } = new();
    /// <summary>Set to make <see cref="Open"/> fail as a desktop without a handler would.</summary>
    public bool FailOpen { get; set; }

    public string DownloadFolder()
    {
        Directory.CreateDirectory(Folder);
        return Folder;
    }

    public void Open(string path)
    {
        if (FailOpen) throw new InvalidOperationException("no handler for " + Path.GetExtension(path));
        Opened.Add(path);
    }
}
