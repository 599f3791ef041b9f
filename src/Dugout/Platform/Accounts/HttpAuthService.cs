/*
 * Signs users up and in against an HTTP server and keeps the resulting session across restarts.
 * Requests go through PostAsync, which turns connection failures and error replies into
 * AuthException; a successful answer reaches Accept, which holds the tokens in memory and rewrites
 * the session file. The constructor reads that file, so CurrentUser can be set before any request
 * is made. GetIdTokenAsync then trades the stored refresh token for ID tokens as they run out, and
 * signs the profile out when the server rejects it.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

using Dugout.Platform.Store;

namespace Dugout.Platform.Accounts;

/// <summary>
/// Accounts on a Dugout server. Sign-up and sign-in return a short-lived ID token (kept in memory
/// only) and a refresh token, kept in this profile's session file readable by its owner only; the
/// ID token is renewed with it when it runs out. Tokens are never logged.
/// </summary>
public sealed class HttpAuthService : IAuthService, IIdTokenSource, IDisposable
{
    readonly HttpClient _http;
    readonly Uri _base;
    readonly string _sessionFile;
    readonly SemaphoreSlim _refresh = new(1, 1);
    /// <summary>
    /// Held while Accept replaces the two tokens and the expiry as one group.
    /// </summary>
    readonly object _tokenGate = new();
    volatile AuthUser? _current;
    string? _idToken;
    DateTime _idExpires;
    string? _refreshToken;

    public event EventHandler? StateChanged;
    public AuthUser? CurrentUser => _current;

    public HttpAuthService(string endpoint, string profileDir, HttpMessageHandler? handler = null)
    {
        // Exactly one trailing slash is needed because Uri resolution drops the last segment of a
        // base without it: with a base path of /api, "auth/signin" would resolve to /auth/signin
        // instead of /api/auth/signin.
        _base = new Uri(endpoint.TrimEnd('/') + "/");
        // A handler passed in stays the caller's to dispose; Dispose here releases only the client
        // around it.
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = TimeSpan.FromSeconds(30);
        _sessionFile = Path.Combine(profileDir, "server-session");
        Restore();
    }

    sealed record Session(string UserId, string Email, string RefreshToken);
    /// <summary>
    /// The lower-case names match the server's JSON, since the default deserializer compares
    /// property names case-sensitively.
    /// </summary>
    sealed record Answer(string userId, string email, string idToken, string refreshToken, int expiresIn);

    /// <summary>
    /// A missing, unreadable or malformed file leaves the profile signed out instead of failing the
    /// constructor. The ID token is not on disk, so the first GetIdTokenAsync after a restore has
    /// to refresh.
    /// </summary>
    void Restore()
    {
        try
        {
            if (!File.Exists(_sessionFile)) return;
            var s = JsonSerializer.Deserialize<Session>(File.ReadAllText(_sessionFile));
            if (s == null || s.UserId.Length == 0 || s.RefreshToken.Length == 0) return;
            _refreshToken = s.RefreshToken;
            _current = new AuthUser(s.UserId, "", s.Email);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error("server session: " + e.Message);
        }
    }

    async Task<Answer> PostAsync(string action, object body)
    {
        HttpResponseMessage res;
        try { res = await _http.PostAsJsonAsync(new Uri(_base, "auth/" + action), body); }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            // HttpClient reports its 30-second timeout as TaskCanceledException, so a slow server
            // ends up here as well.
            throw new AuthException(AuthRules.StoreUnavailable, "서버에 연결할 수 없습니다. 잠시 후 다시 시도해 주세요.");
        }
        using (res)
        {
            var text = await res.Content.ReadAsStringAsync();
            if (res.IsSuccessStatusCode)
                return JsonSerializer.Deserialize<Answer>(text) ?? throw new AuthException(AuthRules.StoreUnavailable, "서버의 응답을 읽을 수 없습니다.");
            // These defaults stand when the error body is not JSON or lacks the field. The code
            // also steers GetIdTokenAsync, which drops the session only on WrongCredentials, so a
            // plain HTML error page does not sign the user out.
            int code = AuthRules.StoreUnavailable;
            string message = "서버가 로그인을 처리하지 못했습니다. 잠시 후 다시 시도해 주세요.";
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.TryGetProperty("code", out var c) && c.TryGetInt32(out var n)) code = n;
                if (doc.RootElement.TryGetProperty("error", out var m) && m.GetString() is { Length: > 0 } s) message = s;
            }
            catch (JsonException) { }
            throw new AuthException(code, message);
        }
    }

    void Accept(Answer a)
    {
        lock (_tokenGate)
        {
            _idToken = a.idToken;
            _idExpires = DateTime.UtcNow.AddSeconds(a.expiresIn);
            _refreshToken = a.refreshToken;
        }
        // Saved on every renewal too, so that a restart resumes with the latest refresh token the
        // server gave.
        WritePrivateFile(_sessionFile, JsonSerializer.Serialize(new Session(a.userId, a.email, a.refreshToken)));
    }

    async Task<AuthUser> SignedIn(Answer a)
    {
        // Tokens are stored before the user is published, so a StateChanged handler that asks for
        // an ID token finds the new one.
        Accept(a);
        var user = new AuthUser(a.userId, "", a.email);
        _current = user;
        StateChanged?.Invoke(this, EventArgs.Empty);
        await Task.CompletedTask;
        return user;
    }

    public async Task<AuthUser> CreateUserWithEmailAndPasswordAsync(string email, string password)
    {
        AuthRules.CheckSignUp(email, password);
        return await SignedIn(await PostAsync("signup", new { email, password }));
    }

    public async Task<AuthUser> SignInWithEmailAndPasswordAsync(string email, string password)
    {
        AuthRules.CheckSignIn(email, password);
        return await SignedIn(await PostAsync("signin", new { email, password }));
    }

    /// <summary>
    /// Returns null when there is no refresh token or the server refuses it; other failures surface
    /// as AuthException and keep the session.
    /// </summary>
    public async Task<string?> GetIdTokenAsync(bool forceRefresh = false)
    {
        // Callers arriving during a renewal wait here, then find the fresh token below, so without
        // forceRefresh one request serves them all.
        await _refresh.WaitAsync();
        try
        {
            // Renewing 60 seconds early keeps a token from expiring on its way to the server: with
            // expiresIn 3600 it is reused for 3540 seconds.
            if (!forceRefresh && _idToken != null && DateTime.UtcNow < _idExpires.AddSeconds(-60)) return _idToken;
            if (_refreshToken == null) return null;
            Answer a;
            try { a = await PostAsync("refresh", new { refreshToken = _refreshToken }); }
            catch (AuthException e) when (e.ErrorCode == AuthRules.WrongCredentials)
            {
                // the refresh token is spent or expired: this profile is signed out
                SignOutCore();
                return null;
            }
            // Accept rather than SignedIn, because a renewal changes the tokens but not the user,
            // and StateChanged should stay quiet.
            Accept(a);
            return _idToken;
        }
        finally { _refresh.Release(); }
    }

    public AuthCredential GetCredential(string idToken, string? accessToken) => new("external", idToken, accessToken);

    /// <summary>The server checks the provider's ID token itself and answers with a session of its own.</summary>
    public async Task<AuthUser> SignInWithCredentialAsync(AuthCredential credential) =>
        await SignedIn(await PostAsync("external", new { idToken = credential.IdToken }));

    void SignOutCore()
    {
        _idToken = null;
        _refreshToken = null;
        try { if (File.Exists(_sessionFile)) File.Delete(_sessionFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("sign-out: " + e.Message); }
        // Noted before clearing, so that signing out twice raises StateChanged once.
        var changed = _current != null;
        _current = null;
        if (changed) StateChanged?.Invoke(this, EventArgs.Empty);
    }

    public void SignOut() => SignOutCore();

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

    static void WritePrivateFile(string path, string content)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The temporary file sits in the target's directory so the final move is a rename within
        // one file system, and a reader sees either the old session or the new one.
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        // The owner-only mode is applied at creation, before any token is written; setting it
        // afterwards would leave a moment with wider access.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            // The inner using closes the stream before the move, which Windows would refuse while
            // the file is open with FileShare.None.
            using (var fs = new FileStream(tmp, options)) fs.Write(Encoding.UTF8.GetBytes(content));
            File.Move(tmp, path, overwrite: true);
        }
        finally { if (File.Exists(tmp)) File.Delete(tmp); }
    }

    public void Dispose()
    {
        _http.Dispose();
        _refresh.Dispose();
    }
}
