using System.Text.Json;

namespace Dugout.Platform;

/// <summary>
/// One settings file, then environment variables, then command-line flags, each overriding
/// the one before. Keys: endpoint, webClientId, oidcIssuer, browser, culture, font, clock, scale, profile, stateDir, sessionDays.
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

    static readonly Dictionary<string, Action<Settings, string>> Setters = new(StringComparer.OrdinalIgnoreCase)
    {
        ["endpoint"] = (s, v) => s.Endpoint = v,
        ["webClientId"] = (s, v) => s.WebClientId = v,
        ["culture"] = (s, v) => s.Culture = v,
        ["font"] = (s, v) => s.FontPath = v,
        ["clock"] = (s, v) => s.Clock = v,
        ["scale"] = (s, v) => s.Scale = float.Parse(v, System.Globalization.CultureInfo.InvariantCulture),
        ["profile"] = (s, v) => s.Profile = ValidProfile(v),
        ["stateDir"] = (s, v) => s.StateDir = v,
        ["oidcIssuer"] = (s, v) => s.OidcIssuer = v.Trim().TrimEnd('/'),
        ["browser"] = (s, v) => s.Browser = v,
        ["sessionDays"] = (s, v) => s.SessionDays = int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var d) && d is >= 1 and <= 3650
            ? d : throw new FormatException($"\"{v}\" must be a whole number of days from 1 to 3650"),
    };

    public static IEnumerable<string> Keys => Setters.Keys;

    // the profile names a folder: keep it to one plain path segment
    static string ValidProfile(string v)
    {
        if (v.Length == 0 || v.Length > 64 || !v.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            throw new FormatException($"profile \"{v}\" must be 1 to 64 letters, digits, '-' or '_'");
        return v;
    }

    public void Set(string key, string value)
    {
        if (!Setters.TryGetValue(key, out var set))
            throw new FormatException($"unknown setting \"{key}\" (known: {string.Join(", ", Setters.Keys)})");
        try { set(this, value); }
        catch (FormatException e) when (!e.Message.StartsWith("profile")) { throw new FormatException($"setting {key}: {e.Message}", e); }
    }

    /// <summary>
    /// Loads the settings. File: $DUGOUT_SETTINGS or &lt;config&gt;/dugout/settings.json (a flat JSON object).
    /// Environment: DUGOUT_ENDPOINT, DUGOUT_WEB_CLIENT_ID, DUGOUT_CULTURE, DUGOUT_FONT, DUGOUT_CLOCK,
    /// DUGOUT_SCALE, DUGOUT_PROFILE, DUGOUT_STATE_DIR, DUGOUT_SESSION_DAYS. Flags: --endpoint X, --profile X, ... (removed from args).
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
        if (File.Exists(file))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var p in doc.RootElement.EnumerateObject())
                s.Set(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText());
        }
        foreach (var key in Setters.Keys)
        {
            var env = "DUGOUT_" + string.Concat(key.Select(c => char.IsUpper(c) ? "_" + c : char.ToUpperInvariant(c).ToString()));
            var v = Environment.GetEnvironmentVariable(env);
            if (!string.IsNullOrEmpty(v)) s.Set(key, v);
        }
        for (int i = 0; i < args.Count - 1; i++)
        {
            if (!args[i].StartsWith("--")) continue;
            var key = args[i][2..];
            if (!Setters.ContainsKey(key)) continue;
            s.Set(key, args[i + 1]);
            args.RemoveRange(i, 2);
            i--;
        }
        return s;
    }
}
