using System.Diagnostics;
using Hearth.Frame;
using Raylib_cs;

namespace Hearth.Desktop;

/// <summary>When a desktop run ends by itself: after a number of frames or seconds, with a screenshot of the last frame.</summary>
public sealed record RunLimits(int? Frames = null, double? QuitAfterSeconds = null, string? ScreenshotPath = null);

/// <summary>Runs a stage in the window at the stage's target frame rate until it quits or the window closes.</summary>
public static class DesktopLoop
{
    public static void Run(Stage stage, DesktopBackend backend, RunLimits? limits = null)
    {
        limits ??= new RunLimits();
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (stage.IsPlaying)
        {
            if (Raylib.WindowShouldClose())
            {
                stage.Quit();
                break;
            }
            if (!stage.RunInBackground && !backend.Focused && limits.Frames is null && limits.QuitAfterSeconds is null)
            {
                // Paused while in the background: keep the window responsive without running game frames.
                Raylib.PollInputEvents();
                Raylib.WaitTime(0.05);
                continue;
            }
            var last = (limits.Frames is { } n && frames + 1 >= n)
                || (limits.QuitAfterSeconds is { } s && clock.Elapsed.TotalSeconds >= s);
            if (last && limits.ScreenshotPath is { } path)
                backend.RequestScreenshot(path);
            backend.FeedInput();
            stage.Step(frames == 0 ? 1f / 60f : Raylib.GetFrameTime());
            frames++;
            if (last)
                stage.Quit();
        }
    }
}
