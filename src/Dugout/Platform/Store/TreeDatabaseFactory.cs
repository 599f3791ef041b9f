using Dugout.Data;

namespace Dugout.Platform.Store;

/// <summary>Chooses the tree implementation from the endpoint setting.</summary>
public static class TreeDatabaseFactory
{
    /// <summary>
    /// "" = the embedded file in the state folder; "memory" = this process only; a path (ending in
    /// .db or holding a '/') = that file; http(s) = a Dugout server, signed in through <paramref name="auth"/>. An empty tree
    /// gets the shipped park address book. Throws one <see cref="TreeDatabaseException"/> with what to
    /// do when the store cannot be used.
    /// </summary>
    /// <param name="writeRetries">How often the embedded file retries a write that met another process's lock (the window retries, a command fails at once).</param>
    /// <param name="forReading">a command that only reads: the embedded file's pages are checked only before a first write</param>
    /// <param name="checkAfterUncleanExit">the app's window: the embedded file's pages are checked only after an unclean exit</param>
    public static ITreeDatabase Open(Settings settings, int writeRetries = SqliteTreeDatabase.DefaultWriteRetries, Accounts.IAuthService? auth = null, bool forReading = false,
        bool checkAfterUncleanExit = false)
    {
        var endpoint = settings.Endpoint.Trim();
        ITreeDatabase db;
        if (endpoint.Equals("memory", StringComparison.OrdinalIgnoreCase))
        {
            db = new InMemoryTreeDatabase();
        }
        else if (endpoint.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || endpoint.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            // the server keeps the park book itself; its requests carry the signed-in player's token
            return auth is IIdTokenSource tokens ? new HttpTreeDatabase(endpoint, tokens)
                : throw new TreeDatabaseException(
                    $"공유 서버({endpoint})의 데이터는 앱에서 로그인한 뒤에 쓸 수 있습니다. 서버의 데이터 명령은 ./run.sh server db ... 로 실행해 주세요.");
        else if (endpoint.Length == 0) db = SqliteTreeDatabase.Open(settings.DatabaseFile, writeRetries: writeRetries, forReading: forReading, checkAfterUncleanExit: checkAfterUncleanExit);
        else if (endpoint.EndsWith(".db", StringComparison.OrdinalIgnoreCase) || endpoint.Contains('/') || endpoint.Contains(Path.DirectorySeparatorChar))
            db = SqliteTreeDatabase.Open(ExpandHome(endpoint), writeRetries: writeRetries, forReading: forReading, checkAfterUncleanExit: checkAfterUncleanExit);
        else
            throw new TreeDatabaseException(
                $"endpoint 설정 \"{endpoint}\"을(를) 알 수 없습니다. 비워 두거나(이 컴퓨터의 데이터 파일), memory, .db 파일 경로 중 하나를 지정해 주세요.");

        // a tree that cannot take the book now (read-only, locked) still opens for reading; the next start seeds it
        try { db.SeedIfEmptyAsync(ParkBook.Shipped.ToUpdate()).GetAwaiter().GetResult(); }
        catch (TreeDatabaseException e) { Log.Debug("the park book was not added: " + e.Message); }
        return db;
    }

    static string ExpandHome(string path) =>
        path.StartsWith("~/") ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), path[2..]) : path;
}
