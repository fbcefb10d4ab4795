/*
 * Checks how script callbacks become host delegates. A shape such as Action<int, string> has to be
 * registered on the domain before it materialises, and a named type such as Comparison<int> needs
 * a conversion as well. Materialising lists what is missing without failing; the exception comes
 * when a script method creates the callback. xUnit builds a new instance of this class for each
 * test, so each starts from a domain with no registrations.
 */
using Hearth.Scripting.Tests.Support;

namespace Hearth.Scripting.Tests;

public sealed class DelegateTests : IDisposable
{
    // This class's own log, apart from every other test's.
    readonly Hearth.Frame.StageServices services = new();

    readonly ScriptDomain domain = ScriptSample.Domain();

    public void Dispose() => domain.Unload();

    [Fact]
    public void A_missing_shape_is_reported_at_materialisation_and_creating_the_callback_names_it()
    {
        // Only the one-argument shape is registered, which leaves the Action<int, string> that
        // IL.Callbacks.Pair needs missing.
        domain.DelegateManager.RegisterMethodDelegate<int>();
        // A stage of its own, so the capture hears this test's log and not the parallel ones'.
        using var stage = new Hearth.Frame.Stage();
        // The capture has to exist before Materialise, because the missing shape is logged during
        // that call.
        var log = new LogCapture();
        domain.Materialise();

        var report = Assert.Single(log.Errors, e => e.Contains("RegisterMethodDelegate<int, string>", StringComparison.Ordinal));
        Assert.Contains("IL.Callbacks.Pair", report, StringComparison.Ordinal);
        Assert.Contains("Callbacks.cs:", report, StringComparison.Ordinal);
        Assert.Contains(domain.MissingRegistrations, l => l.StartsWith("RegisterMethodDelegate<int, string> is missing", StringComparison.Ordinal));

        // Materialise went through in spite of the gap; the missing shape stops only the call that
        // creates the callback.
        var error = Assert.Throws<MissingDelegateRegistrationException>(() => domain.Invoke("IL.Callbacks", "Pair", null));
        // Registration holds the call to add and DelegateType the type the script wanted, so a
        // caller can read both without parsing the message.
        Assert.Equal("RegisterMethodDelegate<int, string>", error.Registration);
        Assert.Equal("System.Action<int, string>", error.DelegateType);
        Assert.Contains("RegisterMethodDelegate<int, string>", error.Message, StringComparison.Ordinal);

        // The same script with the same registrations comes from the woven-image cache and reports alike.
        using var again = ScriptSample.Domain();
        again.DelegateManager.RegisterMethodDelegate<int>();
        log = new LogCapture();
        again.Materialise();
        // Compares the whole lists, so the cached image has to bring back the same entries in the
        // same order.
        Assert.Equal(domain.MissingRegistrations, again.MissingRegistrations);
        Assert.Contains(log.Errors, e => e.Contains("RegisterMethodDelegate<int, string>", StringComparison.Ordinal));
        Assert.Throws<MissingDelegateRegistrationException>(() => again.Invoke("IL.Callbacks", "Pair", null));
    }

    [Fact]
    public void Registered_shapes_cross_and_work()
    {
        domain.DelegateManager.RegisterMethodDelegate<int>();
        domain.DelegateManager.RegisterMethodDelegate<int, string>();
        domain.DelegateManager.RegisterFunctionDelegate<object, bool>();
        domain.Materialise();
        Assert.DoesNotContain(domain.MissingRegistrations, l => l.Contains("Action<int", StringComparison.Ordinal));

        // The script keeps its running total in a static field, which the host can reach only by
        // reflection. It is zeroed so that the 10 below comes from the three delegate calls alone.
        var total = domain.GetType("IL.Callbacks")!.GetField("Total")!;
        total.SetValue(null, 0);
        // IsType wants the exact type, so the callback has to arrive as a real Action<int> and not
        // as some wrapper.
        Assert.IsType<Action<int>>(domain.Invoke("IL.Callbacks", "Counter", null))(5);
        ((Action<int, string>)domain.Invoke("IL.Callbacks", "Pair", null)!)(1, "abc");
        ((Action)domain.Invoke("IL.Callbacks", "Plain", null)!)();
        Assert.Equal(10, total.GetValue(null));

        // A script type in a shape counts as object.
        var isMarked = (Delegate)domain.Invoke("IL.Callbacks", "IsMarked", null)!;
        // The outer brackets are the argument list and the bool array is its single argument.
        var markers = (System.Collections.IList)domain.Invoke("IL.Callbacks", "Markers", null, [new[] { true, false }])!;
        // DynamicInvoke takes each marker as a plain object and returns a boxed bool, hence the
        // cast.
        Assert.Equal([true, false], markers.Cast<object>().Select(m => (bool)isMarked.DynamicInvoke(m)!));
    }

