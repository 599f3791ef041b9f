using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Notifications;
using Dugout.Platform.Store;
using Dugout.Platform.UI;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Post;

public sealed class PostRaceTests
{
    [Fact]
    public void Two_copies_posting_the_same_code_at_once_leave_one_match_and_tell_the_loser()
    {
        using var tmp = new TempFolder();
        var file = tmp.File("dugout.db");
        var codes = new List<string>();
        for (int round = 0; round < 3; round++)
        {
            var start = new DateTime(2027, 1, 5 + round, 19, 30, 0);
            using var dbA = SqliteTreeDatabase.Open(file);
            using var dbB = SqliteTreeDatabase.Open(file);
            var a = new PostFixture(db: dbA);
            var b = new PostFixture(db: dbB);
            foreach (var f in new[] { a, b })
            {
                f.Host.Shell.MakeCurrent();
                f.FillValid(start);
                f.Click("pushCreateMatchButton");
                Assert.True(f.Find<Panel>("_dialogDoubleCheck").Active);
            }
            // both confirmations leave before either answer is back
            a.Host.Shell.MakeCurrent();
            a.Form.makePost();
            b.Host.Shell.MakeCurrent();
            b.Form.makePost();
            var until = DateTime.UtcNow.AddSeconds(10);
            while ((a.Form is { _posting: true } || b.Form is { _posting: true }) && DateTime.UtcNow < until)
            {
                a.Host.StepFrame();
                b.Host.StepFrame();
            }
            a.Host.Step(1);
            b.Host.Step(1);

            var scenes = new[] { a, b }.Select(f => f.Host.Shell.SceneIndex).OrderBy(x => x).ToArray();
            Assert.Equal([SceneIndex.MakePost, SceneIndex.ApplyComplete], scenes);
            var loser = a.Host.Shell.SceneIndex == SceneIndex.MakePost ? a : b;
            Assert.True(loser.Find<Panel>("_dialogMatchExists").Active);

            var code = MatchTime.MatchCode(MatchTime.DateText(start), MatchTime.TimeText(start.Hour, start.Minute), PostFixture.Me);
            Assert.Equal(round + 1, a.Read("matches").Children.Count);
            Assert.Equal([PostFixture.Me], a.Read("matches/" + code + "/MatchParticipants").Children.Select(c => c.ValueText));
            // the counters were raised once a round, by the winner alone
            Assert.Equal((round + 1).ToString(), a.Read("users/" + PostFixture.Me + "/UserInformation/UserHost").ValueText);
            Assert.Equal(round + 1, SingleTon.Instance!._userHost);
            // one reminder of each match the player hosts, on both copies: the winner's own post, found by
            // the loser's copy as any match joined elsewhere (its refused post schedules nothing), and the
            // earlier rounds' matches found at sign-in
            codes.Add(code);
            foreach (var f in new[] { a, b })
            {
                var reminders = (MemoryNotificationService)f.Host.Services.Notifications;
                var found = DateTime.UtcNow.AddSeconds(10);
                while (reminders.Pending.Count < codes.Count && DateTime.UtcNow < found) { f.Host.StepFrame(); Thread.Sleep(5); }
                f.Host.Step(3);
                Assert.Equal(codes.Order(StringComparer.Ordinal), reminders.Pending.Select(r => r.Match).Order(StringComparer.Ordinal));
            }
        }
    }
}
