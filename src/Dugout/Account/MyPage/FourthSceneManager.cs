using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.UI;

namespace Dugout.Account.MyPage;

/// <summary>
/// The my page tab: the profile card from the session and the two lists (the user's matches and
/// scraps), one shown at a time; it reads nothing itself, and follows the player's node while shown.
/// </summary>
public sealed class FourthSceneManager : Behaviour
{
    public Text? userNameText;
    public Text? userSimpleAddressText;
    public Text? userAgeText;
    public Text? userPitchText;
    public Text? userBeatText;
    public Text? userMannersText;
    public Text? userSkillText;
    public Text? userParticipantText;
    public Text? userHostText;
    public Image? userProfileImage;
    /// <summary>The profile pictures, indexed by the session's picture number.</summary>
    public List<string> _profileImageList = new();
    public Panel? _tabBar;
    public ScrollRect? _matchScroll;
    public ScrollRect? _scrapScroll;
    public Toggle? _matchToggle;
    public Toggle? _scrapToggle;

    public override void Start()
    {
        var s = SingleTon.Instance;
        if (s == null) return;
        s._previousSceneIndex = SceneIndex.MyPage;
        _updateMyPage();
        // the counters and manners another copy changed (a match joined, hosted or evaluated) show while here
        UserFollower.On(Widget).Changed += changes =>
        {
            if ((changes & UserChanges.Profile) != 0 && !Destroyed) _updateMyPage();
        };
    }

    public override void Update()
    {
        if (Shell.Input.BackPressed) SceneController.Load(SceneIndex.Home);
    }

    /// <summary>The list page whose position the tab bar's shadow follows; null leaves the shadow as it is.</summary>
    public ScrollRect? SelectedList() =>
        _matchToggle is { IsOn: true } ? _matchScroll : _scrapToggle is { IsOn: true } ? _scrapScroll : null;

    public void _updateMyPage()
    {
        var s = SingleTon.Instance;
        if (s == null) return;
        if (userNameText != null) userNameText.Content = s._userName;
        if (s._userImage < 0 || s._userImage >= _profileImageList.Count)
        {
            Log.Debug("no profile picture " + s._userImage);
            return;
        }
        if (userProfileImage != null) userProfileImage.Picture = _profileImageList[s._userImage];
        var culture = MatchTime.Display;
        Set(userSimpleAddressText, s._userSimpleAddress);
        Set(userAgeText, s._userAge + "세");
        Set(userPitchText, s._userPitch);
        Set(userBeatText, s._userBeat);
        Set(userMannersText, string.Format(culture, "{0:0.0}", s._userManners));
        Set(userSkillText, string.Format(culture, "{0:0.0}", s._userSkill));
        Set(userParticipantText, s._userParticipant.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set(userHostText, s._userHost.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    static void Set(Text? t, string value)
    {
        if (t != null) t.Content = value;
    }

    public void _pushSettings() => SceneController.Load(SceneIndex.Settings);

    public void _pushProfileSetting() => SceneController.Load(SceneIndex.ProfileSettings);
}
