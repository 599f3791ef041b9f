using System.Net;
using System.Net.Sockets;
using System.Text;
using Dugout.Core;
using Dugout.Platform.Store;

namespace Dugout.Tests.Server;

/// <summary>
/// A commit whose answer is lost on the way back (the server applied it, the connection broke) is sent
/// again under its request id, and the server answers with the first answer: the post is posted, the claim claimed,
/// the evaluation counted once, on either storage and across a server restart.
/// </summary>
public sealed class ResendTests
{
    /// <summary>
    /// A TCP proxy between the app's store and the server: it passes every byte both ways, except that
    /// when told to it lets the answer to the next commits reach it and then breaks the client's
    /// connection instead of passing it on, as a connection lost at the wrong moment would. The server
    /// has applied those commits; the client never hears so.
    /// </summary>
    sealed class DroppingProxy : IDisposable
    {
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        readonly Uri _target;
        int _toDrop;
        public int Dropped;

        public DroppingProxy(string target)
        {
            _target = new Uri(target);
            _listener.Start();
            _ = AcceptAsync();
        }

        public string Address => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        public void DropNextCommits(int n) => Volatile.Write(ref _toDrop, n);

        async Task AcceptAsync()
        {
            while (true)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(); }
                catch (Exception) { return; }
                _ = ServeAsync(client);
            }
        }

        async Task ServeAsync(TcpClient client)
        {
            using var held = client;
            using var server = new TcpClient();
            try
            {
                await server.ConnectAsync(_target.Host, _target.Port);
                var toClient = client.GetStream();
                var toServer = server.GetStream();
                int commits = 0; // commits sent on this connection whose answer has not come back yet
                _ = Task.Run(async () =>
                {
                    var up = new byte[64 * 1024];
                    int n;
                    while ((n = await toClient.ReadAsync(up)) > 0)
                    {
                        if (Encoding.ASCII.GetString(up, 0, n).Contains("POST /.commit")) Interlocked.Increment(ref commits);
                        await toServer.WriteAsync(up.AsMemory(0, n));
                    }
                    server.Client.Shutdown(SocketShutdown.Send);
                });
                var down = new byte[64 * 1024];
                int m;
                while ((m = await toServer.ReadAsync(down)) > 0)
                {
                    if (Interlocked.Exchange(ref commits, 0) > 0 && Interlocked.Decrement(ref _toDrop) >= 0)
                    {
                        Interlocked.Increment(ref Dropped);
                        // the whole answer has come: the commit is applied. The client's connection breaks instead.
                        client.Client.LingerState = new LingerOption(true, 0);
                        client.Close();
                        return;
                    }
                    await toClient.WriteAsync(down.AsMemory(0, m));
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        }

        public void Dispose() => _listener.Stop();
    }

    public static TheoryData<string> Storages
    {
        get
        {
            var data = new TheoryData<string> { "sqlite" };
            if (TestServer.Postgres != null) data.Add("postgres");
            return data;
        }
    }

    const string Code = "2030-03-01PM 07:00";

    [Theory]
    [MemberData(nameof(Storages))]
    public async Task A_post_a_claim_and_an_evaluation_whose_answers_were_lost_are_applied_once_and_reported_as_done(string storage)
    {
        await using var server = await TestServer.StartAsync(storage);
        using var proxy = new DroppingProxy(server.Address);
        var (_, auth, uid) = await server.SignUpAsync();
        // the tree through the proxy; the accounts straight to the server
        using var db = new HttpTreeDatabase(proxy.Address, auth);
        var store = server.App.Store;
        var other = "other" + Guid.NewGuid().ToString("N")[..8];
        var open = "2030-03-02AM 10:00" + other;
        var played = "2026-01-02AM 10:00" + other;
        var seed = new Dictionary<string, object>
        {
            [UserPaths.Information(uid, UserPaths.UserName)] = "재전송",
            [MatchPaths.Participant(open, "AteamPitcher")] = other,
            [UserPaths.FinishedMatch(uid, played)] = "False",
            [MatchPaths.Information(played, MatchPaths.MatchFinishTime)] = "2026-01-02 12:30:00",
        };
        for (int i = 0; i < Positions.Count; i++) seed[MatchPaths.Participant(played, Positions.Key(i))] = i == 0 ? uid : i == 1 ? other : "p" + i;
        await store.UpdateAsync(seed);

        proxy.DropNextCommits(1);
        var post = await Writes.PostAsync(db, uid, Code + uid, new Dictionary<string, object>
        {
            [MatchPaths.Information(Code + uid, MatchPaths.MatchPark)] = "잠실야구장",
        }, 0);
        Assert.Equal(PostOutcome.Posted, post.Outcome);
        Assert.Equal((1, 1), (post.Participant, post.Host));

        proxy.DropNextCommits(1);
        var claim = await Writes.ClaimAsync(db, open, 14, uid);
        Assert.Equal(ClaimOutcome.Claimed, claim.Outcome);

        proxy.DropNextCommits(1);
        var record = new EvaluationRecord(played, uid,
            Enumerable.Range(0, Positions.Count).Select(i => i == 0 ? uid : i == 1 ? other : "p" + i).ToArray(),
            Enumerable.Repeat(4, Positions.Count).ToArray());
        Assert.True(await Writes.EvaluateAsync(db, record));
        Assert.Equal(3, proxy.Dropped);

        var user = await store.GetAsync(TreePaths.User(uid));
        Assert.Equal("2", user.Child("UserInformation/UserParticipant").ValueText);
        Assert.Equal("1", user.Child("UserInformation/UserHost").ValueText);
        Assert.Equal([Code + uid, open], user.Child("UserMatches/UserJoinMatches").Children.Select(c => c.Key).Order(StringComparer.Ordinal));
        Assert.Equal(uid, (await store.GetAsync(MatchPaths.Participant(open, "BteamShortStop"))).ValueText);
        Assert.Equal("True", user.Child("UserMatches/UserFinishedMatches/" + played).ValueText);
        Assert.Equal(("4", "1"), ((await store.GetAsync(UserPaths.Information(other, UserPaths.UserAccumulateManners))).ValueText,
            (await store.GetAsync(UserPaths.Information(other, UserPaths.UserEvaluateCount))).ValueText));

        // the server tells its time with each answer: decisions on stored data go by it, not by this machine's clock
        Assert.NotNull(db.ClockUtc);
        Assert.InRange((db.ClockUtc!.Value - DateTime.UtcNow).TotalSeconds, -3, 3);
    }

    [Fact]
    public async Task A_resend_after_a_restart_of_the_server_gets_the_first_answer()
    {
        using var temp = new Dugout.Tests.Platform.Store.TempFolder();
        var commit = new TreeCommit([], new Dictionary<string, object>(), null) { RequestId = "resend-" + Guid.NewGuid().ToString("N") };
        string uid;
        var email = $"r{Guid.NewGuid():N}@test.dugout";
        await using (var first = await TestServer.StartAsync(stateDir: temp.Path))
        {
            var (db, _, id) = await first.SignUpAsync(email);
            uid = id;
            commit = commit with { Increments = new Dictionary<string, double> { [UserPaths.Information(uid, UserPaths.UserHost)] = 1 } };
            var answer = await db.CommitForAnswerAsync(commit);
            Assert.True(answer.Applied);
            Assert.Equal(1, answer.Sums[UserPaths.Information(uid, UserPaths.UserHost)]);
        }
        await using var again = await TestServer.StartAsync(stateDir: temp.Path);
        var auth = again.NewProfile();
        await auth.SignInWithEmailAndPasswordAsync(email, "password-1");
        using var db2 = new HttpTreeDatabase(again.Address, auth);
        var resent = await db2.CommitForAnswerAsync(commit);
        Assert.True(resent.Applied);
        Assert.Equal(1, resent.Sums[UserPaths.Information(uid, UserPaths.UserHost)]);
        Assert.Equal("1", (await again.App.Store.GetAsync(UserPaths.Information(uid, UserPaths.UserHost))).ValueText);
        // a new id is a new commit
        Assert.True(await db2.CommitAsync(commit with { RequestId = null }));
        Assert.Equal("2", (await again.App.Store.GetAsync(UserPaths.Information(uid, UserPaths.UserHost))).ValueText);
    }
}
