using System.Diagnostics;

namespace Hearth.Frame;

/// <summary>Game time, unscaled time and frame counting for one stage.</summary>
public sealed class StageClock
{
    readonly Stopwatch real = Stopwatch.StartNew();
    float timeScale = 1f;

    /// <summary>Game time in seconds: the sum of scaled frame deltas.</summary>
    public float Time { get; private set; }

    /// <summary>The scaled duration of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Time in seconds that ignores the time scale.</summary>
    public float UnscaledTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>How fast game time runs; 0 stops it.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative") : value;
    }

    /// <summary>The longest frame delta that game time accepts, so a stall does not leap the game forward.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames begun since the stage started.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Game time since the current scene was loaded.</summary>
    public float TimeSinceSceneLoad => Time - sceneLoadTime;

    /// <summary>Wall-clock seconds since the stage started.</summary>
    public float Realtime => (float)real.Elapsed.TotalSeconds;

    float sceneLoadTime;

    internal void Advance(float unscaledSeconds)
    {
        if (unscaledSeconds < 0 || float.IsNaN(unscaledSeconds))
            unscaledSeconds = 0;
        FrameCount++;
        UnscaledDeltaTime = unscaledSeconds;
        UnscaledTime += unscaledSeconds;
        DeltaTime = float.Min(unscaledSeconds, MaximumDeltaTime) * timeScale;
        Time += DeltaTime;
    }

    internal void MarkSceneLoaded() => sceneLoadTime = Time;
}
