using Dugout.Core;
using Dugout.Platform.Store;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Core;

public class AccountSwitchTests
{
    // the player the session holds (by its reads, or as the caller knew it), who is signed in now, and whether the session forgets
    [Theory]
    [InlineData("u1", null, "u1", false)]
    [InlineData("u1", null, "u2", true)]
    [InlineData("u1", null, "", true)]      // signed out
    [InlineData("u1", "u1", "u2", true)]
    [InlineData("u1", "u2", "u2", false)]   // the listener knew u2 already
    [InlineData("u1", "", "u2", false)]     // nobody was signed in before
    public void The_session_forgets_the_player_it_holds_only_for_another_player(string readFor, string? held, string now, bool forgets)
    {
        var db = new InMemoryTreeDatabase();
        TreeFixtures.Write(db, TreeFixtures.Profile(readFor));
        EntryHost.Start(db, readFor).Step(3);
        var s = EntryHost.Session;
        Assert.True(s.isLoadUserInforamtion);
        s._evaluationDraft = new EvaluationDraft("m", readFor, new string[Positions.Count], new int[Positions.Count], new bool[Positions.Count]);

        s.SwitchAccount(now, held);

        Assert.Equal(forgets, !s.isLoadUserInforamtion);
        Assert.Equal(forgets, s._userName == "");
        Assert.Equal(forgets, s._evaluationDraft == null);
    }
}
