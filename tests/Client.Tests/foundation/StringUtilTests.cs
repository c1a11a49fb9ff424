/*
 * Checks the text rules StringUtil applies to phone numbers, verification codes, passwords and
 * names. The digit checks do not strip white space themselves, so RemoveAllEmpty has to run first
 * on spaced input. Empty text gets a plain answer, but null throws.
 */
using Game;

namespace GameHall.Tests;

public class StringUtilTests
{
    /// <summary>
    /// A phone number needs 11 characters and a code 6. One trailing line feed passes the digit
    /// check yet counts toward the length, so ten digits plus "\n" pass as a phone number and
    /// eleven plus "\n" do not. Digits of other scripts count too.
    /// </summary>
    [Theory]
    [InlineData("13800138000", true, true, false)]
    [InlineData("1380013800", true, false, false)]
    [InlineData("138 0013 8000", false, false, false)]
    [InlineData("1380013800\n", true, true, false)]
    [InlineData("13800138000\n", true, false, false)]
    [InlineData("123456", true, false, true)]
    [InlineData("12345a", false, false, false)]
    [InlineData("1234567", true, false, false)]
    [InlineData("\uFF11\uFF12\uFF13\uFF14\uFF15\uFF16", true, false, true)]
    [InlineData("\u0661\u0662\u0663", true, false, false)]
    [InlineData("\n", false, false, false)]
    [InlineData("12\n\n", false, false, false)]
    [InlineData("", false, false, false)]
    public void DigitChecks(string text, bool allNumber, bool phone, bool verifyCode)
    {
        Assert.Equal(allNumber, StringUtil.IsAllNumber(text));
        Assert.Equal(phone, StringUtil.IsPhoneNoValid(text));
        Assert.Equal(verifyCode, StringUtil.IsVerifyCodeValid(text));
    }

    /// <summary>
    /// White space includes the ideographic space and the no-break space, not just ASCII blanks.
    /// </summary>
    [Theory]
    [InlineData("138 0013\t8000", "13800138000")]
    [InlineData(" a\r\n b\u3000c\u00A0", "abc")]
    [InlineData("", "")]
    public void RemoveAllEmptyDropsEveryWhiteSpace(string text, string expected) =>
        Assert.Equal(expected, StringUtil.RemoveAllEmpty(text));

    [Fact]
    public void SpacedPhoneNumberBecomesValidOnceSpacesAreRemoved() =>
        Assert.True(StringUtil.IsPhoneNoValid(StringUtil.RemoveAllEmpty("138 0013 8000")));

    /// <summary>
    /// A single space is enough, because the text is not trimmed before the check.
    /// </summary>
    [Theory]
    [InlineData(" ", true)]
    [InlineData("p@ss", true)]
    [InlineData("", false)]
    public void PasswordAndNameOnlyNeedText(string text, bool valid)
    {
        Assert.Equal(valid, StringUtil.IsPasswordValid(text));
        Assert.Equal(valid, StringUtil.IsNameValid(text));
    }

    [Fact]
    public void AbsentTextIsTheCallersError()
    {
        var checks = new Func<string, object>[]
        {
            s => StringUtil.RemoveAllEmpty(s), s => StringUtil.IsAllNumber(s), s => StringUtil.IsPhoneNoValid(s),
            s => StringUtil.IsPasswordValid(s), s => StringUtil.IsVerifyCodeValid(s), s => StringUtil.IsNameValid(s),
        };
        foreach (var check in checks) Assert.Throws<ArgumentNullException>(() => check(null!));
        Assert.Equal("nil", VarConst.StrUndefined);
    }
}
