/*
 * Measures what a stage adds per behaviour beyond a bare call. The constructor fills both sides
 * once, so the two benchmark methods only run them.
 */
using BenchmarkDotNet.Attributes;
using Hearth.Frame;
using Hearth.Scene;

namespace Quillfort.Benchmarks;

/// <summary>One headless frame over 10,000 behaviours with an empty OnFrame, against a loop over 10,000 delegates.</summary>
[MemoryDiagnoser]
public class FrameLoopFigure : IQuickFigure
{
    const int Count = 10_000;
    readonly Stage stage;
    readonly Action[] delegates;

    public FrameLoopFigure()
    {
        stage = new Stage();
        for (var i = 0; i < Count; i++)
            new SceneNode("n" + i).AddComponent<EmptyFrame>();
        // One step before measuring keeps first-frame work out of the timings.
        stage.Step(0.016f);
        var targets = Enumerable.Range(0, Count).Select(_ => new EmptyTarget()).ToArray();
        // Each delegate has its own target, so the baseline also visits 10,000 separate objects.
        delegates = [.. targets.Select(t => (Action)t.Frame)];
    }

    public string Name => "frame-loop";

    [Benchmark]
    public void Ours() => stage.Step(0.016f);

    [Benchmark(Baseline = true)]
    public void Baseline()
    {
        // With the array in a local, the JIT can drop the bounds check inside the loop.
        var list = delegates;
        for (var i = 0; i < list.Length; i++)
            list[i]();
    }

    sealed class EmptyFrame : Behaviour
    {
        protected override void OnFrame()
        {
        }
    }

    sealed class EmptyTarget
    {
        public void Frame()
        {
        }
    }
}
