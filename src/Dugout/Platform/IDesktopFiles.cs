namespace Dugout.Platform;

/// <summary>The desktop's places and handlers for the files the app hands to the user.</summary>
public interface IDesktopFiles
{
    /// <summary>The user's download folder, made when it is missing.</summary>
    string DownloadFolder();

    /// <summary>Opens a file with the desktop's handler for its type; throws when none can be started.</summary>
    void Open(string path);
}
