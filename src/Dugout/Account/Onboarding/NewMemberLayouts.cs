/*
 * Builds the widget trees of the onboarding scenes and connects them to their scene managers.
 * Steps 1 to 4 start from StepPage, add their inputs below it, hand those widgets to a manager and
 * give the next button that manager's _inputUserInformation. The managers do the checking and
 * saving, so a widget left out of the hand-over is one they cannot read. The last step has its own
 * centred layout and shows the name and picture that the session holds by then.
 */
using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.UI;
using Dugout.Post.RegionPicker;

namespace Dugout.Account.Onboarding;

/// <summary>
/// The five onboarding screens (scenes 12 to 16): a step indicator, a title with one line of help,
/// the inputs, and the primary next button at the bottom; steps 2 to 4 also offer "다음에 하기".
/// </summary>
public static class NewMemberLayouts
{
    const float W = Screen.CanvasWidth;
    const float Side = 24f;
    /// <summary>
    /// The help line ends at 122 + 40 = 162, which leaves 16 before the first field.
    /// </summary>
    const float ContentTop = 178f;
    /// <summary>
    /// The button is 52 high with 28 free below it, so its top lies 80 above the bottom of the
    /// canvas.
    /// </summary>
    static readonly Rect NextRect = new(Side, Screen.CanvasHeight - 52 - 28, W - 2 * Side, 52);

    /// <summary>The page of step <paramref name="step"/> of five: indicator, progress, title, help line.</summary>
    static Panel StepPage(string name, int step, string title, string help, Action? skip)
    {
        var root = Kit.Page(name, Theme.Page);
        Kit.Label(root, "_stepText", new Rect(Side, 26, 80, 22), step + "/5", Theme.BodySize, Theme.Accent, bold: true);
        // The fill is a child of the track, so its rectangle starts at 0, 0 inside it. Its width
        // is step fifths of the track: step 2 fills 40 percent.
        root.Add(new Panel("_progressTrack", new Rect(Side, 54, W - 2 * Side, 4), Theme.Divider) { Radius = 2, RaycastTarget = false })
            .Add(new Panel("_progressFill", new Rect(0, 0, (W - 2 * Side) * step / 5f, 4), Theme.Accent) { Radius = 2, RaycastTarget = false });
        // Step 1 passes null and so offers no way past the name.
        if (skip != null)
        {
            // the label ends at the margin, in line with the progress bar under it
            var skipButton = Kit.TextButton(root, "_nextTime", new Rect(W - Side - 96, 18, 96, 34), "다음에 하기", skip);
            skipButton.Label!.Align = TextAlign.Right;
        }
        Kit.Label(root, "_titleText", new Rect(Side, 84, W - 2 * Side, 34), title, 22, Theme.TextGrey, bold: true);
        Kit.Label(root, "_helpText", new Rect(Side, 122, W - 2 * Side, 40), help, Theme.BodySize, Theme.SecondaryGrey, wrap: true);
        return root;
    }

    static Button Next(Widget root, Action onClick, string label = "다음") => Kit.PrimaryButton(root, "_nextButton", NextRect, label, onClick);

    /// <summary>The fields of a step, one under another from under its title and help.</summary>
    static Stack Form() => new(Side, ContentTop, W - 2 * Side);

    public static Widget BuildFirst(Shell shell)
    {
        var root = StepPage("NewMemberFirstScene", 1, "이름을 알려주세요", "매치에서 다른 선수들에게 보여질 이름이에요.", null);
        var form = Form();
        Fields.Label(root, "_nameLabel", form.Next(20, 6), "이름");
        var (frame, input) = Fields.FramedInput(root, "_InputField", "_userNameInputField", form.Next(52, 6), "이름 또는 닉네임");
        input.CharacterLimit = InputRules.NameLength;
        var warning = Kit.WarningLine(root, "_warningText", form.Next(18).Shift(2), InputRules.NameEmpty);
        // The manager has to exist before the button, whose click is one of its methods. The
        // button is then stored back in it, because the manager disables and relabels it while it
        // waits for the member's data.
        var c = root.AddBehaviour(new NewMember_FirstSceneManager { _userNameInputField = input, _InputField = frame, _warningText = warning });
        c._nextButton = Next(root, c._inputUserInformation);
        // Submitting the field goes through the button, so typing and tapping share one path.
        input.Submit += _ => c._nextButton.PerformClick();
        return root;
    }

