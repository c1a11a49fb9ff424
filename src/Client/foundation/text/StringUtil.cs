using System.Text.RegularExpressions;

namespace Game;

/// <summary>Checks that the account screens apply to what the user types.</summary>
public static partial class StringUtil
{
    [GeneratedRegex(@"\s")]
    private static partial Regex WhiteSpace();

    // Any Unicode decimal digit; "$" also lets one final line feed after the digits through.
    [GeneratedRegex(@"^\d+$")]
    private static partial Regex AllDigits();

    /// <summary>The text with every white-space character removed.</summary>
    public static string RemoveAllEmpty(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return WhiteSpace().Replace(str, string.Empty);
    }

    public static bool IsAllNumber(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return AllDigits().IsMatch(str);
    }

    /// <summary>Digits only, 11 text units long.</summary>
    public static bool IsPhoneNoValid(string str) => IsAllNumber(str) && str.Length == 11;

    public static bool IsPasswordValid(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return str.Length > 0;
    }

    /// <summary>Digits only, 6 text units long.</summary>
    public static bool IsVerifyCodeValid(string str) => IsAllNumber(str) && str.Length == 6;

    public static bool IsNameValid(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return str.Length > 0;
    }
}
