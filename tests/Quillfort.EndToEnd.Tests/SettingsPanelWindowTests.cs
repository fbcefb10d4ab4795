using System.Drawing;
using Quillfort.EndToEnd.Tests.Support;
using Quillfort.Tools.Serve;
using StbImageSharp;
using static Quillfort.EndToEnd.Tests.Support.ScreenPixels;

namespace Quillfort.EndToEnd.Tests;

/// <summary>
/// The real client on a virtual display, on a served sample release: the lobby's settings button, clicked with the
/// mouse, opens the settings panel over the lobby, and the panel shows what is stored.
/// </summary>
public sealed class SettingsPanelWindowTests : IAsyncDisposable
{
    const int BoxColour = 0x1F2B40;
    const int BarFill = 0x3C7BE0;
    const int SwitchOn = 0x3C9A5A;
    const int TitleGold = 0xF2D27A;

    static readonly Rectangle Canvas = new(0, 0, 540, 960);

    readonly TempDir dir = new();
    ReleaseServer? server;

    public async ValueTask DisposeAsync()
    {
        if (server is not null)
            await server.DisposeAsync();
        dir.Dispose();
    }

    [Fact]
    public async Task The_settings_button_opens_a_panel_that_covers_the_lobby_between_its_header_and_its_battle_button()
    {
        (server, var url, var key) = await Samples.ServeSignedRelease(dir);
        // Waits for the lobby, clicks the settings button in its top left corner, and takes the screenshot a little
        // after the panel says it is open.
        var (image, _) = WindowedStart.Run(dir.File("settings"), url, key, "540x960", "[IL] 设置已打开", "0.3", click: "65 37", keepAs: "settings");

        // The box covers the lobby from below its header to above its battle button and across the hero rows and
        // the button row, so that nothing of them shows beside it (the first panel cut the hero caption in half and
        // let the button row stick out at its corners).
        var box = Regions(image, Canvas, BoxColour).OrderByDescending(r => r.Width * r.Height).First();
        Assert.True(box.Left <= 20 && box.Right >= 520 && box.Top <= 150 && box.Bottom >= 795, $"the panel's box is {box}");
        Assert.True(box.Top >= 130 && box.Bottom <= 820, $"the panel's box {box} hides the header or the battle button");
        Assert.True(Pixels(image, Rectangle.FromLTRB(box.Left, box.Top, box.Right, box.Top + 90), TitleGold, tolerance: 40).Count > 100, "no title");

        // Both volumes as a first start stores them: the music bar half full, the effects bar full; both switches on,
        // each under the bars and as wide as they are.
        var bars = Regions(image, box, BarFill).OrderBy(r => r.Top).ToList();
        Assert.Equal(2, bars.Count);
        var (music, effects) = (bars[0], bars[1]);
        Assert.Equal(music.Left, effects.Left);
        Assert.InRange(music.Width / (double)effects.Width, 0.45, 0.55);
        var switches = Regions(image, box, SwitchOn).OrderBy(r => r.Top).ToList();
        Assert.Equal(2, switches.Count);
        Assert.All(switches, s => Assert.True(Math.Abs(s.Left - effects.Left) <= 2 && Math.Abs(s.Width - effects.Width) <= 4, $"switch {s}, bar {effects}"));
        Assert.True(switches[0].Top > effects.Bottom, "the switches sit under the bars");
    }
}
