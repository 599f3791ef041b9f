using Dugout.Desktop.Drawing;

namespace Dugout.Tests.Desktop;

public class TextLayoutTests
{
    // every character is 10 units wide, so widths read as character counts
    static List<string> Lines(string text, float width, bool wrap = true) =>
        TextLayout.Layout(text, width, _ => 10f, wrap).Select(l => text.Substring(l.Start, l.Length)).ToList();

    [Theory]
    [InlineData("hello world", 80, new[] { "hello", "world" })]                 // breaks at the space, drops it
    [InlineData("a bb ccc dddd", 70, new[] { "a bb", "ccc", "dddd" })]
    [InlineData("경기장을 선택해주세요.", 70, new[] { "경기장을", "선택해주세요." })]   // words stay whole where they fit
    [InlineData("매너점수가부족합니다.", 40, new[] { "매너점수", "가부족합", "니다." })]  // between syllables, the period stays
    [InlineData("오늘 매치가있습니다", 45, new[] { "오늘", "매치가있", "습니다" })]
    [InlineData("abcdefghij", 40, new[] { "abcd", "efgh", "ij" })]              // an over-long word breaks anyway
    [InlineData("첫 줄\n둘째 줄", 200, new[] { "첫 줄", "둘째 줄" })]              // explicit newline
    [InlineData("", 100, new[] { "" })]
    public void Wraps_at_words_and_hangul_syllables(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    [Fact]
    public void Line_widths_exclude_the_spaces_broken_at_and_no_wrap_keeps_one_line()
    {
        var lines = TextLayout.Layout("ab cd", 35, _ => 10f, wrap: true);
        Assert.Equal([20f, 20f], lines.Select(l => l.Width));
        Assert.Equal(["hello world"], Lines("hello world", 30, wrap: false));
        // a lone surrogate is read, not thrown on
        Assert.Single(Lines("a\ud800b", 100));
    }

    [Fact]
    public void A_character_of_several_codepoints_is_measured_once_and_never_split()
    {
        // every character a person sees is 10 units, whatever it is made of
        ClusterAdvance ten = (_, _, _) => 10f;
        var text = "가👨‍👩‍👧나👍🏽다";
        var lines = TextLayout.Layout(text, 20, ten, wrap: true).Select(l => text.Substring(l.Start, l.Length)).ToList();
        Assert.Equal(["가👨‍👩‍👧", "나👍🏽", "다"], lines);
        Assert.Equal(50f, TextLayout.Measure(text, 0, text.Length, ten));
    }

    [Theory]
    // every character a person sees is 10 units and "…" is too
    [InlineData("잠실야구장", 50, "잠실야구장")]                // fits exactly: whole
    [InlineData("잠실 야구장 제2구장", 60, "잠실 야구…")]
    [InlineData("잠실 야구장 제2구장", 40, "잠실…")]          // the space before the cut is dropped
    [InlineData("가👨‍👩‍👧나다라", 30, "가👨‍👩‍👧…")]         // a character of several codepoints stays whole
    [InlineData("잠실야구장", 5, "…")]
    public void An_over_long_line_is_cut_between_characters_and_ends_in_an_ellipsis(string text, float width, string expected)
    {
        ClusterAdvance ten = (_, _, _) => 10f;
        Assert.Equal(expected, TextLayout.Ellipsize(text, width, ten));
    }
}
