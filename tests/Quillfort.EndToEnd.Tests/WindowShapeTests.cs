using System.Drawing;
using Hearth.Platform;
using Quillfort.Testing;
using Quillfort.EndToEnd.Tests.Support;
using Quillfort.Tools.Release;
using Quillfort.Tools.Serve;
using StbImageSharp;
using static Quillfort.EndToEnd.Tests.Support.ScreenPixels;

namespace Quillfort.EndToEnd.Tests;

/// <summary>
/// The real client in a landscape window on a virtual display, on a served sample release: the portrait game sits
/// between bars and nothing in it overlaps, as in a portrait window.
/// </summary>
public sealed class WindowShapeTests : IAsyncDisposable
{


    readonly TempDir dir = new();
    ReleaseServer? server;

    public async ValueTask DisposeAsync()
    {
        if (server is not null)
            await server.DisposeAsync();
        dir.Dispose();
    }

    [Fact]
    public async Task A_landscape_window_shows_the_portrait_lobby_and_battle_between_bars_with_nothing_overlapping()
    {
        var (url, key) = await ServeSampleRelease();

        var lobby = Run("lobby", url, key, "900x600", click: null);
        Assert.Contains("Window 900×600: the game's screen is 338×600 between bars, from x 281", lobby.Log, StringComparison.Ordinal);
        var canvas = new Rectangle(281, 0, 338, 600);
        AssertBars(lobby.Image, canvas, 0x121A2A);
        // The header and the five hero rows share one colour; each button has its own.
        var panels = Regions(lobby.Image, canvas, 0x1F2B40);
        Assert.True(panels.Count == 6, $"{panels.Count} header and row panels: {string.Join(", ", panels)}");
        var rows = panels.OrderBy(r => r.Y).Skip(1).ToList();
        // Rows alike, give or take the pixel that rounding puts on one edge or the other.
        Assert.All(rows, r => Assert.True(Math.Abs(r.Width - rows[0].Width) <= 1 && Math.Abs(r.Height - rows[0].Height) <= 1, string.Join(", ", rows)));
        var buttons = new[] { 0x3C7BE0, 0x5A6478, 0xC0483C }.Select(c => Assert.Single(Regions(lobby.Image, canvas, c))).ToList();
        AssertApart([.. panels, .. buttons]);

        // The battle button in window pixels: the canvas' own place of it, shifted by the bar.
        var battleButton = buttons[2];
        var battle = Run("battle", url, key, "900x600", click: $"{battleButton.X + battleButton.Width / 2} {battleButton.Y + battleButton.Height / 2}");
        AssertBars(battle.Image, canvas, background: null);
        var back = Assert.Single(Regions(battle.Image, canvas, 0x3C7BE0));
        // The two sides' heroes are listed in the field, each side in its own text colour and its own half; the
        // field and the back button keep apart.
        var field = Assert.Single(Regions(battle.Image, canvas, 0x2A3A22));
        AssertApart([field, back]);
        var halves = new[] { field with { Width = field.Width / 2 }, Rectangle.FromLTRB(field.X + field.Width / 2, field.Y, field.Right, field.Bottom) };
        foreach (var (colour, side) in new[] { (0x9FD0FF, 0), (0xFFB0A0, 1) })
        {
            var glyphs = TextPixels(battle.Image, field, colour, background: 0x2A3A22);
            Assert.True(glyphs.Count > 100, $"no hero text of colour {colour:X6} in the field:\n{battle.Log}");
            Assert.All(glyphs, p => Assert.True(halves[side].Contains(p), $"text of colour {colour:X6} at {p}, outside {halves[side]}"));
            // Nothing of the hero lists, wherever it is drawn, lies over the back button.
            Assert.Empty(TextPixels(battle.Image, back, colour, background: 0x3C7BE0));
        }
    }

    [Fact]
    public async Task A_portrait_window_is_used_whole_and_a_resize_to_landscape_brings_the_bars()
    {
        var (url, key) = await ServeSampleRelease();
        var run = Run("portrait", url, key, "600x800", click: null, resize: "1000 500");
        Assert.Contains("Window 600×800: the game's screen is the whole window", run.Log, StringComparison.Ordinal);
        Assert.Contains("Window 1000×500: the game's screen is 281×500 between bars, from x 359", run.Log, StringComparison.Ordinal);
        var canvas = new Rectangle(359, 0, 281, 500);
        AssertBars(run.Image, canvas, 0x121A2A);
        Assert.Equal(6, Regions(run.Image, canvas, 0x1F2B40).Count);
    }

