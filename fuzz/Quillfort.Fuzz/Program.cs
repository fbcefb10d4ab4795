using Quillfort.Fuzz;
using SharpFuzz;

// quillfort-fuzz TARGET            run under the fuzzer: inputs come from it, one per execution
// quillfort-fuzz TARGET FILE...    run the target once per file and say which fail (how findings are replayed)
// quillfort-fuzz --seeds DIR       write the starting inputs of every target under DIR/TARGET/
if (args is ["--seeds", var root])
{
    Seeds.Write(root);
    return 0;
}
if (args.Length == 0 || !FuzzTargets.Names.Contains(args[0]))
{
    Console.Error.WriteLine($"usage: quillfort-fuzz TARGET [FILE...]; targets: {string.Join(", ", FuzzTargets.Names)}");
    return 2;
}
var target = args[0];
if (args.Length > 1)
{
    var failed = 0;
    foreach (var file in args.Skip(1))
    {
        try
        {
            FuzzTargets.Run(target, File.ReadAllBytes(file));
            Console.WriteLine($"ok    {file}");
        }
        catch (Exception e)
        {
            failed++;
            Console.WriteLine($"FAIL  {file}: {e.GetType().Name}: {e.Message}");
        }
    }
    return failed == 0 ? 0 : 1;
}
// Nothing of the instrumented assemblies may run before the fuzzer has set up its coverage map.
var quiet = false;
Fuzzer.Run(stream =>
{
    if (!quiet)
    {
        // Refusals log a line each; at thousands of inputs a second the console would be most of the work.
        Hearth.Logging.Log.RemoveSinks<Hearth.Logging.ConsoleLogSink>();
        quiet = true;
    }
    using var copy = new MemoryStream();
    stream.CopyTo(copy);
    FuzzTargets.Run(target, copy.ToArray());
});
return 0;
