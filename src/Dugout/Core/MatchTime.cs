using System.Globalization;

namespace Dugout.Core;

/// <summary>
/// Date and time texts of matches. Start times are stored as "yyyy-MM-dd" + " " + "AM"/"PM" + " hh:mm"
/// and parsed exactly. Finish times are written in one culture-free form that every reader parses
/// back; older finish texts in a locale's general form are still read.
/// </summary>
public static class MatchTime
{
    const string StartForm = "yyyy-MM-dd tt hh:mm";
    public const string FinishForm = "yyyy-MM-dd HH:mm:ss";

    /// <summary>The culture of shown dates and times (ko-KR by default: "tt" is 오전/오후).</summary>
    public static CultureInfo Display { get; set; } = CultureInfo.GetCultureInfo("ko-KR");

    /// <summary>Sets <see cref="Display"/> from the culture setting ("ko-KR", "en-US", ...); an unknown name is refused.</summary>
    public static void UseCulture(string name)
    {
        try { Display = CultureInfo.GetCultureInfo(string.IsNullOrWhiteSpace(name) ? "ko-KR" : name.Trim(), predefinedOnly: true); }
        catch (CultureNotFoundException e) { throw new FormatException($"setting culture: \"{name}\" is not a known culture such as ko-KR or en-US", e); }
    }

    /// <summary>Start-time texts use the letters AM and PM whatever the display culture.</summary>
    static readonly CultureInfo StartCulture = CultureInfo.InvariantCulture;

    public static string StartText(string dateText, string timeText) => dateText + " " + timeText;

    /// <summary>The key of a match: date text, start-time text and host id joined without separator.</summary>
    public static string MatchCode(string dateText, string timeText, string hostId) => dateText + timeText + hostId;

    /// <summary>"AM"/"PM" + " hh:mm" for a time of day.</summary>
    public static string TimeText(int hour24, int minute) =>
        new DateTime(2000, 1, 1, hour24, minute, 0).ToString("tt hh:mm", StartCulture);

    public static string DateText(DateTime d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static bool TryParseStart(string? text, out DateTime t) =>
        DateTime.TryParseExact(text?.Trim(), StartForm, StartCulture, DateTimeStyles.None, out t);

    public static string FormatStart(DateTime t) => t.ToString(StartForm, StartCulture);

    public static string FormatFinish(DateTime t) => t.ToString(FinishForm, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads any stored match time: the start form, the culture-free finish form, then the general
    /// forms of the display culture and of the invariant culture.
    /// </summary>
    public static bool TryParse(string? text, out DateTime t)
    {
        t = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (TryParseStart(s, out t)) return true;
        if (DateTime.TryParseExact(s, [FinishForm, "yyyy-MM-dd'T'HH:mm:ss", "yyyy-MM-dd HH:mm"], CultureInfo.InvariantCulture, DateTimeStyles.None, out t)) return true;
        if (DateTime.TryParse(s, Display, DateTimeStyles.None, out t)) return true;
        if (DateTime.TryParse(s, CultureInfo.GetCultureInfo("ko-KR"), DateTimeStyles.None, out t)) return true;
        return DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.None, out t);
    }

    /// <summary>A shown time: "tt hh:mm" in the display culture (오후 07:30).</summary>
    public static string ShowTime(DateTime t) => t.ToString("tt hh:mm", Display);

    /// <summary>The lead-time rule: offered while reference + 1 day is at or before the start.</summary>
    public static bool PassesLeadTime(DateTime reference, DateTime start) => reference.AddDays(1) <= start;

    /// <summary>The recruitment cutoff: start minus one day.</summary>
    public static DateTime Cutoff(DateTime start) => start.AddDays(-1);
}
