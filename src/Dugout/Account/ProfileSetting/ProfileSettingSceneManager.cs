using System.Globalization;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Account.ProfileSetting;

/// <summary>
/// Profile editing (scene 9): filled from the session; the save button checks the typed name and
/// age first, then sends every changed field in one update and changes the session only once that
/// update has been stored, so a refused or failed save leaves both the tree and the session as they were.
/// </summary>
public sealed class ProfileSettingSceneManager : Behaviour
{
    public const string AddressPlaceholder = "지역을 선택해주세요.";
    public const string NameWarning = InputRules.NameEmpty;
    public static readonly string AgeWarning = InputRules.AgeOutOfRange;
    public const string SaveFailed = "저장하지 못했어요. 잠시 후 다시 시도해 주세요.";

    public Panel? _appBar;
    public ScrollRect? _scroll;
    public Text? userNameText;
    public Text? userAgeText;
    public InputField? newUserNameText;
    public InputField? newUserAgeText;
    public Text? userSimpleAddressText;
    public Toggle? userPitchRightToggle;
    public Toggle? userPitchLeftToggle;
    public Toggle? userPitchBothToggle;
    public Toggle? userBattingRightToggle;
    public Toggle? userBattingLeftToggle;
    public Toggle? userBattingBothToggle;
    public Slider? userSkillSlider;
    public Image? userProfileImage;
    public int newProfileImageIndex;
    public List<Toggle> profileImageToggle = new();
    public List<string> _profileImage_60 = new();
    public Panel? _dialogProfileImage;
    public Panel? _dialogPlacePicker;
    public DatabaseReference? reference;

    /// <summary>The frames and warning lines of the two typed fields, and the line that reports a failed save.</summary>
    public Panel? _nameFrame;
    public Panel? _ageFrame;
    public Text? _nameWarningText;
    public Text? _ageWarningText;
    public Text? _saveWarningText;
    public Button? _saveButton;

    bool _saving;

    /// <summary>What one save writes and, once written, sets in the session.</summary>
    /// <summary>The save's warning when the stored profile is gone (withdrawn from another copy of the app).</summary>
    public const string ProfileGone = "탈퇴한 계정이라 프로필을 저장할 수 없어요. 다시 로그인해 주세요.";

    public sealed class ProfileChange
    {
        readonly string _userId;
        public Dictionary<string, object> Update { get; } = new();
        public List<Action<SingleTon>> Session { get; } = new();
        public ProfileChange(string userId) => _userId = userId;

        public void Set(string key, object value, Action<SingleTon> session)
        {
            Update[UserPaths.Information(_userId, key)] = value;
            Session.Add(session);
        }
    }

    public override void Start()
    {
        Shell.Dialogs.Register(this, [_dialogProfileImage, _dialogPlacePicker]);
        _loadProfileSettingScene();
        reference = Shell.Services.RootReference;
    }

    public void _loadProfileSettingScene()
    {
        var s = SingleTon.Instance;
        if (s == null) return;
        if (userNameText != null) userNameText.Content = s._userName != "" ? s._userName : "이름 또는 닉네임";
        if (userSimpleAddressText != null) userSimpleAddressText.Content = s._userSimpleAddress != "" ? s._userSimpleAddress : AddressPlaceholder;
        if (userAgeText != null) userAgeText.Content = s._userAge > 0 ? s._userAge.ToString(CultureInfo.InvariantCulture) : "나이를 숫자로 입력해주세요";
        _loadPitch();
        _loadBeat();
        userSkillSlider?.SetValueWithoutNotify(s._userSkill);
        if (s._userImage >= 0 && s._userImage < _profileImage_60.Count)
        {
            if (userProfileImage != null) userProfileImage.Picture = _profileImage_60[s._userImage];
        }
        else Log.Debug("no profile picture " + s._userImage);
        _loadImage();
    }

    public void _loadPitch() => TurnOn(SingleTon.Instance?._userPitch, (userPitchRightToggle, "우투"), (userPitchLeftToggle, "좌투"), (userPitchBothToggle, "양투"));

