using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Dugout.Platform.Store;

/// <summary>
/// The <see cref="TreeIndex"/> orders in the embedded file: a table beside the tree holding, per
/// indexed node and child, the text the children are ordered by. Every write of the tree brings the
/// rows it touches up to date inside its own transaction; a file made before the table existed gets
/// it, filled from the tree, when it is first opened for writing.
/// </summary>
static class SqliteTreeOrder
{
    public const string Table = "tree_order";

    /// <summary>Makes the table when the file lacks it and fills it from the tree; true when it did.</summary>
    public static bool Ensure(SqliteConnection c, SqliteTransaction t)
    {
        using (var has = c.CreateCommand())
        {
            has.Transaction = t;
            has.CommandText = $"SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = '{Table}'";
            if (has.ExecuteScalar() != null) return false;
        }
        using (var make = c.CreateCommand())
        {
            make.Transaction = t;
            make.CommandText =
                $"CREATE TABLE {Table} (node TEXT NOT NULL, ordered_by TEXT NOT NULL, child TEXT NOT NULL, value TEXT NOT NULL, " +
                "PRIMARY KEY (node, ordered_by, child)) WITHOUT ROWID; " +
                $"CREATE INDEX {Table}_by_value ON {Table} (node, ordered_by, value, child);";
            make.ExecuteNonQuery();
        }
        foreach (var ix in TreeIndex.All) Refresh(c, t, ix, null);
        return true;
    }

    /// <summary>Sets one child's row (or, with <paramref name="child"/> null, every row of the index) from what the tree now holds.</summary>
    public static void Refresh(SqliteConnection c, SqliteTransaction t, TreeIndex ix, string? child)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.Parameters.AddWithValue("$n", ix.Node);
        cmd.Parameters.AddWithValue("$b", ix.OrderBy);
        if (child != null)
        {
            cmd.CommandText =
                $"DELETE FROM {Table} WHERE node = $n AND ordered_by = $b AND child = $c; " +
                $"INSERT INTO {Table} (node, ordered_by, child, value) " +
                $"SELECT $n, $b, $c, value FROM {SqliteTreeDatabase.Table} WHERE path = $p AND typeof(value) = 'text';";
            cmd.Parameters.AddWithValue("$c", child);
            cmd.Parameters.AddWithValue("$p", ix.ValuePath(child));
        }
        else
        {
            // every row "node/CHILD/orderBy" with one key for CHILD; '0' is the character after '/'
            cmd.CommandText =
                $"DELETE FROM {Table} WHERE node = $n AND ordered_by = $b; " +
                $"INSERT INTO {Table} (node, ordered_by, child, value) " +
                "SELECT $n, $b, child, value FROM (" +
                $"  SELECT substr(path, length($lo) + 1, length(path) - length($lo) - length($tail)) AS child, value FROM {SqliteTreeDatabase.Table}" +
                "   WHERE path >= $lo AND path < $hi AND substr(path, -length($tail)) = $tail AND typeof(value) = 'text'" +
                ") WHERE child <> '' AND instr(child, '/') = 0;";
            cmd.Parameters.AddWithValue("$lo", ix.Node + "/");
            cmd.Parameters.AddWithValue("$hi", ix.Node + "0");
            cmd.Parameters.AddWithValue("$tail", "/" + ix.OrderBy);
        }
        cmd.ExecuteNonQuery();
    }

    /// <summary>Whether the file has the table (a file opened only for reading may predate it).</summary>
    public static bool Exists(sqlite3 db)
    {
        using var stmt = SqliteRows.Prepare(db, $"SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = '{Table}'");
        return new SqliteRows(stmt).Next();
    }

    /// <summary>The children at or after <paramref name="startAt"/> in (value, key) order, the first <paramref name="limit"/> of them, in ordinal key order.</summary>
    public static List<string> Children(sqlite3 db, TreeIndex ix, string startAt, int? limit)
    {
        using var stmt = SqliteRows.Prepare(db,
            $"SELECT child FROM {Table} WHERE node = ?1 AND ordered_by = ?2 AND value >= ?3 ORDER BY value, child LIMIT ?4");
        SqliteRows.Check(db, raw.sqlite3_bind_text(stmt, 1, ix.Node));
        SqliteRows.Check(db, raw.sqlite3_bind_text(stmt, 2, ix.OrderBy));
        SqliteRows.Check(db, raw.sqlite3_bind_text(stmt, 3, startAt));
        SqliteRows.Check(db, raw.sqlite3_bind_int64(stmt, 4, limit ?? -1));
        var rows = new SqliteRows(stmt);
        var children = new List<string>();
        while (rows.Next()) children.Add(System.Text.Encoding.UTF8.GetString(rows.Bytes(0)));
        children.Sort(StringComparer.Ordinal);
        return children;
    }
}
