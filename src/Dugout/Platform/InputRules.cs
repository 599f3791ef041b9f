using System.Globalization;
using System.Text;

namespace Dugout.Platform;

/// <summary>
/// What a screen accepts from its typed fields before it saves them. A name is what other players see
/// on cards and diamonds, so it may not hold control characters or direction overrides that reorder
/// the text around it, and blanks or zero-width marks at its ends are dropped (a name of only those
/// is empty). An age and a fee are whole numbers, refused with their message rather than mended.
/// </summary>
public static class InputRules
{
    public const int NameLength = 12;
    public const int MinAge = 1;
    public const int MaxAge = 120;
    public const int MaxFee = 1_000_000;

    public const string NameEmpty = "이름을 입력해주세요.";
    public const string NameBadCharacter = "이름에 쓸 수 없는 문자가 들어 있어요.";
    public const string AgeEmpty = "나이를 입력해주세요.";
    public static readonly string AgeOutOfRange = $"나이는 {MinAge}에서 {MaxAge} 사이의 숫자로 입력해주세요.";
    public const string FeeEmpty = "참가비를 입력해주세요. 무료라면 0을 입력하면 돼요.";
    public const string FeeNotDigits = "참가비는 숫자로만 입력해주세요. (예: 10000)";
    public const string FeeTooHigh = "참가비는 1,000,000원까지 입력할 수 있어요.";

    /// <summary>
    /// The name to store in <paramref name="name"/>, or the message that refuses it. Empty, blank and
    /// invisible-only input is <see cref="NameEmpty"/>.
    /// </summary>
    public static string? CheckName(string? typed, out string name)
    {
        name = TrimInvisible(typed ?? "");
        if (name.Length == 0) return NameEmpty;
        for (int i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsControl(c) || IsDirectionControl(c)) return NameBadCharacter;
            // a lone half of a surrogate pair is no character at all
            if (char.IsHighSurrogate(c) && (i + 1 == name.Length || !char.IsLowSurrogate(name[++i]))) return NameBadCharacter;
            if (char.IsLowSurrogate(c)) return NameBadCharacter;
        }
        // counted as a person counts characters: an emoji or a syllable of jamo is one
        if (new StringInfo(name).LengthInTextElements > NameLength) return $"이름은 {NameLength}자까지 쓸 수 있어요.";
        return null;
    }

    /// <summary>The age in <paramref name="age"/>, or the message that refuses the text: digits only, from 1 to 120.</summary>
    public static string? CheckAge(string? typed, out int age)
    {
        age = 0;
        // full-width digits from an input method count as the digits they show
        var text = (typed ?? "").Normalize(NormalizationForm.FormKC).Trim();
        if (text.Length == 0) return AgeEmpty;
        if (!text.All(char.IsAsciiDigit) || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out age)
            || age < MinAge || age > MaxAge)
        {
            age = 0;
            return AgeOutOfRange;
        }
        return null;
    }

    /// <summary>
    /// The fee as it is stored in <paramref name="digits"/> (a whole number of won up to a million,
    /// leading zeros dropped), or the message that refuses the text. Blanks around it are ignored.
    /// </summary>
    public static string? CheckFee(string? typed, out string digits)
    {
        digits = "";
        // full-width digits from an input method count as the digits they show
        var text = (typed ?? "").Normalize(NormalizationForm.FormKC).Trim();
        if (text.Length == 0) return FeeEmpty;
        if (!text.All(char.IsAsciiDigit)) return FeeNotDigits;
        text = text.TrimStart('0');
        if (text.Length == 0) { digits = "0"; return null; }
        if (text.Length > 7 || int.Parse(text, CultureInfo.InvariantCulture) > MaxFee) return FeeTooHigh;
        digits = text;
        return null;
    }

    /// <summary>The embedding, override and isolate controls that change the order text is shown in.</summary>
    public static bool IsDirectionControl(char c) => c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069';

    /// <summary>Characters that take no visible space: blanks, zero-width marks, the Hangul fillers.</summary>
    public static bool IsInvisible(char c) => char.IsWhiteSpace(c) || c is '\u00AD' or '\u034F' or '\u061C' or '\u115F' or '\u1160'
        or '\u180E' or >= '\u200B' and <= '\u200F' or >= '\u2060' and <= '\u2064' or '\u3164' or '\uFEFF' or '\uFFA0';

    static string TrimInvisible(string s)
    {
        int start = 0, end = s.Length;
        while (start < end && IsInvisible(s[start])) start++;
        while (end > start && IsInvisible(s[end - 1])) end--;
        return s[start..end];
    }
}
