namespace Quillfort.EndToEnd.Tests.Support;

/// <summary>Output lines arriving from another process or thread, with a wait for a line that matches.</summary>
sealed class LineLog
{
    readonly List<string> lines = [];
    readonly SemaphoreSlim arrived = new(0);

    public void Add(string line)
    {
        lock (lines)
            lines.Add(line);
        arrived.Release();
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
                return [.. lines];
        }
    }

    public string Text => string.Join('\n', Lines);

    public bool Any(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Waits until a line holds the fragment, the task ends, or the time is up; true when the line came.</summary>
    public async Task<bool> WaitForAsync(string fragment, Task until, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!Any(fragment))
        {
            if (until.IsCompleted || DateTime.UtcNow > deadline)
                return Any(fragment);
            await arrived.WaitAsync(TimeSpan.FromMilliseconds(200));
        }
        return true;
    }
}

/// <summary>A text writer whose every completed line goes to a <see cref="LineLog"/>.</summary>
sealed class LineLogWriter(LineLog log) : TextWriter
{
    readonly System.Text.StringBuilder pending = new();

    public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

    public override void Write(char value)
    {
        lock (pending)
        {
            if (value == '\n')
            {
                log.Add(pending.ToString().TrimEnd('\r'));
                pending.Clear();
            }
            else
            {
                pending.Append(value);
            }
        }
    }
}
