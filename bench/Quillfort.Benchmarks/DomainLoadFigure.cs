using System.Diagnostics;
using System.Runtime.Loader;
using Hearth.Scripting;

namespace Quillfort.Benchmarks;

/// <summary>
/// Verifying both signatures, then weaving and loading the test script with every shell registration, against
/// loading the same bytes into a plain collectible load context. The process keeps its four latest woven images, so
/// one extra shape rotates over five types to make every round weave; the cached case is printed beside it.
/// </summary>
public static class DomainLoadFigure
{
    static readonly Action<DelegateManager>[] rotation =
    [
        d => d.RegisterFunctionDelegate<byte>(), d => d.RegisterFunctionDelegate<sbyte>(), d => d.RegisterFunctionDelegate<char>(),
        d => d.RegisterFunctionDelegate<double>(), d => d.RegisterFunctionDelegate<decimal>(),
    ];

    public static string Line()
    {
        var dllSignature = ScriptSignature.Sign(ScriptBench.Image, ScriptBench.Key.PrivateKeyPem);
        var pdbSignature = ScriptSignature.Sign(ScriptBench.Symbols, ScriptBench.Key.PrivateKeyPem);
        var turn = 0;
        void Ours(bool weave) => LoadOurs(dllSignature, pdbSignature, weave ? rotation[turn++ % rotation.Length] : null);

        for (var i = 0; i < 10; i++)
        {
            Ours(weave: true);
            Ours(weave: false);
            Plain();
        }
        double woven = double.MaxValue, cached = double.MaxValue, plain = double.MaxValue;
        for (var round = 0; round < 15; round++)
        {
            woven = Math.Min(woven, Time(() => Ours(weave: true)));
            cached = Math.Min(cached, Time(() => Ours(weave: false)));
            plain = Math.Min(plain, Time(Plain));
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // Let the replaced domains go before any figure that follows is timed.
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return $"domain-load: ratio {woven / plain:F2} (ours {woven * 1e3:F2} ms, baseline {plain * 1e3:F2} ms; " +
               $"woven image cached: ratio {cached / plain:F2}, {cached * 1e3:F2} ms)";
    }

    static void LoadOurs(string dllSignature, string pdbSignature, Action<DelegateManager>? extra)
    {
        var key = ScriptBench.Key.PublicKeyBase64;
        if (!ScriptSignature.Verify(ScriptBench.Image, dllSignature, key, out var reason) ||
            !ScriptSignature.Verify(ScriptBench.Symbols, pdbSignature, key, out reason))
            throw new InvalidOperationException(reason);
        var domain = new ScriptDomain();
        domain.LoadAssembly(new MemoryStream(ScriptBench.Image, writable: false), new MemoryStream(ScriptBench.Symbols, writable: false));
        ILCLRRegister.InitializeHostVM(domain);
        ILCLRBinding.RegisterCLRMethod(domain);
        extra?.Invoke(domain.DelegateManager);
        domain.Materialise();
        domain.Unload();
    }

    static void Plain()
    {
        var context = new AssemblyLoadContext("plain", isCollectible: true);
        context.LoadFromStream(new MemoryStream(ScriptBench.Image, writable: false), new MemoryStream(ScriptBench.Symbols, writable: false));
        context.Unload();
    }

    static double Time(Action work)
    {
        var sw = Stopwatch.StartNew();
        work();
        return sw.Elapsed.TotalSeconds;
    }
}
