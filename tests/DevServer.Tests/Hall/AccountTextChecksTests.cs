/*
 * Checks phone numbers, verification codes and passwords, and the masking of a phone number, as
 * tables of inputs and expected results that call the checks directly, with no server started.
 */
using GameHall.DevServer.Hall.Accounts;

namespace GameHall.Tests.DevServer.Hall;

public class AccountTextChecksTests
{
    [Theory]
    [InlineData("13812345678", true)]
    [InlineData("1381234567", false)]
    [InlineData("138123456789", false)]
    [InlineData("138 1234 5678", false)]
    [InlineData("1381234567\n", true)]
    [InlineData("１３８１２３４５６７８", true)]
    [InlineData("1381234567a", false)]
    [InlineData("", false)]
    public void Phone_numbers_are_eleven_digits(string text, bool valid) => Assert.Equal(valid, AccountTextChecks.IsPhoneNoValid(text));

    [Theory]
    [InlineData("123456", true)]
    [InlineData("12345a", false)]
    [InlineData("1234567", false)]
    [InlineData("12345", false)]
    public void Verification_codes_are_six_digits(string text, bool valid) => Assert.Equal(valid, AccountTextChecks.IsVerifyCodeValid(text));

    [Theory]
    [InlineData(" ", true)]
    [InlineData("x", true)]
    [InlineData("", false)]
    public void A_password_is_any_text_that_is_not_empty(string text, bool valid) => Assert.Equal(valid, AccountTextChecks.IsPasswordValid(text));

    /// <summary>
    /// Three leading and two trailing characters stay readable, with at most eight stars between
    /// them: eleven characters give six stars, while twenty-five hide twenty but still show eight.
    /// A text of four characters is starred completely.
    /// </summary>
    [Theory]
    [InlineData("13812345678", "138******78")]
    [InlineData("1234", "****")]
    [InlineData("1234567890123456789012345", "123********45")]
    public void Log_lines_show_only_the_ends_of_a_phone_number(string phone, string logged) => Assert.Equal(logged, AccountTextChecks.Masked(phone));
}
