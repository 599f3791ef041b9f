/*
 * Drives the create-match form through PostFixture, from filled labels, fields and toggles to what
 * ends up stored. Pressing pushCreateMatchButton runs the checks and shows either one failure
 * dialog or the double-check dialog; makePost then commits the match, and frames must be stepped
 * before the outcome can be read. Outcomes are taken from the tree, the session counters, the
 * pending reminders and the scene index. Two ForwardingTree stores replace the commit, one holding
 * it back and one failing it, and further tests cover the back key, the twelve-hour times and the
 * app-bar shadow.
 */
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Notifications;
using Dugout.Platform.Store;
using Dugout.Platform.UI;
using Dugout.Post.MakePost;
using Dugout.Tests.Platform.Store;
using Dugout.Post.ParkPicker;
using Dugout.Post.RegionPicker;

namespace Dugout.Tests.Post;

public sealed class MakePostTests
{
    static readonly DateTime Now = TestApp.DefaultNow; // 2026-12-23 10:00
    /// <summary>
    /// Seven days and nine and a half hours after Now, so the five-day check passes unless a test
    /// changes the date or the clock.
    /// </summary>
    static readonly DateTime Start = new(2026, 12, 30, 19, 30, 0);

    [Theory]
    // what the form holds -> the one dialog the create button shows
    [InlineData("limit,empty", "_dialogLimitMatch")]
    [InlineData("limit", "_dialogLimitMatch")]
    [InlineData("empty", "_dialogPlaceNull")]
    [InlineData("noPark", "_dialogPlaceNull")]
    [InlineData("parkReset", "_dialogPlaceNull")]
    [InlineData("noPark,noDate", "_dialogPlaceNull")]
    [InlineData("noDate,noFee,noPosition", "_dialogDateNull")]
    [InlineData("noTime", "_dialogDateNull")]
    [InlineData("fiveDays", "_dialogDateWrong")]
    [InlineData("fiveDaysMinuteEarlier", "_dialogDateWrong")]
    [InlineData("fiveDaysOneMinutePast", "_dialogDoubleCheck")]
    [InlineData("noFee,noPosition", "_dialogFeeNull")]
    [InlineData("noPosition", "_dialogPositionNull")]
    [InlineData("", "_dialogDoubleCheck")]
    public void The_checks_run_in_order_and_the_first_that_fails_shows_its_dialog_alone(string changes, string dialog)
    {
        // An empty row splits into an empty set, so the form stays valid and reaches the
        // double-check dialog.
        var set = changes.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        // "one minute past" stands a minute earlier, since starts are five-minute steps
        var now = set.Contains("fiveDaysOneMinutePast") ? Now.AddMinutes(-1) : set.Contains("fiveDaysMinuteEarlier") ? Now.AddMinutes(1) : Now;
        // The three five-day rows all start at 12-28 10:00 and only the clock moves. At 10:01 the
        // start is a minute short of five days and at 10:00 exactly five days, and both are
        // refused; at 09:59 it is five days and one minute away and passes.
        var f = new PostFixture(now);
        if (!set.Contains("empty")) f.FillValid(set.Overlaps(["fiveDays", "fiveDaysOneMinutePast", "fiveDaysMinuteEarlier"]) ? Now.AddDays(5) : Start);
        // Five matches already reach the limit. This check comes before the place check, which is
        // why "limit,empty" shows the limit dialog.
        if (set.Contains("limit")) f.Session._userMatchCount = 5;
        // The checks tell an unfilled label by its text, so writing the placeholder back counts as
        // nothing chosen. The park has a second such text, ParkReset, handled by the next line.
        if (set.Contains("noPark")) f.Label("_matchPark").Content = MakePostSceneManager.ParkPlaceholder;
        if (set.Contains("parkReset")) f.Label("_matchPark").Content = PlacePickerDialogManager.ParkReset;
        if (set.Contains("noDate")) f.Label("_matchDate").Content = MakePostSceneManager.DatePlaceholder;
        if (set.Contains("noTime")) f.Label("_matchStartTimeText").Content = MakePostSceneManager.TimePlaceholder;
        if (set.Contains("noFee")) f.Find<InputField>("_matchFee").Text = "";
        if (set.Contains("noPosition")) f.Toggle("_catcher").IsOn = false;

        f.Click("pushCreateMatchButton");
        Assert.Equal([dialog], f.ShownDialogs());
        // Holds for the valid rows as well: this button only asks for confirmation, and the write
        // waits for makePost.
        Assert.Empty(f.Leaves("matches"));
    }

