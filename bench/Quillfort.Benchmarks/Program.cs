using BenchmarkDotNet.Running;
using Quillfort.Benchmarks;

// "quick NAME..." prints one ratio line per figure, measured side by side in this run;
// anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "quick")
    return QuickMode.Run(args[1..]);

BenchmarkSwitcher.FromAssembly(typeof(QuickMode).Assembly).Run(args);
return 0;
