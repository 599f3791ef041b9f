using Microsoft.Data.Sqlite;

namespace Dugout.Platform.Store;

/// <summary>
/// The answers a file store gave to named commits (<see cref="TreeCommit.RequestId"/>), in a table of
/// their own beside the tree, written in the commit's own transaction: a commit sent again after a
/// lost answer, by this process or another, or after a restart, gets the first answer. Answers older
/// than <see cref="TreeCommit.RequestMemory"/> are forgotten.
/// </summary>
static class SqliteRequests
{
    public const string Table = "tree_requests";

    static void Ensure(SqliteConnection c, SqliteTransaction t)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = $"CREATE TABLE IF NOT EXISTS {Table} (id TEXT NOT NULL PRIMARY KEY, applied INTEGER NOT NULL, sums TEXT, at INTEGER NOT NULL) WITHOUT ROWID";
        cmd.ExecuteNonQuery();
    }

    static long _remembered;

    static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    public static CommitAnswer? Answered(SqliteConnection c, SqliteTransaction t, string id)
    {
        Ensure(c, t);
        using var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = $"SELECT applied, sums FROM {Table} WHERE id = $id AND at >= $since";
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$since", Now - (long)TreeCommit.RequestMemory.TotalSeconds);
        using var r = cmd.ExecuteReader();
        return r.Read() ? CommitAnswer.FromStored(r.GetInt64(0) != 0, r.IsDBNull(1) ? null : r.GetString(1)) : null;
    }

    public static void Remember(SqliteConnection c, SqliteTransaction t, string id, CommitAnswer answer)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = t;
        // now and then the forgotten ones go: the table holds about a day of commits
        var purge = Interlocked.Increment(ref _remembered) % 512 == 1 ? $"DELETE FROM {Table} WHERE at < $since; " : "";
        cmd.CommandText = purge + $"INSERT OR REPLACE INTO {Table} (id, applied, sums, at) VALUES ($id, $applied, $sums, $at)";
        cmd.Parameters.AddWithValue("$since", Now - (long)TreeCommit.RequestMemory.TotalSeconds);
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$applied", answer.Applied ? 1 : 0);
        cmd.Parameters.AddWithValue("$sums", answer.Sums.Count == 0 ? DBNull.Value : answer.SumsJson());
        cmd.Parameters.AddWithValue("$at", Now);
        cmd.ExecuteNonQuery();
    }
}
