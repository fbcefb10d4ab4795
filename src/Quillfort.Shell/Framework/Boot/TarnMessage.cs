using Hearth.Messaging;

/// <summary>A pooled dispatcher message that also carries a target placement.</summary>
public class TarnMessage : Message
{
    /// <summary>The pool every <see cref="Allocate"/> draws from: 40 to start, 10 more whenever it runs dry.</summary>
    public static readonly ObjectPool<TarnMessage> sPool = new(40, 10);

    /// <summary>A target placement carried with the message.</summary>
    public Placement? tarTrans;

    /// <summary>Takes a message from the pool, marked not sent and not handled.</summary>
    public static TarnMessage Allocate()
    {
        var m = sPool.Allocate();
        m.IsSent = false;
        m.IsHandled = false;
        return m;
    }

    /// <summary>Resets every field, the target placement included.</summary>
    public override void Clear()
    {
        base.Clear();
        tarTrans = null;
    }

    /// <summary>Clears the message, marks it sent and handled, and returns it to the pool; none is ignored.</summary>
    public static void Release(TarnMessage? m)
    {
        if (m is null)
            return;
        m.Clear();
        m.IsSent = true;
        m.IsHandled = true;
        sPool.Release(m);
    }

    /// <summary>Clears any dispatcher message and marks it sent and handled; only a TarnMessage goes back to the pool.</summary>
    public static void Release(Message? m)
    {
        if (m is TarnMessage own)
        {
            Release(own);
            return;
        }
        if (m is null)
            return;
        m.Clear();
        m.IsSent = true;
        m.IsHandled = true;
    }
}
