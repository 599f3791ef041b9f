using System.Globalization;
using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Match.Detail;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Match.ApplyComplete;

/// <summary>
/// The apply-complete screen: after an application or a new post, the match's date, time, park and
/// fee and the side and position the user now holds; one button back to the home tab.
/// </summary>
public sealed class ApplyCompleteSceneManager : Behaviour
{
    public Text? matchDateText;
    public Text? matchTimeText;
    public Text? matchTeamText;
    public Text? matchPositionText;
    public Text? matchParkText;
    public Text? matchFeeText;

    public string _matchCode = "";
    public string _matchPark = "";
    public string _matchStartTime = "";
    public string _matchFinishTime = "";
    public string _matchPosition = "";
    public int _matchFee;

    /// <summary>Over the page until the match has answered, saying so when it could not be read.</summary>
    public LoadCover? _loadCover;
    public DatabaseReference? reference;
    public volatile DataSnapshot? snapshot_matchInformation;
    public bool isLoadMatchInformation_A;
    public bool isLoadMatchInformation_B;

    public override void Start()
    {
        _matchCode = SingleTon.Instance?._selectedMatchCode ?? "";
        reference = Shell.Services.RootReference;
        WaitForDatabase();
    }

    void WaitForDatabase()
    {
        if (_matchCode != "") setReference_matchInformation();
        else _loadCover?.Missing(FifthSceneManager.MissingTitle, FifthSceneManager.MissingBody);
    }

    public void setReference_matchInformation() =>
        LoadCover.Send(_loadCover, FifthSceneManager.MatchPart,
            () => Reads.Start(this, reference!.Child(TreePaths.Matches).Child(_matchCode), snap => snapshot_matchInformation = snap));

    public override void Update()
    {
        var snap = snapshot_matchInformation;
        if (snap is { HasChildren: false } && _loadCover is { State: not LoadCover.CoverState.Missing })
            _loadCover.Missing(FifthSceneManager.MissingTitle, FifthSceneManager.MissingBody);
        if (snap == null || !snap.HasChildren) return;
        if (!isLoadMatchInformation_A) _loadMatchInformation_A();
        if (!isLoadMatchInformation_B) _loadMatchInformation_B();
        _loadCover?.Loaded();
    }

    public void _loadMatchInformation_A()
    {
        foreach (var c in snapshot_matchInformation!.Child(MatchPaths.MatchInformation).Children)
        {
            var v = c.ValueText;
            switch (c.Key)
            {
                case MatchPaths.MatchStartTime:
                    _matchStartTime = v;
                    if (MatchTime.TryParse(v, out var start) && matchDateText != null)
                        matchDateText.Content = start.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
                    break;
                case MatchPaths.MatchFinishTime:
                    _matchFinishTime = v;
                    break;
                case MatchPaths.MatchPark:
                    _matchPark = v;
                    if (matchParkText != null) matchParkText.Content = v;
                    break;
                case MatchPaths.MatchFee:
                    var fee = MatchTexts.FeeText(v, out _matchFee);
                    if (matchFeeText != null) matchFeeText.Content = fee;
                    break;
            }
        }
        if (matchTimeText != null && MatchTime.TryParse(_matchStartTime, out var from) && MatchTime.TryParse(_matchFinishTime, out var to))
            matchTimeText.Content = MatchTexts.TimeText(from, to);
        isLoadMatchInformation_A = true;
    }

    public void _loadMatchInformation_B()
    {
        var me = SingleTon.Instance?._userID ?? "";
        foreach (var c in snapshot_matchInformation!.Child(MatchPaths.MatchParticipants).Children)
        {
            if (me == "" || c.ValueText != me) continue;
            if (Positions.ByKey(c.Key) is not { } p) continue;
            _matchPosition = c.Key;
            if (matchTeamText != null) matchTeamText.Content = p.TeamLabel;
            if (matchPositionText != null) matchPositionText.Content = p.Label;
        }
        isLoadMatchInformation_B = true;
    }

    /// <summary>The toast that tells how the calendar file went.</summary>
    public Toast? _calendarToast;

    /// <summary>"캘린더에 추가": the match as read on entry, with its park's address, into a calendar file.</summary>
    public void _pushCalendarButton()
    {
        var match = snapshot_matchInformation;
        if (!isLoadMatchInformation_A || match == null) return;
        var (code, me, now, parks) = (_matchCode, SingleTon.Instance?._userID ?? "", Shell.Services.Clock.Now, reference!.Child(TreePaths.Park));
        // the address book is read only when the file is asked for: the screen itself shows no address
        CalendarExport.Run(Shell, this, () => MatchCalendar.Read(code, match, CalendarExport.ReadOrNull(parks), me, now),
            _calendarToast);
    }

    /// <summary>The screen's one button: the home tab.</summary>
    public void _pushNavigationButton() => SceneController.Load(SceneIndex.Home);
}
