using System.Numerics;
using Hearth.Frame;
using Hearth.Logging;
using Hearth.Scene;

namespace Hearth.Tweens;

/// <summary>
/// A value animated from a start to an end over a duration of game time, advanced in the stage's tween phase.
/// Created by the <c>To</c> factories; shaped with <see cref="TweenSetup"/>'s SetEase, SetDelay, SetLink, OnComplete.
/// </summary>
public abstract class Tween
{
    enum State
    {
        Playing,
        Complete,
        Killed,
    }

    readonly TweenRunner runner;
    State state;
    float elapsed;
    float delay;
    int bornFrame;
    bool started;
    // Bumped whenever a callback restarts or ends the tween, so the update that called it stops touching state.
    int generation;
    Action? onComplete;
    HearthObject? link;
    Ease ease = Ease.OutQuad;
    internal bool queued;

    private protected Tween(TweenRunner runner, float duration)
    {
        if (float.IsNaN(duration) || float.IsInfinity(duration) || duration < 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be zero or more seconds");
        this.runner = runner;
        Duration = duration;
        bornFrame = runner.Clock.FrameCount;
    }

    /// <summary>Joins the stage's tween phase; called once the derived tween is fully built.</summary>
    private protected void Enlist() => runner.Add(this);

    /// <summary>Seconds of game time from start to end value.</summary>
    public float Duration { get; }

    /// <summary>Seconds of game time waited before the tween starts.</summary>
    public float Delay => delay;

    /// <summary>The easing curve; out-quad unless set.</summary>
    public Ease Ease => ease;

    /// <summary>The object whose destruction kills this tween, or none.</summary>
    public HearthObject? Link => link;

    /// <summary>Game seconds played since the start (after the delay), at most the duration.</summary>
    public float Elapsed => Math.Clamp(elapsed - delay, 0f, Duration);

    /// <summary>True while the tween is waiting or running: not completed, not killed, its link alive.</summary>
    public bool IsPlaying => state == State.Playing && !LinkLost;

    /// <summary>True once the tween reached its end value, by itself or through <c>Kill(true)</c>.</summary>
    public bool IsComplete => state == State.Complete;

    bool LinkLost => link is { IsDestroyed: true };

    internal bool InRunner => state == State.Playing;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end value and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (state != State.Playing)
            return;
        if (complete && !LinkLost)
        {
            CompleteNow();
            return;
        }
        generation++;
        state = State.Killed;
    }

    /// <summary>Plays the tween again from its start value, delay included, whether it is running, complete or killed.</summary>
    public void Restart()
    {
        generation++;
        state = State.Playing;
        elapsed = 0f;
        started = false;
        bornFrame = runner.Clock.FrameCount;
        if (!queued)
            runner.Add(this);
    }

