using System.Drawing;
using Hearth.Desktop;

namespace Quillfort.Client.Tests;

public class CanvasFitTests
{
    [Theory]
    [InlineData(540, 960, 0, 540)]   // the default portrait window: all of it
    [InlineData(600, 600, 0, 600)]   // square counts as portrait
    [InlineData(900, 600, 281, 338)] // landscape: 9:16 at full height, centred
    [InlineData(1920, 1080, 656, 608)]
    [InlineData(601, 600, 131, 338)]
    public void A_landscape_window_gets_a_centred_portrait_canvas_and_any_other_is_used_whole(int width, int height, int x, int canvasWidth)
    {
        Assert.Equal(new Rectangle(x, 0, canvasWidth, height), CanvasFit.Within(width, height, 1080f / 1920f));
    }
}
