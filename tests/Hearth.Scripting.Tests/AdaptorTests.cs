/*
 * Checks that host code can drive script enumerators through host interfaces. Each test makes a
 * script object by class name, asks the domain to adapt it to an interface, and steps the result;
 * StepAdaptor, registered in the constructor, forwards the calls to script methods found by name.
 * The script classes differ in which members they have, which shows what happens when one is
 * explicit, missing or of the wrong return type.
 */
using System.Collections;
using Hearth.Scripting.Tests.Support;

namespace Hearth.Scripting.Tests;

public sealed class AdaptorTests : IDisposable
{
    readonly ScriptDomain domain = ScriptSample.Domain();

    public AdaptorTests()
    {
        domain.RegisterCrossBindingAdaptor(new StepAdaptor());
    }

    public void Dispose() => domain.Unload();

    /// <summary>
    /// Current is read only after MoveNext has answered true, as the enumerator contract asks.
    /// </summary>
    static List<object> Drain(IEnumerator steps)
    {
        var seen = new List<object>();
        while (steps.MoveNext())
            seen.Add(steps.Current);
        return seen;
    }

    [Fact]
    public void An_enumerator_with_explicit_interface_members_is_stepped_through_the_fallback_names()
    {
        var script = domain.CreateInstance("IL.ExplicitSteps");
        var steps = domain.Adapt<IEnumerator>(script);
        Assert.IsType<StepAdaptor.Adaptor>(steps);

        Assert.Equal([1, 2, 3], Drain(steps));
        // The first drain leaves step at 4, so without a working Reset the second drain would be
        // empty.
        steps.Reset();
        Assert.Equal([1, 2, 3], Drain(steps));
        domain.Adapt<IDisposable>(script).Dispose();
        Assert.Equal(true, script.GetType().GetField("Disposed")!.GetValue(script));
    }

    [Fact]
    public void An_enumerator_by_names_alone_steps_and_its_missing_members_do_nothing()
    {
        var steps = domain.Adapt<IEnumerator<object>>(domain.CreateInstance("IL.NamedSteps"));
        Assert.Equal(["step 1", "step 2"], Drain(steps));
        steps.Reset();
        steps.Dispose();
        // Drain left step at 3 and the missing Reset changed nothing, so this advance makes it 4
        // and 4 <= 2 is false.
        Assert.False(steps.MoveNext());
    }

    [Fact]
    public void An_advance_that_is_not_a_bool_fails_the_cast()
    {
        var steps = domain.Adapt<IEnumerator>(domain.CreateInstance("IL.BadSteps"));
        // The adaptor unboxes the script's "yes" as a bool, and that cast throws.
        Assert.Throws<InvalidCastException>(() => steps.MoveNext());
    }

    [Fact]
    public void Adapting_without_an_adaptor_or_with_a_wrong_one_is_refused()
    {
        var script = domain.CreateInstance("IL.NamedSteps");
        var error = Assert.Throws<ScriptDomainException>(() => domain.Adapt<IComparable>(script));
        Assert.Contains("No cross-binding adaptor is registered for System.IComparable", error.Message, StringComparison.Ordinal);

        error = Assert.Throws<ScriptDomainException>(() => domain.RegisterCrossBindingAdaptor(new Wrong()));
        Assert.Contains("does not implement System.IComparable", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Claims IComparable while naming an adaptor type that implements only the enumerator
    /// interfaces, so registration itself is refused.
    /// </summary>
    sealed class Wrong : CrossBindingAdaptor
    {
        public override Type? HostType => typeof(IComparable);

        public override Type AdaptorType => typeof(StepAdaptor.Adaptor);

        public override object CreateAdaptor(ScriptDomain domain, object instance) => instance;
    }
}
