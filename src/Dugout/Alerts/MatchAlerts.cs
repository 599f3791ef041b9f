using Dugout.Core;
using Dugout.Platform.Store;

namespace Dugout.Alerts;

/// <summary>
/// Alerts about the player's own matches (those on their joined list, hosted ones included): for the
/// host, a player joined and the match became full; for every participant, the match was cancelled
/// (its recruitment closed short of eighteen). Each match is compared with what was last seen of it:
/// what is found when it is first seen tells nothing, and nothing is told twice. A match is followed
/// only until its recruitment closes; after that nothing of it is news. A match the player is no
/// longer on before then (given up on another copy, while this one ran or before it started) takes
/// this copy's reminder of it along; one they are found on with no reminder here (joined on another
/// copy) gets the reminder joining here would have scheduled, while the reminder switch is on.
/// </summary>
public sealed class MatchAlerts : IAlertSource
{
    public const string FullTitle = "즐길 준비 완료!";
    public const string JoinTitle = "새 참가자가 있어요";
    public const string CancelTitle = "매치가 취소되었어요";
    /// <summary>RGB (254, 101, 101), the warning red.</summary>
    public const string CancelColour = "#FE6565";

    public static string JoinMessage(string name, int others, string about) =>
        (others > 0 ? $"{name}님 외 {others}명이 " : $"{name}님이 ") + $"{about} 매치에 참가했어요.";

    public static string FullMessage(string about) => $"{about} 매치에 {Positions.Count}명이 모두 모였어요.";

    public static string CancelMessage(string about) => $"{about} 매치는 {Positions.Count}명이 모이지 않아 취소되었어요.";

    Run? _run;

    public IDisposable Start(AlertContext context) => _run = new Run(context);

    /// <summary>The matches whose state has been seen once (compared from then on), for the player watched now.</summary>
    public IReadOnlyCollection<string> Seen => _run?.Seen ?? [];

    sealed class Followed(string code) : IFollowedMatch
    {
        public readonly string Code = code;
        public IDisposable? Watch { get; set; }
        public bool Seen;
        /// <summary>The recruitment closed while followed, or before it was first seen: nothing more to tell.</summary>
        public bool Settled;
        public string Owner = "";
        public DateTime? Start;
        public string Park = "";
        public string[] Participants = [];
        /// <summary>Players who joined since the last tick, told together (a burst of joins is one alert).</summary>
        public readonly List<string> Joined = new();
        public bool BecameFull;

        public int Taken => Participants.Count(p => p.Length > 0);
        public string About => Start is { } s ? MatchReminder.About(s, Park) : Park;
    }

    sealed class Run : IDisposable
    {
        readonly AlertContext _c;
        readonly IDisposable _list;
        readonly Dictionary<string, Followed> _matches = new(StringComparer.Ordinal);
        // this copy's reminders from before this run and not yet due, checked once against the first list told
        List<Dugout.Platform.Notifications.MatchReminderEntry>? _keptAtStart;
        // the reminder switch at the last tick: turned on, the matches found meanwhile get their reminders
        bool _remindersOn;

        public Run(AlertContext c)
        {
            _c = c;
            _remindersOn = c.RemindersOn;
            _keptAtStart = c.Reminders.KeptForMatches.Where(r => r.Due > c.Now).ToList();
            _list = c.Watch(UserPaths.List(c.UserId, UserPaths.UserJoinMatches), OnList);
            c.Tick += OnTick;
        }

        string Me => _c.UserId;

        public IReadOnlyCollection<string> Seen => _matches.Values.Where(f => f.Seen).Select(f => f.Code).ToList();

        void OnList(DataSnapshot list)
        {
            if (_keptAtStart != null)
            {
                // given up elsewhere while this copy was closed: the stored list no longer has it
                var codes = list.Children.Select(x => x.Key).ToHashSet(StringComparer.Ordinal);
                foreach (var r in _keptAtStart)
                    if (!codes.Contains(r.Match)) _c.Reminders.Cancel(r.Id);
                _keptAtStart = null;
            }
            FollowedMatches.Sync(_c, _matches, list, code => new Followed(code), OnMatch, Left);
        }

        // off the player's list before its recruitment closed (given up or removed elsewhere)
        void Left(Followed f)
        {
            if (f.Seen && !f.Settled) ForgetReminder(f);
        }