    [Fact]
    public async Task A_9_by_19_5_window_with_the_notch_setting_shows_the_top_bar_moved_below_the_notch()
    {
        var (url, key) = await ServeSampleRelease();
        var canvas = new Rectangle(0, 0, 540, 1170);

        var plain = Run("plain", url, key, "540x1170", click: null);
        var notched = Run("notched", url, key, "540x1170", click: null, extra: "--NotchedScreen=true");

        // The canvas matches its width on this tall screen: 1080 units across 540 pixels, so the notch's 180 units are 90 pixels.
        var plainHeader = Regions(plain.Image, canvas, 0x1F2B40).OrderBy(r => r.Y).First();
        var notchedHeader = Regions(notched.Image, canvas, 0x1F2B40).OrderBy(r => r.Y).First();
        Assert.Equal(0, plainHeader.Y);
        Assert.InRange(notchedHeader.Y, 89, 91);
        Assert.Equal(plainHeader.Size, notchedHeader.Size);
        // Above it only the background shows; the buttons at the bottom stay where they were.
        Assert.Empty(Pixels(notched.Image, new Rectangle(0, 0, 540, 88), 0xF2D27A, tolerance: 40));
        var buttons = new[] { 0x3C7BE0, 0x5A6478, 0xC0483C };
        Assert.Equal(
            buttons.Select(c => Assert.Single(Regions(plain.Image, canvas, c))),
            buttons.Select(c => Assert.Single(Regions(notched.Image, canvas, c))));
        // The leading hero stands between the list and the buttons: its blue coat and red cape are drawn.
        var buttonsTop = buttons.Min(c => Assert.Single(Regions(notched.Image, canvas, c)).Y);
        var between = new Rectangle(0, buttonsTop - 200, 270, 200);
        Assert.True(Pixels(notched.Image, between, 0x466EC8, tolerance: 30).Count > 200, "no hero coat above the buttons");
        Assert.True(Pixels(notched.Image, between, 0x962832, tolerance: 30).Count > 50, "no hero cape above the buttons");
    }

