using Microsoft.Data.Sqlite;

namespace Dugout.Platform.Store;

/// <summary>
/// The checks every opener of our SQLite file makes before it changes anything in it, and the file
/// modes that keep it private. A file of another program, a tree table of another shape or a file
/// that fails its integrity check is refused with the file exactly as it was.
/// </summary>
internal static class SqliteStoreFile
{
    public const string TreeTable = "tree";
    static readonly HashSet<string> OurObjects = new(StringComparer.OrdinalIgnoreCase)
        { TreeTable, "auth_accounts", "auth_sessions", "auth_sessions_user" };

    /// <summary>What the file holds of ours (the tree; all the account tables), read without taking any lock a writer would wait for.</summary>
    public sealed record Shape(bool HasTree, bool HasAccounts, string JournalMode);

    /// <summary>Reads the schema; throws the clear refusal when the file is not ours.</summary>
    public static Shape Inspect(SqliteConnection c, string file)
    {
        bool tree = false;
        var ours = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var foreign = new List<string>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT type, name FROM sqlite_master";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var name = r.GetString(1);
                if (name.StartsWith("sqlite_", StringComparison.OrdinalIgnoreCase)) continue;
                if (!OurObjects.Contains(name)) foreign.Add(name);
                else if (name.Equals(TreeTable, StringComparison.OrdinalIgnoreCase)) tree = true;
                else ours.Add(name);
            }
        }
        if (tree)
        {
            var columns = new List<string>();
            using var info = c.CreateCommand();
            info.CommandText = $"SELECT name FROM pragma_table_info('{TreeTable}')";
            using (var r = info.ExecuteReader())
                while (r.Read()) columns.Add(r.GetString(0));
            if (!(columns.Count == 2 && columns[0] == "path" && columns[1] == "value"))
                throw new TreeDatabaseException(
                    $"데이터 파일 {file}의 '{TreeTable}' 표가 더그아웃의 형식이 아닙니다. 파일은 그대로 두었습니다. 다른 파일을 endpoint 설정으로 지정해 주세요.");
        }
        // a file with our tree may hold tables of its own beside it; one without it is another program's
        else if (foreign.Count > 0)
            throw new TreeDatabaseException(
                $"데이터 파일 {file}은(는) 다른 프로그램의 데이터베이스입니다. 파일은 그대로 두었습니다. 다른 파일을 endpoint 설정으로 지정해 주세요.");
        string mode;
        using (var jm = c.CreateCommand())
        {
            jm.CommandText = "PRAGMA journal_mode";
            mode = Convert.ToString(jm.ExecuteScalar()) ?? "";
        }
        return new Shape(tree, ours.Count == OurObjects.Count - 1, mode.ToLowerInvariant());
    }

    /// <summary>
    /// Reading a file that cannot be written nor get its side files (a read-only folder): SQLite is
    /// told the file does not change while it is open, since nothing here can change it.
    /// </summary>
    public static string ReadOnlyConnectionString(string file, int busySeconds) => new SqliteConnectionStringBuilder
    {
        DataSource = new Uri(file).AbsoluteUri + "?immutable=1",
        Mode = SqliteOpenMode.ReadOnly,
        Cache = SqliteCacheMode.Private,
        DefaultTimeout = busySeconds,
        Pooling = true,
    }.ToString();

    /// <summary>Refuses a file whose pages do not check out, before anything is written into it.</summary>
    public static void CheckIntegrity(SqliteConnection c, string file)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check(1)";
        var result = Convert.ToString(cmd.ExecuteScalar());
        if (result != "ok")
            throw new TreeDatabaseException(
                $"데이터 파일 {file}이(가) 무결성 검사를 통과하지 못했습니다({result}). 파일은 그대로 두었습니다. "
                + "파일을 다른 곳으로 옮기거나 endpoint 설정으로 다른 파일을 지정한 뒤 다시 시작해 주세요.");
    }

    public static void CreatePrivateFolder(string folder) => PrivateFiles.CreateFolder(folder);

    public static bool CreatePrivateFile(string file) => PrivateFiles.CreateEmpty(file);

    /// <summary>Narrows the file and its side files (-wal, -shm) to their owner; a file of another owner is left as it is.</summary>
    public static void Tighten(string file)
    {
        foreach (var f in new[] { file, file + "-wal", file + "-shm", file + "-journal" }) PrivateFiles.Narrow(f);
    }
}

/// <summary>
/// The marker of a clean close beside the file: left by the app when it closes the file, taken
/// when it opens it. A missing marker (a crash, a power cut, a first start) means the pages are
/// checked before the file is used.
/// </summary>
internal static class CleanClose
{
    static string MarkerOf(string file) => file + "-closed";

    /// <summary>True when the marker was there; it is removed either way, so a crash from now on leaves none.</summary>
    public static bool Take(string file)
    {
        var marker = MarkerOf(file);
        try
        {
            if (!File.Exists(marker)) return false;
            File.Delete(marker);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public static void Mark(string file)
    {
        try { PrivateFiles.CreateEmpty(MarkerOf(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Debug("the clean-close marker was not left: " + e.Message); }
    }
}
