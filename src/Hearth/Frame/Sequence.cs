using System.Collections;
using Hearth.Logging;
using Hearth.Scene;

namespace Hearth.Frame;

/// <summary>A running timed sequence: an enumerator resumed once per frame until it ends or is stopped.</summary>
public sealed class Sequence : IPendingOperation
{
    readonly Stack<IEnumerator> stack = new();
    WaitState wait;
    IPendingOperation? awaited;
    internal int steppedFrame = -1;

    internal Sequence(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
    }

    /// <summary>The behaviour that runs this sequence.</summary>
    public Behaviour Owner { get; }

    /// <summary>True once the sequence ended, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Ends the sequence; it does not resume again.</summary>
    public void Stop() => Finish();

    internal void Finish()
    {
        IsDone = true;
        stack.Clear();
        awaited = null;
    }

    internal bool Ready(StageClock clock)
    {
        // A wait condition or awaited operation is script code too: when it throws, only this sequence ends.
        try
        {
            if (awaited is not null)
            {
                if (!awaited.IsDone)
                    return false;
                awaited = null;
                return true;
            }
            return wait.Passed(clock);
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    /// <summary>Runs the sequence to its next yield.</summary>
    internal void Step(StageClock clock)
    {
        steppedFrame = clock.FrameCount;
        try
        {
            while (!IsDone && stack.Count > 0)
            {
                var top = stack.Peek();
                if (!top.MoveNext())
                {
                    // The step may have stopped this very sequence (its node deactivated, say), emptying the stack.
                    if (!IsDone)
                        stack.Pop();
                    continue;
                }
                switch (top.Current)
                {
                    case null:
                        wait = new WaitState(WaitState.Frame, clock.FrameCount + 1, null);
                        return;
                    case WaitInstruction instruction:
                        wait = instruction.Arm(clock);
                        return;
                    case IEnumerator nested:
                        stack.Push(nested);
                        continue;
                    case IPendingOperation pending:
                        if (ReferenceEquals(pending, this))
                            throw new InvalidOperationException("A sequence cannot wait for itself");
                        awaited = pending;
                        return;
                    default:
                        wait = new WaitState(WaitState.Frame, clock.FrameCount + 1, null);
                        return;
                }
            }
            Finish();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    void Fail(Exception e)
    {
        Finish();
        Log.Error($"Sequence of {Owner.GetType().Name} on \"{Owner.Node?.Name}\" failed: {e}");
    }
}
