/*
 * Drives the profile editor through a headless host and checks what a save writes, refuses or
 * leaves alone. Editor() walks from the home tab through my page to the editor, and the tests then
 * change fields by widget name and press _saveNewProfile. Results are read from three places that
 * must agree: the recorded updates in f.Db, the session object and the widgets of the current
 * scene. Update counts are taken after the editor is open, so writes made while the fixture signs
 * in do not disturb them. The theories take their rows from Saves and Refusals.
 */
using Dugout.Account.ProfileSetting;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.UI;

namespace Dugout.Tests.Account;

public class ProfileSettingTests
{
    /// <summary>The signed-in player on the profile editor, opened from my page.</summary>
    static AccountFixture Editor()
    {
        // The scene is asserted before and after the two clicks, so a broken route to the editor
        // fails here and not as a missing widget in a test.
        var f = new AccountFixture();
        Assert.Equal(SceneIndex.Home, f.Scene);
        f.Host.Click("_tab4");
        f.Host.Click("_pushProfileSetting");
        Assert.Equal(SceneIndex.ProfileSettings, f.Scene);
        return f;
    }

    /// <summary>
    /// Replaces the whole text of the field at once. A field that is never typed into keeps its
    /// empty text and shows the current value only as a placeholder.
    /// </summary>
    static void Type(AccountFixture f, string field, string text) => f.Find<InputField>(field).Text = text;

    /// <summary>
    /// The dialog has to be opened before its toggles can be clicked, and the choice reaches the
    /// editor only through the confirming third click.
    /// </summary>
    static void ChoosePicture(AccountFixture f, int index)
    {
        f.Host.Click("_pushProfileImage");
        f.Host.Click("profileImageToggle_" + index);
        f.Host.Click("_dialogProfileImageInput");
    }

    [Fact]
    public void The_editor_starts_from_the_session_profile()
    {
        using var f = Editor();
        // Name and age are offered as placeholders, not as text. That is why an untouched editor
        // counts as no change: the save reads an empty field as "keep the present value".
        Assert.Equal("김민준", f.Find<InputField>("newUserNameText").Placeholder.Content);
        Assert.Equal("27", f.Find<InputField>("newUserAgeText").Placeholder.Content);
        Assert.Equal("서울특별시 강남구", f.Find<Text>("userSimpleAddressText").Content);
        Assert.True(f.Find<Toggle>("userPitchRightToggle").IsOn);
        Assert.True(f.Find<Toggle>("userBattingLeftToggle").IsOn);
        Assert.Equal(3f, f.Find<Slider>("userSkillSlider").Value);
        Assert.Equal(Pictures.Profile(1), f.Find<Image>("userProfileImage").Picture);
        Assert.True(f.Find<Toggle>("profileImageToggle_1").IsOn);
    }

