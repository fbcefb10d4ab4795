namespace Hearth.Messaging;

/// <summary>
/// A message for <see cref="MessageDispatcher"/>: a type, who sent it, whom it is for, a payload and an optional
/// delay. Subclasses carry more fields, clear them in <see cref="Clear"/>, and may pool themselves through
/// <see cref="Recycle"/>.
/// </summary>
public class Message
{
    internal const int Idle = 0, Pending = 1, Delivering = 2;

    internal int state;
    internal long sendId;
    // Set for messages the dispatcher makes itself, so they find their way back to its pool.
    internal Action<Message>? returnHome;

    /// <summary>What the message is about; listeners subscribe by this name.</summary>
    public string Type { get; set; } = "";

    /// <summary>Who sent the message, if anyone said.</summary>
    public object? Sender { get; set; }

    /// <summary>Whom the message is for; none means anyone listening for the type.</summary>
    public object? Recipient { get; set; }

    /// <summary>The payload.</summary>
    public object? Data { get; set; }

    /// <summary>Seconds of game time to wait before delivery; zero delivers at once.</summary>
    public float Delay { get; set; }

    /// <summary>True once the dispatcher has delivered the message (to any listeners there were).</summary>
    public bool IsSent { get; set; }

    /// <summary>True once at least one listener took the message without failing; listeners may also set it.</summary>
    public bool IsHandled { get; set; }

    /// <summary>Set (by a listener, say) to keep the message after delivery; whoever keeps it releases it later.</summary>
    public bool IsRetained { get; set; }

    /// <summary>True between sending with a delay and delivery.</summary>
    public bool IsPending => state == Pending;

    /// <summary>Resets every field for reuse; a pending message that is cleared is dropped, not delivered.</summary>
    public virtual void Clear()
    {
        Type = "";
        Sender = null;
        Recipient = null;
        Data = null;
        Delay = 0f;
        IsSent = false;
        IsHandled = false;
        IsRetained = false;
        state = Idle;
    }

    /// <summary>
    /// Runs after delivery unless the message is retained. Messages the dispatcher made go back to its pool;
    /// a message made by its sender stays as it is. Pooled subclasses override this to return to their own pool.
    /// </summary>
    protected virtual void Recycle()
    {
        if (returnHome is null)
            return;
        Clear();
        returnHome(this);
    }

    internal void RunRecycle() => Recycle();
}
