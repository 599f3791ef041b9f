using System.Globalization;

namespace Dugout.Platform.Store;

/// <summary>Thrown for a path, value or update the tree refuses; nothing has been written.</summary>
public sealed class TreeDatabaseException : Exception
{
    public TreeDatabaseException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Path and value rules shared by every tree implementation.</summary>
public static class TreePath
{
    static readonly char[] Forbidden = ['.', '#', '$', '[', ']'];

    /// <summary>Splits a path into its keys; the root is an empty array. Refuses empty segments and forbidden characters.</summary>
    public static string[] Split(string path, bool requireLeadingSlash = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (requireLeadingSlash && !path.StartsWith('/'))
            throw new TreeDatabaseException($"update path \"{path}\" must start with '/'");
        var p = path.StartsWith('/') ? path[1..] : path;
        if (p.EndsWith('/')) p = p[..^1];
        if (p.Length == 0) return [];
        var segs = p.Split('/');
        foreach (var s in segs)
        {
            if (s.Length == 0)
                throw new TreeDatabaseException($"path \"{path}\" has an empty key");
            if (s.IndexOfAny(Forbidden) >= 0)
                throw new TreeDatabaseException($"key \"{s}\" in path \"{path}\" holds one of . # $ [ ]");
            foreach (var ch in s)
                if (char.IsControl(ch))
                    throw new TreeDatabaseException($"key in path \"{path}\" holds a control character");
        }
        return segs;
    }

    /// <summary>Normalises a leaf value: text stays text, every number becomes a double. Anything else is refused.</summary>
    public static object NormaliseValue(string path, object? value) => value switch
    {
        string s => s,
        double d when double.IsFinite(d) => d,
        float f when float.IsFinite(f) => double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture),
        int i => (double)i,
        long l => (double)l,
        short sh => (double)sh,
        byte b => (double)b,
        decimal m => (double)m,
        _ => throw new TreeDatabaseException(
            $"value at \"{path}\" must be text or a finite number, not {(value == null ? "null" : value.GetType().Name)}"),
    };

    /// <summary>The longest key a write may make, in UTF-8 bytes (what a hosted tree keeps too).</summary>
    public const int MaxKeyBytes = 768;

    static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The UTF-8 length of <paramref name="text"/>, or -1 when it holds half of a surrogate pair (no character at all).</summary>
    static int Utf8Length(string text)
    {
        try { return StrictUtf8.GetByteCount(text); }
        catch (System.Text.EncoderFallbackException) { return -1; }
    }

    /// <summary>A key a write may make: whole characters, not only blanks, at most <see cref="MaxKeyBytes"/> bytes.</summary>
    static void CheckNewKey(string key, string path)
    {
        int bytes = Utf8Length(key);
        if (bytes < 0) throw new TreeDatabaseException($"a key in path \"{path}\" holds half of a surrogate pair, which is no character");
        if (string.IsNullOrWhiteSpace(key)) throw new TreeDatabaseException($"a key in path \"{path}\" is only blanks");
        if (bytes > MaxKeyBytes) throw new TreeDatabaseException($"a key in path \"{path[..Math.Min(path.Length, 40)]}...\" is {bytes} bytes long; at most {MaxKeyBytes} are kept");
    }

    /// <summary>Validates a whole multi-path update: paths, keys, values, and no entry inside another.</summary>
    public static List<(string[] Keys, object Value)> ValidateUpdate(IReadOnlyDictionary<string, object> updates)
    {
        ArgumentNullException.ThrowIfNull(updates);
        var list = new List<(string[] Keys, object Value)>(updates.Count);
        foreach (var (path, value) in updates)
        {
            var keys = Split(path, requireLeadingSlash: true);
            if (keys.Length == 0) throw new TreeDatabaseException("an update cannot replace the root");
            foreach (var k in keys) CheckNewKey(k, path);
            var v = NormaliseValue(path, value);
            if (v is string text && Utf8Length(text) < 0)
                throw new TreeDatabaseException($"the text at \"{path}\" holds half of a surrogate pair, which is no character");
            list.Add((keys, v));
        }
        var joined = list.Select(e => string.Join('/', e.Keys)).OrderBy(s => s, StringComparer.Ordinal).ToList();
        for (int i = 1; i < joined.Count; i++)
        {
            if (joined[i] == joined[i - 1] || joined[i].StartsWith(joined[i - 1] + "/", StringComparison.Ordinal))
                throw new TreeDatabaseException($"update paths overlap: \"/{joined[i - 1]}\" and \"/{joined[i]}\"");
        }
        return list;
    }
}
