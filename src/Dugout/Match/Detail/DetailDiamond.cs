using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Platform.Store;
using Dugout.Platform.UI;
using static Dugout.Match.Detail.MatchTexts;

namespace Dugout.Match.Detail;

/// <summary>
/// The two teams on the diamond: the team tabs, each position's selector or its player's picture,
/// the players' profile pop-ups and the mark of the signed-in user's own position.
/// </summary>
public sealed class DetailDiamond(FifthSceneManager screen) : DetailPart(screen)
{
    const int Slots = Positions.Count;
    public const string UnknownPlayer = "알 수 없음";
    public const string TakenNotice = "선택한 포지션을 다른 분이 먼저 신청했어요";

    static string[] Texts(int n) => Enumerable.Repeat("", n).ToArray();

    // ---- per slot, in slot order ----
    public string[] _playerCode = Texts(Slots);
    public string[] _playerName = Texts(Slots);
    public Text?[] playerNameText = new Text?[Slots];
    public float[] _playerAccumulateManners = new float[Slots];
    public float[] _playerEvaluateCount = new float[Slots];
    public Text?[] playerMannersText = new Text?[Slots];
    public int[] _playerSkill = new int[Slots];
    public Text?[] playerSkillText = new Text?[Slots];
    public int[] _playerAge = new int[Slots];
    public Text?[] playerAgeText = new Text?[Slots];
    public int[] _playerParticipant = new int[Slots];
    public Text?[] playerParticipantText = new Text?[Slots];
    public int[] _playerImage = new int[Slots];
    public Panel?[] playerDialogImage = new Panel?[Slots];
    public Button?[] playerButton = new Button?[Slots];
    public Toggle?[] playerToggle = new Toggle?[Slots];
    public Widget?[] _compareImage = new Widget?[Slots];
    public Widget?[] _dialogProfile = new Widget?[Slots];
    /// <summary>The player's name in each slot's profile pop-up (the diamond's tag is <see cref="playerNameText"/>).</summary>
    public Text?[] _profileNameText = new Text?[Slots];

    // ---- team tabs and picture sets (indexed by a user's picture index) ----
    public Toggle? _Ateam;
    public Toggle? _Bteam;
    public string[] _profileImage_60 = FifthSceneManager.ProfilePictures();
    public string[] _profileExistImage = FifthSceneManager.ProfilePictures();

    /// <summary>The notice that a ticked position was taken meanwhile.</summary>
    public Toast? _takenToast;

    /// <summary>The participants: the places bar and who holds each position.</summary>
    public void _loadMatchInformation_B(DataSnapshot match)
    {
        foreach (var c in match.Child(MatchPaths.MatchParticipants).Children)
        {
            Screen.information.AddPlace();
            var slot = Positions.SlotOf(c.Key);
            if (slot >= 0) _playerCode[slot] = c.ValueText;
        }
    }

    /// <summary>The signed-in user's own slot: its marker, and from the cutoff of a full match its message button.</summary>
    public void _compareParticipant()
    {
        var s = Session;
        if (s == null || s._userID == "") return;
        var info = Screen.information;
        bool closedFull = info.IsPastCutoff() && info._matchParticipantCount == Slots;
        for (int i = 0; i < Slots; i++)
        {
            if (_playerCode[i] != s._userID) continue;
            s._positionIndex = i;
            _compareImage[i]?.SetActive(true);
            // the screen opens on the user's own team
            if (!Positions.BySlot(i).IsTeamA && _Bteam != null && !Screen.Reloading) _Bteam.IsOn = true;
            if (closedFull) Screen.messages.OfferMessage(i);
            Screen.application.OfferGiveUp(i);
        }
    }

