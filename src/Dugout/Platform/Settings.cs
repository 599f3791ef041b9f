using System.Globalization;
using System.Text.Json;

namespace Dugout.Platform;

/// <summary>
/// One settings file, then environment variables, then command-line flags, each overriding
/// the one before. Keys: endpoint, webClientId, oidcIssuer, browser, opener, culture, font, clock, scale, profile, stateDir, sessionDays.
/// </summary>
public sealed class Settings
{
    public const string DefaultWebClientId = "<your client id here>";

    /// <summary>Database endpoint: empty = the embedded file; "memory"; a file path; later an http(s) server.</summary>
    public string Endpoint { get; set; } = "";
    public string WebClientId { get; set; } = DefaultWebClientId;
    public string Culture { get; set; } = "ko-KR";
    public string FontPath { get; set; } = "";
    public string Clock { get; set; } = "";
    public float Scale { get; set; } = 1f;
    /// <summary>Who is signed in on this copy; two copies with two profiles are two players.</summary>
    public string Profile { get; set; } = "default";
    /// <summary>Folder for the embedded database, session, log and reminders.</summary>
    public string StateDir { get; set; } = DefaultStateDir();
    /// <summary>Days a sign-in may go unused before the player signs in again; each start renews it.</summary>
    public int SessionDays { get; set; } = 30;
    /// <summary>The OpenID Connect provider (its issuer URL) behind the start button; empty: not configured.</summary>
    public string OidcIssuer { get; set; } = "";
    /// <summary>The command that opens the provider's page in the user's browser.</summary>
    public string Browser { get; set; } = "xdg-open";
    /// <summary>The command that opens a file the app saved (a match's calendar file) with the desktop's handler.</summary>
    public string Opener { get; set; } = "xdg-open";

    /// <summary>Whether the start button has a provider to sign in with.</summary>
    public bool ExternalSignInConfigured => OidcIssuer.Length > 0 && WebClientId.Length > 0 && WebClientId != DefaultWebClientId;

