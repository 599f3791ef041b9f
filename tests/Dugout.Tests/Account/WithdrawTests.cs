/*
 * Checks withdrawing an account: when it is refused, what it removes from the store and the
 * session, and what it must keep. Withdrawal() writes match lists to the store, fills the session
 * to match and opens the screen through the settings. A joined match leads to the refusal dialog;
 * without one, confirming removes the profile but spares the manners record. The main test then
 * follows the player into onboarding to show that the record survives a new sign-up.
 */
using Dugout.Account.Withdraw;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.UI;

namespace Dugout.Tests.Account;

public class WithdrawTests
{
    /// <summary>
    /// A match code is the start date, the start time and the host's id run together, here
    /// "2026-12-28", "PM 07:00" and "host0001".
    /// </summary>
    const string Joined = "2026-12-28PM 07:00host0001";
    const string Scrapped = "2026-12-29AM 10:00host0002";
    const string Finished = "2026-12-01PM 02:00host0003";

    /// <summary>The signed-in player on the withdrawal screen, with <paramref name="joined"/> joined matches in the session.</summary>
    static AccountFixture Withdrawal(int joined)
    {
        var f = new AccountFixture();
        var m = "/users/" + f.Me + "/UserMatches/";
        f.Write(m + "UserScrapMatches/" + Scrapped, "True");
        f.Write(m + "UserFinishedMatches/" + Finished, "True");
        if (joined > 0) f.Write(m + "UserJoinMatches/" + Joined, "True");
        var s = f.Session;
        // The session keeps its lists as arrays with a separate count, so the count is zeroed
        // before the list is filled from slot 0. The parameter works as a yes or no: any positive
        // number adds this one match.
        s._userMatchCount = 0;
        if (joined > 0) s._userMatchCodes[s._userMatchCount++] = Joined;
        s._userScrapCodes[0] = Scrapped; s._userScrapCount = 1;
        s._userFinishCodes[0] = Finished; s._userFinishCount = 1;
        // These session fields get values that differ from their cleared state, so the test can
        // tell which ones withdrawal resets and which, like the search results, it leaves.
        s._filterMatchCodes[0] = Scrapped; s._filterMatchCount = 1;
        s._searchMatchCodes[0] = Scrapped; s._searchMatchCount = 1;
        s._searchContents = "강남";
        s._filterSimpleAddress = "서울특별시 강남구";
        s._filterDemandManners = 4;
        s._selectedMatchCode = Joined;
        s._previousSceneIndex = SceneIndex.MyPage;
        f.Load(SceneIndex.Settings);
        // Both screens have a button of this name: in the settings it opens the withdrawal screen,
        // and there it opens one of the two dialogs.
        f.Host.Click("_pushWithdrawButton");
        Assert.Equal(SceneIndex.Withdraw, f.Scene);
        return f;
    }

    [Fact]
    public void With_a_joined_match_the_cannot_withdraw_notice_shows_and_nothing_is_removed()
    {
        using var f = Withdrawal(joined: 1);
        f.Host.Click("_pushWithdrawButton");
        Assert.True(f.Shown("_dialogFailWithdraw"));
        Assert.False(f.Shown("_dialogWithdraw"));
        Assert.Empty(f.Db.Removals);
        Assert.Equal("김민준", f.Value("users/" + f.Me + "/UserInformation/UserName"));
        f.Host.Click("_dialogFailWithdrawPrimary");
        Assert.False(f.Shown("_dialogFailWithdraw"));
        Assert.Equal(SceneIndex.Withdraw, f.Scene);
    }

    [Fact]
    public void Withdrawal_removes_the_profile_and_the_lists_keeps_the_manners_record_and_a_new_sign_up_keeps_it()
    {
        using var f = Withdrawal(joined: 0);
        f.Host.Click("_pushWithdrawButton");
        Assert.True(f.Shown("_dialogWithdraw"));
        f.Host.Click("_dialogWithdrawPrimary");
        f.Host.Step(2);

        var info = "users/" + f.Me + "/UserInformation/";
        // Only the manners and participation fields may survive; name, age, address and the rest
        // of the profile must be gone.
        Assert.Equal(["UserAccumulateManners", "UserEvaluateCount", "UserHost", "UserManners", "UserParticipant"],
            f.Read("users/" + f.Me + "/UserInformation").Children.Select(c => c.Key));
        // the lists go; a match marked evaluated stays marked, so it is never evaluated twice
        Assert.Equal("{\"UserFinishedMatches\":{\"" + Finished + "\":\"True\"}}", f.Read("users/" + f.Me + "/UserMatches").ToJson());

        var s = f.Session;
        // The finished count drops to 0 in the session even though the finished match stays in the
        // store.
        Assert.Equal((0, 0, 0, 0, 0), (s._userMatchCount, s._userScrapCount, s._userFinishCount, s._filterMatchCount, s._finishSingularity));
        // The codes themselves are blanked as well, not just hidden behind a zero count.
        Assert.Equal(["", ""], new[] { s._userScrapCodes[0], s._filterMatchCodes[0] });
        Assert.Equal(("", "", 0, 0f, ""), (s._userName, s._userSimpleAddress, s._userAge, s._userAccumulateManners, s._userPushNotification));
        // The manners and skill filters go back to 1, not 0; manners was set to 4 above.
        Assert.Equal(("", "", 1, 1, ""), (s._filterSimpleAddress, s._filterRecommendAge, s._filterDemandManners, s._filterRecommendSkill, s._selectedMatchCode));
        Assert.Equal(0, s._previousSceneIndex);
        // the user stays signed in; the search results stay
        Assert.Equal(f.Me, s._userID);
        Assert.Equal((1, Scrapped, "강남"), (s._searchMatchCount, s._searchMatchCodes[0], s._searchContents));

        // the entry screen sends the account without a profile to onboarding, whose first step keeps the record
        f.Host.RunSeconds(4);
        Assert.Equal(SceneIndex.NewMember1, f.Scene);
        f.Host.Step(3);
        f.Find<InputField>("_userNameInputField").Text = "새이름";
        f.Host.Click("_nextButton");
        Assert.Equal(SceneIndex.NewMember2, f.Scene);
        // The session's accumulated manners were already cleared to 0, so a 12 here means
        // onboarding left the stored number alone instead of writing the session's over it.
        Assert.Equal("12", f.Value(info + "UserAccumulateManners"));
        Assert.Equal("3", f.Value(info + "UserEvaluateCount"));
        Assert.Equal("4", f.Value(info + "UserParticipant"));
        Assert.Equal("새이름", f.Value(info + "UserName"));
    }

    /// <summary>
    /// The last row opens no dialog, so a single Escape leads back to the settings.
    /// </summary>
    [Theory]
    [InlineData(0, "_dialogWithdraw")]
    [InlineData(1, "_dialogFailWithdraw")]
    [InlineData(0, null)]
    public void The_back_key_closes_the_open_dialog_first_then_leads_to_the_settings(int joined, string? dialog)
    {
        using var f = Withdrawal(joined);
        if (dialog != null)
        {
            f.Host.Click("_pushWithdrawButton");
            Assert.True(f.Shown(dialog));
            f.Host.Key(Key.Escape);
            f.Host.Step(1);
            Assert.False(f.Shown(dialog));
            Assert.Equal(SceneIndex.Withdraw, f.Scene);
        }
        f.Host.Key(Key.Escape);
        f.Host.Step(1);
        Assert.Equal(SceneIndex.Settings, f.Scene);
        // Opening and closing a dialog must remove nothing; only its confirming button does.
        Assert.Empty(f.Db.Removals);
    }
}
