using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Evaluation.Rating;

/// <summary>
/// The evaluation of one finished match: the match, the eighteen players of both teams and a dialog
/// per player with a score slider. Saving stores the whole evaluation at once: the match is marked
/// evaluated for this user together with every other player's raised totals, or nothing is stored.
/// </summary>
public sealed class EvaluationSceneManager : Behaviour
{
    /// <summary>How a save ended.</summary>
    public enum SaveResult { Stored, AlreadyEvaluated, Failed }

    public Panel? _appBar;
    public ScrollRect? _scroll;
    public string _matchCode = "";
    public string _matchPark = "";
    public string _matchOwnerCode = "";
    public string _matchOwnerName = "";
    public int _matchOwnerImage;
    public string _matchStartTime = "";
    public string _matchFinishTime = "";
    public Text? _matchParkText;
    public Text? _matchOwnerText;
    public Text? _matchDateText;
    public Text? _matchTimeText;
    public Image? _matchOwnerProfileImage;
    public Widget? _dialogDoubleCheck;
    public Widget? _dialogThanks;
    public Widget? _dialogQuitEvaluation;
    public Widget? _dialogPleaseEvaluate;
    public Toggle? _Ateam;
    public Toggle? _Bteam;
    public List<string> _profileImage_38 = new();
    public List<string> _profileImage_42 = new();
    public List<string> _profileImage_60 = new();
    public string[] _playerCode = Empty();
    public string[] _matchPlayerName = Empty();
    public Text?[] _matchPlayerText_Dialog = new Text?[Positions.Count];
    public int[] _matchPlayerImage = new int[Positions.Count];
    public Button?[] _matchPlayerButton = new Button?[Positions.Count];
    public Image?[] _matchPlayerImage_Dialog = new Image?[Positions.Count];
    public Slider?[] _matchPlayerSlider = new Slider?[Positions.Count];
    public Widget?[] _compareImage = new Widget?[Positions.Count];
    public Widget?[] _dialogEvaluation = new Widget?[Positions.Count];
    public Widget?[] _isEvaluate = new Widget?[Positions.Count];
    /// <summary>Over the content until the match and the players have answered, saying so when one could not be read.</summary>
    public LoadCover? _loadCover;
    public DatabaseReference? reference;
    public volatile DataSnapshot? snapshot_matchInformation;
    public volatile DataSnapshot? snapshot_userInforamtion;
    public bool isLoadMatchInformation_A;
    public bool isLoadMatchInformation_B;
    public bool isCompareParticipant;
    public bool isLoadUserInformation_A;
    public bool isLoadUserInformation_B;

    /// <summary>Each player's name under their button on the field.</summary>
    public Text?[] _matchPlayerText = new Text?[Positions.Count];
    /// <summary>Says the evaluation could not be stored; the user can save again.</summary>
    public Widget? _dialogSaveFailed;
    /// <summary>Says this match's evaluation was already stored (another copy of the app, or closed).</summary>
    public Widget? _dialogAlreadyEvaluated;
    /// <summary>The save confirmation's confirm button, held while a save is on its way.</summary>
    public Button? _confirmSaveButton;

    /// <summary>The save button's label, which counts the players rated so far.</summary>
    public Text? _saveButtonText;

    public const string FreeText = "빈 자리";
    public const string SaveText = "평가 저장하기";

    /// <summary>True from a confirmed save until its result has been shown.</summary>
    public bool isSaving { get; private set; }

    static string[] Empty() => Enumerable.Repeat("", Positions.Count).ToArray();

    static SingleTon? Session => SingleTon.Instance;

    public override void Start()
    {
        reference = Shell.Services.RootReference;
        var s = Session;
        _matchCode = s?._selectedMatchCode ?? "";
        RegisterDialogs();
        WaitForDatabase();
    }

    void WaitForDatabase()
    {
        setReference_matchInformation();
        setReference_userInformation();
    }

