/*
 * Gives a test its own folder, named with a random part so that parallel tests do not meet, and
 * deletes it on Dispose.
 */
using Microsoft.Data.Sqlite;

namespace Dugout.Tests.Platform.Store;

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dugout-test-" + Guid.NewGuid().ToString("N")[..12]);
    public TempFolder() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        // Pooled connections keep database files open, which can block the deletion, so they are
        // closed first.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