    /// <summary>
    /// Every taken position's player: name, manners, skill, age, participations and picture in the
    /// pop-up, the picture on the diamond. A taken position never stays selectable, even when its
    /// player has no profile any more (a withdrawn member): it shows a plain picture and "알 수 없음".
    /// </summary>
    public void _loadUserInformation_B(DataSnapshot users)
    {
        for (int i = 0; i < Slots; i++)
        {
            if (_playerCode[i] == "") continue;
            bool pictured = false;
            foreach (var c in users.Child(_playerCode[i]).Child(UserPaths.UserInformation).Children)
            {
                var v = c.ValueText;
                switch (c.Key)
                {
                    case UserPaths.UserName:
                        _playerName[i] = v;
                        SetText(playerNameText[i], v);
                        SetText(_profileNameText[i], v);
                        break;
                    case UserPaths.UserAccumulateManners:
                        _playerAccumulateManners[i] = WholeOrZero(v);
                        break;
                    case UserPaths.UserEvaluateCount:
                        _playerEvaluateCount[i] = WholeOrZero(v);
                        SetText(playerMannersText[i], MannersText(_playerAccumulateManners[i], _playerEvaluateCount[i]));
                        break;
                    case UserPaths.UserSkill:
                        SetText(playerSkillText[i], WholeText(v, out _playerSkill[i], "점"));
                        break;
                    case UserPaths.UserAge:
                        SetText(playerAgeText[i], WholeText(v, out _playerAge[i], "세"));
                        break;
                    case UserPaths.UserParticipant:
                        SetText(playerParticipantText[i], WholeText(v, out _playerParticipant[i], ""));
                        break;
                    case UserPaths.UserImage:
                        ShowTaken(i, PictureIndex(v));
                        pictured = true;
                        break;
                }
            }
            if (!pictured)
            {
                if (_playerName[i] == "")
                {
                    SetText(playerNameText[i], UnknownPlayer);
                    SetText(_profileNameText[i], UnknownPlayer);
                }
                ShowTaken(i, 0);
            }
        }
    }

    void ShowTaken(int slot, int picture)
    {
        _playerImage[slot] = picture;
        if (playerDialogImage[slot] != null) playerDialogImage[slot]!.Picture = _profileImage_60[picture];
        if (playerButton[slot] != null)
        {
            playerButton[slot]!.Picture = _profileExistImage[picture];
            playerButton[slot]!.SetActive(true);
        }
        if (playerToggle[slot] != null)
        {
            // a ticked selector that turns out taken must not stay the choice
            playerToggle[slot]!.SetIsOnWithoutNotify(false);
            playerToggle[slot]!.SetActive(false);
        }
    }

    /// <summary>A position nobody holds any more: its selector again, unticked.</summary>
    public void ShowFree(int slot)
    {
        _playerName[slot] = "";
        playerButton[slot]?.SetActive(false);
        _dialogProfile[slot]?.SetActive(false);
        if (playerToggle[slot] is { } t)
        {
            t.SetIsOnWithoutNotify(false);
            t.SetActive(true);
        }
    }

    /// <summary>Recruitment closed without a full match: no position can be ticked any more.</summary>
    public void Lock()
    {
        foreach (var t in playerToggle)
            if (t != null) { t.Interactable = false; t.SetIsOnWithoutNotify(false); }
    }

    /// <summary>The lowest ticked selector of a team (first slot 0 or 9), or -1.</summary>
    public int ChosenSlot(int first)
    {
        for (int i = first; i < first + Positions.PerTeam; i++)
            if (playerToggle[i] is { IsOn: true, Active: true }) return i;
        return -1;
    }

    /// <summary>The slot an application is for: the ticked selector of the side whose tab is on, or -1.</summary>
    public int SelectedSlot() =>
        _Ateam is { IsOn: true } ? ChosenSlot(0) : _Bteam is { IsOn: true } ? ChosenSlot(Positions.PerTeam) : -1;

    /// <summary>A ticked position that a told match shows held by someone else: unticked, with a notice.</summary>
    public void UntickTaken(DataSnapshot participants, string me)
    {
        int ticked = SelectedSlot();
        if (ticked < 0 || participants.Child(Positions.Key(ticked)).ValueText is not { Length: > 0 } holder || holder == me) return;
        playerToggle[ticked]!.SetIsOnWithoutNotify(false);
        if (_takenToast == null) return;
        if (_takenToast.Widget.Children.OfType<Text>().FirstOrDefault() is { } t) t.Content = TakenNotice;
        _takenToast.Show();
    }

    /// <summary>Before the steps run again over a told match: nobody seated, no own mark.</summary>
    public void Clear()
    {
        Array.Fill(_playerCode, "");
        foreach (var c in _compareImage) c?.SetActive(false);
    }
}
