using StbImageSharp;

namespace Quillfort.Client.Tests;

/// <summary>The real client in a real window on a virtual display: what it draws must be there in the screenshot.</summary>
// A real window on the virtual display, read back as a screenshot.
[Collection(TestCollections.WholeProcess)]
public class WindowSmokeTests
{
    /// <summary>
    /// Without a sound card (none under the virtual display), a windowed start printed some thirty-five lines of the
    /// audio library's own and the window library's audio warning before the client's one line; now that line is all
    /// standard error gets, and --log-level error leaves it out too.
    /// </summary>
    [Fact]
    public void A_windowed_start_without_a_sound_card_prints_one_warning_and_the_log_level_governs_it()
    {
        using var dir = new TempDir();
        string[] args = ["--frames", "5", "--data-dir", dir.File("data"), "--scene", "Logo"];
        var run = ClientProcess.RunInWindow(dir.Path, args);
        var lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, run.ToString());
        Assert.EndsWith(" W No audio device: the game runs silent", lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("ALSA", run.Out + run.Err, StringComparison.Ordinal);
        Assert.DoesNotContain("WARNING:", run.Out, StringComparison.Ordinal);

        var quiet = ClientProcess.RunInWindow(dir.Path, [.. args, "--log-level", "error"]);
        Assert.True(quiet.Err.Trim().Length == 0 && quiet.Out.Trim().Length == 0, quiet.ToString());
    }

    [Fact]
    public void The_window_draws_Chinese_text_a_picture_and_a_slider()
    {
        using var dir = new TempDir();
        var shot = dir.File("shot.png");
        ClientProcess.RunInWindow(dir.Path, "--scene", "WindowSmoke", "--frames", "10", "--screenshot", shot, "--data-dir", dir.File("data"));

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(DistinctColours(image, 0, 0, image.Width, image.Height) > 8, "the screenshot is (nearly) one colour");

        // The label sits at (20, 20) in window pixels, 48 px high: its glyphs are white on the black background.
        var glyphPixels = Count(image, 20, 20, 500, 60, p => p.R > 200 && p.G > 200 && p.B > 200);
        var darkPixels = Count(image, 20, 20, 500, 60, p => p.R < 40 && p.G < 40 && p.B < 40);
        Assert.True(glyphPixels > 800, $"only {glyphPixels} bright pixels where the Chinese text is");
        Assert.True(darkPixels > 5000, "the text area is not text on background");

        // The emblem's gold and the slider's green fill (60 % of its width) are drawn where the scene puts them.
        Assert.True(Count(image, 20, 200, 200, 200, p => p.R > 200 && p.G > 150 && p.B < 140) > 500, "no emblem");
        Assert.True(Count(image, 20, 500, 290, 30, p => p.G > 150 && p.R < 100) > 4000, "no slider fill");
        Assert.True(Count(image, 340, 500, 160, 30, p => p.G > 150 && p.R < 100) < 50, "the slider fill runs past its value");
    }

    [Fact]
    public void A_screenshot_at_a_log_line_is_of_a_frame_after_it_and_ends_the_run_by_itself()
    {
        using var dir = new TempDir();
        var shot = dir.File("shot.png");
        var run = ClientProcess.RunInWindow(dir.Path, "--scene", "WindowSmoke", "--screenshot", shot, "--data-dir", dir.File("data"),
            "--screenshot-at", "Quillfort client", "--screenshot-delay", "0.2");
        var log = run.Out.Split('\n');
        Assert.True(File.Exists(shot), run.ToString());
        Assert.Contains(log, l => l.Contains($"Screenshot written to {shot}", StringComparison.Ordinal));
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.True(Count(image, 20, 500, 290, 30, p => p.G > 150 && p.R < 100) > 4000, "no slider fill");

        // A frame number works the same way, without a --frames limit.
        File.Delete(shot);
        ClientProcess.RunInWindow(dir.Path, "--scene", "WindowSmoke", "--screenshot", shot, "--data-dir", dir.File("data"), "--screenshot-frame", "4");
        Assert.True(File.Exists(shot));
    }

    readonly record struct Rgba(byte R, byte G, byte B);

    static int Count(ImageResult image, int x0, int y0, int w, int h, Func<Rgba, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var i = (y * image.Width + x) * 4;
                if (test(new Rgba(image.Data[i], image.Data[i + 1], image.Data[i + 2])))
                    n++;
            }
        }
        return n;
    }

    static int DistinctColours(ImageResult image, int x0, int y0, int w, int h)
    {
        var seen = new HashSet<int>();
        for (var y = y0; y < y0 + h; y += 3)
        {
            for (var x = x0; x < x0 + w; x += 3)
            {
                var i = (y * image.Width + x) * 4;
                seen.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
            }
        }
        return seen.Count;
    }
}
