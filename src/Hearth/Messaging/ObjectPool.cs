namespace Hearth.Messaging;

/// <summary>
/// A pool of reusable instances: hands out a free one, and when none is left makes a batch of
/// <see cref="GrowBy"/> more. Main thread only. The pool does not reset items; their owner clears them.
/// </summary>
public sealed class ObjectPool<T> where T : class, new()
{
    readonly Func<T> create;
    readonly Stack<T> free = new();
    // Reference sets, so a double release or a foreign item never puts one instance in two hands.
    readonly HashSet<T> freeSet = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<T> owned = new(ReferenceEqualityComparer.Instance);

    /// <summary>Makes <paramref name="initialSize"/> instances now and grows by <paramref name="growBy"/> when empty.</summary>
    public ObjectPool(int initialSize, int growBy, Func<T>? create = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(initialSize);
        ArgumentOutOfRangeException.ThrowIfLessThan(growBy, 1);
        this.create = create ?? (static () => new T());
        GrowBy = growBy;
        Grow(initialSize);
    }

    /// <summary>How many instances a dry pool makes at once.</summary>
    public int GrowBy { get; }

    /// <summary>Every instance the pool owns, handed out or free.</summary>
    public int Count => owned.Count;

    /// <summary>Instances ready to be handed out without growing.</summary>
    public int Available => free.Count;

    /// <summary>Hands out a free instance, growing the pool first when it is empty.</summary>
    public T Allocate()
    {
        if (free.Count == 0)
            Grow(GrowBy);
        var item = free.Pop();
        freeSet.Remove(item);
        return item;
    }

    /// <summary>Takes an instance back. None and an instance already free are ignored; a foreign one joins the pool.</summary>
    public void Release(T? item)
    {
        if (item is null || !freeSet.Add(item))
            return;
        owned.Add(item);
        free.Push(item);
    }

    void Grow(int n)
    {
        for (var i = 0; i < n; i++)
        {
            var item = create() ?? throw new InvalidOperationException("The pool's factory returned none");
            owned.Add(item);
            freeSet.Add(item);
            free.Push(item);
        }
    }
}
