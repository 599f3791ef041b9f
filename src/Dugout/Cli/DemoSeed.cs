using Dugout.Core;
using Dugout.Data;
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;

namespace Dugout.Cli;

/// <summary>
/// Sample players and matches in every state relative to now, so each screen has something to show:
/// open, nearly full, full before the cutoff, full and short within a day of the start, finished full
/// (to evaluate), finished short, and old. Written as one update; refuses to run twice.
/// </summary>
public static class DemoSeed
{
    public const string FirstPlayer = "demo-player-01";

    static readonly string[] Names =
    [
        "김민준", "이서준", "박도윤", "최예준", "정시우", "강하준", "조주원", "윤지호", "장지후", "임준우", "한도현", "오건우",
        "서우진", "신선우", "권서진", "황민재", "안현우", "송연우", "류정우", "전승우", "홍지훈", "고승현", "문유준", "양지환",
    ];

    /// <summary>What the first demo player does with a match, so that one sign-in meets every card state.</summary>
    public enum Role { None, Host, Join, Scrap, Played, Evaluated }

    public sealed record Plan(string State, DateTime Start, int Players, object Age, int Manners, int Skill, Role First = Role.None,
        Place? At = null);

    /// <summary>Where a match is held when the plan names it; otherwise the park book's districts take turns.</summary>
    public sealed record Place(string Province, string District, string Park, string Address);

    // 강남구 has no park list in the pickers, so no match can be posted there now; a match kept from
    // before that still lives in the tree, and the text search must find it
    static readonly Place Gaepo = new("서울특별시", "강남구", "개포 야구장", "서울특별시 강남구 개포로 400");

    /// <summary>The sign-in e-mail of demo player <paramref name="number"/> (1 to 24).</summary>
    public static string Email(int number) => $"player{number:00}@demo.dugout";

    public static int PlayerCount => Names.Length;

    /// <summary>The matches seeded for a given moment.</summary>
    public static List<Plan> Plans(DateTime now)
    {
        var today = now.Date;
        var hour = new DateTime(now.Year, now.Month, now.Day, now.Hour, 0, 0);
        return
        [
            new("open", today.AddDays(6).AddHours(19), 4, "전 연령", 1, 1, Role.Host),
            new("open, twenties", today.AddDays(5).AddHours(9), 6, 20, 2, 2, Role.Scrap),
            new("nearly full", today.AddDays(3).AddHours(10), 17, "전 연령", 3, 2, Role.Scrap),
            new("full before the cutoff", today.AddDays(4).AddHours(14), 18, "전 연령", 1, 3, Role.Join),
            new("within a day, full", hour.AddHours(12), 18, "전 연령", 1, 1, Role.Scrap),
            new("within a day, short (cancelled)", hour.AddHours(15), 9, 30, 1, 1, Role.Join),
            new("finished full (to evaluate)", today.AddDays(-2).AddHours(19), 18, "전 연령", 1, 2, Role.Join),
            new("open, Gangnam", today.AddDays(7).AddHours(15), 12, "전 연령", 1, 1, At: Gaepo),
            new("finished short", today.AddDays(-3).AddHours(10), 11, "전 연령", 1, 1),
            new("old", today.AddDays(-30).AddHours(9), 18, "전 연령", 1, 1),
            // the first player's evaluation tab: one more to evaluate, one evaluated, one whose period
            // ended unseen (its card closes itself)
            new("finished full, older (to evaluate)", today.AddDays(-8).AddHours(10), 18, "전 연령", 1, 1, Role.Played),
            new("finished full, evaluated", today.AddDays(-6).AddHours(9), 18, "전 연령", 1, 1, Role.Evaluated),
            new("finished full, period over", today.AddDays(-15).AddHours(18), 18, "전 연령", 1, 1, Role.Played),
            new("open, twenties, elsewhere", today.AddDays(8).AddHours(10), 8, 20, 1, 2),
            new("open, thirties", today.AddDays(5).AddHours(19), 10, 30, 2, 3),
            new("open, demanding", today.AddDays(9).AddHours(13), 7, "전 연령", 4, 3),
        ];
    }

