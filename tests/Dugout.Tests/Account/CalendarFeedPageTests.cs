/*
 * Drives the settings screen without a display, opens its calendar page and checks what it shows
 * with a feed on a running test server, with no feed at all, and with a feed whose server refuses
 * connections. SettingsOn builds the services and leaves the page open, and Text and Shown read
 * widgets by name. The server test also fetches the shown addresses over HTTP, so the page's words
 * are checked against the server's answers. It points the static Log.Capture at its own list and
 * must set it back to null.
 */
using System.Net;
using Dugout.Account.SettingsMenu;
using Dugout.Core;
using Dugout.Platform;
using Dugout.Platform.Headless;
using Dugout.Platform.Store;
using Dugout.Platform.UI;
using Dugout.Tests.Server;

namespace Dugout.Tests.Account;

/// <summary>The calendar subscription page of the settings, against a real server and on the embedded store.</summary>
public sealed class CalendarFeedPageTests
{
    static HeadlessHost SettingsOn(Services memory, ICalendarFeed? feed, Dugout.Platform.Accounts.IAuthService? auth = null)
    {
        // The in-memory services are copied with the feed under test put in; a null feed stands
        // for the embedded store. The server test passes its own auth so that the app and the feed
        // act for the same signed-up account.
        var services = new Services
        {
            Settings = memory.Settings, Clock = memory.Clock, Database = memory.Database, Auth = auth ?? memory.Auth,
            AccountProvider = memory.AccountProvider, Notifications = memory.Notifications, Clipboard = memory.Clipboard,
            CalendarFeed = feed,
        };
        var host = new HeadlessHost(services, DugoutApp.Configure);
        // Frames are run after each action because a scene or page needs them to come up before
        // the next lookup or click.
        host.Step(2);
        host.Shell.LoadScene(SceneIndex.Settings);
        host.Step(2);
        host.Click("_calendarFeedRow");
        host.Step(2);
        return host;
    }

    static string Text(HeadlessHost h, string name) => h.Find<Text>(name).Content;
    /// <summary>
    /// A widget that does not exist and one that is inactive both give false, so a False assertion
    /// cannot tell a hidden widget from a misspelt name.
    /// </summary>
    static bool Shown(HeadlessHost h, string name) => h.Find(name) is { } w && w.ActiveInHierarchy;

    [Theory]
    [MemberData(nameof(TestServer.Storages), MemberType = typeof(TestServer))]
    public async Task An_address_is_made_copied_renewed_and_revoked_and_never_logged(string storage)
    {
        await using var server = await TestServer.StartAsync(storage);
        var (_, auth, _) = await server.SignUpAsync();
        using var feed = new ServerCalendarFeed(server.Address, auth);
        using var http = new HttpClient();
        // Capture begins after sign-up but before the page opens, so the list covers the making,
        // copying, renewing and revoking.
        var log = new List<string>();
        Log.Capture = log;
        try
        {
            var h = SettingsOn(HeadlessHost.MemoryServices(TestApp.DefaultNow), feed, auth);
            Assert.True(Shown(h, "_calendarFeedPage"));
            Assert.Equal(CalendarFeedPage.NoAddress, Text(h, "_calendarFeedState"));
            Assert.False(Shown(h, "_calendarFeedRevokeButton"));
            Assert.False(Shown(h, "_calendarFeedAddressBox"));

            h.Click("_calendarFeedMakeButton");
            h.Step(2);
            var first = Text(h, "_calendarFeedAddress");
            Assert.StartsWith(server.Address + "/calendar/", first);
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(first)).StatusCode);
            h.Click("_calendarFeedCopyButton");
            Assert.Equal(first, ((MemoryClipboard)h.Services.Clipboard).Text);
            Assert.Equal(CalendarFeedPage.Copied, Text(h, "_calendarFeedToastText"));

            // a later visit knows one is in use, but cannot show it; back closes the page and forgets it
            h.Key(Key.Escape);
            Assert.False(Shown(h, "_calendarFeedPage"));
            Assert.Equal(SceneIndex.Settings, h.Shell.SceneIndex);
            h.Click("_calendarFeedRow");
            h.Step(2);
            Assert.Equal("구독 주소를 쓰고 있어요.", Text(h, "_calendarFeedState"));
            Assert.Equal("", Text(h, "_calendarFeedAddress"));
            Assert.False(Shown(h, "_calendarFeedAddressBox"));
            Assert.Equal("새 주소 만들기", Text(h, "_calendarFeedMakeButtonLabel"));

            // a new one asks first, and stops the old one
            h.Click("_calendarFeedMakeButton");
            Assert.True(Shown(h, "_dialogCalendarRenew"));
            h.Click("_dialogCalendarRenewPrimary");
            h.Step(2);
            var second = Text(h, "_calendarFeedAddress");
            Assert.NotEqual(first, second);
            // The same address answered OK before the renewal, so NotFound here shows that the
            // server dropped it, not just the page.
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(first)).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(second)).StatusCode);

            h.Click("_calendarFeedRevokeButton");
            Assert.True(Shown(h, "_dialogCalendarRevoke"));
            h.Click("_dialogCalendarRevokePrimary");
            h.Step(2);
            Assert.Equal(CalendarFeedPage.NoAddress, Text(h, "_calendarFeedState"));
            Assert.False(Shown(h, "_calendarFeedAddressBox"));
            Assert.False(Shown(h, "_calendarFeedRevokeButton"));
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(second)).StatusCode);

            foreach (var url in new[] { first, second })
            {
                // Takes what lies between the last slash and the ".ics" ending:
                // ".../calendar/abc.ics" would give "abc".
                var secret = url[(url.LastIndexOf('/') + 1)..^".ics".Length];
                // The halves are searched separately, so a log line holding just the start or the
                // end of the secret fails too. A secret shorter than 16 characters would make the
                // slices throw.
                Assert.DoesNotContain(log, l => l.Contains(secret[16..]) || l.Contains(secret[..16]));
            }
        }
        finally { Log.Capture = null; }
    }

    [Fact]
    public void The_embedded_store_says_a_feed_needs_a_server_and_offers_nothing_to_press()
    {
        var h = SettingsOn(HeadlessHost.MemoryServices(TestApp.DefaultNow), feed: null);
        Assert.Equal(CalendarFeedPage.NeedsServer, Text(h, "_calendarFeedState"));
        Assert.False(Shown(h, "_calendarFeedMakeButton"));
        Assert.False(Shown(h, "_calendarFeedRevokeButton"));
    }

    sealed class FixedToken : IIdTokenSource
    {
        public Task<string?> GetIdTokenAsync(bool forceRefresh = false) => Task.FromResult<string?>("t");
    }

    [Fact]
    public void A_server_out_of_reach_is_said_in_words_and_the_page_stays_usable()
    {
        // a port nobody listens on
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        // Port 0 makes the system pick a free port. It is known only once the listener has
        // started, so it must be read before Stop gives it up.
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var feed = new ServerCalendarFeed($"http://127.0.0.1:{port}", new FixedToken());
        var h = SettingsOn(HeadlessHost.MemoryServices(TestApp.DefaultNow), feed);
        Assert.Equal("서버에 연결할 수 없어요. 잠시 후 다시 시도해 주세요.", Text(h, "_calendarFeedState"));
        Assert.True(Shown(h, "_calendarFeedMakeButton"));
        // Visible is not enough: the failed state query must also leave the button enabled, so
        // that the user can try again.
        Assert.True(h.Find<Button>("_calendarFeedMakeButton").Interactable);
    }
}
