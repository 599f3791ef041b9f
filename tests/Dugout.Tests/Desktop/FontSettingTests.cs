namespace Dugout.Tests.Desktop;

/// <summary>Skipped, saying why, where this machine has no font file without Hangul to try.</summary>
public sealed class NeedsLatinOnlyFontFactAttribute : FactAttribute
{
    public NeedsLatinOnlyFontFactAttribute()
    {
        if (DesktopRun.Which("fc-list") == null) Skip = "needs fc-list (fontconfig)";
        else if (FontSettingTests.LatinOnlyFont() == null) Skip = "no font file without Hangul on this machine to try";
    }
}

/// <summary>A font setting that cannot show Korean is refused before any window opens, saying why.</summary>
public class FontSettingTests
{
    /// <summary>A font file of this machine without Hangul, or null.</summary>
    internal static string? LatinOnlyFont()
    {
        var run = new DesktopRun();
        try
        {
            var korean = run.Run("fc-list", ":lang=ko", "file").Split('\n').Select(l => l.Trim().TrimEnd(':')).ToHashSet();
            return run.Run("fc-list", ":lang=en", "file").Split('\n').Select(l => l.Trim().TrimEnd(':'))
                .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                .FirstOrDefault(f => !korean.Contains(f));
        }
        finally { run.Dispose(); }
    }

    [NeedsLatinOnlyFontFact]
    public void A_font_without_Hangul_is_refused_with_the_way_out()
    {
        var font = LatinOnlyFont()!;
        using var run = new DesktopRun();
        var p = run.Start("dotnet", [DesktopRun.DesktopDll, "--font", font, "--screenshot", Path.Combine(run.StateDir, "x.png")], redirect: true);
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(DesktopRun.Bound));
        Assert.NotEqual(0, p.ExitCode);
        Assert.Contains("has no Hangul", errors.Result + output.Result);
        Assert.Contains("fonts-nanum", errors.Result + output.Result);
        Assert.False(File.Exists(Path.Combine(run.StateDir, "x.png")));
    }
}
