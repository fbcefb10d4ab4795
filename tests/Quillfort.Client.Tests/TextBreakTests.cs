using Hearth;
using Hearth.Desktop;
using Hearth.Ui;

namespace Quillfort.Client.Tests;

/// <summary>Where the desktop's text breaks its lines, with every character as wide as half the text's size.</summary>
public class TextBreakTests
{
    static List<string> Lines(string text, float width) =>
        new TextBlock((t, size) => new System.Globalization.StringInfo(t).LengthInTextElements * size / 2).Lines([new TextRun(text, Colour.White)], width, 20);

    /// <summary>An address was cut wherever the line ran out ("…/Linux/d" and "ev/…"); it now breaks after a "/".</summary>
    [Theory]
    [InlineData("URL:http://127.0.0.1:47311/cdn/quillfort/releases/desktop/stable/Linux/1.0.0/AssetBundle/", 300)]
    [InlineData("下载失败\n error:tabs: 服务器 127.0.0.1:47311 拒绝连接\nURL:http://cdn.example.com/quillfort/releases/desktop/stable/", 260)]
    public void A_long_address_breaks_after_a_slash_and_every_line_fits(string text, float width)
    {
        var lines = Lines(text, width);
        Assert.Equal(text.Replace("\n", "", StringComparison.Ordinal), string.Concat(lines));
        Assert.All(lines, l => Assert.True(l.Length * 10 <= width, $"\"{l}\" is wider than {width}"));
        var address = lines.SkipWhile(l => !l.Contains("http", StringComparison.Ordinal)).ToList();
        Assert.True(address.Count > 1, string.Join(" | ", lines));
        Assert.All(address[..^1], l => Assert.EndsWith("/", l, StringComparison.Ordinal));
    }

    [Fact]
    public void A_segment_wider_than_the_line_still_breaks_between_characters()
    {
        var lines = Lines("id:" + new string('7', 60), 200);
        Assert.All(lines, l => Assert.True(l.Length * 10 <= 200, l));
        Assert.Equal("id:" + new string('7', 60), string.Concat(lines));
    }

    /// <summary>
    /// The size a label is drawn at, each character half the size wide: its own size when that is 14 px or more;
    /// below, raised toward 14 px as far as it keeps its lines within its box's width and a block of several lines
    /// that fitted its box's height still fits it; a single line may stand over its box's height.
    /// </summary>
    [Theory]
    [InlineData("HHHHHHHHHH", 1000, 100, 19.6f, 20)]
    [InlineData("HHHHHHHHHH", 1000, 100, 8, 14)]
    [InlineData("HHHHHHHHHH", 50, 100, 8, 10)]
    [InlineData("HHHHHHHHHH", 30, 100, 8, 12)]
    [InlineData("HHHHHHHHHH", 30, 20, 8, 9)]
    [InlineData("HHHHHHHHHH", 1000, 5, 8, 14)]
    [InlineData("a\nb\nc", 1000, 40, 8, 11)]
    [InlineData("a\nb\nc", 1000, 20, 8, 14)]
    public void Small_text_is_raised_toward_the_minimum_as_far_as_its_box_allows(string text, float width, float height, float size, float drawn)
    {
        var block = new TextBlock((t, s) => new System.Globalization.StringInfo(t).LengthInTextElements * s / 2);
        Assert.Equal(drawn, block.SizeFor([new TextRun(text, Colour.White)], new System.Drawing.SizeF(width, height), size));
    }
}
