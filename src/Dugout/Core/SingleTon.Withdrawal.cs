namespace Dugout.Core;

// what a withdrawal clears in the session
public sealed partial class SingleTon
{
    /// <summary>
    /// Empties the session after a withdrawal: the valid slots of the joined, scrapped, finished and
    /// filter lists (in that order) and their counts, the finished boundary, every profile field, the
    /// criteria (to match anything), the opened match, the position and the tab to return to. The user
    /// id, the search results and the searched text stay.
    /// </summary>
    public void ResetAfterWithdrawal()
    {
        Empty(_userMatchCodes, ref _userMatchCount);
        Empty(_userScrapCodes, ref _userScrapCount);
        Empty(_userFinishCodes, ref _userFinishCount);
        Empty(_filterMatchCodes, ref _filterMatchCount);
        _finishSingularity = 0;
        _userName = "";
        _userImage = 0;
        _userAge = 0;
        _userPitch = "";
        _userBeat = "";
        _userSimpleAddress = "";
        _userAccumulateManners = 0;
        _userEvaluateCount = 0;
        _userManners = 0;
        _userSkill = 0;
        _userParticipant = 0;
        _userHost = 0;
        _userPushNotification = "";
        _filterSimpleAddress = "";
        _filterRecommendAge = "";
        _filterDemandManners = 1;
        _filterRecommendSkill = 1;
        _filterPosition = "";
        _filterDate = "";
        _selectedMatchCode = "";
        _positionIndex = 0;
        _previousSceneIndex = 0;
    }

    static void Empty(CodeSlots list, ref int count)
    {
        for (int i = 0; i < count && i < list.Capacity; i++) list[i] = "";
        count = 0;
    }
}
