/*
 * Checks that Contrast.Lift lightens a colour only when it is too dark to read on the console
 * panel.
 */
using Hearth;
using Hearth.Desktop;

namespace Quillfort.Client.Tests;

public class ContrastTests
{
    [Theory]
    [InlineData("#66001A")] // the script's dark red
    [InlineData("#0061FF")] // the update's blue
    [InlineData("#008000")] // the tables' green
    [InlineData("#000000")]
    public void A_dark_tag_colour_is_lifted_to_a_readable_contrast_keeping_its_hue(string hex)
    {
        var colour = Parse(hex);
        var lifted = Contrast.Lift(colour, DeveloperConsolePanel);
        Assert.True(Contrast.Ratio(colour, DeveloperConsolePanel) < Contrast.Readable);
        // The upper bound matters too: lifting everything to white would be readable but would
        // lose the colour.
        Assert.InRange(Contrast.Ratio(lifted, DeveloperConsolePanel), Contrast.Readable, Contrast.Readable + 0.2);
        // Mixed toward white: the strongest channel stays the strongest.
        Assert.Equal(Strongest(colour), Strongest(lifted));
    }

    [Theory]
    [InlineData("#FFFFFF")]
    [InlineData("#E8B84A")]
    public void A_colour_that_reads_already_is_left_as_it_is(string hex) =>
        Assert.Equal(Parse(hex), Contrast.Lift(Parse(hex), DeveloperConsolePanel));

    static readonly Colour DeveloperConsolePanel = new(10 / 255f, 12 / 255f, 18 / 255f);

    static Colour Parse(string hex)
    {
        // "#0061FF" becomes 0x0061FF, and the shifts give red 0, green 97 and blue 255.
        var rgb = Convert.ToInt32(hex[1..], 16);
        return new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
    }

    /// <summary>
    /// Ties go to the earlier channel, so black and the grey it is lifted to both give 0.
    /// </summary>
    static int Strongest(Colour c) => c.R >= c.G && c.R >= c.B ? 0 : c.G >= c.B ? 1 : 2;
}
