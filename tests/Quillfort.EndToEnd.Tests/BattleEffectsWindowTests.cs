using System.Drawing;
using Hearth.Platform;
using Quillfort.EndToEnd.Tests.Support;
using Quillfort.Testing;
using Quillfort.Tools.Release;
using Quillfort.Tools.Serve;
using StbImageSharp;
using static Quillfort.EndToEnd.Tests.Support.ScreenPixels;

namespace Quillfort.EndToEnd.Tests;

/// <summary>
/// The real client on a virtual display, on a served sample release, in the battle that plays by itself: a shot in
/// flight through the monsters, a hit, the monsters falling, and the mission-complete banner with its rewards flying
/// to the coin counter and its sparks over the field panel.
/// </summary>
public sealed class BattleEffectsWindowTests : IAsyncDisposable
{

    static readonly Rectangle Canvas = new(0, 0, 540, 960);

    // Where the fight stands: above the back button and the round line, below the banner.
    static readonly Rectangle Ground = Rectangle.FromLTRB(0, 560, 540, 790);

    readonly TempDir dir = new();
    ReleaseServer? server;

    public async ValueTask DisposeAsync()
    {
        if (server is not null)
            await server.DisposeAsync();
        dir.Dispose();
    }

    [Fact]
    public async Task The_battle_shows_models_a_glowing_shot_hits_a_fall_and_the_banner_with_sparks_over_the_field()
    {
        var (url, key) = await ServeSampleRelease();

        // A third of a second after the first attack's hit event: the shot is on its first leg.
        var flight = Run("flight", url, key, "第 1 回合: 英雄出击", "0.3");
        Assert.Contains("[IL] 第 1 回合: 英雄出击", flight.Log, StringComparison.Ordinal);
        Assert.DoesNotContain(flight.Log.Split('\n'), l => l.Contains(" E ", StringComparison.Ordinal) && (l.Contains(".glb", StringComparison.Ordinal) || l.Contains("Fx", StringComparison.Ordinal)));
        // The leader, the tower and the last monster are models, not blocks: their outlines leave much of the
        // rectangle round them empty (a block fills all of it).
        foreach (var (what, columns) in new[] { ("leader", (200, 258)), ("tower", (0, 80)), ("last monster", (430, 490)) })
        {
            var (box, filled) = Figure(flight.Image, Rectangle.FromLTRB(columns.Item1, Ground.Top, columns.Item2, Ground.Bottom));
            Assert.True(box.Height > 60 && box.Width > 20, $"{what}: {box}");
            Assert.True(filled < 0.8, $"{what} fills {filled:P0} of {box}: drawn as a block");
        }
        // Five heroes stand on the field: five figures between the tower and the monsters, each its own colour.
        foreach (var (what, colour) in new[] { ("blue", 0x3F7FD8), ("green", 0x2F9E5B), ("purple", 0x7A4FC8), ("gold", 0xC8A030), ("red", 0xC8485A) })
            Assert.True(Pixels(flight.Image, Ground, colour, tolerance: 60).Count > 40, $"no {what} hero on the field");
        // The shot glows: warm, bright pixels added over the dark ground, brightest where its quads overlap.
        var glow = Glowing(flight.Image, Ground);
        Assert.True(glow > 60, $"{glow} glowing pixels in the fight");
        Assert.True(Brightest(flight.Image, Ground) >= 250, "the shot's overlapping quads add up to full brightness");

        // The first hit, near the top of the monster's flash (it rises for 0.1 s from the hit and is gone 0.1 s later):
        // the first monster flashes white and the sparks burst round it. The moment is the hit itself, not the attack,
        // so the flash is at the same point of its rise in every run.
        var hit = Run("hit", url, key, "中弹: 生命", "0.08");
        Assert.Contains("[IL] 哥布林守卫 中弹: 生命 173 / 260", hit.Log, StringComparison.Ordinal);
        var atFirst = Rectangle.FromLTRB(270, Ground.Top, 340, Ground.Bottom);
        var white = Pixels(hit.Image, atFirst, 0xF4F4F4, tolerance: 30).Count;
        Assert.True(white > 150, $"{white} white pixels of the flashing monster");
        Assert.True(Glowing(hit.Image, atFirst) > 30, "hit sparks in front of the monster");
        // Once the flash is over the sparks still glow over the monster's own body, where it stood in flight: they
        // are drawn in front of it, not hidden inside it.
        var burst = Run("burst", url, key, "中弹: 生命", "0.14");
        var onBody = GlowingOver(burst.Image, flight.Image, atFirst);
        Assert.True(onBody > 150, $"{onBody} pixels of the monster's body under glowing sparks");

        // The last round: every monster falls and stays down about where it stood (the last one inside the window),
        // its top far lower than it stood and lying wider than high.
        var fall = Run("fall", url, key, "石头魔像 倒下", "1.0");
        var (standing, _) = Figure(flight.Image, Rectangle.FromLTRB(430, Ground.Top, 490, Ground.Bottom));
        var (lying, _) = Figure(fall.Image, Rectangle.FromLTRB(430, Ground.Top, 540, Ground.Bottom));
        Assert.True(lying.Top > standing.Top + 30 && lying.Width > lying.Height, $"standing {standing}, lying {lying}");
        Assert.True(lying.Right < Canvas.Right - 10, $"the last monster lies off the field's edge: {lying}");

        // Half a second into the banner: it stands in the middle, the +N markers rise and the icons burst out, and
        // its sparks show over the field panel.
        var banner = Run("banner", url, key, "任务完成:", "0.5");
        Assert.Contains("[IL] 任务完成: 3 回合, 金币 +120, 宝石 +3", banner.Log, StringComparison.Ordinal);
        var band = Rectangle.FromLTRB(30, 375, 510, 585);
        var caption = Pixels(banner.Image, band, 0xF2D27A, tolerance: 40).Count;
        Assert.True(caption > 400, $"{caption} pixels of the banner's caption");
        var gold = Pixels(banner.Image, Canvas, 0xFFD34D, tolerance: 50).Count;
        Assert.True(gold > 300, $"{gold} gold pixels of coins and the counter");
        Assert.DoesNotContain(banner.Log.Split('\n'), l => l.Contains(" E ", StringComparison.Ordinal) && l.Contains("UIFX", StringComparison.Ordinal));

        // The banner flashes after its pop-in (1.2 s here) and its sparks burst out over the field panel.
        var sparks = Run("sparks", url, key, "任务完成:", "1.45");
        var panel = Rectangle.FromLTRB(30, 110, 510, 370);
        Assert.True(Glowing(sparks.Image, panel) > 40, "the banner's sparks over the field panel");
    }

