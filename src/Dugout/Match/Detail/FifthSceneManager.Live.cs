using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Match.Detail;

/// <summary>
/// The detail screen follows its match while shown (a <see cref="ShownWatch"/> that ends with the
/// screen): the newest told match is taken in the frame and the screen's own loading steps run again
/// over it (the players' profiles are read again only when the participants changed), so what another
/// player did shows without leaving the screen. A position ticked here that someone else took is unticked with a notice.
/// </summary>
public sealed partial class FifthSceneManager
{
    // the match followed while shown; its newest change waits there until the screen takes it
    ShownWatch? _matchWatch;
    // the steps are running again over a told match: the entry-only parts (the scrap tick, the team tab) stay as they are
    bool _reloading;

    /// <summary>True while the loading steps run again over a told match.</summary>
    public bool Reloading => _reloading;

    void WatchMatch()
    {
        if (_matchCode == "") return;
        _matchWatch = ShownWatch.Start(this, Shell.Services.Database, TreePaths.Match(_matchCode));
    }

    /// <summary>
    /// Runs once the screen has been filled: takes the newest told match and, when it differs from
    /// the one shown, lets the loading steps run again over it in this frame.
    /// </summary>
    void ApplyToldMatch()
    {
        var app = application;
        // an open confirmation keeps the choice it names: its press decides by what is stored then
        if (!isCheckDate || app.IsWriting || app.IsGivingUp || app._dialogDoubleCheck is { Active: true } || _matchWatch?.Take() is not { } change) return;
        var next = change.Node;
        var shown = snapshot_matchInformation;
        // a removed match stays as it was shown; the next step that writes says it is gone
        if (!next.HasChildren || shown == null || SnapshotHash.Of(next) == SnapshotHash.Of(shown)) return;

        var before = (string[])diamond._playerCode.Clone();
        var players = next.Child(MatchPaths.MatchParticipants);
        bool participantsChanged = SnapshotHash.Of(players) != SnapshotHash.Of(shown.Child(MatchPaths.MatchParticipants));
        diamond.UntickTaken(players, Session?._userID ?? "");

        snapshot_matchInformation = next;
        information.Clear();
        diamond.Clear();
        messages.Clear();
        app.ClearGiveUp();
        _reloading = true;
        isLoadMatchInformation_A = isLoadMatchInformation_B = isLoadMatchInformation_C = isLoadMatchInformation_D = false;
        isCompareParticipant = false;
        isCheckDate = false;
        if (participantsChanged)
        {
            // positions let go show their chip again at once; new players appear once their profiles are read
            for (int i = 0; i < Slots; i++)
            {
                var now = players.Child(Positions.Key(i)).ValueText;
                if (before[i] != "" && now == "") diamond.ShowFree(i);
            }
            isLoadUserInformation_A = isLoadUserInformation_B = false;
            snapshot_userInforamtion = null;
            _userReadIssued = false;
        }
    }
}
