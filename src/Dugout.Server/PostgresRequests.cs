using Dugout.Platform.Store;
using Npgsql;

namespace Dugout.Server;

/// <summary>
/// The answers the PostgreSQL store gave to named commits (<see cref="TreeCommit.RequestId"/>), in a
/// table of its own, written in the commit's own transaction: every server process on the cluster, and
/// a restarted one, answers a resend with the first answer. Answers older than
/// <see cref="TreeCommit.RequestMemory"/> are forgotten.
/// </summary>
static class PostgresRequests
{
    public static void Ensure(NpgsqlConnection c)
    {
        using var cmd = new NpgsqlCommand("""
            CREATE TABLE IF NOT EXISTS tree_requests (id TEXT COLLATE "C" PRIMARY KEY, applied BOOLEAN NOT NULL, sums TEXT, at TIMESTAMPTZ NOT NULL);
            CREATE INDEX IF NOT EXISTS tree_requests_at ON tree_requests (at)
            """, c);
        cmd.ExecuteNonQuery();
    }

    static DateTime Since => DateTime.UtcNow - TreeCommit.RequestMemory;

    public static async Task<CommitAnswer?> AnsweredAsync(NpgsqlConnection c, NpgsqlTransaction t, string id)
    {
        await using var cmd = new NpgsqlCommand("SELECT applied, sums FROM tree_requests WHERE id = $1 AND at >= $2", c, t)
        {
            Parameters = { new() { Value = id }, new() { Value = Since } },
        };
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? CommitAnswer.FromStored(r.GetBoolean(0), r.IsDBNull(1) ? null : r.GetString(1)) : null;
    }

    static long _remembered;

    public static async Task RememberAsync(NpgsqlConnection c, NpgsqlTransaction t, string id, CommitAnswer answer)
    {
        // now and then the forgotten ones go: the table holds about a day of commits
        if (Interlocked.Increment(ref _remembered) % 512 == 1)
        {
            await using var purge = new NpgsqlCommand("DELETE FROM tree_requests WHERE at < $1", c, t) { Parameters = { new() { Value = Since } } };
            await purge.ExecuteNonQueryAsync();
        }
        await using var cmd = new NpgsqlCommand(
            "INSERT INTO tree_requests (id, applied, sums, at) VALUES ($1, $2, $3, $4) ON CONFLICT (id) DO UPDATE SET applied = $2, sums = $3, at = $4", c, t)
        {
            Parameters =
            {
                new() { Value = id }, new() { Value = answer.Applied },
                new() { Value = answer.Sums.Count == 0 ? DBNull.Value : answer.SumsJson(), NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text },
                new() { Value = DateTime.UtcNow },
            },
        };
        await cmd.ExecuteNonQueryAsync();
    }
}
