using System.Text.RegularExpressions;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Core;

public sealed class MatchCalendarTests
{
    static readonly DateTime Now = new(2026, 12, 23, 10, 0, 0);
    const string Me = "me0001";
    const string Park = "대치유수지 야구장";
    const string Address = "서울특별시 강남구 영동대로 203";

    /// <summary>A match starting at <paramref name="start"/> with the first <paramref name="taken"/> slots filled, me at <paramref name="mySlot"/>.</summary>
    static (string Code, DataSnapshot Match, DataSnapshot Parks) Stored(DateTime start, int taken, int mySlot = -1, object? fee = null,
        string[]? notices = null, string? finish = null, bool inBook = true, string park = Park, string host = "host0001")
    {
        var db = new InMemoryTreeDatabase();
        var code = MatchTime.MatchCode(MatchTime.DateText(start), MatchTime.TimeText(start.Hour, start.Minute), host);
        var p = "/matches/" + code + "/MatchInformation/";
        var u = new Dictionary<string, object>
        {
            [p + "matchOwner"] = host, [p + "matchPark"] = park, [p + "matchRegion"] = "서울특별시", [p + "matchCity"] = "강남구",
            [p + "matchStartTime"] = MatchTime.FormatStart(start),
            [p + "matchFinishTime"] = finish ?? MatchTime.FormatFinish(start.AddMinutes(150)),
            [p + "matchFee"] = fee ?? "15000",
            ["/Park/서울특별시/" + (inBook ? "강남구" : "서초구") + "/" + park] = Address,
        };
        foreach (var n in notices ?? []) u[p + "Notice/" + n] = "True";
        for (int i = 0; i < taken; i++) u["/matches/" + code + "/MatchParticipants/" + Positions.Key(i)] = i == mySlot ? Me : "player" + i;
        db.UpdateAsync(u).Wait();
        return (code, db.GetAsync("matches/" + code).Result, db.GetAsync("Park").Result);
    }

    static MatchEvent Event((string Code, DataSnapshot Match, DataSnapshot Parks) s, DateTime? now = null) =>
        MatchCalendar.Read(s.Code, s.Match, s.Parks, Me, now ?? Now)!;

    /// <summary>One stored match and what its calendar event says.</summary>
    public sealed record Case(string Name, double HoursAhead, int Taken, int MySlot, object Fee, string[] Notices, string? Finish, bool InBook,
        string Summary, string Status, string Location, string Description, bool Alarm)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Contents =>
    [
        new("open, with notices", 72, 3, 1, "15000", ["matchNoticeTypeA", "matchNoticeTypeC"], null, true,
            Park + " 야구 매치", "TENTATIVE", Address,
            "참가비: 15,000원\n내 포지션: A팀 포수\n안내 사항:\n- " + MatchNotices.Texts[0] + "\n- " + MatchNotices.Texts[2], true),
        new("full, about to be played", 20, 18, 12, 20000, [], null, true,
            Park + " 야구 매치", "CONFIRMED", Address, "참가비: 20,000원\n내 포지션: B팀 2루수", true),
        new("recruitment closed short of 18", 20, 12, 2, "15000", [], null, true,
            "[취소] " + Park + " 야구 매치", "CANCELLED", Address,
            "경기 하루 전까지 18명이 모이지 않아 열리지 않는 매치예요.\n참가비: 15,000원\n내 포지션: A팀 1루수", false),
        new("a fee as typed, a park not in the book, a finish that cannot be read", 72, 1, -1, "무료", [], "나중에", false,
            Park + " 야구 매치", "TENTATIVE", "", "참가비: 무료", true),
    ];

    [NeedsICalendarTheory]
    [MemberData(nameof(Contents))]
    public void A_match_file_reads_back_with_its_park_times_in_Seoul_fee_notices_and_alarm(Case c)
    {
        var start = Now.AddHours(c.HoursAhead);
        var e = Event(Stored(start, c.Taken, c.MySlot, c.Fee, c.Notices, c.Finish, c.InBook));
        var text = MatchCalendar.Write([e], Now);
        var read = ICalendarReader.Read(text);

        // stamped in UTC from the Korean clock, whatever zone this machine keeps
        Assert.Contains("DTSTAMP:20261223T010000Z", text);
        var ev = Assert.Single(read.Events);
        Assert.Equal(c.Summary, ev.Summary);
        Assert.Equal(c.Status, ev.Status);
        Assert.Equal(c.Location, ev.Location);
        Assert.Equal(c.Description, ev.Description);
        Assert.Equal(new ICalendarReader.Time("Asia/Seoul", start.ToString("s"), 9), ev.Start);
        // an unreadable finish is the usual 150 minutes
        Assert.Equal(new ICalendarReader.Time("Asia/Seoul", start.AddMinutes(150).ToString("s"), 9), ev.End);
        Assert.Equal(c.Alarm ? ["-1 day, 0:00:00"] : [], ev.Alarms);
    }

