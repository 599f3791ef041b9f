using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Duende.IdentityModel.Client;
using Duende.IdentityModel.OidcClient;
using Duende.IdentityModel.OidcClient.Results;

namespace Dugout.Platform.Accounts;

/// <summary>Opens a page in the user's browser.</summary>
public interface ISystemBrowser
{
    /// <summary>Throws when no browser can be started.</summary>
    void Open(Uri url);
}

/// <summary>The desktop's browser through a command (xdg-open by default); the address is one argument, never a shell line.</summary>
public sealed class CommandBrowser(string command = "xdg-open") : ISystemBrowser
{
    public void Open(Uri url)
    {
        var psi = new ProcessStartInfo(command) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(url.AbsoluteUri);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException(command + " did not start");
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        // xdg-open hands the page over and ends at once; a failure to find a browser shows in its exit code
        if (p.WaitForExit(1500) && p.ExitCode != 0) throw new InvalidOperationException($"{command} ended with {p.ExitCode}");
    }
}

/// <summary>
/// Sign-in with an OpenID Connect provider as a native app does (RFC 8252): the authorization page in
/// the system browser, the answer on a loopback redirect (127.0.0.1, a free port) with PKCE and a
/// nonce, the code exchanged by a well-kept OpenID Connect client, and the ID token checked by
/// <see cref="ExternalTokenValidator"/>. Failures are <see cref="ProviderSignInException"/>s whose
/// messages are the Korean status lines; the token itself is never logged.
/// </summary>
public sealed class OidcAccountProvider : IAccountProvider
{
    readonly string _issuer;
    readonly ISystemBrowser _browser;
    readonly TimeSpan _timeout;
    readonly Func<DateTime>? _now;

    public ProviderConfiguration? Configuration { get; set; }

    public OidcAccountProvider(string issuer, ISystemBrowser browser, TimeSpan? timeout = null, Func<DateTime>? now = null)
    {
        _issuer = issuer.TrimEnd('/');
        _browser = browser;
        _timeout = timeout ?? TimeSpan.FromMinutes(3);
        _now = now;
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    sealed class NonceCheckingValidator(ExternalTokenValidator validator, string nonce) : IIdentityTokenValidator
    {
        public ExternalTokenException? Refusal;

        public async Task<IdentityTokenValidationResult> ValidateAsync(string identityToken, OidcClientOptions options, CancellationToken cancellationToken = default)
        {
            try
            {
                var who = await validator.ValidateAsync(identityToken, nonce);
                var identity = new ClaimsIdentity([new Claim("sub", who.Subject), new Claim("email", who.Email), new Claim("name", who.Name)], "oidc");
                return new IdentityTokenValidationResult { User = new ClaimsPrincipal(identity), SignatureAlgorithm = "checked" };
            }
            catch (ExternalTokenException e)
            {
                Refusal = e;
                return new IdentityTokenValidationResult { Error = e.Message };
            }
        }
    }

    public Task<ProviderAccount> SignIn() => SignInAsync(CancellationToken.None);

    /// <summary>A silent sign-in would need a session with the provider that a desktop app does not keep: it runs the browser flow.</summary>
    public Task<ProviderAccount> SignInSilently() => SignIn();

    public async Task<ProviderAccount> SignInAsync(CancellationToken cancel)
    {
        var clientId = Configuration?.WebClientId ?? "";
        if (_issuer.Length == 0 || clientId.Length == 0 || clientId == Settings.DefaultWebClientId)
            throw new ProviderSignInException("NotConfigured", NotConfiguredAccountProvider.Message);

        var port = FreePort();
        var redirect = $"http://127.0.0.1:{port}/callback";
        var nonce = Base64Url(RandomNumberGenerator.GetBytes(24));
        var validator = new NonceCheckingValidator(new ExternalTokenValidator(_issuer, clientId, now: _now), nonce);
        var options = new OidcClientOptions
        {
            Authority = _issuer,
            ClientId = clientId,
            Scope = "openid email profile",
            RedirectUri = redirect,
            LoadProfile = false,
            DisablePushedAuthorization = true,
            IdentityTokenValidator = validator,
        };
        options.Policy.Discovery.RequireHttps = !ExternalTokenValidator.IsLoopback(_issuer);
        var client = new OidcClient(options);

        AuthorizeState state;
        try { state = await client.PrepareLoginAsync(new Parameters { { "nonce", nonce } }, cancel); }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or TaskCanceledException)
        {
            throw new ProviderSignInException("NetworkError", "외부 계정 제공자에 연결할 수 없습니다. 잠시 후 다시 시도해 주세요.");
        }
        if (state.IsError) throw new ProviderSignInException("NetworkError", "외부 계정 제공자에 연결할 수 없습니다. 잠시 후 다시 시도해 주세요.");

        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var answer = listener.GetContextAsync();
        try { _browser.Open(new Uri(state.StartUrl)); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            throw new ProviderSignInException("BrowserUnavailable", "브라우저를 열 수 없습니다. 기본 브라우저를 설정한 뒤 다시 시도해 주세요.");
        }

        // the answer, or the user who closed the page and never comes back
        var done = await Task.WhenAny(answer, Task.Delay(_timeout, cancel));
        if (done != answer)
        {
            cancel.ThrowIfCancellationRequested();
            throw new ProviderSignInException("Timeout", "로그인 응답이 오지 않았습니다. 브라우저에서 로그인을 마치지 않았다면 다시 시도해 주세요.");
        }
        var ctx = await answer;
        var callback = ctx.Request.Url!.AbsoluteUri;
        var query = System.Web.HttpUtility.ParseQueryString(ctx.Request.Url.Query);
        var cancelled = query["error"] == "access_denied";
        await Reply(ctx.Response, cancelled ? "로그인을 취소했습니다." : "로그인 요청을 받았습니다. 더그아웃 앱으로 돌아가 주세요.");
        if (cancelled) throw new OperationCanceledException("the user turned the sign-in down");
        if (query["error"] is { } error)
            throw new ProviderSignInException("ProviderError", "외부 계정 제공자가 로그인을 거절했습니다. (" + error + ")");

        var result = await client.ProcessResponseAsync(callback, state, cancellationToken: cancel);
        if (result.IsError)
        {
            if (validator.Refusal != null) throw new ProviderSignInException("InvalidToken", validator.Refusal.Message);
            if (result.Error?.Contains("state", StringComparison.OrdinalIgnoreCase) == true)
                throw new ProviderSignInException("InvalidState", "로그인 요청과 응답이 맞지 않습니다. 다시 시도해 주세요.");
            throw new ProviderSignInException("InvalidResponse", "로그인을 마치지 못했습니다. 다시 시도해 주세요.");
        }
        var user = result.User;
        return new ProviderAccount(user.FindFirst("name")?.Value ?? "", user.FindFirst("email")?.Value ?? "", result.IdentityToken);
    }

    static async Task Reply(HttpListenerResponse response, string message)
    {
        var html = "<!doctype html><html lang=\"ko\"><meta charset=\"utf-8\"><title>더그아웃</title>"
            + "<body style=\"font-family:sans-serif;text-align:center;margin-top:20vh\"><h2>더그아웃</h2><p>"
            + WebUtility.HtmlEncode(message) + "</p></body></html>";
        var bytes = Encoding.UTF8.GetBytes(html);
        response.ContentType = "text/html; charset=utf-8";
        response.ContentLength64 = bytes.Length;
        await response.OutputStream.WriteAsync(bytes);
        response.Close();
    }

    static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public void SignOut() { }
    public void Disconnect() { }
}
