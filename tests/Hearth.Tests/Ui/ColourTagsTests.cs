/*
 * Checks that colour tags become coloured runs, with nesting returning to the outer colour, and
 * that malformed or unmatched tags stay as text.
 */
using Hearth.Ui;

namespace Hearth.Tests.Ui;

public class ColourTagsTests
{
    [Theory]
    [InlineData("plain", "plain|FFFFFF")]
    [InlineData("[Hotfix]---<color=#00FF00>ok</color>", "[Hotfix]---|FFFFFF;ok|00FF00")]
    [InlineData("<color=#FF000080>a<color=#0000FF>b</color>c</color>d", "a|FF0000;b|0000FF;c|FF0000;d|FFFFFF")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>|FFFFFF")]
    [InlineData("unclosed <color=#112233>tail", "unclosed |FFFFFF;tail|112233")]
    [InlineData("stray </color> close", "stray </color> close|FFFFFF")]
    public void Split_gives_coloured_runs(string text, string expected)
    {
        // White is the colour outside tags; the expected form has no alpha, so FF000080 reads
        // FF0000.
        var runs = ColourTags.Split(text, Colour.White);
        Assert.Equal(expected, string.Join(";", runs.Select(r => $"{r.Text}|{r.Colour.ToHtmlRgb()}")));
    }

    [Fact]
    public void Strip_removes_only_well_formed_tags()
    {
        // Square brackets are plain text and stay.
        Assert.Equal("[IL]---hello 世界", ColourTags.Strip("[IL]---<color=#FFAA00>hello 世界</color>"));
    }
}
