using System.Reflection;
using System.Runtime.Loader;

namespace Hearth.Scripting;

/// <summary>
/// The collectible context one script assembly lives in. Every dependency of a script is a host assembly (Hearth,
/// the shell, the runtime), so nothing is loaded here but the script itself: answering none sends each name to the
/// default context, and the script and the host share one copy of every host type.
/// </summary>
sealed class ScriptLoadContext(string name) : AssemblyLoadContext(name, isCollectible: true)
{
    protected override Assembly? Load(AssemblyName assemblyName) => null;
}
