/*
 * Pins down what typed names, ages, fees and emails are accepted, the form in which they are
 * stored and the exact Korean message shown on refusal. Names, ages and fees go through
 * InputRules, whose checks return the message, or null on success, and hand back the cleaned value
 * through an out parameter. Emails go through AuthRules, which returns the cleaned address or
 * throws AuthException. Cases holding half a surrogate pair are written with a marker that Lone
 * swaps for the real character inside the test.
 */
using Dugout.Platform;
using Dugout.Platform.Accounts;

namespace Dugout.Tests.Platform;

public class InputRulesTests
{
    // a lone surrogate does not survive the test case's serialisation, so the cases name it
    static string Lone(string s) => s.Replace("<lone>", "\ud800");

    /// <summary>
    /// One message covers control characters, direction marks and lone surrogates alike, so a case
    /// shows that a name was refused but not which of these was noticed.
    /// </summary>
    const string Bad = "이름에 쓸 수 없는 문자가 들어 있어요.";

    /// <summary>
    /// The limit of 12 counts what a reader sees as characters. The 13 syllables of the long Korean
    /// case are refused, while six pairs of a ball and a toned thumb pass: each pair is 1 + 4
    /// UTF-16 code units, so the name has a Length of 30 but only 12 characters.
    /// </summary>
    [Theory]
    // typed, stored ("" when refused), the refusal
    [InlineData("김민준", "김민준", null)]
    [InlineData("  Kim Minjun ", "Kim Minjun", null)]
    [InlineData("\u200b김민준\u200d", "김민준", null)]        // zero-width marks at the ends go
    [InlineData("👨‍👩‍👧 가족", "👨‍👩‍👧 가족", null)]            // a joiner inside an emoji stays
    [InlineData("", "", "이름을 입력해주세요.")]
    [InlineData("\u200b\u200c\ufeff", "", "이름을 입력해주세요.")]
    [InlineData("\u3164\u3164", "", "이름을 입력해주세요.")]  // Hangul fillers show as blanks
    [InlineData("김\u001b[31m", "", Bad)]                    // ESC
    [InlineData("김\u0007", "", Bad)]                        // BEL
    [InlineData("김\0민준", "", Bad)]
    [InlineData("김\t민준", "", Bad)]
    [InlineData("\u202e준민김", "", Bad)]                    // right-to-left override
    [InlineData("김\u202a민준", "", Bad)]
    [InlineData("김\u2066민준\u2069", "", Bad)]              // isolates
    [InlineData("김<lone>민준", "", Bad)]                    // half of a surrogate pair
    [InlineData("가나다라마바사아자차카타파", "", "이름은 12자까지 쓸 수 있어요.")]
    [InlineData("⚾👍🏻⚾👍🏻⚾👍🏻⚾👍🏻⚾👍🏻⚾👍🏻", "⚾👍🏻⚾👍🏻⚾👍🏻⚾👍🏻⚾👍🏻⚾👍🏻", null)] // twelve characters, though more code units
    public void A_name_is_trimmed_of_invisible_ends_and_refused_with_control_or_direction_characters(string typed, string stored, string? refusal)
    {
        var error = InputRules.CheckName(Lone(typed), out var name);
        Assert.Equal(refusal, error);
        // The stored name is compared only when the input was accepted; for a refusal the message
        // alone decides.
        if (refusal == null) Assert.Equal(stored, name);
    }

    /// <summary>
    /// Both bounds are inclusive: 1 and 120 pass, 0 and 121 do not. Full-width digits count as
    /// digits but Arabic-Indic ones do not, so a check that accepts any Unicode digit would fail
    /// here.
    /// </summary>
    [Theory]
    [InlineData("27", 27, null)]
    [InlineData(" 31 ", 31, null)]
    [InlineData("３１", 31, null)]                             // full-width digits from an input method
    [InlineData("1", 1, null)]
    [InlineData("120", 120, null)]
    [InlineData("", 0, "나이를 입력해주세요.")]
    [InlineData("  ", 0, "나이를 입력해주세요.")]
    [InlineData("0", 0, "나이는 1에서 120 사이의 숫자로 입력해주세요.")]
    [InlineData("121", 0, "나이는 1에서 120 사이의 숫자로 입력해주세요.")]
    [InlineData("1e3", 0, "나이는 1에서 120 사이의 숫자로 입력해주세요.")]
    [InlineData("−1", 0, "나이는 1에서 120 사이의 숫자로 입력해주세요.")]
    [InlineData("-1", 0, "나이는 1에서 120 사이의 숫자로 입력해주세요.")]
    [InlineData("+5", 0, "나이는 1에서 120 사이의 숫자로 입력해주세요.")]
    [InlineData("2 7", 0, "나이는 1에서 120 사이의 숫자로 입력해주세요.")]
    [InlineData("٢٧", 0, "나이는 1에서 120 사이의 숫자로 입력해주세요.")]
    public void An_age_is_a_whole_number_from_1_to_120_and_anything_else_is_refused_not_mended(string typed, int stored, string? refusal)
    {
        Assert.Equal(refusal, InputRules.CheckAge(typed, out var age));
        // A refused age must leave 0 in the out parameter, which is outside the valid range and
        // cannot pass for a real age.
        Assert.Equal(stored, age);
    }

