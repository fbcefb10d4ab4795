using Hearth.Logging;
using Hearth.Scene;

namespace Hearth.Frame;

/// <summary>Pending <see cref="Behaviour.CallLater"/> calls of one stage, run on game time.</summary>
internal sealed class TimedCalls
{
    sealed class Entry(Behaviour owner, string method, Action call, double due)
    {
        public readonly Behaviour Owner = owner;
        public readonly string Method = method;
        public readonly Action Call = call;
        public readonly double Due = due;
        public bool Cancelled;
    }

    readonly List<Entry> entries = [];
    readonly List<Entry> due = [];
    readonly StageClock clock;

    public TimedCalls(StageClock clock) => this.clock = clock;

    public int Count => entries.Count;

    public void Schedule(Behaviour owner, string method, Action call, float seconds)
    {
        entries.Add(new Entry(owner, method, call, clock.Time + Math.Max(0f, seconds)));
        owner.pendingCalls++;
    }

    public void Cancel(Behaviour owner, string? method)
    {
        foreach (var e in entries)
        {
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (method is null || e.Method == method))
            {
                e.Cancelled = true;
                owner.pendingCalls--;
            }
        }
    }

    public bool IsPending(Behaviour owner, string method) =>
        entries.Exists(e => !e.Cancelled && ReferenceEquals(e.Owner, owner) && e.Method == method);

    /// <summary>Runs every call that is due, earliest first; calls scheduled meanwhile wait for a later frame.</summary>
    public void RunDue()
    {
        if (entries.Count == 0)
            return;
        var now = clock.Time;
        due.Clear();
        foreach (var e in entries)
        {
            if (!e.Cancelled && e.Due <= now)
                due.Add(e);
        }
        if (due.Count > 1)
            due.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        foreach (var e in due)
        {
            if (e.Cancelled)
                continue;
            e.Cancelled = true;
            e.Owner.pendingCalls--;
            // Timed work belongs to an active behaviour: a call that comes due on a destroyed or inactive node is
            // dropped, even one scheduled while the node was already inactive.
            if (e.Owner.destroyed || !e.Owner.Node.ActiveInHierarchy)
                continue;
            try
            {
                e.Call();
            }
            catch (Exception ex)
            {
                Log.Error($"CallLater {e.Owner.GetType().Name}.{e.Method} failed: {ex}");
            }
        }
        entries.RemoveAll(static e => e.Cancelled);
    }
}