    [Fact]
    public void A_named_host_delegate_type_needs_its_shape_and_a_conversion()
    {
        // With nothing registered, each named delegate type is reported with both calls it needs:
        // the shape that matches its signature and the conversion. Comparison<int> takes two ints
        // and returns an int, which gives Func<int, int, int>.
        domain.Materialise();
        Assert.Contains(domain.MissingRegistrations, l => l.StartsWith(
            "RegisterFunctionDelegate<int, int, int> and RegisterDelegateConvertor<System.Comparison<int>> is missing", StringComparison.Ordinal));
        Assert.Contains(domain.MissingRegistrations, l => l.StartsWith(
            "RegisterFunctionDelegate<object, bool> and RegisterDelegateConvertor<System.Predicate<object>> is missing", StringComparison.Ordinal));
        var error = Assert.Throws<MissingDelegateRegistrationException>(() => domain.Invoke("IL.Callbacks", "SortDescending", null, [new[] { 1, 2 }]));
        // The error names the type the script asked for, not the Func shape behind it.
        Assert.Equal("System.Comparison<int>", error.DelegateType);
    }

    [Fact]
    public void A_conversion_turns_the_script_callback_into_the_named_host_delegate_type()
    {
        // Collects the runtime type of the delegate handed to each conversion, in the order the
        // conversions run.
        var converted = new List<Type>();
        domain.DelegateManager.RegisterFunctionDelegate<int, int, int>();
        domain.DelegateManager.RegisterDelegateConvertor<Comparison<int>>(act =>
        {
            converted.Add(act.GetType());
            // The conversion gets the callback in its registered Func shape. The cast relies on
            // that, and the new Comparison<int> forwards to it.
            return new Comparison<int>((a, b) => ((Func<int, int, int>)act)(a, b));
        });
        domain.DelegateManager.RegisterFunctionDelegate<object, bool>();
        domain.DelegateManager.RegisterDelegateConvertor<Predicate<object>>(act =>
        {
            converted.Add(act.GetType());
            return new Predicate<object>(o => ((Func<object, bool>)act)(o));
        });
        domain.Materialise();
        Assert.DoesNotContain(domain.MissingRegistrations, l => l.Contains("Comparison", StringComparison.Ordinal) || l.Contains("Predicate", StringComparison.Ordinal));

        Assert.Equal([3, 2, 1], (int[])domain.Invoke("IL.Callbacks", "SortDescending", null, [new[] { 2, 3, 1 }])!);
        // Single also proves that one sort ran one conversion and that the Predicate conversion
        // has not run yet.
        Assert.Equal(typeof(Func<int, int, int>), Assert.Single(converted));

        // The script's Predicate<Marker> reaches the conversion as Func<object, bool>.
        var some = domain.Invoke("IL.Callbacks", "Markers", null, [new[] { false, true }]);
        var none = domain.Invoke("IL.Callbacks", "Markers", null, [new[] { false }]);
        Assert.Equal(true, domain.Invoke("IL.Callbacks", "AnyMarked", null, some));
        Assert.Equal(false, domain.Invoke("IL.Callbacks", "AnyMarked", null, none));
        // The last entry is the one added by the AnyMarked calls, after the Comparison entry from
        // the sort.
        Assert.Equal(typeof(Func<object, bool>), converted[^1]);
    }

    [Fact]
    public void A_conversion_that_returns_the_wrong_delegate_type_is_reported()
    {
        domain.DelegateManager.RegisterFunctionDelegate<int, int, int>();
        // Hands the Func back unchanged. Its signature matches Comparison<int>, but the runtime
        // treats the two as unrelated types. Registration accepts the conversion, and the mismatch
        // shows only once the script creates the callback.
        domain.DelegateManager.RegisterDelegateConvertor<Comparison<int>>(act => act);
        var error = Assert.Throws<ScriptDomainException>(() => domain.Invoke("IL.Callbacks", "SortDescending", null, [new[] { 1, 2 }]));
        Assert.Contains("returned System.Func<int, int, int>, not a System.Comparison<int>", error.Message, StringComparison.Ordinal);
    }
}