    public static Widget BuildSecond(Shell shell)
    {
        // Declared before the page because the skip action captures the variable, not its value.
        // It is still null when StepPage runs and is set before the page is returned, so a press
        // finds the manager.
        NewMember_SecondSceneManager? c = null;
        var root = StepPage("NewMemberSecondScene", 2, "나이와 활동 지역", "주로 야구하는 지역을 고르면 가까운 매치를 찾기 쉬워요.", () => c!._nextTime());

        var form = Form();
        Fields.Label(root, "_ageLabel", form.Next(20, 6), "나이");
        var (ageFrame, age) = Fields.FramedInput(root, "_userAgeInputField", "_userAgeInputText", form.Next(52, 6), "나이를 숫자로 입력해주세요");
        age.CharacterLimit = 3;
        var ageWarning = Kit.WarningLine(root, "_userAgeWarningText", form.Next(18, 16).Shift(2), "나이를 입력해주세요.");

        Fields.Label(root, "_regionLabel", form.Next(20, 6), "활동 지역");
        // The manager decides whether a region was chosen by comparing this text with
        // AddressPlaceholder, so the button must start with that same constant.
        var (button, address) = Fields.RegionButton(root, form.Next(52, 6), NewMember_SecondSceneManager.AddressPlaceholder,
            ("_userSimpleAddressButton", "_userSimpleAddressBox", "_userSimpleAddressIcon", "_userSimpleAddressText", "_userSimpleAddressChevron"));
        var regionWarning = Kit.WarningLine(root, "_userSimpleAddressWarningText", form.Next(18).Shift(2), "지역을 선택해주세요.");

        c = new NewMember_SecondSceneManager
        {
            _userAgeInputText = age,
            _userAgeInputField = ageFrame,
            _userAgePlaceholderText = age.Placeholder,
            _userAgeWarningText = ageWarning,
            _userSimpleAddressText = address,
            _userSimpleAddressButton = button,
            _userSimpleAddressWarningText = regionWarning,
        };
        Next(root, c._inputUserInformation);
        // the picker covers the page, so it goes on last
        c._dialogSimpleAddress = RegionPickerLayout.BuildWithoutPark(root, address, "_dialogSimpleAddress");
        // Attached only after the dialog is assigned, since the manager's Start registers that
        // dialog for the back key.
        root.AddBehaviour(c);
        button.OnClick(c._pushAddress);
        return root;
    }

    public static Widget BuildThird(Shell shell)
    {
        NewMember_ThirdSceneManager? c = null;
        var root = StepPage("NewMemberThirdScene", 3, "투타와 실력", "던지는 손과 치는 손, 스스로 생각하는 실력을 골라주세요.", () => c!._nextTime());

        var form = Form();
        // Makes one labelled row of three chips. Each call takes 96 from the form: the label fills
        // the first 20, the chips begin 28 down, and the rest separates the rows. The returned
        // toggles keep the order of the names.
        Toggle[] Hands(string labelName, string label, string[] names, string[] texts)
        {
            var area = form.Next(96);
            Fields.Label(root, labelName, area with { H = 20 }, label);
            // A group for each row keeps the two hands independent. Switching off is allowed, so a
            // row can be left without an answer, and the manager then saves nothing for it.
            var group = new ToggleGroup(allowSwitchOff: true);
            var toggles = new Toggle[3];
            var cells = Grid.Fill(area.X, area.Y + 28, area.W, 3, 40, 8);
            for (int i = 0; i < 3; i++)
                toggles[i] = Kit.Chip(root, names[i], cells.Cell(i), texts[i], group);
            return toggles;
        }
        var pitch = Hands("_pitchLabel", "던지는 손", ["userPitchRightToggle", "userPitchLeftToggle", "userPitchBothToggle"], ["우투", "좌투", "양투"]);
        var bat = Hands("_battingLabel", "치는 손", ["userBattingRightToggle", "userBattingLeftToggle", "userBattingBothToggle"], ["우타", "좌타", "양타"]);

        // Starts at the skill the session holds, or at the minimum when there is no session.
        var (slider, _) = SkillField.Build(root, form.X, form.Y, sliderGap: 34, initial: SingleTon.Instance?._userSkill ?? SkillField.Min);

        // The indexes follow the name arrays above: right, left, both. Reordering those arrays
        // would save the wrong hand.
        c = root.AddBehaviour(new NewMember_ThirdSceneManager
        {
            userPitchRightToggle = pitch[0],
            userPitchLeftToggle = pitch[1],
            userPitchBothToggle = pitch[2],
            userBattingRightToggle = bat[0],
            userBattingLeftToggle = bat[1],
            userBattingBothToggle = bat[2],
            userSkillSlider = slider,
        });
        Next(root, c._inputUserInformation);
        return root;
    }

