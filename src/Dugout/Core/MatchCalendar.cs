using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Dugout.Platform;
using Dugout.Platform.Store;
using Ical.Net;
using Ical.Net.CalendarComponents;
using Ical.Net.DataTypes;
using Ical.Net.Serialization;

namespace Dugout.Core;

/// <summary>One match as a calendar event: what the stored match says, read once.</summary>
public sealed record MatchEvent(
    string Code,
    string Park,
    DateTime Start,
    DateTime Finish,
    string Address,
    string Fee,
    IReadOnlyList<string> Notices,
    string Position,
    MatchEventStatus Status);

public enum MatchEventStatus { Open, Full, Cancelled }

/// <summary>
/// Matches as iCalendar (RFC 5545) text: a file for one match or a user's joined matches, and the
/// server's subscription feed. Stored match times are Seoul's wall clock, so every event is given in
/// that zone with its VTIMEZONE beside it; the UID comes from the match code alone, so a calendar
/// that imports the same match twice, or refreshes a feed, updates one event instead of adding one.
/// </summary>
public static class MatchCalendar
{
    public const string TimeZoneId = "Asia/Seoul";
    public const string ProductId = "-//Dugout//Dugout matches//KO";
    public const string FeedName = "더그아웃 매치";
    static readonly TimeSpan DefaultLength = TimeSpan.FromMinutes(150);

    /// <summary>
    /// Reads a match node (matches/&lt;code&gt;) into an event; null when it has no readable start.
    /// <paramref name="parks"/> is the park address book (the Park node), or null when it is not at hand.
    /// </summary>
    public static MatchEvent? Read(string code, DataSnapshot match, DataSnapshot? parks, string userId, DateTime now)
    {
        var info = match.ChildOrNull(MatchPaths.MatchInformation);
        if (info == null || !MatchTime.TryParse(info.LeafText(MatchPaths.MatchStartTime), out var start)) return null;
        // a finish that cannot be read, or one not after the start, is the usual length of a match
        if (!MatchTime.TryParse(info.LeafText(MatchPaths.MatchFinishTime), out var finish) || finish <= start)
            finish = start + DefaultLength;
        var park = info.LeafText(MatchPaths.MatchPark);
        var notices = new List<string>();
        var flags = info.ChildOrNull(MatchPaths.Notice);
        for (int i = 0; i < MatchNotices.Count; i++)
            if (flags?.LeafText(MatchNotices.Keys[i]) == "True") notices.Add(MatchNotices.Texts[i]);

        var position = "";
        int taken = 0;
        foreach (var p in match.ChildOrNull(MatchPaths.MatchParticipants)?.Children ?? [])
        {
            if (Positions.ByKey(p.Key) is not { } slot) continue;
            taken++;
            if (userId != "" && p.ValueText == userId) position = slot.TeamLabel + " " + slot.Label;
        }
        var status = taken >= Positions.Count ? MatchEventStatus.Full
            : now >= MatchTime.Cutoff(start) ? MatchEventStatus.Cancelled
            : MatchEventStatus.Open;
        return new MatchEvent(code, park, start, finish, AddressOf(parks, info), FeeText(info.LeafText(MatchPaths.MatchFee)),
            notices, position, status);
    }

    /// <summary>
    /// The matches on a user's joined list that the user still holds a position in (a list entry
    /// left behind by a position given up is no event), in start order; cancelled ones included.
    /// </summary>
    public static async Task<List<MatchEvent>> ReadJoinedAsync(ITreeDatabase db, string userId, DateTime now)
    {
        // one key, so an id can never name another node of the tree
        if (userId.Length == 0 || userId.Contains('/') || TreePath.Split(userId).Length != 1)
            throw new TreeDatabaseException($"\"{userId}\" is not a user id");
        var joined = await db.GetAsync(UserPaths.List(userId, UserPaths.UserJoinMatches));
        var codes = joined.Children.Select(c => c.Key).ToList();
        if (codes.Count == 0) return [];
        var matches = await db.GetChildrenAsync(TreePaths.Matches, codes);
        var parks = await db.GetAsync(TreePaths.Park);
        var events = new List<MatchEvent>();
        foreach (var code in codes)
            if (matches.ChildOrNull(code) is { } m && Read(code, m, parks, userId, now) is { Position.Length: > 0 } e)
                events.Add(e);
        return events.OrderBy(e => e.Start).ToList();
    }

    /// <summary>The park's street address from the address book, by the match's region, district and park; empty when it is not there.</summary>
    public static string AddressOf(DataSnapshot? parks, DataSnapshot info)
    {
        var region = info.LeafText(MatchPaths.MatchRegion);
        var city = info.LeafText(MatchPaths.MatchCity);
        var park = info.LeafText(MatchPaths.MatchPark);
        if (parks == null || region == "" || city == "" || park == "") return "";
        var node = parks.ChildOrNull(region)?.ChildOrNull(city)?.ChildOrNull(park);
        return node is { HasChildren: false } ? node.ValueText : "";
    }