    public static int Run(ITreeDatabase db, DateTime now, TextWriter output)
    {
        if (db.GetAsync(TreePaths.User(FirstPlayer)).GetAwaiter().GetResult().Exists)
        {
            output.WriteLine($"demo data is already there (users/{FirstPlayer}); nothing written");
            return 0;
        }
        var (update, made) = Build(now);
        db.UpdateAsync(update).GetAwaiter().GetResult();
        output.WriteLine($"added {Names.Length} players ({FirstPlayer} .. demo-player-{Names.Length:00}) and {made.Count} matches:");
        foreach (var (state, code, players) in made) output.WriteLine($"  {state,-34} {players,2}/18  {code}");
        return 0;
    }

    /// <summary>
    /// Gives every demo player a sign-in account with the given password; players that have one keep
    /// it unchanged. Prints the e-mails, never the password.
    /// </summary>
    public static int AddAccounts(EmbeddedAuthService accounts, string password, TextWriter output) =>
        AddAccounts((id, email) => accounts.CreateAccountWithUserIdAsync(id, email, password), output);

    /// <summary>
    /// The same for any account store: <paramref name="create"/> makes the account of a user id and
    /// an e-mail with the password, and says false when one was there already.
    /// </summary>
    public static int AddAccounts(Func<string, string, Task<bool>> create, TextWriter output)
    {
        // hashing is the slow part: the accounts are made side by side
        var made = Task.WhenAll(Enumerable.Range(1, Names.Length)
            .Select(n => create($"demo-player-{n:00}", Email(n)))).GetAwaiter().GetResult();
        output.WriteLine($"sign-in accounts ({made.Count(m => m)} made, {made.Count(m => !m)} kept), all with the password given:");
        for (int n = 1; n <= Names.Length; n++)
            output.WriteLine($"  {Email(n)}  demo-player-{n:00}  {Names[n - 1]}{(made[n - 1] ? "" : "  (had one; unchanged)")}");
        return 0;
    }

