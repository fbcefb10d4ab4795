/*
 * Checks that an unloaded domain really leaves memory and refuses further use. A domain is first
 * exercised through the features that could hold on to script types, then unloaded, while the test
 * keeps only a weak reference to its load context. Collected then runs the garbage collector until
 * that reference dies or the rounds run out.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Hearth.Logging;
using Hearth.Scripting.Tests.Support;

namespace Hearth.Scripting.Tests;

// Counts garbage collections until a domain goes, which every other thread's allocations would disturb.
[Collection(TestCollections.WholeProcess)]
public sealed class UnloadTests
{
    [Fact]
    public void A_replaced_domain_unloads_once_nothing_holds_it()
    {
        var first = UseAndReplace(out var replacement);
        Assert.True(Collected(first), "the first domain's load context stayed alive");
        // Shows that the replacement outlives the first domain. The call also materialises it,
        // which UseAndUnload needs because Assembly is null before that.
        Assert.Equal(5, replacement.Invoke("IL.Greeter", "Add", null, 2, 3));

        var second = UseAndUnload(replacement);
        Assert.True(Collected(second), "the second domain's load context stayed alive");
    }

    [Fact]
    public void An_unloaded_domain_refuses_further_use()
    {
        var domain = ScriptSample.Domain();
        domain.Materialise();
        domain.Unload();
        Assert.False(domain.IsMaterialised);
        Assert.Throws<ScriptDomainException>(() => domain.GetType("IL.Greeter"));
        Assert.Throws<ScriptDomainException>(() => domain.DelegateManager.RegisterMethodDelegate<int>());
        // A second Unload must pass without throwing.
        domain.Unload();
    }

    /// <summary>
    /// Keeps the domain local in a frame that is gone before Collected runs. Inlined into the test,
    /// it could stay reachable and keep the context alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference UseAndReplace(out ScriptDomain replacement)
    {
        var domain = Exercised();
        replacement = ScriptSample.Domain();
        return UseAndUnload(domain);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference UseAndUnload(ScriptDomain domain)
    {
        // The assembly is read before Unload, and the context is held only weakly, so this
        // reference cannot keep it alive.
        var context = new WeakReference(AssemblyLoadContext.GetLoadContext(domain.Assembly!));
        domain.Unload();
        return context;
    }

    /// <summary>A domain that has run woven calls, compiled invokers, conversions, adaptors and a failure.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static ScriptDomain Exercised()
    {
        var domain = ScriptSample.Domain();
        domain.RegisterMethodRedirection(typeof(Log).GetMethod(nameof(Log.Info))!, (_, _, _, _) => null);
        domain.DelegateManager.RegisterMethodDelegate<int>();
        domain.DelegateManager.RegisterFunctionDelegate<object, bool>();
        domain.DelegateManager.RegisterDelegateConvertor<Predicate<object>>(act => new Predicate<object>(o => ((Func<object, bool>)act)(o)));
        domain.RegisterCrossBindingAdaptor(new StepAdaptor());
        domain.Invoke("IL.Calls", "LogSomething", null, "x", true);
        ((Action<int>)domain.Invoke("IL.Callbacks", "Counter", null)!)(1);
        domain.Invoke("IL.Callbacks", "AnyMarked", null, domain.Invoke("IL.Callbacks", "Markers", null, [new[] { true }]));
        var steps = domain.Adapt<System.Collections.IEnumerator>(domain.CreateInstance("IL.ExplicitSteps"));
        // Stepping to the end makes the adaptor look up and call the script's MoveNext.
        while (steps.MoveNext())
        {
        }
        // The script's exception is caught and dropped here, so it does not leave with the domain.
        try
        {
            domain.Invoke("IL.Thrower", "Fail", null, "before unloading");
        }
        catch (InvalidOperationException)
        {
        }
        return domain;
    }

    /// <summary>
    /// Unloading a context only allows it to be collected, and that can take several rounds, with
    /// finalizers run in between. The loop stops as soon as the context is gone and gives up after
    /// 20 rounds.
    /// </summary>
    static bool Collected(WeakReference context)
    {
        for (var i = 0; i < 20 && context.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return !context.IsAlive;
    }
}
