using System.Collections;

namespace IL;

/// <summary>An enumerator that implements its interfaces explicitly only.</summary>
public sealed class ExplicitSteps : IEnumerator, IDisposable
{
    int step;

    public bool Disposed;

    object IEnumerator.Current => step;

    bool IEnumerator.MoveNext() => ++step <= 3;

    void IEnumerator.Reset() => step = 0;

    void IDisposable.Dispose() => Disposed = true;
}

/// <summary>An enumerator by member names alone, without Reset or Dispose.</summary>
public sealed class NamedSteps
{
    int step;

    public object Current => "step " + step;

    public bool MoveNext() => ++step <= 2;
}

/// <summary>MoveNext answers with something other than a bool.</summary>
public sealed class BadSteps
{
    public object MoveNext() => "yes";
}