    public static (Dictionary<string, object> Update, List<(string State, string Code, int Players)> Made) Build(DateTime now)
    {
        var u = new Dictionary<string, object>();
        var ids = Enumerable.Range(1, Names.Length).Select(i => $"demo-player-{i:00}").ToArray();
        var joins = new int[ids.Length];      // upcoming matches per player: at most five
        var played = new int[ids.Length];
        var hosted = new int[ids.Length];
        var places = ParkBook.Shipped.Provinces
            .SelectMany(p => ParkBook.Shipped.Districts(p).Select(d => (Province: p, District: d, Park: ParkBook.Shipped.Parks(p, d)[0].Name)))
            .ToList();
        var made = new List<(string, string, int)>();

        var plans = Plans(now);
        for (int m = 0; m < plans.Count; m++)
        {
            var plan = plans[m];
            bool finished = plan.Start.AddMinutes(150) <= now;
            // the players with the fewest upcoming matches take part, the first of them hosts; the first
            // demo player is placed by the plan's role
            var others = Enumerable.Range(1, ids.Length - 1)
                .OrderBy(i => finished ? played[i] : joins[i]).ThenBy(i => (i + m * 5) % ids.Length)
                .ToList();
            List<int> players = plan.First switch
            {
                Role.Host => [0, .. others.Take(plan.Players - 1)],
                Role.Join or Role.Played or Role.Evaluated => [others[0], 0, .. others.Skip(1).Take(plan.Players - 2)],
                _ => others.Take(plan.Players).ToList(),
            };
            var host = players[0];
            var date = MatchTime.DateText(plan.Start);
            var time = MatchTime.TimeText(plan.Start.Hour, plan.Start.Minute);
            var code = MatchTime.MatchCode(date, time, ids[host]);
            var (province, district, park) = places[(m * 7) % places.Count];
            if (plan.At is { } at)
            {
                (province, district, park) = (at.Province, at.District, at.Park);
                u[TreePaths.ParkAddress(at.Province, at.District, at.Park)] = at.Address;
            }
            u[MatchPaths.Information(code, MatchPaths.MatchSimpleAddress)] = province + " " + district;
            u[MatchPaths.Information(code, MatchPaths.MatchRegion)] = province;
            u[MatchPaths.Information(code, MatchPaths.MatchCity)] = district;
            u[MatchPaths.Information(code, MatchPaths.MatchPark)] = park;
            u[MatchPaths.Information(code, MatchPaths.MatchStartTime)] = MatchTime.StartText(date, time);
            u[MatchPaths.Information(code, MatchPaths.MatchFinishTime)] = MatchTime.FormatFinish(plan.Start.AddMinutes(150));
            u[MatchPaths.Information(code, MatchPaths.MatchFee)] = (10000 + 2000 * (m % 4)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            u[MatchPaths.Information(code, MatchPaths.MatchRecommendAge)] = plan.Age;
            u[MatchPaths.Information(code, MatchPaths.MatchDemandManners)] = plan.Manners;
            u[MatchPaths.Information(code, MatchPaths.MatchRecommendSkill)] = plan.Skill;
            u[MatchPaths.Information(code, MatchPaths.MatchReferee)] = m % 2 == 0 ? "True" : "False";
            u[MatchPaths.Information(code, MatchPaths.MatchOwner)] = ids[host];
            u[MatchPaths.NoticeFlag(code, MatchPaths.NoticeTypes[0])] = "True";
            if (m % 3 == 0) u[MatchPaths.NoticeFlag(code, MatchPaths.NoticeTypes[2])] = "True";

            for (int k = 0; k < players.Count; k++)
            {
                var player = players[k];
                var slot = k; // team A first, the host in team A's first position
                var key = Positions.Key(slot);
                u[MatchPaths.Participant(code, key)] = ids[player];
                played[player]++;
                if (!finished)
                {
                    joins[player]++;
                    u[UserPaths.JoinMatch(ids[player], code)] = "True";
                    if (plan.State.StartsWith("within a day, full") && k < 4) u[MatchPaths.Message(code, key)] = k;
                }
                else if (player == 0 && plan.First == Role.Join)
                {
                    // not opened since the match: the first look at the list moves it to the finished ones
                    u[UserPaths.JoinMatch(ids[player], code)] = "True";
                }
                else if (player == 0 && plan.First is Role.Played or Role.Evaluated)
                    u[UserPaths.FinishedMatch(ids[player], code)] = plan.First == Role.Evaluated ? "True" : "False";
                else if (plan.Players == 18)
                {
                    // old matches are past their evaluation period
                    var evaluated = plan.Start.AddMinutes(150).AddDays(14) < now;
                    u[UserPaths.FinishedMatch(ids[player], code)] = evaluated ? "True" : "False";
                }
            }
            hosted[host]++;
            if (!finished && plan.Players < 18)
                foreach (var fan in Enumerable.Range(1, ids.Length - 1).Where(i => !players.Contains(i)).Take(3))
                    u[UserPaths.ScrapMatch(ids[fan], code)] = "True";
            if (plan.First == Role.Scrap) u[UserPaths.ScrapMatch(ids[0], code)] = "True";
            made.Add((plan.State, code, plan.Players));
        }

        for (int i = 0; i < ids.Length; i++)
        {
            var id = ids[i];
            int evaluations = 1 + i % 6;
            u[UserPaths.Information(id, UserPaths.UserName)] = Names[i];
            u[UserPaths.Information(id, UserPaths.UserImage)] = i % 5;
            u[UserPaths.Information(id, UserPaths.UserAge)] = 20 + (i * 3) % 30;
            u[UserPaths.Information(id, UserPaths.UserPitch)] = (i % 4) switch { 0 => "좌투", 1 => "양투", _ => "우투" };
            u[UserPaths.Information(id, UserPaths.UserBeat)] = (i % 3) switch { 0 => "좌타", 1 => "양타", _ => "우타" };
            var (province, district, _) = places[(i * 5) % places.Count];
            u[UserPaths.Information(id, UserPaths.UserSimpleAddress)] = province + " " + district;
            u[UserPaths.Information(id, UserPaths.UserAccumulateManners)] = 5 + (evaluations - 1) * (3.5 + (i % 3) * 0.5);
            u[UserPaths.Information(id, UserPaths.UserEvaluateCount)] = evaluations;
            u[UserPaths.Information(id, UserPaths.UserManners)] = 5;
            u[UserPaths.Information(id, UserPaths.UserSkill)] = 1 + i % 5;
            u[UserPaths.Information(id, UserPaths.UserParticipant)] = played[i];
            u[UserPaths.Information(id, UserPaths.UserHost)] = hosted[i];
            u[UserPaths.Information(id, UserPaths.UserPushNotification)] = i % 7 == 3 ? "False" : "True";
        }
        return (u, made);
    }
}
