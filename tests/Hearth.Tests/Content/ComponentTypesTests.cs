/*
 * Checks how ComponentTypes finds a component type by short or full name across several registered
 * assemblies. A small assembly is built in memory with one unique type name and one that clashes
 * with ProbeLabel, and is then registered and removed again during the test. The registry is
 * shared by the whole process, so the constructor adds the test types and Dispose takes the
 * generated assembly out, whatever the test's outcome.
 */
using System.Reflection;
using System.Reflection.Emit;
using Hearth.Content;
using Hearth.Frame;
using Hearth.Scene;

namespace Hearth.Tests.Content;

// Registers an assembly whose names clash with the tests' own in the process-wide type registry.
[Collection(TestCollections.WholeProcess)]
public sealed class ComponentTypesTests : IDisposable
{
    // A second assembly standing in for a script assembly: one type of its own, one whose short name clashes.
    static readonly Assembly scripts = MakeScriptAssembly();

    public ComponentTypesTests()
    {
        _ = new Stage();
        ProbeTypes.Register();
    }

    /// <summary>
    /// Runs even when the assembly was never registered or has already been removed, so Unregister
    /// has to accept both.
    /// </summary>
    public void Dispose() => ComponentTypes.Unregister(scripts);

    static Assembly MakeScriptAssembly()
    {
        var builder = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("ProbeScripts"), AssemblyBuilderAccess.Run);
        var module = builder.DefineDynamicModule("ProbeScripts");
        Type? made = null;
        foreach (var name in new[] { "Scripted.ScriptMarker", "Scripted.ProbeLabel" })
        {
            // The text before the last dot becomes the namespace, so the second type is
            // Scripted.ProbeLabel and shares only its short name with the tests' own. Both derive
            // from Behaviour, which makes them nameable as components.
            var type = module.DefineType(name, TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Class, typeof(Behaviour));
            type.DefineDefaultConstructor(MethodAttributes.Public);
            made = type.CreateType();
        }
        // Taking the assembly from a created type gives the object that resolved types report as
        // their Assembly, which the test compares with. The loop runs twice, so the variable is
        // set by then.
        return made!.Assembly;
    }

    [Fact]
    public void Short_names_resolve_across_registered_assemblies_and_a_clash_needs_the_full_name()
    {
        Assert.True(ComponentTypes.IsRegistered(typeof(Component).Assembly));
        Assert.Equal(typeof(ProbeLabel), ComponentTypes.Resolve("ProbeLabel"));
        Assert.Null(ComponentTypes.Resolve("ScriptMarker"));

        ComponentTypes.Register(scripts);
        // Registering twice must count once; otherwise ScriptMarker would clash with itself and no
        // longer resolve by its short name.
        ComponentTypes.Register(scripts);

        Assert.Equal(scripts, ComponentTypes.Resolve("ScriptMarker")!.Assembly);
        // Once two assemblies offer the name, the short form fails for both, and the error lists
        // the full names to choose from.
        Assert.False(ComponentTypes.TryResolve("ProbeLabel", out _, out var error));
        Assert.Contains("ambiguous", error, StringComparison.Ordinal);
        Assert.Contains("Hearth.Tests.Content.ProbeLabel", error, StringComparison.Ordinal);
        Assert.Contains("Scripted.ProbeLabel", error, StringComparison.Ordinal);
        Assert.Equal(typeof(ProbeLabel), ComponentTypes.Resolve("Hearth.Tests.Content.ProbeLabel"));

        // A template meets the same rule while it is parsed, and the error points at the type key
        // of the component concerned.
        var e = Assert.Throws<ContentFormatException>(() =>
            Template.Parse("""{ "components": [ { "type": "ProbeLabel" } ] }""", "T.json"));
        Assert.Equal("$.components[0].type", e.JsonPath);
        Assert.Contains("ambiguous", e.Problem, StringComparison.Ordinal);

        var root = Template.Parse("""
            { "components": [ { "type": "ScriptMarker" }, { "type": "Hearth.Tests.Content.ProbeLabel", "fontSize": 3 } ] }
            """, "T.json").Instantiate()!;
        Assert.Equal("Scripted.ScriptMarker", root.Components[0].GetType().FullName);
        Assert.Equal(3, root.GetComponent<ProbeLabel>()!.fontSize);

        // With the clashing assembly gone, the short name is unique again and resolves as it did
        // at the start.
        ComponentTypes.Unregister(scripts);
        Assert.Null(ComponentTypes.Resolve("ScriptMarker"));
        Assert.Equal(typeof(ProbeLabel), ComponentTypes.Resolve("ProbeLabel"));
    }

    /// <summary>
    /// Behaviour and Component are abstract, SceneNode is not a component, and the empty name
    /// matches nothing; each has to fail with a reason.
    /// </summary>
    [Theory]
    [InlineData("Behaviour")]
    [InlineData("Component")]
    [InlineData("SceneNode")]
    [InlineData("")]
    public void Abstract_types_and_non_components_are_not_nameable(string name)
    {
        Assert.False(ComponentTypes.TryResolve(name, out _, out var error));
        Assert.NotEmpty(error);
    }
}
