namespace Hearth.Logging;

/// <summary>A bounded in-memory copy of the latest log lines.</summary>
public sealed class LogRing
{
    readonly LogEntry[] items;
    readonly Lock gate = new();
    int next;
    int count;
    long total;

    public LogRing(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        items = new LogEntry[capacity];
    }

    public int Capacity => items.Length;

    /// <summary>How many lines were ever added; a caller can remember it and read only what came later.</summary>
    public long Total
    {
        get
        {
            lock (gate)
                return total;
        }
    }

    public void Add(in LogEntry entry)
    {
        lock (gate)
        {
            items[next] = entry;
            next = (next + 1) % items.Length;
            if (count < items.Length)
                count++;
            total++;
        }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Snapshot()
    {
        lock (gate)
        {
            var result = new LogEntry[count];
            var start = (next - count + items.Length) % items.Length;
            for (var i = 0; i < count; i++)
                result[i] = items[(start + i) % items.Length];
            return result;
        }
    }

    /// <summary>The kept lines added after the given <see cref="Total"/> mark, oldest first.</summary>
    public IReadOnlyList<LogEntry> Since(long mark)
    {
        lock (gate)
        {
            var wanted = (int)Math.Clamp(total - mark, 0, count);
            var result = new LogEntry[wanted];
            var start = (next - wanted + items.Length) % items.Length;
            for (var i = 0; i < wanted; i++)
                result[i] = items[(start + i) % items.Length];
            return result;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            next = 0;
            count = 0;
        }
    }
}
