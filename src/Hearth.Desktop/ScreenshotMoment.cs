using Hearth.Logging;

namespace Hearth.Desktop;

/// <summary>
/// The moment a run takes its screenshot and ends, instead of at its last frame: the first log line that contains a
/// text, or a frame number, then optionally some seconds of the stage's unscaled time after it, stepped in whole
/// frames of the target rate. A test names the moment and waits for the process to end (or for the file), so it never
/// guesses how long the client takes.
/// </summary>
public sealed class ScreenshotMoment : ILogSink
{
    volatile bool lineSeen;
    double? reachedAt;

    /// <param name="text">A text that a log line contains; null when the moment is a frame.</param>
    /// <param name="frame">The frame (from 1) to take; null when the moment is a log line.</param>
    /// <param name="delaySeconds">How long after the line or frame, in the stage's unscaled seconds.</param>
    public ScreenshotMoment(string? text, int? frame, double delaySeconds = 0)
    {
        if ((text is null) == (frame is null))
            throw new ArgumentException("A screenshot moment is either a log line's text or a frame number");
        ArgumentOutOfRangeException.ThrowIfNegative(delaySeconds);
        if (frame is < 1)
            throw new ArgumentOutOfRangeException(nameof(frame), "Frames are counted from 1");
        Text = text;
        Frame = frame;
        DelaySeconds = delaySeconds;
    }

    public string? Text { get; }

    public int? Frame { get; }

    public double DelaySeconds { get; }

    /// <summary>True once the line was logged or the frame reached, whether or not the delay has passed.</summary>
    public bool Reached => reachedAt is not null;

    /// <summary>What the moment waits for, as the run's closing warning names it.</summary>
    public string Describe() =>
        (Text is not null ? $"a log line containing \"{Text}\"" : $"frame {Frame}")
        + (DelaySeconds > 0 ? $" and {DelaySeconds:0.###} s after it" : "");

    /// <summary>Sees every line of the stage's log, from whichever thread wrote it.</summary>
    public void Write(in LogEntry entry)
    {
        if (Text is not null && !lineSeen && entry.Text.Contains(Text, StringComparison.Ordinal))
            lineSeen = true;
    }

    /// <summary>
    /// Called before each frame is stepped, with the frames stepped so far and the stage's unscaled time: true when
    /// the frame about to run is the one to take.
    /// </summary>
    public bool IsDue(int framesSoFar, double unscaledTime)
    {
        if (reachedAt is null && (lineSeen || (Frame is { } frame && framesSoFar + 1 >= frame)))
            reachedAt = unscaledTime;
        return reachedAt is { } at && unscaledTime - at >= DelaySeconds;
    }

    /// <summary>
    /// The seconds the next frame steps the stage by: the measured frame time until the moment is reached, then, while
    /// the delay runs, whole frames of the target rate whatever they took. The picture is then of the same frame of the
    /// game after the moment on an idle machine and on a loaded one, where a long frame would leap past a short effect.
    /// </summary>
    public float FrameTime(float measuredSeconds, int targetFrameRate) =>
        reachedAt is not null && DelaySeconds > 0 ? 1f / Math.Max(targetFrameRate, 1) : measuredSeconds;
}
