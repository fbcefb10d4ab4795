using System.Reflection;
using Hearth.Scene;

namespace Hearth.Content;

/// <summary>
/// The component types templates may name, by short name, gathered from the assemblies that register themselves
/// (the engine, the shell, the loaded script assembly).
/// </summary>
public static class ComponentTypes
{
    static readonly Lock gate = new();
    static readonly Dictionary<string, List<Type>> byShortName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> registered = [];

    static ComponentTypes() => Register(typeof(Component).Assembly);

    /// <summary>Makes every concrete component type of the assembly nameable in templates; registering twice does nothing.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // Types that cannot load are not usable in templates anyway; keep the rest.
            types = [.. e.Types.Where(t => t is not null)!];
        }
        lock (gate)
        {
            if (!registered.Add(assembly))
                return;
            foreach (var type in types)
            {
                if (!IsUsable(type))
                    continue;
                if (!byShortName.TryGetValue(type.Name, out var list))
                    byShortName[type.Name] = list = [];
                list.Add(type);
                if (type.FullName is { } full)
                    byFullName[full] = type;
            }
        }
    }

    /// <summary>Forgets an assembly's types (a script assembly being replaced must not stay reachable from here).</summary>
    public static void Unregister(Assembly assembly)
    {
        lock (gate)
        {
            if (!registered.Remove(assembly))
                return;
            foreach (var list in byShortName.Values)
                list.RemoveAll(t => t.Assembly == assembly);
            foreach (var key in byShortName.Where(p => p.Value.Count == 0).Select(p => p.Key).ToArray())
                byShortName.Remove(key);
            foreach (var key in byFullName.Where(p => p.Value.Assembly == assembly).Select(p => p.Key).ToArray())
                byFullName.Remove(key);
        }
    }

    /// <summary>True when the assembly's types are registered.</summary>
    public static bool IsRegistered(Assembly assembly)
    {
        lock (gate)
            return registered.Contains(assembly);
    }

    /// <summary>Finds a component type by short name (or full name); the error says why not (unknown or ambiguous).</summary>
    public static bool TryResolve(string name, out Type type, out string error)
    {
        type = null!;
        error = "";
        if (string.IsNullOrWhiteSpace(name))
        {
            error = "a component type name is empty";
            return false;
        }
        lock (gate)
        {
            if (byShortName.TryGetValue(name, out var list) && list.Count > 0)
            {
                if (list.Count == 1)
                {
                    type = list[0];
                    return true;
                }
                error = $"component type \"{name}\" is ambiguous: {string.Join(", ", list.Select(t => $"{t.FullName} ({t.Assembly.GetName().Name})"))}; name it in full";
                return false;
            }
            if (byFullName.TryGetValue(name, out var full))
            {
                type = full;
                return true;
            }
        }
        error = $"unknown component type \"{name}\"";
        return false;
    }

    /// <summary>Finds a component type by short name or full name, or none.</summary>
    public static Type? Resolve(string name) => TryResolve(name, out var type, out _) ? type : null;

    static bool IsUsable(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters
        && type.GetConstructor(Type.EmptyTypes) is not null;
}