    [Fact]
    public void A_fee_that_is_not_a_number_shows_the_fee_dialog_with_what_is_wrong()
    {
        var f = new PostFixture();
        f.FillValid(Start);
        var fee = f.Find<InputField>("_matchFee");
        // Clears the 10000 that FillValid entered, so the typed characters become the whole text.
        fee.SetTextWithoutNotify("");
        // typed as a player types it: the field keeps what was typed, and the press says what is wrong
        f.Click("_matchFee");
        f.Host.Type("1e3");
        Assert.Equal("1e3", fee.Text);
        f.Click("pushCreateMatchButton");
        Assert.Equal(["_dialogFeeNull"], f.ShownDialogs());
        // An empty fee opens this same dialog, so the body text is what tells the two mistakes
        // apart.
        Assert.Equal(MakePostSceneManager.FeeNotDigits, f.Label("_dialogFeeNullBody").Content);
        Assert.Equal("1e3", fee.Text);
    }

    /// <summary>
    /// The order of the toggles in a row does not matter: with sixty, twenty and thirty on, 20 is
    /// stored although sixty was switched on first.
    /// </summary>
    [Theory]
    // age toggles on (the group let go so that several can be) -> stored age; with none, 전 연령 is switched on
    [InlineData("", "전 연령")]
    [InlineData("_allAge", "전 연령")]
    [InlineData("_forty", "40")]
    [InlineData("_sixty,_twenty,_thirty", "20")]
    [InlineData("_teenager,_allAge", "10")]
    public void The_lowest_age_toggle_that_is_on_is_posted_and_none_means_all_ages(string on, string stored)
    {
        var f = new PostFixture();
        f.FillValid(Start);
        foreach (var name in on.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            f.Toggle(name).Group = null;
            f.Toggle(name).IsOn = true;
        }
        f.Click("pushCreateMatchButton");
        // Says something only for the empty row, where the press itself must have switched _allAge
        // on; for the other rows it is true whatever happens.
        Assert.True(f.Toggle("_allAge").IsOn || on != "");
        f.Click("makePost");
        f.Host.Step(1);
        var age = f.Read("matches/" + Code(Start) + "/MatchInformation/matchRecommendAge");
        Assert.Equal(stored, age.ValueText);
        Assert.Equal(stored != "전 연령", age.Value is not string); // ages are numbers, "전 연령" is text
    }

    /// <summary>
    /// The form's own position order decides, not the order in the row: the pitcher wins over a
    /// centre fielder switched on before it, and second base over the right fielder and the
    /// shortstop.
    /// </summary>
    [Theory]
    // position toggles on, group let go -> the position key the host takes
    [InlineData("_catcher", "AteamCatcher")]
    [InlineData("_rightFielder,_shortStop,_secondBase", "AteamSecondBase")]
    [InlineData("_centerFielder,_pitcher", "AteamPitcher")]
    public void The_host_takes_the_first_position_that_is_on_in_team_A(string on, string key)
    {
        var f = new PostFixture();
        f.FillValid(Start);
        // FillValid switches the catcher on. Left on, it could compete with the ungrouped toggles
        // set below.
        f.Toggle("_catcher").IsOn = false;
        foreach (var name in on.Split(','))
        {
            f.Toggle(name).Group = null;
            f.Toggle(name).IsOn = true;
        }
        f.Click("pushCreateMatchButton");
        f.Click("makePost");
        f.Host.Step(1);
        // Compares the full list of keys, so a second position taken by mistake would fail too.
        Assert.Equal([key], f.Read("matches/" + Code(Start) + "/MatchParticipants").Children.Select(c => c.Key));
    }

    /// <summary>
    /// Builds the key a match is stored under from the date text, the time text and the host's id,
    /// which gives "2026-12-30PM 07:30host0001" for Start.
    /// </summary>
    static string Code(DateTime start) => MatchTime.MatchCode(MatchTime.DateText(start), MatchTime.TimeText(start.Hour, start.Minute), PostFixture.Me);

