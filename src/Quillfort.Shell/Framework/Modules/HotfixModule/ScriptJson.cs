using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Hearth.Scripting;

/// <summary>
/// Script calls of the JSON reader and writer's by-type entry points run with options owned by the domain whenever
/// the script passes none. The runtime's shared default options would keep the metadata of script classes, and with
/// it a replaced script, alive for the rest of the process; the domain's options go with the domain (the runtime's
/// own accessor cache lets a class go about a second after its last use, at the next JSON call). Generic calls
/// cannot be redirected and keep the shared options.
/// </summary>
public static class ScriptJson
{
    static readonly MethodInfo serialize = Method(nameof(JsonSerializer.Serialize), typeof(object), typeof(Type), typeof(JsonSerializerOptions));
    static readonly MethodInfo deserialize = Method(nameof(JsonSerializer.Deserialize), typeof(string), typeof(Type), typeof(JsonSerializerOptions));
    static readonly ConditionalWeakTable<ScriptDomain, JsonSerializerOptions> domainOptions = new();

    /// <summary>Registers the redirections on a domain that has not materialised yet.</summary>
    public static void RegisterRedirections(ScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        domain.RegisterMethodRedirection(serialize, Serialize);
        domain.RegisterMethodRedirection(deserialize, Deserialize);
    }

    /// <summary>The options a domain's script uses when it passes none.</summary>
    public static JsonSerializerOptions OptionsFor(ScriptDomain domain) =>
        // An own resolver keeps these options from sharing the runtime's metadata cache with any other options.
        domainOptions.GetValue(domain, static _ => new JsonSerializerOptions { TypeInfoResolver = new DefaultJsonTypeInfoResolver() });

    static object? Serialize(ScriptDomain domain, MethodBase method, object?[] args, bool isConstructorCall) =>
        JsonSerializer.Serialize(args[0], (Type)args[1]!, args[2] as JsonSerializerOptions ?? OptionsFor(domain));

    static object? Deserialize(ScriptDomain domain, MethodBase method, object?[] args, bool isConstructorCall) =>
        JsonSerializer.Deserialize((string)args[0]!, (Type)args[1]!, args[2] as JsonSerializerOptions ?? OptionsFor(domain));

    static MethodInfo Method(string name, params Type[] parameters) =>
        typeof(JsonSerializer).GetMethod(name, parameters) ?? throw new MissingMethodException(typeof(JsonSerializer).FullName, name);
}
