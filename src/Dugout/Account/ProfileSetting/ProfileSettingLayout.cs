/*
 * Builds the profile editing screen as a widget tree and hands its parts to a
 * ProfileSettingSceneManager, which does the loading, checking and saving. Build creates the
 * manager first so that buttons can be bound to its methods, lays out the form, save bar and app
 * bar, fills the manager's fields, and only then attaches it to the root. PictureDialog also adds
 * its toggles to the manager, so it too has to run before that step. SkillLabelSync is attached
 * after the manager because its Start reads the slider value that the manager's Start sets.
 */
using Dugout.Behaviours;
using Dugout.Platform;
using Dugout.Post.RegionPicker;
using Dugout.Platform.UI;

namespace Dugout.Account.ProfileSetting;

/// <summary>
/// Profile editing: the app bar, a scrolling form (the picture with its change button, name, age,
/// region, throwing and batting hand, skill) and the save button fixed at the bottom; the picture
/// dialog and the region picker over it.
/// </summary>
public static class ProfileSettingLayout
{
    const float W = Screen.CanvasWidth;
    const float Side = 20f;
    const float BottomBar = 84f;
    /// <summary>
    /// Only a starting height; Build replaces it with the bottom of the last field once all the
    /// fields are placed.
    /// </summary>
    const float FormHeight = 760f;