        // the player is on the match, perhaps joined on another copy: the reminder joining here schedules,
        // unless this copy keeps one already. None once its time has passed: the copy that was open then
        // showed it, and one shown now would be stale (a reminder of this copy's own that fell due while
        // it was closed is still kept, and shows)
        void Remind(Followed f)
        {
            if (!_c.RemindersOn || f.Start is not { } start || _c.Now >= MatchTime.Cutoff(start)) return;
            // signed out in this frame, before this run stops: a sign-out drops the player's reminders
            if (SingleTon.Instance?._userID != Me) return;
            MatchReminder.Schedule(_c.Reminders, start, _c.Now, f.Park, f.Code);
        }

        // the player is no longer on the match: its reminder goes, as when this copy gives the position up
        void ForgetReminder(Followed f)
        {
            if (f.Start is { } start) MatchReminder.Cancel(_c.Reminders, start, f.Park);
        }

        void OnMatch(Followed f, DataSnapshot node)
        {
            if (f.Settled || !node.Exists) return;
            var info = node.Child(MatchPaths.MatchInformation);
            var participants = Writes.BySlot(node.Child(MatchPaths.MatchParticipants));
            var before = f.Participants;
            bool first = !f.Seen;
            f.Seen = true;
            f.Owner = info.LeafText(MatchPaths.MatchOwner);
            f.Park = info.LeafText(MatchPaths.MatchPark);
            f.Start = MatchTime.TryParse(info.LeafText(MatchPaths.MatchStartTime), out var start) ? start : null;
            f.Participants = participants;
            bool on = Array.IndexOf(participants, Me) >= 0, wasOn = !first && Array.IndexOf(before, Me) >= 0;
            if (wasOn && !on) ForgetReminder(f);
            if (on && !wasOn) Remind(f);
            if (first)
            {
                // what stands when the match is first seen is where comparing starts
                if (f.Start is { } s && _c.Now >= MatchTime.Cutoff(s)) Settle(f);
                return;
            }
            if (f.Owner != Me) return;
            var had = before.Where(p => p.Length > 0).ToHashSet(StringComparer.Ordinal);
            foreach (var p in participants)
                if (p.Length > 0 && p != Me && !had.Contains(p) && !f.Joined.Contains(p)) f.Joined.Add(p);
            int taken = f.Taken;
            if (had.Count < Positions.Count && taken >= Positions.Count) f.BecameFull = true;
            // a player who joined and left again before being told is no news
            f.Joined.RemoveAll(p => Array.IndexOf(participants, p) < 0);
            if (taken < Positions.Count) f.BecameFull = false;
        }

        void OnTick(DateTime now)
        {
            bool remindersOn = _c.RemindersOn;
            if (remindersOn && !_remindersOn)
                foreach (var f in _matches.Values)
                    if (f.Seen && !f.Settled && Array.IndexOf(f.Participants, Me) >= 0) Remind(f);
            _remindersOn = remindersOn;
            foreach (var f in _matches.Values.ToList())
            {
                if (f.Settled || !f.Seen) continue;
                TellJoins(f);
                if (f.Start is { } start && now >= MatchTime.Cutoff(start))
                {
                    // the recruitment closed while the app ran: short of eighteen, the match does not take place
                    if (f.Taken < Positions.Count && Array.IndexOf(f.Participants, Me) >= 0)
                        _c.Post(new AppAlert(CancelTitle, CancelMessage(f.About), CancelColour));
                    Settle(f);
                }
            }
        }

        void TellJoins(Followed f)
        {
            if (f.Joined.Count > 0)
            {
                var joined = f.Joined.ToList();
                f.Joined.Clear();
                var about = f.About;
                bool full = f.BecameFull;
                f.BecameFull = false;
                // the first newcomer by name; a name that cannot be read is told without it
                _c.Read(UserPaths.Information(joined[0], UserPaths.UserName), name =>
                {
                    var shown = name?.ValueText is { Length: > 0 } n ? n : "새로운 선수";
                    _c.Post(new AppAlert(JoinTitle, JoinMessage(shown, joined.Count - 1, about)));
                    if (full) _c.Post(new AppAlert(FullTitle, FullMessage(about)));
                });
                return;
            }
            if (f.BecameFull)
            {
                f.BecameFull = false;
                _c.Post(new AppAlert(FullTitle, FullMessage(f.About)));
            }
        }

        static void Settle(Followed f)
        {
            f.Settled = true;
            f.Joined.Clear();
            f.BecameFull = false;
            f.Watch?.Dispose();
            f.Watch = null;
        }

        public void Dispose()
        {
            _c.Tick -= OnTick;
            _list.Dispose();
            FollowedMatches.StopAll(_matches);
        }
    }
}
