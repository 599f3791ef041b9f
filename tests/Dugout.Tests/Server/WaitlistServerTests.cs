/*
 * Drives the waitlist of a match through a running server, on each storage the test host lists,
 * with signed-up players writing through their own database copies. State is seeded and checked
 * directly in the server's store, while the actions under test go through the shared write layer
 * or as raw HTTP requests that bypass it. One test follows a single position through queueing,
 * give-up, offer, decline and confirmation. The others start from an offer with an end time and
 * cover its expiry: passed on by a claim, raced by two copies, or swept by the server.
 */
using System.Net;
using System.Text;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Store;
using Dugout.Tests.Platform.Store;

namespace Dugout.Tests.Server;

/// <summary>A full match's queue through the server: the write layer's commits pass the rules, and nothing lets a player jump the queue.</summary>
public sealed class WaitlistServerTests
{
    /// <summary>
    /// Must not be 0: the first test seats the host there and gives this position to a signed-up
    /// player.
    /// </summary>
    const int Slot = 5;

    /// <summary>
    /// The steps build on each other: the queue made by the two joins decides who is offered the
    /// position after the give-up, and the decline then hands it to the second player.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestServer.Storages), MemberType = typeof(TestServer))]
    public async Task Joining_giving_up_passing_on_and_confirming_go_through_and_nothing_else_does(string storage)
    {
        await using var server = await TestServer.StartAsync(storage);
        var (holderDb, holderAuth, holder) = await server.SignUpAsync();
        var (firstDb, firstAuth, first) = await server.SignUpAsync();
        var (secondDb, _, second) = await server.SignUpAsync();
        var (strangerDb, strangerAuth, stranger) = await server.SignUpAsync();
        var store = server.App.Store;
        var now = KoreaTime.Now;
        var start = now.AddDays(3);
        // Rounds the start down to a five-minute mark, so 14:43:27 becomes 14:40:00.
        start = start.AddMinutes(-(start.Minute % 5)).AddSeconds(-start.Second).AddMilliseconds(-start.Millisecond);
        var host = "host" + holder[..6];
        var code = MatchTime.MatchCode(MatchTime.DateText(start), MatchTime.TimeText(start.Hour, start.Minute), host);
        var seed = new Dictionary<string, object>
        {
            [MatchPaths.Information(code, MatchPaths.MatchStartTime)] = MatchTime.FormatStart(start),
            [MatchPaths.Information(code, MatchPaths.MatchOwner)] = host,
        };
        // Leaves no position free: the host sits in 0, the signed-up holder in 5 and made-up ids
        // fill the rest.
        for (int slot = 0; slot < Positions.Count; slot++)
            seed[MatchPaths.Participant(code, Positions.Key(slot))] = slot == 0 ? host : slot == Slot ? holder : "filler" + slot;
        foreach (var id in new[] { holder, first, second, stranger })
        {
            seed[UserPaths.Information(id, UserPaths.UserName)] = "선수";
            seed[UserPaths.Information(id, UserPaths.UserParticipant)] = 1;
        }
        // The holder was seated by seeding and not by a claim, so the record on the user's side
        // has to be written here as well.
        seed[UserPaths.JoinMatch(holder, code)] = "True";
        await store.UpdateAsync(seed);

        // Joining order fixes the numbers 1 and 2, and the offers further down are expected in
        // that order.
        Assert.Equal(new WaitResult(WaitOutcome.Joined, 1), await Writes.JoinWaitlistAsync(firstDb, code, first, now));
        Assert.Equal(new WaitResult(WaitOutcome.Joined, 2), await Writes.JoinWaitlistAsync(secondDb, code, second, now));

        using var http = new HttpClient();
        // Sends a request as the given player without the write layer, so a refusal can only come
        // from the server. An empty body sends no content at all, as the DELETE cases need.
        async Task<HttpStatusCode> Send(Dugout.Platform.Accounts.HttpAuthService auth, string method, string path, string body)
        {
            using var req = new HttpRequestMessage(new HttpMethod(method), server.Address + path + "?auth=" + Uri.EscapeDataString((await auth.GetIdTokenAsync())!));
            if (body.Length > 0) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
            using var res = await http.SendAsync(req);
            return res.StatusCode;
        }
        // Escapes the segments one by one so that the slashes between them stay separators.
        string P(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString)) + ".json";
        // Lies two hours ahead, so the forged offers describe a hold that would still be on.
        var until = Waitlist.FormatUntil(KoreaTime.Now.AddHours(2));
        var key = Positions.Key(Slot);
        // before anything is freed: no offer can be written, least of all to oneself
        var forged = new (string Why, Dugout.Platform.Accounts.HttpAuthService Who, string Method, string Path, string Body)[]
        {
            ("an offer to oneself", strangerAuth, "PATCH", "/.json", $"{{\"{MatchPaths.Offer(code, key)}\":\"{stranger}\",\"{MatchPaths.OfferUntil(code, key)}\":\"{until}\"}}"),
            ("an offer to the first in line without a freed position", firstAuth, "PATCH", "/.json",
                $"{{\"{MatchPaths.Offer(code, key)}\":\"{first}\",\"{MatchPaths.OfferUntil(code, key)}\":\"{until}\"}}"),
            ("a place ahead of the queue", strangerAuth, "PUT", P(MatchPaths.WaitEntry(code, stranger)), "1"),
            ("a place with the count set back", strangerAuth, "PATCH", "/.json",
                $"{{\"{MatchPaths.WaitEntry(code, stranger)}\":1,\"{MatchPaths.Node(code, MatchPaths.MatchWaitlistCount)}\":1}}"),
            ("another's place removed", strangerAuth, "DELETE", P(MatchPaths.WaitEntry(code, first)), ""),
            ("another's place written", strangerAuth, "PUT", P(MatchPaths.WaitEntry(code, first)), "9"),
            ("the whole queue replaced", strangerAuth, "PUT", P(MatchPaths.Node(code, MatchPaths.MatchWaitlist)), $"{{\"{stranger}\":1}}"),
            ("the count removed", strangerAuth, "DELETE", P(MatchPaths.Node(code, MatchPaths.MatchWaitlistCount)), ""),
        };
        // Taken after both joins and compared as text with the whole match after each forged
        // request, so a partial write shows up even when the status was a refusal.
        var before = (await store.GetAsync(TreePaths.Match(code))).ToJson();
        foreach (var (why, who, method, path, body) in forged)
        {
            var status = await Send(who, method, path, body);
            // The refusal may come as any of these three statuses; the label in the message tells
            // which forged case failed.
            Assert.True(status is HttpStatusCode.Forbidden or HttpStatusCode.Conflict or HttpStatusCode.PreconditionFailed, $"{why}: answered {status}");
            Assert.True(before == (await store.GetAsync(TreePaths.Match(code))).ToJson(), $"{why}: something was written");
        }
        // a give-up that leaves the position free for anyone is refused while players wait
        Assert.Equal(HttpStatusCode.Forbidden, await Send(holderAuth, "DELETE", P(Writes.PositionPath(code, Slot)), ""));