    /// <summary>
    /// Children added later cover earlier ones, so the order of scroll page, save bar, app bar and
    /// dialogs is also their stacking order.
    /// </summary>
    public static Widget Build(Shell shell)
    {
        var root = Kit.Page("Scene9", Theme.Page);
        var m = new ProfileSettingSceneManager();
        // The scroll page ends where the save bar begins; both use BottomBar, so the last field
        // can scroll clear of the button.
        var scroll = Kit.ScrollPage(root, "_scroll", Theme.AppBarHeight, Screen.CanvasHeight - BottomBar, spacing: 0, paddingTop: 0, paddingBottom: 0);
        var form = scroll.Content.Add(new Widget("_profileForm", new Rect(0, 0, W, FormHeight)));

        // the picture: a tap on it or on the line under it opens the picture dialog
        var pictureButton = form.Add(new Button("_pushProfileImage", new Rect((W - 104) / 2, 18, 104, 104), Theme.AccentSoft) { Radius = 52 });
        // The image ignores taps so that they reach the button around it. Picture 0 shows until
        // the manager loads the stored one.
        var picture = pictureButton.Add(new Image("userProfileImage", new Rect(10, 10, 84, 84), Pictures.Profile(0)) { RaycastTarget = false });
        pictureButton.OnClick(m._pushProfileImage);
        var change = Kit.TextButton(form, "_pushProfileImageText", new Rect((W - 120) / 2, 126, 120, 28), "사진 변경", m._pushProfileImage, Theme.Accent);
        change.Label!.Bold = true;

        // Next hands out a strip of the given height and moves down by that height plus the gap.
        // Name and age each use 26 + 56 + 26 = 108, so the region label starts at 170 + 216 = 386.
        var fields = new Stack(Side, 170, W - 2 * Side);
        Fields.Label(form, "_nameLabel", fields.Next(20, 6), "이름");
        var (nameFrame, name) = Fields.FramedInput(form, "_nameFrame", "newUserNameText", fields.Next(52, 4), "");
        name.CharacterLimit = InputRules.NameLength;
        var nameWarning = Kit.WarningLine(form, "_nameWarningText", fields.Next(18, 8).Shift(2), ProfileSettingSceneManager.NameWarning);

        Fields.Label(form, "_ageLabel", fields.Next(20, 6), "나이");
        var (ageFrame, age) = Fields.FramedInput(form, "_ageFrame", "newUserAgeText", fields.Next(52, 4), "");
        // digits are checked on save, with a message, rather than dropped while typing
        age.CharacterLimit = 3;
        var ageWarning = Kit.WarningLine(form, "_ageWarningText", fields.Next(18, 8).Shift(2), ProfileSettingSceneManager.AgeWarning);

        Fields.Label(form, "_regionLabel", fields.Next(20, 6), "활동 지역");
        var (regionButton, address) = Fields.RegionButton(form, fields.Next(52, 22), ProfileSettingSceneManager.AddressPlaceholder,
            ("_pushAddress", "_regionBox", "_regionIcon", "userSimpleAddressText", "_regionChevron"));
        regionButton.OnClick(m._pushAddress);

        // The toggles come back in the order of the names given: right, left, both. The
        // assignments to the manager below index them by that order, so change both together.
        var pitch = Hands(form, "_pitchLabel", fields.Next(86), "던지는 손", ["userPitchRightToggle", "userPitchLeftToggle", "userPitchBothToggle"], ["우투", "좌투", "양투"]);
        var bat = Hands(form, "_battingLabel", fields.Next(86), "치는 손", ["userBattingRightToggle", "userBattingLeftToggle", "userBattingBothToggle"], ["우타", "좌타", "양타"]);

        // The skill field is placed at the stack's current position without claiming it; the
        // Next(100) that follows claims the room. With these heights the form ends at 658 + 100 =
        // 758.
        var (slider, showSkill) = SkillField.Build(form, fields.X, fields.Y, sliderGap: 32);
        form.Rect.H = fields.Next(100).Bottom;

        // the save button stays at the bottom, over a white bar
        var bottom = root.Add(new Panel("_saveBar", new Rect(0, Screen.CanvasHeight - BottomBar, W, BottomBar), Theme.Page));
        Kit.Divider(bottom, 0);
        // The warning takes y 2 to 16 of the bar, just above the button, so showing it moves
        // nothing.
        var saveWarning = Kit.Label(bottom, "_saveWarningText", new Rect(Side, 2, W - 2 * Side, 14), "", Theme.TinySize, Theme.Warning, align: TextAlign.Center);
        saveWarning.SetActive(false);
        var save = Kit.PrimaryButton(bottom, "_saveNewProfile", new Rect(Side, 16, W - 2 * Side, 52), "저장하기", m._saveNewProfile);

        var bar = Kit.AppBar(root, "프로필 수정", m._pushBackButton);

        // The manager skips fields that are null, so a missing assignment here raises no error:
        // that value would just not be loaded or saved.
        m._appBar = bar;
        m._scroll = scroll;
        // The current name and age are shown as placeholders, leaving the inputs themselves empty.
        // The save reads an empty input as "unchanged".
        m.userNameText = name.Placeholder;
        m.userAgeText = age.Placeholder;
        m.newUserNameText = name;
        m.newUserAgeText = age;
        // This same text goes to the region picker below, and the manager compares its content
        // with the session's address on save.
        m.userSimpleAddressText = address;
        m.userPitchRightToggle = pitch[0];
        m.userPitchLeftToggle = pitch[1];
        m.userPitchBothToggle = pitch[2];
        m.userBattingRightToggle = bat[0];
        m.userBattingLeftToggle = bat[1];
        m.userBattingBothToggle = bat[2];
        m.userSkillSlider = slider;
        m.userProfileImage = picture;
        // A picture's place in this list is the number stored as the user's image, and the
        // dialog's toggles follow the same order.
        for (int i = 0; i < Pictures.ProfileCount; i++) m._profileImage_60.Add(Pictures.Profile(i));
        m._nameFrame = nameFrame;
        m._ageFrame = ageFrame;
        m._nameWarningText = nameWarning;
        m._ageWarningText = ageWarning;
        m._saveWarningText = saveWarning;
        m._saveButton = save;

        // the dialogs cover the page, so they go on last
        m._dialogProfileImage = PictureDialog(root, m);
        m._dialogPlacePicker = RegionPickerLayout.BuildWithoutPark(root, address, "_dialogPlacePicker");
        root.AddBehaviour(m);
        // the slider's labels follow the value the controller sets when it starts
        root.AddBehaviour(new SkillLabelSync { _slider = slider, _show = showSkill });
        root.AddBehaviour(new AppBarShadow { _bar = bar, _scroll = () => scroll, k0 = 690 });
        return root;
    }

    /// <summary>A label and, under it, three chips side by side in <paramref name="area"/>.</summary>
    static Toggle[] Hands(Widget parent, string labelName, Rect area, string label, string[] names, string[] texts)
    {
        Fields.Label(parent, labelName, area with { H = 20 }, label);
        // The chips start 28 under the top of the area and are 40 high, so 18 of the 86 reserved
        // remain as space before the next field.
        var chips = Grid.Fill(area.X, area.Y + 28, area.W, 3, 40, 8);
        // A chosen chip can't be tapped off, but none is on until the manager matches the stored
        // hand. If none matches and none is tapped, the save leaves that hand alone.
        var group = new ToggleGroup(allowSwitchOff: false);
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
            toggles[i] = Kit.Chip(parent, names[i], chips.Cell(i), texts[i], group);
        return toggles;
    }

