using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Dugout.Platform.Store;

namespace Dugout.Platform;

/// <summary>Whether the player has a calendar feed address, and when it was made (UTC).</summary>
public sealed record CalendarFeedState(bool Active, DateTime? MadeUtc);

/// <summary>A calendar feed request that did not go through; the message is for the player.</summary>
public sealed class CalendarFeedException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The signed-in player's calendar subscription address on a Dugout server. The address is a secret:
/// it is handed to the caller only, never logged, and the server cannot show it again after making it.
/// </summary>
public interface ICalendarFeed
{
    Task<CalendarFeedState> StateAsync();

    /// <summary>Makes a new address and answers it; one made before stops working.</summary>
    Task<string> MakeAsync();

    /// <summary>Revokes the address; calendars subscribed to it stop getting matches.</summary>
    Task RevokeAsync();
}

/// <summary>The calendar feed of a Dugout server, asked with the signed-in player's ID token.</summary>
public sealed class ServerCalendarFeed : ICalendarFeed, IDisposable
{
    readonly HttpClient _http;
    readonly Uri _token;
    readonly IIdTokenSource _tokens;

    public ServerCalendarFeed(string endpoint, IIdTokenSource tokens, HttpMessageHandler? handler = null)
    {
        _token = new Uri(new Uri(endpoint.Trim().TrimEnd('/') + "/"), "calendar/token");
        _tokens = tokens;
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = TimeSpan.FromSeconds(20);
    }

    public async Task<CalendarFeedState> StateAsync()
    {
        using var doc = Parse(await SendAsync(HttpMethod.Get));
        var root = doc.RootElement;
        bool active = root.TryGetProperty("active", out var a) && a.ValueKind == JsonValueKind.True;
        DateTime? made = root.TryGetProperty("made", out var m) && m.ValueKind == JsonValueKind.String
            && DateTime.TryParse(m.GetString(), System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out var t) ? t : null;
        return new CalendarFeedState(active, made);
    }

    public async Task<string> MakeAsync()
    {
        using var doc = Parse(await SendAsync(HttpMethod.Post));
        if (doc.RootElement.TryGetProperty("url", out var u) && u.GetString() is { Length: > 0 } url
            && Uri.TryCreate(url, UriKind.Absolute, out var parsed) && parsed.Scheme is "http" or "https")
            return url;
        throw new CalendarFeedException("서버의 응답을 읽을 수 없어요. 잠시 후 다시 시도해 주세요.");
    }

    static JsonDocument Parse(string body)
    {
        try { return JsonDocument.Parse(body); }
        catch (JsonException e) { throw new CalendarFeedException("서버의 응답을 읽을 수 없어요. 잠시 후 다시 시도해 주세요.", e); }
    }

    public async Task RevokeAsync() => await SendAsync(HttpMethod.Delete);

    async Task<string> SendAsync(HttpMethod method)
    {
        for (int attempt = 0; ; attempt++)
        {
            var idToken = await _tokens.GetIdTokenAsync(forceRefresh: attempt > 0).ConfigureAwait(false)
                ?? throw new CalendarFeedException("로그인이 끝났어요. 다시 로그인해 주세요.");
            using var req = new HttpRequestMessage(method, _token);
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
            HttpResponseMessage res;
            try { res = await _http.SendAsync(req).ConfigureAwait(false); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                throw new CalendarFeedException("서버에 연결할 수 없어요. 잠시 후 다시 시도해 주세요.", e);
            }
            using (res)
            {
                // a token that ran out meanwhile is renewed once
                if (res.StatusCode == HttpStatusCode.Unauthorized && attempt == 0) continue;
                var body = await res.Content.ReadAsStringAsync().ConfigureAwait(false);
                if (res.IsSuccessStatusCode) return body.Length == 0 ? "{}" : body;
                // the answer's text is not shown: it is the server's, in English; the status says enough
                Log.Debug($"calendar feed: {method} answered {(int)res.StatusCode}");
                throw new CalendarFeedException(res.StatusCode == HttpStatusCode.Unauthorized
                    ? "로그인이 끝났어요. 다시 로그인해 주세요."
                    : "서버가 요청을 처리하지 못했어요. 잠시 후 다시 시도해 주세요.");
            }
        }
    }

    public void Dispose() => _http.Dispose();
}
