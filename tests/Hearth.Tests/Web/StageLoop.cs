using Hearth.Frame;

namespace Hearth.Tests.Web;

/// <summary>Steps a headless stage until a condition holds, failing after a generous deadline.</summary>
internal static class StageLoop
{
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(15);

    public static void StepUntil(Stage stage, Func<bool> done, TimeSpan? deadline = null)
    {
        var until = DateTime.UtcNow + (deadline ?? Deadline);
        while (!done())
        {
            if (DateTime.UtcNow > until)
                throw new TimeoutException("The stage did not reach the expected state in time");
            stage.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }

    /// <summary>Waits, without stepping, for work off the main thread.</summary>
    public static void WaitFor(Func<bool> done, TimeSpan? deadline = null)
    {
        if (!SpinWait.SpinUntil(done, deadline ?? Deadline))
            throw new TimeoutException("The background work did not end in time");
    }
}
