/*
 * Drives the calendar button of the match detail and apply-complete screens, from the click
 * through to the .ics file on disk. The tests seed one match through MatchFixture, show a screen,
 * click _pushCalendarButton and step the app before reading the toast, the folder and the list of
 * opened files. MemoryDesktopFiles stands behind the app's file service, and its FailOpen and
 * Folder must be set before the click to stage a failure. Tests that parse the file with
 * ICalendarReader use NeedsICalendarFact in place of Fact.
 */
using Dugout.Core;
using Dugout.Match;
using Dugout.Match.ApplyComplete;
using Dugout.Platform;
using Dugout.Platform.UI;
using Dugout.Tests.Core;

namespace Dugout.Tests.Match;

public sealed class CalendarButtonTests
{
    static MemoryDesktopFiles Files(MatchFixture f) => (MemoryDesktopFiles)f.App.Services.Files;

    static string ToastText(MatchFixture f) => f.App.Find<Text>("_calendarToastText").Content;

    public enum Desktop { Opens, NoHandler, FolderUnwritable }

    [Theory]
    [InlineData(Desktop.Opens, CalendarExport.Saved)]
    [InlineData(Desktop.NoHandler, CalendarExport.SavedNotOpened)]
    [InlineData(Desktop.FolderUnwritable, CalendarExport.NotSaved)]
    public void The_detail_screen_saves_the_match_into_the_download_folder_and_opens_it(Desktop desktop, string toast)
    {
        var f = new MatchFixture();
        var code = f.AddMatch(hoursAhead: 72, taken: 3, notices: ["matchNoticeTypeB"]);
        var files = Files(f);
        // Only the opening fails here; the save still succeeds, so the file must exist while
        // Opened stays empty.
        files.FailOpen = desktop == Desktop.NoHandler;
        // a plain file where the folder should be: nothing can be saved there
        var folder = desktop == Desktop.FolderUnwritable ? Path.Combine(files.DownloadFolder(), "not-a-folder") : files.DownloadFolder();
        if (desktop == Desktop.FolderUnwritable) File.WriteAllText(files.Folder = folder, "");
        f.Open();

        f.App.Click("_pushCalendarButton");
        f.App.Step(2);

        Assert.Equal(toast, ToastText(f));
        Assert.True(f.App.Find("_calendarToast")!.ActiveInHierarchy);
        // Directory.GetFiles would throw on a path that is a plain file, so this case ends before
        // the folder is listed.
        if (desktop == Desktop.FolderUnwritable)
        {
            Assert.Empty(files.Opened);
            return;
        }
        var file = Assert.Single(Directory.GetFiles(folder, "*.ics"));
        Assert.Equal(desktop == Desktop.Opens ? [file] : [], files.Opened);
        var text = File.ReadAllText(file);
        Assert.Contains("UID:" + MatchCalendar.Uid(code), text);
        Assert.Contains("LOCATION:" + MatchFixture.Address, text);
        Assert.DoesNotContain(".part", string.Join(",", Directory.GetFiles(folder)));
    }

    [NeedsICalendarFact]
    public void A_second_export_of_a_match_replaces_its_file_and_keeps_its_uid()
    {
        var f = new MatchFixture();
        var code = f.AddMatch(hoursAhead: 72, taken: 3);
        f.Open();
        f.App.Click("_pushCalendarButton");
        f.App.Step(2);
        // The fee changes between the exports, so "5,000원" in the one remaining file proves that
        // it holds the second export.
        f.Write(new() { ["/matches/" + code + "/MatchInformation/matchFee"] = "5000" });
        f.Open();
        f.App.Click("_pushCalendarButton");
        f.App.Step(2);

        var file = Assert.Single(Directory.GetFiles(Files(f).DownloadFolder(), "*.ics"));
        var ev = ICalendarReader.ReadFile(file).Events.Single();
        Assert.Equal(MatchCalendar.Uid(code), ev.Uid);
        Assert.Contains("참가비: 5,000원", ev.Description);
        // Format "s" gives a local time without an offset, such as 2030-01-01T19:00:00, so zone
        // and offset are compared as separate values.
        Assert.Equal(new ICalendarReader.Time("Asia/Seoul", f.Start.ToString("s"), 9), ev.Start);
    }

    [Fact]
    public void A_cancelled_match_offers_no_calendar_file()
    {
        var f = new MatchFixture();
        // Twenty hours ahead with five players taken makes this match a cancelled one.
        f.AddMatch(hoursAhead: 20, taken: 5);
        f.Open();
        Assert.False(f.App.Find("_pushCalendarButton")!.ActiveInHierarchy);
    }

    [NeedsICalendarFact]
    public void The_apply_complete_screen_saves_the_match_with_the_users_position_and_the_parks_address()
    {
        var f = new MatchFixture();
        var code = f.AddMatch(hoursAhead: 72, taken: 1, extra: new() { ["MatchParticipants/BteamShortStop"] = MatchFixture.Me });
        // The detail screen is not visited here, so the session must be given the match code
        // before the scene loads.
        f.Session._selectedMatchCode = code;
        f.App.Shell.LoadScene(SceneIndex.ApplyComplete);
        f.App.Step(3);
        f.App.Click("_pushCalendarButton");
        f.App.Step(2);

        Assert.Equal(CalendarExport.Saved, ToastText(f));
        // The file is taken from Opened, not from the folder, so this also proves that the saved
        // file was opened.
        var ev = ICalendarReader.ReadFile(Assert.Single(Files(f).Opened)).Events.Single();
        Assert.Equal((MatchFixture.Park + " 야구 매치", MatchFixture.Address), (ev.Summary, ev.Location));
        Assert.Contains("내 포지션: B팀 유격수", ev.Description);
        Assert.Equal(new ICalendarReader.Time("Asia/Seoul", f.Start.ToString("s"), 9), ev.Start);
        Assert.Equal(["-1 day, 0:00:00"], ev.Alarms);
    }
}
