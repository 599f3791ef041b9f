using System.Globalization;
using Dugout.Core;

namespace Dugout.Tests.Core;

public sealed class MatchTimeTests : IDisposable
{
    readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    readonly CultureInfo _display = MatchTime.Display;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        MatchTime.Display = _display;
    }

    [Theory]
    [InlineData("ko-KR")]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void Start_and_finish_texts_read_back_whatever_the_culture_of_writer_and_reader(string culture)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        MatchTime.UseCulture(culture);
        foreach (var (h, m, text) in new[] { (19, 30, "PM 07:30"), (0, 0, "AM 12:00"), (12, 5, "PM 12:05"), (9, 55, "AM 09:55") })
        {
            Assert.Equal(text, MatchTime.TimeText(h, m));
            var start = new DateTime(2021, 6, 5, h, m, 0);
            var stored = MatchTime.StartText(MatchTime.DateText(start), text);
            Assert.True(MatchTime.TryParseStart(stored, out var read));
            Assert.Equal(start, read);

            var finish = MatchTime.FormatFinish(start.AddMinutes(150));
            // written under one culture, read under each of the others
            foreach (var other in new[] { "ko-KR", "en-US", "de-DE" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(other);
                MatchTime.UseCulture(other);
                Assert.True(MatchTime.TryParse(finish, out var back));
                Assert.Equal(start.AddMinutes(150), back);
            }
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            MatchTime.UseCulture(culture);
        }
        Assert.False(MatchTime.TryParseStart("2021-06-05 오후 07:30", out _));
        Assert.False(MatchTime.TryParseStart("2021-06-05 PM 7:30", out _));
    }

    [Fact]
    public void Shown_times_use_the_display_culture_and_an_unknown_culture_is_refused()
    {
        MatchTime.UseCulture("ko-KR");
        Assert.Equal("오후 07:30", MatchTime.ShowTime(new DateTime(2021, 6, 5, 19, 30, 0)));
        // an older finish text in the Korean general form is still read
        Assert.True(MatchTime.TryParse("2021-06-05 오후 10:00:00", out var old));
        Assert.Equal(new DateTime(2021, 6, 5, 22, 0, 0), old);
        Assert.Throws<FormatException>(() => MatchTime.UseCulture("xx-nowhere"));
    }
}
