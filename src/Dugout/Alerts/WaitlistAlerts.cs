using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Alerts;

/// <summary>
/// Alerts of the queues the player stands in: a freed position held for them is told once (a tap
/// opens the match to confirm it). While it follows a match, this copy also passes on any hold that
/// is over, as every copy may, so a queue moves even when nobody has the match open. A row of the
/// player's own for a match whose queue they are no longer in is cleared.
/// </summary>
public sealed class WaitlistAlerts(Shell shell) : IAlertSource
{
    public const string OfferTitle = "기다리던 자리가 났어요";

    /// <summary>One line that fits the banner: the position and when its hold ends (the tap opens the match).</summary>
    public static string OfferMessage(int slot, DateTime until)
    {
        var p = Positions.BySlot(slot);
        return $"{p.TeamLabel} {p.Label} · {MatchTime.ShowTime(until)}까지 확정해 주세요";
    }

    /// <summary>Seconds between two tries of passing on the holds of one match.</summary>
    public const double PassOnEverySeconds = 5;

    public IDisposable Start(AlertContext context) => new Run(context, shell);

    sealed class Followed(string code) : IFollowedMatch
    {
        public readonly string Code = code;
        public IDisposable? Watch { get; set; }
        public DataSnapshot? Node;
        /// <summary>The holds already told, by position and end.</summary>
        public readonly HashSet<(int Slot, DateTime Until)> Told = new();
        public DateTime LastPassOn = DateTime.MinValue;
        public bool Cleared;
    }

    sealed class Run : IDisposable
    {
        readonly AlertContext _c;
        readonly Shell _shell;
        readonly IDisposable _list;
        readonly Dictionary<string, Followed> _matches = new(StringComparer.Ordinal);

        public Run(AlertContext c, Shell shell)
        {
            _c = c;
            _shell = shell;
            _list = c.Watch(UserPaths.List(c.UserId, UserPaths.UserWaitMatches), OnList);
            c.Tick += OnTick;
        }

        DateTime Now => StoreTime.Now(_c.Database, _shell.Services.Clock);

        void OnList(DataSnapshot list) => FollowedMatches.Sync(_c, _matches, list, code => new Followed(code), OnMatch);

        void OnMatch(Followed f, DataSnapshot node)
        {
            f.Node = node;
            var me = _c.UserId;
            var now = Now;
            var offer = Waitlist.OfferTo(node, me);
            if (offer != null && !offer.Expired(now) && f.Told.Add((offer.Slot, offer.Until)))
            {
                var park = node.Child(MatchPaths.MatchInformation).LeafText(MatchPaths.MatchPark);
                var code = f.Code;
                _c.Post(new AppAlert(park.Length > 0 ? $"{park}에 자리가 났어요" : OfferTitle, OfferMessage(offer.Slot, offer.Until), MatchReminder.SmallIconColour, () => Open(code)));
            }
            // neither waiting nor offered any more (the hold passed on, or taken): the row goes
            if (offer == null && !node.Child(MatchPaths.MatchWaitlist).HasDirectChild(me) && !f.Cleared)
            {
                f.Cleared = true;
                _shell.Await(null, () => Writes.LeaveWaitlistAsync(_c.Database, f.Code, me, now), null,
                    e => Log.Debug("alerts: a stale queue row stays: " + e.Message));
            }
            PassOn(f, now);
        }

        void OnTick(DateTime _)
        {
            var now = Now;
            foreach (var f in _matches.Values.ToList()) PassOn(f, now);
        }

        /// <summary>Moves on the holds of the match that are over, at most every few seconds.</summary>
        void PassOn(Followed f, DateTime now)
        {
            if (f.Node == null || !Waitlist.Offers(f.Node).Any(o => o.Expired(now))) return;
            if ((now - f.LastPassOn).TotalSeconds < PassOnEverySeconds) return;
            f.LastPassOn = now;
            _shell.Await(null, () => Writes.PassOnExpiredAsync(_c.Database, f.Code, now), null, e => Log.Debug("alerts: holds not passed on: " + e.Message));
        }

        void Open(string code)
        {
            if (_c.Stopped || SingleTon.Instance is not { } s) return;
            s._selectedMatchCode = code;
            SceneController.Load(SceneIndex.MatchDetail);
        }

        public void Dispose()
        {
            _c.Tick -= OnTick;
            _list.Dispose();
            FollowedMatches.StopAll(_matches);
        }
    }
}
