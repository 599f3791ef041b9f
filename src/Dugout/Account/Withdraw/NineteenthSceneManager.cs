using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Account.Withdraw;

/// <summary>
/// Withdrawal (scene 19): refused while the user has a joined or hosted match; otherwise, after the
/// confirmation, the profile and the match lists are removed in one write that the store refuses
/// when a match was joined meanwhile (from another copy of the app); the manners record and the
/// counters stay (a new sign-up with the same account keeps them). Only a withdrawal the store made
/// empties the session and returns to the entry screen.
/// </summary>
public sealed class NineteenthSceneManager : Behaviour
{
    public Panel? _dialogWithdraw;
    public Panel? _dialogFailWithdraw;
    /// <summary>The store could not be reached: nothing was removed.</summary>
    public Panel? _dialogWithdrawFailed;
    public DatabaseReference? reference;
    bool _withdrawing;

    public override void Start()
    {
        reference = Shell.Services.RootReference;
        // while the withdrawal is written the back key does nothing
        foreach (var d in new[] { _dialogWithdraw, _dialogFailWithdraw, _dialogWithdrawFailed })
            Shell.Dialogs.Register(this, d, () => { if (!_withdrawing) d!.SetActive(false); });
    }

    public override void Update()
    {
        if (Shell.Input.BackPressed && !_withdrawing) _pushBackButton();
    }

    public void _pushWithdrawButton()
    {
        var s = SingleTon.Instance;
        if (s == null) return;
        if (s._userMatchCount != 0) _dialogFailWithdraw?.SetActive(true);
        else _dialogWithdraw?.SetActive(true);
    }

    public void _agreeWithdrawButton()
    {
        var s = SingleTon.Instance;
        if (s == null || _withdrawing) return;
        // the confirmation is only reachable without a match, but a list changed since it opened must not be lost
        if (s._userMatchCount != 0) { _dialogWithdraw?.SetActive(false); _dialogFailWithdraw?.SetActive(true); return; }
        if (s._userID == "") { Withdrawn(s); return; }
        _withdrawing = true;
        var db = reference!.Database;
        var userId = s._userID;
        // owned by the session: a withdrawal that went through is finished even when the screen has gone
        Shell.Await(s, () => Writes.WithdrawAsync(db, userId, StoreTime.Now(db, Shell.Services.Clock)), outcome =>
        {
            _withdrawing = false;
            var session = SingleTon.Instance;
            if (outcome == WithdrawOutcome.Withdrawn)
            {
                if (session != null && session._userID == userId) Withdrawn(session);
                return;
            }
            if (Destroyed) return;
            _dialogWithdraw?.SetActive(false);
            _dialogFailWithdraw?.SetActive(true);
        }, e =>
        {
            _withdrawing = false;
            Log.Error("withdrawal failed: " + e.Message);
            if (Destroyed) return;
            _dialogWithdraw?.SetActive(false);
            _dialogWithdrawFailed?.SetActive(true);
        });
    }

    void Withdrawn(SingleTon s)
    {
        s.ResetAfterWithdrawal();
        SceneController.Load(SceneIndex.Splash);
    }

    public void _pushBackButton() => SceneController.Load(SceneIndex.Settings);
}
