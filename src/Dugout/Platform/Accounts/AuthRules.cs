using System.Globalization;
using System.Text;

namespace Dugout.Platform.Accounts;

/// <summary>
/// The sign-up and sign-in rules every authentication service applies, with the error codes and
/// the short Korean messages the sign-in form shows under its result line.
/// </summary>
public static class AuthRules
{
    public const int MinPasswordLength = 6;
    const int MaxEmailLength = 254;

    public const int InvalidEmail = 17008;
    public const int WeakPassword = 17026;
    public const int EmailInUse = 17007;
    public const int WrongCredentials = 17009;
    public const int ProviderNotConfigured = 17004;
    public const int StoreUnavailable = 17020;
    public const int MissingPassword = 17035;
    public const int InvalidCredential = 17104;

    public static AuthException EmptyEmail() => new(InvalidEmail, "이메일을 입력해 주세요.");
    public static AuthException MalformedEmail() => new(InvalidEmail, "이메일 형식이 올바르지 않습니다.");
    public static AuthException HiddenInEmail() => new(InvalidEmail, "이메일에 공백이나 보이지 않는 문자가 들어 있습니다.");
    public static AuthException ShortPassword() => new(WeakPassword, $"비밀번호는 {MinPasswordLength}자 이상이어야 합니다.");
    public static AuthException EmptyPassword() => new(MissingPassword, "비밀번호를 입력해 주세요.");
    public static AuthException Taken() => new(EmailInUse, "이미 가입된 이메일입니다.");
    /// <summary>One message for an unknown e-mail and a wrong password, so the form does not tell which accounts exist.</summary>
    public static AuthException Wrong() => new(WrongCredentials, "이메일 또는 비밀번호가 맞지 않습니다.");
    public static AuthException NoProvider() => new(ProviderNotConfigured, "외부 계정 로그인이 아직 설정되지 않았습니다.");
    public static AuthException NoStore() => new(StoreUnavailable, "계정 정보를 열 수 없습니다. 잠시 후 다시 시도해 주세요.");

    /// <summary>The e-mail as accounts are keyed: trimmed, in compatibility form, compared case-insensitively.</summary>
    public static string NormaliseEmail(string? email) => Compatible((email ?? "").Trim()).ToLowerInvariant();

    // full-width and other compatibility forms read as the letters they show, so they cannot make a second account
    static string Compatible(string s)
    {
        try { return s.Normalize(NormalizationForm.FormKC); }
        catch (ArgumentException) { return s; } // a lone surrogate, which the sign-up refuses
    }

    /// <summary>Throws the sign-up error for a bad e-mail or password; returns the trimmed e-mail.</summary>
    public static string CheckSignUp(string? email, string? password)
    {
        var e = CheckEmail(email);
        if ((password ?? "").Length < MinPasswordLength) throw ShortPassword();
        return e;
    }

    /// <summary>Throws the sign-in error for a missing e-mail or password; returns the trimmed e-mail.</summary>
    public static string CheckSignIn(string? email, string? password)
    {
        var e = CheckEmail(email);
        if (string.IsNullOrEmpty(password)) throw EmptyPassword();
        return e;
    }

    /// <summary>
    /// Throws for an empty or malformed e-mail, or one holding blanks or invisible characters (refused,
    /// never taken out, so what is stored is what was shown); returns it trimmed and in compatibility form.
    /// </summary>
    public static string CheckEmail(string? email)
    {
        var e = (email ?? "").Trim();
        if (e.Length == 0) throw EmptyEmail();
        try { e = e.Normalize(NormalizationForm.FormKC); }
        catch (ArgumentException) { throw MalformedEmail(); } // a lone half of a surrogate pair
        if (e.Any(IsHidden)) throw HiddenInEmail();
        if (!LooksLikeEmail(e)) throw MalformedEmail();
        return e;
    }

    static bool IsHidden(char c) => char.IsWhiteSpace(c) || char.IsControl(c) || InputRules.IsInvisible(c) || char.GetUnicodeCategory(c) == UnicodeCategory.Format;

    /// <summary>One '@' between a non-empty local part and a dotted domain, no blanks or control characters.</summary>
    public static bool LooksLikeEmail(string e)
    {
        if (e.Length > MaxEmailLength) return false;
        int at = e.IndexOf('@');
        if (at <= 0 || at != e.LastIndexOf('@') || at == e.Length - 1) return false;
        if (e.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))) return false;
        var domain = e[(at + 1)..];
        int dot = domain.IndexOf('.');
        return dot > 0 && dot < domain.Length - 1 && !domain.Contains("..") && !domain.EndsWith('.');
    }
}
