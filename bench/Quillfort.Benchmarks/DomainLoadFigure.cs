using System.Diagnostics;
using System.Globalization;
using System.Runtime.Loader;
using System.Security.Cryptography;
using Hearth.Scripting;

namespace Quillfort.Benchmarks;

/// <summary>
/// The first script load of a start, each in a process of its own (nothing warm, nothing cached): the shell's way
/// with the release's signed woven image (three signatures checked, the woven image loaded), and the shell's way
/// without one (two signatures checked, the script woven with every registration, then loaded), each against a plain
/// loader that checks the same script's two signatures with the runtime's ECDSA and loads its bytes into a
/// collectible load context. Time ratios: lower is better.
/// </summary>
public static class DomainLoadFigure
{
    const int Rounds = 7;
    public const string ChildCommand = "domain-load-child";

    public static string Line()
    {
        var folder = Directory.CreateTempSubdirectory("quillfort-domain-").FullName;
        try
        {
            Prepare(folder);
            var modes = new[] { "signed-woven", "weave", "plain" };
            var times = modes.ToDictionary(m => m, _ => new List<double>());
            foreach (var mode in modes)
                Child(folder, mode);
            for (var round = 0; round < Rounds; round++)
            {
                // Each round in another order, so no side always follows the same one.
                foreach (var mode in round % 2 == 0 ? modes : modes.Reverse())
                    times[mode].Add(Child(folder, mode));
            }
            var plain = Median(times["plain"]);
            string Ratio(string mode)
            {
                var ratios = times[mode].Zip(times["plain"], (a, b) => a / b).ToList();
                return string.Create(CultureInfo.InvariantCulture, $"{Median(times[mode]) / plain:F2} [spread {ratios.Min():F2}–{ratios.Max():F2}], {Median(times[mode]) * 1e3:F1} ms");
            }
            return string.Create(CultureInfo.InvariantCulture,
                $"domain-load: ratio {Median(times["signed-woven"]) / plain:F2} (cold first load in a new process, time ours / plain signed loading, lower is better; " +
                $"with the release's signed woven image {Ratio("signed-woven")}; weaving at start {Ratio("weave")}; plain loading with the same signatures checked {plain * 1e3:F1} ms; median of {Rounds} processes each)");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The script, its symbols and the release's woven image, each with its signature, as a release lays them out.</summary>
    static void Prepare(string folder)
    {
        using var domain = new ScriptDomain();
        domain.LoadAssembly(new MemoryStream(ScriptBench.Image, writable: false), new MemoryStream(ScriptBench.Symbols, writable: false));
        ILManager.RegisterHost(domain);
        var woven = domain.WeaveAhead().ToBytes();
        foreach (var (name, bytes) in new[] { ("IL.dll", ScriptBench.Image), ("IL.pdb", ScriptBench.Symbols), (ILManager.WovenFile, woven) })
        {
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
            File.WriteAllText(Path.Combine(folder, name + ScriptSignature.Extension), ScriptSignature.Sign(bytes, ScriptBench.Key.PrivateKeyPem));
        }
        File.WriteAllText(Path.Combine(folder, "key"), ScriptBench.Key.PublicKeyBase64);
    }

    static double Child(string folder, string mode)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!RunsFromAppHost())
            start.ArgumentList.Add(typeof(DomainLoadFigure).Assembly.Location);
        foreach (var arg in new[] { ChildCommand, mode, folder })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // The script's own log lines (the sample's deliberately unregistered callback) are not the figure's output.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"the {mode} load failed: {output}{errors.GetAwaiter().GetResult()}");
        if (!double.TryParse(output.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
            throw new InvalidOperationException($"the {mode} load printed no time: {output.Trim()}");
        return seconds;
    }

    /// <summary>
    /// Whether this process is the benchmark's own executable (`dotnet run`, or the apphost started directly) rather
    /// than the `dotnet` host given the assembly; only the host needs the assembly's path as its first argument.
    /// The name is compared whole: "Quillfort.Benchmarks" has a dot, so it must not be read as a name and an extension.
    /// </summary>
    internal static bool RunsFromAppHost(string? processPath = null)
    {
        var file = Path.GetFileName(processPath ?? Environment.ProcessPath ?? "");
        var own = typeof(DomainLoadFigure).Assembly.GetName().Name!;
        return file.Equals(own, StringComparison.OrdinalIgnoreCase) || file.Equals(own + ".exe", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>In the child process: one load of the given kind, its time in seconds on standard output.</summary>
    public static int RunChild(string[] args)
    {
        var (mode, folder) = (args[0], args[1]);
        var clock = Stopwatch.StartNew();
        var dll = File.ReadAllBytes(Path.Combine(folder, "IL.dll"));
        var pdb = File.ReadAllBytes(Path.Combine(folder, "IL.pdb"));
        if (mode == "plain")
        {
            // The plain way a careful loader would take: the same two signatures checked with the runtime's ECDSA
            // directly, then the bytes loaded into a collectible context.
            using var trusted = ECDsa.Create();
            trusted.ImportSubjectPublicKeyInfo(Convert.FromBase64String(File.ReadAllText(Path.Combine(folder, "key")).Trim()), out _);
            foreach (var (name, bytes) in new[] { ("IL.dll", dll), ("IL.pdb", pdb) })
            {
                var signature = Convert.FromBase64String(File.ReadAllText(Path.Combine(folder, name + ScriptSignature.Extension)).Trim());
                if (!trusted.VerifyData(bytes, signature, HashAlgorithmName.SHA256))
                    throw new InvalidOperationException($"{name}: the signature does not match");
            }
            var context = new AssemblyLoadContext("plain", isCollectible: true);
            context.LoadFromStream(new MemoryStream(dll, writable: false), new MemoryStream(pdb, writable: false));
        }
        else
        {
            var key = File.ReadAllText(Path.Combine(folder, "key"));
            Verify(folder, "IL.dll", dll, key);
            Verify(folder, "IL.pdb", pdb, key);
            var domain = new ScriptDomain();
            domain.LoadAssembly(new MemoryStream(dll, writable: false), new MemoryStream(pdb, writable: false));
            if (mode == "signed-woven")
            {
                var woven = File.ReadAllBytes(Path.Combine(folder, ILManager.WovenFile));
                Verify(folder, ILManager.WovenFile, woven, key);
                domain.OfferWoven(WovenImageFile.Read(woven));
            }
            ILManager.RegisterHost(domain);
            domain.Materialise();
            if (domain.UsedOfferedWoven != (mode == "signed-woven"))
                throw new InvalidOperationException("the woven image was " + (domain.UsedOfferedWoven ? "used" : "not used"));
        }
        Console.WriteLine(clock.Elapsed.TotalSeconds.ToString("R", CultureInfo.InvariantCulture));
        return 0;
    }

    static void Verify(string folder, string name, byte[] bytes, string key)
    {
        var signature = File.ReadAllText(Path.Combine(folder, name + ScriptSignature.Extension));
        if (!ScriptSignature.Verify(bytes, signature, key, out var reason))
            throw new InvalidOperationException(reason);
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