    /// <summary>The picture dialog: the five pictures, one chosen; cancel closes, confirm takes the chosen one and closes.</summary>
    static Panel PictureDialog(Widget root, ProfileSettingSceneManager m)
    {
        var dim = root.Add(new Panel("_dialogProfileImage", new Rect(0, 0, W, Screen.CanvasHeight), Theme.Dim));
        // The height fits two rows of tiles: they end at 84 + 80 + 12 + 80 = 256 and the buttons
        // start at 336 - 64 = 272. A third row would end at 348, so more than six pictures need a
        // taller card.
        float cw = W - 48, ch = 336;
        var card = dim.Add(new Panel("_dialogProfileImageCard", new Rect(24, (Screen.CanvasHeight - ch) / 2, cw, ch), Theme.Page) { Radius = Theme.DialogRadius });
        Kit.Label(card, "_dialogProfileImageTitle", new Rect(20, 22, cw - 40, 26), "프로필 사진", Theme.HeadingSize + 1, Theme.TextGrey, bold: true, align: TextAlign.Center);
        Kit.Label(card, "_dialogProfileImageBody", new Rect(20, 50, cw - 40, 20), "매치에서 내 자리에 보일 사진을 골라주세요.", Theme.SmallSize + 1, Theme.SecondaryGrey, align: TextAlign.Center);
        var group = new ToggleGroup(allowSwitchOff: false);
        const float size = 80, gap = 12;
        var tiles = new Grid(0, 84, cw, 3, size, size, gap, gap);
        for (int i = 0; i < Pictures.ProfileCount; i++)
        {
            var t = card.Add(new Toggle("profileImageToggle_" + i, tiles.CentredCell(i, Pictures.ProfileCount)) { Colour = Theme.ChipOff, Radius = Theme.CardRadius });
            t.Add(new Image("_profileChoice" + i, new Rect(10, 10, size - 20, size - 20), Pictures.Profile(i)) { RaycastTarget = false });
            // The ring ignores taps so that they reach the toggle under it. The check badge is its
            // child and so appears and disappears with it.
            var ring = t.Add(new Panel("_profileChoiceSelected" + i, new Rect(0, 0, size, size), Colour.Clear)
            {
                Radius = Theme.CardRadius,
                BorderColour = Theme.Accent,
                BorderWidth = 3,
                RaycastTarget = false,
            });
            var badge = ring.Add(new Panel("_profileChoiceCheck" + i, new Rect(size - 24, 4, 20, 20), Theme.Accent) { Radius = 10, RaycastTarget = false });
            badge.Add(new Image("_profileChoiceCheckIcon" + i, new Rect(4, 4, 12, 12), Pictures.Check) { PictureTint = Colour.White, RaycastTarget = false });
            // As the toggle's graphic the ring shows the on state; it is hidden here because every
            // toggle starts off.
            t.Graphic = ring;
            ring.SetActive(false);
            t.Group = group;
            // The index in this list becomes newProfileImageIndex on confirm, so the toggles must
            // be added in picture order.
            m.profileImageToggle.Add(t);
        }
        var closer = dim.AddBehaviour(new TargetSetactive());
        var (cancel, confirm) = DialogButtons.Add(card, ch - 64, ("_dialogProfileImageInput", "확인"), ("_dialogProfileImageCancel", "취소"));
        // Cancel only hides the dialog. newProfileImageIndex stays as it was, and the save looks
        // at that rather than at the toggles.
        cancel!.OnClick(() => closer.targetSetActiveFalse(dim));
        confirm.OnClick(m._dialogProfileImageInput);
        // A second handler is needed because _dialogProfileImageInput takes the choice but leaves
        // the dialog open.
        confirm.OnClick(() => closer.targetSetActiveFalse(dim));
        dim.SetActive(false);
        return dim;
    }
}

/// <summary>Shows the skill slider's value beside it once the screen has set it from the session.</summary>
public sealed class SkillLabelSync : Behaviour
{
    public Slider? _slider;
    public Action<float>? _show;

    /// <summary>
    /// The manager sets the slider with SetValueWithoutNotify, which tells no listener, so the
    /// label has to be given the first value here.
    /// </summary>
    public override void Start()
    {
        if (_slider != null) _show?.Invoke(_slider.Value);
    }
}