    [Fact]
    public void A_post_writes_exactly_the_match_the_host_row_and_counters_then_opens_the_complete_screen()
    {
        var f = new PostFixture();
        // Two codes are already held, so the new one has to land at index 2 and raise the count to
        // 3.
        f.Session._userMatchCount = 2;
        f.Session._userMatchCodes[0] = "a";
        f.Session._userMatchCodes[1] = "b";
        // the stored counters count, not the session's
        f.Write(new Dictionary<string, object>
        {
            [UserPaths.Information(PostFixture.Me, UserPaths.UserParticipant)] = 7,
            [UserPaths.Information(PostFixture.Me, UserPaths.UserHost)] = 3,
        });
        // These differ from the stored 7 and 3 on purpose: results of 8 and 4 can only come from
        // the store, while counting from the session would give 2 and 2.
        f.Session._userParticipant = 1;
        f.Session._userHost = 1;
        // The leading zero must disappear: the confirmation shows 15,000원 and the tree gets
        // "15000".
        f.FillValid(Start, fee: "015000");
        f.Toggle("_twenty").IsOn = true;
        f.Find<Slider>("_matchDemandManners").Value = 3;
        f.Find<Slider>("_matchRecommendSkill").Value = 2;
        f.Toggle("_noticeTypeA").IsOn = true;
        f.Toggle("_noticeTypeD").IsOn = true;
        f.Toggle("_refereeNull").IsOn = true;
        f.Click("pushCreateMatchButton");
        Assert.Equal("A팀 포수", f.Label("_checkPositionText").Content);
        Assert.Equal("15,000원", f.Label("_checkFeeText").Content);
        f.Click("makePost");
        f.Host.Step(2);

        // Written out instead of calling Code, so a change in the key format fails here.
        var code = "2026-12-30PM 07:30" + PostFixture.Me;
        // The whole subtree is compared, so a leaf too many fails as surely as one missing. Notice
        // types that stay off leave no leaf, and the finish is the start plus two and a half
        // hours, 19:30 to 22:00.
        Assert.Equal(new Dictionary<string, object?>
        {
            ["/MatchInformation/matchSimpleAddress"] = "경기도 광주시",
            ["/MatchInformation/matchRegion"] = "경기도",
            ["/MatchInformation/matchCity"] = "광주시",
            ["/MatchInformation/matchPark"] = "팀업캠퍼스 야구장",
            ["/MatchInformation/matchStartTime"] = "2026-12-30 PM 07:30",
            ["/MatchInformation/matchFinishTime"] = "2026-12-30 22:00:00",
            ["/MatchInformation/matchFee"] = "15000",
            ["/MatchInformation/matchRecommendAge"] = 20.0,
            ["/MatchInformation/matchDemandManners"] = 3.0,
            ["/MatchInformation/matchRecommendSkill"] = 2.0,
            ["/MatchInformation/Notice/matchNoticeTypeA"] = "True",
            ["/MatchInformation/Notice/matchNoticeTypeD"] = "True",
            ["/MatchInformation/matchReferee"] = "False",
            ["/MatchInformation/matchOwner"] = PostFixture.Me,
            ["/MatchParticipants/AteamCatcher"] = PostFixture.Me,
        }, Normalised(f.Leaves("matches/" + code)));
        // The user's subtree is compared whole as well. UserName is there because the fixture
        // writes the profile before the app starts.
        Assert.Equal(new Dictionary<string, object?>
        {
            ["/UserMatches/UserJoinMatches/" + code] = "True",
            ["/UserInformation/UserName"] = "김민준",
            ["/UserInformation/UserParticipant"] = 8.0, // from the participation count, not the match count
            ["/UserInformation/UserHost"] = 4.0,
        }, Normalised(f.Leaves("users/" + PostFixture.Me)));

        var s = f.Session;
        // The session follows the stored counters: hosted goes from 3 to 4 and participations from
        // 7 to 8, replacing the 1 and 1 it held before.
        Assert.Equal((3, 4, 8, code), (s._userMatchCount, s._userHost, s._userParticipant, s._selectedMatchCode));
        Assert.Equal(["a", "b", code], s._userMatchCodes.Take(3));
        // From Now to the cutoff at 12-29 19:30 is six days and nine and a half hours. The delay
        // may fall up to half a second short of that, because frames pass before the reminder is
        // set.
        var reminder = Assert.Single(f.Reminders.Pending);
        Assert.Equal((MatchReminder.Title, MatchReminder.Message, MatchReminder.Icon), (reminder.Title, reminder.Message, reminder.Icon));
        // due at the recruitment cutoff, one day before the start (the headless clock moves a frame at a time)
        Assert.InRange((Start.AddDays(-1) - Now - reminder.Delay).TotalSeconds, 0, 0.5);
        Assert.Equal(SceneIndex.ApplyComplete, f.Host.Shell.SceneIndex);
    }

