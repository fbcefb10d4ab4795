/// <summary>Development paths of the script build.</summary>
public class ILConfig
{
    /// <summary>Where the script build puts IL.dll and IL.pdb on a development machine.</summary>
    public static string ILDevelopFilePath => KilnAppPath.ILPath;

    /// <summary>The folder that receives the generated interpreter binding code.</summary>
    // Forward slashes: the engine's data path uses them on every platform, and a backslash is no separator off Windows.
    public string ILDevelopBindingCodePath => AppPaths.Data + "/0A2_Scripts/Framework/Modules/HotfixModule/HostVM/Generated";
}