    public static string DefaultStateDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, "dugout");
    }

    /// <summary>The embedded database file, used when <see cref="Endpoint"/> is empty.</summary>
    public string DatabaseFile => string.IsNullOrEmpty(Endpoint) ? Path.Combine(StateDir, "dugout.db") : Endpoint;

    /// <summary>Per-profile folder: session file, reminders, log.</summary>
    public string ProfileDir => Path.Combine(StateDir, "profiles", Profile);

    public const float MinScale = 0.2f;
    public const float MaxScale = 6f;

    static readonly Dictionary<string, Action<Settings, string>> Setters = new(StringComparer.OrdinalIgnoreCase)
    {
        ["endpoint"] = (s, v) => s.Endpoint = ValidEndpoint(v),
        ["webClientId"] = (s, v) => s.WebClientId = v,
        ["culture"] = (s, v) => s.Culture = ValidCulture(v),
        ["font"] = (s, v) => s.FontPath = v,
        ["clock"] = (s, v) => s.Clock = ValidClock(v),
        ["scale"] = (s, v) => s.Scale = ValidScale(v),
        ["profile"] = (s, v) => s.Profile = ValidProfile(v),
        ["stateDir"] = (s, v) => s.StateDir = v,
        ["oidcIssuer"] = (s, v) => s.OidcIssuer = v.Trim().TrimEnd('/'),
        ["browser"] = (s, v) => s.Browser = v,
        ["opener"] = (s, v) => s.Opener = v.Trim().Length > 0 ? v.Trim() : throw new FormatException("needs a command such as xdg-open"),
        ["sessionDays"] = (s, v) => s.SessionDays = int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var d) && d is >= 1 and <= 3650
            ? d : throw new FormatException($"\"{v}\" must be a whole number of days from 1 to 3650"),
    };

    public static IEnumerable<string> Keys => Setters.Keys;

    // the profile names a folder: keep it to one plain path segment
    static string ValidProfile(string v)
    {
        if (v.Length == 0 || v.Length > 64 || !v.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            throw new FormatException($"\"{v}\" must be 1 to 64 letters, digits, '-' or '_'");
        return v;
    }

    // checked here, so a bad value stops the start with its name rather than deep inside it
    static string ValidClock(string v)
    {
        try { AppClock.FromSetting(v); }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or IndexOutOfRangeException)
        {
            throw new FormatException($"\"{v}\" is neither a moment like 2026-12-30T10:00 nor a shift like +2d, -3h or +90m (a trailing ! stops the clock)");
        }
        return v;
    }

    static string ValidCulture(string v)
    {
        if (v.Trim().Length == 0) return v;
        try { CultureInfo.GetCultureInfo(v.Trim(), predefinedOnly: true); }
        catch (CultureNotFoundException) { throw new FormatException($"\"{v}\" is not a known culture such as ko-KR or en-US"); }
        return v;
    }

    static float ValidScale(string v)
    {
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) && f >= MinScale && f <= MaxScale) return f;
        throw new FormatException($"\"{v}\" must be a number from {MinScale.ToString(CultureInfo.InvariantCulture)} to {MaxScale.ToString(CultureInfo.InvariantCulture)} (1 is a 360 x 760 window)");
    }

    // a scheme other than http(s) would otherwise be taken for a file path
    static string ValidEndpoint(string v)
    {
        var t = v.Trim();
        int scheme = t.IndexOf("://", StringComparison.Ordinal);
        if (scheme > 0 && !t.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !t.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            throw new FormatException($"\"{v}\" is not a server address: a server is http://... or https://...; otherwise leave it empty, or give memory or a .db file");
        return v;
    }

    /// <summary>Sets one setting; a bad value throws one line naming the setting and, when given, where it came from.</summary>
    public void Set(string key, string value, string? source = null)
    {
        var from = source == null ? "" : $" ({source})";
        if (!Setters.TryGetValue(key, out var set))
            throw new FormatException($"unknown setting \"{key}\"{from} (known: {string.Join(", ", Setters.Keys)})");
        try { set(this, value); }
        catch (FormatException e) { throw new FormatException($"{key}{from}: {e.Message}", e); }
    }

    /// <summary>
    /// Loads the settings. File: $DUGOUT_SETTINGS or &lt;config&gt;/dugout/settings.json (a flat JSON object).
    /// Environment: DUGOUT_ENDPOINT, DUGOUT_WEB_CLIENT_ID, DUGOUT_CULTURE, DUGOUT_FONT, DUGOUT_CLOCK,
    /// DUGOUT_SCALE, DUGOUT_PROFILE, DUGOUT_STATE_DIR, DUGOUT_SESSION_DAYS. Flags: --endpoint X, --profile X, ... (removed from args).
    /// Every error is a <see cref="FormatException"/> of one line that names the setting or the file.
    /// </summary>
    public static Settings Load(List<string> args)
    {
        var s = new Settings();
        var file = Environment.GetEnvironmentVariable("DUGOUT_SETTINGS");
        if (string.IsNullOrEmpty(file))
        {
            var cfg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(cfg)) cfg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            file = Path.Combine(cfg, "dugout", "settings.json");
        }
        if (File.Exists(file)) s.LoadFile(file);
        foreach (var key in Setters.Keys)
        {
            var env = EnvironmentName(key);
            var v = Environment.GetEnvironmentVariable(env);
            if (!string.IsNullOrEmpty(v)) s.Set(key, v, env);
        }
        for (int i = 0; i < args.Count; i++)
        {
            if (!args[i].StartsWith("--")) continue;
            var key = args[i][2..];
            if (!Setters.ContainsKey(key)) continue;
            if (i + 1 >= args.Count) throw new FormatException($"{key} (--{key}): needs a value");
            s.Set(key, args[i + 1], "--" + key);
            args.RemoveRange(i, 2);
            i--;
        }
        return s;
    }

    /// <summary>DUGOUT_ and the key in capitals, a two-word key's words joined by '_' (webClientId: DUGOUT_WEB_CLIENT_ID).</summary>
    public static string EnvironmentName(string key) =>
        "DUGOUT_" + string.Concat(key.Select(c => char.IsUpper(c) ? "_" + c : char.ToUpperInvariant(c).ToString()));

    void LoadFile(string file)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new FormatException($"the settings file {file} cannot be read: {e.Message}"); }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new FormatException($"the settings file {file} is not JSON: {e.Message}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"the settings file {file} must hold one JSON object such as {{ \"scale\": 1.2 }}, not {Kind(doc.RootElement.ValueKind)}");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                if (v.ValueKind is not (JsonValueKind.String or JsonValueKind.Number))
                    throw new FormatException($"{p.Name} ({file}): must be a text or a number, not {Kind(v.ValueKind)}");
                Set(p.Name, v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText(), file);
            }
        }
    }


    static string Kind(JsonValueKind k) => k switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Number => "a number",
        _ => "a text",
    };
}
