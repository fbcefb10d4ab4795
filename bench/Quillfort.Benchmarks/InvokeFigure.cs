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