        // the give-up offers it to the first in line, in the same commit
        Assert.Equal(GiveUpOutcome.GivenUp, (await Writes.GiveUpAsync(holderDb, code, Slot, holder, now)).Outcome);
        // The give-up moved the first player from the queue into the offer, which leaves only the
        // second one waiting.
        var match = await store.GetAsync(TreePaths.Match(code));
        Assert.Equal(first, Waitlist.OfferAt(match, Slot)!.UserId);
        Assert.Equal([second], Waitlist.Queue(match));

        // the hold is the first player's: the stranger can neither claim it nor pass it on early
        Assert.Equal(ClaimOutcome.Reserved, (await Writes.ClaimAsync(strangerDb, code, Slot, stranger, now)).Outcome);
        // The claim above was turned down by the write layer's own result; this writes the
        // position directly, so the server itself has to refuse.
        Assert.Equal(HttpStatusCode.Forbidden, await Send(strangerAuth, "PUT", P(Writes.PositionPath(code, Slot)), $"\"{stranger}\""));
        // Names the rightful next player and removes their place in the same commit, as a proper
        // passing on would. What is wrong is the time: the first player's hold is still on.
        Assert.Equal(HttpStatusCode.Forbidden, await Send(strangerAuth, "POST", "/.commit",
            $"{{\"updates\":{{\"{MatchPaths.Offer(code, key)}\":\"{second}\",\"{MatchPaths.OfferUntil(code, key)}\":\"{until}\"}},\"removals\":[\"{MatchPaths.WaitEntry(code, second)}\"]}}"));
        Assert.Equal(HttpStatusCode.Forbidden, await Send(strangerAuth, "DELETE", P(MatchPaths.Offer(code, key)), ""));
        // Even the player the hold belongs to may not move its end, here to a day ahead.
        Assert.Equal(HttpStatusCode.Forbidden, await Send(firstAuth, "PUT", P(MatchPaths.OfferUntil(code, key)), $"\"{Waitlist.FormatUntil(KoreaTime.Now.AddDays(1))}\""));