    /// <summary>
    /// In a small landscape window the canvas is 202 px wide, a hero row's 36-unit stats some 7 px. Raised to the
    /// readable 14 px whatever the room, they broke into two lines that ran over the gap into the next row; they are
    /// raised only as far as they stay on one line in their box.
    /// </summary>
    [Fact]
    public async Task A_small_landscape_window_keeps_each_hero_rows_text_inside_its_row()
    {
        var (url, key) = await ServeSampleRelease();
        var lobby = Run("small", url, key, "640x360", click: null);
        var placed = System.Text.RegularExpressions.Regex.Match(lobby.Log, @"Window 640×360: the game's screen is (\d+)×360 between bars, from x (\d+)");
        Assert.True(placed.Success, lobby.Log);
        var canvas = new Rectangle(int.Parse(placed.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 0,
            int.Parse(placed.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 360);
        var rows = Regions(lobby.Image, canvas, 0x1F2B40).OrderBy(r => r.Y).Skip(1).ToList();
        Assert.Equal(5, rows.Count);
        // The stats stand at the right of each row; at some 10 px their strokes seldom cover half a pixel.
        foreach (var row in rows)
        {
            var right = Rectangle.FromLTRB(row.Right - row.Width * 2 / 5, row.Top, row.Right, row.Bottom);
            Assert.True(TextPixels(lobby.Image, right, 0x8FA3C0, background: 0x1F2B40, cover: 0.3f).Count > 40, $"no stats on the row {row}");
        }
        // Between the rows only the page's background shows.
        foreach (var (above, below) in rows.Zip(rows.Skip(1)))
        {
            var gap = Rectangle.FromLTRB(above.Left, above.Bottom, above.Right, below.Top);
            var plain = Pixels(lobby.Image, gap, 0x121A2A, tolerance: 4).Count;
            Assert.True(plain == gap.Width * gap.Height, $"{gap.Width * gap.Height - plain} pixels of text in the gap {gap} between two rows");
        }
    }

    /// <summary>
    /// The lobby's title was a 48 px glyph bitmap scaled to 110 px, its edges some three pixels soft, with the
    /// header's hatched band drawn across its letters. At 1080×1920 the canvas is the window, one unit a pixel.
    /// </summary>
    [Fact]
    public async Task A_1080_by_1920_window_draws_the_title_crisp_with_the_band_below_its_letters()
    {
        var (url, key) = await ServeSampleRelease();
        var lobby = Run("tall", url, key, "1080x1920", click: null);
        const int title = 0xF2D27A, header = 0x1F2B40;
        var top = new Rectangle(0, 0, 1080, 260);
        var letters = TextPixels(lobby.Image, top, title, header);
        Assert.True(letters.Count > 2000, $"{letters.Count} pixels of the title");
        var box = Rectangle.FromLTRB(letters.Min(p => p.X), letters.Min(p => p.Y), letters.Max(p => p.X) + 1, letters.Max(p => p.Y) + 1);
        // 110 px text: the letters stand some 85 px from the cap line to the tail of the Q.
        Assert.InRange(box.Height, 70, 100);

        // Among the letters every pixel is the header, the title or a blend of the two: nothing is drawn across them.
        var across = new List<Point>();
        for (var y = box.Top; y < box.Bottom; y++)
        {
            for (var x = box.Left; x < box.Right; x++)
            {
                if (Cover(lobby.Image, x, y, title, header, tolerance: 8) is null)
                    across.Add(new Point(x, y));
            }
        }
        Assert.True(across.Count == 0, $"{across.Count} pixels of something else among the title's letters {box}, first {string.Join(" ", across.Take(8))}");
        // The band is drawn, under the letters.
        var under = new Rectangle(box.X, box.Bottom, box.Width, 40);
        var band = 0;
        for (var y = under.Top; y < under.Bottom; y++)
        {
            for (var x = under.Left; x < under.Right; x++)
                band += Cover(lobby.Image, x, y, title, header, tolerance: 8) is null ? 1 : 0;
        }
        Assert.True(band > 300, $"{band} pixels of the band under the title");

        // Across the middle of the letters, an edge is at most about a pixel of blend.
        var row = box.Y + box.Height / 2;
        int edges = 0, blended = 0;
        var inside = false;
        for (var x = box.Left - 2; x < box.Right + 2; x++)
        {
            var share = Cover(lobby.Image, x, row, title, header, tolerance: 8) ?? 0;
            if (share is > 0.15f and < 0.85f)
                blended++;
            if (share >= 0.5f != inside)
                edges++;
            inside = share >= 0.5f;
        }
        Assert.True(edges >= 16, $"{edges} edges across the title");
        Assert.True(blended <= edges * 1.5, $"{blended} blended pixels over {edges} edges: the title is soft");
    }

    async Task<(string Url, string Key)> ServeSampleRelease()
    {
        (server, var url, var key) = await Samples.ServeSignedRelease(dir);
        return (url, key);
    }

    sealed record Shot(ImageResult Image, string Log);

    Shot Run(string name, string url, string key, string window, string? click, string? resize = null, string? extra = null)
    {
        // The lobby half a second after its rows are in; a resized window once it draws the new size; the battle at
        // its first attack.
        var moment = resize is not null ? $"Window {resize.Replace(" ", "×", StringComparison.Ordinal)}:" : click is not null ? "第 1 回合: 英雄出击" : "大厅已就绪";
        var after = resize is not null ? "0.2" : click is not null ? "0" : "0.5";
        var (image, text) = WindowedStart.Run(dir.File(name), url, key, window, moment, after, click, resize, extra);
        var size = (resize?.Replace(" ", "x", StringComparison.Ordinal) ?? window).Split('x').Select(int.Parse).ToArray();
        Assert.Equal((size[0], size[1]), (image.Width, image.Height));
        return new Shot(image, text);
    }

    /// <summary>Beside the canvas the window is the bars' plain black, and the canvas shows the scene's background when it has a plain one.</summary>
    static void AssertBars(ImageResult image, Rectangle canvas, int? background)
    {
        var stray = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                if (canvas.Contains(x, y))
                    continue;
                var i = (y * image.Width + x) * 4;
                if (image.Data[i] + image.Data[i + 1] + image.Data[i + 2] > 0)
                    stray++;
            }
        }
        Assert.True(stray == 0, $"{stray} pixels drawn in the bars");
        if (background is { } plain)
            Assert.True(Pixels(image, canvas, plain, 4).Count > canvas.Width * canvas.Height / 4, $"the canvas does not show the background {plain:X6}");
    }

    static void AssertApart(IReadOnlyList<Rectangle> regions)
    {
        for (var a = 0; a < regions.Count; a++)
        {
            for (var b = a + 1; b < regions.Count; b++)
                Assert.False(regions[a].IntersectsWith(regions[b]), $"{regions[a]} overlaps {regions[b]}");
        }
    }
}
