using BenchmarkDotNet.Attributes;
using Hearth.Frame;
using Hearth.Scene;

namespace Quillfort.Benchmarks;

/// <summary>
/// One headless frame over 10,000 behaviours with an empty OnFrame, against a plain loop over 10,000 objects that
/// makes the same per-object checks our frame makes before each call (enabled, started) and the same virtual call.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopFigure : IQuickFigure
{
    const int Count = 10_000;
    readonly Stage stage;
    readonly Target[] targets;

    public FrameLoopFigure()
    {
        stage = new Stage();
        for (var i = 0; i < Count; i++)
            new SceneNode("n" + i).AddComponent<EmptyFrame>();
        stage.Step(0.016f);
        targets = [.. Enumerable.Range(0, Count).Select(_ => new EmptyTarget())];
    }

    public string Name => "frame-loop";

    [Benchmark]
    public void Ours() => stage.Step(0.016f);

    [Benchmark(Baseline = true)]
    public void Baseline()
    {
        var list = targets;
        for (var i = 0; i < list.Length; i++)
        {
            var t = list[i];
            if (t.Enabled && t.Started)
                t.Frame();
        }
    }

    sealed class EmptyFrame : Behaviour
    {
        protected override void OnFrame()
        {
        }
    }

    /// <summary>What a plain game loop keeps per object: whether it runs, and its frame callback.</summary>
    abstract class Target
    {
        public bool Enabled = true;
        public bool Started = true;

        public abstract void Frame();
    }

    sealed class EmptyTarget : Target
    {
        public override void Frame()
        {
        }
    }
}