    public void setReference_matchInformation()
    {
        // an empty code would read the whole match list
        if (_matchCode.Length == 0 || reference == null)
        {
            Log.Debug("evaluation without a match code");
            _loadCover?.Missing(MissingTitle, MissingBody);
            return;
        }
        var read = reference.Child(TreePaths.Match(_matchCode));
        LoadCover.Send(_loadCover, MatchPart, () => Reads.Start(this, read, snap => snapshot_matchInformation = snap));
    }

    public void setReference_userInformation()
    {
        if (reference == null) return;
        var read = reference.Child(TreePaths.Users);
        LoadCover.Send(_loadCover, PlayersPart, () => Reads.Start(this, read, snap => snapshot_userInforamtion = snap));
    }

    public const string MatchPart = "매치 정보";
    public const string PlayersPart = "선수 정보";
    public const string MissingTitle = "매치를 찾을 수 없어요";
    public const string MissingBody = "삭제되었거나 더 이상 볼 수 없는 매치예요.";

    public override void Update()
    {
        FollowReads();
        var match = snapshot_matchInformation;
        if (match != null && match.HasChildren)
        {
            if (!isLoadMatchInformation_A) _loadMatchInformation_A(match);
            if (!isLoadMatchInformation_B) _loadMatchInformation_B(match);
        }
        if (isLoadMatchInformation_B && !isCompareParticipant) _compareParticipant();
        if (isLoadMatchInformation_B && !_draftRestored) RestoreDraft();
        var users = snapshot_userInforamtion;
        if (users != null && users.HasChildren)
        {
            if (isLoadMatchInformation_A && !isLoadUserInformation_A) _loadUserInformation_A(users);
            if (isLoadMatchInformation_B && !isLoadUserInformation_B) _loadUserInformation_B(users);
        }
        if (_saveButtonText != null)
        {
            int rated = _isEvaluate.Count(w => w is { Active: true });
            _saveButtonText.Content = rated == 0 ? SaveText : $"{SaveText} ({rated}명)";
        }
        // a shown dialog took the back key already: with none, ask first
        if (Shell.Input.BackPressed) _dialogQuitEvaluation?.SetActive(true);
    }

    bool _draftRestored;

    /// <summary>Scores and marks given before the screen was left unsaved come back, slot by slot for the same player.</summary>
    void RestoreDraft()
    {
        _draftRestored = true;
        if (Session is not { _evaluationDraft: { } d } s || d.MatchCode != _matchCode || d.UserId != s._userID) return;
        for (int i = 0; i < Positions.Count; i++)
        {
            if (_playerCode[i].Length == 0 || d.PlayerCodes[i] != _playerCode[i]) continue;
            if (_matchPlayerSlider[i] is { } slider) slider.Value = d.Scores[i];
            if (d.Marked[i]) _isEvaluate[i]?.SetActive(true);
        }
    }

    /// <summary>The screen is left without saving: the session keeps what was given, for the next visit.</summary>
    void KeepDraft()
    {
        if (Session is not { } s || _matchCode.Length == 0 || !isLoadMatchInformation_B) return;
        var record = TakeRecord();
        s._evaluationDraft = new EvaluationDraft(_matchCode, s._userID, record.PlayerCodes, record.Scores,
            _isEvaluate.Select(m => m is { Active: true }).ToArray());
    }

    void Leave()
    {
        KeepDraft();
        SceneController.Load(SceneIndex.EvaluationTab);
    }

    public void _loadMatchInformation_A(DataSnapshot match)
    {
        foreach (var child in match.Child(MatchPaths.MatchInformation).Children)
            switch (child.Key)
            {
                case MatchPaths.MatchOwner: _matchOwnerCode = child.ValueText; break;
                case MatchPaths.MatchPark:
                    _matchPark = child.ValueText;
                    if (_matchParkText != null) _matchParkText.Content = _matchPark;
                    break;
                case MatchPaths.MatchStartTime: _matchStartTime = child.ValueText; break;
                case MatchPaths.MatchFinishTime: _matchFinishTime = child.ValueText; break;
            }
        // a time that does not parse stops the step
        if (!MatchTime.TryParse(_matchStartTime, out var start) || !MatchTime.TryParse(_matchFinishTime, out var finish)) return;
        if (_matchDateText != null) _matchDateText.Content = MatchTime.DateText(start);
        if (_matchTimeText != null) _matchTimeText.Content = MatchTime.ShowTime(start) + " ~ " + MatchTime.ShowTime(finish);
        isLoadMatchInformation_A = true;
    }

