using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Dugout.Bench;

/// <summary>
/// Years of played matches for the benchmarks, written by SQLite itself in one statement: full
/// matches a thousand a day, every day back from yesterday, each with its row in the start-time
/// order. The file must hold the tree already and none of these codes, and no other connection may
/// have it open (the fill writes past the journal).
/// </summary>
public static class HistoryMatches
{
    public const int PerDay = 1000;

    /// <summary>Writes <paramref name="count"/> finished matches before <paramref name="today"/>; returns the rows written.</summary>
    public static long Fill(string file, int count, DateTime today)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
        c.Open();
        using (var fast = c.CreateCommand())
        {
            // a throwaway fill: no other reader, and a crash only loses the bench's own file
            // and straight into the file, not through the write-ahead log (switched back below)
            fast.CommandText = "PRAGMA journal_mode=OFF; PRAGMA synchronous=OFF; PRAGMA cache_size=-65536;";
            fast.ExecuteNonQuery();
        }
        using var t = c.BeginTransaction();
        using var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandTimeout = 0;
        cmd.Parameters.AddWithValue("$n", count);
        cmd.Parameters.AddWithValue("$today", today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        cmd.Parameters.AddWithValue("$per", PerDay);
        // 144 start times a day (08:00 to 19:55) for each of the day's hosts: every code differs
        const string Matches = """
            WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i < $n - 1),
            s AS (SELECT i, date($today, '-' || (1 + i / $per) || ' days') AS d, 8 + (i % $per % 144) / 12 AS hh, 5 * (i % $per % 12) AS mm,
                         'hist-host-' || printf('%05d', i % $per / 144 + 7 * (i / $per % 97)) AS host FROM n),
            m AS (SELECT i, d, host, hh, mm,
                         printf('%s %02d:%02d', CASE WHEN hh < 12 THEN 'AM' ELSE 'PM' END, CASE WHEN hh % 12 = 0 THEN 12 ELSE hh % 12 END, mm) AS t FROM s)
            """;
        cmd.CommandText = Matches + """
            INSERT INTO tree (path, value)
            SELECT 'matches/' || d || t || host || '/' || l.suffix,
                   CASE l.kind
                     WHEN 'start' THEN d || ' ' || t
                     WHEN 'finish' THEN strftime('%Y-%m-%d %H:%M:%S', d || printf(' %02d:%02d', hh, mm), '+150 minutes')
                     WHEN 'owner' THEN host
                     WHEN 'player' THEN 'hist-player-' || printf('%05d', (i * 7 + l.k) % 5000)
                     WHEN 'age' THEN CASE WHEN i % 3 = 0 THEN '전 연령' ELSE 10 * (1 + i % 6) END
                     WHEN 'score' THEN 1 + i % 5
                     ELSE l.value END
            FROM m, (
              SELECT 'MatchInformation/matchSimpleAddress' AS suffix, 'text' AS kind, '서울특별시 강남구' AS value, 0 AS k
              UNION ALL SELECT 'MatchInformation/matchRegion', 'text', '서울특별시', 0
              UNION ALL SELECT 'MatchInformation/matchCity', 'text', '강남구', 0
              UNION ALL SELECT 'MatchInformation/matchPark', 'text', '대치유수지 야구장', 0
              UNION ALL SELECT 'MatchInformation/matchStartTime', 'start', NULL, 0
              UNION ALL SELECT 'MatchInformation/matchFinishTime', 'finish', NULL, 0
              UNION ALL SELECT 'MatchInformation/matchFee', 'text', '10000', 0
              UNION ALL SELECT 'MatchInformation/matchRecommendAge', 'age', NULL, 0
              UNION ALL SELECT 'MatchInformation/matchDemandManners', 'score', NULL, 0
              UNION ALL SELECT 'MatchInformation/matchRecommendSkill', 'score', NULL, 0
              UNION ALL SELECT 'MatchInformation/matchReferee', 'text', 'True', 0
              UNION ALL SELECT 'MatchInformation/matchOwner', 'owner', NULL, 0
              UNION ALL SELECT 'MatchInformation/Notice/matchNoticeTypeA', 'text', 'True', 0
              UNION ALL SELECT 'MatchParticipants/' || p.key, CASE WHEN p.k = 0 THEN 'owner' ELSE 'player' END, NULL, p.k FROM (
                SELECT 0 AS k, 'AteamPitcher' AS key UNION ALL SELECT 1, 'AteamCatcher' UNION ALL SELECT 2, 'AteamFirstBase'
                UNION ALL SELECT 3, 'AteamSecondBase' UNION ALL SELECT 4, 'AteamThirdBase' UNION ALL SELECT 5, 'AteamShortStop'
                UNION ALL SELECT 6, 'AteamLeftFielder' UNION ALL SELECT 7, 'AteamCenterFielder' UNION ALL SELECT 8, 'AteamRightFielder'
                UNION ALL SELECT 9, 'BteamPitcher' UNION ALL SELECT 10, 'BteamCatcher' UNION ALL SELECT 11, 'BteamFirstBase'
                UNION ALL SELECT 12, 'BteamSecondBase' UNION ALL SELECT 13, 'BteamThirdBase' UNION ALL SELECT 14, 'BteamShortStop'
                UNION ALL SELECT 15, 'BteamLeftFielder' UNION ALL SELECT 16, 'BteamCenterFielder' UNION ALL SELECT 17, 'BteamRightFielder') p
            ) l;
            """;
        long rows = cmd.ExecuteNonQuery();
        cmd.CommandText = Matches + """
            INSERT INTO tree_order (node, ordered_by, child, value)
            SELECT 'matches', 'MatchInformation/matchStartTime', d || t || host, d || ' ' || t FROM m;
            """;
        cmd.ExecuteNonQuery();
        t.Commit();
        using (var wal = c.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            wal.ExecuteNonQuery();
        }
        return rows;
    }
}
