/*
 * Turns the font setting into the font file paths the window draws with. A setting that is given
 * is final: Locate returns that file or throws, and never falls back to a search. Otherwise it
 * tries fontconfig's match, then the best-ranked file from fontconfig's Korean list, then one
 * fixed path, and the first hit wins. A bold face is looked for beside the regular file, and
 * through fontconfig only after a search; it may stay null.
 */
using System.Diagnostics;

namespace Dugout.Desktop.Drawing;

/// <summary>The regular and (when there is one) bold TrueType face with Hangul the app draws with.</summary>
public sealed record FontFaces(string Regular, string? Bold);

/// <summary>
/// Finds a font with Hangul: the font setting when given, otherwise fontconfig's choice for Korean,
/// checked against the fonts fontconfig says cover Korean. Collections (.ttc) are skipped: the
/// rasteriser reads single faces only.
/// </summary>
public static class FontLocator
{
    public const string MissingFontHelp =
        "Dugout needs a TrueType font with Hangul and found none.\n" +
        "  Install one: sudo apt-get install fonts-nanum   (Debian/Ubuntu)\n" +
        "  or name a .ttf/.otf file with the font setting: --font FILE, DUGOUT_FONT=FILE, or \"font\" in settings.json.";

    /// <summary>
    /// Position is rank, earliest first. Rank strips "-" and "_" from file names before comparing,
    /// so an entry containing either could not match.
    /// </summary>
    static readonly string[] Preferred = ["NanumGothic", "NanumBarunGothic", "NanumSquare", "NotoSansKR", "NotoSansCJKkr", "UnDotum", "Baekmuk"];

    public static FontFaces Locate(string fontSetting)
    {
        if (!string.IsNullOrWhiteSpace(fontSetting))
        {
            if (!File.Exists(fontSetting))
                throw new StartupException($"The font setting names \"{fontSetting}\", which does not exist.\n{MissingFontHelp}");
            if (!IsSingleFace(fontSetting))
                throw new StartupException($"The font setting names \"{fontSetting}\": use a .ttf or .otf file (collections, .ttc, are not read).");
            return new FontFaces(fontSetting, BoldSibling(fontSetting));
        }
        var korean = KoreanFonts();
        string? chosen = null;
        var match = Run("fc-match", "-f", "%{file}", ":lang=ko");
        // fc-match answers with its closest font even when none covers Korean, so its answer
        // counts only if fc-list named the same path.
        if (match != null && IsSingleFace(match) && korean.Contains(match)) chosen = match;
        // Bold files are left out so that one cannot become the regular face. Set order is not
        // guaranteed, so the ordinal path breaks ties: NanumGothic.ttf and NanumGothicCoding.ttf
        // both rank 0, and in one folder the first wins because "." sorts before "C".
        chosen ??= korean.Where(IsSingleFace).Where(f => !IsBoldName(f))
            .OrderBy(f => Rank(f)).ThenBy(f => f, StringComparer.Ordinal).FirstOrDefault();
        if (chosen == null)
        {
            // no fontconfig: the usual place of the Debian package
            const string nanum = "/usr/share/fonts/truetype/nanum/NanumGothic.ttf";
            if (File.Exists(nanum)) chosen = nanum;
        }
        if (chosen == null) throw new StartupException(MissingFontHelp);
        return new FontFaces(chosen, BoldSibling(chosen) ?? BoldByFontconfig(chosen, korean));
    }

    /// <summary>
    /// Lower is better: NotoSansKR-Regular.ttf becomes NotoSansKRRegular and gets 3, while an
    /// unlisted name gets 7, the list's length.
    /// </summary>
    static int Rank(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file).Replace("-", "").Replace("_", "");
        for (int i = 0; i < Preferred.Length; i++)
            if (name.StartsWith(Preferred[i], StringComparison.OrdinalIgnoreCase)) return i;
        return Preferred.Length;
    }

    static bool IsSingleFace(string f) =>
        f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    static bool IsBoldName(string f) => Path.GetFileName(f).Contains("Bold", StringComparison.OrdinalIgnoreCase);

    /// <summary>NanumGothic.ttf -> NanumGothicBold.ttf; Foo-Regular.ttf -> Foo-Bold.ttf.</summary>
    public static string? BoldSibling(string regular)
    {
        var dir = Path.GetDirectoryName(regular) ?? ".";
        var name = Path.GetFileNameWithoutExtension(regular);
        var ext = Path.GetExtension(regular);
        var candidates = new List<string>();
        if (name.EndsWith("Regular", StringComparison.OrdinalIgnoreCase))
        {
            var stem = name[..^"Regular".Length];
            candidates.Add(stem + "Bold");
        }
        candidates.Add(name + "Bold");
        candidates.Add(name + "-Bold");
        candidates.Add(name + "_Bold");
        foreach (var c in candidates)
        {
            // The regular file's folder and extension are kept, so an .otf is not paired with a
            // .ttf.
            var path = Path.Combine(dir, c + ext);
            if (File.Exists(path) && path != regular) return path;
        }
        return null;
    }

    static string? BoldByFontconfig(string regular, HashSet<string> korean)
    {
        var family = Run("fc-query", "-f", "%{family[0]}", regular);
        if (string.IsNullOrEmpty(family)) return null;
        var bold = Run("fc-match", "-f", "%{file}", family + ":bold");
        // With no bold in the family, fc-match still returns some file, perhaps the regular one or
        // another family's, hence the checks on path, coverage and name.
        return bold != null && bold != regular && IsSingleFace(bold) && korean.Contains(bold) && IsBoldName(bold) ? bold : null;
    }

    static HashSet<string> KoreanFonts()
    {
        var list = Run("fc-list", ":lang=ko", "file");
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (list == null) return set;
        foreach (var line in list.Split('\n'))
        {
            // fc-list ends each path with a colon; without it the entries equal fc-match's bare
            // paths, which the Contains checks need.
            var f = line.Trim().TrimEnd(':').Trim();
            if (f.Length > 0) set.Add(f);
        }
        return set;
    }

    /// <summary>
    /// Returns trimmed output, or null when the program cannot start or exits with an error;
    /// callers take null as no answer and move on.
    /// </summary>
    static string? Run(string exe, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Read before waiting: a child that fills the output pipe would otherwise block and
            // not exit.
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return p.ExitCode == 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null; // fontconfig is not installed
        }
    }
}