    public void _loadBeat() => TurnOn(SingleTon.Instance?._userBeat, (userBattingRightToggle, "우타"), (userBattingLeftToggle, "좌타"), (userBattingBothToggle, "양타"));

    static void TurnOn(string? value, params (Toggle? Toggle, string Label)[] options)
    {
        foreach (var (toggle, label) in options)
            if (toggle != null && label == value) toggle.IsOn = true;
    }

    public void _loadImage()
    {
        var s = SingleTon.Instance;
        if (s == null) return;
        newProfileImageIndex = s._userImage;
        if (s._userImage >= 0 && s._userImage < profileImageToggle.Count) profileImageToggle[s._userImage].IsOn = true;
    }

    public override void Update()
    {
        if (Shell.Input.BackPressed) _pushBackButton();
        // a chosen region reads in the text colour rather than the placeholder grey
        if (userSimpleAddressText != null)
            userSimpleAddressText.Colour = userSimpleAddressText.Content == AddressPlaceholder ? Theme.SecondaryGrey : Theme.TextGrey;
    }

    public void _pushProfileImage() => _dialogProfileImage?.SetActive(true);

    public void _pushAddress() => _dialogPlacePicker?.SetActive(true);

    /// <summary>The picture dialog's confirm: the picture whose toggle is on becomes the new one (the dialog stays open).</summary>
    public void _dialogProfileImageInput()
    {
        for (int i = 0; i < profileImageToggle.Count && i < Pictures.ProfileCount; i++)
        {
            if (!profileImageToggle[i].IsOn) continue;
            newProfileImageIndex = i;
            if (userProfileImage != null && i < _profileImage_60.Count) userProfileImage.Picture = _profileImage_60[i];
        }
    }

    public void _pushBackButton() => SceneController.Load(SceneIndex.MyPage);

    /// <summary>
    /// The save button: the seven field steps in order collect the changed fields; a typed name or age
    /// that cannot be stored refuses the whole save with its warning. Nothing changed: straight back
    /// to my page. Otherwise one update, and on its success the session and my page.
    /// </summary>
    public void _saveNewProfile()
    {
        if (_saving) return;
        var s = SingleTon.Instance;
        if (s == null) return;
        if (s._userID == "") { SceneController.Load(SceneIndex.Splash); return; }
        ClearWarnings();
        var change = new ProfileChange(s._userID);
        bool ok = _changeProfileName(change, s);
        _changeProfileRegion(change, s);
        ok &= _changeProfileAge(change, s);
        if (!ok) return;
        _changeProfilePitch(change, s);
        _changeProfileBeat(change, s);
        _changeProfileSkill(change, s);
        _changeProfileImage(change, s);
        if (change.Update.Count == 0) { SceneController.Load(SceneIndex.MyPage); return; }

        _saving = true;
        if (_saveButton != null) _saveButton.Interactable = false;
        var db = reference!.Database;
        var userId = s._userID;
        // owned by the session: a save that went through reaches it even when the screen has gone
        Shell.Await(s, () => Writes.SaveProfileAsync(db, userId, change.Update), outcome => Saved(outcome, change, userId), SaveFailedWith);
    }

    void Saved(ProfileOutcome outcome, ProfileChange change, string userId)
    {
        _saving = false;
        if (outcome == ProfileOutcome.NoProfile)
        {
            // withdrawn from another copy of the app meanwhile: there is no profile left to edit
            Log.Error("profile save refused: no stored profile for " + userId);
            if (Destroyed) return;
            if (_saveButton != null) _saveButton.Interactable = true;
            if (_saveWarningText != null) { _saveWarningText.Content = ProfileGone; _saveWarningText.SetActive(true); }
            return;
        }
        var s = SingleTon.Instance;
        if (s != null) foreach (var set in change.Session) set(s);
        if (!Destroyed) SceneController.Load(SceneIndex.MyPage);
    }

