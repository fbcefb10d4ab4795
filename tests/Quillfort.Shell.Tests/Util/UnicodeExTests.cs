namespace Quillfort.Shell.Tests.Util;

public sealed class UnicodeExTests
{
    [Theory]
    [InlineData(@"x\u0041y", "xAy")]
    [InlineData(@"\u4E2D\u6587", "中文")]
    [InlineData(@"caf\u00e9 \u00E9", "café é")]
    [InlineData(@"\u00zz", @"\u00zz")]
    [InlineData(@"end \u004", @"end \u004")]
    [InlineData(@"\U0041 \\u0041", @"\U0041 \A")]
    [InlineData(@"\u", @"\u")]
    [InlineData("abc", "abc")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void Complete_escapes_are_decoded_and_everything_else_is_copied(string? text, string? expected) =>
        Assert.Equal(expected, UnicodeEx.UnEscape(text));

    [Theory]
    [InlineData("0041", 0, 'A')]
    [InlineData("xx4e2D", 2, '中')]
    [InlineData("FFFF", 0, '\uFFFF')]
    public void Four_hex_digits_make_one_character_most_significant_first(string text, int index, char expected) =>
        Assert.Equal(expected, UnicodeEx.UnEscapeToChar(text, index));

    /// <summary>
    /// A wrong digit and too few characters fail with different exception types.
    /// </summary>
    [Fact]
    public void A_character_that_is_no_hex_digit_is_a_format_error()
    {
        Assert.Equal("format error", Assert.Throws<FormatException>(() => UnicodeEx.UnEscapeToChar("00zz", 0)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => UnicodeEx.UnEscapeToChar("004", 0));
    }

    /// <summary>
    /// The last case is a Unicode decimal digit outside ASCII, which char.IsDigit would accept.
    /// </summary>
    [Theory]
    [InlineData('0', true)]
    [InlineData('9', true)]
    [InlineData('a', true)]
    [InlineData('F', true)]
    [InlineData('g', false)]
    [InlineData('G', false)]
    [InlineData('٣', false)]
    public void Hex_digits_are_ascii_digits_and_a_to_f_in_either_case(char c, bool expected) =>
        Assert.Equal(expected, UnicodeEx.IsHexChar(c));
}
