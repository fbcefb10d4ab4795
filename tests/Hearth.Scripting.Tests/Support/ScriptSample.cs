namespace Hearth.Scripting.Tests.Support;

/// <summary>The sample script assembly built beside the tests and copied to ScriptSample/.</summary>
static class ScriptSample
{
    static readonly string folder = Path.Combine(AppContext.BaseDirectory, "ScriptSample");

    public static byte[] Image { get; } = File.ReadAllBytes(Path.Combine(folder, "ScriptSample.dll"));

    public static byte[] Symbols { get; } = File.ReadAllBytes(Path.Combine(folder, "ScriptSample.pdb"));

    /// <summary>A domain holding the sample, not yet materialised.</summary>
    public static ScriptDomain Domain(bool withSymbols = true)
    {
        var domain = new ScriptDomain();
        domain.LoadAssembly(new MemoryStream(Image), withSymbols ? new MemoryStream(Symbols) : null);
        return domain;
    }
}