    /// <summary>Numbers compared as doubles, whatever integer type the store keeps them in.</summary>
    static Dictionary<string, object?> Normalised(Dictionary<string, object?> d) =>
        d.ToDictionary(kv => kv.Key, kv => kv.Value is string or null ? kv.Value : (object)Convert.ToDouble(kv.Value));

    [Theory]
    [InlineData("_refereeExist", "True")]
    [InlineData("_refereeNull", "False")]
    [InlineData("", null)]
    public void The_referee_is_posted_only_when_one_toggle_was_chosen(string on, string? stored)
    {
        var f = new PostFixture();
        f.FillValid(Start);
        if (on != "") f.Toggle(on).IsOn = true;
        f.Click("pushCreateMatchButton");
        f.Click("makePost");
        f.Host.Step(1);
        var info = f.Leaves("matches/" + Code(Start) + "/MatchInformation");
        // A leaf that was not written reads as null here, which is what the row without a toggle
        // expects.
        Assert.Equal(stored, info.GetValueOrDefault("/matchReferee"));
    }

    [Fact]
    public void An_eleven_pm_start_finishes_at_half_past_one_the_next_day_in_the_culture_free_form()
    {
        // The match lasts 150 minutes, so a 23:00 start crosses midnight and the finish needs the
        // next day's date, not just a later hour.
        var start = new DateTime(2027, 1, 1, 23, 0, 0);
        var f = new PostFixture();
        f.FillValid(start);
        Assert.Equal("PM 11:00", f.Label("_matchStartTimeText").Content);
        f.Click("pushCreateMatchButton");
        // Read after the press, because pressing the create button is what brings the finish label
        // up to date.
        Assert.Equal("2027-01-02 01:30:00", f.Label("_matchFinishTimeText").Content);
        Assert.EndsWith("오후 11:00 ~ 다음 날 오전 01:30", f.Label("_checkTimeText").Content);
        f.Click("makePost");
        f.Host.Step(1);
        var finish = f.Read("matches/" + Code(start) + "/MatchInformation/matchFinishTime").ValueText;
        // Parsing the stored text back shows that it keeps the date as well as the time.
        Assert.True(MatchTime.TryParse(finish, out var t));
        Assert.Equal(start.AddMinutes(150), t);
    }

    /// <summary>
    /// Twelve is the odd hour of the twelve-hour clock: AM 12 means hour 0 and PM 12 means hour 12,
    /// so adding twelve for every PM would be wrong.
    /// </summary>
    [Fact]
    public void Noon_and_midnight_read_the_usual_twelve_hour_way()
    {
        Assert.True(MatchTime.TryParseStart("2027-01-01 AM 12:00", out var midnight));
        Assert.Equal(new DateTime(2027, 1, 1, 0, 0, 0), midnight);
        Assert.True(MatchTime.TryParseStart("2027-01-01 PM 12:00", out var noon));
        Assert.Equal(new DateTime(2027, 1, 1, 12, 0, 0), noon);
    }

