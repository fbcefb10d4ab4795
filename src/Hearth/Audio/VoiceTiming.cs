namespace Hearth.Audio;

/// <summary>How long a voice has played on a running clock, leaving out the time it spent paused.</summary>
internal sealed class VoiceTiming(double start, float length, bool loop)
{
    double pausedTotal;
    double? pausedAt;

    public float Length { get; } = length;

    public bool Loop { get; } = loop;

    public bool Stopped { get; set; }

    public bool Paused => pausedAt is not null;

    public void SetPaused(bool paused, double now)
    {
        if (paused && pausedAt is null)
        {
            pausedAt = now;
        }
        else if (!paused && pausedAt is { } at)
        {
            pausedTotal += now - at;
            pausedAt = null;
        }
    }

    public double Elapsed(double now) => Math.Max(0, (pausedAt ?? now) - start - pausedTotal);

    /// <summary>Still to be heard (paused voices count: they go on when resumed).</summary>
    public bool Alive(double now) => !Stopped && (Loop || Elapsed(now) < Length);

    public bool Audible(double now) => Alive(now) && !Paused;
}
