using System.Collections;

namespace IL;

/// <summary>Current and Dispose implemented explicitly, MoveNext by name, no Reset.</summary>
public sealed class ExplicitSteps : IEnumerator, IDisposable
{
    public static readonly List<int> Seen = [];
    public static bool Disposed;

    int step;

    object IEnumerator.Current => step;

    public bool MoveNext()
    {
        if (step >= 3)
            return false;
        Seen.Add(++step);
        return true;
    }

    void IEnumerator.Reset() => step = 0;

    void IDisposable.Dispose() => Disposed = true;
}

public static class Iterators
{
    public static readonly List<string> Seen = [];

    /// <summary>A compiler-made enumerator: its Current, Reset and Dispose are explicit implementations.</summary>
    public static IEnumerator Walk()
    {
        Seen.Add("a");
        yield return null;
        Seen.Add("b");
        yield return null;
        Seen.Add("c");
    }
}
