using Dugout.Core;
using Dugout.Platform.UI;
using Dugout.Tests.Server;

namespace Dugout.Tests.Post;

/// <summary>The create form over the hosted tree: what it writes is what the server lets a host write.</summary>
public sealed class PostServerTests
{
    [Fact]
    public async Task A_host_posts_through_the_server_and_the_same_code_again_is_refused()
    {
        // the server's rules judge the post's lead time by the same frozen day as the form
        await using var server = await TestServer.StartAsync(clock: () => TestApp.DefaultNow);
        var (db, _, uid) = await server.SignUpAsync();
        var start = new DateTime(2027, 1, 6, 19, 30, 0);
        var code = MatchTime.MatchCode(MatchTime.DateText(start), MatchTime.TimeText(start.Hour, start.Minute), uid);

        var f = new PostFixture(db: db, userId: uid);
        f.FillValid(start);
        f.Click("pushCreateMatchButton");
        f.Click("makePost");
        f.AwaitPost();
        Assert.Equal(SceneIndex.ApplyComplete, f.Host.Shell.SceneIndex);
        var stored = await server.App.Store.GetAsync("matches/" + code);
        Assert.Equal(uid, stored.Child("MatchParticipants/AteamCatcher").ValueText);
        Assert.Equal("팀업캠퍼스 야구장", stored.Child("MatchInformation/matchPark").ValueText);
        Assert.Equal("1", (await server.App.Store.GetAsync($"users/{uid}/UserInformation/UserHost")).ValueText);

        var again = new PostFixture(db: db, userId: uid);
        again.FillValid(start);
        again.Click("pushCreateMatchButton");
        again.Click("makePost");
        again.AwaitPost();
        Assert.Equal(["_dialogMatchExists"], again.ShownDialogs());
        Assert.Equal("1", (await server.App.Store.GetAsync($"users/{uid}/UserInformation/UserHost")).ValueText);
    }
}
