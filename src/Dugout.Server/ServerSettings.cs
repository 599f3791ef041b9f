using System.Text.Json;

namespace Dugout.Server;

/// <summary>
/// The server's settings: a settings file, then environment variables, then flags, each overriding
/// the one before. File: $DUGOUT_SERVER_SETTINGS or &lt;config&gt;/dugout/server.json (a flat object).
/// </summary>
public sealed class ServerSettings
{
    /// <summary>0 picks a free port (tests).</summary>
    public int Port { get; set; } = 8470;
    /// <summary>Loopback unless told otherwise.</summary>
    public string Bind { get; set; } = "127.0.0.1";
    /// <summary>Empty: a SQLite file in the state folder; a path ending in .db; or a PostgreSQL address (postgres://user:pw@host:port/db, host=... dbname=...).</summary>
    public string Storage { get; set; } = "";
    /// <summary>PEM file of the ECDSA P-256 key that signs ID tokens; made (owner-only) at first start when absent.</summary>
    public string KeyFile { get; set; } = "";
    public string StateDir { get; set; } = DefaultStateDir();
    /// <summary>Minutes an ID token is valid.</summary>
    public int TokenMinutes { get; set; } = 60;
    /// <summary>Days a refresh token is valid.</summary>
    public int RefreshDays { get; set; } = 30;
    /// <summary>PBKDF2 iterations of new password hashes.</summary>
    public int Iterations { get; set; } = Dugout.Platform.Accounts.EmbeddedAuthService.DefaultIterations;
    /// <summary>The OpenID Connect provider whose ID tokens sign players in (its issuer URL); empty: none.</summary>
    public string OidcIssuer { get; set; } = "";
    /// <summary>The app's client id at that provider: the audience its ID tokens must name.</summary>
    public string OidcAudience { get; set; } = "";
    /// <summary>Largest request body in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 1 << 20;
    /// <summary>Most keys in one tree path.</summary>
    public int MaxPathDepth { get; set; } = 32;
    /// <summary>Longest tree path in UTF-8 bytes (PostgreSQL indexes a path of up to about 2,700).</summary>
    public int MaxPathBytes { get; set; } = 2048;
    /// <summary>Most paths one request names (entries, additions, removals and conditions together).</summary>
    public int MaxPathsPerRequest { get; set; } = 1000;
    /// <summary>Most leaves one request writes, its objects counted leaf by leaf.</summary>
    public int MaxLeavesPerRequest { get; set; } = 10_000;
    /// <summary>
    /// The time zone the players' match times are in (an IANA or Windows id such as Asia/Seoul); empty: Korean
    /// time, as the app keeps. The rules compare a match's start and finish with the server's clock in this zone.
    /// </summary>
    public string TimeZone { get; set; } = "";
    /// <summary>Sign-ups one address may make per hour.</summary>
    public int SignUpsPerHour { get; set; } = 20;

    /// <summary>Seconds between keep-alive events of an idle event stream.</summary>
    public int StreamKeepAliveSeconds { get; set; } = 30;
    /// <summary>Changes one event stream may have waiting for its connection; a stream further behind is closed.</summary>
    public int StreamBacklog { get; set; } = 64;
    /// <summary>
    /// How often (milliseconds) a server on SQLite looks for writes made to its file by others (its
    /// data commands, another process), which its streams then follow.
    /// </summary>
    public int StreamOthersMilliseconds { get; set; } = 250;
    /// <summary>Seconds between the server's passes that hand expired holds of a queue on to the next in line.</summary>
    public int HoldSweepSeconds { get; set; } = 60;

    public string SqliteFile => Storage.Length == 0 ? Path.Combine(StateDir, "server.db") : Storage;
    public string SigningKeyFile => KeyFile.Length == 0 ? Path.Combine(StateDir, "signing-key.pem") : KeyFile;
    public bool IsPostgres => PostgresAddress.Looks(Storage);