    public void _loadMatchInformation_B(DataSnapshot match)
    {
        var participants = match.Child(MatchPaths.MatchParticipants);
        for (int i = 0; i < Positions.Count; i++)
        {
            var code = participants.Child(Positions.Key(i)).ValueText;
            _playerCode[i] = code;
            // a free position has no one to rate
            if (_matchPlayerButton[i] is { } b) b.Interactable = code.Length > 0;
            if (code.Length == 0 && _matchPlayerText[i] is { } name) name.Content = FreeText;
        }
        isLoadMatchInformation_B = true;
    }

    /// <summary>Marks the signed-in user's own slot; their button stays shut, nobody rates themself.</summary>
    public void _compareParticipant()
    {
        var me = Session?._userID ?? "";
        for (int i = 0; i < Positions.Count; i++)
            if (me.Length > 0 && _playerCode[i] == me)
            {
                _compareImage[i]?.SetActive(true);
                if (_matchPlayerButton[i] is { } b) b.Interactable = false;
            }
        isCompareParticipant = true;
    }

    public void _loadUserInformation_A(DataSnapshot users)
    {
        var info = users.Child(_matchOwnerCode).Child(UserPaths.UserInformation);
        if (_matchOwnerCode.Length == 0 || !info.Exists) { isLoadUserInformation_A = true; return; }
        _matchOwnerName = info.Child(UserPaths.UserName).ValueText;
        if (_matchOwnerText != null) _matchOwnerText.Content = _matchOwnerName;
        if (!SessionLoader.TryWhole(info.Child(UserPaths.UserImage).ValueText, out var image)) return;
        _matchOwnerImage = image;
        if (_matchOwnerProfileImage != null && image >= 0 && image < _profileImage_38.Count)
            _matchOwnerProfileImage.Picture = _profileImage_38[image];
        isLoadUserInformation_A = true;
    }

    public void _loadUserInformation_B(DataSnapshot users)
    {
        for (int i = 0; i < Positions.Count; i++)
        {
            if (_playerCode[i].Length == 0) continue;
            var info = users.Child(_playerCode[i]).Child(UserPaths.UserInformation);
            // a player who left keeps the position's look; there is nothing to show
            if (!info.Exists) continue;
            _matchPlayerName[i] = info.Child(UserPaths.UserName).ValueText;
            if (_matchPlayerText_Dialog[i] is { } dialogName) dialogName.Content = _matchPlayerName[i];
            if (_matchPlayerText[i] is { } fieldName) fieldName.Content = _matchPlayerName[i];
            if (!SessionLoader.TryWhole(info.Child(UserPaths.UserImage).ValueText, out var image) || image < 0) continue;
            _matchPlayerImage[i] = image;
            if (image < _profileImage_60.Count && _matchPlayerImage_Dialog[i] is { } big) big.Picture = _profileImage_60[image];
            if (image < _profileImage_42.Count && _matchPlayerButton[i] is { } button)
            {
                button.Picture = _profileImage_42[image];
                button.PictureTint = Colour.White;
            }
        }
        isLoadUserInformation_B = true;
    }

    /// <summary>Opens a player's dialog (the player buttons).</summary>
    public void _openPlayer(int slot)
    {
        if (_matchPlayerButton[slot] is { Interactable: true }) _dialogEvaluation[slot]?.SetActive(true);
    }

    public void _pushBackButton() => _dialogQuitEvaluation?.SetActive(true);

    public void _agreeQuit() => Leave();

    /// <summary>The cover stays until the match and the players have answered, or says the match is not stored.</summary>
    void FollowReads()
    {
        if (_loadCover is not { State: LoadCover.CoverState.Loading or LoadCover.CoverState.Failed } cover) return;
        if (snapshot_matchInformation is { HasChildren: false }) cover.Missing(MissingTitle, MissingBody);
        else if (snapshot_matchInformation != null && snapshot_userInforamtion != null) cover.Loaded();
    }

