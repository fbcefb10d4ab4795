/*
 * Finds the Cecil definitions of host assemblies that a script refers to. Resolve tries its own
 * cache, then the file of an assembly in the default load context, then the fallback's folders.
 * Definitions read here are disposed here, and those found by the fallback are left to it.
 */
using System.Runtime.InteropServices;
using System.Runtime.Loader;
using Mono.Cecil;

namespace Hearth.Scripting;

/// <summary>
/// Serves the host's own assemblies to the weaver: the file each loaded host assembly came from, else the
/// application and runtime folders (a single-file build has no file per assembly).
/// </summary>
sealed class HostAssemblyResolver : IAssemblyResolver
{
    readonly DefaultAssemblyResolver fallback = new();
    readonly Dictionary<string, AssemblyDefinition> read = new(StringComparer.OrdinalIgnoreCase);

    public HostAssemblyResolver()
    {
        // Cecil's default folders are relative to the working directory, so keeping them would
        // make results depend on where the process was started.
        foreach (var dir in fallback.GetSearchDirectories())
            fallback.RemoveSearchDirectory(dir);
        fallback.AddSearchDirectory(AppContext.BaseDirectory);
        fallback.AddSearchDirectory(RuntimeEnvironment.GetRuntimeDirectory());
    }

    public AssemblyDefinition Resolve(AssemblyNameReference name) =>
        Resolve(name, new ReaderParameters { AssemblyResolver = this });

    public AssemblyDefinition Resolve(AssemblyNameReference name, ReaderParameters parameters)
    {
        // Only the simple name counts, so references to different versions share one definition.
        if (read.TryGetValue(name.Name, out var known))
            return known;
        var host = AssemblyLoadContext.Default.Assemblies.FirstOrDefault(a =>
            string.Equals(a.GetName().Name, name.Name, StringComparison.OrdinalIgnoreCase) && a.Location.Length > 0);
        // References inside the definition then resolve through this instance and its cache too.
        parameters.AssemblyResolver ??= this;
        if (host is null)
            return fallback.Resolve(name, parameters);
        var definition = AssemblyDefinition.ReadAssembly(host.Location, parameters);
        read[name.Name] = definition;
        return definition;
    }

    public void Dispose()
    {
        foreach (var definition in read.Values)
            definition.Dispose();
        read.Clear();
        fallback.Dispose();
    }
}
