namespace Hearth.Frame;

/// <summary>What a sequence can yield to wait: game seconds, frames, or a condition.</summary>
public static class Wait
{
    /// <summary>Resumes once the given game-time seconds have passed (never while the time scale is 0).</summary>
    public static WaitInstruction Seconds(float seconds) => new WaitSeconds(seconds);

    /// <summary>Resumes once the given unscaled seconds have passed.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new WaitRealSeconds(seconds);

    /// <summary>Resumes after the given number of frames.</summary>
    public static WaitInstruction Frames(int frames) => new WaitFrames(frames);

    /// <summary>Resumes in the first frame in which the condition holds.</summary>
    public static WaitInstruction Until(Func<bool> condition) => new WaitUntil(condition ?? throw new ArgumentNullException(nameof(condition)));
}

/// <summary>A wait a sequence yields; it arms once when yielded, then is asked each frame whether it has passed.</summary>
public abstract class WaitInstruction
{
    internal abstract WaitState Arm(StageClock clock);
}

internal readonly struct WaitState(int kind, double until, Func<bool>? condition)
{
    public const int Frame = 0, GameTime = 1, RealTime = 2, Condition = 3;
    public readonly int Kind = kind;
    public readonly double Until = until;
    public readonly Func<bool>? ConditionCheck = condition;

    public bool Passed(StageClock clock) => Kind switch
    {
        Frame => clock.FrameCount >= Until,
        GameTime => clock.Time >= Until,
        RealTime => clock.UnscaledTime >= Until,
        _ => ConditionCheck!(),
    };
}

sealed class WaitSeconds(float seconds) : WaitInstruction
{
    internal override WaitState Arm(StageClock clock) => new(WaitState.GameTime, clock.Time + seconds, null);
}

sealed class WaitRealSeconds(float seconds) : WaitInstruction
{
    internal override WaitState Arm(StageClock clock) => new(WaitState.RealTime, clock.UnscaledTime + seconds, null);
}

sealed class WaitFrames(int frames) : WaitInstruction
{
    internal override WaitState Arm(StageClock clock) => new(WaitState.Frame, clock.FrameCount + Math.Max(1, frames), null);
}

sealed class WaitUntil(Func<bool> condition) : WaitInstruction
{
    internal override WaitState Arm(StageClock clock) => new(WaitState.Condition, 0, condition);
}