    [Fact]
    public void A_code_already_taken_is_refused_with_a_dialog_and_nothing_is_written()
    {
        var f = new PostFixture();
        var code = Code(Start);
        // The key is made of start and host, so the same host posting the same start again meets
        // this match.
        f.Write(new Dictionary<string, object>
        {
            ["/matches/" + code + "/MatchInformation/matchPark"] = "잠실야구장",
            ["/matches/" + code + "/MatchParticipants/AteamPitcher"] = PostFixture.Me,
            ["/matches/" + code + "/MatchParticipants/BteamCatcher"] = "player2",
        });
        // A snapshot from the root, so the later comparison covers the host's counters and joined
        // matches along with the match itself.
        var tree = f.Leaves("");
        var before = (f.Session._userMatchCount, f.Session._userHost, f.Session._userParticipant);
        f.FillValid(Start);
        f.Click("pushCreateMatchButton");
        f.Click("makePost");
        f.Host.Step(2);
        // As the only dialog shown, it also proves that the double-check dialog has closed.
        Assert.Equal(["_dialogMatchExists"], f.ShownDialogs());
        Assert.Equal(tree, f.Leaves(""));
        Assert.Equal(before, (f.Session._userMatchCount, f.Session._userHost, f.Session._userParticipant));
        Assert.Empty(f.Reminders.Pending);
        Assert.Equal(SceneIndex.MakePost, f.Host.Shell.SceneIndex);
    }

    [Fact]
    public void A_write_that_fails_is_said_plainly_and_the_form_keeps_what_was_entered()
    {
        var f = new PostFixture(db: new FailingCommits());
        f.FillValid(Start);
        f.Click("pushCreateMatchButton");
        f.Click("makePost");
        f.Host.Step(2);
        Assert.Equal(["_dialogPostFailed"], f.ShownDialogs());
        // Session counters and the selected code change only once the commit has succeeded, so
        // after a failure they keep their starting values.
        Assert.Equal((0, 0, 0, ""), (f.Session._userMatchCount, f.Session._userHost, f.Session._userParticipant, f.Session._selectedMatchCode));
        Assert.Empty(f.Reminders.Pending);
        Assert.Equal(("경기도 광주시", "10000", true), (f.Label("_matchSimpleAddress").Content, f.Find<InputField>("_matchFee").Text, f.Toggle("_catcher").IsOn));
        // the user can try again once the store is back
        Assert.True(f.Find<Button>("makePost").Interactable);
    }

    [Fact]
    public void While_the_post_is_on_its_way_the_form_waits_and_a_second_tap_sends_nothing()
    {
        var store = new HeldCommits();
        var f = new PostFixture(db: store);
        f.FillValid(Start);
        f.Click("pushCreateMatchButton");
        // Called directly and not clicked, so the second call meets the method's own guard and not
        // merely a disabled button.
        f.Form.makePost();
        f.Form.makePost();
        f.Back(); // ignored while posting
        // One commit for two calls: the second returned without reaching the store.
        Assert.Equal(1, store.Commits);
        Assert.False(f.Find<Button>("makePost").Interactable);
        Assert.Equal((0, SceneIndex.MakePost), (f.Session._userMatchCount, f.Host.Shell.SceneIndex));
        // Opens the gate and then steps frames until the form is no longer posting. Only then may
        // the counters and the scene change.
        store.Release();
        f.AwaitPost();
        Assert.Equal((1, 1, SceneIndex.ApplyComplete), (f.Session._userMatchCount, f.Session._userHost, f.Host.Shell.SceneIndex));
    }

    /// <summary>A store whose commits wait until the test lets them through.</summary>
    sealed class HeldCommits() : ForwardingTree(new InMemoryTreeDatabase())
    {
        /// <summary>
        /// Every commit waits on this one gate. Release may be called once per store, since setting
        /// the result a second time throws.
        /// </summary>
        readonly TaskCompletionSource _gate = new();
        public int Commits;
        public void Release() => _gate.SetResult();
        public override async Task<bool> CommitAsync(TreeCommit commit)
        {
            // Counted before the wait, so a commit that is still held back already shows in the
            // number.
            Commits++;
            await _gate.Task;
            return await Inner.CommitAsync(commit);
        }
    }

    sealed class FailingCommits() : ForwardingTree(new InMemoryTreeDatabase())
    {
        /// <summary>
        /// Hands back a failed task instead of throwing from the call, so the error appears when
        /// the commit is awaited.
        /// </summary>
        public override Task<bool> CommitAsync(TreeCommit commit) => Task.FromException<bool>(new TreeDatabaseException("the store is not reachable"));
    }

