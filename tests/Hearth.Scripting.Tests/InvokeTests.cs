/*
 * Checks calls from the host into script code by class and method name. Invoke picks the method
 * from the name, the arguments and the instance, and the tests cover the values returned, the
 * errors for calls that match nothing, and an exception thrown by the script itself. The last test
 * redirects the log first, so that the throwing method runs as woven code.
 */
using Hearth.Logging;
using Hearth.Scripting.Tests.Support;

namespace Hearth.Scripting.Tests;

public sealed class InvokeTests : IDisposable
{
    readonly ScriptDomain domain = ScriptSample.Domain();

    public void Dispose() => domain.Unload();

    [Fact]
    public void Static_and_instance_methods_are_called_by_class_and_method_name()
    {
        // Both overloads take two arguments, so only the argument types can choose between them.
        Assert.Equal(5, domain.Invoke("IL.Greeter", "Add", null, 2, 3));
        Assert.Equal("a+b", domain.Invoke("IL.Greeter", "Add", null, "a", "b"));

        var type = domain.GetType("IL.Greeter")!;
        // Counts from the current value. The parameterless constructor chains to the other one,
        // which does the counting, so two objects add exactly 2.
        var before = (int)type.GetField("Created")!.GetValue(null)!;
        var greeter = domain.CreateInstance(type);
        var other = domain.CreateInstance(type, "welcome");
        Assert.Equal(before + 2, (int)type.GetField("Created")!.GetValue(null)!);
        Assert.Equal("hello you", domain.Invoke(type, "Greet", greeter, "you"));
        Assert.Equal("welcome you", domain.Invoke(type, "Greet", other, "you"));
        // Secret is private, yet it can be called by name from the host.
        Assert.Equal(42, domain.Invoke(type, "Secret", greeter));
        Assert.Equal(42, domain.Invoke(type, "Reveal", greeter));
    }

    /// <summary>
    /// Each row breaks one thing: the type, the method name, the argument count or the instance.
    /// The last row supplies an instance, so the count of 2 is what fails.
    /// </summary>
    public static TheoryData<string, string, bool, object?[], string> BadCalls => new()
    {
        { "IL.Nowhere", "Entry", false, [], "has no type IL.Nowhere" },
        { "IL.Greeter", "Missing", false, [], "has no method Missing taking 0 arguments" },
        { "IL.Greeter", "Add", false, [1], "has no method Add taking 1 arguments" },
        { "IL.Greeter", "Greet", false, ["x"], "is an instance method and needs an instance" },
        { "IL.Greeter", "Greet", true, [1, 2], "has no method Greet taking 2 arguments" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void A_call_the_assembly_cannot_answer_raises_a_clear_error(string type, string method, bool withInstance, object?[] args, string expected)
    {
        var instance = withInstance ? domain.CreateInstance("IL.Greeter") : null;
        var error = Assert.Throws<ScriptDomainException>(() => domain.Invoke(type, method, instance, args));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_exception_reaches_the_caller_with_the_script_file_and_line_after_weaving()
    {
        var logged = new List<object?>();
        domain.RegisterMethodRedirection(typeof(Log).GetMethod(nameof(Log.Info))!, (_, _, args, _) =>
        {
            logged.Add(args[0]);
            return null;
        });

        // Throws wants the exact type, so the script's exception has to arrive unwrapped. Its
        // message is the line number it was thrown from, which lets the trace be checked without
        // fixing a number here.
        var error = Assert.Throws<InvalidOperationException>(() => domain.Invoke("IL.Thrower", "Fail", null, "on purpose"));
        Assert.Equal(["failing: on purpose"], logged);
        Assert.Contains($"Thrower.cs:line {error.Message}", error.StackTrace, StringComparison.Ordinal);

        var scriptFrames = domain.DebugService.GetStackTrace(error);
        // The first frame listed is the script method, with its C# parameter names; host frames do
        // not come before it.
        Assert.StartsWith("   at IL.Thrower.Fail(string why) in ", scriptFrames, StringComparison.Ordinal);
        Assert.EndsWith($"Thrower.cs:line {error.Message}\n", scriptFrames, StringComparison.Ordinal);
    }
}
