/*
 * Checks that a script domain's load context can be garbage collected once the domain has been
 * used and unloaded. Helpers load the sample script, run it, unload the domain and hand back only
 * a weak reference to its load context, which Collected then watches through repeated collections.
 * Two tests follow that path, one through invokers, delegates and adaptors with a replacement
 * domain, the other through a script behaviour living on a stage. The third test covers what an
 * unloaded domain still answers. The helpers must stay out of line, because a strong reference
 * left in a test's own frame could keep the context alive.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Hearth.Content;
using Hearth.Frame;
using Hearth.Logging;
using Hearth.Presentation;
using Hearth.Scene;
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
        // The replacement was loaded while the first domain still existed, so this shows that
        // unloading and collecting the first left the second usable.
        Assert.Equal(5, replacement.Invoke("IL.Greeter", "Add", null, 2, 3));

        var second = UseAndUnload(replacement);
        Assert.True(Collected(second), "the second domain's load context stayed alive");
    }

    [Fact]
    public void A_domain_whose_behaviour_was_added_stepped_and_destroyed_still_unloads()
    {
        var context = BehaviourRanAndWentAway(out var seen);
        // Five steps of 0.016 s make 0.08 s: enough for several frames, for the call with no delay
        // to tick once, and for the clip's event at 0.02 s to hit once within its 0.05 s.
        Assert.Equal((true, 1, 1), (seen.Frames > 1, seen.Ticks, seen.Hits));
        Assert.True(Collected(context), "the engine's caches kept the script's load context alive");
    }

    /// <summary>
    /// Holds plain numbers only, so the caller can check what the behaviour did without keeping a
    /// script object, and through it the load context, reachable.
    /// </summary>
    sealed record Seen(int Frames, int Ticks, int Hits);

    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference BehaviourRanAndWentAway(out Seen seen)
    {
        using var stage = new Stage();
        var domain = ScriptSample.Domain();
        var type = domain.GetType("IL.Mover")!;
        // Nameable in templates, as a loaded script's components are, until the domain goes.
        ComponentTypes.Register(type.Assembly);
        Assert.Same(type, ComponentTypes.Resolve("IL.Mover"));
        var node = new SceneNode("mover");
        var mover = (Behaviour)node.AddComponent(type);
        // A clip whose event the script's behaviour receives.
        var animation = node.AddComponent<ClipAnimation>();
        animation.AddClip(new MotionClip("hit", 0.05f, events: [new ClipEvent(0.02f, "Hit")]));
        animation.Play("hit");
        for (var i = 0; i < 5; i++)
            stage.Step(0.016f);
        seen = new Seen((int)type.GetField("Frames")!.GetValue(mover)!, (int)type.GetField("Ticks")!.GetValue(mover)!, (int)type.GetField("Hits")!.GetValue(mover)!);
        HearthObject.Destroy(node);
        // Destroy only marks the node; this further step carries the destruction out, so that the
        // stage lets go of the behaviour before the domain is unloaded.
        stage.Step(0.016f);
        var context = new WeakReference(AssemblyLoadContext.GetLoadContext(type.Assembly));
        domain.Unload();
        Assert.Null(ComponentTypes.Resolve("IL.Mover"));
        return context;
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
        // A second Unload must pass quietly; an exception here would fail the test.
        domain.Unload();
    }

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
        // The context has to be looked up before Unload, while the domain still gives its
        // assembly.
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
        // ExplicitSteps answers true while its step is 1 to 3 and false at 4, so the empty body
        // runs three times.
        while (steps.MoveNext())
        {
        }
        try
        {
            domain.Invoke("IL.Thrower", "Fail", null, "before unloading");
        }
        catch (InvalidOperationException)
        {
        }
        return domain;
    }

    static bool Collected(WeakReference context)
    {
        // One pass may not be enough, since objects waiting for finalizers are freed only by a
        // later collection. The loop ends as soon as the target is gone and gives up after 20
        // passes.
        for (var i = 0; i < 20 && context.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return !context.IsAlive;
    }
}