    /// <summary>
    /// Of the two referee toggles only _refereeNull counts as a change; a form with _refereeExist
    /// on is still treated as untouched.
    /// </summary>
    [Theory]
    // the one change made to a fresh form -> whether the back key leaves at once
    [InlineData("", true)]
    [InlineData("_refereeExist", true)]
    [InlineData("_refereeNull", false)]
    [InlineData("_allAge", false)]
    [InlineData("_noticeTypeG", false)]
    [InlineData("_pitcher", false)]
    [InlineData("fee", false)]
    [InlineData("slider", false)]
    [InlineData("date", false)]
    [InlineData("place", false)]
    public void The_back_key_leaves_an_untouched_form_and_asks_before_dropping_a_touched_one(string change, bool leaves)
    {
        var f = new PostFixture();
        switch (change)
        {
            case "fee": f.Find<InputField>("_matchFee").Text = "1"; break;
            case "slider": f.Find<Slider>("_matchRecommendSkill").Value = 2; break;
            case "date": f.Label("_matchDate").Content = "2026-12-30"; break;
            case "place": f.Label("_matchSimpleAddress").Content = "서울특별시 강남구"; break;
            case "": break;
            // Any other row names a toggle to switch on.
            default: f.Toggle(change).IsOn = true; break;
        }
        f.Back();
        f.Host.Step(1);
        Assert.Equal(leaves ? SceneIndex.Home : SceneIndex.MakePost, f.Host.Shell.SceneIndex);
        // Rows that leave at once are finished here; the rest of the test needs the quit
        // confirmation to be open.
        if (leaves) return;
        Assert.Equal(["_dialogQuitMakePost"], f.ShownDialogs());
        // the back key on the quit confirmation leaves
        f.Back();
        f.Host.Step(1);
        Assert.Equal(SceneIndex.Home, f.Host.Shell.SceneIndex);
    }

    [Fact]
    public void The_back_key_closes_one_open_dialog_or_picker_at_a_time_in_its_order()
    {
        var f = new PostFixture();
        f.FillValid(Start);
        // The order in which the back key must close these when all are open: dialogs first, then
        // the place, date and time pickers, then the park lists.
        string[] order = ["_dialogLimitMatch", "_dialogFeeNull", "_dialogDoubleCheck", "_dialogPlacePicker", "_datePicker", "_timePicker", "_gyeonggiGwangjuParks", "_incheonJungParks"];
        foreach (var n in order.Reverse()) f.Find<Panel>(n).SetActive(true);
        foreach (var n in order)
        {
            // The shown panels are sorted by their place in the list, so the first being n means
            // that the earlier ones are closed and n is still open. A panel missing from the list
            // would get index -1, sort first and fail.
            Assert.Equal(n, f.ShownDialogs().OrderBy(x => Array.IndexOf(order, x)).First());
            f.Back();
        }
        Assert.Empty(f.ShownDialogs());
        // With nothing left to close, the key turns to the form itself, which was filled in and
        // therefore asks before leaving.
        f.Back();
        Assert.Equal(["_dialogQuitMakePost"], f.ShownDialogs());
        // The secondary button only closes the confirmation and stays on the form; the primary
        // one, pressed further down, leaves it.
        f.Click("_dialogQuitMakePostSecondary");
        Assert.Empty(f.ShownDialogs());
        // the app-bar button asks too, and the quit button leaves without posting
        f.Click("_backButton");
        f.Click("_dialogQuitMakePostPrimary");
        f.Host.Step(1);
        Assert.Equal(SceneIndex.Home, f.Host.Shell.SceneIndex);
        Assert.Empty(f.Leaves("matches"));
    }

    [Fact]
    public void The_app_bar_shadow_deepens_as_the_form_scrolls()
    {
        var f = new PostFixture();
        var bar = f.Find<Panel>("_appBar");
        Assert.Equal(0f, bar.Shadow!.Value.Colour.A);
        f.Find<ScrollRect>("_scroll").ScrollY = 40;
        // The shadow follows the scroll position when a frame runs, so it is read after one: alpha
        // 0 at the top becomes 0.03 at an offset of 40.
        f.Host.Step(1);
        Assert.Equal(0.03f, bar.Shadow!.Value.Colour.A, 0.0001f);
    }
}