    // The pixels that differ from the battle's dark ground (glow left out): their bounding rectangle and how much of it they fill.
    static (Rectangle Box, double Filled) Figure(ImageResult image, Rectangle within)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1, count = 0;
        for (var y = within.Top; y < within.Bottom; y++)
        {
            for (var x = within.Left; x < within.Right; x++)
            {
                var i = (y * image.Width + x) * 4;
                int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
                var ground = Math.Abs(r - 0x1A) + Math.Abs(g - 0x12) + Math.Abs(b - 0x10) < 24;
                var glowing = r > 200 && g > 110 && b < 190 && r > b + 40;
                if (ground || glowing)
                    continue;
                count++;
                (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
            }
        }
        if (count == 0)
            return (Rectangle.Empty, 0);
        var box = Rectangle.FromLTRB(left, top, right + 1, bottom + 1);
        return (box, count / (double)(box.Width * box.Height));
    }

    // Pixels that are part of a figure in one picture (neither ground nor glow) and glow in another.
    static int GlowingOver(ImageResult image, ImageResult figures, Rectangle within)
    {
        var n = 0;
        for (var y = within.Top; y < within.Bottom; y++)
        {
            for (var x = within.Left; x < within.Right; x++)
            {
                var i = (y * image.Width + x) * 4;
                int r = figures.Data[i], g = figures.Data[i + 1], b = figures.Data[i + 2];
                var ground = Math.Abs(r - 0x1A) + Math.Abs(g - 0x12) + Math.Abs(b - 0x10) < 24;
                if (!ground && !IsGlowing(figures, i) && IsGlowing(image, i))
                    n++;
            }
        }
        return n;
    }

    static bool IsGlowing(ImageResult image, int i) =>
        image.Data[i] > 200 && image.Data[i + 1] > 110 && image.Data[i + 2] < 190 && image.Data[i] > image.Data[i + 2] + 40;

    static int Brightest(ImageResult image, Rectangle within)
    {
        var most = 0;
        for (var y = within.Top; y < within.Bottom; y++)
        {
            for (var x = within.Left; x < within.Right; x++)
            {
                var i = (y * image.Width + x) * 4;
                if (image.Data[i] > image.Data[i + 2] + 40)
                    most = Math.Max(most, Math.Min(image.Data[i], image.Data[i + 1]));
            }
        }
        return most;
    }

    static int Glowing(ImageResult image, Rectangle within)
    {
        var n = 0;
        for (var y = within.Top; y < within.Bottom; y++)
        {
            for (var x = within.Left; x < within.Right; x++)
            {
                var i = (y * image.Width + x) * 4;
                if (image.Data[i] > 200 && image.Data[i + 1] > 110 && image.Data[i + 2] < 190 && image.Data[i] > image.Data[i + 2] + 40)
                    n++;
            }
        }
        return n;
    }

    async Task<(string Url, string Key)> ServeSampleRelease()
    {
        (server, var url, var key) = await Samples.ServeSignedRelease(dir);
        return (url, key);
    }

    sealed record Shot(ImageResult Image, string Log);

    // Waits for the lobby, clicks the battle button, and takes the screenshot at the moment asked for.
    Shot Run(string name, string url, string key, string moment, string after)
    {
        var (image, text) = WindowedStart.Run(dir.File(name), url, key, "540x960", moment, after, click: "270 860", keepAs: name);
        return new Shot(image, text);
    }
}
