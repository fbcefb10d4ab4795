using System.Globalization;

namespace Quillfort.Tools.Serve;

public enum FaultKind
{
    /// <summary>Answer with an HTTP status instead of the file.</summary>
    Fail,
    /// <summary>Send half the body, then hold the connection open without sending more.</summary>
    Stall,
    /// <summary>Promise the whole length, send half, close the connection.</summary>
    Truncate,
    /// <summary>Drop the connection before answering.</summary>
    Reset,
    /// <summary>Promise the whole length, then send one byte at a time, slowly enough to crawl but never stop.</summary>
    Trickle,
}

/// <summary>One injected fault: which files it hits and how many more times (a negative count never runs out).</summary>
public sealed class FaultRule(FaultKind kind, string name, int status, int count)
{
    int remaining = count;

    public FaultKind Kind { get; } = kind;
    public string Name { get; } = name;
    public int Status { get; } = status;

    public bool Matches(string relativePath) =>
        string.Equals(relativePath, Name, StringComparison.Ordinal)
        || string.Equals(Path.GetFileName(relativePath), Name, StringComparison.Ordinal);

    /// <summary>Takes one use of the rule; false once it has run out.</summary>
    public bool TryUse()
    {
        while (true)
        {
            var now = Volatile.Read(ref remaining);
            if (now < 0)
                return true;
            if (now == 0)
                return false;
            if (Interlocked.CompareExchange(ref remaining, now - 1, now) == now)
                return true;
        }
    }

    public override string ToString() => Kind == FaultKind.Fail ? $"fail {Name}={Status}" : $"{Kind.ToString().ToLowerInvariant()} {Name}";
}

/// <summary>The faults a server injects, read from --fail NAME=STATUS[@N], --stall/--truncate/--reset NAME[@N].</summary>
public sealed class FaultPlan
{
    public List<FaultRule> Rules { get; } = [];

    public int LatencyMilliseconds { get; init; }

    /// <summary>Bytes per second for every body; 0 is unlimited.</summary>
    public long RateBytesPerSecond { get; init; }

    /// <summary>Milliseconds between the single bytes of a trickled body.</summary>
    public int TrickleIntervalMilliseconds { get; init; } = 3000;

    public FaultRule? Take(string relativePath)
    {
        foreach (var rule in Rules)
        {
            if (rule.Matches(relativePath) && rule.TryUse())
                return rule;
        }
        return null;
    }

    public static FaultRule ParseRule(FaultKind kind, string text)
    {
        var count = -1;
        var at = text.LastIndexOf('@');
        if (at >= 0)
        {
            if (!int.TryParse(text[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1)
                throw new ToolUsageException($"\"{text}\": the count after @ must be a whole number of at least 1");
            text = text[..at];
        }
        var status = 0;
        if (kind == FaultKind.Fail)
        {
            var eq = text.LastIndexOf('=');
            if (eq <= 0 || !int.TryParse(text[(eq + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out status) || status is < 100 or > 599)
                throw new ToolUsageException($"\"{text}\": --fail takes NAME=STATUS with a status from 100 to 599");
            text = text[..eq];
        }
        if (text.Length == 0)
            throw new ToolUsageException("a fault needs a file name");
        return new FaultRule(kind, text, status, count);
    }
}
