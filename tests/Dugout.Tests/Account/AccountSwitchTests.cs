/*
 * Checks that nothing of one player leaks into the next player's session. A single host, database
 * and sign-in service serve both players, so state left in memory by the first would still be
 * there for the second. Player 1 signs in and logs out through the settings screen, then player 8
 * signs in; the screens, the session object and the recorded writes are then compared with player
 * 8's stored data.
 */
using Dugout.Cli;
using Dugout.Core;
using Dugout.Platform.Accounts;
using Dugout.Platform.Store;
using Dugout.Platform.UI;

namespace Dugout.Tests.Account;

/// <summary>Two players signing in one after the other in one run of the app.</summary>
public sealed class AccountSwitchTests
{
    static readonly DateTime Now = TestApp.DefaultNow;

    /// <summary>
    /// The keys of one of the user's match lists, in the order the tree returns its children.
    /// </summary>
    static string[] Stored(InMemoryTreeDatabase db, string user, string list) =>
        db.GetAsync($"users/{user}/UserMatches/{list}").Result.Children.Select(c => c.Key).ToArray();

    [Fact]
    public void The_second_player_of_a_run_sees_and_writes_only_their_own_data()
    {
        var db = new InMemoryTreeDatabase();
        DemoSeed.Run(db, Now, TextWriter.Null);
        var auth = new InMemoryAuthService();
        var host = TestApp.Start(Now, db, auth);
        host.RunSeconds(4);

        // Formats the number with two digits, so 1 becomes "demo-player-01", and ends by asserting
        // that the login reached the home tab.
        void SignInAndStart(int player)
        {
            auth.SignInAs($"demo-player-{player:00}", DemoSeed.Email(player));
            host.Step(2);
            host.Click("_accountLoginButton");
            host.RunSeconds(4);
            Assert.Equal(SceneIndex.Home, host.Shell.SceneIndex);
        }

        SignInAndStart(1);
        Assert.Equal("안녕하세요, 김민준님", host.Find<Text>("greetingText").Content);
        host.Shell.LoadScene(SceneIndex.Settings);
        host.Step(2);
        host.Click("_pushLogoutButton");
        host.Click("_dialogLogoutPrimary");
        host.Step(2);
        Assert.Equal(SceneIndex.Splash, host.Shell.SceneIndex);
        Assert.Null(auth.CurrentUser);

        const string eighth = "demo-player-08";
        var scrapsBefore = Stored(db, eighth, "UserScrapMatches");
        // Counted after the logout, so the seed's and the first player's writes are skipped below,
        // while those made during the splash run are still checked.
        int writesBefore = db.Updates.Count;
        host.RunSeconds(4);
        SignInAndStart(8);
        Assert.Equal("안녕하세요, 윤지호님", host.Find<Text>("greetingText").Content);
        host.Shell.LoadScene(SceneIndex.MyPage);
        host.Step(6);
        Assert.Equal("윤지호", host.Find<Text>("userNameText").Content);

        var s = SingleTon.Instance!;
        Assert.Equal(eighth, s._userID);
        // Only the first _userMatchCount entries count. The session's codes must all be stored for
        // player 8, in stored order: with A and B stored, a session holding A passes, but one
        // holding A and X fails.
        Assert.Equal(Stored(db, eighth, "UserJoinMatches").Where(c => s._userMatchCodes.Contains(c, s._userMatchCount)),
            s._userMatchCodes.Take(s._userMatchCount));
        Assert.All(s._userScrapCodes.Take(s._userScrapCount), c => Assert.Contains(c, scrapsBefore));
        // every write since the second sign-in is the second player's, and no scrap of the first one moved over
        var paths = db.Updates.Skip(writesBefore).SelectMany(u => u.Keys).Where(k => k.StartsWith("/users/")).ToList();
        Assert.All(paths, p => Assert.StartsWith($"/users/{eighth}/", p));
        Assert.All(Stored(db, eighth, "UserScrapMatches"), c => Assert.Contains(c, scrapsBefore));
    }
}
