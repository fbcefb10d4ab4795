using System.Diagnostics;
using Hearth.Frame;
using Raylib_cs;

namespace Hearth.Desktop;

/// <summary>When a desktop run ends by itself: after a number of frames or seconds, with a screenshot of the last frame.</summary>
public sealed record RunLimits(int? Frames = null, double? QuitAfterSeconds = null, string? ScreenshotPath = null)
{
    /// <summary>Asks the run to end after one more frame (with its screenshot), as at the end of its time.</summary>
    public CancellationToken Stop { get; init; }

    /// <summary>
    /// When set, the screenshot is of the frame this moment names and the run ends after it; a run that ends
    /// before the moment comes takes none.
    /// </summary>
    public ScreenshotMoment? Moment { get; init; }
}

/// <summary>Runs a stage in the window at the stage's target frame rate until it quits or the window closes.</summary>
public static class DesktopLoop
{
    public static void Run(Stage stage, DesktopBackend backend, RunLimits? limits = null)
    {
        limits ??= new RunLimits();
        // The program may have watched the log for the moment since before the first scene loaded.
        if (limits.Moment is not { } watched || Hearth.Logging.Log.Sinks.Contains(watched))
        {
            Loop(stage, backend, limits);
            return;
        }
        Hearth.Logging.Log.AddSink(watched);
        try
        {
            Loop(stage, backend, limits);
        }
        finally
        {
            Hearth.Logging.Log.RemoveSink(watched);
        }
    }

    static void Loop(Stage stage, DesktopBackend backend, RunLimits limits)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        var last = clock.Elapsed;
        var due = last;
        while (stage.IsPlaying)
        {
            if (Raylib.WindowShouldClose())
            {
                stage.Quit();
                break;
            }
            if (!stage.RunInBackground && !backend.Focused && limits.Frames is null && limits.QuitAfterSeconds is null && limits.Moment is null && !limits.Stop.IsCancellationRequested)
            {
                // Paused while in the background: keep the window responsive without running game frames.
                Raylib.PollInputEvents();
                Raylib.WaitTime(0.05);
                last = due = clock.Elapsed;
                continue;
            }
            var moment = limits.Moment?.IsDue(frames, Stage.Clock.UnscaledTime) == true;
            var final = moment
                || (limits.Frames is { } n && frames + 1 >= n)
                || (limits.QuitAfterSeconds is { } s && clock.Elapsed.TotalSeconds >= s)
                || limits.Stop.IsCancellationRequested;
            if (final && limits.ScreenshotPath is { } path && (limits.Moment is null || moment))
                backend.RequestScreenshot(path);
            backend.FeedInput();
            var now = clock.Elapsed;
            var measured = frames == 0 ? 1f / 60f : (float)(now - last).TotalSeconds;
            stage.Step(limits.Moment?.FrameTime(measured, backend.TargetFrameRate) ?? measured);
            last = now;
            frames++;
            if (final)
                stage.Quit();
            due = Pace(clock, due, backend.TargetFrameRate);
        }
    }

    /// <summary>
    /// Sleeps until the frame after the one due at <paramref name="due"/> is due, at <paramref name="rate"/> frames a
    /// second, and returns when that is; a loop that fell behind starts again from now instead of hurrying.
    /// </summary>
    public static TimeSpan Pace(Stopwatch clock, TimeSpan due, int rate)
    {
        due += TimeSpan.FromSeconds(1.0 / Math.Max(rate, 1));
        var now = clock.Elapsed;
        if (due <= now)
            return now;
        Thread.Sleep(due - now);
        return due;
    }
}
