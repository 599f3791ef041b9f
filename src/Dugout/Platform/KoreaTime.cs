namespace Dugout.Platform;

/// <summary>
/// Match times are Korean wall-clock times: the stored texts carry no zone and mean Asia/Seoul, so
/// "now" is Korean time whatever zone this machine is set to, and every copy compares alike.
/// </summary>
public static class KoreaTime
{
    /// <summary>Asia/Seoul; where the system has no zone data, the fixed UTC+9 the zone has kept since 1988.</summary>
    public static readonly TimeZoneInfo Zone = Find();

    static TimeZoneInfo Find()
    {
        try { return TimeZoneInfo.FindSystemTimeZoneById("Asia/Seoul"); }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            return TimeZoneInfo.CreateCustomTimeZone("Asia/Seoul", TimeSpan.FromHours(9), "Korea Standard Time", "KST");
        }
    }

    /// <summary>The Korean wall-clock time of an instant.</summary>
    public static DateTime FromUtc(DateTime utc) =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), Zone), DateTimeKind.Unspecified);

    /// <summary>Now in Korea, by this machine's clock.</summary>
    public static DateTime Now => FromUtc(DateTime.UtcNow);
}