    static string DefaultStateDir()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data)) data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "dugout-server");
    }

    static readonly Dictionary<string, Action<ServerSettings, string>> Setters = new()
    {
        ["port"] = (s, v) => s.Port = Whole(v, 0, 65535),
        ["bind"] = (s, v) => s.Bind = v,
        ["storage"] = (s, v) =>
        {
            if (PostgresAddress.Looks(v)) PostgresAddress.Parse(v);
            s.Storage = v;
        },
        ["keyFile"] = (s, v) => s.KeyFile = v,
        ["stateDir"] = (s, v) => s.StateDir = v,
        ["tokenMinutes"] = (s, v) => s.TokenMinutes = Whole(v, 1, 24 * 60),
        ["refreshDays"] = (s, v) => s.RefreshDays = Whole(v, 1, 365),
        ["iterations"] = (s, v) => s.Iterations = Whole(v, 1, 10_000_000),
        ["oidcIssuer"] = (s, v) => s.OidcIssuer = v.Trim().TrimEnd('/'),
        ["oidcAudience"] = (s, v) => s.OidcAudience = v.Trim(),
        ["maxBodyBytes"] = (s, v) => s.MaxBodyBytes = Whole(v, 1024, 64 << 20),
        ["maxPathDepth"] = (s, v) => s.MaxPathDepth = Whole(v, 8, 256),
        ["maxPathBytes"] = (s, v) => s.MaxPathBytes = Whole(v, 256, 2600),
        ["maxPathsPerRequest"] = (s, v) => s.MaxPathsPerRequest = Whole(v, 50, 1_000_000),
        ["maxLeavesPerRequest"] = (s, v) => s.MaxLeavesPerRequest = Whole(v, 50, 10_000_000),
        ["streamKeepAliveSeconds"] = (s, v) => s.StreamKeepAliveSeconds = Whole(v, 1, 3600),
        ["streamBacklog"] = (s, v) => s.StreamBacklog = Whole(v, 1, 100_000),
        ["streamOthersMilliseconds"] = (s, v) => s.StreamOthersMilliseconds = Whole(v, 20, 60_000),
        ["holdSweepSeconds"] = (s, v) => s.HoldSweepSeconds = Whole(v, 1, 24 * 3600),
        ["signUpsPerHour"] = (s, v) => s.SignUpsPerHour = Whole(v, 1, 1_000_000),
        ["timeZone"] = (s, v) =>
        {
            if (v.Trim().Length > 0) Zone(v);
            s.TimeZone = v.Trim();
        },
    };

    static TimeZoneInfo Zone(string id)
    {
        try { return TimeZoneInfo.FindSystemTimeZoneById(id.Trim()); }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        { throw new FormatException($"\"{id}\" is not a time zone this machine knows (such as Asia/Seoul)", e); }
    }

    /// <summary>Now in the players' time zone, as match times are written.</summary>
    public Func<DateTime> LocalClock()
    {
        if (TimeZone.Length == 0) return () => Dugout.Platform.KoreaTime.Now;
        var zone = Zone(TimeZone);
        return () => TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, zone);
    }

    static int Whole(string v, int lo, int hi) =>
        int.TryParse(v, out var n) && n >= lo && n <= hi ? n : throw new FormatException($"\"{v}\" is not a whole number in {lo}..{hi}");

    public void Set(string key, string value)
    {
        if (!Setters.TryGetValue(key, out var set))
            throw new FormatException($"unknown server setting \"{key}\" (known: {string.Join(", ", Setters.Keys)})");
        try { set(this, value); }
        catch (FormatException e) { throw new FormatException($"server setting {key}: {e.Message}", e); }
    }

    public static ServerSettings Load(List<string> args)
    {
        var s = new ServerSettings();
        var file = Environment.GetEnvironmentVariable("DUGOUT_SERVER_SETTINGS");
        if (string.IsNullOrEmpty(file))
        {
            var cfg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(cfg)) cfg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            file = Path.Combine(cfg, "dugout", "server.json");
        }
        if (File.Exists(file))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var p in doc.RootElement.EnumerateObject())
                s.Set(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText());
        }
        foreach (var key in Setters.Keys)
        {
            var env = "DUGOUT_SERVER_" + string.Concat(key.Select(c => char.IsUpper(c) ? "_" + c : char.ToUpperInvariant(c).ToString()));
            var v = Environment.GetEnvironmentVariable(env);
            if (!string.IsNullOrEmpty(v)) s.Set(key, v);
        }
        for (int i = 0; i < args.Count - 1; i++)
        {
            if (!args[i].StartsWith("--") || !Setters.ContainsKey(args[i][2..])) continue;
            s.Set(args[i][2..], args[i + 1]);
            args.RemoveRange(i, 2);
            i--;
        }
        return s;
    }
}
