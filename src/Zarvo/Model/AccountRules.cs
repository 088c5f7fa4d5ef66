using System.Text.RegularExpressions;

namespace Zarvo.Model;

/// <summary>
/// What the account forms accept, declared once for the game and its server: the game checks a form with
/// these before it sends it, and the server (which compiles this same file) refuses what breaks them.
/// Lengths count UTF-16 code units of the text as sent, except the user name, which the server counts in
/// characters after trimming it.
/// </summary>
internal static partial class AccountRules
{
    public const int UserNameMinLength = 2;
    public const int UserNameMaxLength = 40;
    public const int PasswordMinLength = 8;
    public const int PasswordMaxLength = 128;
    public const int EmailMaxLength = 254;
    public const int PhoneNumberMinLength = 4;
    public const int PhoneNumberMaxLength = 20;
    public const int CountryCodeMinLength = 2;
    public const int CountryCodeMaxLength = 5;

    /// <summary>An address with one "@", a dot in its domain, and no blanks, quotes, brackets or separators.</summary>
    public static bool IsEmail(string text) =>
        text.Length <= EmailMaxLength && EmailPattern().IsMatch(text);

    /// <summary>A password long enough and not too long.</summary>
    public static bool IsPassword(string text) =>
        text.Length is >= PasswordMinLength and <= PasswordMaxLength;

    /// <summary>A phone number of digits, blanks, "+" and "-", from the shortest to the longest allowed.</summary>
    public static bool IsPhoneNumber(string text) =>
        text.Length is >= PhoneNumberMinLength and <= PhoneNumberMaxLength && PhonePattern().IsMatch(text);

    /// <summary>A country code: digits after an optional "+", from the shortest to the longest allowed.</summary>
    public static bool IsCountryCode(string text) =>
        text.Length is >= CountryCodeMinLength and <= CountryCodeMaxLength && CountryPattern().IsMatch(text);

    [GeneratedRegex(@"^[^@\s""'<>;,()\\]+@[^@\s""'<>;,()\\]+\.[^@\s""'<>;,()\\.]+$")]
    private static partial Regex EmailPattern();

    [GeneratedRegex(@"^[0-9 +\-]+$")]
    private static partial Regex PhonePattern();

    [GeneratedRegex(@"^\+?[0-9]+$")]
    private static partial Regex CountryPattern();
}
