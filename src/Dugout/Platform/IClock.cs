namespace Dugout.Platform;

/// <summary>
/// "Now" for the whole app, in Korean time (<see cref="KoreaTime"/>): the system clock, possibly fixed
/// or shifted by a setting or a script.
/// </summary>
public interface IClock
{
    DateTime Now { get; }
    DateTime Today => Now.Date;

    /// <summary>
    /// "Now" taken from another clock (a server's, in Korean time) with this clock's own setting
    /// applied: shifted by the same amount, or the fixed moment when this clock is fixed.
    /// </summary>
    DateTime NowBy(DateTime otherNow) => otherNow;
}

/// <summary>
/// The system clock, in Korean time, with an offset. Fixing "now" keeps time flowing from that moment, so delays
/// and animations still run; <see cref="Frozen"/> stops it (tests).
/// </summary>
public sealed class AppClock : IClock
{
    TimeSpan _offset;
    DateTime? _frozen;

    public DateTime Now => _frozen ?? KoreaTime.Now + _offset;

    public DateTime NowBy(DateTime otherNow) => _frozen ?? otherNow + _offset;

    public bool Frozen => _frozen.HasValue;

    /// <summary>From now on, "now" starts at <paramref name="now"/> and moves with real time.</summary>
    public void SetNow(DateTime now) { _frozen = null; _offset = now - KoreaTime.Now; }
    public void Shift(TimeSpan by) { if (_frozen.HasValue) _frozen += by; else _offset += by; }
    public void Freeze(DateTime now) => _frozen = now;
    public void Advance(TimeSpan by) { if (_frozen.HasValue) _frozen += by; }

    /// <summary>
    /// Reads a clock setting: empty = system time; "2026-12-30T10:00" fixes the start;
    /// "+2d", "-3h", "+90m" shift; a trailing "!" freezes (e.g. "2026-12-30T10:00!").
    /// </summary>
    public static AppClock FromSetting(string? setting)
    {
        var c = new AppClock();
        if (string.IsNullOrWhiteSpace(setting)) return c;
        var s = setting.Trim();
        bool freeze = s.EndsWith('!');
        if (freeze) s = s[..^1];
        if ((s[0] == '+' || s[0] == '-') && s.Length > 2)
        {
            if (!double.TryParse(s[..^1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n))
                throw new FormatException($"clock shift \"{setting}\" is not a number followed by d, h or m");
            var by = char.ToLowerInvariant(s[^1]) switch
            {
                'd' => TimeSpan.FromDays(n),
                'h' => TimeSpan.FromHours(n),
                'm' => TimeSpan.FromMinutes(n),
                _ => throw new FormatException($"clock shift \"{setting}\" must end in d, h or m"),
            };
            c.Shift(by);
            if (freeze) c.Freeze(c.Now);
            return c;
        }
        var t = ParseMoment(s);
        if (freeze) c.Freeze(t); else c.SetNow(t);
        return c;
    }

    public static DateTime ParseMoment(string s)
    {
        string[] forms = ["yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd'T'HH:mm:ss", "yyyy-MM-dd HH:mm", "yyyy-MM-dd HH:mm:ss", "yyyy-MM-dd"];
        if (DateTime.TryParseExact(s.Trim(), forms, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var t))
            return t;
        throw new FormatException($"\"{s}\" is not a moment like 2026-12-30T10:00");
    }
}