    /// <summary>
    /// The result is text, with leading zeros dropped but one zero kept: "0010000" gives "10000"
    /// and "000" gives "0". "99999999999" is beyond the range of an int, yet must be reported as
    /// too high and not as something other than digits.
    /// </summary>
    [Theory]
    // typed, stored ("" when refused), the refusal
    [InlineData("10000", "10000", null)]
    [InlineData("0010000", "10000", null)]
    [InlineData("0", "0", null)]
    [InlineData("000", "0", null)]
    [InlineData("1000000", "1000000", null)]
    [InlineData(" 5000 ", "5000", null)]
    [InlineData("１２０００", "12000", null)]                 // full-width digits from an input method
    [InlineData("1000001", "", InputRules.FeeTooHigh)]
    [InlineData("99999999999", "", InputRules.FeeTooHigh)]
    [InlineData("1e3", "", InputRules.FeeNotDigits)]          // refused, never read as 13
    [InlineData("−1", "", InputRules.FeeNotDigits)]
    [InlineData("-100", "", InputRules.FeeNotDigits)]
    [InlineData("10,000", "", InputRules.FeeNotDigits)]
    [InlineData("1.5", "", InputRules.FeeNotDigits)]
    [InlineData("1만", "", InputRules.FeeNotDigits)]
    [InlineData("5 000", "", InputRules.FeeNotDigits)]
    [InlineData("٢٧", "", InputRules.FeeNotDigits)]
    [InlineData("", "", InputRules.FeeEmpty)]
    [InlineData("  ", "", InputRules.FeeEmpty)]
    public void A_fee_is_a_whole_number_of_won_up_to_a_million_and_anything_else_is_refused_not_mended(string typed, string stored, string? refusal)
    {
        Assert.Equal(refusal, InputRules.CheckFee(typed, out var digits));
        Assert.Equal(stored, digits);
    }

    const string Hidden = "이메일에 공백이나 보이지 않는 문자가 들어 있습니다.";
    const string Malformed = "이메일 형식이 올바르지 않습니다.";

    /// <summary>
    /// Spaces around an address are trimmed, but a direction mark at either end is refused, as is
    /// any blank or invisible character within. A lone surrogate gets the malformed message instead
    /// of the hidden-character one.
    /// </summary>
    [Theory]
    [InlineData("kim@example.com", "kim@example.com", null)]
    [InlineData("  kim@example.com ", "kim@example.com", null)]
    [InlineData("ｋｉｍ＠ｅｘａｍｐｌｅ.ｃｏｍ", "kim@example.com", null)] // full-width reads as what it shows
    [InlineData("a b@c.com", "", Hidden)]                    // refused, never joined into ab@c.com
    [InlineData("a\u00a0b@c.com", "", Hidden)]
    [InlineData("kim\u200b@example.com", "", Hidden)]
    [InlineData("kim@exam\u00adple.com", "", Hidden)]
    [InlineData("kim@example.com\u202e", "", Hidden)]
    [InlineData("\u2066kim@example.com", "", Hidden)]
    [InlineData("kim\u001b@example.com", "", Hidden)]
    [InlineData("kim<lone>@example.com", "", Malformed)]
    [InlineData("kim@example", "", Malformed)]
    public void An_email_is_normalised_and_one_with_blanks_or_invisible_characters_is_refused(string typed, string stored, string? refusal)
    {
        typed = Lone(typed);
        if (refusal == null)
        {
            Assert.Equal(stored, AuthRules.CheckEmail(typed));
            return;
        }
        // Assert.Throws accepts only this exact exception type, so an ArgumentException from
        // normalising a lone surrogate would fail the case.
        var e = Assert.Throws<AuthException>(() => AuthRules.CheckEmail(typed));
        Assert.Equal((AuthRules.InvalidEmail, refusal), (e.ErrorCode, e.Message));
    }

    [Fact]
    public void A_full_width_email_finds_the_account_of_the_plain_one()
    {
        // The two spellings differ in letter case as well as width, so they are equal only if both
        // are folded.
        Assert.Equal(AuthRules.NormaliseEmail("Kim@Example.com"), AuthRules.NormaliseEmail("ＫＩＭ＠ｅｘａｍｐｌｅ.ｃｏｍ"));
    }
}