        // declined: the second player has it; then confirmed through the claim
        Assert.Equal(LeaveOutcome.Declined, await Writes.LeaveWaitlistAsync(firstDb, code, first, now));
        // Declining does not free the position for anyone: the offer goes straight to the next in
        // line.
        Assert.Equal(second, Waitlist.OfferAt(await store.GetAsync(TreePaths.Match(code)), Slot)!.UserId);
        Assert.Equal(ClaimOutcome.Claimed, (await Writes.ClaimAsync(secondDb, code, Slot, second, now)).Outcome);
        // Confirming seats the second player and clears the offer. The queue is empty too, since
        // both players left it when they were offered the position.
        match = await store.GetAsync(TreePaths.Match(code));
        Assert.Equal(second, Writes.BySlot(match.Child(MatchPaths.MatchParticipants))[Slot]);
        Assert.Empty(Waitlist.Offers(match));
        Assert.Empty(Waitlist.Queue(match));
    }

    /// <summary>
    /// Shows that a player with no part in the queue can still move an expired hold along, though
    /// not to themselves.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestServer.Storages), MemberType = typeof(TestServer))]
    public async Task An_expired_hold_is_passed_on_by_any_copy_through_the_rules(string storage)
    {
        await using var server = await TestServer.StartAsync(storage);
        var (strangerDb, _, stranger) = await server.SignUpAsync();
        var store = server.App.Store;
        var start = KoreaTime.Now.AddHours(10);
        var code = MatchTime.MatchCode(MatchTime.DateText(start), MatchTime.TimeText(start.Hour, start.Minute), "host01");
        // The hold ended a minute ago, and the ids in the offer and the queue belong to no
        // account, so the stranger's copy is the only player's copy that could pass it on.
        await store.UpdateAsync(new Dictionary<string, object>
        {
            [MatchPaths.Information(code, MatchPaths.MatchStartTime)] = MatchTime.FormatStart(start),
            [MatchPaths.Offer(code, Positions.Key(Slot))] = "first",
            [MatchPaths.OfferUntil(code, Positions.Key(Slot))] = Waitlist.FormatUntil(KoreaTime.Now.AddMinutes(-1)),
            [MatchPaths.WaitEntry(code, "second")] = 2,
            [UserPaths.Information(stranger, UserPaths.UserName)] = "선수",
        });
        // the stranger's claim passes the hold to the second in line (30 minutes, ten hours before the start) and is refused
        Assert.Equal(ClaimOutcome.Reserved, (await Writes.ClaimAsync(strangerDb, code, Slot, stranger, StoreTime.Now(strangerDb, new AppClock()))).Outcome);
        var offer = Waitlist.OfferAt(await store.GetAsync(TreePaths.Match(code)), Slot)!;
        Assert.Equal("second", offer.UserId);
        // The hold was counted from the claim, slightly before the clock is read here, so the
        // check allows a range around 30 minutes instead of an exact value.
        Assert.InRange(offer.Until - KoreaTime.Now, TimeSpan.FromMinutes(28), TimeSpan.FromMinutes(31));
    }

    /// <summary>A copy whose first commit is sent only after another copy's write has landed: the commit was decided on a read that is now old.</summary>
    sealed class Overtaken(ITreeDatabase inner, Func<Task> first) : ForwardingTree(inner)
    {
        /// <summary>
        /// Counts the commits sent through this copy; only the first one triggers the other write.
        /// </summary>
        int sent;
        public override async Task<bool> CommitAsync(TreeCommit commit)
        {
            // The other write is awaited in full before this commit goes out, which fixes the
            // order of the race without any delays. Should the write layer commit again, that
            // attempt goes straight through and the other write is not repeated.
            if (Interlocked.Increment(ref sent) == 1) await first();
            return await Inner.CommitAsync(commit);
        }
    }

    /// <summary>
    /// Plays both orders of the same race, then sends a claim whose conditions are still true, to
    /// tell a lost race from a forbidden write.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestServer.Storages), MemberType = typeof(TestServer))]
    public async Task A_write_overtaken_by_another_copy_loses_the_race_as_it_does_on_the_embedded_file(string storage)
    {
        await using var server = await TestServer.StartAsync(storage);
        var (offeredDb, _, offered) = await server.SignUpAsync();
        var (strangerDb, strangerAuth, stranger) = await server.SignUpAsync();
        var store = server.App.Store;
        var key = Positions.Key(Slot);
        // Makes a new match on every call, with a random host name, so the cases share no state.
        // The position is empty, its hold ended a minute ago and one player waits.
        async Task<string> Seed()
        {
            var start = KoreaTime.Now.AddDays(3);
            var code = MatchTime.MatchCode(MatchTime.DateText(start), MatchTime.TimeText(start.Hour, start.Minute), "host" + Guid.NewGuid().ToString("N")[..8]);
            var seed = new Dictionary<string, object>
            {
                [MatchPaths.Information(code, MatchPaths.MatchStartTime)] = MatchTime.FormatStart(start),
                [MatchPaths.Offer(code, key)] = offered,
                [MatchPaths.OfferUntil(code, key)] = Waitlist.FormatUntil(KoreaTime.Now.AddMinutes(-1)),
                [MatchPaths.WaitEntry(code, "next0001")] = 2,
            };
            foreach (var id in new[] { offered, stranger })
            {
                seed[UserPaths.Information(id, UserPaths.UserName)] = "선수";
                seed[UserPaths.Information(id, UserPaths.UserParticipant)] = 1;
            }
            await store.UpdateAsync(seed);
            return code;
        }
        // Gives an empty string when nobody holds the position, as the first case below expects.
        string Holder(DataSnapshot match) => Writes.BySlot(match.Child(MatchPaths.MatchParticipants))[Slot];

        // the offered player's copy (its clock behind) confirms a hold that another copy passes on first
        var code = await Seed();
        // The hold ended at one minute before now. A clock two minutes behind still sees a minute
        // left and tries to confirm, while the stranger's copy, at the present time, sees it as
        // over and passes it on first.
        var late = new Overtaken(offeredDb, () => Writes.PassOnExpiredAsync(strangerDb, code, KoreaTime.Now));
        Assert.Equal(ClaimOutcome.Reserved, (await Writes.ClaimAsync(late, code, Slot, offered, KoreaTime.Now.AddMinutes(-2))).Outcome);
        var match = await store.GetAsync(TreePaths.Match(code));
        Assert.Equal(("", "next0001"), (Holder(match), Waitlist.OfferAt(match, Slot)?.UserId));

        // another copy passes the hold on after the offered player's confirmation landed
        code = await Seed();
        // The roles are swapped: the stranger's claim finds the hold expired, but the confirmation
        // lands before its first commit. The result is therefore Taken, as the position now has a
        // holder, and not Reserved.
        var passing = new Overtaken(strangerDb, () => Writes.ClaimAsync(offeredDb, code, Slot, offered, KoreaTime.Now.AddMinutes(-2)));
        Assert.Equal(ClaimOutcome.Taken, (await Writes.ClaimAsync(passing, code, Slot, stranger, KoreaTime.Now)).Outcome);
        match = await store.GetAsync(TreePaths.Match(code));
        Assert.Equal((offered, null), (Holder(match), Waitlist.OfferAt(match, Slot)));
        // The next player keeps their place, because the passing on that would have removed it
        // lost the race.
        Assert.Equal(["next0001"], Waitlist.Queue(match));

        // a claim of a position held for someone else stays forbidden while what it was decided on still holds
        code = await Seed();
        // Passing the hold on first makes next0001 the offered player, which the second condition
        // of the claim below relies on.
        await Writes.PassOnExpiredAsync(strangerDb, code, KoreaTime.Now);
        using var http = new HttpClient();
        // Both conditions hold when this arrives: the position is empty and the offer names
        // next0001. So the expected answer is Forbidden, and not a conflict over outdated data.
        var claim = $"{{\"conditions\":[{{\"kind\":\"absent\",\"path\":\"{Writes.PositionPath(code, Slot)}\"}},{{\"kind\":\"equals\",\"path\":\"{MatchPaths.Offer(code, key)}\",\"value\":\"next0001\"}}],"
            + $"\"updates\":{{\"{Writes.PositionPath(code, Slot)}\":\"{stranger}\"}},\"removals\":[\"{MatchPaths.Offer(code, key)}\",\"{MatchPaths.OfferUntil(code, key)}\"]}}";
        var before = (await store.GetAsync(TreePaths.Match(code))).ToJson();
        using var res = await http.PostAsync(server.Address + "/.commit?auth=" + Uri.EscapeDataString((await strangerAuth.GetIdTokenAsync())!),
            new StringContent(claim, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.Forbidden, res.StatusCode);
        Assert.Equal(before, (await store.GetAsync(TreePaths.Match(code))).ToJson());
    }

    /// <summary>
    /// Covers the server's own sweep, called directly at first and later left to run in the
    /// background.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestServer.Storages), MemberType = typeof(TestServer))]
    public async Task The_server_passes_expired_holds_on_by_itself_once_and_leaves_one_nobody_waits_for(string storage)
    {
        var now = KoreaTime.Now;
        // The server's clock reads this variable on each call, so assigning to it later moves the
        // server's time forward without waiting.
        var at = now;
        await using var server = await TestServer.StartAsync(storage, clock: () => at, configure: s => s.HoldSweepSeconds = 1);
        var (copyDb, _, _) = await server.SignUpAsync();
        var store = server.App.Store;
        var start = now.AddHours(10);
        // Both matches start at the same time, so the host name is what keeps their codes apart.
        string Code(string host) => MatchTime.MatchCode(MatchTime.DateText(start), MatchTime.TimeText(start.Hour, start.Minute), host);
        var (queued, alone) = (Code("host01"), Code("host02"));
        var key = Positions.Key(Slot);
        // Only the first match gets a queue; the loop below gives both the same hold, ending 20
        // minutes from now.
        var seed = new Dictionary<string, object>
        {
            [MatchPaths.WaitEntry(queued, "second")] = 2,
            [MatchPaths.WaitEntry(queued, "third")] = 3,
        };
        foreach (var code in new[] { queued, alone })
        {
            seed[MatchPaths.Information(code, MatchPaths.MatchStartTime)] = MatchTime.FormatStart(start);
            seed[MatchPaths.Offer(code, key)] = "first";
            seed[MatchPaths.OfferUntil(code, key)] = Waitlist.FormatUntil(now.AddMinutes(20));
        }
        await store.UpdateAsync(seed);
        async Task<WaitOffer?> OfferOf(string code) => Waitlist.OfferAt(await store.GetAsync(TreePaths.Match(code)), Slot);

        // a live hold stays
        Assert.Equal(0, await server.App.Holds.SweepAsync());
        Assert.Equal("first", (await OfferOf(queued))!.UserId);

        // over by the server's clock, while a copy passes it on too: it moves once, to the second in line
        at = now.AddMinutes(21);
        // At minute 21 the 20-minute holds are over, and the sweep and the copy go for the same
        // one together.
        var both = await Task.WhenAll(server.App.Holds.SweepAsync(), Writes.PassOnExpiredAsync(copyDb, queued, at));
        // Each call returns how many holds it moved. A sum of 1 means one of them won and the
        // other wrote nothing, and that the hold without a queue was not counted.
        Assert.Equal(1, both.Sum());
        var offer = (await OfferOf(queued))!;
        Assert.Equal("second", offer.UserId);
        // Measured from the moved clock, which both callers used, and not from real time.
        Assert.InRange(offer.Until - at, TimeSpan.FromMinutes(29), TimeSpan.FromMinutes(31));
        Assert.Equal(["third"], Waitlist.Queue(await store.GetAsync(TreePaths.Match(queued))));

        // with no copy at all, the server's own pass moves it on once that hold is over too
        at = offer.Until.AddSeconds(1);
        // The deadline runs on real time, because the server's clock stands still between
        // assignments. The loop looks every 100 ms for up to 30 seconds, and the check after it
        // fails if the hold never moved.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while ((await OfferOf(queued))?.UserId != "third" && DateTime.UtcNow < deadline) await Task.Delay(100);
        Assert.Equal("third", (await OfferOf(queued))?.UserId);
        // nobody waits after the lone hold: the server writes nothing there
        Assert.Equal("first", (await OfferOf(alone))?.UserId);
    }
}