    void SaveFailedWith(Exception e)
    {
        _saving = false;
        Log.Error("profile save failed: " + e.Message);
        if (Destroyed) return;
        if (_saveButton != null) _saveButton.Interactable = true;
        if (_saveWarningText != null) { _saveWarningText.Content = SaveFailed; _saveWarningText.SetActive(true); }
    }

    void ClearWarnings()
    {
        if (_nameFrame != null) _nameFrame.Colour = Theme.Divider;
        if (_ageFrame != null) _ageFrame.Colour = Theme.Divider;
        _nameWarningText?.SetActive(false);
        _ageWarningText?.SetActive(false);
        _saveWarningText?.SetActive(false);
    }

    /// <summary>A typed name changes the name; one the name rules refuse (only blanks, a control character) stops the save.</summary>
    public bool _changeProfileName(ProfileChange change, SingleTon s)
    {
        var typed = newUserNameText?.Text ?? "";
        if (typed == "") return true;
        var refused = InputRules.CheckName(typed, out var name);
        if (refused != null)
        {
            if (_nameWarningText != null) _nameWarningText.Content = refused;
            if (_nameFrame != null) Kit.ApplyWarning(_nameFrame, null, _nameWarningText);
            return false;
        }
        if (name != s._userName) change.Set(UserPaths.UserName, name, x => x._userName = name);
        return true;
    }

    public void _changeProfileRegion(ProfileChange change, SingleTon s)
    {
        var address = userSimpleAddressText?.Content ?? "";
        if (address == "" || address == AddressPlaceholder || address == s._userSimpleAddress) return;
        change.Set(UserPaths.UserSimpleAddress, address, x => x._userSimpleAddress = address);
    }

    /// <summary>A typed age must be a whole number from 1 to 120; it is stored as a number, as onboarding stores it.</summary>
    public bool _changeProfileAge(ProfileChange change, SingleTon s)
    {
        var typed = newUserAgeText?.Text ?? "";
        if (typed.Trim() == "") return true;
        if (InputRules.CheckAge(typed, out var age) is { } refused)
        {
            if (_ageWarningText != null) _ageWarningText.Content = refused;
            if (_ageFrame != null) Kit.ApplyWarning(_ageFrame, null, _ageWarningText);
            return false;
        }
        if (age != s._userAge) change.Set(UserPaths.UserAge, age, x => x._userAge = age);
        return true;
    }

    public void _changeProfilePitch(ProfileChange change, SingleTon s)
    {
        var pitch = Changed(s._userPitch, (userPitchRightToggle, "우투"), (userPitchLeftToggle, "좌투"), (userPitchBothToggle, "양투"));
        if (pitch != null) change.Set(UserPaths.UserPitch, pitch, x => x._userPitch = pitch);
    }

    public void _changeProfileBeat(ProfileChange change, SingleTon s)
    {
        var beat = Changed(s._userBeat, (userBattingRightToggle, "우타"), (userBattingLeftToggle, "좌타"), (userBattingBothToggle, "양타"));
        if (beat != null) change.Set(UserPaths.UserBeat, beat, x => x._userBeat = beat);
    }

    /// <summary>The first toggle that is on and differs from the stored hand, or null.</summary>
    static string? Changed(string current, params (Toggle? Toggle, string Label)[] options)
    {
        foreach (var (toggle, label) in options)
            if (toggle is { IsOn: true } && current != label) return label;
        return null;
    }

    public void _changeProfileSkill(ProfileChange change, SingleTon s)
    {
        if (userSkillSlider == null) return;
        var value = userSkillSlider.Value;
        if (value == s._userSkill) return;
        // the slider moves in whole steps, so its text is a whole number
        if (!int.TryParse(value.ToString(CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out var skill)) return;
        change.Set(UserPaths.UserSkill, (double)value, x => x._userSkill = skill);
    }

    public void _changeProfileImage(ProfileChange change, SingleTon s)
    {
        if (newProfileImageIndex == s._userImage) return;
        var index = newProfileImageIndex;
        change.Set(UserPaths.UserImage, index, x => x._userImage = index);
    }
}
