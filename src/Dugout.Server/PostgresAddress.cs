using Npgsql;

namespace Dugout.Server;

/// <summary>
/// The storage setting's PostgreSQL forms: a URL (postgres:// or postgresql://, host optional, a
/// socket folder as ?host=), libpq's "host=... dbname=... user=..." or a connection string of
/// "Key=value;" pairs. A bad one is refused with one line that never repeats a password.
/// </summary>
public static class PostgresAddress
{
    const string Forms = "postgres://user:password@host:port/database, postgres://user@/database?host=/socket/folder, or host=... dbname=... user=...";

    public static bool Looks(string storage)
    {
        var s = storage.Trim();
        if (s.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || s.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)) return true;
        // a file name may hold '=' too, but not one of these keys before it
        int eq = s.IndexOf('=');
        if (eq <= 0) return false;
        var first = s[..eq].Trim().ToLowerInvariant();
        return first is "host" or "hostaddr" or "port" or "dbname" or "database" or "user" or "username" or "user id" or "password" or "server";
    }

    /// <summary>The connection settings of <paramref name="storage"/>; a <see cref="FormatException"/> says what is wrong.</summary>
    public static NpgsqlConnectionStringBuilder Parse(string storage)
    {
        var s = storage.Trim();
        var b = new NpgsqlConnectionStringBuilder();
        if (s.Contains("://")) FromUrl(s, b);
        else if (s.Contains(';')) FromPairs(s, b);
        else FromLibpq(s, b);
        if (string.IsNullOrEmpty(b.Host)) b.Host = "localhost";
        if (string.IsNullOrEmpty(b.Database)) throw Bad("it names no database");
        return b;
    }

    static FormatException Bad(string why) => new($"not a usable PostgreSQL address: {why} (use {Forms})");

    static void FromUrl(string s, NpgsqlConnectionStringBuilder b)
    {
        var rest = s[(s.IndexOf("://", StringComparison.Ordinal) + 3)..];
        string query = "";
        int q = rest.IndexOf('?');
        if (q >= 0) { query = rest[(q + 1)..]; rest = rest[..q]; }
        int slash = rest.IndexOf('/');
        var authority = slash >= 0 ? rest[..slash] : rest;
        var database = slash >= 0 ? rest[(slash + 1)..].TrimEnd('/') : "";
        int at = authority.LastIndexOf('@');
        if (at >= 0)
        {
            var user = authority[..at];
            authority = authority[(at + 1)..];
            int colon = user.IndexOf(':');
            Set(b, "user", Unescape(colon >= 0 ? user[..colon] : user));
            if (colon >= 0) Set(b, "password", Unescape(user[(colon + 1)..]));
        }
        if (authority.Length > 0)
        {
            // host, host:port, [v6]:port, or a comma list of those
            var hosts = new List<string>();
            int? port = null;
            foreach (var h in authority.Split(','))
            {
                var host = h;
                int close = host.LastIndexOf(']');
                int colon = host.LastIndexOf(':');
                if (colon > close && colon >= 0)
                {
                    port = Port(host[(colon + 1)..]);
                    host = host[..colon];
                }
                host = Unescape(host.Trim('[', ']'));
                if (host.Length == 0) throw Bad("a host in the list is empty");
                hosts.Add(host);
            }
            b.Host = string.Join(',', hosts);
            if (port is { } p) b.Port = p;
        }
        if (database.Length > 0)
        {
            if (database.Contains('/')) throw Bad("the database name holds a '/'");
            b.Database = Unescape(database);
        }
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            if (kv.Length != 2) throw Bad($"the parameter \"{Shown(kv[0])}\" has no value");
            Set(b, Unescape(kv[0]), Unescape(kv[1]));
        }
    }

    static void FromLibpq(string s, NpgsqlConnectionStringBuilder b)
    {
        int i = 0;
        while (i < s.Length)
        {
            while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
            if (i >= s.Length) break;
            int eq = s.IndexOf('=', i);
            if (eq < 0) throw Bad($"\"{Shown(s[i..])}\" is not key=value");
            var key = s[i..eq].Trim();
            i = eq + 1;
            while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
            var value = new System.Text.StringBuilder();
            if (i < s.Length && s[i] == '\'')
            {
                i++;
                while (i < s.Length && s[i] != '\'')
                {
                    if (s[i] == '\\' && i + 1 < s.Length) i++;
                    value.Append(s[i++]);
                }
                if (i >= s.Length) throw Bad($"the quoted value of {key} is not closed");
                i++;
            }
            else
                while (i < s.Length && !char.IsWhiteSpace(s[i])) value.Append(s[i++]);
            Set(b, key, value.ToString());
        }
    }

    static void FromPairs(string s, NpgsqlConnectionStringBuilder b)
    {
        try { b.ConnectionString = s; }
        catch (ArgumentException e) { throw Bad(e.Message.Split('\n')[0].Replace(s, "...")); }
    }

    static void Set(NpgsqlConnectionStringBuilder b, string key, string value)
    {
        switch (key.ToLowerInvariant())
        {
            case "host": case "hostaddr": b.Host = value; break;
            case "port": b.Port = Port(value); break;
            case "dbname": case "database": b.Database = value; break;
            case "user": case "username": b.Username = value; break;
            case "password": b.Password = value; break;
            case "sslmode":
                b.SslMode = value.ToLowerInvariant() switch
                {
                    "disable" => SslMode.Disable, "allow" => SslMode.Allow, "prefer" => SslMode.Prefer,
                    "require" => SslMode.Require, "verify-ca" => SslMode.VerifyCA, "verify-full" => SslMode.VerifyFull,
                    _ => throw Bad($"sslmode \"{Shown(value)}\" is not one of disable, allow, prefer, require, verify-ca, verify-full"),
                };
                break;
            case "application_name": b.ApplicationName = value; break;
            case "connect_timeout": b.Timeout = Whole(value, "connect_timeout"); break;
            default: throw Bad($"\"{Shown(key)}\" is not a setting this server knows");
        }
    }

    static int Port(string text) =>
        int.TryParse(text, out var p) && p is > 0 and <= 65535 ? p : throw Bad($"the port \"{Shown(text)}\" is not a number in 1..65535");

    static int Whole(string text, string what) =>
        int.TryParse(text, out var n) && n >= 0 ? n : throw Bad($"{what} \"{Shown(text)}\" is not a whole number");

    static string Unescape(string text)
    {
        try { return Uri.UnescapeDataString(text); }
        catch (UriFormatException) { throw Bad("it holds a broken %-escape"); }
    }

    static string Shown(string text) => text.Length > 40 ? text[..40] + "..." : text;
}