    /// <summary>True once what the screen shows has answered; saving waits for it.</summary>
    public bool Loaded => _loadCover is null or { State: LoadCover.CoverState.Loaded };

    public void _pushEvaluationSave()
    {
        if (!Loaded) return;
        if (_isEvaluate.Any(m => m is { Active: true })) _dialogDoubleCheck?.SetActive(true);
        else _dialogPleaseEvaluate?.SetActive(true);
    }

    /// <summary>The scores as they stand now, one per slot.</summary>
    public EvaluationRecord TakeRecord() => new(_matchCode, Session?._userID ?? "", _playerCode.ToArray(),
        _matchPlayerSlider.Select(s => s == null ? EvaluationDialogManager.ResetScore : (int)MathF.Round(s.Value)).ToArray());

    /// <summary>
    /// Stores the evaluation as one conditional write and shows the outcome once it is known: thanks
    /// when stored, a notice when it had already been stored, and a retry notice when the store failed.
    /// </summary>
    public void _applyEvaluation()
    {
        if (isSaving || reference == null) return;
        var me = Session?._userID ?? "";
        if (me.Length == 0 || _matchCode.Length == 0 || !isLoadMatchInformation_B) { ShowResult(SaveResult.Failed); return; }
        var record = TakeRecord();
        isSaving = true;
        if (_confirmSaveButton != null) _confirmSaveButton.Interactable = false;
        var db = reference.Database;
        // owned by the session, which learns the outcome even if the screen was left
        Shell.Await(Session, () => Writes.EvaluateAsync(db, record),
            stored => _finishSave(record, stored ? SaveResult.Stored : SaveResult.AlreadyEvaluated),
            e =>
            {
                Log.Error("evaluation not stored: " + e.Message);
                _finishSave(record, SaveResult.Failed);
            });
    }

    /// <summary>The outcome of a save, on the UI thread.</summary>
    public void _finishSave(EvaluationRecord record, SaveResult result)
    {
        isSaving = false;
        if (result != SaveResult.Failed && Session is { } s)
        {
            CodeLists.ForgetEvaluated(s, record.MatchCode);
            if (s._evaluationDraft?.MatchCode == record.MatchCode) s._evaluationDraft = null;
        }
        if (Destroyed) return;
        ShowResult(result);
    }

    void ShowResult(SaveResult result)
    {
        if (_confirmSaveButton != null) _confirmSaveButton.Interactable = true;
        _dialogDoubleCheck?.SetActive(false);
        var dialog = result switch
        {
            SaveResult.Stored => _dialogThanks,
            SaveResult.AlreadyEvaluated => _dialogAlreadyEvaluated,
            _ => _dialogSaveFailed,
        };
        dialog?.SetActive(true);
    }

    public void _pushThanks() => SceneController.Load(SceneIndex.EvaluationTab);

    /// <summary>
    /// Back key: from the thanks dialog back to the tab; else close the first open dialog; else ask
    /// to quit; pressed on the quit question it leaves.
    /// </summary>
    /// <summary>
    /// The back key's order: from the thanks (or already-stored) notice to the tab; the save dialogs, then
    /// the player dialogs by slot, are closed (a player's slider stays as it is); from the quit
    /// confirmation the screen is left, keeping what was given.
    /// </summary>
    void RegisterDialogs()
    {
        Shell.Dialogs.Register(this, _dialogThanks, () => SceneController.Load(SceneIndex.EvaluationTab));
        Shell.Dialogs.Register(this, _dialogAlreadyEvaluated, () => SceneController.Load(SceneIndex.EvaluationTab));
        Shell.Dialogs.Register(this, new[] { _dialogDoubleCheck, _dialogPleaseEvaluate, _dialogSaveFailed }.Concat(_dialogEvaluation));
        Shell.Dialogs.Register(this, _dialogQuitEvaluation, Leave);
    }

}
