using BenchmarkDotNet.Attributes;
using Hearth.Frame;
using Hearth.Platform;
using Hearth.Prefs;

namespace Quillfort.Benchmarks;

/// <summary>
/// The main thread's cost of a headless frame in which a preference changed (a store of 200 keys in a real folder),
/// against the same frame in which nothing changed.
/// </summary>
[MemoryDiagnoser]
public class PreferenceFrameFigure : IQuickFigure
{
    readonly Stage stage;
    int counter;

    public PreferenceFrameFigure()
    {
        var folder = Path.Combine(Path.GetTempPath(), "qf-bench-prefs-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        stage = new Stage();
        AppPaths.Configure(persistent: folder);
        for (var i = 0; i < 200; i++)
            Preferences.SetString("key" + i, new string('x', 40));
        Preferences.Save();
        stage.Step(0.016f);
    }

    public string Name => "pref-frame";

    [Benchmark]
    public void Ours()
    {
        Preferences.SetInt("counter", ++counter);
        stage.Step(0.016f);
    }

    [Benchmark(Baseline = true)]
    public void Baseline()
    {
        // The same value again: nothing changes, nothing is written.
        Preferences.SetInt("counter", counter);
        stage.Step(0.016f);
    }
}
