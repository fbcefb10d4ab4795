using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;

namespace Quillfort.Benchmarks;

/// <summary>
/// InvokeMethod("X", "Y") on the loaded test script (a new script object, then its method), against new X().Y() of
/// the same class compiled into the host, called directly. Each side runs its own loop with one call per iteration:
/// the host's call is kept out of line, as InvokeMethod is a call, so the compiler cannot fold the whole loop into one
/// addition; inside it, as inside ours, the object may live on the stack (the note prints what each side allocates).
/// </summary>
[MemoryDiagnoser]
public class InvokeFigure : IQuickFigure
{
    readonly ILManager manager;

    public InvokeFigure()
    {
        ScriptBench.LoadThroughHost();
        manager = ILManager.Instance;
        manager.InvokeMethod("X", "Y", []);
    }

    public string Name => "invoke";

    /// <summary>Bytes each side allocates per call, once warm: both make one new object of the class.</summary>
    public string Note => $"allocated per call: ours {PerCall(Ours):F0} B, baseline {PerCall(Baseline):F0} B";

    static double PerCall(Action call)
    {
        for (var i = 0; i < 1000; i++)
            call();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100_000; i++)
            call();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / 100_000.0;
    }

    [Benchmark]
    public void Ours() => manager.InvokeMethod("X", "Y", []);

    [Benchmark(Baseline = true)]
    public void Baseline() => CallDirect();

    void IQuickFigure.Ours(int times)
    {
        for (var i = 0; i < times; i++)
            manager.InvokeMethod("X", "Y", []);
    }

    void IQuickFigure.Baseline(int times)
    {
        for (var i = 0; i < times; i++)
            CallDirect();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void CallDirect() => new X().Y();

    /// <summary>The same class as the test script's IL.X.</summary>
    public sealed class X
    {
        public static long Count;

        public void Y() => Count++;
    }
}
