/*
 * Checks how AppClock.FromSetting turns text into a clock: a signed shift from KoreaTime.Now, a
 * given moment, or the plain system time when the setting is blank or null. A trailing bang gives
 * a frozen clock, and malformed text throws FormatException. Running clocks move while a test
 * runs, so their times are compared with short ranges.
 */
using Dugout.Platform;

namespace Dugout.Tests.Platform;

public class ClockTests
{
    [Theory]
    // setting, minutes from the system's now (null: a fixed moment), frozen
    [InlineData("+2d", 2 * 24 * 60, false)]
    [InlineData("-3h", -3 * 60, false)]
    [InlineData("+90m", 90, false)]
    [InlineData("+1.5h", 90, false)]
    [InlineData("-3h!", -3 * 60, true)]
    [InlineData(" +2D ", 2 * 24 * 60, false)]
    public void A_shift_moves_now_by_days_hours_or_minutes_and_a_bang_freezes_it(string setting, int minutes, bool frozen)
    {
        // The clock is built between two readings, so "+1.5h" must land between before + 90 and
        // after + 90 minutes; the extra second covers c.Now being read later still.
        var before = KoreaTime.Now;
        var c = AppClock.FromSetting(setting);
        var after = KoreaTime.Now;
        Assert.Equal(frozen, c.Frozen);
        Assert.InRange(c.Now, before.AddMinutes(minutes), after.AddMinutes(minutes).AddSeconds(1));
    }

    [Theory]
    [InlineData("2026-12-30T10:00", false)]
    [InlineData("2026-12-30 10:00", false)]
    [InlineData("2026-12-30T10:00!", true)]
    [InlineData("2026-12-30!", true)]
    public void A_moment_starts_now_there_and_a_bang_keeps_it_there(string setting, bool frozen)
    {
        var c = AppClock.FromSetting(setting);
        // "2026-12-30!" matches neither prefix, so it expects midnight; the others expect 10:00.
        var expected = setting.StartsWith("2026-12-30T") || setting.StartsWith("2026-12-30 ") ? new DateTime(2026, 12, 30, 10, 0, 0) : new DateTime(2026, 12, 30);
        Assert.Equal(frozen, c.Frozen);
        Assert.InRange(c.Now, expected, expected.AddSeconds(1));
        // A running clock would move during the sleep, so only a frozen one can still equal the
        // exact moment.
        if (frozen)
        {
            Thread.Sleep(20);
            Assert.Equal(expected, c.Now);
        }
    }

    [Theory]
    [InlineData("+2x")]
    [InlineData("+d2")]
    [InlineData("tomorrow")]
    [InlineData("2026-13-01T10:00")]
    public void A_malformed_clock_setting_is_refused(string setting) =>
        Assert.Throws<FormatException>(() => AppClock.FromSetting(setting));

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData(null)]
    public void No_setting_is_the_system_clock(string? setting)
    {
        var c = AppClock.FromSetting(setting);
        Assert.False(c.Frozen);
        Assert.InRange(c.Now, KoreaTime.Now.AddSeconds(-1), KoreaTime.Now.AddSeconds(1));
    }
}
