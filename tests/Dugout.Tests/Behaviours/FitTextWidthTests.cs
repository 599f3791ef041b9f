/*
 * Checks the size FitTextWidth.SizeFor picks for a width of 328, between a full size of 20 and a
 * least size of 14.
 */
using Dugout.Behaviours;

namespace Dugout.Tests.Behaviours;

public sealed class FitTextWidthTests
{
    [Theory]
    [InlineData("“강남”", 20f)]                                  // fits: the full size
    [InlineData("“서울특별시 동대문구”", 20f)]
    [InlineData("“서울특별시 종로구 인왕 체육공원 야구장”", 19.5f)] // shrinks to fit
    [InlineData("“경기도 남양주시 가나다라 체육공원 야구장”", 18.5f)]
    [InlineData("“가나다라마바사아자차카타파하가나다라마바사아자차카타파하”", 14f)] // never below the least size
    public void A_long_text_takes_a_smaller_font_down_to_the_least_size(string text, float size)
    {
        Assert.Equal(size, FitTextWidth.SizeFor(text, 328, 20, 14));
        // At the least size the text may still be too wide, so only larger results must fit.
        if (size > 14) Assert.True(FitTextWidth.EstimateEms(text) * size <= 328);
    }
}
