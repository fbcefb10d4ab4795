using BenchmarkDotNet.Attributes;

namespace Quillfort.Benchmarks;

/// <summary>
/// InvokeMethod("X", "Y") on the loaded test script (a new script object, then its method), against new X().Y() of
/// the same class compiled into the host.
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
    public void Baseline() => new X().Y();

    /// <summary>The same class as the test script's IL.X.</summary>
    public sealed class X
    {
        public static long Count;

        public void Y() => Count++;
    }
}
