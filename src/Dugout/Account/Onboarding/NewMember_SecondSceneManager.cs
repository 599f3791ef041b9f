/*
 * Checks the age and home region, saves both together and moves on to step 3. The region dialog
 * leaves its choice in the address text, which Update recolours and the next action reads back.
 * Nothing is saved unless both values pass; skipping goes home without saving.
 */
using Dugout.Account.Entry;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Account.Onboarding;

/// <summary>Onboarding step 2 (scene 13): age and home region.</summary>
public sealed class NewMember_SecondSceneManager : Behaviour
{
    /// <summary>
    /// Doubles as the sign that no region is chosen: the layout puts it in the address text, and
    /// the checks here compare against it.
    /// </summary>
    public const string AddressPlaceholder = "지역을 선택해주세요.";

    public DatabaseReference? reference;
    public InputField? _userAgeInputText;
    public Panel? _userAgeInputField;
    public Text? _userAgePlaceholderText;
    public Text? _userAgeWarningText;
    public Text? _userSimpleAddressText;
    public Panel? _userSimpleAddressButton;
    public Text? _userSimpleAddressWarningText;
    public Panel? _dialogSimpleAddress;

    public override void Start()
    {
        reference = Shell.Services.RootReference;
        // the back key only closes the region dialog; without it, it does nothing here
        Shell.Dialogs.Register(this, _dialogSimpleAddress);
    }

    /// <summary>
    /// Acts once per choice: after the recolouring the grey test fails, so later frames change
    /// nothing.
    /// </summary>
    public override void Update()
    {
        // a chosen region reads in the text colour rather than the placeholder grey
        if (_userSimpleAddressText != null && _userSimpleAddressText.Content != AddressPlaceholder
            && _userSimpleAddressText.Colour == Theme.SecondaryGrey)
            _userSimpleAddressText.Colour = Theme.TextGrey;
    }

    public void _pushAddress() => _dialogSimpleAddress?.SetActive(true);

    public void _nextTime() => SceneController.Load(SceneIndex.Home);

    /// <summary>The next button: both fields set, or a warning on each that is not.</summary>
    public void _inputUserInformation()
    {
        // A missing address text counts as no region chosen.
        var address = _userSimpleAddressText?.Content ?? AddressPlaceholder;
        // A null result means the age was accepted; age is used only in that case.
        var ageRefused = InputRules.CheckAge(_userAgeInputText?.Text, out var age);
        bool ageValid = ageRefused == null;
        bool regionSet = address != AddressPlaceholder;

        if (ageValid && regionSet)
        {
            if (Login.user == null) { SceneController.Load(SceneIndex.Splash); return; }
            var userId = Login.user.UserId;
            // The scene change below does not wait for this write; a failure goes to
            // Writes.LogFailure.
            Shell.Await(SingleTon.Instance, () => Writes.SetProfileAsync(reference!.Database, userId, new Dictionary<string, object>
            {
                [UserPaths.Information(userId, UserPaths.UserAge)] = age,
                [UserPaths.Information(userId, UserPaths.UserSimpleAddress)] = address,
            }), null, Writes.LogFailure);
            var s = SingleTon.Instance!;
            s._userAge = age;
            s._userSimpleAddress = address;
            SceneController.Load(SceneIndex.NewMember3);
            return;
        }
        if (!ageValid)
        {
            // An empty field shows its placeholder, so that is the text to mark; a refused entry
            // such as one out of range has typed text to mark instead.
            bool ageEmpty = ageRefused == InputRules.AgeEmpty;
            if (_userAgeWarningText != null) _userAgeWarningText.Content = ageRefused!;
            Kit.ApplyWarning(_userAgeInputField!, ageEmpty ? _userAgePlaceholderText : _userAgeInputText?.TextComponent, _userAgeWarningText);
        }
        // Not an else: with both fields wrong, both warnings show after one press. The address
        // text serves as placeholder and value alike, so it is passed either way.
        if (!regionSet) Kit.ApplyWarning(_userSimpleAddressButton!, _userSimpleAddressText, _userSimpleAddressWarningText);
    }
}
