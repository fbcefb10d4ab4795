/*
 * Turns Cecil type references into runtime types by walking their structure. Map unwraps arrays,
 * pointers and generic instances recursively, then looks the named type up in an assembly that
 * Host loads and caches. Normalised and Exact differ in what a script type or generic parameter
 * becomes: object or null. A null from an inner step makes the whole result null.
 */
using System.Reflection;
using System.Runtime.Loader;
using Mono.Cecil;

namespace Hearth.Scripting;

/// <summary>
/// Maps the weaver's type references onto the host's runtime types, so that checks compare exactly what the
/// runtime will bind to (type forwarders included). Types defined by the script are not host types.
/// </summary>
sealed class HostTypeMap
{
    readonly Dictionary<string, Assembly?> assemblies = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Looks through arrays, references and generic instances to the element type, so a host List
    /// of script items is not script. Any TypeDefinition counts as script, so pass references as
    /// the script module holds them.
    /// </summary>
    public bool IsScript(TypeReference type)
    {
        while (type is TypeSpecification spec)
            type = spec.ElementType;
        if (type is GenericParameter)
            return false;
        while (type.DeclaringType is not null)
            type = type.DeclaringType;
        return type is TypeDefinition || type.Scope is ModuleDefinition;
    }

    /// <summary>The host type, with each script type (and each generic parameter) taken as <c>object</c>.</summary>
    public Type? Normalised(TypeReference type) => Map(type, normalise: true);

    /// <summary>The exact host type, or none for a script type or a type the host does not have.</summary>
    public Type? Exact(TypeReference type) => Map(type, normalise: false);

    Type? Map(TypeReference type, bool normalise)
    {
        // Composite types must be handled before the IsScript test, which looks through them: an
        // array of script items has to become object[], not object.
        switch (type)
        {
            case GenericParameter:
                return normalise ? typeof(object) : null;
            case ByReferenceType byRef:
                return Map(byRef.ElementType, normalise)?.MakeByRefType();
            case PointerType pointer:
                return Map(pointer.ElementType, normalise)?.MakePointerType();
            case ArrayType array:
                var element = Map(array.ElementType, normalise);
                // MakeArrayType(1) would give a different type from the ordinary one-dimensional
                // array.
                return element is null ? null : array.Rank == 1 ? element.MakeArrayType() : element.MakeArrayType(array.Rank);
            case GenericInstanceType generic:
                // Mapped exactly because object could not take type arguments; a generic type
                // defined by the script therefore gives null in both modes.
                var definition = Map(generic.ElementType, normalise: false);
                if (definition is null)
                    return null;
                var args = new Type[generic.GenericArguments.Count];
                for (var i = 0; i < args.Length; i++)
                {
                    if (Map(generic.GenericArguments[i], normalise) is not { } arg)
                        return null;
                    args[i] = arg;
                }
                try
                {
                    return definition.MakeGenericType(args);
                }
                catch (ArgumentException)
                {
                    return null;
                }
            case IModifierType modified:
                return Map(modified.ElementType, normalise);
        }

        if (IsScript(type))
            return normalise ? typeof(object) : null;
        var top = type;
        while (top.DeclaringType is not null)
            top = top.DeclaringType;
        if (top.Scope is not AssemblyNameReference scope || Host(scope) is not { } assembly)
            return null;
        return assembly.GetType(ReflectionName(type), throwOnError: false);
    }

    /// <summary>
    /// Reflection joins nested names with '+', where Cecil's full name uses '/': Inner within
    /// Game.Outer gives Game.Outer+Inner.
    /// </summary>
    static string ReflectionName(TypeReference type) =>
        type.DeclaringType is { } outer
            ? ReflectionName(outer) + "+" + type.Name
            : string.IsNullOrEmpty(type.Namespace) ? type.Name : type.Namespace + "." + type.Name;

    Assembly? Host(AssemblyNameReference scope)
    {
        if (assemblies.TryGetValue(scope.Name, out var known))
            return known;
        Assembly? found;
        try
        {
            found = AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(scope.FullName));
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            found = null;
        }
        // A failed load is stored as null too, so it is not tried again.
        assemblies[scope.Name] = found;
        return found;
    }
}
