using System.Text.RegularExpressions;

namespace GameHall.DevServer.Hall.Accounts;

/// <summary>
/// The account screens' checks of what a player types, applied again here: the client's word is not taken
/// for them. Same rules as the client's: digits are any Unicode decimal digits (a single final line feed
/// is accepted after them), lengths count UTF-16 units, the digit test comes before the length test.
/// </summary>
public static partial class AccountTextChecks
{
    public const int PhoneLength = 11;
    public const int VerifyCodeLength = 6;

    [GeneratedRegex(@"^\d+$")]
    private static partial Regex AllDigits();

    public static bool IsAllNumber(string text) => AllDigits().IsMatch(text);

    public static bool IsPhoneNoValid(string text) => IsAllNumber(text) && text.Length == PhoneLength;

    public static bool IsPasswordValid(string text) => text.Length > 0;

    public static bool IsVerifyCodeValid(string text) => IsAllNumber(text) && text.Length == VerifyCodeLength;

    /// <summary>
    /// The phone number for log lines: its first three and last two units, the rest hidden (at most eight
    /// stars, so that whatever a client sends makes a short line).
    /// </summary>
    public static string Masked(string phone) =>
        phone.Length <= 5 ? new string('*', phone.Length) : phone[..3] + new string('*', Math.Min(phone.Length - 5, 8)) + phone[^2..];
}