    internal void UseEase(Ease value)
    {
        if (!Enum.IsDefined(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, "Unknown ease");
        ease = value;
    }

    internal void UseDelay(float seconds)
    {
        if (float.IsNaN(seconds) || float.IsInfinity(seconds) || seconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A tween's delay must be zero or more seconds");
        delay = seconds;
    }

    internal void UseLink(HearthObject? target) => link = target;

    internal void UseOnComplete(Action? callback) => onComplete = callback;

    /// <summary>Reads the start value (getter forms) once per play.</summary>
    private protected abstract void Begin();

    /// <summary>Sets the value for eased progress p, or exactly the end value when <paramref name="end"/> is set.</summary>
    private protected abstract void Apply(float p, bool end);

    /// <summary>One tween phase: adds the frame's game time and sets the value.</summary>
    internal void Advance(StageClock clock)
    {
        if (state != State.Playing)
            return;
        if (LinkLost)
        {
            state = State.Killed;
            return;
        }
        // Created or restarted earlier in this frame: the frame's time passed before it existed.
        if (bornFrame != clock.FrameCount)
            elapsed += clock.DeltaTime;
        if (elapsed < delay)
            return;
        var active = elapsed - delay;
        if (active >= Duration)
        {
            CompleteNow();
            return;
        }
        var gen = generation;
        try
        {
            if (!started)
            {
                started = true;
                Begin();
                if (gen != generation)
                    return;
            }
            Apply(Easing.Evaluate(ease, active / Duration), end: false);
        }
        catch (Exception e)
        {
            Fail(e, gen);
        }
    }

    void CompleteNow()
    {
        state = State.Complete;
        var gen = ++generation;
        try
        {
            if (!started)
            {
                started = true;
                Begin();
            }
            if (gen == generation)
                Apply(1f, end: true);
        }
        catch (Exception e)
        {
            Fail(e, gen);
            return;
        }
        if (gen != generation || onComplete is null)
            return;
        try
        {
            onComplete();
        }
        catch (Exception e)
        {
            Log.Error($"Tween completion callback failed: {e}");
        }
    }

    void Fail(Exception e, int gen)
    {
        Log.Error($"Tween callback failed, the tween is killed: {e}");
        if (gen == generation)
        {
            generation++;
            state = State.Killed;
        }
    }

    // ---- factories ----

    /// <summary>Tweens a float from one value to another, handing each value to the setter.</summary>
    public static Tween<float> To(float from, float to, float duration, Action<float> setter) =>
        new(Runner, from, to, duration, null, setter, TweenLerp.Float);

    /// <summary>Tweens a float from the getter's value (read when the tween starts) to an end value.</summary>
    public static Tween<float> To(Func<float> getter, Action<float> setter, float to, float duration) =>
        new(Runner, default, to, duration, getter ?? throw new ArgumentNullException(nameof(getter)), setter, TweenLerp.Float);

    /// <summary>Tweens a whole number from the getter's value to an end value, rounding each step.</summary>
    public static Tween<int> To(Func<int> getter, Action<int> setter, int to, float duration) =>
        new(Runner, default, to, duration, getter ?? throw new ArgumentNullException(nameof(getter)), setter, TweenLerp.Int);

    /// <summary>Tweens a 2-D vector from one value to another.</summary>
    public static Tween<Vector2> To(Vector2 from, Vector2 to, float duration, Action<Vector2> setter) =>
        new(Runner, from, to, duration, null, setter, TweenLerp.Vector2);

    /// <summary>Tweens a 2-D vector from the getter's value to an end value.</summary>
    public static Tween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        new(Runner, default, to, duration, getter ?? throw new ArgumentNullException(nameof(getter)), setter, TweenLerp.Vector2);

    /// <summary>Tweens a 3-D vector from one value to another.</summary>
    public static Tween<Vector3> To(Vector3 from, Vector3 to, float duration, Action<Vector3> setter) =>
        new(Runner, from, to, duration, null, setter, TweenLerp.Vector3);

    /// <summary>Tweens a 3-D vector from the getter's value to an end value.</summary>
    public static Tween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        new(Runner, default, to, duration, getter ?? throw new ArgumentNullException(nameof(getter)), setter, TweenLerp.Vector3);

    /// <summary>Tweens a colour, channel by channel, from one value to another.</summary>
    public static Tween<Colour> To(Colour from, Colour to, float duration, Action<Colour> setter) =>
        new(Runner, from, to, duration, null, setter, TweenLerp.Colour);

    /// <summary>Tweens a colour from the getter's value to an end value.</summary>
    public static Tween<Colour> To(Func<Colour> getter, Action<Colour> setter, Colour to, float duration) =>
        new(Runner, default, to, duration, getter ?? throw new ArgumentNullException(nameof(getter)), setter, TweenLerp.Colour);

    /// <summary>Tweens on the current stage that are still playing.</summary>
    public static int PlayingCount => Runner.PlayingCount;

    /// <summary>Kills every tween on the current stage, optionally completing each first.</summary>
    public static void KillAll(bool complete = false) => Runner.KillAll(complete);

    static TweenRunner Runner => TweenRunner.For(Stage.Current);
}
