using System.Globalization;
using System.Text;
using System.Text.Json;
using Dugout.Platform.Store;

namespace Dugout.Server;

/// <summary>
/// The limits of one request, checked while its body is read into paths and before anything is
/// read or written: the depth and length of every path, the number of paths it names and of
/// leaves it writes. Paths come out in one spelling ("/a/b"), so two spellings of one path are
/// one path. Each refusal is a 400 that names the limit.
/// </summary>
public sealed class RequestLimits(ServerSettings settings)
{
    int _paths;
    int _leaves;

    /// <summary>The keys of a path named by the client, checked against the depth and length limits.</summary>
    public string[] Keys(string path, bool requireLeadingSlash = false)
    {
        if (Encoding.UTF8.GetByteCount(path) > settings.MaxPathBytes)
            throw new BadRequestException(400, $"a path is longer than the limit of {settings.MaxPathBytes} bytes");
        var keys = TreePath.Split(path, requireLeadingSlash);
        if (keys.Length > settings.MaxPathDepth)
            throw new BadRequestException(400, $"a path has more than the limit of {settings.MaxPathDepth} keys");
        return keys;
    }

    /// <summary>A path the request names (an entry, an addition, a removal or a condition), in its one spelling.</summary>
    public string Named(string path, bool requireLeadingSlash = false)
    {
        if (++_paths > settings.MaxPathsPerRequest)
            throw new BadRequestException(400, $"the request names more than the limit of {settings.MaxPathsPerRequest} paths");
        return "/" + string.Join('/', Keys(path, requireLeadingSlash));
    }

    /// <summary>One more leaf written by the request.</summary>
    public void Leaf()
    {
        if (++_leaves > settings.MaxLeavesPerRequest)
            throw new BadRequestException(400, $"the request writes more than the limit of {settings.MaxLeavesPerRequest} values");
    }

    /// <summary>A child path below <paramref name="parent"/>, checked without splitting the parent again.</summary>
    public string Child(string parent, int parentDepth, string name, out int depth)
    {
        var keys = TreePath.Split(name);
        if (keys.Length == 0) throw new BadRequestException(400, $"an empty key under \"{Shown(parent)}\"");
        depth = parentDepth + keys.Length;
        if (depth > settings.MaxPathDepth)
            throw new BadRequestException(400, $"a path has more than the limit of {settings.MaxPathDepth} keys");
        var child = parent + "/" + string.Join('/', keys);
        if (Encoding.UTF8.GetByteCount(child) > settings.MaxPathBytes)
            throw new BadRequestException(400, $"a path is longer than the limit of {settings.MaxPathBytes} bytes");
        return child;
    }

    static string Shown(string path) => path.Length > 60 ? path[..60] + "..." : path;

    const double Exact = 9007199254740992d; // 2^53: beyond it a number is no longer kept exactly

    /// <summary>
    /// A leaf value of the body: text, or a number judged by its text before it is parsed (so one
    /// beyond 2^53 is refused rather than kept rounded). Text holding U+0000 is refused on every
    /// storage alike.
    /// </summary>
    public static object Value(string path, JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.String:
                var s = Text(v);
                if (s.Contains('\0')) throw new BadRequestException(400, $"the text at \"{Shown(path)}\" holds the character U+0000, which cannot be kept");
                return s;
            case JsonValueKind.Number:
                return Number(path, v.GetRawText());
            default:
                throw new BadRequestException(400, $"the value at \"{Shown(path)}\" must be text or a number (flags are the texts \"True\" and \"False\")");
        }
    }

    /// <summary>A number from its JSON text; one whose size passes 2^53 is refused.</summary>
    public static double Number(string path, string raw)
    {
        var tooLarge = new BadRequestException(400, $"the number at \"{Shown(path)}\" is too large to keep exactly (at most 2^53)");
        if (raw.Length > 400) throw tooLarge;
        bool whole = raw.IndexOfAny(['.', 'e', 'E']) < 0;
        if (whole)
        {
            // digits alone: compared as digits, before any rounding
            var digits = raw.TrimStart('-').TrimStart('0');
            if (digits.Length > 16 || digits.Length == 16 && string.CompareOrdinal(digits, "9007199254740992") > 0) throw tooLarge;
        }
        if (!double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d) || Math.Abs(d) > Exact)
            throw tooLarge;
        return d;
    }

    /// <summary>A text of the body; text that is not whole Unicode (a lone surrogate, bad UTF-8) is a 400.</summary>
    public static string Text(JsonElement v)
    {
        try { return v.GetString() ?? ""; }
        catch (InvalidOperationException) { throw NotText(); }
    }

    public static string Name(JsonProperty p)
    {
        try { return p.Name; }
        catch (InvalidOperationException) { throw NotText(); }
    }

    static BadRequestException NotText() => new(400, "the body holds text that is not valid Unicode (a lone surrogate or broken UTF-8)");
}