    [NeedsICalendarFact]
    public void A_match_keeps_its_uid_across_exports_and_changes_while_two_matches_never_share_one()
    {
        var start = Now.AddDays(3);
        var first = Event(Stored(start, 3, 1));
        var later = Event(Stored(start, 18, 5, fee: 9000), Now.AddDays(1));
        var other = Event(Stored(start, 3, 1, host: "host0002"));

        var a = ICalendarReader.Read(MatchCalendar.Write([first], Now)).Events.Single();
        var b = ICalendarReader.Read(MatchCalendar.Write([later, other], Now.AddDays(1))).Events;
        Assert.Equal(MatchCalendar.Uid(first.Code), a.Uid);
        Assert.Equal(a.Uid, b.Single(e => e.Description.Contains("9,000원")).Uid);
        Assert.Equal(2, b.Select(e => e.Uid).Distinct().Count());
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("-rf --all")]
    [InlineData("잠실 야구장/2 \"A\"")]
    [InlineData("a\u202Eb\u0000c")]
    [InlineData("")]
    [InlineData("......")]
    public void A_file_name_is_one_plain_name_whatever_the_park_is_called(string park)
    {
        var name = MatchCalendar.FileName(Event(Stored(Now.AddDays(3), 1)) with { Park = park });
        Assert.Matches(new Regex(@"^dugout-\d{8}-\d{4}(-[\p{L}\p{N}]+(-[\p{L}\p{N}]+)*)?-[0-9a-f]{6}\.ics$"), name);
        Assert.Equal(name, Path.GetFileName(name));
    }

    [Fact]
    public async Task A_users_joined_matches_are_the_ones_still_held_in_start_order()
    {
        var db = new InMemoryTreeDatabase();
        string Add(double hours, bool held, string host)
        {
            var s = Now.AddHours(hours);
            var code = MatchTime.MatchCode(MatchTime.DateText(s), MatchTime.TimeText(s.Hour, s.Minute), host);
            var m = "/matches/" + code;
            db.UpdateAsync(new Dictionary<string, object>
            {
                [m + "/MatchInformation/matchStartTime"] = MatchTime.FormatStart(s),
                [m + "/MatchInformation/matchPark"] = Park,
                [m + "/MatchParticipants/AteamPitcher"] = held ? Me : "someone",
                [UserPaths.JoinMatch(Me, code)] = "True",
            }).Wait();
            return code;
        }
        var later = Add(96, held: true, "h1");
        Add(48, held: false, "h2");
        var sooner = Add(30, held: true, "h3");

        var got = await MatchCalendar.ReadJoinedAsync(db, Me, Now);
        Assert.Equal([sooner, later], got.Select(e => e.Code));
        Assert.All(got, e => Assert.Equal("A팀 투수", e.Position));
        Assert.Empty(await MatchCalendar.ReadJoinedAsync(db, "nobody", Now));
        // an id is one key: it never reaches another node of the tree
        await Assert.ThrowsAsync<TreeDatabaseException>(() => MatchCalendar.ReadJoinedAsync(db, Me + "/UserInformation", Now));
    }
}

public sealed class XdgDesktopFilesTests : IDisposable
{
    readonly TempFolder _temp = new();
    public void Dispose() => _temp.Dispose();

    string Home => _temp.File("home");

    [Theory]
    [InlineData("ABS", null, "ABS")]
    [InlineData(null, "XDG_DOWNLOAD_DIR=\"$HOME/다운로드\"", "다운로드")]
    [InlineData(null, "# user dirs\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_DOWNLOAD_DIR=\"$HOME/내 파일\"", "내 파일")]
    [InlineData(null, "XDG_DOWNLOAD_DIR=\"$HOME/\"", "Downloads")]
    [InlineData(null, "XDG_DOWNLOAD_DIR=\"relative/dl\"", "Downloads")]
    [InlineData(null, null, "Downloads")]
    public void The_download_folder_is_the_users_own_and_is_made_when_missing(string? env, string? userDirs, string expected)
    {
        var config = _temp.File("config");
        Directory.CreateDirectory(config);
        if (userDirs != null) File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), userDirs);
        var abs = _temp.File("elsewhere");
        var vars = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = config, ["XDG_DOWNLOAD_DIR"] = env == "ABS" ? abs : env };
        var files = new XdgDesktopFiles("xdg-open", k => vars.GetValueOrDefault(k), Home);

        var dir = files.DownloadFolder();
        Assert.Equal(expected == "ABS" ? abs : Path.Combine(Home, expected), dir);
        Assert.True(Directory.Exists(dir));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void A_file_goes_to_the_handler_as_its_one_argument(int exitCode, bool fails)
    {
        var record = _temp.File("args");
        var opener = _temp.File("opener");
        File.WriteAllText(opener, $"#!/bin/sh\necho \"$#\" > '{record}'\nprintf '%s' \"$1\" >> '{record}'\nexit {exitCode}\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var file = _temp.File("dugout-20261230-1930-잠실 야구장 $(x) ;y.ics");
        File.WriteAllText(file, "");

        var open = () => new XdgDesktopFiles(opener).Open(file);
        if (fails) Assert.Throws<InvalidOperationException>(open);
        else open();
        Assert.Equal("1\n" + file, File.ReadAllText(record));
    }
}
