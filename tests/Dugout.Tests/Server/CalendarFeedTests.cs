/*
 * Checks the private calendar address a player can get from the server: what the feed lists, how
 * the address is replaced or revoked, and in what form its secret is stored. AddMatchAsync writes
 * matches straight into the server's store, so the tests choose positions and joined lists freely.
 * NewFeedAsync obtains an address with the player's sign-in token, and FeedAsync reads that
 * address without any token, as a calendar program would. Within a test the requests build on one
 * another, so their order matters.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Tests.Core;
using Microsoft.Data.Sqlite;

namespace Dugout.Tests.Server;

public sealed class CalendarFeedTests
{
    /// <summary>Writes, as the server, a match <paramref name="hoursAhead"/> from now with <paramref name="taken"/> positions, the first held by <paramref name="holder"/>, on the holder's joined list.</summary>
    static async Task<string> AddMatchAsync(TestServer server, string holder, double hoursAhead, int taken = 1, string host = "h")
    {
        var start = KoreaTime.Now.AddHours(hoursAhead);
        // Rounds down to a whole five minutes, so 14:37:12 becomes 14:35:00. Code, start and
        // finish are then taken from this one value and agree.
        start = start.AddMinutes(-(start.Minute % 5)).AddSeconds(-start.Second).AddMilliseconds(-start.Millisecond);
        // The code joins date, time and host, so another hour or another host prefix gives a
        // separate match. The slice needs a holder id of at least six characters.
        var code = MatchTime.MatchCode(MatchTime.DateText(start), MatchTime.TimeText(start.Hour, start.Minute), host + holder[..6]);
        var u = new Dictionary<string, object>
        {
            [MatchPaths.Information(code, MatchPaths.MatchStartTime)] = MatchTime.FormatStart(start),
            [MatchPaths.Information(code, MatchPaths.MatchFinishTime)] = MatchTime.FormatFinish(start.AddMinutes(150)),
            [MatchPaths.Information(code, MatchPaths.MatchPark)] = "목동 야구장",
            [MatchPaths.Information(code, MatchPaths.MatchRegion)] = "서울특별시",
            [MatchPaths.Information(code, MatchPaths.MatchCity)] = "양천구",
            [MatchPaths.Information(code, MatchPaths.MatchFee)] = 10000,
            [UserPaths.JoinMatch(holder, code)] = "True",
        };
        // With taken = 9 the positions go to the holder and then to made-up players p1 to p8.
        for (int i = 0; i < taken; i++) u[MatchPaths.Participant(code, Positions.Key(i))] = i == 0 ? holder : "p" + i;
        await server.App.Store.UpdateAsync(u);
        return code;
    }

    static async Task<HttpResponseMessage> SendAsync(HttpClient http, HttpMethod method, string path, string? idToken)
    {
        var req = new HttpRequestMessage(method, path);
        // A null token leaves the header out altogether, which makes the request one from somebody
        // not signed in.
        if (idToken != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
        return await http.SendAsync(req);
    }

    static async Task<string> NewFeedAsync(HttpClient http, string idToken)
    {
        var res = await SendAsync(http, HttpMethod.Post, "/calendar/token", idToken);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("url").GetString()!;
    }

    static async Task<ICalendarReader.Calendar> FeedAsync(HttpClient http, string url)
    {
        var res = await http.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal("text/calendar", res.Content.Headers.ContentType?.MediaType);
        return ICalendarReader.Read(await res.Content.ReadAsStringAsync());
    }

    [NeedsICalendarTheory]
    [MemberData(nameof(TestServer.Storages), MemberType = typeof(TestServer))]
    public async Task A_players_feed_follows_joins_positions_given_up_and_cancellations_until_it_is_revoked(string storage)
    {
        await using var server = await TestServer.StartAsync(storage);
        var (_, auth, uid) = await server.SignUpAsync();
        var (_, otherAuth, other) = await server.SignUpAsync();
        using var http = new HttpClient { BaseAddress = new Uri(server.Address) };
        var idToken = (await auth.GetIdTokenAsync())!;

        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync(http, HttpMethod.Post, "/calendar/token", null)).StatusCode);
        var url = await NewFeedAsync(http, idToken);
        Assert.StartsWith(server.Address.TrimEnd('/') + "/calendar/", url);
        // The address is meant to be handed to other programs, and a sign-in token inside it would
        // go along.
        Assert.DoesNotContain(idToken, url);

        // The matches differ on purpose: 72 hours ahead with one position taken, 20 hours ahead
        // with nine, and 48 hours ahead for the other player, which must stay out of this feed.
        var held = await AddMatchAsync(server, uid, 72);
        var cancelled = await AddMatchAsync(server, uid, 20, taken: 9, host: "c");
        await AddMatchAsync(server, other, 48);
        var feed = await FeedAsync(http, url);
        Assert.Equal(MatchCalendar.FeedName, feed.Name);
        // The sooner match is expected first although it was written second, so the order does not
        // follow the writes.
        Assert.Equal([MatchCalendar.Uid(cancelled), MatchCalendar.Uid(held)], feed.Events.Select(e => e.Uid));
        // In the same order as the ids above: the match 20 hours ahead with nine positions taken
        // is listed as cancelled instead of being dropped.
        Assert.Equal(["CANCELLED", "TENTATIVE"], feed.Events.Select(e => e.Status));
        Assert.All(feed.Events, e => Assert.Equal(("Asia/Seoul", 9.0), (e.Start.Tzid, e.Start.Offset)));

        // the position given up leaves the feed even while the joined list still names it; a new join enters it
        await server.App.Store.RemoveAsync(MatchPaths.Participant(held, Positions.Key(0)));
        var joined = await AddMatchAsync(server, uid, 96, host: "j");
        Assert.Equal([MatchCalendar.Uid(cancelled), MatchCalendar.Uid(joined)], (await FeedAsync(http, url)).Events.Select(e => e.Uid));

        // a new address replaces the old one; revoking ends the new one; the other player's feed is theirs alone
        var again = await NewFeedAsync(http, idToken);
        Assert.NotEqual(url, again);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(url)).StatusCode);
        var theirs = await FeedAsync(http, await NewFeedAsync(http, (await otherAuth.GetIdTokenAsync())!));
        // The single event is the match 48 hours ahead, so nothing of the first player's got in.
        Assert.Single(theirs.Events);
        Assert.Equal(HttpStatusCode.NoContent, (await SendAsync(http, HttpMethod.Delete, "/calendar/token", idToken)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(again)).StatusCode);
    }

    /// <summary>
    /// Tries wrong addresses and a wrong method while a feed is live, then searches the stored row
    /// for the secret. The feed has to answer after the failed tries, which shows that they did not
    /// end it.
    /// </summary>
    [Fact]
    public async Task Only_a_live_feed_address_answers_and_the_server_keeps_its_secret_only_hashed()
    {
        await using var server = await TestServer.StartAsync();
        var (_, auth, _) = await server.SignUpAsync();
        using var http = new HttpClient { BaseAddress = new Uri(server.Address) };
        var idToken = (await auth.GetIdTokenAsync())!;
        var url = await NewFeedAsync(http, idToken);
        // Takes what stands between the last slash and the extension, so /calendar/abc.ics gives
        // abc. The slices below treat the first 16 characters as the selector and the remainder as
        // the secret.
        var token = url[(url.LastIndexOf('/') + 1)..^".ics".Length];

        // a changed last character, the selector alone, the sign-in token, other shapes: each is just no feed
        string[] wrong = [token[..^1] + (token[^1] == 'A' ? 'B' : 'A'), token[..16], idToken, "", "..%2Fusers", new string('A', token.Length)];
        foreach (var w in wrong)
        {
            var res = await http.GetAsync("/calendar/" + w + ".ics");
            // The tried value is the failure message, so the shape that got through can be told
            // from the others.
            Assert.True(res.StatusCode == HttpStatusCode.NotFound, w);
            Assert.Contains("\"error\"", await res.Content.ReadAsStringAsync());
        }
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await SendAsync(http, HttpMethod.Put, url, idToken)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(url)).StatusCode);

        // Closes this process's idle pooled connections before the file is opened afresh,
        // read-only.
        SqliteConnection.ClearAllPools();
        using var c = new SqliteConnection("Data Source=" + server.Settings.SqliteFile + ";Mode=ReadOnly");
        c.Open();
        using var cmd = c.CreateCommand();
        // Joining the columns lets one search cover all three. hex() writes uppercase digits, as
        // Convert.ToHexString does, so the two can be compared.
        cmd.CommandText = "SELECT user_id || selector || hex(secret_hash) FROM server_calendar_feeds";
        var row = (string)cmd.ExecuteScalar()!;
        Assert.DoesNotContain(token[16..], row);
        // A secret stored as raw bytes would show up in the row as hex digits, where the plain
        // text search above cannot see it.
        Assert.DoesNotContain(Convert.ToHexString(System.Text.Encoding.ASCII.GetBytes(token[16..])), row);
    }
}
