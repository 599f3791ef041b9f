using System.Globalization;
using Dugout.Core;
using Dugout.Data;
using Dugout.Platform.Store;

namespace Dugout.Bench;

/// <summary>
/// Many matches in the shapes the demo data and the create form write (information, notices,
/// participants, some arrival messages), spread over the shipped parks and the next sixty days, for
/// the benchmarks. Every code differs; about a third are for all ages, half are full.
/// </summary>
public static class GeneratedMatches
{
    const int Hosts = 5000;

    /// <summary>Writes <paramref name="count"/> matches into a store that holds none of them yet; returns the rows written.</summary>
    public static long Fill(SqliteTreeDatabase db, int count, DateTime now)
    {
        long rows = 0;
        var places = ParkBook.Shipped.Provinces
            .SelectMany(p => ParkBook.Shipped.Districts(p).SelectMany(d => ParkBook.Shipped.Parks(p, d).Select(k => (Province: p, District: d, Park: k.Name))))
            .ToList();
        IEnumerable<KeyValuePair<string, object>> Leaves()
        {
            var leaves = new List<KeyValuePair<string, object>>(40);
            for (int i = 0; i < count; i++)
            {
                leaves.Clear();
                // 144 start times a day over 60 days per host: every code differs
                var start = now.Date.AddDays(1 + i / 144 % 60).AddHours(8 + i % 144 / 12).AddMinutes(5 * (i % 12));
                var date = MatchTime.DateText(start);
                var time = MatchTime.TimeText(start.Hour, start.Minute);
                var host = "gen-host-" + (i / (144 * 60) % Hosts).ToString("D5", CultureInfo.InvariantCulture);
                var p = TreePaths.Match(MatchTime.MatchCode(date, time, host)) + "/";
                var info = p + MatchPaths.MatchInformation + "/";
                var (province, district, park) = places[(i * 7) % places.Count];
                leaves.Add(new(info + MatchPaths.MatchSimpleAddress, province + " " + district));
                leaves.Add(new(info + MatchPaths.MatchRegion, province));
                leaves.Add(new(info + MatchPaths.MatchCity, district));
                leaves.Add(new(info + MatchPaths.MatchPark, park));
                leaves.Add(new(info + MatchPaths.MatchStartTime, MatchTime.StartText(date, time)));
                leaves.Add(new(info + MatchPaths.MatchFinishTime, MatchTime.FormatFinish(start.AddMinutes(150))));
                leaves.Add(new(info + MatchPaths.MatchFee, (10000 + 2000 * (i % 4)).ToString(CultureInfo.InvariantCulture)));
                leaves.Add(new(info + MatchPaths.MatchRecommendAge, i % 3 == 0 ? "전 연령" : (object)(double)(10 * (1 + i % 6))));
                leaves.Add(new(info + MatchPaths.MatchDemandManners, (double)(1 + i % 5)));
                leaves.Add(new(info + MatchPaths.MatchRecommendSkill, (double)(1 + i % 5)));
                leaves.Add(new(info + MatchPaths.MatchReferee, i % 2 == 0 ? "True" : "False"));
                leaves.Add(new(info + MatchPaths.MatchOwner, host));
                leaves.Add(new(info + MatchPaths.Notice + "/" + MatchPaths.NoticeTypes[0], "True"));
                if (i % 3 == 0) leaves.Add(new(info + MatchPaths.Notice + "/" + MatchPaths.NoticeTypes[2], "True"));
                int players = i % 2 == 0 ? 18 : 1 + i % 17;
                for (int k = 0; k < players; k++)
                {
                    var key = Positions.Key(k);
                    leaves.Add(new(p + MatchPaths.MatchParticipants + "/" + key, k == 0 ? host : "gen-player-" + ((i * 7 + k) % Hosts).ToString("D5", CultureInfo.InvariantCulture)));
                    if (players == 18 && i % 10 == 0 && k < 4) leaves.Add(new(p + MatchPaths.MatchMessage + "/" + key, (double)k));
                }
                rows += leaves.Count;
                foreach (var leaf in leaves) yield return leaf;
            }
        }
        db.InsertFresh(Leaves());
        return rows;
    }
}
