/*
 * Takes a signed-in member through the five onboarding scenes and checks what each step writes and
 * which scene follows. OnStep starts the app as one fixed member and jumps to a scene; tests then
 * fill fields, press the next button, and read db.Updates for the writes and InfoNode for the
 * stored result. Step one may write starting counters only once the member's node has been read,
 * so that a returning member keeps theirs. HeldReads delays or fails that read, and StepUntil runs
 * frames until the outcome arrives. SingleTon.Instance is the session shared with the app.
 */
using Dugout.Account.Onboarding;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Accounts;
using Dugout.Platform.Headless;
using Dugout.Tests.Platform.Store;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Tests.Account;

public sealed class OnboardingTests
{
    const string Id = "member1";
    /// <summary>
    /// Update keys begin with a slash while the read paths here do not; both reach the same node.
    /// Tests also cut this prefix off by its length to get bare field names.
    /// </summary>
    const string Info = "/users/" + Id + "/UserInformation/";

    /// <summary>
    /// With wrapped given, the app talks to that tree while the test still inspects db beneath it.
    /// The before callback changes the session ahead of the onboarding scene.
    /// </summary>
    static HeadlessHost OnStep(int scene, InMemoryTreeDatabase db, ITreeDatabase? wrapped = null, Action<SingleTon>? before = null)
    {
        var auth = new InMemoryAuthService();
        auth.SignInAs(Id);
        var services = HeadlessHost.MemoryServices(TestApp.DefaultNow, db, auth);
        if (wrapped != null)
            services = new Services
            {
                Settings = services.Settings, Clock = services.Clock, Database = wrapped, Auth = auth,
                AccountProvider = services.AccountProvider, Notifications = services.Notifications, Clipboard = services.Clipboard,
            };
        var host = new HeadlessHost(services, DugoutApp.Configure);
        // The session object must exist before the callback gets it, so a frame is run first.
        host.Step();
        before?.Invoke(SingleTon.Instance!);
        host.Shell.LoadScene(scene);
        host.Step(2);
        return host;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; held reads complete on another thread.</summary>
    static void StepUntil(HeadlessHost host, Func<bool> done)
    {
        // Gives up after five real seconds without failing by itself; the caller's assertions
        // report the timeout. The short sleep lets the other thread work, and the last two frames
        // let a scene change settle.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!done() && DateTime.UtcNow < until) { host.Step(); Thread.Sleep(1); }
        host.Step(2);
    }

    /// <summary>
    /// Reads db directly, so a HeldReads wrapper does not hold this up. Values come back as text,
    /// whatever type was written.
    /// </summary>
    static Dictionary<string, string> InfoNode(InMemoryTreeDatabase db) =>
        db.GetAsync("users/" + Id + "/UserInformation").Result.Children.ToDictionary(c => c.Key, c => c.ValueText);

    static void EnterName(HeadlessHost host, string name)
    {
        host.Find<InputField>("_userNameInputField").Text = name;
        host.Find<Button>("_nextButton").PerformClick();
        host.Step(2);
    }

    [Fact]
    public void A_new_member_who_gives_only_a_name_and_skips_has_exactly_the_first_profile()
    {
        var db = new InMemoryTreeDatabase();
        var host = OnStep(SceneIndex.NewMember1, db);
        EnterName(host, "  김더그 ");
        Assert.Equal(SceneIndex.NewMember2, host.Shell.SceneIndex);
        host.Find<Button>("_nextTime").PerformClick();
        host.Step(2);

        Assert.Equal(SceneIndex.Home, host.Shell.SceneIndex);
        // The whole node is compared, so a missing or an extra field fails. The name is stored
        // without its outer spaces, and there is no UserSimpleAddress because step two was
        // skipped.
        Assert.Equal(new Dictionary<string, string>
        {
            ["UserAccumulateManners"] = "5", ["UserEvaluateCount"] = "1", ["UserHost"] = "0", ["UserManners"] = "5",
            ["UserParticipant"] = "0", ["UserAge"] = "0", ["UserBeat"] = "우타", ["UserImage"] = "0", ["UserName"] = "김더그",
            ["UserPitch"] = "우투", ["UserSkill"] = "1", ["UserPushNotification"] = "True",
        }, InfoNode(db));
        var s = SingleTon.Instance!;
        Assert.Equal((Id, "김더그", 5f, 1f, 5f), (s._userID, s._userName, s._userAccumulateManners, s._userEvaluateCount, s._userManners));
    }

    /// <summary>
    /// The first two names have nothing visible in them and count as empty. The others contain
    /// readable letters plus a control or text-direction character, and get the message about
    /// forbidden characters instead.
    /// </summary>
    [Theory]
    [InlineData("   ", "이름을 입력해주세요.")]
    [InlineData("\u200b\u2060\ufeff", "이름을 입력해주세요.")]
    [InlineData("김\u0007더그", "이름에 쓸 수 없는 문자가 들어 있어요.")]
    [InlineData("\0김더그", "이름에 쓸 수 없는 문자가 들어 있어요.")]
    [InlineData("김\u2067더그", "이름에 쓸 수 없는 문자가 들어 있어요.")]
    public void A_name_that_cannot_be_stored_shows_the_warning_and_writes_nothing(string name, string message)
    {
        var db = new InMemoryTreeDatabase();
        var host = OnStep(SceneIndex.NewMember1, db);
        EnterName(host, name);
        Assert.Equal(SceneIndex.NewMember1, host.Shell.SceneIndex);
        Assert.True(host.Find("_warningText")!.Active);
        Assert.Equal(message, host.Find<Text>("_warningText").Content);
        Assert.Equal(Theme.Warning, host.Find<Panel>("_InputField").Colour);
        Assert.Empty(db.Updates);
    }

    static InMemoryTreeDatabase Returning()
    {
        var db = new InMemoryTreeDatabase();
        db.UpdateAsync(new Dictionary<string, object>
        {
            [Info + "UserAccumulateManners"] = 42.5, [Info + "UserEvaluateCount"] = 10, [Info + "UserParticipant"] = 3,
            [Info + "UserHost"] = 1, [Info + "UserManners"] = 5, [Info + "UserAge"] = 31,
            ["/users/" + Id + "/UserMatches/UserJoinMatches/2026-12-30PM 07:00host"] = "True",
        }).Wait();
        // The seeding is itself recorded as an update. Clearing it lets tests count just the app's
        // writes.
        db.Updates.Clear();
        return db;
    }

    [Fact]
    public void A_returning_member_keeps_the_counters_and_gets_only_the_defaults_again()
    {
        var db = Returning();
        var host = OnStep(SceneIndex.NewMember1, db);
        EnterName(host, "돌아온선수");

        Assert.Equal(SceneIndex.NewMember2, host.Shell.SceneIndex);
        // Assert.Single also proves that there was one write. Its keys lose the Info prefix, so
        // "/users/member1/UserInformation/UserAge" becomes "UserAge", and are sorted because
        // dictionary order is not guaranteed.
        var written = Assert.Single(db.Updates).Keys.Select(k => k[Info.Length..]).OrderBy(k => k, StringComparer.Ordinal);
        Assert.Equal(["UserAge", "UserBeat", "UserImage", "UserName", "UserPitch", "UserPushNotification", "UserSkill"], written);
        var node = InfoNode(db);
        Assert.Equal(("42.5", "10", "3", "1"), (node["UserAccumulateManners"], node["UserEvaluateCount"], node["UserParticipant"], node["UserHost"]));
        // The session's average is worked out from the counters, 42.5 / 10, and not taken from the
        // stored 5.
        Assert.Equal(4.25f, SingleTon.Instance!._userManners);
    }

    [Theory]
    [InlineData("UserParticipant")]
    [InlineData("UserHost")]
    [InlineData("UserEvaluateCount")]
    public async Task A_counter_that_is_not_a_number_is_never_reset(string key)
    {
        var db = new InMemoryTreeDatabase();
        await db.UpdateAsync(new Dictionary<string, object> { [Info + key] = "abc" });
        db.Updates.Clear();
        var host = OnStep(SceneIndex.NewMember1, db);
        EnterName(host, "선수");

        Assert.Equal(SceneIndex.NewMember2, host.Shell.SceneIndex);
        var update = Assert.Single(db.Updates);
        // This counter is absent from the node, yet it must not be written either: one unreadable
        // counter is enough to mark the member as existing and hold back the whole set of starting
        // values.
        Assert.DoesNotContain(Info + "UserAccumulateManners", update.Keys);
        Assert.Equal("abc", InfoNode(db)[key]);
    }

    /// <summary>A tree whose reads of one path wait until the test lets them through (or fail).</summary>
    sealed class HeldReads(InMemoryTreeDatabase inner, string heldPath) : ForwardingTree(inner)
    {
        /// <summary>
        /// A list, because a retry issues another read while earlier ones may still be kept here.
        /// </summary>
        readonly List<TaskCompletionSource<DataSnapshot>> _held = new();
        public int Issued { get; private set; }
            public override Task<DataSnapshot> GetAsync(string path)
        {
            // The path has to match exactly. Reads of child paths, or of the same path with a
            // leading slash, go straight through.
            if (path != heldPath) return Inner.GetAsync(path);
            Issued++;
            // With this option the code awaiting the read is queued rather than run inside
            // SetResult or SetException. Its effect therefore comes later, which is why tests wait
            // after releasing or failing.
            var t = new TaskCompletionSource<DataSnapshot>(TaskCreationOptions.RunContinuationsAsynchronously);
            _held.Add(t);
            return t.Task;
        }
        /// <summary>
        /// The data is fetched at release, so it reflects the tree at that moment. Finished reads
        /// are skipped because setting a result twice throws.
        /// </summary>
        public void Release() { foreach (var t in _held) if (!t.Task.IsCompleted) t.SetResult(Inner.GetAsync(heldPath).Result); }
        public void FailAll() { foreach (var t in _held) if (!t.Task.IsCompleted) t.SetException(new TreeDatabaseException("connection lost")); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_next_button_waits_for_the_members_node_even_when_the_first_read_fails(bool firstReadFails)
    {
        var db = Returning();
        var held = new HeldReads(db, "users/" + Id);
        var host = OnStep(SceneIndex.NewMember1, db, held);
        EnterName(host, "돌아온선수");

        // the press is remembered, nothing is written yet
        Assert.Equal(SceneIndex.NewMember1, host.Shell.SceneIndex);
        Assert.Empty(db.Updates);
        // A disabled button keeps a second press from being made while the first one waits.
        Assert.False(host.Find<Button>("_nextButton").Interactable);

        if (firstReadFails)
        {
            held.FailAll();
            // The failure arrives on another thread, so it gets some real time before frames are
            // run. Still nothing may be written: a failed read does not mean that the member is
            // new.
            Thread.Sleep(50);
            host.Step(3);
            Assert.Empty(db.Updates);
            int before = held.Issued;
            // Goes past the retry delay on the host's clock. A higher count shows that the page
            // reads again without another press.
            host.RunSeconds(NewMember_FirstSceneManager.RetrySeconds + 0.2);
            Assert.True(held.Issued > before);
        }
        // If the first read failed, just the retries are still open and get the data; otherwise it
        // is the original read.
        held.Release();
        StepUntil(host, () => host.Shell.SceneIndex != SceneIndex.NewMember1);

        // The button was pressed once, before the read completed, so reaching step two shows that
        // the remembered press was carried out.
        Assert.Equal(SceneIndex.NewMember2, host.Shell.SceneIndex);
        var update = Assert.Single(db.Updates);
        Assert.DoesNotContain(Info + "UserEvaluateCount", update.Keys);
        Assert.Equal("10", InfoNode(db)["UserEvaluateCount"]);
    }

    [Fact]
    public void A_member_whose_node_is_absent_counts_as_read_and_new()
    {
        var db = new InMemoryTreeDatabase();
        var held = new HeldReads(db, "users/" + Id);
        var host = OnStep(SceneIndex.NewMember1, db, held);
        EnterName(host, "새선수");
        Assert.Empty(db.Updates);
        // The released read finds no node. Unlike a failure, that is a complete answer, so the
        // member counts as new and the starting counters are written.
        held.Release();
        StepUntil(host, () => host.Shell.SceneIndex != SceneIndex.NewMember1);
        Assert.Equal(SceneIndex.NewMember2, host.Shell.SceneIndex);
        Assert.Equal("5", InfoNode(db)["UserAccumulateManners"]);
    }

    [Fact]
    public async Task Step_one_appends_no_code_the_session_holds_and_never_fills_the_spare_slot()
    {
        var db = Returning();
        var more = new Dictionary<string, object>();
        // Four codes join the one from Returning, which makes five. The scrapped code below is
        // also a joined one, so the two lists are shown to be kept apart.
        for (int i = 1; i <= 4; i++) more["/users/" + Id + "/UserMatches/UserJoinMatches/2027-01-0" + i + "AM 10:00h"] = "True";
        more["/users/" + Id + "/UserMatches/UserScrapMatches/2026-12-30PM 07:00host"] = "True";
        await db.UpdateAsync(more);

        // whatever the session's own chain loaded at start, step 1 adds each code at most once
        var host = OnStep(SceneIndex.NewMember1, db);
        var s = SingleTon.Instance!;
        // The array has more slots than codes, so just the first _userMatchCount entries are
        // meaningful.
        var joined = s._userMatchCodes.Take(s._userMatchCount).ToList();
        Assert.Equal(5, joined.Count);
        Assert.Equal(joined.Distinct().Count(), joined.Count);
        Assert.Equal(1, s._userScrapCount);

        // Running step one again reads the same codes once more; the lists must come out the same,
        // with nothing added twice.
        host.Shell.LoadScene(SceneIndex.NewMember1);
        host.Step(3);
        Assert.Equal(joined, s._userMatchCodes.Take(s._userMatchCount).ToList());
        Assert.Equal(1, s._userScrapCount);
    }

    [Fact]
    public void Step_one_filters_from_the_start_of_today_not_from_now()
    {
        // 20 hours ahead is tomorrow 06:00: a day after today's midnight, but not a day after now
        var db = Returning();
        var u = new Dictionary<string, object>();
        var code = TreeFixtures.AddMatch(u, TestApp.DefaultNow.AddHours(20));
        TreeFixtures.Write(db, u);

        var host = OnStep(SceneIndex.NewMember1, db);
        // The filtered list arrives over several frames, so the test waits for its first entry
        // before comparing.
        StepUntil(host, () => SingleTon.Instance!._filterMatchCount > 0);
        var s = SingleTon.Instance!;
        Assert.Equal([code], s._filterMatchCodes.Take(s._filterMatchCount));
    }

    [Fact]
    public void Step_one_leaves_a_full_list_as_it_is()
    {
        var db = Returning();
        // The five made-up codes are in place before step one loads. The member's stored code is
        // not among them, so it would be appended if the list took more.
        var host = OnStep(SceneIndex.NewMember1, db, before: s =>
        {
            for (int i = 0; i < 5; i++) s._userMatchCodes[i] = "other" + i;
            s._userMatchCount = 5;
        });
        var session = SingleTon.Instance!;
        Assert.Equal(5, session._userMatchCount);
        // The last slot stays empty even though a further code was on offer.
        Assert.Equal("", session._userMatchCodes[SingleTon.MatchSlots - 1]);
        Assert.DoesNotContain("2026-12-30PM 07:00host", session._userMatchCodes.Take(SingleTon.MatchSlots));
    }

    static HeadlessHost Second(InMemoryTreeDatabase db, string age, bool chooseRegion)
    {
        var host = OnStep(SceneIndex.NewMember2, db);
        host.Find<InputField>("_userAgeInputText").Text = age;
        if (chooseRegion)
        {
            // Three clicks make a choice: open the picker, select the district and confirm it.
            host.Click("_userSimpleAddressButton");
            host.Click("_seoulGangnam");
            host.Click("enterPlace");
        }
        host.Find<Button>("_nextButton").PerformClick();
        host.Step(2);
        return host;
    }

    /// <summary>
    /// "0" and "999" are numbers outside the accepted ages, while "1e3", "2 7" and the one with a
    /// typographic minus sign are not plain whole numbers. In the "27" row the age is fine but the
    /// region is missing, and the valid half is not written either.
    /// </summary>
    [Theory]
    [InlineData("", false, true, true)]
    [InlineData("", true, true, false)]
    [InlineData("27", false, false, true)]
    [InlineData("0", true, true, false)]
    [InlineData("999", true, true, false)]
    [InlineData("1e3", true, true, false)]
    [InlineData("−1", true, true, false)]
    [InlineData("2 7", true, true, false)]
    public void Step_two_warns_on_each_missing_field_and_writes_nothing(string age, bool region, bool ageWarned, bool regionWarned)
    {
        var db = new InMemoryTreeDatabase();
        var host = Second(db, age, region);

        Assert.Equal(SceneIndex.NewMember2, host.Shell.SceneIndex);
        Assert.Empty(db.Updates);
        Assert.Equal(ageWarned, host.Find("_userAgeWarningText")!.Active);
        // Comparing two booleans checks both directions: a field at fault must have the warning
        // colour and a correct one must not.
        Assert.Equal(ageWarned, host.Find<Panel>("_userAgeInputField").Colour == Theme.Warning);
        Assert.Equal(regionWarned, host.Find("_userSimpleAddressWarningText")!.Active);
        Assert.Equal(regionWarned, host.Find<Panel>("_userSimpleAddressButton").Colour == Theme.Warning);
        Assert.Equal(regionWarned, host.Find<Text>("_userSimpleAddressText").Colour == Theme.Warning);
        if (ageWarned && age == "") Assert.Equal(Theme.Warning, host.Find<InputField>("_userAgeInputText").Placeholder.Colour);
    }

    [Fact]
    public void Step_two_writes_age_and_region_and_its_back_key_only_closes_the_picker()
    {
        var db = new InMemoryTreeDatabase();
        var host = OnStep(SceneIndex.NewMember2, db);
        // With no picker open the back key leaves the scene as it is; the second press below
        // closes the picker and stays on the step.
        host.Key(Key.Escape);
        host.Step();
        Assert.Equal(SceneIndex.NewMember2, host.Shell.SceneIndex);

        host.Click("_userSimpleAddressButton");
        Assert.True(host.Find("_dialogSimpleAddress")!.Active);
        host.Key(Key.Escape);
        host.Step();
        Assert.False(host.Find("_dialogSimpleAddress")!.Active);

        // This starts a new app on the same database. The first one wrote nothing, so the single
        // update below belongs to this run.
        host = Second(db, "27", chooseRegion: true);
        Assert.Equal(SceneIndex.NewMember3, host.Shell.SceneIndex);
        Assert.Equal(new Dictionary<string, object> { [Info + "UserAge"] = 27, [Info + "UserSimpleAddress"] = "서울특별시 강남구" }, Assert.Single(db.Updates));
        Assert.Equal((27, "서울특별시 강남구"), (SingleTon.Instance!._userAge, SingleTon.Instance._userSimpleAddress));
    }

    /// <summary>
    /// With no hand chosen, the pitch and bat keys are left out of the update rather than written
    /// with a default. The skill is part of both rows, since the slider has a value either way.
    /// </summary>
    [Theory]
    [InlineData(null, null, new[] { "UserSkill" })]
    [InlineData("userPitchLeftToggle", "userBattingBothToggle", new[] { "UserBeat", "UserPitch", "UserSkill" })]
    public void Step_three_writes_only_the_hands_that_are_chosen(string? pitch, string? bat, string[] keys)
    {
        var db = new InMemoryTreeDatabase();
        var host = OnStep(SceneIndex.NewMember3, db);
        if (pitch != null) host.Click(pitch);
        if (bat != null) host.Click(bat);
        host.Find<Slider>("userSkillSlider").Value = 4;
        // The label follows the slider on the next frame, so it is read after a step.
        host.Step();
        Assert.Equal("4", host.Find<Text>("_userSkillValueText").Content);
        host.Find<Button>("_nextButton").PerformClick();
        host.Step(2);

        Assert.Equal(SceneIndex.NewMember4, host.Shell.SceneIndex);
        Assert.Equal(keys, Assert.Single(db.Updates).Keys.Select(k => k[Info.Length..]).OrderBy(k => k, StringComparer.Ordinal));
        var node = InfoNode(db);
        Assert.Equal("4", node["UserSkill"]);
        Assert.Equal(4, SingleTon.Instance!._userSkill);
        if (pitch != null) Assert.Equal(("좌투", "양타"), (node["UserPitch"], node["UserBeat"]));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(2)]
    public void Step_four_writes_the_chosen_picture_or_an_empty_update(int? picture)
    {
        var db = new InMemoryTreeDatabase();
        var host = OnStep(SceneIndex.NewMember4, db);
        if (picture != null) host.Click("userProfileImage_" + picture);
        host.Find<Button>("_nextButton").PerformClick();
        host.Step(2);

        Assert.Equal(SceneIndex.NewMember5, host.Shell.SceneIndex);
        // One update is recorded in both cases. Without a picture it has no entries, so the step
        // still makes its write call but changes nothing.
        var update = Assert.Single(db.Updates);
        if (picture == null) Assert.Empty(update);
        else Assert.Equal(new Dictionary<string, object> { [Info + "UserImage"] = 2 }, update);
        // The last step ignores the back key too, and _pushStart is what leads on to the home tab.
        host.Key(Key.Escape);
        host.Step();
        Assert.Equal(SceneIndex.NewMember5, host.Shell.SceneIndex);
        host.Click("_pushStart");
        Assert.Equal(SceneIndex.Home, host.Shell.SceneIndex);
    }
}