    /// <summary>
    /// Each row holds a label, the edit to make and the fields expected in the update, keyed by the
    /// last part of their path. An empty dictionary means no update at all, which also covers
    /// typing or choosing the value already held. Input is normalised first: full-width "３１"
    /// becomes the number 31, and blanks or invisible marks around a name are dropped.
    /// </summary>
    public static TheoryData<string, Action<AccountFixture>, Dictionary<string, object>> Saves => new()
    {
        { "nothing changed", _ => { }, new() },
        { "the picture already in use", f => ChoosePicture(f, 1), new() },
        { "the name typed as it is", f => Type(f, "newUserNameText", "김민준"), new() },
        { "age 31", f => Type(f, "newUserAgeText", "31"), new() { ["UserAge"] = 31 } },
        { "a full-width age", f => Type(f, "newUserAgeText", "３１"), new() { ["UserAge"] = 31 } },
        { "a name with zero-width marks around it", f => Type(f, "newUserNameText", "\u200b박서준\u3164"), new() { ["UserName"] = "박서준" } },
        { "a name with blanks around it", f => Type(f, "newUserNameText", "  박서준 "), new() { ["UserName"] = "박서준" } },
        {
            "every field", f =>
            {
                Type(f, "newUserNameText", "박서준");
                Type(f, "newUserAgeText", "34");
                f.Host.Click("_pushAddress");
                f.Host.Click("_placeListIncheon");
                f.Host.Click("_incheonNamdong");
                f.Host.Click("enterPlace");
                // The page is scrolled before the pitch, batting and skill controls are used and
                // scrolled back before the picture button, with one frame each time for the new
                // offset to take effect.
                f.Find<ScrollRect>("_scroll").ScrollY = 400;
                f.Host.Step(1);
                f.Host.Click("userPitchBothToggle");
                f.Host.Click("userBattingRightToggle");
                f.Find<Slider>("userSkillSlider").Value = 5;
                f.Find<ScrollRect>("_scroll").ScrollY = 0;
                f.Host.Step(1);
                ChoosePicture(f, 4);
            },
            new()
            {
                ["UserName"] = "박서준", ["UserSimpleAddress"] = "인천광역시 남동구", ["UserAge"] = 34, ["UserPitch"] = "양투",
                ["UserBeat"] = "우타", ["UserSkill"] = 5.0, ["UserImage"] = 4,
            }
        },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void A_save_sends_one_update_with_only_the_changed_fields_then_shows_my_page(string _, Action<AccountFixture> edit, Dictionary<string, object> written)
    {
        using var f = Editor();
        // Taken before the edit, so that Skip(before) leaves just the updates made from here on.
        var before = f.Db.Updates.Count;
        edit(f);
        f.Host.Click("_saveNewProfile");
        f.Host.Step(2);

        Assert.Equal(SceneIndex.MyPage, f.Scene);
        var sent = f.Db.Updates.Skip(before).ToList();
        // With nothing to write, the editor still leads to my page; only the update is left out.
        if (written.Count == 0) { Assert.Empty(sent); return; }
        var update = Assert.Single(sent);
        var prefix = "/users/" + f.Me + "/UserInformation/";
        // Both sides are sorted by key, so the order of fields within the update does not matter.
        // Values are compared as boxed objects, so their type counts too: UserAge must be the int
        // 31, not the text "31", and UserSkill the double 5.0.
        Assert.Equal(written.OrderBy(e => e.Key).Select(e => (prefix + e.Key, e.Value)), update.OrderBy(e => e.Key).Select(e => (e.Key, e.Value)));
        // the age is stored and held as a number, as onboarding stores it; my page shows the new values at once
        var s = f.Session;
        if (written.TryGetValue("UserAge", out var age))
        {
            Assert.Equal((int)age, s._userAge);
            Assert.Equal(age + "세", f.Find<Text>("userAgeText").Content);
        }
        if (written.TryGetValue("UserName", out var name)) Assert.Equal((string)name, f.Find<Text>("userNameText").Content);
        if (written.TryGetValue("UserImage", out var image)) Assert.Equal((int)image, s._userImage);
        if (written.ContainsKey("UserSkill")) Assert.Equal("5.0", f.Find<Text>("userSkillText").Content);
    }

    /// <summary>
    /// 0 and 121 lie just outside the accepted range of 1 to 120, and "000" is read as 0. An empty
    /// name or age means unchanged, so in the rows that use one the other field alone causes the
    /// refusal. A name made up of blanks or invisible marks is different from an empty one: it was
    /// typed, so it is refused.
    /// </summary>
    public static TheoryData<string, string, string, string> Refusals => new()
    {
        // name, age, the warning shown, its text
        { "박서준", "0", "_ageWarningText", "나이는 1에서 120 사이의 숫자로 입력해주세요." },
        { "박서준", "121", "_ageWarningText", "나이는 1에서 120 사이의 숫자로 입력해주세요." },
        { "", "000", "_ageWarningText", "나이는 1에서 120 사이의 숫자로 입력해주세요." },
        { "박서준", "1e3", "_ageWarningText", "나이는 1에서 120 사이의 숫자로 입력해주세요." },
        { "박서준", "−1", "_ageWarningText", "나이는 1에서 120 사이의 숫자로 입력해주세요." },
        { "   ", "31", "_nameWarningText", "이름을 입력해주세요." },
        { "\u200b\u200d\u3164", "31", "_nameWarningText", "이름을 입력해주세요." },
        { "박서\u001b준", "", "_nameWarningText", "이름에 쓸 수 없는 문자가 들어 있어요." },
        { "\u202e준서박", "", "_nameWarningText", "이름에 쓸 수 없는 문자가 들어 있어요." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_name_or_age_that_cannot_be_stored_refuses_the_whole_save_before_anything_is_written(string name, string age, string warning, string message)
    {
        using var f = Editor();
        var before = f.Db.Updates.Count;
        Type(f, "newUserNameText", name);
        Type(f, "newUserAgeText", age);
        // A valid change made beside the bad one. The session still holding "우투" below shows that
        // the good part was not saved on its own.
        f.Host.Click("userPitchLeftToggle");
        f.Host.Click("_saveNewProfile");

        Assert.Equal(SceneIndex.ProfileSettings, f.Scene);
        Assert.Equal(before, f.Db.Updates.Count);
        Assert.True(f.Shown(warning));
        Assert.Equal(message, f.Find<Text>(warning).Content);
        var s = f.Session;
        Assert.Equal(("김민준", 27, "우투"), (s._userName, s._userAge, s._userPitch));
        // The store hands the number back as text, hence "27" here against the int 27 in the
        // session.
        Assert.Equal("27", f.Value("users/" + f.Me + "/UserInformation/UserAge"));
    }

    [Fact]
    public void A_save_whose_write_fails_keeps_the_session_and_the_screen_and_can_be_tried_again()
    {
        using var f = Editor();
        Type(f, "newUserNameText", "박서준");
        // Makes the store reject the write, so the save gets as far as sending the update and has
        // to handle its failure.
        f.Tree.FailWrites = true;
        f.Host.Click("_saveNewProfile");
        Assert.Equal(SceneIndex.ProfileSettings, f.Scene);
        Assert.Equal("김민준", f.Session._userName);
        Assert.Equal(ProfileSettingSceneManager.SaveFailed, f.Find<Text>("_saveWarningText").Content);
        Assert.True(f.Shown("_saveWarningText"));

        f.Tree.FailWrites = false;
        // Nothing is typed again: the name entered before the failure must still be in the field
        // for this second save to store it.
        f.Host.Click("_saveNewProfile");
        Assert.Equal(SceneIndex.MyPage, f.Scene);
        Assert.Equal("박서준", f.Session._userName);
        Assert.Equal("박서준", f.Value("users/" + f.Me + "/UserInformation/UserName"));
    }

    /// <summary>
    /// The row of nulls opens no dialog, so the first Escape already leaves the editor.
    /// </summary>
    [Theory]
    [InlineData("_pushProfileImage", "_dialogProfileImage")]
    [InlineData("_pushAddress", "_dialogPlacePicker")]
    [InlineData(null, null)]
    public void The_back_key_closes_the_open_dialog_first_and_otherwise_leaves_without_saving(string? opener, string? dialog)
    {
        using var f = Editor();
        Type(f, "newUserNameText", "박서준");
        if (opener != null) f.Host.Click(opener);
        var before = f.Db.Updates.Count;
        // The key press is acted on in the next frame, so a step has to follow before the result
        // is checked.
        f.Host.Key(Key.Escape);
        f.Host.Step(1);
        if (dialog != null)
        {
            Assert.Equal(SceneIndex.ProfileSettings, f.Scene);
            Assert.False(f.Shown(dialog));
            f.Host.Key(Key.Escape);
            f.Host.Step(1);
        }
        Assert.Equal(SceneIndex.MyPage, f.Scene);
        Assert.Equal(before, f.Db.Updates.Count);
        Assert.Equal("김민준", f.Session._userName);
    }

    [Fact]
    public void The_picture_dialog_confirm_shows_the_chosen_picture_and_cancel_keeps_the_one_before()
    {
        using var f = Editor();
        f.Host.Click("_pushProfileImage");
        // Picture 2 is selected but cancelled, so the editor must still show picture 1. Choosing 3
        // afterwards shows that the cancel did not leave the dialog unusable.
        f.Host.Click("profileImageToggle_2");
        f.Host.Click("_dialogProfileImageCancel");
        Assert.False(f.Shown("_dialogProfileImage"));
        Assert.Equal(Pictures.Profile(1), f.Find<Image>("userProfileImage").Picture);
        ChoosePicture(f, 3);
        Assert.Equal(Pictures.Profile(3), f.Find<Image>("userProfileImage").Picture);
        Assert.False(f.Shown("_dialogProfileImage"));
    }
}
