using Dugout.Core;
using System.Globalization;
using Dugout.Platform;
using Dugout.Platform.UI;

namespace Dugout.Discovery.Cards;

/// <summary>
/// The cards of open matches (filter, search and scrap cards): demanded manners, recommended
/// skill and fee, the full notice, and the scrap toggle.
/// </summary>
public abstract class ScrapToggleCard : CardBase
{
    public string _matchDemandManners = "";
    public string _matchRecommendSkill = "";
    public int _matchFee;
    public bool _alreadyScrap;

    public Text? matchDemandMannersText;
    public Text? matchRecommendSkillText;
    public Text? matchFeeText;
    public Widget? _participantFullText;
    public Toggle? matchScrapToggle;

    /// <summary>Whether turning the toggle on checks the scrap limit first.</summary>
    protected virtual bool ChecksScrapLimit => true;

    protected override void OnInformation(string key, string value)
    {
        switch (key)
        {
            case MatchPaths.MatchDemandManners:
                _matchDemandManners = value;
                if (matchDemandMannersText != null) matchDemandMannersText.Content = value;
                break;
            case MatchPaths.MatchRecommendSkill:
                _matchRecommendSkill = value;
                if (matchRecommendSkillText != null) matchRecommendSkillText.Content = value;
                break;
            case MatchPaths.MatchFee:
                if (matchFeeText != null) matchFeeText.Content = FeeText(value, out _matchFee);
                break;
        }
    }

    /// <summary>
    /// "15,000원" for a whole number; the form accepts any fee text, so anything else is shown as
    /// it was stored rather than breaking the card.
    /// </summary>
    public static string FeeText(string stored, out int fee)
    {
        if (int.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out fee))
            return string.Format(Core.MatchTime.Display, "{0:#,###0}", fee) + "원";
        fee = 0;
        return stored;
    }

    protected override void OnFull()
    {
        HideParticipants();
        _participantFullText?.SetActive(true);
    }

    protected override void ResetFields()
    {
        base.ResetFields();
        _matchDemandManners = _matchRecommendSkill = "";
        _matchFee = 0;
        _alreadyScrap = false;
    }

    /// <summary>
    /// Switches the toggle on when the match is among the user's scraps. A match shown again
    /// (scrolled back in) only shows it: its scrap was stored the first time.
    /// </summary>
    protected void ShowExistingScrap(bool shownBefore)
    {
        var s = Session;
        if (s == null || matchScrapToggle == null) return;
        if (!CodeLists.IsScrapped(s, _matchCode)) return;
        if (!shownBefore) { matchScrapToggle.IsOn = true; return; }
        matchScrapToggle.SetIsOnWithoutNotify(true);
        _alreadyScrap = true;
    }

    /// <summary>
    /// The scrap toggle's value-changed handler. The store decides the limit on what it holds (another
    /// copy of the app may have scrapped meanwhile); the session's list changes once it has answered,
    /// and a refused or failed write turns the toggle back.
    /// </summary>
    public void _scrapChange(bool on)
    {
        var s = Session;
        if (s == null || reference == null) return;
        if (on && ChecksScrapLimit && CodeLists.IsScrapFullFor(s, _matchCode))
        {
            matchScrapToggle!.IsOn = false;
            ScrapDialogManager.Instance?._showDialogLimitScrap();
            return;
        }
        if (s._userID == "") return;
        var db = Shell.Services.Database;
        var userId = s._userID;
        var code = _matchCode;
        if (!on)
        {
            _alreadyScrap = false;
            // owned by the session, which learns the answer even when the card has gone
            Shell.Await(s, () => Writes.ScrapOffAsync(db, userId, code), _ =>
            {
                if (Session is { } now && now._userID == userId) CodeLists.RemoveScrap(now, code);
            }, e =>
            {
                Log.Error("scrap removal failed: " + e.Message);
                if (ShowsStill(code)) matchScrapToggle?.SetIsOnWithoutNotify(true);
            });
            return;
        }
        // a scrap the session lists is stored already (the toggle shows it): nothing to write
        if (CodeLists.IsScrapped(s, code)) { _alreadyScrap = true; return; }
        Shell.Await(s, () => Writes.ScrapOnAsync(db, userId, code), outcome =>
        {
            if (outcome == ScrapOutcome.Stored)
            {
                bool listed = Session is { } now && now._userID == userId && CodeLists.AddScrap(now, code);
                if (listed && ShowsStill(code)) _alreadyScrap = true;
                return;
            }
            if (ShowsStill(code)) matchScrapToggle?.SetIsOnWithoutNotify(false);
            ScrapDialogManager.Instance?._showDialogLimitScrap();
        }, e =>
        {
            if (ShowsStill(code)) matchScrapToggle?.SetIsOnWithoutNotify(false);
            Log.Error("scrap failed: " + e.Message);
        });
    }

    /// <summary>This card still shows that match (a card scrolled away is reused for another).</summary>
    bool ShowsStill(string code) => !Destroyed && _matchCode == code;
}