    /// <summary>The fee as the match screens show it (15,000원); a fee that is no whole number as stored.</summary>
    public static string FeeText(string stored)
    {
        var t = stored.Trim();
        if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d == Math.Floor(d) && Math.Abs(d) < 1e15)
            return string.Format(CultureInfo.InvariantCulture, "{0:#,###0}", d) + "원";
        return t;
    }

    /// <summary>The event's UID: the same for a match code in every file and feed.</summary>
    public static string Uid(string code) =>
        "match-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(code)))[..32] + "@dugout";

    public static string Summary(MatchEvent e)
    {
        var title = (e.Park == "" ? "" : e.Park + " ") + "야구 매치";
        return e.Status == MatchEventStatus.Cancelled ? "[취소] " + title : title;
    }

    public static string Description(MatchEvent e)
    {
        var lines = new List<string>();
        if (e.Status == MatchEventStatus.Cancelled) lines.Add("경기 하루 전까지 18명이 모이지 않아 열리지 않는 매치예요.");
        if (e.Fee != "") lines.Add("참가비: " + e.Fee);
        if (e.Position != "") lines.Add("내 포지션: " + e.Position);
        if (e.Notices.Count > 0)
        {
            lines.Add("안내 사항:");
            lines.AddRange(e.Notices.Select(n => "- " + n));
        }
        return string.Join("\n", lines);
    }

    /// <summary>The calendar text of <paramref name="events"/>, stamped <paramref name="now"/> (Korean time, as the app's clock gives it).</summary>
    /// <param name="feedName">The name a subscribed calendar shows; none for a file.</param>
    public static string Write(IEnumerable<MatchEvent> events, DateTime now, string? feedName = null)
    {
        var list = events.OrderBy(e => e.Start).ThenBy(e => e.Code, StringComparer.Ordinal).ToList();
        var calendar = new Ical.Net.Calendar { ProductId = ProductId, Method = "PUBLISH" };
        if (feedName != null)
        {
            calendar.AddProperty("X-WR-CALNAME", feedName);
            calendar.AddProperty("X-WR-TIMEZONE", TimeZoneId);
        }
        // the zone's rules from the first match on (Seoul has kept one offset since 1988)
        var earliest = list.Count > 0 ? list[0].Start.AddDays(-1) : now;
        calendar.AddTimeZone(TimeZoneId, earliest, includeHistoricalData: false);
        var stamp = new CalDateTime(TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(now, DateTimeKind.Unspecified), KoreaTime.Zone), "UTC");
        foreach (var e in list) calendar.Events.Add(EventOf(e, stamp));
        return new CalendarSerializer().SerializeToString(calendar) ?? "";
    }

    static CalendarEvent EventOf(MatchEvent e, CalDateTime stamp)
    {
        var ev = new CalendarEvent
        {
            Uid = Uid(e.Code),
            DtStamp = stamp,
            Summary = Summary(e),
            DtStart = new CalDateTime(DateTime.SpecifyKind(e.Start, DateTimeKind.Unspecified), TimeZoneId),
            DtEnd = new CalDateTime(DateTime.SpecifyKind(e.Finish, DateTimeKind.Unspecified), TimeZoneId),
            Status = e.Status switch
            {
                MatchEventStatus.Cancelled => EventStatus.Cancelled,
                MatchEventStatus.Full => EventStatus.Confirmed,
                _ => EventStatus.Tentative,
            },
        };
        if (e.Address != "") ev.Location = e.Address;
        var description = Description(e);
        if (description != "") ev.Description = description;
        if (e.Status != MatchEventStatus.Cancelled)
            ev.Alarms.Add(new Alarm
            {
                Action = AlarmAction.Display,
                Description = "내일 매치가 있어요" + (e.Park == "" ? "" : ": " + e.Park),
                Trigger = new Trigger(Duration.FromDays(-1)),
            });
        return ev;
    }

    /// <summary>
    /// A file name for one match that needs no escaping anywhere: the start's digits and the park's
    /// letters and digits only (nothing of the stored text can make a path or an option of it), and a
    /// short mark of the match code so two matches at one time and park keep two files.
    /// </summary>
    public static string FileName(MatchEvent e)
    {
        var park = new StringBuilder();
        foreach (var ch in e.Park)
        {
            if (char.IsLetterOrDigit(ch)) park.Append(ch);
            else if (park.Length > 0 && park[^1] != '-') park.Append('-');
            if (park.Length >= 40) break;
        }
        var name = park.ToString().Trim('-');
        return "dugout-" + e.Start.ToString("yyyyMMdd-HHmm", CultureInfo.InvariantCulture)
            + (name == "" ? "" : "-" + name) + "-" + Uid(e.Code)[6..12] + ".ics";
    }
}
