using Hearth.Frame;

namespace Quillfort.Testing;

/// <summary>Steps a headless stage until a condition holds, failing after a generous deadline.</summary>
public static class StageLoop
{
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(15);

    public static void StepUntil(Stage stage, Func<bool> done, TimeSpan? deadline = null)
    {
        if (!TryStepUntil(stage, done, deadline))
            throw new TimeoutException("The stage did not reach the expected state in time");
    }

    /// <summary>Steps frames of 1/60 s until the condition holds; false when the deadline passed first.</summary>
    public static bool TryStepUntil(Stage stage, Func<bool> done, TimeSpan? deadline = null)
    {
        ArgumentNullException.ThrowIfNull(stage);
        ArgumentNullException.ThrowIfNull(done);
        var until = DateTime.UtcNow + (deadline ?? Deadline);
        while (!done())
        {
            if (DateTime.UtcNow > until)
                return false;
            stage.Step(1f / 60f);
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Waits, without stepping, for work off the main thread.</summary>
    public static void WaitFor(Func<bool> done, TimeSpan? deadline = null, string what = "the background work")
    {
        if (!SpinWait.SpinUntil(done, deadline ?? Deadline))
            throw new TimeoutException($"Timed out waiting for {what}");
    }
}