    public static Widget BuildFourth(Shell shell)
    {
        NewMember_FourthSceneManager? c = null;
        var root = StepPage("NewMemberFourthScene", 4, "프로필 사진", "매치에서 내 자리에 보일 사진을 하나 골라주세요.", () => c!._nextTime());
        // Once a picture is chosen, tapping it again does not clear it; only another tile replaces
        // it.
        var group = new ToggleGroup(allowSwitchOff: false);
        var tiles = new Toggle[Pictures.ProfileCount];
        const float size = 96, gap = 12;
        var cells = new Grid(0, ContentTop + 8, W, 3, size, size, gap, gap);
        for (int i = 0; i < tiles.Length; i++)
        {
            var t = root.Add(new Toggle("userProfileImage_" + i, cells.CentredCell(i, tiles.Length))
            {
                Colour = Theme.ChipOff,
                Radius = Theme.CardRadius,
            });
            t.Add(new Image("_profilePicture" + i, new Rect(12, 12, size - 24, size - 24), Pictures.Profile(i)));
            // A clear panel over the whole tile that draws only the selection border. It ignores
            // raycasts so that taps still reach the toggle beneath.
            var ring = t.Add(new Panel("_profileSelected" + i, new Rect(0, 0, size, size), Colour.Clear)
            {
                Radius = Theme.CardRadius,
                BorderColour = Theme.Accent,
                BorderWidth = 3,
                RaycastTarget = false,
            });
            // Being a child of the ring, the check mark appears and disappears with it. It sits 6
            // from the top and right edges: 96 - 28 + 22 = 90.
            var badge = ring.Add(new Panel("_profileCheck" + i, new Rect(size - 28, 6, 22, 22), Theme.Accent) { Radius = 11, RaycastTarget = false });
            badge.Add(new Image("_profileCheckIcon" + i, new Rect(4, 4, 14, 14), Pictures.Check) { PictureTint = Colour.White });
            // The ring is what the toggle shows when it is on, so it starts hidden to match a tile
            // that is off.
            t.Graphic = ring;
            ring.SetActive(false);
            t.Group = group;
            tiles[i] = t;
        }
        // The manager has five fixed fields, so Pictures.ProfileCount must be at least 5 or the
        // indexing throws. A further picture also needs a field there and a place in the manager's
        // tile array.
        c = root.AddBehaviour(new NewMember_FourthSceneManager
        {
            userProfileImage_0 = tiles[0],
            userProfileImage_1 = tiles[1],
            userProfileImage_2 = tiles[2],
            userProfileImage_3 = tiles[3],
            userProfileImage_4 = tiles[4],
        });
        Next(root, c._inputUserInformation);
        return root;
    }

    public static Widget BuildFifth(Shell shell)
    {
        var root = Kit.Page("NewMemberFifthScene", Theme.Page);
        Kit.Label(root, "_stepText", new Rect(Side, 26, 80, 22), "5/5", Theme.BodySize, Theme.Accent, bold: true);
        // The track itself takes the accent colour, so a full bar needs no fill inside it.
        root.Add(new Panel("_progressTrack", new Rect(Side, 54, W - 2 * Side, 4), Theme.Accent) { Radius = 2, RaycastTarget = false });

        var s = SingleTon.Instance;
        // No session counts as picture 0, and an index out of range moves to the nearest picture:
        // -1 becomes 0, and with five pictures 7 becomes 4.
        int picture = Math.Clamp(s?._userImage ?? 0, 0, Pictures.ProfileCount - 1);
        // A radius of half the 144 side makes a circle; the picture inside has 20 on each side, 20
        // + 104 + 20.
        var halo = root.Add(new Panel("_welcomeHalo", new Rect(W / 2 - 72, 170, 144, 144), Theme.AccentSoft) { Radius = 72, RaycastTarget = false });
        halo.Add(new Image("_welcomePicture", new Rect(20, 20, 104, 104), Pictures.Profile(picture)));
        var name = s?._userName ?? "";
        // Without a session or a name, the greeting stands alone rather than opening with a bare
        // "님".
        Kit.Label(root, "_titleText", new Rect(Side, 340, W - 2 * Side, 36), name.Length > 0 ? name + "님, 환영합니다!" : "환영합니다!",
            22, Theme.TextGrey, bold: true, align: TextAlign.Center);
        Kit.Label(root, "_helpText", new Rect(Side + 12, 384, W - 2 * Side - 24, 48),
            "프로필이 준비됐어요.\n이제 가까운 매치를 찾아 함께 뛰어보세요.", Theme.BodySize, Theme.SecondaryGrey, align: TextAlign.Center, wrap: true);

        var c = root.AddBehaviour(new NewMember_FifthSceneManager());
        Kit.PrimaryButton(root, "_pushStart", NextRect, "시작하기", c._pushStart);
        return root;
    }
}
