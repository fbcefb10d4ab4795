using System.IO.Hashing;
using System.Text;

namespace Quillfort.Tools.Serve;

/// <summary>
/// The newest event ids seen, at most <see cref="Capacity"/>; the oldest is forgotten when a new one comes. Each id
/// is kept as a 64-bit hash (XxHash3 of its UTF-8 bytes), so a million ids take about 28 MB whatever their length.
/// That two ids of a full set share a hash has a chance of about one in thirty million; the later one would then be
/// counted as a repeat: fine for a development collector, which keeps nothing but the count and its lines.
/// </summary>
public sealed class RecentIds(int capacity)
{
    // Below this the set grows as usual; at it, it takes its full size once, instead of doubling past it.
    const int FullSizeAt = 1 << 16;

    readonly HashSet<ulong> set = [];
    readonly Queue<ulong> order = new();

    public int Capacity { get; } = capacity > 0 ? capacity : throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "must be positive");

    public int Count => set.Count;

    /// <summary>Adds the id; false when it is among the ids kept (a repeat).</summary>
    public bool Add(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        var hash = Hash(id);
        if (set.Count == FullSizeAt && Capacity > FullSizeAt)
            set.EnsureCapacity(Capacity + 1);
        if (!set.Add(hash))
            return false;
        order.Enqueue(hash);
        if (order.Count > Capacity)
            set.Remove(order.Dequeue());
        return true;
    }

    static ulong Hash(string id)
    {
        Span<byte> small = stackalloc byte[256];
        var count = Encoding.UTF8.GetByteCount(id);
        var bytes = count <= small.Length ? small[..count] : new byte[count];
        Encoding.UTF8.GetBytes(id, bytes);
        return XxHash3.HashToUInt64(bytes);
    }
}
