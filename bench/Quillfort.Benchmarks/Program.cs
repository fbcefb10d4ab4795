using BenchmarkDotNet.Running;
using Quillfort.Benchmarks;

// "quick NAME..." prints one ratio line per figure, measured side by side in this run;
// anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "quick")
    return QuickMode.Run(args[1..]);
// One cold load in a process of its own, started by the domain-load figure.
if (args.Length > 0 && args[0] == DomainLoadFigure.ChildCommand)
    return DomainLoadFigure.RunChild(args[1..]);
if (args.Length > 0 && args[0] == AnalyticsFigures.SpoolChildCommand)
    return AnalyticsFigures.RunSpoolChild(args[1..]);

// The idle lobby's bare window-library loop, in a process of its own.
if (args.Length > 0 && args[0] == BareLobbyLoop.Command)
    return BareLobbyLoop.Run(args[1..]);

BenchmarkSwitcher.FromAssembly(typeof(QuickMode).Assembly).Run(args);
return 0;
